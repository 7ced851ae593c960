/*
 * Paints the UI's built-in symbols from a few polygons, lines, arcs and circles. An icon property
 * passes its name and a paint callback to Get, which returns the cached sprite or runs the
 * callback on a new painter and stores the result. Callbacks give positions and sizes as fractions
 * of the square, with y growing downwards, and X and P turn them into pixels. Shapes land in call
 * order, so a Mode.Cut shape only removes what was painted before it. Reading All paints whichever
 * icons are not cached yet.
 */
using System.Numerics;
using static Longroad.Engine.UI.SpritePainter;

namespace Longroad.Engine.UI;

/// <summary>
/// Simple white icons drawn in code (tint them with the image colour). Each is 128×128 pixels, made on
/// first use and shared.
/// </summary>
public static class UiIcons
{
    private const int N = 128;
    /// <summary>
    /// Keyed by icon name and guarded by locking on itself. Entries are never removed here, so
    /// callers asking for one icon share a single sprite object.
    /// </summary>
    private static readonly Dictionary<string, UiSprite> Made = new();

    /// <summary>An arrow pointing right (rotate the image for other directions).</summary>
    public static UiSprite Arrow => Get(nameof(Arrow), p => p.FillPolygon([P(0.12f, 0.40f), P(0.52f, 0.40f), P(0.52f, 0.18f), P(0.88f, 0.5f), P(0.52f, 0.82f), P(0.52f, 0.60f), P(0.12f, 0.60f)]));

    public static UiSprite Pedal => Get(nameof(Pedal), p =>
    {
        p.FillRoundedRect(X(0.27f), X(0.08f), X(0.73f), X(0.92f), X(0.12f));
        // Four grooves at heights 0.30, 0.44, 0.58 and 0.72, cut out of the plate painted above.
        for (var i = 0; i < 4; i++) p.Line(P(0.37f, 0.3f + i * 0.14f), P(0.63f, 0.3f + i * 0.14f), X(0.06f), Mode.Cut);
    });

    /// <summary>A gear-shift pattern (the gearbox), not the settings cog.</summary>
    public static UiSprite Gear => Get(nameof(Gear), p =>
    {
        var w = X(0.09f);
        p.Line(P(0.22f, 0.5f), P(0.78f, 0.5f), w);
        foreach (var x in (ReadOnlySpan<float>)[0.22f, 0.5f, 0.78f])
        {
            p.Line(P(x, 0.2f), P(x, 0.8f), w);
            p.FillCircle(X(x), X(0.2f), X(0.08f));
            p.FillCircle(X(x), X(0.8f), X(0.08f));
        }
    });

    public static UiSprite Coin => Get(nameof(Coin), p =>
    {
        p.FillCircle(X(0.5f), X(0.5f), X(0.44f));
        p.Arc(P(0.5f, 0.5f), X(0.33f), X(0.05f), 0f, 360f, Mode.Cut);
        p.FillRoundedRect(X(0.44f), X(0.3f), X(0.56f), X(0.7f), X(0.05f), Mode.Cut);
    });

    public static UiSprite Play => Get(nameof(Play), p => p.FillPolygon([P(0.3f, 0.17f), P(0.84f, 0.5f), P(0.3f, 0.83f)]));

    public static UiSprite Pause => Get(nameof(Pause), p =>
    {
        p.FillRoundedRect(X(0.24f), X(0.18f), X(0.43f), X(0.82f), X(0.05f));
        p.FillRoundedRect(X(0.57f), X(0.18f), X(0.76f), X(0.82f), X(0.05f));
    });

    /// <summary>The settings cog.</summary>
    public static UiSprite Settings => Get(nameof(Settings), p =>
    {
        var c = P(0.5f, 0.5f);
        p.FillCircle(c.X, c.Y, X(0.3f));
        // Eight teeth, 45 degrees apart. Each starts at radius 0.2, inside the 0.3 disc, so no gap
        // shows at the root, and narrows towards radius 0.45. For i = 0 it runs right from x =
        // 89.6 to 121.6 pixels.
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var n = new Vector2(-d.Y, d.X);
            var inner = c + d * X(0.2f);
            var outer = c + d * X(0.45f);
            var hwIn = X(0.085f);
            var hwOut = X(0.065f);
            p.FillPolygon([inner + n * hwIn, outer + n * hwOut, outer - n * hwOut, inner - n * hwIn]);
        }
        p.FillCircle(c.X, c.Y, X(0.13f), Mode.Cut);
    });

    public static UiSprite Close => Get(nameof(Close), p =>
    {
        p.Line(P(0.22f, 0.22f), P(0.78f, 0.78f), X(0.14f));
        p.Line(P(0.78f, 0.22f), P(0.22f, 0.78f), X(0.14f));
    });

    public static UiSprite Star => Get(nameof(Star), p =>
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, straight up, and steps 36 degrees. Even points are tips and
            // odd ones notches, so point 0 is (0.5, 0.09). The 0.54 centre evens the margins, as
            // the lower tips reach only about 0.90.
            var a = -MathF.PI / 2f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? 0.45f : 0.19f;
            pts[i] = P(0.5f + MathF.Cos(a) * r, 0.54f + MathF.Sin(a) * r);
        }
        p.FillPolygon(pts);
    });

    public static UiSprite Lock => Get(nameof(Lock), p =>
    {
        var w = X(0.1f);
        // The half circle ends at x = 0.31 and 0.69 (0.5 ± 0.19), where the two legs begin. They
        // run down to 0.5, past the body's top at 0.46, to join it.
        p.Arc(P(0.5f, 0.4f), X(0.19f), w, 180f, 360f);
        p.Line(P(0.31f, 0.4f), P(0.31f, 0.5f), w);
        p.Line(P(0.69f, 0.4f), P(0.69f, 0.5f), w);
        p.FillRoundedRect(X(0.18f), X(0.46f), X(0.82f), X(0.9f), X(0.08f));
        p.FillCircle(X(0.5f), X(0.63f), X(0.065f), Mode.Cut);
        p.Line(P(0.5f, 0.63f), P(0.5f, 0.78f), X(0.055f), Mode.Cut);
    });

    /// <summary>A car seen from the side.</summary>
    public static UiSprite Car => Get(nameof(Car), p =>
    {
        p.FillRoundedRect(X(0.06f), X(0.44f), X(0.94f), X(0.72f), X(0.08f));
        p.FillPolygon([P(0.22f, 0.46f), P(0.33f, 0.24f), P(0.67f, 0.24f), P(0.8f, 0.46f)]);
        p.FillPolygon([P(0.31f, 0.44f), P(0.38f, 0.3f), P(0.48f, 0.3f), P(0.48f, 0.44f)], Mode.Cut);
        p.FillPolygon([P(0.53f, 0.44f), P(0.53f, 0.3f), P(0.63f, 0.3f), P(0.71f, 0.44f)], Mode.Cut);
        foreach (var x in (ReadOnlySpan<float>)[0.28f, 0.72f])
        {
            // Order matters: the wider cut clears a wheel arch, the smaller disc leaves a gap of
            // 0.035 (about 4.5 pixels) inside it, and the last cut opens the hub.
            p.FillCircle(X(x), X(0.72f), X(0.15f), Mode.Cut);
            p.FillCircle(X(x), X(0.72f), X(0.115f));
            p.FillCircle(X(x), X(0.72f), X(0.045f), Mode.Cut);
        }
    });

    public static UiSprite Person => Get(nameof(Person), p =>
    {
        p.FillCircle(X(0.5f), X(0.27f), X(0.16f));
        p.FillRoundedRect(X(0.2f), X(0.5f), X(0.8f), X(1.05f), X(0.25f));
        // Arguments here are already pixels where they are 0 or N. The body reaches 1.05, below
        // the sprite, and this strip trims it to a flat base at 0.92.
        p.FillRoundedRect(0, X(0.92f), N, N, 0, Mode.Cut);
    });

    public static UiSprite Wrench => Get(nameof(Wrench), p =>
    {
        p.Line(P(0.26f, 0.76f), P(0.62f, 0.4f), X(0.14f));
        p.FillCircle(X(0.68f), X(0.33f), X(0.2f));
        // Opens the jaw from just beyond the head's centre outwards, so it must follow the head
        // and leaves the handle's joint whole.
        p.Line(P(0.7f, 0.31f), P(0.9f, 0.11f), X(0.15f), Mode.Cut);
        p.FillCircle(X(0.24f), X(0.78f), X(0.1f));
        p.FillCircle(X(0.24f), X(0.78f), X(0.04f), Mode.Cut);
    });

    public static UiSprite Refresh => Get(nameof(Refresh), p =>
    {
        var c = P(0.5f, 0.53f);
        var r = X(0.28f);
        p.Arc(c, r, X(0.11f), -35f, 250f);
        var a = -35f * MathF.PI / 180f;
        var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // Points against the arc's sweep, into the 75 degree gap between 250 and 325 (-35)
        // degrees, so the arrowhead extends the stroke's start. The angle above must match the
        // arc's start angle.
        var tangent = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var at = c + radial * r;
        p.FillPolygon([at + radial * X(0.15f), at + tangent * X(0.17f), at - radial * X(0.15f)]);
    });

    public static UiSprite Check => Get(nameof(Check), p =>
    {
        p.Line(P(0.18f, 0.52f), P(0.41f, 0.75f), X(0.14f));
        p.Line(P(0.41f, 0.75f), P(0.84f, 0.28f), X(0.14f));
    });

    /// <summary>Every icon by name (for galleries and tests).</summary>
    public static IReadOnlyList<(string Name, UiSprite Sprite)> All =>
    [
        (nameof(Arrow), Arrow), (nameof(Pedal), Pedal), (nameof(Gear), Gear), (nameof(Coin), Coin), (nameof(Play), Play),
        (nameof(Pause), Pause), (nameof(Settings), Settings), (nameof(Close), Close), (nameof(Star), Star), (nameof(Lock), Lock),
        (nameof(Car), Car), (nameof(Person), Person), (nameof(Wrench), Wrench), (nameof(Refresh), Refresh), (nameof(Check), Check),
    ];

    /// <summary>
    /// Also used for heights, radii and stroke widths, which works because the sprite is square:
    /// X(0.5f) is 64.
    /// </summary>
    private static float X(float unit) => unit * N;
    private static Vector2 P(float x, float y) => new(x * N, y * N);

    private static UiSprite Get(string name, Action<SpritePainter> paint)
    {
        // Held while painting too, so two threads asking for the same new icon cannot paint it
        // twice. If painting throws, nothing is stored and the next request tries again.
        lock (Made)
        {
            if (Made.TryGetValue(name, out var s)) return s;
            var painter = new SpritePainter(N, N);
            paint(painter);
            s = painter.ToSprite("Icon" + name);
            Made[name] = s;
            return s;
        }
    }
}
