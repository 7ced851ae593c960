using Longroad.Engine.Audio;
using Longroad.Engine.Hosting;

namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>
/// The notes of the preset heights: a rising C major scale, do to ti, on one soft organ-like voice. Each
/// clip is a whole number of cycles long, so it loops without a click while the height is held.
/// </summary>
public static class DoReMiNotes
{
    /// <summary>C5 D5 E5 F5 G5 A5 B5.</summary>
    public static readonly int[] MidiNotes = [72, 74, 76, 77, 79, 81, 83];

    /// <summary>The voice: the fundamental and a few quiet overtones.</summary>
    private static readonly float[] Overtones = [1f, 0.42f, 0.2f, 0.09f, 0.04f];

    public const float LoopSeconds = 0.5f;
    public const float Volume = 0.35f;

    private static AudioClip[]? _clips;

    public static AudioClip[] Clips => _clips ??= Build();

    [ResetOnStart]
    private static void ResetState() => _clips = null;

    /// <summary>The frequency the clip of a note really plays (rounded to whole cycles in the loop).</summary>
    public static float LoopFrequency(int index) => Cycles(index) * (float)Synth.SampleRate / Frames(index);

    public static AudioClip[] Build()
    {
        var clips = new AudioClip[MidiNotes.Length];
        for (var i = 0; i < clips.Length; i++) clips[i] = Synth.ToClip("DoReMi Note " + (i + 1), Samples(i));
        return clips;
    }

    /// <summary>The same voice singing one note of a tune: <paramref name="seconds"/> long, softly begun and let go.</summary>
    public static float[] Sung(int midiNote, float seconds) =>
        Synth.Harmonics(Synth.NoteFrequency(midiNote), Overtones, seconds, SungEnvelope, Volume * 1.4f);

    private static readonly Envelope SungEnvelope = new(0.015f, 0.12f, 0.75f, 0.12f);

    public static float[] Samples(int index)
    {
        var frames = Frames(index);
        var cycles = Cycles(index);
        var samples = new float[frames];
        var norm = 0f;
        foreach (var a in Overtones) norm += a;
        for (var n = 0; n < frames; n++)
        {
            var phase = 2.0 * Math.PI * cycles * n / frames;
            var v = 0.0;
            for (var h = 0; h < Overtones.Length; h++) v += Overtones[h] * Math.Sin(phase * (h + 1));
            samples[n] = (float)(v / norm) * Volume;
        }
        return samples;
    }

    private static int Cycles(int index) => (int)MathF.Round(Synth.NoteFrequency(MidiNotes[index]) * LoopSeconds);

    private static int Frames(int index) => (int)MathF.Round(Cycles(index) * Synth.SampleRate / Synth.NoteFrequency(MidiNotes[index]));
}
