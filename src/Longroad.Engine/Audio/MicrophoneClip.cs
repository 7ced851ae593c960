namespace Longroad.Engine.Audio;

/// <summary>
/// The clip a microphone records into: mono, of fixed length, written as a ring when the
/// recording loops. <see cref="AudioClip.GetData"/> wraps round the end, so reading just behind
/// <see cref="Microphone.GetPosition"/> gets the newest samples. It can be played like any clip.
/// </summary>
public sealed class MicrophoneClip : AudioClip
{
    internal MicrophoneClip(string device, int frames, int sampleRate, bool loop)
        : base($"Microphone ({device})", new float[frames], sampleRate, 1)
    {
        Device = device;
        Loop = loop;
    }

    /// <summary>The device recording into this clip.</summary>
    public string Device { get; }

    /// <summary>Whether the recording wraps round (true) or stops when the clip is full.</summary>
    public bool Loop { get; }

    /// <summary>Frames written since the recording began, wraps included.</summary>
    internal long Written { get; private set; }

    internal bool Full => !Loop && Written >= Frames;

    /// <summary>The ring position the next sample goes to.</summary>
    internal int Position => Loop ? (int)(Written % Frames) : (int)Math.Min(Written, Frames);

    internal void Write(float sample)
    {
        if (Full) return;
        Data[(int)(Written % Frames)] = sample;
        Written++;
    }

    /// <summary>Moves the write position on without writing (samples a long stall would overwrite anyway).</summary>
    internal void Skip(long frames) => Written += frames;
}
