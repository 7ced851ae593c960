using System.Text;

namespace Longroad.Engine.Storage;

/// <summary>
/// Writes a whole file so that a crash or a full disk never leaves it torn: the bytes go to a temporary
/// file in the same directory, are flushed to disk, and the temporary file then replaces the target.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = TemporaryFor(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Like <see cref="WriteAllBytes"/>, but the content is written by <paramref name="write"/> straight into
    /// the temporary file, so a large file never has to be held in memory whole. The file is flushed to disk
    /// before it replaces the target; if <paramref name="write"/> throws, the target is left as it was.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var temp = TemporaryFor(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, StreamBufferSize))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    // Small writes gather here; a writer handing over larger chunks goes past it straight to the file.
    private const int StreamBufferSize = 16 * 1024;

    private static string TemporaryFor(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
    }

    /// <summary>
    /// Deletes temporary files that a write of an earlier run left behind when it was killed
    /// (".name.PID.GUID.tmp" whose process is gone), in <paramref name="directory"/> and its subfolders
    /// down to <paramref name="depth"/> levels. Returns how many went.
    /// </summary>
    public static int ClearStaleTemporaryFiles(string directory, int depth = 1)
    {
        var cleared = 0;
        try
        {
            if (!Directory.Exists(directory)) return 0;
            foreach (var file in Directory.EnumerateFiles(directory, ".*.tmp"))
            {
                if (!IsStaleTemporary(Path.GetFileName(file))) continue;
                TryDelete(file);
                if (!File.Exists(file)) cleared++;
            }
            if (depth > 0)
                foreach (var sub in Directory.EnumerateDirectories(directory))
                    cleared += ClearStaleTemporaryFiles(sub, depth - 1);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left-over temporary files are harmless; the next start tries again.
        }
        return cleared;
    }

    /// <summary>True for our own temporary name whose writer process is no longer running.</summary>
    internal static bool IsStaleTemporary(string fileName)
    {
        // .{name}.{pid}.{32 hex digits}.tmp
        if (!fileName.StartsWith('.') || !fileName.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var parts = fileName[..^4].Split('.');
        if (parts.Length < 4) return false;
        var guid = parts[^1];
        if (guid.Length != 32 || !Guid.TryParseExact(guid, "N", out _)) return false;
        if (!int.TryParse(parts[^2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)) return false;
        return pid != Environment.ProcessId && !IsRunning(pid);
    }

    private static bool IsRunning(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists($"/proc/{pid}");
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The temp file is harmless; the next write uses a fresh name.
        }
    }
}
