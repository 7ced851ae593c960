namespace Longroad.Engine.Audio;

/// <summary>
/// A named bus that sources play through. Its volume multiplies with its parent's, up to
/// <see cref="AudioMixer.Master"/>, so turning down "Music" leaves effects alone while Master
/// turns down everything.
/// </summary>
public sealed class AudioMixerGroup
{
    private float _volume = 1f;

    internal AudioMixerGroup(string name, AudioMixerGroup? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>Linear gain, 0 (silent) and up; 1 leaves the sound as it is.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : 1f;
    }

    /// <summary>The same gain in decibels (0 dB = 1; −80 dB and below is silence).</summary>
    public float VolumeDecibels
    {
        get => _volume <= 0f ? -80f : MathF.Max(-80f, 20f * MathF.Log10(_volume));
        set => Volume = value <= -80f ? 0f : MathF.Pow(10f, value / 20f);
    }

    public bool Mute { get; set; }

    /// <summary>The gain a sound routed here finally gets from the groups (listener volume aside).</summary>
    public float EffectiveVolume
    {
        get
        {
            float gain = 1f;
            for (var g = this; g != null; g = g.Parent)
            {
                if (g.Mute) return 0f;
                gain *= g._volume;
            }
            return gain;
        }
    }

    public override string ToString() => Parent == null ? Name : $"{Parent}/{Name}";
}
