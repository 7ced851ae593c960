namespace Longroad.Engine.Hosting;

/// <summary>Runs the game in a real window until it is closed or its frame count is reached.</summary>
public static class DesktopHost
{
    /// <summary>
    /// Opens the window and runs. <paramref name="onReady"/> runs once the graphics device exists and
    /// before the first frame: load the first scene there. <paramref name="title"/> is the window's title
    /// (the game's name; the engine's own name when none is given).
    /// </summary>
    public static void Run(LaunchOptions options, Action onReady, string title = EngineInfo.Name)
    {
        using var window = new DesktopWindow(options, onReady, title);
        window.Run();
    }

    /// <summary>Frames drawn so far and the average frame rate of the running window (0 when none).</summary>
    public static (int Frames, double Fps, string Renderer) Stats =>
        DesktopWindow.Current is { } w ? (w.FramesDrawn, w.AverageFps, w.RendererName) : (0, 0, "none");

    /// <summary>Draw calls and triangles of the last frame the window drew (0 when none).</summary>
    internal static (int DrawCalls, long Triangles) LastFrame =>
        DesktopWindow.Current is { } w ? ((int)w.LastFrameMetrics.DrawCount, w.LastFrameMetrics.PrimitiveCount) : (0, 0);
}
