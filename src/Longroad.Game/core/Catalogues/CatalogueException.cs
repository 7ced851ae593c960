namespace Longroad.Game.Core;

/// <summary>An authored catalogue file that is missing, unreadable or breaks a rule; names the file, entry and field.</summary>
public sealed class CatalogueException : Exception
{
    public CatalogueException(string file, string entry, string field, string problem, Exception? inner = null)
        : base(Describe(file, entry, field, problem), inner)
    {
        File = file;
        Entry = entry;
        Field = field;
    }

    public string File { get; }

    /// <summary>The entry in error, e.g. "carInforList[3]", or "" when the whole file is in error.</summary>
    public string Entry { get; }

    /// <summary>The field in error, or "" when the entry as a whole is.</summary>
    public string Field { get; }

    private static string Describe(string file, string entry, string field, string problem)
    {
        var where = file;
        if (entry.Length > 0) where += ": " + entry;
        if (field.Length > 0) where += $": field '{field}'";
        return where + ": " + problem;
    }
}
