namespace Longroad.Engine.Audio;

/// <summary>
/// An attack–decay–sustain–release gain curve. Attack, decay and release are seconds; sustain is
/// the level (0..1) held between the decay and the release. The release takes the last
/// <see cref="Release"/> seconds of the sound, so a note's length includes its tail.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Full level throughout, with 2 ms ramps so the edges do not click.</summary>
    public static readonly Envelope Flat = new(0.002f, 0f, 1f, 0.002f);

    /// <summary>Fast attack, quick fall to silence: plucks, chimes, clicks.</summary>
    public static readonly Envelope Pluck = new(0.003f, 0.25f, 0f, 0.01f);

    /// <summary>Soft attack, held level, soft end: pads and held notes.</summary>
    public static readonly Envelope Pad = new(0.05f, 0.1f, 0.7f, 0.15f);

    /// <summary>Gain at <paramref name="t"/> seconds into a sound <paramref name="duration"/> seconds long.</summary>
    public float Evaluate(float t, float duration)
    {
        if (t < 0f || t > duration) return 0f;
        float level;
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Decay) level = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        else level = Sustain;
        float untilEnd = duration - t;
        if (Release > 0f && untilEnd < Release) level *= untilEnd / Release;
        return level;
    }
}
