namespace Longroad.Game.Tests.Screens;

/// <summary>A test that needs Linux (here: OpenAL Soft's wave-file driver and libc's setenv); skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux (OpenAL Soft's wave-file driver and libc's setenv)";
    }
}
