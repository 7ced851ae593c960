namespace Longroad.Engine.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
}

/// <summary>
/// A small synthesiser for the game's own sounds. Every generator returns mono samples at
/// <see cref="SampleRate"/>; combine them with <see cref="Mix"/>, <see cref="Sequence"/> and
/// <see cref="MixInto"/>, then wrap the result with <see cref="ToClip"/>. Generation runs at load
/// time, so these helpers favour clarity over speed.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44_100;

    /// <summary>Frequency in Hz of a MIDI note number (69 = A4 = 440 Hz, 60 = middle C).</summary>
    public static float NoteFrequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    /// <summary>A note of a fixed pitch shaped by an envelope (<see cref="Envelope.Flat"/> when none is given).</summary>
    public static float[] Tone(float frequency, float seconds, Waveform wave = Waveform.Sine, Envelope? envelope = null, float volume = 1f) =>
        Sweep(frequency, frequency, seconds, wave, envelope, volume);

    /// <summary>
    /// A note whose pitch glides from <paramref name="fromHz"/> to <paramref name="toHz"/>
    /// exponentially (equal musical steps per second), as a whistle or a rising "power up" does.
    /// </summary>
    public static float[] Sweep(float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine, Envelope? envelope = null, float volume = 1f)
    {
        if (fromHz <= 0f || toHz <= 0f) throw new ArgumentOutOfRangeException(nameof(fromHz), "frequencies must be positive");
        var env = envelope ?? Envelope.Flat;
        var output = new float[FrameCount(seconds)];
        double phase = 0;
        double ratio = Math.Log(toHz / (double)fromHz);
        for (int i = 0; i < output.Length; i++)
        {
            float t = (float)i / SampleRate;
            double f = fromHz * Math.Exp(ratio * i / Math.Max(1, output.Length - 1));
            output[i] = Oscillator(wave, phase) * env.Evaluate(t, seconds) * volume;
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
        }
        return output;
    }

    /// <summary>
    /// A tone built from harmonics of <paramref name="fundamental"/>: amplitude i belongs to the
    /// (i+1)-th harmonic. Bells and chimes use a few strong upper partials; an organ uses many.
    /// </summary>
    public static float[] Harmonics(float fundamental, float[] amplitudes, float seconds, Envelope? envelope = null, float volume = 1f)
    {
        var env = envelope ?? Envelope.Flat;
        var output = new float[FrameCount(seconds)];
        float total = 0f;
        foreach (var a in amplitudes) total += MathF.Abs(a);
        if (total <= 0f) return output;
        for (int i = 0; i < output.Length; i++)
        {
            float t = (float)i / SampleRate;
            float s = 0f;
            for (int h = 0; h < amplitudes.Length; h++)
                s += amplitudes[h] * MathF.Sin(2f * MathF.PI * fundamental * (h + 1) * t);
            output[i] = s / total * env.Evaluate(t, seconds) * volume;
        }
        return output;
    }

    /// <summary>
    /// A tone that loops without a seam: exactly <paramref name="cycles"/> periods fill the buffer,
    /// so a looping source (engine hum, a drone) repeats it cleanly. The true frequency is
    /// adjusted slightly so the cycles fit a whole number of samples.
    /// </summary>
    public static float[] LoopTone(float frequency, int cycles, Waveform wave = Waveform.Sine, float volume = 1f)
    {
        if (frequency <= 0f || cycles < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "a loop needs a positive frequency and at least one cycle");
        int length = Math.Max(2, (int)MathF.Round(cycles * SampleRate / frequency));
        var output = new float[length];
        for (int i = 0; i < length; i++)
        {
            double phase = (double)i * cycles / length;
            output[i] = Oscillator(wave, phase - Math.Floor(phase)) * volume;
        }
        return output;
    }

    /// <summary>
    /// Noise from a seeded source. <paramref name="brightness"/> 1 is white noise; smaller values
    /// darken it with a one-pole low-pass (rain ~0.5, rumble or footsteps ~0.05).
    /// </summary>
    public static float[] Noise(float seconds, Envelope? envelope = null, float volume = 1f, float brightness = 1f, int seed = 1)
    {
        var env = envelope ?? Envelope.Flat;
        var random = new Random(seed);
        var output = new float[FrameCount(seconds)];
        float a = Math.Clamp(brightness, 0.001f, 1f);
        // The filter takes level out of darker noise: bring it back to an RMS of about 0.35, which
        // leaves its (now roughly Gaussian) peaks just inside full scale.
        float makeUp = a < 1f ? 0.6f / MathF.Sqrt(a / (2f - a)) : 1f;
        float state = 0f;
        for (int i = 0; i < output.Length; i++)
        {
            float white = (float)(random.NextDouble() * 2.0 - 1.0);
            state += a * (white - state);
            float t = (float)i / SampleRate;
            output[i] = Math.Clamp(state * makeUp, -1f, 1f) * env.Evaluate(t, seconds) * volume;
        }
        return output;
    }

    public static float[] Silence(float seconds) => new float[FrameCount(seconds)];

    /// <summary>Notes sounding together; the sum is scaled by the note count so it cannot clip.</summary>
    public static float[] Chord(float[] frequencies, float seconds, Waveform wave = Waveform.Sine, Envelope? envelope = null, float volume = 1f)
    {
        var output = new float[FrameCount(seconds)];
        if (frequencies.Length == 0) return output;
        foreach (var f in frequencies)
            MixInto(output, Tone(f, seconds, wave, envelope, volume / frequencies.Length), 0f);
        return output;
    }

    /// <summary>
    /// Notes one after another, each starting <paramref name="step"/> seconds after the last and
    /// lasting <paramref name="noteSeconds"/> (longer than the step lets them ring over each other).
    /// </summary>
    public static float[] Arpeggio(float[] frequencies, float step, float noteSeconds, Waveform wave = Waveform.Sine, Envelope? envelope = null, float volume = 1f)
    {
        if (frequencies.Length == 0) return [];
        var output = new float[FrameCount(step * (frequencies.Length - 1) + noteSeconds)];
        for (int i = 0; i < frequencies.Length; i++)
            MixInto(output, Tone(frequencies[i], noteSeconds, wave, envelope, volume), step * i);
        return output;
    }

    /// <summary>Parts laid end to end.</summary>
    public static float[] Sequence(params float[][] parts)
    {
        int length = 0;
        foreach (var p in parts) length += p.Length;
        var output = new float[length];
        int at = 0;
        foreach (var p in parts)
        {
            Array.Copy(p, 0, output, at, p.Length);
            at += p.Length;
        }
        return output;
    }

    /// <summary>Parts summed from the same start; the result is as long as the longest part.</summary>
    public static float[] Mix(params float[][] parts)
    {
        int length = 0;
        foreach (var p in parts) length = Math.Max(length, p.Length);
        var output = new float[length];
        foreach (var p in parts) MixInto(output, p, 0f);
        return output;
    }

    /// <summary>Adds <paramref name="source"/> × <paramref name="gain"/> into <paramref name="target"/> from <paramref name="atSeconds"/>; what falls past the end is cut.</summary>
    public static void MixInto(float[] target, float[] source, float atSeconds, float gain = 1f)
    {
        int start = (int)MathF.Round(atSeconds * SampleRate);
        if (start < 0) throw new ArgumentOutOfRangeException(nameof(atSeconds));
        int n = Math.Min(source.Length, target.Length - start);
        for (int i = 0; i < n; i++) target[start + i] += source[i] * gain;
    }

    /// <summary>One-pole low-pass filter, in place; softens harsh waveforms and noise.</summary>
    public static float[] LowPass(float[] samples, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);
        float state = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            state += a * (samples[i] - state);
            samples[i] = state;
        }
        return samples;
    }

    /// <summary>Scales the samples in place so the loudest one reaches <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] samples, float peak = 0.9f)
    {
        float max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < samples.Length; i++) samples[i] *= k;
        }
        return samples;
    }

    /// <summary>Wraps mono synthesised samples as a clip (the array is taken, not copied).</summary>
    public static AudioClip ToClip(string name, float[] samples) => AudioClip.Wrap(name, samples, SampleRate, 1);

    private static int FrameCount(float seconds)
    {
        if (!(seconds >= 0f) || seconds > 600f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "length must be 0 to 600 seconds");
        return (int)MathF.Round(seconds * SampleRate);
    }

    private static float Oscillator(Waveform wave, double phase) => wave switch
    {
        Waveform.Sine => (float)Math.Sin(2.0 * Math.PI * phase),
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Triangle => (float)(phase < 0.25 ? 4.0 * phase : phase < 0.75 ? 2.0 - 4.0 * phase : 4.0 * phase - 4.0),
        _ => (float)(2.0 * phase - 1.0),
    };
}
