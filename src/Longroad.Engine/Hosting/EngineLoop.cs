using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Hosting;

/// <summary>
/// One frame of the simulation: input, fixed physics steps, start calls, frame step, routines, tweens,
/// late frame step, destroy queue and scene switches. Drawing is the host's business.
/// </summary>
public static class EngineLoop
{
    private static float _fixedAccumulator;

    /// <summary>Runs one frame that took <paramref name="realDeltaSeconds"/> of real time.</summary>
    public static void RunFrame(float realDeltaSeconds)
    {
        Time.BeginFrame(realDeltaSeconds);
        Scenes.InFrame = true;
        try
        {
            FrameHooks.Run(FramePhase.Input, Time.UnscaledDeltaTime);
            Lifecycle.RunPendingStarts();

            _fixedAccumulator += Time.DeltaTime;
            var steps = 0;
            var step = Time.FixedDeltaTime;
            while (_fixedAccumulator >= step && steps < Time.MaxPhysicsStepsPerFrame)
            {
                Time.InFixedStep = true;
                Lifecycle.RunList(Lifecycle.PhysicsList, Lifecycle.Moment.Physics);
                FrameHooks.Run(FramePhase.PhysicsStep, step);
                Time.InFixedStep = false;
                Time.CountFixedStep();
                _fixedAccumulator -= step;
                steps++;
                Lifecycle.RunPendingStarts();
            }
            if (steps == Time.MaxPhysicsStepsPerFrame && _fixedAccumulator >= step)
            {
                // Too far behind: drop the backlog rather than spiral.
                _fixedAccumulator = 0f;
            }

            Lifecycle.RunPendingStarts();
            Lifecycle.RunList(Lifecycle.FrameList, Lifecycle.Moment.Frame);
            RoutineRunner.Tick();
            FrameHooks.Run(FramePhase.AfterRoutines, Time.DeltaTime);
            Lifecycle.RunList(Lifecycle.LateList, Lifecycle.Moment.Late);
            FrameHooks.Run(FramePhase.AfterLateFrame, Time.UnscaledDeltaTime);
            Scenes.Tick();
            Objects.ProcessDestroyQueue();
        }
        finally
        {
            Time.InFixedStep = false;
            Scenes.InFrame = false;
        }
        Scenes.EndOfFrame();
        Objects.ProcessDestroyQueue();
        Time.EndFrame();
    }

    /// <summary>
    /// Game time gathered towards the next physics step. A drive recording keeps it at its start and its
    /// replay puts it back, so the steps fall between the same frames.
    /// </summary>
    public static float FixedAccumulator
    {
        get => _fixedAccumulator;
        set => _fixedAccumulator = float.IsFinite(value) && value >= 0f ? value : 0f;
    }

    /// <summary>Fraction of a physics step elapsed since the last one (for interpolated render poses).</summary>
    public static float PhysicsInterpolation => Time.FixedDeltaTime > 0 ? Math.Clamp(_fixedAccumulator / Time.FixedDeltaTime, 0f, 1f) : 0f;

    /// <summary>The app lost or regained focus / was minimised.</summary>
    public static void NotifyPause(bool paused) => Lifecycle.Broadcast(Lifecycle.Moment.Pause, paused);

    /// <summary>The app quits: every component hears it, then every scene is unloaded.</summary>
    public static void NotifyQuit()
    {
        Lifecycle.Broadcast(Lifecycle.Moment.Quit);
        Scenes.UnloadAll();
        Quitting?.Invoke();
    }

    /// <summary>Raised last when the app quits (the preferences store flushes here).</summary>
    public static event Action? Quitting;

    [ResetOnStart(ResetOnStartAttribute.Core + 600)]
    internal static void Reset()
    {
        _fixedAccumulator = 0f;
        Quitting = null;
    }
}
