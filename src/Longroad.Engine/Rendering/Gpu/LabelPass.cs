using Longroad.Engine.Hosting;
using Microsoft.Xna.Framework.Graphics;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Longroad.Engine.Rendering.Gpu;

/// <summary>
/// World labels: each label's point is projected through the current camera and its text drawn
/// upright on screen at the size its world height has at that distance, far labels first. Each label
/// is depth-tested at its point's depth, so a wall or hill between the camera and the label hides it.
/// </summary>
internal static class LabelPass
{
    private static SpriteBatch? _batch;
    private static readonly List<(WorldLabel Label, float Depth)> Order = new(32);
    private static FontStashSharp.FontSystem? _font;
    private static bool _fontFailed;
    private static readonly Comparison<(WorldLabel Label, float Depth)> Comparer = static (a, b) => b.Depth.CompareTo(a.Depth);

    /// <summary>The sizes labels are rasterised at, each about a sixth above the last.</summary>
    private static readonly int[] RasterSizes = [6, 8, 10, 12, 14, 16, 18, 20, 24, 28, 32, 38, 44, 52, 60, 70, 82, 96, 110, 120];

    /// <summary>The smallest rasterised size at least <paramref name="size"/>: drawn scaled down, never up.</summary>
    internal static int RasterSizeFor(int size)
    {
        foreach (var s in RasterSizes)
            if (s >= size) return s;
        return RasterSizes[^1];
    }

    internal static void Draw(GraphicsDevice device)
    {
        var cam = Camera.Current;
        var list = RenderRegistry.Labels;
        if (cam == null || list.Count == 0) return;
        for (var i = 0; i < list.Count; i++)
        {
            var l = list[i];
            if (string.IsNullOrEmpty(l.Text)) continue;
            var depth = System.Numerics.Vector3.Dot(l.WorldPosition - cam.Transform.Position, cam.Transform.Forward);
            if (depth <= cam.NearClip || depth > l.MaxDistance) continue;
            Order.Add((l, depth));
        }
        if (Order.Count == 0) return;
        var fonts = Font();
        if (fonts == null)
        {
            Order.Clear();
            return;
        }
        Order.Sort(Comparer);
        _batch ??= new SpriteBatch(device);
        var viewProjection = cam.ViewProjectionMatrix;
        var pixelsPerMetreAtOne = App.ScreenHeight / (2f * MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathX.Deg2Rad * 0.5f));
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.DepthRead, RasterizerState.CullNone);
        for (var i = 0; i < Order.Count; i++)
        {
            var (label, depth) = Order[i];
            var px = label.WorldHeight * pixelsPerMetreAtOne / depth;
            if (px < 4f) continue;
            var size = Math.Clamp((int)MathF.Round(px / 2f) * 2, 6, 120);
            // Rasterised at a few sizes only and scaled down to the exact one: a label coming closer would
            // otherwise put every size on its way into the glyph atlas, each an upload in the middle of a frame.
            var rasterSize = RasterSizeFor(size);
            var font = fonts.GetFont(rasterSize);
            var scale = new XVector2(size / (float)rasterSize);
            var screen = cam.WorldToScreenPoint(label.WorldPosition);
            var extent = font.MeasureString(label.Text) * scale;
            var pos = new XVector2(MathF.Round(screen.X - extent.X * 0.5f), MathF.Round(screen.Y - extent.Y * 0.5f));
            // The sprite's layer depth becomes its z: the depth the label's point has in the world pass.
            var clip = System.Numerics.Vector4.Transform(new System.Numerics.Vector4(label.WorldPosition, 1f), viewProjection);
            var z = clip.W > 1e-6f ? Math.Clamp(clip.Z / clip.W, 0f, 1f) : 0f;
            if (label.OutlineColor.A > 0f)
            {
                var oc = Xna.C(label.OutlineColor);
                var o = MathF.Max(1f, size / 16f);
                font.DrawText(_batch, label.Text, pos + new XVector2(-o, 0), oc, scale: scale, layerDepth: z);
                font.DrawText(_batch, label.Text, pos + new XVector2(o, 0), oc, scale: scale, layerDepth: z);
                font.DrawText(_batch, label.Text, pos + new XVector2(0, -o), oc, scale: scale, layerDepth: z);
                font.DrawText(_batch, label.Text, pos + new XVector2(0, o), oc, scale: scale, layerDepth: z);
            }
            font.DrawText(_batch, label.Text, pos, Xna.C(label.Color), scale: scale, layerDepth: z);
        }
        _batch.End();
        Order.Clear();
        device.DepthStencilState = DepthStencilState.Default;
        device.BlendState = BlendState.Opaque;
    }

    // Labels use the UI's bold face; without a font they are skipped after one clear log line.
    private static FontStashSharp.FontSystem? Font()
    {
        if (_font != null || _fontFailed) return _font;
        try
        {
            _font = UI.UiFonts.Get(UI.UiFontStyle.Bold);
        }
        catch (UI.UiFontNotFoundException ex)
        {
            _fontFailed = true;
            Log.Error($"World labels are hidden: {ex.Message}");
        }
        return _font;
    }
}
