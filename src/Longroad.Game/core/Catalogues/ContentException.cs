namespace Longroad.Game.Core;

/// <summary>An authored content file that cannot be used; says which file, entry and field.</summary>
public abstract class ContentException(string message, string file, string entry, string field, Exception? inner)
    : Exception(message, inner)
{
    public string File { get; } = file;

    /// <summary>The entry in error, e.g. "carInforList[3]", or "" when the whole file is in error.</summary>
    public string Entry { get; } = entry;

    /// <summary>The field in error, or "" when the entry as a whole is.</summary>
    public string Field { get; } = field;
}
