namespace Longroad.Engine.Audio;

/// <summary>
/// A sound held in memory as interleaved float PCM (−1..1), mono or stereo. Clips are loaded from
/// WAV files or made from synthesised samples; the mixer reads them directly, so a clip costs nothing
/// to play and works the same with or without an audio device.
/// </summary>
public class AudioClip
{
    private protected readonly float[] Data;

    private protected AudioClip(string name, float[] interleaved, int sampleRate, int channels)
    {
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"clip '{name}': only mono and stereo are supported");
        if (sampleRate is < 1000 or > 384_000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"clip '{name}': sample rate out of range");
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"clip '{name}': {interleaved.Length} samples do not divide into {channels} channels", nameof(interleaved));
        Name = name;
        Data = interleaved;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = interleaved.Length / channels;
    }

    /// <summary>Makes a clip from interleaved samples (the array is copied).</summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        return new AudioClip(name, (float[])samples.Clone(), sampleRate, channels);
    }

    /// <summary>Takes ownership of <paramref name="interleaved"/> without copying it.</summary>
    internal static AudioClip Wrap(string name, float[] interleaved, int sampleRate, int channels) =>
        new(name, interleaved, sampleRate, channels);

    /// <summary>Loads a WAV file (PCM 8/16/24/32-bit or IEEE float, mono or stereo).</summary>
    public static AudioClip Load(string path) => WavFile.Read(path);

    public string Name { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>
    /// Copies interleaved samples into <paramref name="buffer"/>, starting at frame
    /// <paramref name="offsetFrames"/> and wrapping round the end of the clip, so that a looping
    /// recording can be read across its seam. Returns false for an empty clip.
    /// </summary>
    public bool GetData(float[] buffer, int offsetFrames)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (Frames == 0) return false;
        int start = (int)(((long)offsetFrames % Frames + Frames) % Frames) * Channels;
        int copied = 0;
        while (copied < buffer.Length)
        {
            int n = Math.Min(buffer.Length - copied, Data.Length - start);
            Array.Copy(Data, start, buffer, copied, n);
            copied += n;
            start = 0;
        }
        return true;
    }

    /// <summary>Overwrites samples from frame <paramref name="offsetFrames"/> on, wrapping like <see cref="GetData"/>.</summary>
    public bool SetData(float[] samples, int offsetFrames)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (Frames == 0) return false;
        int start = (int)(((long)offsetFrames % Frames + Frames) % Frames) * Channels;
        int copied = 0;
        while (copied < samples.Length)
        {
            int n = Math.Min(samples.Length - copied, Data.Length - start);
            Array.Copy(samples, copied, Data, start, n);
            copied += n;
            start = 0;
        }
        return true;
    }

    /// <summary>The interleaved samples the mixer reads; never handed to game code.</summary>
    internal float[] Samples => Data;

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {(Channels == 1 ? "mono" : "stereo")})";
}
