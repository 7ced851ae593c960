/*
 * Draws anti-aliased shapes into a mask holding one coverage value from 0 to 1 per pixel, then
 * exports it as a white sprite with that coverage as alpha. Circles, rounded rectangles and lines
 * are distance functions sampled by FillSdf, an arc is a chain of lines, and polygons are sampled
 * point by point; they all write through Apply. Call order matters, since a cut removes only what
 * earlier shapes have put there. Parts of a shape outside the mask are clipped.
 */
using System.Numerics;

namespace Longroad.Engine.UI;

/// <summary>
/// A small coverage rasteriser for generated sprites and icons: shapes add to (or cut from) a white
/// alpha mask with anti-aliased edges. Pixel coordinates, y down, pixel centres at +0.5.
/// </summary>
internal sealed class SpritePainter
{
    internal enum Mode
    {
        Add,
        Cut,
    }

    /// <summary>
    /// Stored row by row from the top, at index y * Width + x; a new mask is fully transparent.
    /// </summary>
    private readonly float[] _alpha;

    internal SpritePainter(int width, int height)
    {
        Width = width;
        Height = height;
        _alpha = new float[width * height];
    }

    internal int Width { get; }
    internal int Height { get; }

    internal float this[int x, int y] => _alpha[y * Width + x];

    private void Apply(int x, int y, float coverage, Mode mode)
    {
        if (coverage <= 0f) return;
        ref var a = ref _alpha[y * Width + x];
        // Adding keeps the larger coverage, so overlapping shapes do not build up: 0.5 over 0.5
        // stays 0.5. Cutting scales what is there: 0.5 cut by 0.5 leaves 0.25.
        a = mode == Mode.Add ? MathF.Max(a, MathF.Min(1f, coverage)) : a * (1f - MathF.Min(1f, coverage));
    }

    /// <summary>Shapes given by a signed distance in pixels (negative inside) within a bounding box.</summary>
    private void FillSdf(float x0, float y0, float x1, float y1, Func<Vector2, float> sdf, Mode mode)
    {
        // One pixel of margin leaves room for the soft edge, which reaches half a pixel beyond the
        // shape. A box wholly outside the mask gives an empty loop.
        var ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1);
        var iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        var ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1) + 1);
        var iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1) + 1);
        for (var y = iy0; y <= iy1; y++)
        for (var x = ix0; x <= ix1; x++)
        {
            var d = sdf(new Vector2(x + 0.5f, y + 0.5f));
            // The edge ramp is one pixel wide: a centre on the outline gets 0.5, one half a pixel
            // inside gets 1, and one half a pixel outside gets 0.
            Apply(x, y, Math.Clamp(0.5f - d, 0f, 1f), mode);
        }
    }

    internal void FillCircle(float cx, float cy, float r, Mode mode = Mode.Add) =>
        FillSdf(cx - r, cy - r, cx + r, cy + r, p => Vector2.Distance(p, new Vector2(cx, cy)) - r, mode);

    internal void FillRoundedRect(float x0, float y0, float x1, float y1, float r, Mode mode = Mode.Add)
    {
        var c = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        var half = new Vector2((x1 - x0) * 0.5f, (y1 - y0) * 0.5f);
        // The radius cannot exceed half the shorter side: a 10 × 4 box asked for 5 gets 2 and
        // becomes a pill.
        r = MathF.Min(r, MathF.Min(half.X, half.Y));
        FillSdf(x0, y0, x1, y1, p =>
        {
            // Abs folds the four corners into one, and q is measured from that corner's circle
            // centre. The first term below is the distance outside, the second the negative depth
            // inside. At the centre of that pill q is (-3, 0), giving 0 + 0 - 2, two pixels
            // inside.
            var q = Vector2.Abs(p - c) - half + new Vector2(r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        }, mode);
    }

    /// <summary>A thick line with round caps.</summary>
    internal void Line(Vector2 a, Vector2 b, float width, Mode mode = Mode.Add)
    {
        var r = width * 0.5f;
        var min = Vector2.Min(a, b) - new Vector2(r);
        var max = Vector2.Max(a, b) + new Vector2(r);
        var ab = b - a;
        // The floor avoids dividing by zero when both ends coincide; the line is then a dot.
        var len2 = MathF.Max(1e-6f, ab.LengthSquared());
        FillSdf(min.X, min.Y, max.X, max.Y, p =>
        {
            // Clamping keeps the nearest point on the segment, which is what rounds the caps.
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            return Vector2.Distance(p, a + ab * t) - r;
        }, mode);
    }

    /// <summary>A ring arc from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (0 = right, growing clockwise on screen).</summary>
    internal void Arc(Vector2 c, float radius, float width, float fromDeg, float toDeg, Mode mode = Mode.Add)
    {
        // About one segment per 6 degrees, but at least 8: a 90 degree arc takes 15, a 30 degree
        // arc 8. The sweep may run backwards.
        var steps = Math.Max(8, (int)(MathF.Abs(toDeg - fromDeg) / 6f));
        var prev = c + Dir(fromDeg) * radius;
        for (var i = 1; i <= steps; i++)
        {
            var next = c + Dir(fromDeg + (toDeg - fromDeg) * i / steps) * radius;
            Line(prev, next, width, mode);
            prev = next;
        }
    }

    /// <summary>
    /// With y pointing down, 90 degrees gives (0, 1), which is down on screen.
    /// </summary>
    internal static Vector2 Dir(float deg)
    {
        var r = deg * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>A polygon (any shape, even-odd rule), anti-aliased by 4×4 supersampling.</summary>
    internal void FillPolygon(ReadOnlySpan<Vector2> pts, Mode mode = Mode.Add)
    {
        // Needs at least one point.
        var min = pts[0];
        var max = pts[0];
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var ix0 = Math.Max(0, (int)MathF.Floor(min.X));
        var iy0 = Math.Max(0, (int)MathF.Floor(min.Y));
        var ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X));
        var iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(max.Y));
        for (var y = iy0; y <= iy1; y++)
        for (var x = ix0; x <= ix1; x++)
        {
            var hits = 0;
            // The sixteen samples sit at 1/8, 3/8, 5/8 and 7/8 of the pixel on each axis; 8 hits
            // give a coverage of 0.5.
            for (var sy = 0; sy < 4; sy++)
            for (var sx = 0; sx < 4; sx++)
                if (Inside(pts, new Vector2(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f))) hits++;
            Apply(x, y, hits / 16f, mode);
        }
    }

    private static bool Inside(ReadOnlySpan<Vector2> pts, Vector2 p)
    {
        var inside = false;
        // j trails i and starts at the last point, so the closing edge is included and the first
        // point need not be repeated.
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            // Counts the edges crossed to the right of p; an odd count means inside. Comparing
            // both ends with the same strict test skips horizontal edges, so the divisor is not
            // zero, and counts a vertex shared by two edges consistently.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    internal UiSprite ToSprite(string name, Vector4 border = default)
    {
        var px = new byte[Width * Height * 4];
        for (var i = 0; i < _alpha.Length; i++)
        {
            // Transparent pixels are white too, so the shape lives in alpha alone.
            px[i * 4] = 255;
            px[i * 4 + 1] = 255;
            px[i * 4 + 2] = 255;
            px[i * 4 + 3] = UiSprite.ToByte(_alpha[i]);
        }
        return new UiSprite(name, Width, Height, px, border);
    }
}
