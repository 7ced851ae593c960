using Longroad.Engine.Scene;

namespace Longroad.Engine.Audio;

/// <summary>
/// Plays clips from a scene object: one main clip (looping or not, with pause and seek) and any
/// number of overlapping one-shots, through a mixer group. Volume and pitch act live on whatever is
/// sounding, so an engine hum can follow the revs through <see cref="Pitch"/>. Disabling or
/// destroying the component stops its sounds.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly SoundChannel _channel = new();

    [SerializeField] private bool _playOnEnable;

    public AudioClip? Clip
    {
        get => _channel.Clip;
        set => _channel.Clip = value;
    }

    /// <summary>0..1, multiplied with the mixer group and the listener volume.</summary>
    public float Volume
    {
        get => _channel.Volume;
        set => _channel.Volume = value;
    }

    /// <summary>Speed multiplier (1 normal, 2 an octave up and twice as fast, 0 holds still; up to 8).</summary>
    public float Pitch
    {
        get => _channel.Pitch;
        set => _channel.Pitch = value;
    }

    /// <summary>Whether the main clip starts over at its end (one-shots never loop).</summary>
    public bool Loop
    {
        get => _channel.Loop;
        set => _channel.Loop = value;
    }

    /// <summary>Silences the source; its sounds keep running and come back where they have got to.</summary>
    public bool Mute
    {
        get => _channel.Mute;
        set => _channel.Mute = value;
    }

    /// <summary>−1 full left, 0 centre, 1 full right.</summary>
    public float PanStereo
    {
        get => _channel.PanStereo;
        set => _channel.PanStereo = value;
    }

    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> holds everything else (menu sounds).</summary>
    public bool IgnoreListenerPause
    {
        get => _channel.IgnoreListenerPause;
        set => _channel.IgnoreListenerPause = value;
    }

    /// <summary>The group this source plays through; null means <see cref="AudioMixer.Master"/>.</summary>
    public AudioMixerGroup? MixerGroup
    {
        get => _channel.MixerGroup;
        set => _channel.MixerGroup = value;
    }

    /// <summary>Starts <see cref="Clip"/> whenever the component becomes enabled.</summary>
    public bool PlayOnEnable
    {
        get => _playOnEnable;
        set => _playOnEnable = value;
    }

    /// <summary>True while the main clip or a one-shot sounds; false while paused.</summary>
    public bool IsPlaying => _channel.IsPlaying;

    public bool IsPaused => _channel.Paused;

    /// <summary>Position of the main clip in seconds; setting it seeks.</summary>
    public float Time
    {
        get => _channel.Time;
        set => _channel.Time = value;
    }

    /// <summary>Starts the main clip from the beginning; a disabled source stays silent.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        AudioSystem.EnsureRunning();
        _channel.Play();
    }

    /// <summary>Plays <paramref name="clip"/> once, overlapping whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled) return;
        AudioSystem.EnsureRunning();
        _channel.PlayOneShot(clip, volumeScale);
    }

    public void Pause() => _channel.Pause();

    public void UnPause() => _channel.UnPause();

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop() => _channel.Stop();

    protected internal override void OnEnabled()
    {
        if (_playOnEnable && _channel.Clip != null) Play();
    }

    protected internal override void OnDisabled() => _channel.Stop();

    protected internal override void OnDestroyed() => _channel.Stop();

    protected internal override void OnCopied(Component source) => _channel.CopySettingsFrom(((AudioSource)source)._channel);
}
