using System.Diagnostics;

namespace Longroad.Game.Tests.EndToEnd;

/// <summary>
/// A test that mounts a small tmpfs to play on a full disk. Where this process may not mount (not root,
/// no mount command, not Linux) the test is reported as skipped rather than passing without a check.
/// </summary>
public sealed class MountFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> WhyNot = new(Probe);

    public MountFactAttribute()
    {
        if (WhyNot.Value is { } reason) Skip = reason;
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux to mount a tmpfs";
        var dir = Path.Combine(Path.GetTempPath(), "longroad-mount-probe-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            if (Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir) != 0) return "needs the right to mount a tmpfs (root)";
            Run("umount", dir);
            return null;
        }
        finally
        {
            try { Directory.Delete(dir); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    internal static int Run(string command, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(command, args) { UseShellExecute = false, RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
