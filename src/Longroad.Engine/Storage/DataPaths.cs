namespace Longroad.Engine.Storage;

/// <summary>
/// The persistent data directory: saves, settings and logs. XDG data home on Linux
/// ($XDG_DATA_HOME/folder or ~/.local/share/folder), the application-data folder elsewhere, or the
/// directory given with --data-dir. The game names its folder and log file with <see cref="Configure"/>.
/// </summary>
public static class DataPaths
{
    private static string? _dataDirectory;

    /// <summary>The folder under the XDG data home (Linux), lower case by custom.</summary>
    public static string FolderName { get; private set; } = "game";

    /// <summary>The folder under the application-data folder (macOS, Windows).</summary>
    public static string DisplayFolderName { get; private set; } = "Game";

    /// <summary>The diagnostic log's file name in the data directory.</summary>
    public static string LogFileName { get; private set; } = "game.log";

    /// <summary>Names the game's data folder and log file; call before the data directory is first used.</summary>
    public static void Configure(string folderName, string displayFolderName, string logFileName)
    {
        FolderName = folderName;
        DisplayFolderName = displayFolderName;
        LogFileName = logFileName;
    }

    /// <summary>
    /// The directory in use. Without --data-dir and without a home directory there is none: reading it
    /// then throws <see cref="DataDirectoryException"/>, which the executable turns into a message
    /// (check <see cref="DefaultDirectory()"/> first to avoid it).
    /// </summary>
    public static string DataDirectory
    {
        get => _dataDirectory ??= DefaultDirectory() ?? throw new DataDirectoryException(NoHomeMessage);
        set => _dataDirectory = Path.GetFullPath(value);
    }

    public const string NoHomeMessage =
        "there is no home directory to keep saves and settings in (HOME is not set); give one with --data-dir DIR";

    /// <summary>The platform's data directory for this user, or null when there is no home to put it in.</summary>
    public static string? DefaultDirectory() =>
        DefaultDirectory(Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    /// <summary>
    /// The rule behind <see cref="DefaultDirectory()"/>: only absolute directories count, so a missing
    /// home never turns into a folder relative to wherever the game was started.
    /// </summary>
    internal static string? DefaultDirectory(string? xdgDataHome, string? home, string? localAppData)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (IsAbsolute(xdgDataHome)) return Path.Combine(xdgDataHome!, FolderName);
            return IsAbsolute(home) ? Path.Combine(home!, ".local", "share", FolderName) : null;
        }
        if (OperatingSystem.IsMacOS())
            return IsAbsolute(home) ? Path.Combine(home!, "Library", "Application Support", DisplayFolderName) : null;
        return IsAbsolute(localAppData) ? Path.Combine(localAppData!, DisplayFolderName) : null;
    }

    // The file system's root is what the runtime answers for a user with neither HOME nor a passwd home:
    // never a place for one player's saves.
    private static bool IsAbsolute(string? path) =>
        !string.IsNullOrWhiteSpace(path) && Path.IsPathFullyQualified(path) && Path.GetPathRoot(path) != Path.TrimEndingDirectorySeparator(path);

    public static string LogFile => Path.Combine(DataDirectory, LogFileName);
    public static string PreferencesFile => Path.Combine(DataDirectory, "settings.json");

    internal static void Reset() => _dataDirectory = null;
}

/// <summary>There is no data directory to use (no home and no --data-dir).</summary>
public sealed class DataDirectoryException(string message) : Exception(message);
