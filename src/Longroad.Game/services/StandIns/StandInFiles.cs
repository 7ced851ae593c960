using Longroad.Engine;
using Longroad.Engine.Storage;

namespace Longroad.Game.Services.StandIns;

internal static class StandInFiles
{
    /// <summary>Moves a file that cannot be read out of the way, keeping it for the player to inspect.</summary>
    public static void SetAside(string path, string reason)
    {
        var aside = AtomicFile.SetAside(path);
        Log.Error(aside != null
            ? $"{path} could not be read ({reason}); it was set aside as {aside} and defaults are used."
            : $"{path} could not be read ({reason}); defaults are used.");
    }
}
