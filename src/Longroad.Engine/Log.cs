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
    private static string _filePath = "";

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
                AttachStream(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _file = null;
                System.Console.Error.WriteLine($"[error] cannot open log file {path}: {ex.Message}");
            }
        }
    }

    /// <summary>Starts writing to <paramref name="stream"/> (named <paramref name="path"/> in messages); the file path of <see cref="AttachFile"/>.</summary>
    internal static void AttachStream(Stream stream, string path)
    {
        lock (Gate)
        {
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            _filePath = path;
        }
    }

    public static void DetachFile()
    {
        lock (Gate)
        {
            var file = _file;
            _file = null;
            if (file == null) return;
            try
            {
                // Disposing flushes what is still buffered: on a full disk that throws once more.
                file.Dispose();
            }
            catch (IOException)
            {
            }
        }
    }

    // The first failed write ends file logging for the run, with one line on standard error; the lines
    // go on reaching the console.
    private static void DropFile(IOException ex)
    {
        var path = _filePath;
        DetachFile();
        try
        {
            System.Console.Error.WriteLine($"[error] log file {path} cannot be written ({ex.Message}); further lines go to the console only");
        }
        catch (IOException)
        {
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
            catch (IOException ex)
            {
                // A full disk must not take the game down with it.
                DropFile(ex);
            }
        }
        Written?.Invoke(message, error);
    }
}
