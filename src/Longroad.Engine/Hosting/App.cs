namespace Longroad.Engine.Hosting;

/// <summary>What game code may ask of the application as a whole.</summary>
public static class App
{
    // Written from a signal handler's thread, read by the frame loop.
    private static volatile bool _quitRequested;

    /// <summary>Set once something asked the app to close; the host quits at the end of the frame.</summary>
    public static bool QuitRequested => _quitRequested;

    /// <summary>The app is paused: its window lost the focus or was minimised.</summary>
    public static bool IsPaused { get; internal set; }

    /// <summary>The window is minimised: the app is in the background, not merely behind another window.</summary>
    public static bool IsMinimized { get; internal set; }

    /// <summary>The current pause, or the last one once it has ended, included minimising. A resume after it is a
    /// return to the foreground; a resume after a mere focus loss (another window in front) is not.</summary>
    public static bool PauseIncludedMinimize { get; internal set; }

    /// <summary>True only while the resume of a window restored from minimised is broadcast: the one moment that
    /// is a return to the foreground (a resume sent by anything else, such as an ad card closing, is not).</summary>
    public static bool IsReturningToForeground { get; private set; }

    /// <summary>Raised after the pause moment has been broadcast (true: paused, false: resumed).</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>The host reports the window's focus and minimised state; the pause moment is broadcast on a change.</summary>
    internal static void SetWindowState(bool focused, bool minimized)
    {
        bool paused = !focused || minimized;
        if (minimized && !IsMinimized) PauseIncludedMinimize = true;
        IsMinimized = minimized;
        if (paused == IsPaused) return;
        if (paused && !minimized) PauseIncludedMinimize = false;
        IsPaused = paused;
        IsReturningToForeground = !paused && PauseIncludedMinimize;
        Log.Info(paused ? (minimized ? "Window minimised: paused" : "Window lost the focus: paused")
            : IsReturningToForeground ? "Window restored: back in the foreground" : "Window has the focus again");
        try
        {
            EngineLoop.NotifyPause(paused);
            PauseChanged?.Invoke(paused);
        }
        finally
        {
            IsReturningToForeground = false;
        }
    }

    /// <summary>Screen (window back buffer) size in pixels; the hosts keep it current.</summary>
    public static int ScreenWidth { get; set; } = 1280;

    public static int ScreenHeight { get; set; } = 720;

    public static void RequestQuit() => _quitRequested = true;

    [ResetOnStart(ResetOnStartAttribute.Core + 800)]
    internal static void Reset()
    {
        _quitRequested = false;
        IsPaused = false;
        IsMinimized = false;
        PauseIncludedMinimize = false;
        IsReturningToForeground = false;
        PauseChanged = null;
        ScreenWidth = 1280;
        ScreenHeight = 720;
    }
}
