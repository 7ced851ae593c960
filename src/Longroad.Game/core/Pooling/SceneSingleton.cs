using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;

namespace Longroad.Game.Core;

/// <summary>
/// The scene managers' single instance: found in the loaded scenes on first use (or after it was
/// destroyed), or made on an empty object named after the type when there is none.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : Component, new()
{
    private static T? _instance;
    private static readonly object Gate = new();

    static SceneSingleton() => EngineRuntime.Resetting += () => _instance = null;

    public static T Instance
    {
        get
        {
            lock (Gate)
            {
                if (!Exists(_instance))
                {
                    _instance = Objects.FindFirst<T>();
                    _instance ??= new SceneObject(typeof(T).Name).AddComponent<T>();
                }
                return _instance!;
            }
        }
    }

    /// <summary>True when an instance is known and alive; never searches or creates.</summary>
    public static bool HaveInstance => Exists(_instance);
}
