using Longroad.Game.Core;

namespace Longroad.Game.Track.Content;

/// <summary>An authored theme file that cannot be used; the message names the file, the entry and the field.</summary>
public sealed class TrackContentException(string file, string entry, string field, string problem, Exception? inner = null)
    : ContentException(Compose(file, entry, field, problem), file, entry, field, inner)
{
    private static string Compose(string file, string entry, string field, string problem)
    {
        var where = file;
        if (entry.Length > 0) where += $", {entry}";
        if (field.Length > 0) where += $", field '{field}'";
        return $"Track content {where}: {problem}";
    }
}
