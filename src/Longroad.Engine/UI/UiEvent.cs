using System.Reflection;
using Longroad.Engine.Scene;

namespace Longroad.Engine.UI;

/// <summary>
/// A method bound to a UI event by target and name, the way screen templates wire their controls:
/// copying a template points the binding at the copy of its target.
/// </summary>
[Serializable]
public sealed class UiEventBinding
{
    public Component? Target;
    public string Method = "";
}

/// <summary>
/// A UI event without arguments. Listeners are plain callbacks (<see cref="AddListener"/>) or bindings
/// to a component's parameterless method by name (<see cref="Bind"/>). A listener that throws is logged
/// and the others still run.
/// </summary>
[Serializable]
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    private readonly List<UiEventBinding> _bindings = new();

    public int ListenerCount => _listeners.Count + _bindings.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Binds <paramref name="target"/>'s method named <paramref name="method"/> (no parameters).</summary>
    public void Bind(Component target, string method)
    {
        UiEventInvoker.Find(target, method, null);
        _bindings.Add(new UiEventBinding { Target = target, Method = method });
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _bindings.Clear();
    }

    public void Invoke()
    {
        for (var i = 0; i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i]();
            }
            catch (Exception ex)
            {
                Log.Error($"UI event listener failed: {ex}");
            }
        }
        for (var i = 0; i < _bindings.Count; i++) UiEventInvoker.Call(_bindings[i], null, null);
    }
}

/// <summary>A UI event carrying a value (slider value, dropdown index, toggle state).</summary>
[Serializable]
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private readonly List<UiEventBinding> _bindings = new();

    public int ListenerCount => _listeners.Count + _bindings.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    /// <summary>Binds a method that takes a <typeparamref name="T"/> or nothing.</summary>
    public void Bind(Component target, string method)
    {
        UiEventInvoker.Find(target, method, typeof(T));
        _bindings.Add(new UiEventBinding { Target = target, Method = method });
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _bindings.Clear();
    }

    public void Invoke(T value)
    {
        for (var i = 0; i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i](value);
            }
            catch (Exception ex)
            {
                Log.Error($"UI event listener failed: {ex}");
            }
        }
        for (var i = 0; i < _bindings.Count; i++) UiEventInvoker.Call(_bindings[i], typeof(T), value);
    }
}

internal static class UiEventInvoker
{
    private static readonly Dictionary<(Type, string, Type?), MethodInfo> Cache = new();

    internal static MethodInfo Find(Component target, string method, Type? argType)
    {
        var type = target.GetType();
        var key = (type, method, argType);
        if (Cache.TryGetValue(key, out var m)) return m;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        m = (argType != null ? type.GetMethod(method, flags, [argType]) : null) ?? type.GetMethod(method, flags, Type.EmptyTypes)
            ?? throw new ArgumentException($"{type.Name} has no method {method}({argType?.Name}) to bind to a UI event.", nameof(method));
        Cache[key] = m;
        return m;
    }

    internal static void Call(UiEventBinding b, Type? argType, object? value)
    {
        if (!Component.Exists(b.Target)) return;
        try
        {
            var m = Find(b.Target, b.Method, argType);
            m.Invoke(b.Target, m.GetParameters().Length == 0 ? null : [value]);
        }
        catch (TargetInvocationException ex)
        {
            Log.Error($"UI event handler {b.Target}.{b.Method} failed: {ex.InnerException}");
        }
    }
}
