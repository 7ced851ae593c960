using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;

namespace Longroad.Game.Core.Diagnostics;

/// <summary>
/// <c>--soak-log FILE</c>: a CSV row every game minute with what a long run must keep flat (scene objects, heap,
/// resident memory, GPU buffers, frame cost) beside the scene and checkpoint, and a summary in the log at the end.
/// </summary>
public static class SoakLog
{
    public const string Option = "soak-log";

    /// <summary>Figures settle once the first minutes' pools, caches and compiled code are in.</summary>
    public const double WarmUpMinutes = 10.0;

    /// <summary>The frame cost at the last checkpoint is compared with the cost here.</summary>
    public const int ReferenceCheckpoint = 10;

    private static ResourceSampler? _sampler;
    private static Action? _onQuit;

    public static ResourceSampler? Sampler => _sampler;

    public static void Start(string path)
    {
        Stop();
        try
        {
            _sampler = new ResourceSampler(path, TimeSpan.FromMinutes(1), Where);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The soak log {path} cannot be written", ex);
            return;
        }
        _onQuit ??= Finish;
        EngineLoop.Quitting += _onQuit;
        Log.Info($"Soak log: a row every game minute in {path}");
    }

    private static (int Scene, int Checkpoint, int SavedCheckpoint) Where()
    {
        var scene = Engine.Scene.Scenes.ActiveScene.BuildIndex;
        var checkpoint = GameManager.HaveInstance ? GameManager.Instance.currentCheckPointIndex : -1;
        var saved = ExtraDataManager.HaveInstance ? ExtraDataManager.Instance.currentSave.currentIndex : -1;
        return (scene, checkpoint, saved);
    }

    private static void Finish()
    {
        var sampler = _sampler;
        if (sampler == null) return;
        // The scenes are gone by now: the last minute's row stands for the end of the run.
        foreach (var line in sampler.Summary(WarmUpMinutes, ReferenceCheckpoint)) Log.Info(line);
        Stop();
    }

    [ResetOnStart]
    private static void Stop()
    {
        if (_onQuit != null) EngineLoop.Quitting -= _onQuit;
        _sampler?.Dispose();
        _sampler = null;
    }
}
