using Longroad.Engine.Audio;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Vehicles;

/// <summary>
/// The engine hum of a vehicle: a synthesised loop on the object's <see cref="AudioSource"/> whose pitch
/// follows the RPM and whose loudness follows the throttle and the global vehicle volume; crashes play a
/// short burst of noise on the same source.
/// </summary>
public sealed class VehicleEngineSound : Component
{
    /// <summary>Pitch at idle and at the rev limit.</summary>
    public float MinPitch = 0.55f;

    public float MaxPitch = 2.1f;

    /// <summary>Loudness with the throttle released and fully open, before the global volume.</summary>
    public float IdleVolume = 0.3f;

    public float FullVolume = 0.9f;

    private static AudioClip? _hum;
    private static AudioClip? _crash;
    private VehicleController? _vehicle;
    private AudioSource? _source;

    /// <summary>Pitch and volume set in the last frame (the audio output reads them from the source).</summary>
    public float CurrentPitch { get; private set; }

    public float CurrentVolume { get; private set; }

    /// <summary>A low, slightly buzzy loop that repeats without a seam (shared by every vehicle).</summary>
    public static AudioClip HumClip => _hum ??= Synth.ToClip("Engine hum", Synth.Mix(
        Synth.LoopTone(55f, 55, Waveform.Saw, 0.45f),
        Synth.LoopTone(110f, 110, Waveform.Square, 0.12f),
        Synth.LoopTone(165f, 165, Waveform.Sine, 0.1f)));

    private static AudioClip CrashClip => _crash ??= Synth.ToClip("Crash", Synth.Noise(0.35f, new Envelope(0.005f, 0.05f, 0.4f, 0.25f), 0.8f, 0.3f, 7));

    protected internal override void OnCreated()
    {
        _vehicle = GetComponent<VehicleController>();
        _source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        // Engine hum and crashes are effects: the player's effects volume turns them down with the rest.
        _source.MixerGroup ??= AudioMixer.Effects;
    }

    protected internal override void OnEnabled()
    {
        if (_source == null) return;
        _source.Clip = HumClip;
        _source.Loop = true;
        _source.Volume = 0f;
        if (!_source.IsPlaying) _source.Play();
    }

    protected internal override void OnDisabled() => _source?.Stop();

    protected internal override void OnFrame()
    {
        var v = _vehicle;
        if (v == null || _source == null) return;
        var rpm01 = v.MaxEngineRpm > 0f ? Math.Clamp(v.EngineRpm / v.MaxEngineRpm, 0f, 1f) : 0f;
        CurrentPitch = MinPitch + (MaxPitch - MinPitch) * rpm01;
        var throttle = v.Direction > 0 ? v.AppliedInputs.Throttle : v.AppliedInputs.Brake;
        CurrentVolume = v.engineRunning ? (IdleVolume + (FullVolume - IdleVolume) * throttle) * Math.Clamp(VehicleSettings.AudioVolume, 0f, 1f) : 0f;
        _source.Pitch = CurrentPitch;
        _source.Volume = CurrentVolume;
    }

    /// <summary>Crash noise, louder for harder hits.</summary>
    public void PlayCrash(float impactSpeed)
    {
        if (_source == null || !IsActiveAndEnabled) return;
        var volume = Math.Clamp(impactSpeed / 20f, 0.1f, 1f) * Math.Clamp(VehicleSettings.AudioVolume, 0f, 1f);
        _source.PlayOneShot(CrashClip, volume);
    }
}
