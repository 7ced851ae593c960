namespace Longroad.Engine.Audio;

/// <summary>
/// The playback state behind an <see cref="AudioSource"/>: one main clip (play, loop, pause,
/// seek) plus any number of overlapping one-shots, all sharing the channel's volume, pitch, group
/// and pause. Works identically with or without an audio device.
/// </summary>
internal sealed class SoundChannel
{
    private readonly VoiceMixer? _mixerOverride;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _pan;
    private Voice? _main;
    private int _voices;
    private double _startFrame;

    /// <param name="mixer">A private mixer (tests); normally the audio system's own.</param>
    public SoundChannel(VoiceMixer? mixer = null) => _mixerOverride = mixer;

    private VoiceMixer Mixer => _mixerOverride ?? AudioSystem.Mixer;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            // A new clip replaces the one sounding; one-shots are separate sounds and go on.
            if (_main != null) Mixer.Stop(_main);
            _clip = value;
            _startFrame = 0;
        }
    }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Playback speed multiplier: 2 plays an octave up and twice as fast; 0 holds still.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 8f) : 1f;
    }

    /// <summary>−1 full left, 0 centre, 1 full right.</summary>
    public float PanStereo
    {
        get => _pan;
        set => _pan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    public bool IgnoreListenerPause { get; set; }

    public AudioMixerGroup? MixerGroup { get; set; }

    internal AudioMixerGroup Group => MixerGroup ?? AudioMixer.Master;

    public bool Paused { get; private set; }

    /// <summary>True while the main clip or any one-shot sounds (false while paused).</summary>
    public bool IsPlaying => _voices > 0 && !Paused;

    /// <summary>Position of the main clip in seconds; setting it seeks (or sets where the next Play starts).</summary>
    public float Time
    {
        get
        {
            if (_clip == null) return 0f;
            double frames = _main?.Position ?? _startFrame;
            return (float)(frames / _clip.SampleRate);
        }
        set
        {
            if (_clip == null || !float.IsFinite(value)) return;
            double frame = Math.Clamp(value * (double)_clip.SampleRate, 0, Math.Max(0, _clip.Frames - 1));
            if (_main != null) _main.Position = frame;
            else _startFrame = frame;
        }
    }

    /// <summary>Starts the main clip from the beginning (or from a Time set while stopped).</summary>
    public void Play()
    {
        Paused = false;
        if (_main != null) Mixer.Stop(_main);
        if (_clip == null || _clip.Frames == 0) return;
        _main = Mixer.Start(this, _clip, oneShot: false, 1f, _startFrame);
        _voices++;
        _startFrame = 0;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this channel is playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.Frames == 0) return;
        Paused = false;
        Mixer.Start(this, clip, oneShot: true, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f, 0);
        _voices++;
    }

    public void Stop()
    {
        Paused = false;
        _startFrame = 0;
        if (_voices > 0) Mixer.StopAll(this);
    }

    public void Pause() => Paused = _voices > 0;

    public void UnPause() => Paused = false;

    /// <summary>Takes the other channel's settings (not what it is playing), as a template copy needs.</summary>
    public void CopySettingsFrom(SoundChannel other)
    {
        _clip = other._clip;
        _volume = other._volume;
        _pitch = other._pitch;
        _pan = other._pan;
        Loop = other.Loop;
        Mute = other.Mute;
        IgnoreListenerPause = other.IgnoreListenerPause;
        MixerGroup = other.MixerGroup;
    }

    internal void OnVoiceEnded(Voice voice)
    {
        _voices--;
        if (voice == _main) _main = null;
        if (_voices == 0) Paused = false;
    }
}
