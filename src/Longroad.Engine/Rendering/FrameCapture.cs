using Microsoft.Xna.Framework.Graphics;

namespace Longroad.Engine.Rendering;

/// <summary>Writes drawn frames to PNG files: the last frame of a run, or one on request.</summary>
public static class FrameCapture
{
    private static readonly Queue<string> Requests = new();

    /// <summary>Asks for the next drawn frame to be written to <paramref name="path"/> (ignored headless).</summary>
    public static void Request(string path) => Requests.Enqueue(path);

    /// <summary>
    /// Hands the next drawn frame to <paramref name="onCaptured"/> (width, height, RGBA rows from the top),
    /// after the frame has been drawn; never called without a window.
    /// </summary>
    public static void RequestPixels(Action<int, int, byte[]> onCaptured) =>
        Gpu.FrameReadback.Request((rgba, w, h) => onCaptured(w, h, rgba));

    internal static void ServePending(GraphicsDevice device)
    {
        while (Requests.Count > 0) SaveBackBuffer(device, Requests.Dequeue());
    }

    internal static void SaveBackBuffer(GraphicsDevice device, string path)
    {
        try
        {
            var pp = device.PresentationParameters;
            var w = pp.BackBufferWidth;
            var h = pp.BackBufferHeight;
            var data = new Microsoft.Xna.Framework.Color[w * h];
            device.GetBackBufferData(data);
            for (var i = 0; i < data.Length; i++) data[i].A = 255;
            using var tex = new Texture2D(device, w, h, false, SurfaceFormat.Color);
            tex.SetData(data);
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using var fs = File.Create(full);
            tex.SaveAsPng(fs, w, h);
            Log.Info($"Screenshot written to {full}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"Could not write screenshot {path}: {ex.Message}");
        }
    }
}
