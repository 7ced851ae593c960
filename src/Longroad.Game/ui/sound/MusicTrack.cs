using Longroad.Engine.Audio;

namespace Longroad.Game.UI.Sound;

/// <summary>
/// The driving music: eight bars of a bouncy C-major tune (C G Am F C G F G) with bass, off-beat chords,
/// a plucked lead and a light drum kit. Tails that run past the last bar are folded back onto the first,
/// so a looping source repeats it without a seam.
/// </summary>
internal static class MusicTrack
{
    public const float Bpm = 132f;
    public const int Bars = 8;

    private const float Beat = 60f / Bpm;
    private const float Eighth = Beat / 2f;

    // Lead line, eight eighth-notes a bar; -1 is a rest.
    private static readonly int[] Melody =
    [
        76, 79, 84, 79, 76, 79, 84, 88,
        86, 83, 79, 83, 86, 83, 79, 74,
        84, 81, 76, 81, 84, 88, 86, 84,
        81, 77, 72, 77, 81, 84, 81, 79,
        76, 79, 84, 88, 86, 84, 79, 76,
        74, 79, 83, 86, 91, 86, 83, 79,
        81, 84, 89, 84, 81, 77, 81, 84,
        83, 86, 91, 86, 83, -1, 79, -1,
    ];

    private static readonly int[] BassRoots = [48, 43, 45, 41, 48, 43, 41, 43];

    private static readonly int[][] Chords =
    [
        [60, 64, 67], [59, 62, 67], [57, 60, 64], [57, 60, 65],
        [60, 64, 67], [59, 62, 67], [57, 60, 65], [59, 62, 67],
    ];

    private static readonly float[] LeadPartials = [1f, 0.35f, 0.18f, 0.08f];

    public static float[] Build()
    {
        var output = new float[(int)MathF.Round(Bars * 4 * Beat * Synth.SampleRate)];

        var leadEnv = new Envelope(0.004f, 0.16f, 0.25f, 0.05f);
        var bassEnv = new Envelope(0.005f, 0.1f, 0.6f, 0.04f);
        var stabEnv = new Envelope(0.004f, 0.08f, 0.3f, 0.04f);
        // Each distinct note is synthesised once and reused wherever it recurs.
        var notes = new Dictionary<(int, int), float[]>();
        float[] Note(int kind, int midi, Func<float[]> make)
        {
            if (!notes.TryGetValue((kind, midi), out var s)) notes[(kind, midi)] = s = make();
            return s;
        }

        var kick = Synth.Sweep(120f, 42f, 0.16f, Waveform.Sine, new Envelope(0.002f, 0.14f, 0f, 0.02f), 0.9f);
        var snare = Synth.Mix(
            Synth.Noise(0.13f, new Envelope(0.001f, 0.11f, 0f, 0.02f), 0.45f, 0.55f, seed: 9),
            Synth.Tone(190f, 0.08f, Waveform.Triangle, new Envelope(0.001f, 0.07f, 0f, 0.01f), 0.3f));
        var hat = Synth.Noise(0.035f, new Envelope(0.001f, 0.03f, 0f, 0.005f), 0.12f, 1f, seed: 4);

        for (int bar = 0; bar < Bars; bar++)
        {
            float barStart = bar * 4 * Beat;
            for (int e = 0; e < 8; e++)
            {
                float at = barStart + e * Eighth;
                int m = Melody[bar * 8 + e];
                if (m >= 0)
                    MixWrapped(output, Note(0, m, () => Synth.Harmonics(Synth.NoteFrequency(m), LeadPartials, Eighth * 1.6f, leadEnv, 0.32f)), at);

                int bassNote = BassRoots[bar] + (e % 2 == 1 ? 12 : 0);
                MixWrapped(output, Note(1, bassNote, () => Synth.LowPass(
                    Synth.Tone(Synth.NoteFrequency(bassNote), Eighth * 0.9f, Waveform.Triangle, bassEnv, 0.45f), 900f)), at);

                MixWrapped(output, hat, at);
            }
            for (int beat = 0; beat < 4; beat++)
            {
                float at = barStart + beat * Beat;
                MixWrapped(output, beat % 2 == 0 ? kick : snare, at);
                var chord = Chords[bar];
                int key = chord[0] * 10_000 + chord[1] * 100 + chord[2];
                MixWrapped(output, Note(2, key, () => Synth.LowPass(Synth.Chord(
                    [Synth.NoteFrequency(chord[0]), Synth.NoteFrequency(chord[1]), Synth.NoteFrequency(chord[2])],
                    Eighth * 0.8f, Waveform.Square, stabEnv, 0.3f), 1800f)), at + Eighth);
            }
        }
        return Synth.Normalize(output, 0.7f);
    }

    // Like Synth.MixInto, but what falls past the end continues from the start: the loop's seam.
    private static void MixWrapped(float[] target, float[] source, float atSeconds)
    {
        int start = (int)MathF.Round(atSeconds * Synth.SampleRate) % target.Length;
        for (int i = 0; i < source.Length; i++)
        {
            int j = start + i;
            if (j >= target.Length) j -= target.Length;
            target[j] += source[i];
        }
    }
}
