namespace Longroad.Engine.Audio;

/// <summary>
/// One clip sounding on one channel. Voices are pooled by the mixer; everything a player can change
/// while it sounds (volume, pitch, loop, pause, group) is read live from the owning channel.
/// </summary>
internal sealed class Voice
{
    public SoundChannel Owner = null!;
    public AudioClip Clip = null!;

    /// <summary>Read position in clip frames (fractional: pitch and rate conversion step through it).</summary>
    public double Position;

    public bool OneShot;
    public float VolumeScale = 1f;
    public bool Active;

    /// <summary>Gains applied at the end of the last mix, ramped from so that changes do not click.</summary>
    public float LastLeft, LastRight;
    public bool HasMixed;

    /// <summary>Order of starting, to pick the oldest voice when the pool is full.</summary>
    public long StartOrder;
}
