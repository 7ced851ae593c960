/*
 * Paints a small side view of each skin in memory and keeps the finished sprites for later
 * requests. All returns one variant's cached pictures, drawing the whole set through Draw on first
 * use. Draw makes a fresh Painter, lays down a shadow, lets DrawCar or DrawAnimal paint over it
 * from back to front and wraps the pixels in a sprite. The nested Painter reduces every shape to a
 * test of whether a point lies inside, which Fill samples and Blend mixes into the canvas.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.UI;

namespace Longroad.Game.MiniGames.Stretch;

/// <summary>
/// The chooser's pictures: each skin drawn side-on in its own colours and body (the car's cab, spoiler,
/// roof sign or big wheels; the creature's ears, snout and tail), made once per process.
/// </summary>
public static class StretchPictures
{
    /// <summary>
    /// The drawing methods use fixed pixel positions made for this size. Changing it crops the
    /// pictures or leaves a margin instead of scaling them.
    /// </summary>
    public const int Width = 300, Height = 220;

    /// <summary>
    /// Null means not drawn yet; the two variants are filled independently.
    /// </summary>
    private static UiSprite?[]? _cars;
    private static UiSprite?[]? _animals;

    [ResetOnStart]
    private static void ResetState()
    {
        _cars = null;
        _animals = null;
    }

    /// <summary>Every skin's picture of a variant, by skin index.</summary>
    public static UiSprite?[] All(bool isAnimal)
    {
        // A reference to the field itself, so assigning to cache below stores the array in _cars
        // or _animals.
        ref var cache = ref isAnimal ? ref _animals : ref _cars;
        // Callers receive the cached array and not a copy, so a change to its entries is seen by
        // everyone.
        if (cache != null) return cache;
        var all = new UiSprite?[StretchSkins.Count(isAnimal)];
        for (var i = 0; i < all.Length; i++) all[i] = Draw(isAnimal, i);
        // Stored only once every picture is done; if a drawing throws, the field stays null and
        // the next call starts over.
        cache = all;
        return all;
    }

    /// <summary>
    /// Paints anew on each call and doesn't touch the cache; repeated use should go through All.
    /// </summary>
    public static UiSprite Draw(bool isAnimal, int skin)
    {
        var look = StretchSkins.Get(isAnimal, skin);
        // Later shapes cover earlier ones, so the order of the calls from here on is the depth
        // order.
        var p = new Painter(Width, Height);
        // The ground shadow both kinds stand on.
        p.Ellipse(new Vector2(150f, 196f), new Vector2(120f, 12f), new Color(0f, 0f, 0f, 0.25f));
        if (isAnimal) DrawAnimal(p, (AnimalKind)look.Shape, look);
        else DrawCar(p, (CarStyle)look.Shape, look);
        return new UiSprite((isAnimal ? "Animal " : "Car ") + look.Name, Width, Height, p.Pixels);
    }

    /// <summary>
    /// A palette separate from the models': the tyre and hub match theirs, but the glass is
    /// lighter, so a colour change there has to be repeated here.
    /// </summary>
    private static readonly Color Tyre = new(0.12f, 0.12f, 0.13f);
    private static readonly Color Hub = new(0.82f, 0.82f, 0.85f);
    private static readonly Color Glass = new(0.55f, 0.78f, 0.95f);
    private static readonly Color Ink = new(0.06f, 0.06f, 0.08f);

    /// <summary>
    /// The car faces right, and y grows downwards, so raising a part means subtracting.
    /// </summary>
    private static void DrawCar(Painter p, CarStyle style, StretchSkin look)
    {
        float ground = 192f;
        float wheelR = style == CarStyle.BigFoot ? 40f : style == CarStyle.Jeep ? 30f : 26f;
        float lift = style == CarStyle.BigFoot ? 38f : style == CarStyle.Jeep ? 12f : 0f;
        // The subtraction applies to the result of the whole switch, whichever style was picked.
        // An ordinary car's body starts at 122; BigFoot's starts at 122 - 38 = 84.
        float bodyTop = style switch { CarStyle.Sports => 132f, CarStyle.Van => 112f, _ => 122f } - lift;
        // The underside rises by only half the lift, plus most of a wheel radius. BigFoot's body
        // ends at 192 - 32 - 19 = 141, leaving much of its 80 pixel wheels in view.
        float bodyBottom = ground - wheelR * 0.8f - lift * 0.5f;
        float left = 40f, right = 262f;
        // Cab (drawn first so the body overlaps its foot).
        var cabColor = style is CarStyle.Taxi or CarStyle.Van ? look.Main : look.Second;
        var (cabL, cabR, cabTop) = style switch
        {
            CarStyle.Sports => (100f, 200f, 100f - lift),
            CarStyle.Van => (50f, 220f, 58f - lift),
            CarStyle.Jeep => (84f, 186f, 70f - lift),
            _ => (88f, 196f, 74f - lift),
        };
        p.RoundRect(new Vector2(cabL, cabTop), new Vector2(cabR, bodyTop + 6f), 16f, cabColor);
        // The two windows meet 4 pixels either side of the cab's middle, which leaves an 8 pixel
        // pillar. On the default cab they run from 98 to 138 and from 146 to 184.
        p.RoundRect(new Vector2(cabL + 10f, cabTop + 9f), new Vector2((cabL + cabR) * 0.5f - 4f, bodyTop), 8f, Glass);
        p.RoundRect(new Vector2((cabL + cabR) * 0.5f + 4f, cabTop + 9f), new Vector2(cabR - 12f, bodyTop), 8f, Glass);
        p.RoundRect(new Vector2(left, bodyTop), new Vector2(right, bodyBottom), 14f, look.Main);
        p.RoundRect(new Vector2(left - 4f, bodyBottom - 12f), new Vector2(right + 4f, bodyBottom), 5f, look.Detail);
        p.RoundRect(new Vector2(right - 16f, bodyTop + 8f), new Vector2(right + 2f, bodyTop + 20f), 4f, new Color(1f, 0.95f, 0.6f));
        p.RoundRect(new Vector2(left - 2f, bodyTop + 8f), new Vector2(left + 12f, bodyTop + 20f), 4f, new Color(0.9f, 0.1f, 0.1f));
        switch (style)
        {
            case CarStyle.Sports:
                p.RoundRect(new Vector2(left, bodyTop + 14f), new Vector2(right, bodyTop + 22f), 3f, look.Second);
                // The wing floats above the rear of the body, and the next shape is the post that
                // joins the two.
                p.RoundRect(new Vector2(left - 6f, bodyTop - 26f), new Vector2(left + 30f, bodyTop - 18f), 3f, look.Detail);
                p.RoundRect(new Vector2(left + 10f, bodyTop - 20f), new Vector2(left + 16f, bodyTop), 2f, look.Detail);
                break;
            case CarStyle.Taxi:
                p.RoundRect(new Vector2(128f, cabTop - 18f), new Vector2(158f, cabTop + 2f), 4f, look.Detail);
                // Ten squares, 10 pixels wide and 21 apart, run from 48 to 247 and so stay inside
                // the body, which ends at 262.
                for (var i = 0; i < 10; i++)
                    p.RoundRect(new Vector2(left + 8f + i * 21f, bodyTop + 24f), new Vector2(left + 18f + i * 21f, bodyTop + 34f), 1f, i % 2 == 0 ? look.Second : look.Detail);
                break;
            case CarStyle.Jeep:
                // The spare wheel is centred behind the body's rear edge and painted over it, so
                // it seems to hang on the outside.
                p.Circle(new Vector2(left - 8f, bodyTop + 26f), 20f, Tyre);
                p.RoundRect(new Vector2(cabL - 10f, cabTop - 14f), new Vector2(cabL - 2f, cabTop + 20f), 3f, look.Detail);
                break;
            case CarStyle.Van:
                p.RoundRect(new Vector2(left, bodyTop + 16f), new Vector2(right, bodyTop + 28f), 3f, look.Second);
                break;
            case CarStyle.BigFoot:
                p.RoundRect(new Vector2(left + 20f, bodyTop + 18f), new Vector2(right - 20f, bodyTop + 28f), 3f, look.Detail);
                break;
        }
        // The wheels come last so that they cover the body's lower edge. Placing the centre one
        // radius above the ground rests every wheel size on the same line.
        foreach (var x in new[] { left + 46f, right - 46f })
        {
            var c = new Vector2(x, ground - wheelR);
            p.Circle(c, wheelR, Tyre);
            p.Circle(c, wheelR * 0.5f, Hub);
            p.Circle(c, wheelR * 0.18f, look.Detail);
        }
    }

    private static void DrawAnimal(Painter p, AnimalKind kind, StretchSkin look)
    {
        const float ground = 192f;
        var legColor = kind == AnimalKind.Panda ? look.Second : look.Main;
        // The same choice of colours as the model's paws in LegMesh; keep the two in step so that
        // the picture matches the vehicle.
        var pawColor = kind is AnimalKind.Pig or AnimalKind.Fox ? look.Detail : look.Second;
        // Tail behind the body.
        switch (kind)
        {
            case AnimalKind.Cat:
                p.RoundRect(new Vector2(44f, 70f), new Vector2(56f, 130f), 6f, look.Detail);
                break;
            case AnimalKind.Dog:
                p.Polygon([new(62f, 112f), new(36f, 74f), new(48f, 70f), new(72f, 104f)], look.Detail);
                break;
            case AnimalKind.Pig:
                p.Ring(new Vector2(58f, 108f), 10f, 4f, look.Detail);
                break;
            case AnimalKind.Fox:
                p.Ellipse(new Vector2(48f, 126f), new Vector2(34f, 16f), look.Main);
                p.Ellipse(new Vector2(22f, 124f), new Vector2(12f, 11f), look.Second);
                break;
            case AnimalKind.Rabbit:
            case AnimalKind.Panda:
                p.Circle(new Vector2(62f, 112f), 14f, kind == AnimalKind.Rabbit ? Color.White : look.Main);
                break;
        }
        // The first two are the hind legs and the last two the front ones. They start 12 pixels
        // above the belly line, and the body painted next hides their tops.
        foreach (var x in new[] { 84f, 104f, 186f, 206f })
        {
            p.RoundRect(new Vector2(x - 9f, 140f), new Vector2(x + 9f, ground - 8f), 5f, legColor);
            // The paw reaches 13 pixels right of the leg's centre but only 11 left, so the toes
            // point the way the animal faces.
            p.RoundRect(new Vector2(x - 11f, ground - 14f), new Vector2(x + 13f, ground), 5f, pawColor);
        }
        p.RoundRect(new Vector2(64f, 96f), new Vector2(226f, 152f), 22f, look.Main);
        p.RoundRect(new Vector2(90f, 140f), new Vector2(200f, 152f), 6f, look.Second);
        // Head on the right, facing the viewer's right.
        var head = new Vector2(232f, 84f);
        // These ears are painted before the head so that it covers their bases. The dog is missing
        // here because its ears hang over the sides of the head and are painted after it.
        switch (kind)
        {
            case AnimalKind.Cat:
                p.Polygon([new(204f, 62f), new(212f, 26f), new(228f, 56f)], look.Main);
                p.Polygon([new(238f, 56f), new(254f, 26f), new(262f, 62f)], look.Main);
                break;
            case AnimalKind.Fox:
                p.Polygon([new(204f, 62f), new(210f, 22f), new(228f, 56f)], look.Detail);
                p.Polygon([new(238f, 56f), new(256f, 22f), new(262f, 62f)], look.Detail);
                break;
            case AnimalKind.Pig:
                p.Polygon([new(206f, 60f), new(208f, 40f), new(226f, 54f)], look.Detail);
                p.Polygon([new(240f, 54f), new(258f, 40f), new(260f, 60f)], look.Detail);
                break;
            case AnimalKind.Panda:
                p.Circle(new Vector2(208f, 56f), 13f, look.Second);
                p.Circle(new Vector2(256f, 56f), 13f, look.Second);
                break;
            case AnimalKind.Rabbit:
                // The ears start 4 pixels below the top of the canvas; anything above 0 would be
                // cut off.
                p.RoundRect(new Vector2(208f, 4f), new Vector2(224f, 64f), 8f, look.Main);
                p.RoundRect(new Vector2(238f, 4f), new Vector2(254f, 64f), 8f, look.Main);
                p.RoundRect(new Vector2(212f, 12f), new Vector2(220f, 56f), 4f, look.Second);
                p.RoundRect(new Vector2(242f, 12f), new Vector2(250f, 56f), 4f, look.Second);
                break;
        }
        p.RoundRect(head - new Vector2(34f, 32f), head + new Vector2(34f, 32f), 14f, look.Main);
        if (kind == AnimalKind.Dog)
        {
            p.RoundRect(new Vector2(192f, 60f), new Vector2(206f, 106f), 6f, look.Detail);
            p.RoundRect(new Vector2(258f, 60f), new Vector2(272f, 106f), 6f, look.Detail);
        }
        // The dark patches must go down before the white eyes, which are smaller and would
        // otherwise be covered.
        if (kind == AnimalKind.Panda)
        {
            p.Ellipse(new Vector2(220f, 80f), new Vector2(10f, 9f), look.Second);
            p.Ellipse(new Vector2(246f, 80f), new Vector2(10f, 9f), look.Second);
        }
        p.Circle(new Vector2(220f, 80f), 6f, Color.White);
        p.Circle(new Vector2(246f, 80f), 6f, Color.White);
        // The pupils are one pixel right of and below the centre of the whites, so the animal
        // looks ahead and slightly down.
        p.Circle(new Vector2(221f, 81f), 3.2f, Ink);
        p.Circle(new Vector2(247f, 81f), 3.2f, Ink);
        switch (kind)
        {
            case AnimalKind.Pig:
                p.Ellipse(new Vector2(233f, 100f), new Vector2(14f, 9f), look.Detail);
                p.Circle(new Vector2(228f, 100f), 2.5f, new Color(0.5f, 0.2f, 0.25f));
                p.Circle(new Vector2(238f, 100f), 2.5f, new Color(0.5f, 0.2f, 0.25f));
                break;
            case AnimalKind.Dog:
            case AnimalKind.Fox:
                p.RoundRect(new Vector2(216f, 92f), new Vector2(252f, 112f), 8f, look.Second);
                p.Ellipse(new Vector2(234f, 94f), new Vector2(7f, 5f), Ink);
                break;
            default:
                p.Ellipse(new Vector2(233f, 98f), new Vector2(5f, 4f), kind == AnimalKind.Rabbit ? look.Second : new Color(0.9f, 0.45f, 0.5f));
                break;
        }
    }

    /// <summary>A tiny RGBA canvas with anti-aliased filled shapes (4×4 samples per pixel), y down.</summary>
    private sealed class Painter(int width, int height)
    {
        /// <summary>
        /// Gives 16 samples per pixel, so an edge can have 16 steps of coverage. The cost grows
        /// with the square of this number.
        /// </summary>
        private const int Samples = 4;
        /// <summary>
        /// Four bytes per pixel in the order red, green, blue, alpha, row by row from the top. It
        /// starts as zeros, fully transparent, and the colours are not multiplied by alpha.
        /// </summary>
        public readonly byte[] Pixels = new byte[width * height * 4];

        public void Circle(Vector2 c, float r, Color color) =>
            Fill(c - new Vector2(r), c + new Vector2(r), q => Vector2.DistanceSquared(q, c) <= r * r, color);

        /// <summary>
        /// The band is centred on r: radius 10 with thickness 4 covers distances 8 to 12. The area
        /// scanned is a little larger than needed, which costs time but doesn't alter the shape.
        /// </summary>
        public void Ring(Vector2 c, float r, float thickness, Color color) =>
            Fill(c - new Vector2(r + thickness), c + new Vector2(r + thickness), q =>
            {
                var d = Vector2.Distance(q, c);
                return d >= r - thickness * 0.5f && d <= r + thickness * 0.5f;
            }, color);

        public void Ellipse(Vector2 c, Vector2 radii, Color color) =>
            Fill(c - radii, c + radii, q =>
            {
                // Dividing by the radii turns the ellipse into a unit circle, so both radii must
                // be above zero.
                var d = (q - c) / radii;
                return d.LengthSquared() <= 1f;
            }, color);

        public void RoundRect(Vector2 min, Vector2 max, float radius, Color color)
        {
            // Limits the radius to half the shorter side: 16 on a 12 pixel high bar becomes 6.
            // Without the limit the clamps below could get a minimum above their maximum, and
            // Math.Clamp throws on that.
            radius = MathF.Min(radius, MathF.Min(max.X - min.X, max.Y - min.Y) * 0.5f);
            Fill(min, max, q =>
            {
                // Finds the closest point of the rectangle shrunk by the radius, then accepts
                // anything within the radius of it. Along the sides this gives straight edges, and
                // only at the corners does it give an arc.
                var cx = Math.Clamp(q.X, min.X + radius, max.X - radius);
                var cy = Math.Clamp(q.Y, min.Y + radius, max.Y - radius);
                return (q.X - cx) * (q.X - cx) + (q.Y - cy) * (q.Y - cy) <= radius * radius;
            }, color);
        }

        public void Polygon(Vector2[] pts, Color color)
        {
            // The box around the points starts from the first one, so the list must not be empty.
            var min = pts[0];
            var max = pts[0];
            foreach (var v in pts)
            {
                min = Vector2.Min(min, v);
                max = Vector2.Max(max, v);
            }
            Fill(min, max, q => Inside(pts, q), color);
        }

        private static bool Inside(Vector2[] pts, Vector2 q)
        {
            var inside = false;
            // Counts the edges crossed by a line running right from the point; an odd count means
            // inside. Starting j at the last point closes the outline, so the first point need not
            // be repeated.
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                // True only when the edge's ends lie on different sides of the point's height.
                // Level edges are therefore skipped, and the division that follows can't be by
                // zero.
                if ((pts[i].Y > q.Y) != (pts[j].Y > q.Y) &&
                    q.X < (pts[j].X - pts[i].X) * (q.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                    inside = !inside;
            }
            return inside;
        }

        private void Fill(Vector2 min, Vector2 max, Func<Vector2, bool> inside, Color color)
        {
            // Rounds the shape's box outwards to whole pixels and trims it to the canvas, so
            // shapes may hang over the edge and a fully outside one paints nothing.
            int x0 = Math.Max(0, (int)MathF.Floor(min.X)), y0 = Math.Max(0, (int)MathF.Floor(min.Y));
            int x1 = Math.Min(width - 1, (int)MathF.Ceiling(max.X)), y1 = Math.Min(height - 1, (int)MathF.Ceiling(max.Y));
            for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var hits = 0;
                // Tests the centres of the 4×4 cells, at 0.125, 0.375, 0.625 and 0.875 of the
                // pixel both ways.
                for (var sy = 0; sy < Samples; sy++)
                for (var sx = 0; sx < Samples; sx++)
                    if (inside(new Vector2(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples))) hits++;
                if (hits == 0) continue;
                // Coverage scales the colour's own alpha: 8 hits of 16 with the shadow's 0.25
                // paint at 0.125.
                Blend(x, y, color, color.A * hits / (float)(Samples * Samples));
            }
        }

        /// <summary>
        /// Lays the colour over what is there, weighting each by its share of the resulting alpha.
        /// Half-covering white on solid black gives 0.5 × 255 + 0.5, stored as 128.
        /// </summary>
        private void Blend(int x, int y, Color c, float a)
        {
            var i = (y * width + x) * 4;
            float dstA = Pixels[i + 3] / 255f;
            var outA = a + dstA * (1f - a);
            // When neither the new colour nor the pixel has any alpha there is nothing to mix, and
            // the division by outA below would fail.
            if (outA <= 0f) return;
            for (var k = 0; k < 3; k++)
            {
                var src = k == 0 ? c.R : k == 1 ? c.G : c.B;
                var dst = Pixels[i + k] / 255f;
                // Adding 0.5 before the cast rounds to the nearest byte, where the cast alone
                // would always round down and darken repeated blends.
                Pixels[i + k] = (byte)Math.Clamp((src * a + dst * dstA * (1f - a)) / outA * 255f + 0.5f, 0f, 255f);
            }
            Pixels[i + 3] = (byte)Math.Clamp(outA * 255f + 0.5f, 0f, 255f);
        }
    }
}
