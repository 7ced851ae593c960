namespace Longroad.Engine.Hosting;

/// <summary>Options from the command line. The engine's own are fields; the game registers more.</summary>
public sealed class LaunchOptions
{
    public string? DataDir;
    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    public int? Frames;
    public string? Screenshot;
    public bool Headless;
    public int? Scene;
    public int? Seed;
    public string? MicFile;
    public bool Help;
    public bool Uncapped;

    /// <summary>Values of options registered by the game, by name without dashes (flags map to "true").</summary>
    public readonly Dictionary<string, string> Extra = new(StringComparer.Ordinal);

    public bool Flag(string name) => Extra.TryGetValue(name, out var v) && v == "true";
    public string? Value(string name) => Extra.TryGetValue(name, out var v) ? v : null;
}
