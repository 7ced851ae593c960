namespace Longroad.Engine.Hosting;

/// <summary>What game code may ask of the application as a whole.</summary>
public static class App
{
    // Written from a signal handler's thread, read by the frame loop.
    private static volatile bool _quitRequested;

    /// <summary>Set once something asked the app to close; the host quits at the end of the frame.</summary>
    public static bool QuitRequested => _quitRequested;

    public static bool IsPaused { get; internal set; }

    /// <summary>Screen (window back buffer) size in pixels; the hosts keep it current.</summary>
    public static int ScreenWidth { get; set; } = 1280;

    public static int ScreenHeight { get; set; } = 720;

    public static void RequestQuit() => _quitRequested = true;

    [ResetOnStart(ResetOnStartAttribute.Core + 800)]
    internal static void Reset()
    {
        _quitRequested = false;
        IsPaused = false;
        ScreenWidth = 1280;
        ScreenHeight = 720;
    }
}
