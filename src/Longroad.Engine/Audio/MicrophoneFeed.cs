namespace Longroad.Engine.Audio;

/// <summary>Where a recording's samples come from: a real capture device, a WAV file or a made-up signal.</summary>
internal abstract class MicrophoneFeed
{
    protected MicrophoneFeed(string name) => Name = name;

    public string Name { get; }

    /// <summary>Starts delivering into <paramref name="clip"/>; false (with one log line) if the device refuses.</summary>
    public abstract bool Begin(MicrophoneClip clip);

    /// <summary>Delivers what arrived during the last <paramref name="deltaSeconds"/>.</summary>
    public abstract void Update(float deltaSeconds);

    public abstract void End();

    /// <summary>
    /// How many frames a real-time feed owes <paramref name="clip"/> after <paramref name="elapsed"/> seconds of
    /// recording; after a long stall a looping clip skips ahead so only the newest ring's worth is written.
    /// </summary>
    protected static long FramesDue(MicrophoneClip clip, double elapsed)
    {
        long due = (long)Math.Floor(elapsed * clip.SampleRate + 1e-6);
        long count = due - clip.Written;
        if (count <= 0) return 0;
        if (clip.Loop && count > clip.Frames)
        {
            clip.Skip(count - clip.Frames);
            count = clip.Frames;
        }
        return count;
    }
}

/// <summary>
/// Plays a WAV file into the recording in real time, looping the file, from the moment the
/// recording starts: after t seconds the recording holds the file's first t seconds.
/// </summary>
internal sealed class FileMicrophoneFeed : MicrophoneFeed
{
    private readonly float[] _mono;
    private readonly int _fileRate;
    private MicrophoneClip? _clip;
    private double _elapsed;

    public FileMicrophoneFeed(string name, AudioClip file) : base(name)
    {
        _fileRate = file.SampleRate;
        _mono = new float[file.Frames];
        var data = file.Samples;
        if (file.Channels == 1) Array.Copy(data, _mono, _mono.Length);
        else
            for (int i = 0; i < _mono.Length; i++) _mono[i] = 0.5f * (data[i * 2] + data[i * 2 + 1]);
    }

    public override bool Begin(MicrophoneClip clip)
    {
        _clip = clip;
        _elapsed = 0;
        return true;
    }

    public override void Update(float deltaSeconds)
    {
        var clip = _clip;
        if (clip == null || _mono.Length == 0) return;
        _elapsed += deltaSeconds;
        long count = FramesDue(clip, _elapsed);
        if (count <= 0) return;
        double ratio = (double)_fileRate / clip.SampleRate;
        for (long n = 0; n < count && !clip.Full; n++)
            clip.Write(SampleAt(clip.Written * ratio));
    }

    public override void End() => _clip = null;

    /// <summary>The file's signal at a (fractional) frame, looping.</summary>
    private float SampleAt(double frame)
    {
        int length = _mono.Length;
        double wrapped = frame % length;
        int i0 = (int)wrapped;
        float frac = (float)(wrapped - i0);
        if (frac == 0f) return _mono[i0];
        int i1 = i0 + 1 == length ? 0 : i0 + 1;
        return _mono[i0] + (_mono[i1] - _mono[i0]) * frac;
    }
}

/// <summary>
/// A made-up voice: a square wave whose loudness is read from a callback as it is recorded, so every
/// sample's magnitude is the level asked for at that moment (a scripted player, a key held for the voice).
/// </summary>
internal sealed class SignalMicrophoneFeed : MicrophoneFeed
{
    /// <summary>The tone's pitch; any audible pitch does, the level is what counts.</summary>
    public const int HalfPeriodFrames = 50;

    private readonly Func<float> _level;
    private MicrophoneClip? _clip;
    private double _elapsed;

    public SignalMicrophoneFeed(string name, Func<float> level) : base(name) => _level = level;

    public override bool Begin(MicrophoneClip clip)
    {
        _clip = clip;
        _elapsed = 0;
        return true;
    }

    public override void Update(float deltaSeconds)
    {
        var clip = _clip;
        if (clip == null) return;
        _elapsed += deltaSeconds;
        long count = FramesDue(clip, _elapsed);
        if (count <= 0) return;
        var level = _level();
        level = float.IsFinite(level) ? Math.Clamp(level, 0f, 1f) : 0f;
        for (long n = 0; n < count && !clip.Full; n++)
            clip.Write((clip.Written / HalfPeriodFrames) % 2 == 0 ? level : -level);
    }

    public override void End() => _clip = null;
}
