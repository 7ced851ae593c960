namespace Longroad.Engine.Storage;

/// <summary>
/// The persistent data directory: saves, settings and logs. XDG data home on Linux
/// ($XDG_DATA_HOME/longroad or ~/.local/share/longroad), the application-data folder elsewhere, or the
/// directory given with --data-dir.
/// </summary>
public static class DataPaths
{
    private static string? _dataDirectory;

    public const string AppFolderName = "longroad";

    public static string DataDirectory
    {
        get => _dataDirectory ??= DefaultDirectory();
        set => _dataDirectory = Path.GetFullPath(value);
    }

    public static string DefaultDirectory()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", AppFolderName);
        }
        if (OperatingSystem.IsMacOS())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, "Library", "Application Support", "Longroad");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Longroad");
    }

    public static string LogFile => Path.Combine(DataDirectory, "longroad.log");
    public static string PreferencesFile => Path.Combine(DataDirectory, "settings.json");

    internal static void Reset() => _dataDirectory = null;
}
