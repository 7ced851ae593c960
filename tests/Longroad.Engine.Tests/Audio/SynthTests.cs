/*
 * Judges generated sound by measuring the sample buffers. Pitch comes from counting upward zero
 * crossings, about one per cycle, level from the peak or root mean square, and duration from the
 * sample count. Most ranges are a little wider than the ideal figure because a cycle cut by the
 * edge of a buffer may or may not be counted. The crossing counter is internal because the mixer
 * and microphone tests use it too.
 */
using Longroad.Engine.Audio;

namespace Longroad.Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Counts steps from below zero to zero or above, so −0.1, 0, 0.1 is one crossing. A negative
    /// `to` means the end of the buffer, and the scan starts no earlier than index 1 because it
    /// looks at the sample before. A tone that begins at zero therefore doesn't have its first rise
    /// counted.
    /// </summary>
    internal static int RisingZeroCrossings(float[] s, int from = 0, int to = -1)
    {
        if (to < 0) to = s.Length;
        int n = 0;
        for (int i = Math.Max(1, from); i < to; i++)
            if (s[i - 1] < 0f && s[i] >= 0f) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 220f)]
    [InlineData(Waveform.Triangle, 1000f)]
    [InlineData(Waveform.Saw, 97f)]
    public void ToneHasTheAskedLengthAndFrequency(Waveform wave, float hz)
    {
        var s = Synth.Tone(hz, 0.5f, wave);
        Assert.Equal(Synth.SampleRate / 2, s.Length);
        Assert.InRange(RisingZeroCrossings(s), hz * 0.5f - 1, hz * 0.5f + 1);
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void SweepGlidesBetweenItsEndFrequencies()
    {
        var s = Synth.Sweep(200f, 800f, 1f);
        // A tenth of a second at each end: ~20 cycles at the bottom, ~80 at the top.
        int tenth = Synth.SampleRate / 10;
        // The pitch is already climbing within this window, so the range reaches further above 20
        // than below it; at the top end it leans below 80 for the same reason.
        Assert.InRange(RisingZeroCrossings(s, 0, tenth), 19, 23);
        Assert.InRange(RisingZeroCrossings(s, s.Length - tenth), 74, 81);
    }

    [Fact]
    public void EnvelopeShapesAttackDecaySustainAndRelease()
    {
        // Attack 0.1 s, decay 0.1 s, sustain level 0.5, release 0.2 s, in a note of 1 s. The
        // release lies inside the note, from 0.8 s: at 0.9 s it is half done, so 0.5 has fallen to
        // 0.25. At 0.15 s the decay is halfway from 1 to 0.5, giving 0.75.
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0f, env.Evaluate(0f, 1f));
        Assert.Equal(0.5f, env.Evaluate(0.05f, 1f), 4);
        Assert.Equal(1f, env.Evaluate(0.1f, 1f), 4);
        Assert.Equal(0.75f, env.Evaluate(0.15f, 1f), 4);
        Assert.Equal(0.5f, env.Evaluate(0.5f, 1f), 4);
        Assert.Equal(0.25f, env.Evaluate(0.9f, 1f), 4);
        Assert.Equal(0f, env.Evaluate(1f, 1f), 4);

        var note = Synth.Tone(440f, 1f, Waveform.Square, env);
        // A square wave has constant magnitude, so its peak shows the envelope itself.
        Assert.Equal(0.5f, Peak(note, 0.4f, 0.6f), 3);
        Assert.True(Peak(note, 0.99f, 1f) < 0.05f);
    }

    [Fact]
    public void ChordAndArpeggioStayInRangeAndLastAsLongAsTheirNotes()
    {
        float[] triad = [Synth.NoteFrequency(60), Synth.NoteFrequency(64), Synth.NoteFrequency(67)];
        Assert.Equal(261.63f, triad[0], 1);

        var chord = Synth.Chord(triad, 0.3f, Waveform.Square, null, 0.9f);
        Assert.Equal((int)(0.3f * Synth.SampleRate), chord.Length);
        // Three square waves can add up to three times one of them, so this holds only if the
        // chord is scaled to the volume asked for.
        Assert.All(chord, v => Assert.InRange(v, -0.9001f, 0.9001f));

        var arp = Synth.Arpeggio(triad, 0.1f, 0.25f, Waveform.Sine, Envelope.Pluck);
        // Notes start at 0, 0.1 and 0.2 s and last 0.25 s, so the whole ends at 0.45 s. The second
        // stops at 0.35 s, which leaves only the third in the window below: 0.08 s × 392 Hz ≈ 31
        // cycles.
        Assert.Equal((int)MathF.Round(0.45f * Synth.SampleRate), arp.Length);
        // The last note alone (after 0.3 s) is a G4: ~392 Hz.
        int from = (int)(0.36f * Synth.SampleRate), to = (int)(0.44f * Synth.SampleRate);
        Assert.InRange(RisingZeroCrossings(arp, from, to), 30, 33);
    }

    [Fact]
    public void LoopToneRepeatsWithoutASeam()
    {
        var loop = Synth.LoopTone(110f, 11);
        Assert.Equal((int)MathF.Round(11 * Synth.SampleRate / 110f), loop.Length);
        float step = MathF.Abs(loop[1] - loop[0]);
        Assert.True(MathF.Abs(loop[0] - loop[^1]) <= step * 1.01f, "the jump from the last sample back to the first is a normal step");
        var twice = Synth.Sequence(loop, loop);
        // Two loops of 11 cycles rise through zero 22 times; the one added is the rise at the very
        // first sample, which has no predecessor to compare with.
        Assert.Equal(22, RisingZeroCrossings(twice) + 1);
    }

    [Fact]
    public void NoiseIsSeededBoundedAndDarkens()
    {
        Assert.Equal(Synth.Noise(0.1f, seed: 7), Synth.Noise(0.1f, seed: 7));
        Assert.NotEqual(Synth.Noise(0.1f, seed: 7), Synth.Noise(0.1f, seed: 8));
        var white = Synth.Noise(0.5f);
        var dark = Synth.Noise(0.5f, brightness: 0.05f);
        Assert.All(dark, v => Assert.InRange(v, -1f, 1f));
        Assert.True(RisingZeroCrossings(dark) < RisingZeroCrossings(white) / 4);
        // Filtering alone would make dark noise quiet, so its level is checked as well.
        Assert.InRange(Rms(dark), 0.2f, 0.5f);
    }

    [Fact]
    public void MixSequenceAndMixIntoCombineParts()
    {
        var a = Synth.Tone(300f, 0.1f);
        var b = Synth.Tone(300f, 0.2f);
        Assert.Equal(b.Length, Synth.Mix(a, b).Length);
        Assert.Equal(a.Length + b.Length, Synth.Sequence(a, b).Length);
        var mixed = Synth.Mix(a, a);
        // Mixing is a plain sum, not an average.
        Assert.Equal(2f * a[100], mixed[100], 5);

        var target = Synth.Silence(0.1f);
        Synth.MixInto(target, [1f, 1f, 1f], 0.05f, 0.5f);
        // The offset is in seconds and the last argument is a gain: 0 + 1 × 0.5.
        Assert.Equal(0.5f, target[(int)(0.05f * Synth.SampleRate)]);
        Synth.MixInto(target, Synth.Tone(100f, 1f), 0.09f); // past the end is cut, not an error
        Assert.Equal(0.9f, Synth.Normalize(Synth.Tone(50f, 0.1f, volume: 0.2f)).Max(), 4);

        var clip = Synth.ToClip("beep", a);
        Assert.Equal((1, Synth.SampleRate), (clip.Channels, clip.SampleRate));
        Assert.Equal(0.1f, clip.Length, 3);
    }

    private static float Peak(float[] s, float fromSeconds, float toSeconds)
    {
        float p = 0f;
        for (int i = (int)(fromSeconds * Synth.SampleRate); i < Math.Min(s.Length, (int)(toSeconds * Synth.SampleRate)); i++)
            p = MathF.Max(p, MathF.Abs(s[i]));
        return p;
    }

    private static float Rms(float[] s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return (float)Math.Sqrt(sum / s.Length);
    }
}
