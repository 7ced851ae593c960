using Longroad.Engine.Hosting;

namespace Longroad.Engine.Audio;

/// <summary>
/// The mixer groups of the game: "Master" at the root, with "Music" and "Effects" beneath it, and
/// any further group the game asks for. A source without a group plays through Master.
/// </summary>
public static class AudioMixer
{
    private static readonly List<AudioMixerGroup> All = [];

    static AudioMixer() => Reset();

    public static AudioMixerGroup Master { get; private set; } = null!;

    public static AudioMixerGroup Music { get; private set; } = null!;

    public static AudioMixerGroup Effects { get; private set; } = null!;

    public static IReadOnlyList<AudioMixerGroup> Groups => All;

    /// <summary>The group with this name (case-insensitive), or null.</summary>
    public static AudioMixerGroup? Find(string name)
    {
        foreach (var g in All)
            if (string.Equals(g.Name, name, StringComparison.OrdinalIgnoreCase)) return g;
        return null;
    }

    /// <summary>The group with this name, created under <paramref name="parent"/> (Master when null) if it does not exist yet.</summary>
    public static AudioMixerGroup Group(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var found = Find(name);
        if (found != null) return found;
        var group = new AudioMixerGroup(name, parent ?? Master);
        All.Add(group);
        return group;
    }

    /// <summary>Back to the three standard groups at full volume (tests, and a fresh start).</summary>
    [ResetOnStart]
    internal static void Reset()
    {
        All.Clear();
        Master = new AudioMixerGroup("Master", null);
        All.Add(Master);
        Music = Group("Music");
        Effects = Group("Effects");
    }
}
