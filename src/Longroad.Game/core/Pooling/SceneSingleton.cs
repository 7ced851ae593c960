using Longroad.Engine.Scene;

namespace Longroad.Game.Core;

/// <summary>
/// The scene managers' single instance: found in the loaded scenes on first use (or after it was
/// destroyed), or made on an empty object named after the type when there is none.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : Component, new()
{
    private static readonly Lock Gate = new();
    private static volatile T? _instance;
    private static int _epoch;

    // A known, live instance is returned without taking the lock; only finding or making one locks, so
    // that callers arriving together still end up with a single instance.
    public static T Instance
    {
        get
        {
            var known = _instance;
            if (_epoch == SingletonEpoch.Current && Exists(known)) return known!;
            lock (Gate)
            {
                if (_epoch != SingletonEpoch.Current)
                {
                    _epoch = SingletonEpoch.Current;
                    _instance = null;
                }
                if (!Exists(_instance))
                {
                    _instance = Objects.FindFirst<T>() ?? new SceneObject(typeof(T).Name).AddComponent<T>();
                }
                return _instance!;
            }
        }
    }

    /// <summary>True when an instance is known and alive; never searches or creates.</summary>
    public static bool HaveInstance => _epoch == SingletonEpoch.Current && Exists(_instance);
}
