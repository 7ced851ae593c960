using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.UI;
using Longroad.Game.Tests.Screens;
using Longroad.Game.UI;
using StbImageSharp;
using Xunit.Abstractions;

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

/// <summary>
/// The HUD in a real window, written out for looking at and checked: every picture is a drawn frame, and
/// each shows what the HUD says is on screen at that moment (the coin balance, the open panel) where the
/// layout put it. CI runs it under Xvfb.
/// </summary>
public sealed class HudScreenshotTests : ScreensTestBase
{
    private readonly ITestOutputHelper _output;

    public HudScreenshotTests(ITestOutputHelper output) => _output = output;

    [ShotsFact]
    public void TheHudIsPhotographedInEachMoment()
    {
        var folder = Environment.GetEnvironmentVariable(ShotsFactAttribute.FolderVariable)!;
        var size = (Environment.GetEnvironmentVariable("LONGROAD_HUD_SIZE") ?? "1280x720").Split('x');
        int width = int.Parse(size[0]), height = int.Parse(size[1]);
        UiSetup.Register();
        var suffix = $"{width}x{height}";
        DesktopHost.Run(new LaunchOptions { Width = width, Height = height, Frames = 400 }, () => HudShowcase.Build(folder, suffix));
        var pictures = new Dictionary<string, ImageResult>();
        foreach (var shot in HudShowcase.Shots)
        {
            var file = new FileInfo(Path.Combine(folder, $"hud-{shot}-{suffix}.png"));
            Assert.True(file.Exists, file.FullName + " was not written");
            Assert.True(file.Length > 20_000, file.FullName + " looks blank");
            using var stream = file.OpenRead();
            var picture = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
            Assert.Equal((width, height), (picture.Width, picture.Height));
            Assert.True(DistinctColours(picture) >= 64, $"{file.Name} is nearly one flat colour");
            pictures[shot] = picture;
        }
        Assert.Empty(Errors);

        Assert.Equal(HudShowcase.Shots.Length, HudShowcase.Expected.Count);
        foreach (var e in HudShowcase.Expected)
        {
            var share = ShareOfColour(pictures[e.Shot], e.Area, e.Color);
            _output.WriteLine($"{e.Shot}: {e.What} at {e.Area}: {share:P0} of the area in its colour (at least {e.Share:P0})");
            Assert.True(share >= e.Share, $"{e.Shot}: {e.What} at {e.Area} has its colour in {share:P0} of the area, expected {e.Share:P0}");
        }
        // The check tells a panel from the scene: where the options card was, the driving picture shows none.
        var card = HudShowcase.Expected.Single(e => e.Shot == "options" && e.Share > 0.1f);
        var without = ShareOfColour(pictures["driving"], card.Area, card.Color);
        _output.WriteLine($"driving: the options card's area is {without:P0} in the card's colour");
        Assert.True(without < card.Share / 2);
    }

    private static int DistinctColours(ImageResult picture)
    {
        var seen = new HashSet<int>();
        var data = picture.Data;
        for (var i = 0; i + 2 < data.Length; i += 3 * 7) seen.Add(data[i] << 16 | data[i + 1] << 8 | data[i + 2]);
        return seen.Count;
    }

    /// <summary>Share of the sampled pixels in <paramref name="area"/> within a small distance of <paramref name="colour"/>.</summary>
    private static float ShareOfColour(ImageResult picture, Rect area, Color colour)
    {
        int r = (int)(colour.R * 255f), g = (int)(colour.G * 255f), b = (int)(colour.B * 255f);
        int x0 = Math.Clamp((int)area.X, 0, picture.Width - 1), x1 = Math.Clamp((int)(area.X + area.Width), 1, picture.Width);
        int y0 = Math.Clamp((int)area.Y, 0, picture.Height - 1), y1 = Math.Clamp((int)(area.Y + area.Height), 1, picture.Height);
        int near = 0, total = 0;
        for (var y = y0; y < y1; y += 2)
        {
            for (var x = x0; x < x1; x += 2)
            {
                var i = (y * picture.Width + x) * 3;
                total++;
                if (Math.Abs(picture.Data[i] - r) <= 28 && Math.Abs(picture.Data[i + 1] - g) <= 28 && Math.Abs(picture.Data[i + 2] - b) <= 28) near++;
            }
        }
        return total == 0 ? 0f : near / (float)total;
    }
}
