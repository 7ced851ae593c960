using System.Text;

namespace Longroad.Engine;

/// <summary>
/// Diagnostic lines: ordinary and error, nothing else. Lines go to the console and, once a file is
/// attached, to the log file in the data directory. Tests can capture lines through <see cref="Lines"/>.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Raised for every line (after it is written); the bool is true for errors.</summary>
    public static event Action<string, bool>? Written;

    /// <summary>Whether lines are echoed to the console (tests switch it off).</summary>
    public static bool Console { get; set; } = true;

    public static int ErrorCount { get; private set; }

    public static void Info(string message) => Write(message, false);

    public static void Error(string message) => Write(message, true);

    public static void Error(string message, Exception ex) => Write($"{message}: {ex.GetType().Name}: {ex.Message}", true);

    /// <summary>Starts appending to a log file (the previous run's file is kept as .old).</summary>
    public static void AttachFile(string path)
    {
        lock (Gate)
        {
            DetachFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (File.Exists(path)) File.Move(path, path + ".old", overwrite: true);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _file = null;
                System.Console.Error.WriteLine($"[error] cannot open log file {path}: {ex.Message}");
            }
        }
    }

    public static void DetachFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    /// <summary>Forgets the error count (tests).</summary>
    public static void ResetCounters() => ErrorCount = 0;

    private static void Write(string message, bool error)
    {
        lock (Gate)
        {
            if (error) ErrorCount++;
            var line = error ? "[error] " + message : message;
            if (Console)
            {
                if (error) System.Console.Error.WriteLine(line);
                else System.Console.WriteLine(line);
            }
            try
            {
                _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it.
            }
        }
        Written?.Invoke(message, error);
    }
}
