using Longroad.Engine.Hosting;

namespace Longroad.Engine.Audio;

/// <summary>The ears of the game: one volume over everything, and a pause for everything.</summary>
public static class AudioListener
{
    private static float _volume = 1f;

    /// <summary>Overall linear gain applied after the mixer groups (0..1, as the options sliders set it).</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>
    /// While true every source stands still where it is (sources marked to ignore the listener's
    /// pause go on); new sounds wait too. Clearing it resumes them all.
    /// </summary>
    public static bool Pause { get; set; }

    [ResetOnStart]
    internal static void Reset()
    {
        _volume = 1f;
        Pause = false;
    }
}
