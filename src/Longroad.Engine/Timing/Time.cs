using Longroad.Engine.Hosting;

namespace Longroad.Engine.Timing;

/// <summary>The clocks of the frame loop. Game time follows <see cref="TimeScale"/>; real time does not.</summary>
public static class Time
{
    private static float _timeScale = 1f;

    /// <summary>Longest frame the simulation accepts; a longer stall (a debugger, a slow disk) is clamped.</summary>
    public const float MaxFrameTime = 0.25f;

    /// <summary>Most physics steps one frame may run; the rest of a long frame is dropped.</summary>
    public const int MaxPhysicsStepsPerFrame = 6;

    /// <summary>Scaled length of the current frame in seconds (0 while the time scale is 0).</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Unscaled (real) length of the current frame in seconds, clamped.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Fixed physics step length (the physics step's delta).</summary>
    public static float FixedDeltaTime { get; set; } = 1f / 50f;

    /// <summary>Game seconds since start-up (stops while the time scale is 0).</summary>
    public static float GameTime { get; private set; }

    /// <summary>Real seconds since start-up.</summary>
    public static float RealtimeSinceStartup { get; private set; }

    /// <summary>Unscaled seconds since start-up as accumulated by the frame loop.</summary>
    public static float UnscaledTime { get; private set; }

    public static int FrameCount { get; private set; }
    public static int FixedStepCount { get; private set; }

    /// <summary>The frame rate the desktop host aims for.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>True while the physics steps of a frame run.</summary>
    public static bool InFixedStep { get; internal set; }

    /// <summary>
    /// Sees (and may replace) the length of every frame as it starts, before any step of it runs: a drive
    /// recorder keeps the lengths, a replay hands them back so frame-timed code sees the frames it saw then.
    /// </summary>
    public static IFrameSource? FrameSource { get; set; }

    /// <summary>Real-clock source; the host supplies a stopwatch, tests a simulated clock.</summary>
    internal static Func<double>? RealClock;

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    internal static void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        UnscaledDeltaTime = MathF.Min(realDelta, MaxFrameTime);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        if (FrameSource is { } source)
        {
            var d = source.NextFrame(DeltaTime);
            if (d != DeltaTime && float.IsFinite(d) && d >= 0f)
            {
                DeltaTime = d;
                if (_timeScale > 0f) UnscaledDeltaTime = d / _timeScale;
            }
        }
        GameTime += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        RealtimeSinceStartup = RealClock != null ? (float)RealClock() : UnscaledTime;
    }

    internal static void EndFrame() => FrameCount++;

    internal static void CountFixedStep() => FixedStepCount++;

    [ResetOnStart(ResetOnStartAttribute.Core + 500)]
    internal static void Reset()
    {
        _timeScale = 1f;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        FixedDeltaTime = 1f / 50f;
        GameTime = 0f;
        RealtimeSinceStartup = 0f;
        UnscaledTime = 0f;
        FrameCount = 0;
        FixedStepCount = 0;
        InFixedStep = false;
        RealClock = null;
        FrameSource = null;
    }

    /// <summary>Inside a physics step, the step length; elsewhere the frame's scaled delta.</summary>
    public static float StepDeltaTime => InFixedStep ? FixedDeltaTime : DeltaTime;
}

/// <summary>Watches the frames as they start; see <see cref="Time.FrameSource"/>.</summary>
public interface IFrameSource
{
    /// <summary>
    /// Called as a frame starts with its scaled length (0 while the time scale is 0); returns the length the
    /// frame is to have, which is the same value unless the source replays frames.
    /// </summary>
    float NextFrame(float scaledDelta);
}

/// <summary>Whether the frames are in a recorded drive's lockstep.</summary>
public static class Lockstep
{
    /// <summary>
    /// True while a drive is being recorded or replayed (a <see cref="Time.FrameSource"/> watches the frames): work
    /// that would otherwise finish on a worker at its own pace (a dented body's new collider, say) is done in the
    /// step that asks for it, so the recording and its replay see it at the same step.
    /// </summary>
    public static bool IsOn => Time.FrameSource != null;
}
