using Longroad.Engine.Hosting;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Longroad.Engine.Rendering.Gpu;

/// <summary>
/// Draws the 3D world into a smaller target when the render scale is below 1 and stretches it over the
/// window before labels and UI, which stay at full resolution. At scale 1 the world goes straight to the
/// window and the target is released.
/// </summary>
internal static class RenderScalePass
{
    internal const int BeginOrder = -10;
    internal const int EndOrder = 25;

    private static RenderTarget2D? _target;
    private static SpriteBatch? _batch;
    private static bool _drawingScaled;

    /// <summary>Pixel size of the world's target for a window and a scale (never below 1×1).</summary>
    internal static (int Width, int Height) ScaledSize(int width, int height, float scale) =>
        (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));

    internal static void Install()
    {
        DrawHooks.Add(BeginOrder, "render-scale-begin", Begin);
        DrawHooks.Add(EndOrder, "render-scale-end", End);
    }

    private static void Begin(GraphicsDevice device)
    {
        _drawingScaled = false;
        var scale = DisplaySettings.RenderScale;
        if (scale >= 0.999f)
        {
            Release();
            return;
        }
        var pp = device.PresentationParameters;
        var (w, h) = ScaledSize(pp.BackBufferWidth, pp.BackBufferHeight, scale);
        if (_target == null || _target.Width != w || _target.Height != h)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.Depth24);
        }
        device.SetRenderTarget(_target);
        device.Clear(XnaColor.Black);
        _drawingScaled = true;
    }

    private static void End(GraphicsDevice device)
    {
        if (!_drawingScaled || _target == null) return;
        _drawingScaled = false;
        device.SetRenderTarget(null);
        var pp = device.PresentationParameters;
        _batch ??= new SpriteBatch(device);
        _batch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(_target, new XnaRectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight), XnaColor.White);
        _batch.End();
    }

    private static void Release()
    {
        _target?.Dispose();
        _target = null;
    }
}
