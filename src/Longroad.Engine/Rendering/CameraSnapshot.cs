using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Microsoft.Xna.Framework.Graphics;

namespace Longroad.Engine.Rendering;

/// <summary>
/// Draws the world through a camera into a small picture off screen, before the frame itself is drawn
/// (pictures of models for menus, made from the models rather than drawn by hand). One request is served
/// per drawn frame, so the scene may change between requests; none is served without a window.
/// </summary>
public static class CameraSnapshot
{
    private sealed record Request(Camera Camera, int Width, int Height, Action<byte[]> Done);

    private const int Order = -30;

    private static readonly Queue<Request> Pending = new();
    private static RenderTarget2D? _target;

    /// <summary>The camera a snapshot is being drawn with, for the moment of that draw.</summary>
    internal static Camera? Drawing { get; private set; }

    /// <summary>Requests still waiting for a drawn frame.</summary>
    public static int PendingCount => Pending.Count;

    /// <summary>
    /// At the start of the next drawn frame, draws what <paramref name="camera"/> sees (enabled or not) into
    /// <paramref name="width"/>×<paramref name="height"/> pixels and hands <paramref name="done"/> their RGBA
    /// bytes, rows from the top.
    /// </summary>
    public static void Take(Camera camera, int width, int height, Action<byte[]> done)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "a snapshot needs at least one pixel");
        Pending.Enqueue(new Request(camera, width, height, done));
        DrawHooks.Add(Order, "camera-snapshots", Serve);
    }

    [ResetOnStart]
    private static void Reset()
    {
        Pending.Clear();
        Drawing = null;
        _target?.Dispose();
        _target = null;
    }

    private static void Serve(GraphicsDevice device)
    {
        if (Pending.Count == 0) return;
        var request = Pending.Dequeue();
        if (!Component.Exists(request.Camera)) return;
        if (_target == null || _target.Width != request.Width || _target.Height != request.Height)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(device, request.Width, request.Height, false, SurfaceFormat.Color, DepthFormat.Depth24);
        }
        var pixels = new byte[request.Width * request.Height * 4];
        device.SetRenderTarget(_target);
        try
        {
            device.Clear(Microsoft.Xna.Framework.Color.Black);
            Drawing = request.Camera;
            request.Camera.AspectOverride = request.Width / (float)request.Height;
            Gpu.WorldPass.Draw(device);
        }
        finally
        {
            request.Camera.AspectOverride = null;
            Drawing = null;
            device.SetRenderTarget(null);
        }
        _target.GetData(pixels);
        for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        request.Done(pixels);
    }
}
