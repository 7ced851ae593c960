using Longroad.Engine.Hosting;

namespace Longroad.Engine.Scene;

/// <summary>
/// The build-index registry of scenes and the loader. Exactly one scene is active at a time, plus the
/// scene of objects kept across loads.
/// </summary>
public static class Scenes
{
    private sealed record Entry(string Name, Action<Scene> Build, Func<IEnumerable<float>>? Prepare);

    private static readonly Dictionary<int, Entry> Entries = new();
    private static readonly List<SceneLoadOperation> Pending = new();
    private static int _queuedLoad = -1;

    public static Scene Persistent { get; private set; } = new("KeepAcrossLoads", -1);
    public static Scene ActiveScene { get; private set; } = new("Empty", -1);

    /// <summary>Raised after a scene became active (its objects are created and enabled).</summary>
    public static event Action<Scene>? Loaded;

    /// <summary>Raised before a scene's objects are disabled and destroyed.</summary>
    public static event Action<Scene>? Unloading;

    internal static Scene SceneForNewObjects => ActiveScene;
    internal static bool InFrame;

    public static void Register(int buildIndex, string name, Action<Scene> build, Func<IEnumerable<float>>? prepare = null) =>
        Entries[buildIndex] = new Entry(name, build, prepare);

    public static bool IsRegistered(int buildIndex) => Entries.ContainsKey(buildIndex);

    public static string NameOf(int buildIndex) => Entries.TryGetValue(buildIndex, out var e) ? e.Name : "";

    public static int Count => Entries.Count;

    /// <summary>
    /// Loads a scene in single mode. Called during a frame, the switch happens at the end of that frame so
    /// no component sees half a world; called between frames it happens at once.
    /// </summary>
    public static void Load(int buildIndex)
    {
        if (!Entries.ContainsKey(buildIndex))
        {
            Log.Error($"Scene {buildIndex} is not registered.");
            return;
        }
        if (InFrame) _queuedLoad = buildIndex;
        else Switch(buildIndex);
    }

    public static SceneLoadOperation? LoadAsync(int buildIndex)
    {
        if (!Entries.TryGetValue(buildIndex, out var entry))
        {
            Log.Error($"Scene {buildIndex} is not registered.");
            return null;
        }
        var op = new SceneLoadOperation(buildIndex)
        {
            Preparation = entry.Prepare?.Invoke().GetEnumerator(),
        };
        Pending.Add(op);
        return op;
    }

    /// <summary>Advances background loads; runs once a frame from the frame loop.</summary>
    internal static void Tick()
    {
        for (var i = 0; i < Pending.Count; i++)
        {
            var op = Pending[i];
            if (op.Prepared) continue;
            if (op.Preparation != null && op.Preparation.MoveNext())
            {
                op.Progress = Math.Clamp(op.Preparation.Current, 0f, 1f) * 0.9f;
            }
            else
            {
                op.Prepared = true;
                op.Progress = 0.9f;
            }
        }
    }

    /// <summary>Performs queued switches; runs at the end of a frame.</summary>
    internal static void EndOfFrame()
    {
        if (_queuedLoad >= 0)
        {
            var index = _queuedLoad;
            _queuedLoad = -1;
            Switch(index);
        }
        for (var i = 0; i < Pending.Count; i++)
        {
            var op = Pending[i];
            if (!op.Prepared || !op.AllowActivation) continue;
            Pending.RemoveAt(i);
            Switch(op.BuildIndex);
            op.Complete();
            break;
        }
    }

    private static void Switch(int buildIndex)
    {
        var entry = Entries[buildIndex];
        Unload(ActiveScene);
        var scene = new Scene(entry.Name, buildIndex);
        ActiveScene = scene;
        scene.IsBuilding = true;
        try
        {
            entry.Build(scene);
        }
        catch (Exception ex)
        {
            Log.Error($"Building scene {buildIndex} '{entry.Name}' failed: {ex}");
        }
        finally
        {
            scene.IsBuilding = false;
        }
        Lifecycle.FlushDeferred();
        Loaded?.Invoke(scene);
    }

    private static void Unload(Scene scene)
    {
        Unloading?.Invoke(scene);
        var roots = scene.Roots.ToArray();
        foreach (var r in roots) Lifecycle.DisableTree(r);
        foreach (var r in roots)
        {
            if (r.IsAlive) Objects.DestroyImmediate(r);
        }
        scene.Roots.Clear();
        scene.IsLoaded = false;
    }

    /// <summary>Forgets every scene, object and registration (tests and a fresh host).</summary>
    [ResetOnStart(ResetOnStartAttribute.Core + 300)]
    internal static void Reset()
    {
        Entries.Clear();
        Pending.Clear();
        _queuedLoad = -1;
        Persistent = new Scene("KeepAcrossLoads", -1);
        ActiveScene = new Scene("Empty", -1);
        Loaded = null;
        Unloading = null;
        InFrame = false;
    }

    /// <summary>Unloads everything, the kept objects too (quit).</summary>
    internal static void UnloadAll()
    {
        Unload(ActiveScene);
        Unload(Persistent);
    }

    internal static int PendingLoads => Pending.Count;
}
