using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Hosting;

/// <summary>Process-wide engine state. Tests call <see cref="Reset"/> to start from nothing.</summary>
public static class EngineRuntime
{
    /// <summary>Raised by <see cref="Reset"/> so that modules clear their own statics.</summary>
    public static event Action? Resetting;

    /// <summary>True when no window, GPU or audio device is used.</summary>
    public static bool IsHeadless { get; internal set; } = true;

    public static void Reset()
    {
        Resetting?.Invoke();
        RoutineRunner.Reset();
        Lifecycle.Reset();
        Objects.Reset();
        Scenes.Reset();
        Templates.Reset();
        Time.Reset();
        EngineLoop.Reset();
        FrameHooks.Clear();
        App.Reset();
        IsHeadless = true;
    }
}
