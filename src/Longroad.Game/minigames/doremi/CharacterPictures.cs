using Longroad.Engine;
using Longroad.Engine.Rendering;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.World.Characters;

namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>
/// Pictures painted from the characters' own colours: the chooser's portrait of each kind (head, headwear,
/// shirt) and the happy face a character shows on a win.
/// </summary>
public static class CharacterPictures
{
    public const int PortraitWidth = 160;
    public const int PortraitHeight = 200;
    public const int FaceSize = 64;

    private static readonly Color Ink = new(0.15f, 0.1f, 0.08f);
    private static readonly Color Cheek = new(1f, 0.5f, 0.55f);

    /// <summary>The chooser's picture of <paramref name="kind"/>, on a clear ground.</summary>
    public static UiSprite Portrait(Plonko kind)
    {
        var (colors, headwear) = CharacterModels.PortraitColors(kind);
        const int w = PortraitWidth, h = PortraitHeight;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var c = Color.Clear;
            // Shoulders and shirt: a rounded block under the head.
            if (y >= 128 && RoundedBox(x, y, 22, 128, 138, 200, 26)) c = colors.Shirt;
            float dx = x - 80f, dy = y - 76f;
            var d2 = dx * dx + dy * dy;
            if (d2 <= 50f * 50f) c = colors.Skin;
            // Headwear (or hair): the top of the head, a little wider than it.
            if (y < 62 && d2 <= 54f * 54f) c = headwear;
            if (y >= 58 && y < 64 && x > 22 && x < 138) c = headwear;
            // Eyes and a smile.
            if (Disc(x, y, 62, 84, 6) || Disc(x, y, 98, 84, 6)) c = Ink;
            if (Smile(x, y, 80, 96, 18, 3)) c = Ink;
            Put(px, w, x, y, c);
        }
        return new UiSprite("Portrait " + kind, w, h, px);
    }

    /// <summary>The happy face of <paramref name="kind"/>: closed smiling eyes, a wide open smile and rosy cheeks on its skin.</summary>
    public static Texture HappyFace(Plonko kind)
    {
        var skin = CharacterModels.PortraitColors(kind).Colors.Skin;
        const int n = FaceSize;
        var t = new Texture(n, n, "Happy " + kind);
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var c = skin;
            if (Disc(x, y, 14, 40, 6) || Disc(x, y, 50, 40, 6)) c = Color.Lerp(skin, Cheek, 0.7f);
            // Eyes shut with joy: two upward arcs.
            if (Frown(x, y, 20, 26, 8, 2) || Frown(x, y, 44, 26, 8, 2)) c = Ink;
            // The open smile: a half disc, red inside.
            float dx = x - 32f, dy = y - 38f;
            if (dy >= 0f && dx * dx + dy * dy <= 15f * 15f) c = dx * dx + dy * dy <= 11f * 11f && dy > 4f ? new Color(0.85f, 0.2f, 0.25f) : Ink;
            t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }

    private static bool Disc(int x, int y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    /// <summary>The lower half of a ring (a smile), rows growing downwards.</summary>
    private static bool Smile(int x, int y, float cx, float cy, float r, float thickness)
    {
        if (y < cy) return false;
        var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        return MathF.Abs(d - r) <= thickness * 0.5f;
    }

    /// <summary>The upper half of a ring.</summary>
    private static bool Frown(int x, int y, float cx, float cy, float r, float thickness)
    {
        if (y > cy) return false;
        var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        return MathF.Abs(d - r) <= thickness * 0.5f;
    }

    private static bool RoundedBox(int x, int y, int left, int top, int right, int bottom, int radius)
    {
        if (x < left || x >= right || y < top || y >= bottom) return false;
        var cx = Math.Clamp(x, left + radius, right - radius);
        var cy = Math.Clamp(y, top + radius, bottom - radius);
        return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius;
    }

    private static void Put(byte[] px, int w, int x, int y, Color c)
    {
        var i = (y * w + x) * 4;
        px[i] = (byte)(Math.Clamp(c.R, 0f, 1f) * 255f);
        px[i + 1] = (byte)(Math.Clamp(c.G, 0f, 1f) * 255f);
        px[i + 2] = (byte)(Math.Clamp(c.B, 0f, 1f) * 255f);
        px[i + 3] = (byte)(Math.Clamp(c.A, 0f, 1f) * 255f);
    }
}

/// <summary>
/// The Do-Re-Mi game's painted pictures, made once per run and shared by every scene load: the road themes'
/// textures, the happy faces and the chooser's portraits (painting them all again on each level's load cost
/// several milliseconds of the load).
/// </summary>
public static class DoReMiArt
{
    private static Texture[]? _roads;
    private static Texture[]? _pillars;
    private static Texture[]? _happy;
    private static UiSprite[]? _portraits;

    [Engine.Hosting.ResetOnStart]
    private static void Reset()
    {
        _roads = null;
        _pillars = null;
        _happy = null;
        _portraits = null;
    }

    public static Texture[] RoadTextures => _roads ??= Array.ConvertAll(RoadThemes.All, RoadThemes.RoadTexture);

    public static Texture[] PillarTextures => _pillars ??= Array.ConvertAll(RoadThemes.All, RoadThemes.PillarTexture);

    public static Texture[] HappyFaces => _happy ??= Kinds(CharacterPictures.HappyFace);

    public static UiSprite[] Portraits => _portraits ??= Kinds(CharacterPictures.Portrait);

    private static T[] Kinds<T>(Func<Plonko, T> paint)
    {
        var all = new T[so_PlonkoCharacter.KindCount];
        for (var i = 0; i < all.Length; i++) all[i] = paint((Plonko)i);
        return all;
    }
}
