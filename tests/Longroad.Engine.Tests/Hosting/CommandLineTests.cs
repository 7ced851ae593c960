/*
 * Checks that CommandLine turns arguments into options, refuses bad ones with a message and lists
 * them in its usage text. The game's own options go in through Extra, which the tests share.
 */
using Longroad.Engine.Hosting;

namespace Longroad.Engine.Tests.Hosting;

public sealed class CommandLineTests
{
    /// <summary>
    /// A null placeholder makes a flag without a value; the list on the second option limits what
    /// it accepts.
    /// </summary>
    private static readonly ExtraOption[] Extra =
    [
        new("autopilot", null, "plays itself"),
        new("ads", "MODE", "ad stand-in", ["always", "never"]),
    ];

    [Fact]
    public void ParsesEngineAndGameOptions()
    {
        var o = CommandLine.Parse(["--data-dir", "/tmp/x", "--width", "800", "--height", "600", "--frames", "5",
            "--screenshot", "a.png", "--scene", "1", "--seed", "-3", "--autopilot", "--ads", "never"], Extra);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal((800, 600, 5, 1, -3), (o.Width, o.Height, o.Frames!.Value, o.Scene!.Value, o.Seed!.Value));
        Assert.True(o.Flag("autopilot"));
        Assert.Equal("never", o.Value("ads"));
    }

    /// <summary>
    /// The last two cases use valid options in bad combinations: a screenshot without a frame
    /// count, and a screenshot in headless mode even with one.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--width")]
    [InlineData("--width", "wide")]
    [InlineData("--frames", "0")]
    [InlineData("--ads", "sometimes")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--headless", "--frames", "2", "--screenshot", "a.png")]
    public void RejectsBadOptionsWithAMessage(params string[] args)
    {
        var ex = Assert.Throws<LaunchOptionsException>(() => CommandLine.Parse(args, Extra));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    [Fact]
    public void UsageListsEveryOption()
    {
        var usage = CommandLine.Usage(Extra);
        foreach (var name in new[] { "--data-dir", "--width", "--height", "--fullscreen", "--frames", "--screenshot", "--headless", "--scene", "--seed", "--mic-file", "--help", "--autopilot", "--ads" })
            Assert.Contains(name, usage);
    }
}
