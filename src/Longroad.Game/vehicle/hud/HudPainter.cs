/*
 * Rasterises simple shapes into a square coverage mask and turns that mask into a sprite's alpha
 * channel. Each shape method reduces its figure to a bounding box and a signed distance function
 * and hands both to Shape, which blends the result into the mask; arcs get there as runs of short
 * lines. Calls return the same painter and take effect in order, so a cut removes only what was
 * painted before it, and later shapes can fill the hole again. ToSprite comes last and reads the
 * finished mask.
 */
using System.Numerics;
using Longroad.Engine.UI;

namespace Longroad.Game.Vehicle.Hud;

/// <summary>
/// Draws the HUD's own white, tintable sprites: anti-aliased shapes added to (or cut from) an alpha mask.
/// Coordinates are fractions of the sprite's size, y down; angles are degrees counter-clockwise from +x
/// as seen on screen.
/// </summary>
internal sealed class HudPainter
{
    /// <summary>
    /// Row by row from the top, indexed y * _n + x; blending keeps each value within 0 to 1.
    /// </summary>
    private readonly float[] _alpha;
    private readonly int _n;

    public HudPainter(int size = 128)
    {
        _n = size;
        _alpha = new float[size * size];
    }

    public HudPainter Circle(float cx, float cy, float r, bool cut = false) =>
        Shape(cx - r, cy - r, cx + r, cy + r, p => Vector2.Distance(p, new Vector2(cx, cy)) - r, cut);

    /// <summary>
    /// The radius runs along the middle of the band: r 0.34 with width 0.06 covers 0.31 to 0.37.
    /// </summary>
    public HudPainter Ring(float cx, float cy, float r, float width, bool cut = false) =>
        Shape(cx - r - width, cy - r - width, cx + r + width, cy + r + width,
            p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - width * 0.5f, cut);

    /// <summary>A band along a circle from <paramref name="fromDeg"/> counter-clockwise to <paramref name="toDeg"/>, with round ends.</summary>
    public HudPainter Arc(float cx, float cy, float r, float width, float fromDeg, float toDeg, bool cut = false)
    {
        // One chord per 4 degrees or slightly more, and at least two: a 100 degree sweep gives 25.
        // Neighbouring chords share an end point, and their round ends close the joints.
        var steps = Math.Max(2, (int)(MathF.Abs(toDeg - fromDeg) / 4f));
        for (var i = 0; i < steps; i++)
        {
            var a0 = fromDeg + (toDeg - fromDeg) * i / steps;
            var a1 = fromDeg + (toDeg - fromDeg) * (i + 1) / steps;
            Line(Polar(cx, cy, r, a0), Polar(cx, cy, r, a1), width, cut);
        }
        return this;
    }

    public HudPainter Line(Vector2 a, Vector2 b, float width, bool cut = false)
    {
        var r = width * 0.5f;
        var ab = b - a;
        // The floor avoids dividing by zero when both ends coincide; the line then becomes a dot
        // of radius r.
        var len2 = MathF.Max(1e-9f, ab.LengthSquared());
        var min = Vector2.Min(a, b) - new Vector2(r);
        var max = Vector2.Max(a, b) + new Vector2(r);
        return Shape(min.X, min.Y, max.X, max.Y, p =>
        {
            // Clamping to the segment's ends is what makes the caps round.
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            return Vector2.Distance(p, a + ab * t) - r;
        }, cut);
    }

    public HudPainter Line(float x0, float y0, float x1, float y1, float width, bool cut = false) =>
        Line(new Vector2(x0, y0), new Vector2(x1, y1), width, cut);

    public HudPainter RoundedRect(float x0, float y0, float x1, float y1, float r, bool cut = false)
    {
        var c = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        var half = new Vector2((x1 - x0) * 0.5f, (y1 - y0) * 0.5f);
        // A radius above half the shorter side is reduced to it, which gives a pill shape.
        r = MathF.Min(r, MathF.Min(half.X, half.Y));
        return Shape(x0, y0, x1, y1, p =>
        {
            var q = Vector2.Abs(p - c) - half + new Vector2(r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        }, cut);
    }

    public HudPainter Polygon(bool cut, params Vector2[] pts)
    {
        // Needs at least one point. The outline closes itself, and either winding direction works.
        var min = pts[0];
        var max = pts[0];
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Shape(min.X, min.Y, max.X, max.Y, p => PolygonDistance(p, pts), cut);
    }

    public HudPainter Polygon(params Vector2[] pts) => Polygon(false, pts);

    public static Vector2 P(float x, float y) => new(x, y);

    /// <summary>The point at <paramref name="deg"/> on a circle, counter-clockwise on screen (y down).</summary>
    public static Vector2 Polar(float cx, float cy, float r, float deg)
    {
        var a = deg * MathF.PI / 180f;
        return new Vector2(cx + MathF.Cos(a) * r, cy - MathF.Sin(a) * r);
    }

    public UiSprite ToSprite(string name)
    {
        var rgba = new byte[_n * _n * 4];
        for (var i = 0; i < _alpha.Length; i++)
        {
            rgba[i * 4] = 255;
            rgba[i * 4 + 1] = 255;
            rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = (byte)MathF.Round(Math.Clamp(_alpha[i], 0f, 1f) * 255f);
        }
        return new UiSprite(name, _n, _n, rgba);
    }

    // The shape is given in unit coordinates by a signed distance (negative inside).
    private HudPainter Shape(float x0, float y0, float x1, float y1, Func<Vector2, float> sdf, bool cut)
    {
        var n = (float)_n;
        // The margin leaves room for the soft edge outside the outline; clamping to the mask clips
        // shapes that reach past the sprite.
        var ix0 = Math.Max(0, (int)MathF.Floor(x0 * n) - 2);
        var iy0 = Math.Max(0, (int)MathF.Floor(y0 * n) - 2);
        var ix1 = Math.Min(_n - 1, (int)MathF.Ceiling(x1 * n) + 2);
        var iy1 = Math.Min(_n - 1, (int)MathF.Ceiling(y1 * n) + 2);
        for (var y = iy0; y <= iy1; y++)
        for (var x = ix0; x <= ix1; x++)
        {
            // Sampled at the pixel's centre and scaled to pixels, so the edge ramp is one pixel
            // wide at any size: d = 0 gives coverage 0.5, d = -0.5 gives 1.
            var d = sdf(new Vector2((x + 0.5f) / n, (y + 0.5f) / n)) * n;
            var coverage = Math.Clamp(0.5f - d, 0f, 1f);
            if (coverage <= 0f) continue;
            ref var a = ref _alpha[y * _n + x];
            // Taking the maximum keeps overlapping soft edges from adding up; a cut scales what is
            // there, so 0.8 cut by 0.25 leaves 0.6.
            a = cut ? a * (1f - coverage) : MathF.Max(a, coverage);
        }
        return this;
    }

    private static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(1e-12f, e.LengthSquared()), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            // Counts edges crossing the level of p to its right; an odd count means inside. The
            // half-open comparison stops a shared corner from being counted twice.
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) inside = !inside;
        }
        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    }
}
