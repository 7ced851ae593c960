using Longroad.Engine.Scene;

namespace Longroad.Game.Core;

/// <summary>
/// The scene managers' single instance: found in the loaded scenes on first use (or after it was
/// destroyed), or made on an empty object named after the type when there is none.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : Component, new()
{
    private static readonly Lock Gate = new();

    // A known, live instance is returned without taking the lock; only finding or making one locks, so
    // that callers arriving together still end up with a single instance.
    public static T Instance
    {
        get
        {
            var known = SingletonSlot<T>.Current;
            if (known != null) return known;
            lock (Gate)
            {
                known = SingletonSlot<T>.Current;
                if (known != null) return known;
                var found = Objects.FindFirst<T>() ?? new SceneObject(typeof(T).Name).AddComponent<T>();
                SingletonSlot<T>.Set(found);
                return found;
            }
        }
    }

    /// <summary>True when an instance is known and alive; never searches or creates.</summary>
    public static bool HaveInstance => SingletonSlot<T>.IsSet;
}
