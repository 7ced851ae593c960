namespace Longroad.Game.Core;

/// <summary>An authored catalogue file that is missing, unreadable or breaks a rule; names the file, entry and field.</summary>
public sealed class CatalogueException(string file, string entry, string field, string problem, Exception? inner = null)
    : ContentException(Describe(file, entry, field, problem), file, entry, field, inner)
{
    private static string Describe(string file, string entry, string field, string problem)
    {
        var where = file;
        if (entry.Length > 0) where += ": " + entry;
        if (field.Length > 0) where += $": field '{field}'";
        return where + ": " + problem;
    }
}
