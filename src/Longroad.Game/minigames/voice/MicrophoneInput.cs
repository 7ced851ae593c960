using System.Collections;
using Longroad.Engine;
using Longroad.Engine.Audio;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Game.MiniGames.Voice;

/// <summary>
/// The voice games' ear: a looping five-second recording from the first microphone, and its loudness as
/// the newest raw sample (0 to 1, no averaging). Each game scales and smooths the level itself. Nothing
/// records without a device or without the player's permission; the level then stays 0.
/// </summary>
public sealed class MicrophoneInput : Component
{
    public const int ClipSeconds = 5;
    public const int SampleRate = 44_100;

    /// <summary>How long <see cref="Init"/> waits, in real seconds, for the device's first samples before it gives up.</summary>
    public const float FirstSampleTimeout = 2f;

    public AudioSource? audioSource;
    public string microphoneName = "";
    public float volumeLevel;
    public int sampleWindow = 10;

    private MicrophoneClip? _clip;
    private RoutineHandle _starting;
    private readonly float[] _one = new float[1];
    private float[] _peakBuffer = [];

    /// <summary>True from the first samples on until the recording ends or is given up.</summary>
    public bool IsListening { get; private set; }

    /// <summary>Starts (or restarts) the recording; returns at once, the first samples are awaited over the next frames.</summary>
    public void Init()
    {
        StopRoutine(_starting);
        IsListening = false;
        _clip = null;
        var devices = Microphone.Devices;
        if (devices.Count == 0) return;
        if (!MicrophoneGate.IsGranted)
        {
            Log.Info("Microphone: not allowed (Options, Microphone); voice level stays 0");
            return;
        }
        NeverSleep();
        microphoneName = devices[0];
        var clip = Microphone.Start(microphoneName, true, ClipSeconds, SampleRate);
        if (clip == null) return;
        _clip = clip;
        if (audioSource != null) audioSource.Clip = clip;
        _starting = StartRoutine(AwaitFirstSamples(clip));
    }

    private IEnumerator AwaitFirstSamples(MicrophoneClip clip)
    {
        var waited = 0f;
        while (Microphone.GetPosition(microphoneName) <= 0)
        {
            if (waited >= FirstSampleTimeout || !Microphone.IsRecording(microphoneName))
            {
                Log.Info($"Microphone: nothing arrived from {microphoneName} in {FirstSampleTimeout:0} s; voice level stays 0");
                Microphone.End(microphoneName);
                if (_clip == clip) _clip = null;
                yield break;
            }
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        IsListening = true;
        audioSource?.Play();
    }

    /// <summary>The newest sample's magnitude; 0 with no device or no recording.</summary>
    public float GetCurrentMicVolume()
    {
        if (Microphone.Devices.Count == 0 || _clip == null) return 0f;
        var p = Microphone.GetPosition(microphoneName);
        _clip.GetData(_one, p - 1);
        // A device or file may deliver samples beyond full scale; the level never passes 1.
        var v = _one[0];
        return float.IsFinite(v) ? Math.Min(1f, Math.Abs(v)) : 0f;
    }

    /// <summary>
    /// The loudest sample of the last <paramref name="seconds"/> (0 to 1), for meters: one sample a frame can
    /// land on the same phase of a steady tone every time, a peak over the frame cannot.
    /// </summary>
    public float GetRecentPeak(float seconds)
    {
        if (_clip == null || !(seconds > 0f)) return 0f;
        var n = Math.Clamp((int)(seconds * SampleRate), 1, SampleRate);
        if (_peakBuffer.Length != n) _peakBuffer = new float[n];
        _clip.GetData(_peakBuffer, Microphone.GetPosition(microphoneName) - n);
        var peak = 0f;
        foreach (var s in _peakBuffer)
            if (float.IsFinite(s)) peak = Math.Max(peak, Math.Abs(s));
        return Math.Min(1f, peak);
    }

    /// <summary>Root mean square of the first <see cref="sampleWindow"/> samples of the clip (a diagnostic).</summary>
    public float GetMicVolume()
    {
        if (_clip == null || sampleWindow <= 0) return 0f;
        var window = new float[sampleWindow];
        _clip.GetData(window, 0);
        var sum = 0f;
        foreach (var s in window) sum += s * s;
        return MathF.Sqrt(sum / sampleWindow);
    }

    public void NeverSleep() => ScreenSleep.SleepTimeout = ScreenSleep.NeverSleep;

    public void SettingSleep()
    {
        ScreenSleep.SleepTimeout = ScreenSleep.SystemSetting;
        StopRoutine(_starting);
        IsListening = false;
        _clip = null;
        if (MicrophoneGate.IsGranted) Microphone.End(microphoneName.Length > 0 ? microphoneName : null);
    }

    protected override void OnDestroyed() => SettingSleep();
}

/// <summary>A diagnostic read-out of the same loudness as a whole number (the newest sample × 10,000).</summary>
public sealed class MicrophoneVolume : Component
{
    public const int ClipSeconds = 10;

    public AudioSource? audioSource;
    public string microphoneName = "";
    public int sampleWindow = 1;
    public float volumeLevel;
    public Engine.UI.UiText? txtVol;

    private MicrophoneClip? _clip;
    private readonly float[] _one = new float[1];

    protected override void Start()
    {
        var devices = Microphone.Devices;
        if (devices.Count == 0 || !MicrophoneGate.IsGranted) return;
        microphoneName = devices[0];
        _clip = Microphone.Start(microphoneName, true, ClipSeconds, MicrophoneInput.SampleRate);
        if (_clip == null) return;
        if (audioSource != null) audioSource.Clip = _clip;
        StartRoutine(PlayWhenRecording());
    }

    private IEnumerator PlayWhenRecording()
    {
        var waited = 0f;
        while (Microphone.GetPosition(microphoneName) <= 0)
        {
            if (waited >= MicrophoneInput.FirstSampleTimeout) yield break;
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        audioSource?.Play();
    }

    protected override void OnFrame()
    {
        if (_clip == null) return;
        _clip.GetData(_one, Microphone.GetPosition(microphoneName) - 1);
        volumeLevel = Math.Abs(_one[0]);
        if (txtVol != null) txtVol.Text = Format(volumeLevel);
    }

    /// <summary>The level as the read-out writes it: × 10,000, halves to the even neighbour, no decimals.</summary>
    public static string Format(float level) =>
        MathF.Round(level * 10_000f, MidpointRounding.ToEven).ToString("0", System.Globalization.CultureInfo.InvariantCulture);

    protected override void OnDestroyed()
    {
        if (_clip != null) Microphone.End(microphoneName);
        _clip = null;
    }
}

/// <summary>Marks a Do-Re-Mi gate with the height, in world units, the square is to hold while the player sings after it.</summary>
public sealed class ObjCheckVoice : Component
{
    public int numVoice;
}

/// <summary>Fills its bar with the Do-Re-Mi square's height: empty at 0, full at 8.</summary>
public sealed class PowerBar : Component
{
    public const float FullHeight = 8f;

    public Engine.UI.UiImage? powerBar;
    public float timeFloat = 50f;
    public Transform? pointSquere;

    protected override void OnFrame()
    {
        if (powerBar == null || pointSquere == null) return;
        powerBar.FillAmount = pointSquere.Position.Y * (1f / FullHeight);
    }
}
