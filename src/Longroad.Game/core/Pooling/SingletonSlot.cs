using Longroad.Engine.Scene;

namespace Longroad.Game.Core;

/// <summary>
/// Where the one instance of a single component lives: <see cref="Singleton{T}"/> and
/// <see cref="SceneSingleton{T}"/> keep theirs here, and so do the single components that need their own
/// rule for making it (a template, a component base of their own). An engine reset empties every slot
/// (through <see cref="SingletonEpoch"/>), and an instance whose object was destroyed reads as empty.
/// </summary>
public static class SingletonSlot<T> where T : Component
{
    private static T? _value;
    private static int _epoch;

    /// <summary>The stored instance while it is alive, else null.</summary>
    public static T? Current
    {
        get
        {
            if (_epoch != SingletonEpoch.Current)
            {
                _epoch = SingletonEpoch.Current;
                _value = null;
            }
            return Component.Exists(_value) ? _value : null;
        }
    }

    /// <summary>True when an instance is stored and alive.</summary>
    public static bool IsSet => Current != null;

    public static void Set(T? value)
    {
        _epoch = SingletonEpoch.Current;
        _value = value;
    }

    /// <summary>
    /// Stores <paramref name="candidate"/> unless another live instance is stored; false when it is a
    /// duplicate of that one (the caller decides what a duplicate does).
    /// </summary>
    public static bool Claim(T candidate)
    {
        var current = Current;
        if (current != null && current != candidate) return false;
        Set(candidate);
        return true;
    }

    /// <summary>Empties the slot if it holds <paramref name="leaving"/> (its object is being destroyed).</summary>
    public static void Release(T leaving)
    {
        if (ReferenceEquals(_value, leaving)) _value = null;
    }
}
