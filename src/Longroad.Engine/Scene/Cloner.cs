/*
 * Duplicates a scene subtree in three passes run by Clone. CloneTree first builds the new objects
 * and bare components and records each source with its copy in a map; CopyValue then fills the
 * fields, using that map to redirect references; OnCopied comes last. Reflection picks the fields
 * that take part, and the answers are cached per type in static dictionaries without a lock, so
 * calls must not overlap on different threads.
 */
using System.Collections;
using System.Reflection;

namespace Longroad.Engine.Scene;

/// <summary>
/// Deep copy of an object hierarchy. Authored fields (public, or marked <see cref="SerializeFieldAttribute"/>)
/// are copied; references into the copied hierarchy point at the copies; arrays, lists and dictionaries are
/// copied; classes marked [Serializable] are cloned; shared assets (meshes, materials, clips) stay shared.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> ComponentFields = new();
    private static readonly Dictionary<Type, FieldInfo[]> DataFields = new();
    private static readonly Dictionary<Type, bool> PlainValueTypes = new();
    /// <summary>
    /// MemberwiseClone is protected, hence the reflected delegate. It runs no constructor, and
    /// given a boxed struct it returns a new box.
    /// </summary>
    private static readonly Func<object, object> ShallowCopy =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate<Func<object, object>>();
    /// <summary>
    /// FieldsOf stops short of Component, so this private flag is copied separately. Writing the
    /// field rather than the Enabled property avoids calling Lifecycle.OnEnabledChanged on a
    /// half-filled copy.
    /// </summary>
    private static readonly FieldInfo EnabledField =
        typeof(Component).GetField("_enabled", BindingFlags.Instance | BindingFlags.NonPublic)!;

    internal static SceneObject Clone(SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var root = CloneTree(source, null, map, pairs);
        // Fields wait until the whole tree exists: a component on the root may refer to one on a
        // child, which CloneTree creates later.
        foreach (var (src, copy) in pairs)
        {
            EnabledField.SetValue(copy, EnabledField.GetValue(src));
            foreach (var f in FieldsOf(src.GetType()))
                f.SetValue(copy, CopyValue(f.GetValue(src), map));
        }
        // A separate loop, so that OnCopied can read other copies with their fields already
        // filled. After an exception the remaining copies still get their call.
        foreach (var (src, copy) in pairs)
        {
            try
            {
                copy.OnCopied(src);
            }
            catch (Exception ex)
            {
                Log.Error($"{copy} failed while being copied: {ex}");
            }
        }
        return root;
    }

    private static SceneObject CloneTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var obj = SceneObject.CreateTemplate(src.Name);
        obj.Tag = src.Tag;
        obj.Layer = src.Layer;
        if (!src.ActiveSelf) obj.SetActive(false);
        var t = src.Transform;
        obj.Transform.SetLocalPositionAndRotation(t.LocalPosition, t.LocalRotation);
        obj.Transform.LocalScale = t.LocalScale;
        if (parent != null) obj.Transform.SetParent(parent.Transform, false);
        map[src] = obj;
        map[src.Transform] = obj.Transform;
        foreach (var c in src.ComponentList)
        {
            // A destroyed component gets no map entry, so a copied field that refers to it keeps
            // pointing at the original.
            if (c.IsDestroyed) continue;
            // Needs a public parameterless constructor. Field initialisers run here, so whatever
            // FieldsOf leaves out keeps its initial value.
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            obj.AddComponentForClone(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.Children)
            CloneTree(child.SceneObject, obj, map, pairs);
        return obj;
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        if (value == null) return null;
        var type = value.GetType();
        if (type.IsValueType) return IsPlain(type) ? value : CopyStruct(value, map);
        if (value is string or Delegate) return value;
        if (value is SceneObject or Transform or Component) return map.TryGetValue(value, out var mapped) ? mapped : value;
        // Two fields sharing one list also share its copy. Copies enter the map before their
        // contents are filled, so a cycle ends here instead of recursing forever.
        if (map.TryGetValue(value, out var already)) return already;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            map[value] = copy;
            for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var src = (IList)value;
                var copy = (IList)Activator.CreateInstance(type, src.Count)!;
                map[value] = copy;
                foreach (var item in src) copy.Add(CopyValue(item, map));
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var src = (IDictionary)value;
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                map[value] = copy;
                foreach (DictionaryEntry e in src) copy[CopyValue(e.Key, map)!] = CopyValue(e.Value, map);
                return copy;
            }
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsArray)
        {
            // The shallow copy carries over the delegates that DataFieldsOf omits; the other
            // fields, private ones included, are then replaced through CopyValue.
            var copy = ShallowCopy(value);
            map[value] = copy;
            foreach (var f in DataFieldsOf(type)) f.SetValue(copy, CopyValue(f.GetValue(value), map));
            return copy;
        }
        // Unmarked classes such as Texture end here and stay shared.
        return value;
    }

    /// <summary>
    /// SetValue writes into the new box, leaving the source struct untouched.
    /// </summary>
    private static object CopyStruct(object boxed, Dictionary<object, object> map)
    {
        var copy = ShallowCopy(boxed);
        foreach (var f in DataFieldsOf(boxed.GetType())) f.SetValue(copy, CopyValue(f.GetValue(boxed), map));
        return copy;
    }

    /// <summary>
    /// A struct is plain when its fields are value types all the way down: three floats are, a
    /// struct holding a string is not. Primitives must skip the field walk, since Int32 itself
    /// contains an int field and would recurse endlessly.
    /// </summary>
    private static bool IsPlain(Type type)
    {
        if (PlainValueTypes.TryGetValue(type, out var plain)) return plain;
        plain = true;
        if (!type.IsPrimitive && !type.IsEnum)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (!f.FieldType.IsValueType || !IsPlain(f.FieldType))
                {
                    plain = false;
                    break;
                }
            }
        }
        PlainValueTypes[type] = plain;
        return plain;
    }

    /// <summary>
    /// Walks up the base types because GetFields does not return a base class's private fields.
    /// </summary>
    private static FieldInfo[] DataFieldsOf(Type type)
    {
        if (DataFields.TryGetValue(type, out var fields)) return fields;
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
        }
        fields = list.ToArray();
        DataFields[type] = fields;
        return fields;
    }

    /// <summary>
    /// Stopping at Component keeps lifecycle flags, list slots and routines out of the copy.
    /// NonCopied wins over public or SerializeField, and delegate fields are skipped, so
    /// subscribers are not carried over.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type)
    {
        if (ComponentFields.TryGetValue(type, out var fields)) return fields;
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsDefined(typeof(NonCopiedAttribute), false)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false) || IsPublicAutoProperty(t, f))
                    list.Add(f);
            }
        }
        fields = list.ToArray();
        ComponentFields[type] = fields;
        return fields;
    }

    /// <summary>
    /// For "&lt;Speed&gt;k__BackingField", end is 6 and the name looked up is "Speed"; getter and
    /// setter must both be public. WorldLabel's explicit ISlotted.Slot fails this, so a copy keeps
    /// slot -1 and SlotList.Add accepts it.
    /// </summary>
    private static bool IsPublicAutoProperty(Type declaring, FieldInfo field)
    {
        // Backing fields are named "<Name>k__BackingField".
        var name = field.Name;
        if (name.Length < 3 || name[0] != '<') return false;
        var end = name.IndexOf('>');
        if (end < 0 || !name.EndsWith("k__BackingField", StringComparison.Ordinal)) return false;
        var prop = declaring.GetProperty(name[1..end], BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        return prop?.GetMethod?.IsPublic == true && prop.SetMethod?.IsPublic == true;
    }
}
