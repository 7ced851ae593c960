using Longroad.Engine.Storage;

namespace Longroad.Game.Vehicle.Ghost;

/// <summary>
/// The options switch of the ghost: on, the best run of a stretch drives beside the player and the split
/// shows at each checkpoint; off, neither. Remembered in the settings file; on unless switched off.
/// </summary>
public static class GhostSettings
{
    public const string Key = "Ghost";

    public static bool Enabled => Preferences.GetInt(Key, 1) != 0;

    public static void SetEnabled(bool on)
    {
        Preferences.SetInt(Key, on ? 1 : 0);
        Preferences.Save();
    }
}
