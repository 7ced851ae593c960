using System.Diagnostics;

namespace Longroad.Tests.Shared;

/// <summary>Puts the things a data file can be replaced by (pipes, device links, directories) at a path.</summary>
internal static class SpecialFiles
{
    public static bool Supported => OperatingSystem.IsLinux();

    /// <summary>The kinds <see cref="Make"/> knows, by name.</summary>
    public static readonly string[] Kinds = ["fifo", "dev-zero", "dev-urandom", "directory", "dangling-link"];

    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo": MakeFifo(path); break;
            case "dev-zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "dev-urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "directory": Directory.CreateDirectory(path); break;
            case "dangling-link": File.CreateSymbolicLink(path, path + ".nowhere"); break;
            default: throw new ArgumentException(kind, nameof(kind));
        }
    }

    public static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new IOException($"mkfifo {path} failed");
    }
}
