/*
 * Builds the UI node list and paints it canvas by canvas in list order. Draw hands each node to
 * DrawImage or DrawText; plain, sliced and straight fills end in Quad, which turns a local
 * rectangle and a matrix into one sprite, while a partial radial fill goes to DrawRadial and its
 * own triangles. Everything relies on the static batch, atlas, effect and device that
 * EnsureResources sets up, and on shared scratch arrays, so calls must not overlap. Image and text
 * drawing needs the batch open; DrawRadial needs it closed. Local rectangles are y up, and the
 * world matrix takes them to screen pixels, y down.
 */
using FontStashSharp;
using Longroad.Engine.Hosting;
using Longroad.Engine.Rendering.Gpu;
using Microsoft.Xna.Framework.Graphics;
using SysVector2 = System.Numerics.Vector2;
using SysMatrix = System.Numerics.Matrix3x2;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Longroad.Engine.UI;

/// <summary>
/// Draws the laid-out UI with one sprite batch per canvas (premultiplied alpha, linear clamp). Sprites
/// are packed into the shared pages of <see cref="UiAtlas"/> on first draw, so images follow each other
/// in one batch; radial fills are small triangle fans drawn between batches. Steady-state drawing
/// allocates nothing.
/// </summary>
internal static class UiRenderer
{
    private static SpriteBatch? _batch;
    private static UiAtlas? _atlas;
    private static BasicEffect? _effect;
    /// <summary>
    /// The device the batch, atlas and effect were made for. EnsureResources compares against it,
    /// and DrawRadial draws on it directly.
    /// </summary>
    private static GraphicsDevice? _device;
    /// <summary>
    /// Scratch vertices, refilled for each radial image. The 8 slots of FanAngles bound at most 7
    /// triangles, or 21 vertices, so 24 is enough; enlarging FanAngles means enlarging this too.
    /// </summary>
    private static readonly VertexPositionColorTexture[] Fan = new VertexPositionColorTexture[24];
    private static readonly float[] FanAngles = new float[8];

    /// <summary>
    /// Resources are made only once there is something to draw, so the fields stay null until a
    /// frame has nodes. The atlas frame must begin before any node asks for a sprite.
    /// </summary>
    internal static void Draw(GraphicsDevice device)
    {
        UiTree.Build();
        if (UiTree.Nodes.Count == 0) return;
        EnsureResources(device);
        _atlas!.BeginFrame();
        var batch = _batch!;
        for (var c = 0; c < UiTree.CanvasOrder.Count; c++)
        {
            // CanvasStarts holds one entry more than there are canvases: canvas c owns nodes start
            // to end - 1. With starts 0, 3, 3, 7 the second canvas is empty and opens no batch.
            var start = UiTree.CanvasStarts[c];
            var end = UiTree.CanvasStarts[c + 1];
            if (start == end) continue;
            Begin(batch);
            for (var i = start; i < end; i++)
            {
                var node = UiTree.Nodes[i];
                // 0.002 is about half of one 8-bit step (0.002 × 255 = 0.51), so what is skipped
                // here could hardly show.
                if (node.Alpha <= 0.002f) continue;
                try
                {
                    switch (node.Graphic)
                    {
                        case UiImage image:
                            DrawImage(batch, image, node);
                            break;
                        case UiText text:
                            DrawText(batch, text, node);
                            break;
                    }
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    // A graphic that throws is logged and disabled, and the loop goes on to the
                    // next node instead of losing the frame. It stays off until something enables
                    // it again. Running out of memory is let through.
                    Log.Error($"Drawing {node.Graphic} failed: {ex.Message}");
                    node.Graphic.Enabled = false;
                }
            }
            batch.End();
        }
    }

    private static void Begin(SpriteBatch batch) =>
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);

    /// <summary>
    /// Does nothing while the device stays the same. A new device gets a new atlas, because
    /// textures belong to the device that made them; sprites are then packed again as they are
    /// drawn.
    /// </summary>
    private static void EnsureResources(GraphicsDevice device)
    {
        if (_device == device && _batch != null) return;
        _device = device;
        _batch = new SpriteBatch(device);
        _atlas?.Dispose();
        _atlas = new UiAtlas(device);
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    /// <summary>
    /// AlphaBlend expects colour already multiplied by alpha. Channels are clamped first, so a tint
    /// above 1 can't exceed the alpha: (1, 0.5, 0, 0.5) at node alpha 0.5 gives a = 0.25 and (0.25,
    /// 0.125, 0, 0.25).
    /// </summary>
    private static XColor Premultiply(Color c, float alpha)
    {
        var a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new XColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    /// <summary>The texture a sprite is drawn from and where its pixels are in it (white for none).</summary>
    internal static (Texture2D Texture, XRect Region) SourceOf(UiSprite? sprite)
    {
        // Valid only after EnsureResources has run, as the atlas is null before that.
        var atlas = _atlas!;
        if (sprite == null) return (atlas.WhiteTexture, atlas.White);
        var slot = atlas.Get(sprite);
        return (slot.Texture, slot.Region);
    }

    private static void DrawImage(SpriteBatch batch, UiImage image, in UiNode node)
    {
        var color = Premultiply(image.Color * image.Tint, node.Alpha);
        // Tests the alpha after conversion to a byte, so colours too faint to register stop before
        // the atlas is asked for a sprite.
        if (color.A == 0) return;
        var sprite = image.Sprite;
        var (tex, full) = SourceOf(sprite);
        var rect = image.DrawRect(node.Rect);
        switch (image.Type)
        {
            // Slicing needs a sprite with a border; without one, a Sliced image falls through to
            // the default and is stretched whole.
            case UiImageType.Sliced when sprite != null && sprite.Border != default:
                DrawSliced(batch, tex, full, sprite, image.SlicedBorderScale, rect, color, node.World);
                break;
            case UiImageType.Filled:
                DrawFilled(batch, tex, full, image, rect, color, node.World);
                break;
            default:
                Quad(batch, tex, full, rect, color, node.World);
                break;
        }
    }

    /// <summary>Draws <paramref name="src"/> of a texture over a local rectangle (y up) mapped by <paramref name="world"/>.</summary>
    private static void Quad(SpriteBatch batch, Texture2D tex, XRect src, in Rect local, XColor color, in SysMatrix world)
    {
        if (src.Width <= 0 || src.Height <= 0 || local.Width <= 0 || local.Height <= 0) return;
        // SpriteBatch takes a position, an angle and a scale rather than a matrix, so these are
        // recovered from it: bx and by are where one local unit along x and y lands on screen, and
        // their lengths are the two scales. The angle comes from bx alone, so a skew would be
        // lost.
        var bx = new SysVector2(world.M11, world.M12);
        var by = new SysVector2(world.M21, world.M22);
        var sx = bx.Length();
        var sy = by.Length();
        var det = world.M11 * world.M22 - world.M12 * world.M21;
        // Going from y up to y down is itself a flip, so an ordinary element has a negative
        // determinant (M11 = 1, M22 = -1 gives -1). A positive one means a further flip, as from a
        // negative scale on one axis.
        var mirrored = det > 0f;
        SysVector2 corner;
        float rotation;
        if (!mirrored)
        {
            corner = SysVector2.Transform(new SysVector2(local.X, local.YMax), world);
            rotation = MathF.Atan2(bx.Y, bx.X);
        }
        else
        {
            // A rotation can't express a mirror, so the sprite starts at the local top-right
            // corner, runs along -bx and is flipped horizontally. With M11 = -1 and M22 = -1 the
            // angle stays 0 and the texture's left column still lands on local.X.
            corner = SysVector2.Transform(new SysVector2(local.XMax, local.YMax), world);
            rotation = MathF.Atan2(-bx.Y, -bx.X);
        }
        // Screen size over source size: 100 units at scale 2 from 50 source pixels gives 4.
        var scale = new XVector2(local.Width * sx / src.Width, local.Height * sy / src.Height);
        batch.Draw(tex, new XVector2(corner.X, corner.Y), src, color, rotation, XVector2.Zero, scale,
            mirrored ? SpriteEffects.FlipHorizontally : SpriteEffects.None, 0f);
    }

    /// <summary>
    /// Cuts the sprite into a 3×3 grid whose corners keep their proportions while the edges and the
    /// middle stretch. Border holds left, bottom, right and top in X, Y, Z, W, in sprite pixels;
    /// unit converts them to canvas units.
    /// </summary>
    private static void DrawSliced(SpriteBatch batch, Texture2D tex, XRect region, UiSprite sprite, float borderScale, in Rect r, XColor color, in SysMatrix world)
    {
        var b = sprite.Border;
        var unit = borderScale / sprite.PixelsPerUnit;
        float l = b.X * unit, bo = b.Y * unit, ri = b.Z * unit, t = b.W * unit;
        // Borders wider than the rectangle shrink together, which keeps small pills round.
        var fx = l + ri > r.Width && l + ri > 0 ? r.Width / (l + ri) : 1f;
        var fy = bo + t > r.Height && bo + t > 0 ? r.Height / (bo + t) : 1f;
        // One factor serves both axes so corners aren't distorted. Left and right borders of 20 in
        // a rectangle 20 wide give 0.5, so each becomes 10; the middle column is then 0 wide and
        // Quad skips it.
        var f = MathF.Min(fx, fy);
        l *= f; ri *= f; bo *= f; t *= f;
        Span<float> xs = [r.X, r.X + l, r.XMax - ri, r.XMax];
        // Runs from top to bottom, unlike xs, to match the source rows below, which count down
        // from the top of the texture. Row 0 is thus the top band in both.
        Span<float> ys = [r.YMax, r.YMax - t, r.Y + bo, r.Y];
        int w = region.Width, h = region.Height;
        Span<int> us = [region.X, region.X + (int)b.X, region.X + w - (int)b.Z, region.X + w];
        Span<int> vs = [region.Y, region.Y + (int)b.W, region.Y + h - (int)b.Y, region.Y + h];
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            var local = new Rect(xs[col], ys[row + 1], xs[col + 1] - xs[col], ys[row] - ys[row + 1]);
            var src = new XRect(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]);
            Quad(batch, tex, src, local, color, world);
        }
    }

    /// <summary>
    /// Shows the FillAmount part of the image. Horizontal and vertical fills shorten the rectangle
    /// from the side named by FillOrigin; other methods are drawn as a fan around the centre.
    /// </summary>
    private static void DrawFilled(SpriteBatch batch, Texture2D tex, XRect region, UiImage image, in Rect r, XColor color, in SysMatrix world)
    {
        var amount = image.FillAmount;
        if (amount <= 0f) return;
        int x0 = region.X, y0 = region.Y, w = region.Width, h = region.Height;
        switch (image.FillMethod)
        {
            case UiFillMethod.Horizontal when image.Sprite is { } hs && hs.Border != default:
            {
                // A rounded bar grows as a shorter rounded bar rather than a cropped one.
                var lw = r.Width * amount;
                var local = image.FillOrigin == UiFillOrigin.Right ? new Rect(r.XMax - lw, r.Y, lw, r.Height) : new Rect(r.X, r.Y, lw, r.Height);
                DrawSliced(batch, tex, region, hs, image.SlicedBorderScale, local, color, world);
                break;
            }
            case UiFillMethod.Vertical when image.Sprite is { } vs && vs.Border != default:
            {
                var lh = r.Height * amount;
                var local = image.FillOrigin == UiFillOrigin.Top ? new Rect(r.X, r.YMax - lh, r.Width, lh) : new Rect(r.X, r.Y, r.Width, lh);
                DrawSliced(batch, tex, region, vs, image.SlicedBorderScale, local, color, world);
                break;
            }
            case UiFillMethod.Horizontal:
            {
                var fromRight = image.FillOrigin == UiFillOrigin.Right;
                var lw = r.Width * amount;
                // The source is cut by the same fraction as the rectangle, so the image is
                // cropped, not squashed: 64 pixels at 0.25 use 16. At least one pixel is kept, or
                // Quad would drop a very small fill.
                var sw = Math.Max(1, (int)MathF.Round(w * amount));
                var local = fromRight ? new Rect(r.XMax - lw, r.Y, lw, r.Height) : new Rect(r.X, r.Y, lw, r.Height);
                var src = fromRight ? new XRect(x0 + w - sw, y0, sw, h) : new XRect(x0, y0, sw, h);
                Quad(batch, tex, src, local, color, world);
                break;
            }
            case UiFillMethod.Vertical:
            {
                var fromTop = image.FillOrigin == UiFillOrigin.Top;
                var lh = r.Height * amount;
                var sh = Math.Max(1, (int)MathF.Round(h * amount));
                var local = fromTop ? new Rect(r.X, r.YMax - lh, r.Width, lh) : new Rect(r.X, r.Y, r.Width, lh);
                // Texture rows count downward, so a fill from the top takes the first sh rows and
                // one from the bottom the last sh.
                var src = fromTop ? new XRect(x0, y0, w, sh) : new XRect(x0, y0 + h - sh, w, sh);
                Quad(batch, tex, src, local, color, world);
                break;
            }
            default:
                if (amount >= 1f)
                {
                    Quad(batch, tex, region, r, color, world);
                    break;
                }
                // The batch is deferred, so ending it here puts the sprites queued so far on
                // screen before the fan, which keeps the draw order. It has to be opened again
                // afterwards because Draw goes on using it and ends it.
                batch.End();
                DrawRadial(tex, region, image, r, color, world);
                Begin(batch);
                break;
        }
    }

    private static void DrawRadial(Texture2D tex, XRect region, UiImage image, in Rect r, XColor color, in SysMatrix world)
    {
        // Fills FanAngles and returns how many are in use; each neighbouring pair makes one
        // triangle with the centre, so fewer than two angles draw nothing.
        var count = UiFill.RadialFan(r, image.FillOrigin, image.FillClockwise, image.FillAmount, FanAngles);
        var c = r.Center;
        var verts = 0;
        for (var i = 0; i + 1 < count; i++)
        {
            Vertex(ref verts, c, r, tex, region, color, world);
            Vertex(ref verts, UiFill.BoundaryPoint(r, FanAngles[i]), r, tex, region, color, world);
            Vertex(ref verts, UiFill.BoundaryPoint(r, FanAngles[i + 1]), r, tex, region, color, world);
        }
        if (verts == 0) return;
        var device = _device!;
        var pp = device.PresentationParameters;
        var fx = _effect!;
        fx.World = Microsoft.Xna.Framework.Matrix.Identity;
        fx.View = Microsoft.Xna.Framework.Matrix.Identity;
        // Vertex has already applied the node's matrix, so world and view stay identity and this
        // only maps back-buffer pixels, origin top-left and y down, to clip space.
        fx.Projection = Microsoft.Xna.Framework.Matrix.CreateOrthographicOffCenter(0, pp.BackBufferWidth, pp.BackBufferHeight, 0, 0, 1);
        fx.Texture = tex;
        // The closed batch no longer sets device state, so the fan sets the same states as Begin
        // to blend and sample like the sprites around it. With culling off, the winding of the
        // triangles doesn't matter.
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = RasterizerState.CullNone;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        foreach (var pass in fx.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, Fan, 0, verts / 3);
        }
    }

    /// <summary>
    /// Appends one fan corner to the scratch array and advances n. The v coordinate is turned over
    /// because local y goes up while texture rows go down; a rectangle without width or height
    /// yields 0 instead of dividing by zero.
    /// </summary>
    private static void Vertex(ref int n, SysVector2 local, in Rect r, Texture2D tex, XRect region, XColor color, in SysMatrix world)
    {
        var p = SysVector2.Transform(local, world);
        var u = r.Width > 0 ? (local.X - r.X) / r.Width : 0f;
        var v = r.Height > 0 ? 1f - (local.Y - r.Y) / r.Height : 0f;
        // From the sprite's own 0–1 to its place in the (possibly shared) texture.
        u = (region.X + u * region.Width) / tex.Width;
        // In a texture 200 high, a region starting at 100 and 50 high maps a v of 0.5 to 125 / 200
        // = 0.625.
        v = (region.Y + v * region.Height) / tex.Height;
        Fan[n++] = new VertexPositionColorTexture(new XVector3(p.X, p.Y, 0f), color, new XVector2(u, v));
    }

    private static void DrawText(SpriteBatch batch, UiText text, in UiNode node)
    {
        var baseColor = text.Color * text.Tint;
        if (baseColor.A * node.Alpha <= 0.002f) return;
        var scale = node.CanvasScale;
        var layout = text.EnsureLayout(node.Rect.Size, scale);
        if (layout.Runs.Count == 0) return;
        var world = node.World;
        var axis = UiLayout.AxisScale(world);
        var rotation = MathF.Atan2(world.M12, world.M11);
        // The layout is made at the canvas scale, in real pixels, so that scale is divided out
        // again. At canvas scale 1.5 an unscaled element draws its glyphs at 1, and one enlarged
        // twice (axis 3) at 2.
        var drawScale = new XVector2(axis.X / scale, axis.Y / scale);
        var r = node.Rect;
        var source = layout.Text;

        var shadow = text.ShadowColor;
        var outline = text.OutlineColor;
        var hasShadow = shadow.A > 0f;
        var hasOutline = outline.A > 0f && text.OutlineWidth > 0f;
        var shadowOffset = text.ShadowOffset;
        var outlineWidth = text.OutlineWidth;

        for (var i = 0; i < layout.Runs.Count; i++)
        {
            var run = layout.Runs[i];
            if (run.Length == 0) continue;
            var font = UiFonts.Font(run.Style, run.PixelSize);
            // Must use the same outline rounding as the stroked draw below, or the warmed glyphs
            // would be for another stroke width.
            Warm(batch, font, hasOutline ? Math.Max(1, (int)MathF.Round(outlineWidth * scale)) : 0);
            var segment = new StringSegment(source, run.Start, run.Length);
            // Run positions are pixels from the top-left going down, so they are divided by the
            // scale and taken off the top edge.
            var local = new SysVector2(r.X + run.Position.X / scale, r.YMax - run.Position.Y / scale);
            // A run's own colour replaces the text's RGB but still takes the tint and the text's
            // fading. The tint's alpha is passed as 1 because baseColor.A already includes it;
            // otherwise it would count twice.
            var runColor = run.Color is { } rc ? new Color(rc.R, rc.G, rc.B, rc.A * baseColor.A) * new Color(text.Tint.R, text.Tint.G, text.Tint.B, 1f) : baseColor;
            if (hasShadow)
            {
                // Shadow, outline and face are drawn in that order so each covers the one before.
                // Shadow and outline fade with the text's base alpha, not with a run's own alpha.
                var c = Premultiply(shadow, node.Alpha * baseColor.A);
                DrawRun(batch, font, segment, local + shadowOffset, world, c, rotation, drawScale);
            }
            if (hasOutline)
            {
                // The font bakes the outline into stroked glyphs, its width in the glyphs' own pixels.
                var c = Premultiply(outline, node.Alpha * baseColor.A);
                var pixels = Math.Max(1, (int)MathF.Round(outlineWidth * scale));
                DrawRun(batch, font, segment, local, world, c, rotation, drawScale, FontSystemEffect.Stroked, pixels);
            }
            DrawRun(batch, font, segment, local, world, Premultiply(runColor, node.Alpha), rotation, drawScale);
        }
    }

    /// <summary>
    /// The first time a font size (with or without a given outline) is drawn, its digits and the marks
    /// that go with numbers are rasterised too, drawn invisibly, so that a speed, a count or a timer
    /// that changes while driving finds its glyphs in the atlas instead of uploading new ones mid-frame.
    /// </summary>
    private static void Warm(SpriteBatch batch, DynamicSpriteFont font, int stroke)
    {
        if (!Warmed.Add((font, stroke))) return;
        var at = new XVector2(-4096f, -4096f);
        font.DrawText(batch, WarmGlyphs, at, XColor.Transparent);
        // Outlined text draws both stroked and plain glyphs, and these are rasterised separately,
        // so both sets are warmed.
        if (stroke > 0)
            font.DrawText(batch, WarmGlyphs, at, XColor.Transparent, 0f, XVector2.Zero, XVector2.One, 0f, 0f, 0f,
                TextStyle.None, FontSystemEffect.Stroked, stroke);
    }

    private const string WarmGlyphs = "0123456789 .,:;%/+-×x";
    private static readonly HashSet<(DynamicSpriteFont Font, int Stroke)> Warmed = new();

    // Fonts may be loaded afresh after a reset; warming them again costs one invisible draw each.
    [ResetOnStart]
    private static void ForgetWarmedFonts() => Warmed.Clear();

    private static void DrawRun(SpriteBatch batch, DynamicSpriteFont font, StringSegment segment, SysVector2 local, in SysMatrix world,
        XColor color, float rotation, XVector2 scale, FontSystemEffect effect = FontSystemEffect.None, int effectAmount = 0)
    {
        // The transformed point is rounded to whole pixels, so that unrotated glyphs at scale 1
        // aren't blurred by linear sampling between pixels.
        var p = SysVector2.Transform(local, world);
        // A stroked glyph's box grows by the stroke on every side but is placed from the same corner, so
        // it is drawn that much up and to the left to sit centred on the plain glyph.
        var origin = new XVector2(effectAmount, effectAmount);
        font.DrawText(batch, segment, new XVector2(MathF.Round(p.X), MathF.Round(p.Y)), color, rotation, origin, scale, 0f, 0f, 0f,
            TextStyle.None, effect, effectAmount);
    }
}
