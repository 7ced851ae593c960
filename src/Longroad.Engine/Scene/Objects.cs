using System.Numerics;
using Longroad.Engine.Hosting;

namespace Longroad.Engine.Scene;

/// <summary>Creating objects from templates, destroying them and finding components by type.</summary>
public static class Objects
{
    private static readonly List<SceneObject> DestroyQueue = new();
    private static readonly List<Component> ComponentDestroyQueue = new();

    /// <summary>Copies a template (or a live object) at its own pose into the active scene.</summary>
    public static SceneObject Instantiate(SceneObject template) => InstantiateCore(template, null, false, null);

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation) =>
        InstantiateCore(template, null, false, (position, rotation));

    /// <summary>Copies under <paramref name="parent"/>, keeping the template's local pose.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent, bool worldPositionStays = false) =>
        InstantiateCore(template, parent, worldPositionStays, null);

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent) =>
        InstantiateCore(template, parent, false, (position, rotation));

    public static T Instantiate<T>(T template) where T : Component =>
        MapComponent(template, InstantiateCore(template.SceneObject, null, false, null));

    public static T Instantiate<T>(T template, Vector3 position, Quaternion rotation) where T : Component =>
        MapComponent(template, InstantiateCore(template.SceneObject, null, false, (position, rotation)));

    public static T Instantiate<T>(T template, Transform? parent, bool worldPositionStays = false) where T : Component =>
        MapComponent(template, InstantiateCore(template.SceneObject, parent, worldPositionStays, null));

    public static T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent) where T : Component =>
        MapComponent(template, InstantiateCore(template.SceneObject, parent, false, (position, rotation)));

    private static T MapComponent<T>(T template, SceneObject copy) where T : Component
    {
        var index = template.SceneObject.ComponentList.IndexOf(template);
        return (T)copy.ComponentList[index];
    }

    private static SceneObject InstantiateCore(SceneObject template, Transform? parent, bool worldPositionStays, (Vector3 Position, Quaternion Rotation)? pose)
    {
        if (!template.IsAlive) throw new InvalidOperationException($"Cannot instantiate destroyed object '{template.Name}'.");
        var copy = Cloner.Clone(template);
        var scene = parent?.SceneObject.OwnerScene ?? Scenes.SceneForNewObjects;
        if (pose is { } p)
        {
            // The pose is in world space; setting it before parenting keeps it there.
            copy.Transform.SetLocalPositionAndRotation(p.Position, p.Rotation);
            Lifecycle.Realize(copy, scene, parent, worldPositionStays: true);
        }
        else
        {
            Lifecycle.Realize(copy, scene, parent, worldPositionStays);
        }
        return copy;
    }

    /// <summary>Destroys an object at the end of the current frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || !obj.IsAlive || obj.DestroyQueued) return;
        if (obj.IsTemplate)
        {
            DestroyImmediate(obj);
            return;
        }
        obj.DestroyQueued = true;
        DestroyQueue.Add(obj);
    }

    /// <summary>Destroys a component at the end of the current frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        if (!ComponentDestroyQueue.Contains(component)) ComponentDestroyQueue.Add(component);
    }

    /// <summary>Destroys an object and its children now: disabled calls first, then destroyed calls.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || !obj.IsAlive) return;
        Lifecycle.DisableTree(obj);
        if (!obj.IsAlive) return;
        var parent = obj.Transform.Parent;
        if (parent != null) parent.Children.Remove(obj.Transform);
        else obj.OwnerScene?.RemoveRoot(obj);
        Lifecycle.DestroyTree(obj);
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        Lifecycle.DestroyComponent(component);
    }

    internal static void ProcessDestroyQueue()
    {
        // Destroy calls made by destroyed callbacks join the same pass.
        for (var i = 0; i < ComponentDestroyQueue.Count; i++) DestroyImmediate(ComponentDestroyQueue[i]);
        ComponentDestroyQueue.Clear();
        for (var i = 0; i < DestroyQueue.Count; i++) DestroyImmediate(DestroyQueue[i]);
        DestroyQueue.Clear();
    }

    [ResetOnStart(ResetOnStartAttribute.Core + 200)]
    internal static void Reset()
    {
        DestroyQueue.Clear();
        ComponentDestroyQueue.Clear();
    }

    /// <summary>The first component of type <typeparamref name="T"/> (a class or an interface) in the loaded scenes.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class => Registry.FindFirst<T>(includeInactive);

    public static void FindAll<T>(List<T> results, bool includeInactive = false) where T : class => Registry.FindAll(results, includeInactive);

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Registry.FindAll(list, includeInactive);
        return list;
    }

    public static int Count<T>(bool includeInactive = false) where T : class => Registry.Count<T>(includeInactive);

    /// <summary>Number of live objects in the loaded scenes (the soak test watches it).</summary>
    public static int LiveObjectCount()
    {
        var n = 0;
        foreach (var r in Scenes.ActiveScene.Roots) n += CountTree(r);
        foreach (var r in Scenes.Persistent.Roots) n += CountTree(r);
        return n;
    }

    private static int CountTree(SceneObject obj)
    {
        var n = 1;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) n += CountTree(children[i].SceneObject);
        return n;
    }
}
