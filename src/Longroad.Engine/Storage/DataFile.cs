using System.Globalization;
using System.Runtime.InteropServices;

namespace Longroad.Engine.Storage;

/// <summary>What <see cref="DataFile.Read"/> found at a path.</summary>
public enum DataFileStatus
{
    /// <summary>Nothing there: the normal first run.</summary>
    Missing,

    /// <summary>A regular file within the size limit; its bytes are in <see cref="DataFileContent.Bytes"/>.</summary>
    Read,

    /// <summary>Something that is not a readable data file (a pipe, a device, a directory, too large, an I/O error).</summary>
    Refused,
}

/// <summary>The outcome of reading one data file.</summary>
public readonly record struct DataFileContent(DataFileStatus Status, byte[] Bytes, string Problem)
{
    public bool IsRead => Status == DataFileStatus.Read;
}

/// <summary>
/// The one way the game reads its files from the data directory. It refuses what is not a regular file
/// (a pipe would block the game for good, a link to a device never ends) and stops at a size limit while
/// reading rather than trusting the size the file system reports; a file that is refused or fails to
/// parse is moved aside unchanged with <see cref="SetAside"/>.
/// </summary>
public static partial class DataFile
{
    /// <summary>Limit for small settings files: far beyond any real one.</summary>
    public const long SettingsMaxBytes = 1024 * 1024;

    /// <summary>Reads the whole file at <paramref name="path"/> if it is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static DataFileContent Read(string path, long maxBytes)
    {
        var kind = KindOf(path);
        if (kind == FileKind.Missing) return new(DataFileStatus.Missing, [], "");
        if (kind != FileKind.Regular) return Refuse($"it is {Describe(kind)}, not a regular file");
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            using var buffer = new MemoryStream();
            var chunk = new byte[64 * 1024];
            while (true)
            {
                var n = fs.Read(chunk, 0, chunk.Length);
                if (n == 0) break;
                if (buffer.Length + n > maxBytes) return Refuse($"it is larger than {maxBytes.ToString("N0", CultureInfo.InvariantCulture)} bytes");
                buffer.Write(chunk, 0, n);
            }
            return new(DataFileStatus.Read, buffer.ToArray(), "");
        }
        catch (FileNotFoundException)
        {
            return new(DataFileStatus.Missing, [], "");
        }
        catch (DirectoryNotFoundException)
        {
            return new(DataFileStatus.Missing, [], "");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Refuse("it could not be read: " + ex.Message);
        }

        static DataFileContent Refuse(string problem) => new(DataFileStatus.Refused, [], problem);
    }

    /// <summary>True when something (a file, a directory, a pipe, a dangling link) sits at <paramref name="path"/>.</summary>
    public static bool Exists(string path) => KindOf(path) != FileKind.Missing || IsDanglingLink(path);

    /// <summary>True when <paramref name="path"/> is a regular file (after following links).</summary>
    public static bool IsRegularFile(string path) => KindOf(path) == FileKind.Regular;

    /// <summary>
    /// Moves what sits at <paramref name="path"/> out of the way, unchanged, as "name.broken-YYYYMMDD-HHMMSS",
    /// and logs one error line: "<paramref name="what"/> path is unreadable (problem); kept it as … and
    /// <paramref name="fallback"/>." Returns the new path, or null when it could not be moved.
    /// </summary>
    public static string? SetAside(string path, string what, string problem, string fallback)
    {
        var aside = MoveAside(path);
        var kept = aside != null ? $"kept it as {Path.GetFileName(aside)}" : "could not move it aside";
        Log.Error($"{what} {path} is unreadable ({problem}); {kept} and {fallback}.");
        return aside;
    }

    /// <summary>Writes <paramref name="bytes"/> (a file's content as it was read) beside it as a broken copy and logs one line.</summary>
    public static string? KeepCopy(string path, ReadOnlySpan<byte> bytes, string what, string problem, string fallback)
    {
        string? copy = null;
        try
        {
            copy = FreeAsideName(path);
            AtomicFile.WriteAllBytes(copy, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            copy = null;
        }
        var kept = copy != null ? $"kept a copy as {Path.GetFileName(copy)}" : "could not keep a copy";
        Log.Error($"{what} {path} is unreadable ({problem}); {kept} and {fallback}.");
        return copy;
    }

    internal static string? MoveAside(string path)
    {
        try
        {
            var target = FreeAsideName(path);
            if (KindOf(path) == FileKind.Directory) Directory.Move(path, target);
            else File.Move(path, target);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not set aside {path}: {ex.Message}");
            return null;
        }
    }

    private static string FreeAsideName(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.broken-{stamp}";
        for (var i = 1; Exists(target); i++) target = $"{path}.broken-{stamp}-{i}";
        return target;
    }

    // ---- what sits at a path ----

    internal enum FileKind { Missing, Regular, Directory, Pipe, CharacterDevice, BlockDevice, Socket, Other }

    private static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a directory",
        FileKind.Pipe => "a named pipe",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        _ => "a special file",
    };

    internal static FileKind KindOf(string path)
    {
        // No file system has a name with a NUL in it (and the native call would cut it short there).
        if (path.Length == 0 || path.Contains('\0', StringComparison.Ordinal)) return FileKind.Missing;
        if (OperatingSystem.IsLinux() && TryStatKind(path, out var kind)) return kind;
        // Elsewhere the managed view is what there is: directories and devices are told apart, the size
        // limit of the read covers the rest.
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? FileKind.CharacterDevice : FileKind.Regular;
    }

    private static bool IsDanglingLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    // statx has one layout on every Linux architecture (unlike stat), so it can be called directly.
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;
    private const int ELOOP = 40;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, Span<byte> buffer);

    private static bool TryStatKind(string path, out FileKind kind)
    {
        kind = FileKind.Missing;
        Span<byte> buffer = stackalloc byte[256];
        int result;
        try
        {
            result = Statx(AtFdCwd, path, 0, StatxType, buffer);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        if (result != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR or ELOOP) return true;
            return false;
        }
        var mode = MemoryMarshal.Read<ushort>(buffer[ModeOffset..]);
        kind = (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.Pipe,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
        return true;
    }
}
