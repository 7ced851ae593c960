using Longroad.Engine.Audio;

namespace Longroad.Engine.Tweens;

/// <summary>Volume fades. The source is the tween's target: <c>Tweens.Kill(source)</c> stops its fades,
/// and destroying it stops them quietly.</summary>
public static class AudioTweens
{
    /// <summary>Fades the source's volume to <paramref name="end"/> (0..1); the clip keeps playing.</summary>
    public static Tween VolumeTo(this AudioSource source, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Tweens.To(() => source.Volume, v => source.Volume = v, end, duration).SetTarget(source);
    }

    /// <summary>Kills this source's tweens; returns how many.</summary>
    public static int KillTweens(this AudioSource source, bool complete = false) => Tweens.Kill(source, complete);
}
