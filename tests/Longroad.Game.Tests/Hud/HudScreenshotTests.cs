using Longroad.Engine.Hosting;
using Longroad.Game.Tests.Screens;
using Longroad.Game.UI;

namespace Longroad.Game.Tests.Hud;

/// <summary>
/// Runs only where a display is and LONGROAD_HUD_SHOTS names a folder for the pictures; LONGROAD_HUD_SIZE
/// (1280x720 by default) picks the window size, one size per run because a process opens one window.
/// </summary>
public sealed class ShotsFactAttribute : FactAttribute
{
    public const string FolderVariable = "LONGROAD_HUD_SHOTS";

    public ShotsFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable(FolderVariable)))
            Skip = $"needs a display and {FolderVariable} (xvfb-run -a -s \"-screen 0 1920x1080x24\" with {FolderVariable}=DIR)";
    }
}

/// <summary>The HUD in a real window at both window sizes, written out for looking at.</summary>
public sealed class HudScreenshotTests : ScreensTestBase
{
    [ShotsFact]
    public void TheHudIsPhotographedInEachMoment()
    {
        var folder = Environment.GetEnvironmentVariable(ShotsFactAttribute.FolderVariable)!;
        var size = (Environment.GetEnvironmentVariable("LONGROAD_HUD_SIZE") ?? "1280x720").Split('x');
        int width = int.Parse(size[0]), height = int.Parse(size[1]);
        UiSetup.Register();
        var suffix = $"{width}x{height}";
        DesktopHost.Run(new LaunchOptions { Width = width, Height = height, Frames = 400 }, () => HudShowcase.Build(folder, suffix));
        foreach (var shot in HudShowcase.Shots)
        {
            var file = new FileInfo(Path.Combine(folder, $"hud-{shot}-{suffix}.png"));
            Assert.True(file.Exists, file.FullName + " was not written");
            Assert.True(file.Length > 20_000, file.FullName + " looks blank");
        }
        Assert.Empty(Errors);
    }
}
