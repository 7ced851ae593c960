namespace Longroad.Engine.Audio;

internal static class PcmConvert
{
    public static short ToInt16(float sample)
    {
        // Scale as the reader does (by 32768) so a round trip only adds rounding; full scale clamps.
        float scaled = sample * 32768f;
        if (scaled >= 32767f) return short.MaxValue;
        if (scaled <= -32768f) return short.MinValue;
        return (short)MathF.Round(scaled);
    }
}
