using Longroad.Engine.Audio;

namespace Longroad.Game.UI.Sound;

/// <summary>
/// How each of the game's effects is made. Every recipe returns mono samples at
/// <see cref="Synth.SampleRate"/>, already normalised; <see cref="SoundLibrary"/> wraps and caches them.
/// The notes are written as MIDI numbers (60 = middle C) so the tunes read like music.
/// </summary>
internal static class SoundRecipes
{
    // Partials of a small struck bell: strong fundamental, a bright octave, a little inharmonic shimmer.
    private static readonly float[] BellPartials = [1f, 0.55f, 0.25f, 0.3f, 0.12f];

    private static float N(int midi) => Synth.NoteFrequency(midi);

    /// <summary>The classic two-note pick-up: a short B5 then a ringing E6.</summary>
    public static float[] CoinChime()
    {
        var pluck = new Envelope(0.002f, 0.06f, 0.6f, 0.01f);
        var ring = new Envelope(0.002f, 0.35f, 0f, 0.05f);
        var first = Synth.Harmonics(N(83), BellPartials, 0.075f, pluck);
        var second = Synth.Harmonics(N(88), BellPartials, 0.42f, ring);
        var square = Synth.LowPass(Synth.Tone(N(88), 0.42f, Waveform.Square, ring, 0.25f), 5000f);
        var output = new float[first.Length + second.Length];
        Synth.MixInto(output, first, 0f);
        Synth.MixInto(output, second, 0.075f);
        Synth.MixInto(output, square, 0.075f);
        return Synth.Normalize(output, 0.8f);
    }

    /// <summary>A short coin tick for counting coins up: one bright ping.</summary>
    public static float[] CoinTick()
    {
        var ping = Synth.Harmonics(N(93), BellPartials, 0.09f, new Envelope(0.001f, 0.08f, 0f, 0.005f));
        return Synth.Normalize(ping, 0.7f);
    }

    /// <summary>A brass-like rising fanfare C5 E5 G5 and a held C6 over a major chord.</summary>
    public static float[] CheckpointFanfare()
    {
        var output = new float[(int)(1.15f * Synth.SampleRate)];
        int[] steps = [72, 76, 79];
        var stab = new Envelope(0.01f, 0.08f, 0.7f, 0.03f);
        for (int i = 0; i < steps.Length; i++)
            Synth.MixInto(output, Brass(N(steps[i]), 0.13f, stab), 0.12f * i);
        var held = new Envelope(0.015f, 0.15f, 0.75f, 0.35f);
        Synth.MixInto(output, Brass(N(84), 0.8f, held), 0.36f);
        Synth.MixInto(output, Synth.Chord([N(72), N(76), N(79)], 0.8f, Waveform.Triangle, held, 0.5f), 0.36f);
        return Synth.Normalize(output, 0.85f);
    }

    /// <summary>A ratchet wrench: a run of hard metallic clicks, then a clank as the bolt seats.</summary>
    public static float[] Wrench()
    {
        var output = new float[(int)(0.85f * Synth.SampleRate)];
        for (int i = 0; i < 7; i++)
        {
            var click = Synth.Noise(0.018f, new Envelope(0.0005f, 0.012f, 0f, 0.004f), 1f, 0.9f, seed: 11 + i);
            var tick = Synth.Tone(2400f + 90f * (i % 2), 0.02f, Waveform.Square, new Envelope(0.0005f, 0.015f, 0f, 0.003f), 0.35f);
            Synth.MixInto(output, Synth.Mix(click, tick), 0.075f * i);
        }
        // Inharmonic partials make it sound like steel rather than a musical note.
        var clankEnv = new Envelope(0.001f, 0.3f, 0f, 0.02f);
        var clank = Synth.Mix(
            Synth.Tone(523f, 0.32f, Waveform.Sine, clankEnv, 0.6f),
            Synth.Tone(1412f, 0.32f, Waveform.Sine, clankEnv, 0.4f),
            Synth.Tone(2731f, 0.32f, Waveform.Sine, clankEnv, 0.25f),
            Synth.Noise(0.05f, new Envelope(0.0005f, 0.04f, 0f, 0.005f), 0.6f, 0.6f, seed: 5));
        Synth.MixInto(output, clank, 0.52f);
        return Synth.Normalize(output, 0.8f);
    }

    /// <summary>A pop-up: a bubbly upward whoop and a bright pop at the top.</summary>
    public static float[] PopUp()
    {
        var whoop = Synth.Sweep(260f, 1050f, 0.16f, Waveform.Sine, new Envelope(0.005f, 0.05f, 0.8f, 0.03f));
        var pop = Synth.Harmonics(N(84), BellPartials, 0.22f, new Envelope(0.001f, 0.2f, 0f, 0.02f), 0.8f);
        var output = new float[(int)(0.4f * Synth.SampleRate)];
        Synth.MixInto(output, whoop, 0f);
        Synth.MixInto(output, pop, 0.15f);
        return Synth.Normalize(output, 0.8f);
    }

    /// <summary>A till: the drawer's mechanical clunk, then the two-bell "ka-ching" and its ring.</summary>
    public static float[] Till()
    {
        var output = new float[(int)(1.0f * Synth.SampleRate)];
        var clunk = Synth.Mix(
            Synth.Noise(0.06f, new Envelope(0.001f, 0.05f, 0f, 0.008f), 0.8f, 0.25f, seed: 3),
            Synth.Sweep(180f, 90f, 0.08f, Waveform.Triangle, new Envelope(0.001f, 0.07f, 0f, 0.008f), 0.7f));
        Synth.MixInto(output, clunk, 0f);
        var ring = new Envelope(0.001f, 0.6f, 0f, 0.1f);
        Synth.MixInto(output, Synth.Harmonics(N(96), BellPartials, 0.7f, ring, 0.7f), 0.08f);
        Synth.MixInto(output, Synth.Harmonics(N(100), BellPartials, 0.75f, ring, 0.8f), 0.2f);
        return Synth.Normalize(output, 0.8f);
    }

    /// <summary>A cartoon jump: a quick springy rise.</summary>
    public static float[] Jump()
    {
        var rise = Synth.Sweep(180f, 640f, 0.22f, Waveform.Square, new Envelope(0.004f, 0.1f, 0.5f, 0.08f), 0.5f);
        Synth.LowPass(rise, 2500f);
        return Synth.Normalize(rise, 0.7f);
    }

    /// <summary>The losing tune: four falling, sagging notes, the last one wobbling as it dies away.</summary>
    public static float[] LosingTune()
    {
        var output = new float[(int)(1.75f * Synth.SampleRate)];
        int[] notes = [67, 66, 65];
        var env = new Envelope(0.02f, 0.1f, 0.75f, 0.06f);
        for (int i = 0; i < notes.Length; i++)
            Synth.MixInto(output, Sag(N(notes[i]), 0.34f, env, 0f), 0.36f * i);
        Synth.MixInto(output, Sag(N(64), 0.68f, new Envelope(0.02f, 0.2f, 0.7f, 0.3f), 6f), 1.08f);
        return Synth.Normalize(output, 0.8f);
    }

    /// <summary>A soft, short UI click.</summary>
    public static float[] Click()
    {
        var env = new Envelope(0.0005f, 0.02f, 0f, 0.004f);
        var tick = Synth.Tone(1800f, 0.03f, Waveform.Triangle, env, 0.8f);
        var body = Synth.Tone(620f, 0.03f, Waveform.Sine, env, 0.6f);
        var noise = Synth.Noise(0.01f, new Envelope(0.0003f, 0.006f, 0f, 0.002f), 0.4f, 0.7f, seed: 7);
        return Synth.Normalize(Synth.Mix(tick, body, noise), 0.6f);
    }

    /// <summary>The winning jingle: a quick rising run, a sparkle and a bright major chord.</summary>
    public static float[] WinningJingle()
    {
        var output = new float[(int)(1.5f * Synth.SampleRate)];
        int[] run = [72, 76, 79, 84, 88];
        var pluck = new Envelope(0.002f, 0.14f, 0.3f, 0.04f);
        for (int i = 0; i < run.Length; i++)
            Synth.MixInto(output, Synth.Harmonics(N(run[i]), BellPartials, 0.2f, pluck, 0.8f), 0.085f * i);
        var chordEnv = new Envelope(0.01f, 0.25f, 0.6f, 0.4f);
        float at = 0.085f * run.Length;
        Synth.MixInto(output, Synth.Chord([N(72), N(76), N(79), N(84)], 1.0f, Waveform.Triangle, chordEnv, 0.9f), at);
        Synth.MixInto(output, Brass(N(84), 1.0f, chordEnv), at, 0.6f);
        Synth.MixInto(output, Synth.Harmonics(N(96), BellPartials, 0.5f, new Envelope(0.001f, 0.45f, 0f, 0.05f), 0.4f), at + 0.05f);
        return Synth.Normalize(output, 0.85f);
    }

    /// <summary>One footstep on tarmac: a dull thump with a gritty scuff; variants differ in pitch and grit.</summary>
    public static float[] Footstep(int variant)
    {
        var thump = Synth.Sweep(110f + 12f * variant, 55f, 0.09f, Waveform.Sine, new Envelope(0.002f, 0.08f, 0f, 0.01f));
        var scuff = Synth.Noise(0.07f, new Envelope(0.003f, 0.06f, 0f, 0.01f), 0.5f, 0.12f + 0.04f * variant, seed: 21 + variant);
        return Synth.Normalize(Synth.Mix(thump, scuff), 0.6f);
    }

    /// <summary>Rain on the road: a soft hiss with scattered drops, four seconds that loop without a seam.</summary>
    public static float[] RainLoop()
    {
        const float seconds = 4f;
        var hiss = Synth.LowPass(Synth.Noise(seconds, null, 0.5f, 0.7f, seed: 41), 6000f);
        var random = new Random(43);
        var drop = new Envelope(0.001f, 0.025f, 0f, 0.005f);
        for (var i = 0; i < 260; i++)
        {
            var at = (float)random.NextDouble() * (seconds - 0.05f);
            var tick = Synth.Noise(0.03f, drop, 0.25f + 0.35f * (float)random.NextDouble(), 0.9f, seed: 100 + i);
            Synth.MixInto(hiss, tick, at);
        }
        return Synth.Normalize(Seamless(hiss, 0.25f), 0.7f);
    }

    /// <summary>Wind: low rumbling noise whose strength swells and falls in gusts, six seconds that loop.</summary>
    public static float[] WindLoop()
    {
        const float seconds = 6f;
        var rumble = Synth.LowPass(Synth.LowPass(Synth.Noise(seconds, null, 1f, 0.5f, seed: 57), 700f), 500f);
        for (var i = 0; i < rumble.Length; i++)
        {
            var t = (float)i / Synth.SampleRate;
            // Whole cycles over the loop, so the gusts line up at the seam.
            var gust = 0.6f + 0.25f * MathF.Sin(MathF.Tau * t / seconds) + 0.15f * MathF.Sin(MathF.Tau * 3f * t / seconds + 1.3f);
            rumble[i] *= gust;
        }
        return Synth.Normalize(Seamless(rumble, 0.4f), 0.7f);
    }

    // Cross-fades the last fadeSeconds into the start, so that the clip loops without a click.
    private static float[] Seamless(float[] samples, float fadeSeconds)
    {
        var n = Math.Min(samples.Length / 2, (int)(fadeSeconds * Synth.SampleRate));
        var output = new float[samples.Length - n];
        Array.Copy(samples, output, output.Length);
        for (var i = 0; i < n; i++)
        {
            var k = (float)i / n;
            output[i] = samples[i] * k + samples[output.Length + i] * (1f - k);
        }
        return output;
    }

    // A bright brass-ish note: a saw softened by a low-pass.
    private static float[] Brass(float frequency, float seconds, Envelope envelope) =>
        Synth.LowPass(Synth.Tone(frequency, seconds, Waveform.Saw, envelope, 0.6f), frequency * 4f);

    // A muted trombone-like note whose pitch sags a little (and wobbles at vibratoHz when asked).
    private static float[] Sag(float frequency, float seconds, Envelope envelope, float vibratoHz)
    {
        var output = new float[(int)MathF.Round(seconds * Synth.SampleRate)];
        double phase = 0;
        for (int i = 0; i < output.Length; i++)
        {
            float t = (float)i / Synth.SampleRate;
            float bend = 1f - 0.03f * t / seconds;
            float wobble = vibratoHz > 0f ? 1f + 0.025f * MathF.Sin(2f * MathF.PI * vibratoHz * t) : 1f;
            phase += frequency * bend * wobble / Synth.SampleRate;
            phase -= Math.Floor(phase);
            output[i] = (float)(2.0 * phase - 1.0) * envelope.Evaluate(t, seconds);
        }
        return Synth.LowPass(output, frequency * 3f);
    }
}
