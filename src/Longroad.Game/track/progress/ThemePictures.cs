/*
 * Paints a small landscape pixel by pixel from a theme's ground and road colours and a sky chosen
 * by its scenery, and hands it out as a sprite. For answers from a dictionary when it can; on a
 * miss it has Paint fill an RGBA buffer, wraps that in a sprite and stores it, so later callers
 * share the same object. Emptying the dictionary is what makes a theme get painted again.
 */
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.UI;

namespace Longroad.Game.Track.Progress;

/// <summary>
/// The level menu's picture of a theme: its road running into the distance over its own ground, under a sky
/// that suits its scenery (pale for snow, warm for the desert). Painted once per theme and kept.
/// </summary>
public static class ThemePictures
{
    public const int Width = 240, Height = 150;

    private static readonly Dictionary<string, UiSprite> Cache = new();

    [ResetOnStart]
    private static void Reset() => Cache.Clear();

    public static UiSprite For(TrackData theme)
    {
        // Only the ID and scenery identify a picture, so a colour changed after the first request
        // shows once the cache has been cleared.
        var key = theme.trackID + "|" + theme.scenery;
        if (Cache.TryGetValue(key, out var known)) return known;
        var sprite = new UiSprite("Theme " + theme.trackID, Width, Height, Paint(theme));
        Cache[key] = sprite;
        return sprite;
    }

    private static byte[] Paint(TrackData theme)
    {
        // The match is exact and case-sensitive; a scenery not listed gets the plain blue sky.
        var (skyTop, skyLow) = theme.scenery switch
        {
            "snow" => (new Color(0.62f, 0.72f, 0.86f), new Color(0.9f, 0.93f, 0.97f)),
            "desert" => (new Color(0.35f, 0.55f, 0.9f), new Color(1f, 0.85f, 0.62f)),
            "town" => (new Color(0.3f, 0.5f, 0.85f), new Color(0.8f, 0.86f, 0.95f)),
            _ => (new Color(0.25f, 0.52f, 0.93f), new Color(0.74f, 0.88f, 1f)),
        };
        var rgba = new byte[Width * Height * 4];
        const float horizon = 0.42f;
        for (var y = 0; y < Height; y++)
        {
            // Sampling at pixel centres, with v growing downwards: rows 0 to 62 fall above the
            // 0.42 horizon, the other 87 below it.
            var v = (y + 0.5f) / Height;
            for (var x = 0; x < Width; x++)
            {
                var u = (x + 0.5f) / Width;
                Color c;
                if (v < horizon)
                {
                    c = Color.Lerp(skyTop, skyLow, v / horizon);
                    // Far hills.
                    var hill = horizon - 0.07f * (0.6f + 0.4f * MathF.Sin(u * 9f + theme.trackID.Length));
                    // The crest wavers between v 0.35 and 0.406, and the ID's length shifts the
                    // wave sideways. Mixing in the low sky colour makes the hills look hazy.
                    if (v > hill) c = Color.Lerp(theme.groundColor, skyLow, 0.45f);
                }
                else
                {
                    // Rescales the ground to run from 0 at the horizon to 1 at the bottom edge,
                    // where the road's half-width reaches 0.35, or 70% of the picture.
                    var depth = (v - horizon) / (1f - horizon);
                    c = Color.Lerp(Color.Lerp(theme.groundColor, skyLow, 0.35f), theme.groundColor, depth);
                    // The road narrows towards the horizon, with a dashed centre line.
                    var half = 0.03f + 0.32f * depth;
                    var across = MathF.Abs(u - 0.5f);
                    if (across < half)
                    {
                        c = theme.roadColor;
                        // The reciprocal stretches the dashes towards the viewer; adding 0.08
                        // keeps it bounded near the horizon, at 12.5 at most.
                        var dash = MathF.Sin(1f / (depth + 0.08f) * 3f) > 0f;
                        if (across < 0.006f + 0.012f * depth && dash) c = new Color(1f, 0.83f, 0.3f);
                        else if (across > half * 0.93f) c = new Color(0.95f, 0.95f, 0.95f);
                    }
                }
                var i = (y * Width + x) * 4;
                // Clamping comes first because a cast outside 0 to 255 would give a wrong byte.
                // The cast truncates, so 0.5 becomes 127.
                rgba[i] = (byte)(Math.Clamp(c.R, 0f, 1f) * 255f);
                rgba[i + 1] = (byte)(Math.Clamp(c.G, 0f, 1f) * 255f);
                rgba[i + 2] = (byte)(Math.Clamp(c.B, 0f, 1f) * 255f);
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }
}
