using Longroad.Engine.Hosting;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Audio;

/// <summary>
/// Owns the mix and the audio device. The desktop host calls <see cref="Initialize"/> once (a
/// headless host never does). The audio system advances itself once per frame from the frame
/// loop's late phase, hooked in when the first sound or recording starts; a host may also call
/// <see cref="Update"/> itself, which is harmless. Without a device — none present, or never
/// initialised — sounds still start, last and end on the clock; they are just not heard.
/// </summary>
public static class AudioSystem
{
    public const int OutputSampleRate = 48_000;

    /// <summary>Late in the frame's last phase: after cameras and anything else that moves sounds.</summary>
    private const int HookOrder = 1000;

    private static readonly Action<float> FrameHook = _ => Update();
    private static AudioOutput? _output;
    private static bool _initialized;
    private static bool _hooked;
    private static int _lastUpdatedFrame = -1;

    internal static VoiceMixer Mixer { get; private set; } = new(OutputSampleRate);

    /// <summary>True when sound reaches a device.</summary>
    public static bool HasDevice => _output != null;

    /// <summary>Opens the audio device and finds the microphones; on failure logs one line and stays silent.</summary>
    public static void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _output = AudioOutput.TryOpen(Mixer);
        if (_output != null) Microphone.RefreshDevices();
        EnsureRunning();
    }

    /// <summary>Advances the mix and the microphone by this frame's unscaled time (once per frame).</summary>
    public static void Update()
    {
        if (_lastUpdatedFrame == Time.FrameCount) return;
        _lastUpdatedFrame = Time.FrameCount;
        Advance(Time.UnscaledDeltaTime);
    }

    /// <summary>
    /// Closes the device, forgets every sound and ends every recording (which needs the device). The mixer
    /// groups and the listener keep their settings; an engine reset puts those back with their own resets.
    /// </summary>
    [ResetOnStart]
    public static void Shutdown()
    {
        Mixer.StopEverything();
        Microphone.Reset();
        _output?.Dispose();
        _output = null;
        _initialized = false;
        _hooked = false;
        _lastUpdatedFrame = -1;
        Mixer = new VoiceMixer(OutputSampleRate);
    }

    /// <summary>Makes sure the frame loop advances audio (the hooks are cleared on an engine reset).</summary>
    internal static void EnsureRunning()
    {
        if (_hooked) return;
        _hooked = true;
        FrameHooks.Add(FramePhase.AfterLateFrame, HookOrder, FrameHook);
    }

    /// <summary>One step of <paramref name="unscaledDeltaSeconds"/>; tests drive the clock through this.</summary>
    internal static void Advance(float unscaledDeltaSeconds)
    {
        float dt = float.IsFinite(unscaledDeltaSeconds) ? Math.Max(0f, unscaledDeltaSeconds) : 0f;
        if (_output != null && !_output.Pump(dt))
        {
            _output.Dispose();
            _output = null;
        }
        if (_output == null) Mixer.Advance(dt);
        Microphone.Update(dt);
    }
}
