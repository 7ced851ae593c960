using Longroad.Engine;
using Longroad.Engine.Rendering;

namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>How a road texture is laid out.</summary>
public enum RoadPattern
{
    /// <summary>Side lines and a dashed middle line.</summary>
    Lanes,
    Checker,
    /// <summary>Planks across the road.</summary>
    Planks,
    /// <summary>Dots scattered on a plain ground.</summary>
    Dots,
    /// <summary>Bricks in running bond.</summary>
    Bricks,
    /// <summary>Thin glowing lines on a dark ground.</summary>
    Grid,
    /// <summary>Diagonal stripes, like a candy cane.</summary>
    Stripes,
}

/// <summary>The props a theme puts beside the course.</summary>
public enum ThemeProp
{
    Bush,
    Cactus,
    Palm,
    Lollipop,
    Pine,
    Crystal,
    Lamp,
    NeonPole,
    Pumpkin,
    Gravestone,
    SnowyPine,
    Present,
    Snowman,
}

/// <summary>One road theme of the Do-Re-Mi course: its colours, its road and wall patterns, the ground and what stands beside the road.</summary>
public sealed record RoadTheme(
    string Name,
    RoadPattern Road,
    Color RoadA,
    Color RoadB,
    RoadPattern Pillar,
    Color PillarA,
    Color PillarB,
    Color Ground,
    ThemeProp[] Props);

/// <summary>
/// The road themes, in the order their numbers name them: 8 is Halloween and 9 is Christmas, whose
/// decorations and sky are switched by <see cref="SkinManager"/>. The first two levels always use theme 0.
/// </summary>
public static class RoadThemes
{
    public const int Halloween = 8;
    public const int Christmas = 9;

    /// <summary>Pixels along each side of a generated texture.</summary>
    public const int TextureSize = 64;

    public static readonly RoadTheme[] All =
    [
        new("Meadow", RoadPattern.Lanes, new(0.93f, 0.9f, 0.84f), new(1f, 0.78f, 0.25f),
            RoadPattern.Bricks, new(0.36f, 0.54f, 0.96f), new(0.5f, 0.66f, 1f), new(0.45f, 0.72f, 0.4f), [ThemeProp.Bush, ThemeProp.Pine]),
        new("Desert", RoadPattern.Dots, new(0.9f, 0.76f, 0.5f), new(0.75f, 0.58f, 0.34f),
            RoadPattern.Bricks, new(0.78f, 0.4f, 0.25f), new(0.88f, 0.55f, 0.35f), new(0.93f, 0.8f, 0.55f), [ThemeProp.Cactus]),
        new("Beach", RoadPattern.Planks, new(0.78f, 0.6f, 0.4f), new(0.6f, 0.43f, 0.27f),
            RoadPattern.Stripes, new(0.2f, 0.75f, 0.8f), new(0.95f, 0.95f, 0.9f), new(0.98f, 0.9f, 0.62f), [ThemeProp.Palm]),
        new("Candy", RoadPattern.Checker, new(1f, 0.75f, 0.86f), new(1f, 1f, 1f),
            RoadPattern.Stripes, new(0.55f, 0.92f, 0.78f), new(1f, 0.55f, 0.75f), new(1f, 0.84f, 0.92f), [ThemeProp.Lollipop]),
        new("Forest", RoadPattern.Dots, new(0.55f, 0.4f, 0.25f), new(0.42f, 0.3f, 0.18f),
            RoadPattern.Planks, new(0.5f, 0.33f, 0.18f), new(0.62f, 0.44f, 0.26f), new(0.22f, 0.45f, 0.22f), [ThemeProp.Pine, ThemeProp.Bush]),
        new("Glacier", RoadPattern.Checker, new(0.82f, 0.92f, 1f), new(0.7f, 0.84f, 0.98f),
            RoadPattern.Bricks, new(0.6f, 0.85f, 1f), new(0.85f, 0.95f, 1f), new(0.92f, 0.96f, 1f), [ThemeProp.Crystal]),
        new("City", RoadPattern.Lanes, new(0.3f, 0.3f, 0.33f), new(0.98f, 0.98f, 0.98f),
            RoadPattern.Bricks, new(0.65f, 0.28f, 0.22f), new(0.75f, 0.38f, 0.3f), new(0.55f, 0.56f, 0.58f), [ThemeProp.Lamp]),
        new("Neon", RoadPattern.Grid, new(0.1f, 0.06f, 0.2f), new(0.2f, 0.95f, 1f),
            RoadPattern.Grid, new(0.22f, 0.08f, 0.35f), new(1f, 0.3f, 0.9f), new(0.12f, 0.08f, 0.2f), [ThemeProp.NeonPole]),
        new("Halloween", RoadPattern.Bricks, new(0.28f, 0.18f, 0.36f), new(0.16f, 0.1f, 0.2f),
            RoadPattern.Bricks, new(0.35f, 0.34f, 0.38f), new(1f, 0.52f, 0.1f), new(0.2f, 0.16f, 0.22f), [ThemeProp.Pumpkin, ThemeProp.Gravestone]),
        new("Christmas", RoadPattern.Stripes, new(0.97f, 0.97f, 1f), new(0.85f, 0.15f, 0.15f),
            RoadPattern.Stripes, new(0.85f, 0.12f, 0.14f), new(1f, 1f, 1f), new(0.95f, 0.97f, 1f), [ThemeProp.SnowyPine, ThemeProp.Present, ThemeProp.Snowman]),
    ];

    /// <summary>The road texture of a theme.</summary>
    public static Texture RoadTexture(RoadTheme theme) => Paint(theme.Road, theme.RoadA, theme.RoadB, theme.Name + " Road");

    /// <summary>The wall (pillar) texture of a theme.</summary>
    public static Texture PillarTexture(RoadTheme theme) => Paint(theme.Pillar, theme.PillarA, theme.PillarB, theme.Name + " Pillar");

    /// <summary>Paints a tiling pattern in two colours.</summary>
    public static Texture Paint(RoadPattern pattern, Color a, Color b, string name)
    {
        const int n = TextureSize;
        var t = new Texture(n, n, name);
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
            t.SetPixel(x, y, Pick(pattern, x, y, n) ? b : a);
        t.Apply();
        return t;
    }

    /// <summary>True where the pattern shows its second colour.</summary>
    private static bool Pick(RoadPattern pattern, int x, int y, int n) => pattern switch
    {
        RoadPattern.Lanes => x < n / 16 || x >= n - n / 16 || (Math.Abs(x - n / 2) < n / 32 + 1 && y % (n / 2) < n / 4),
        RoadPattern.Checker => ((x / (n / 4)) + (y / (n / 4))) % 2 == 0,
        RoadPattern.Planks => y % (n / 4) < 2 || (x == (y / (n / 4) % 2 == 0 ? n / 3 : 2 * n / 3)),
        RoadPattern.Dots => Dot(x, y, n),
        RoadPattern.Bricks => y % (n / 4) < 2 || ((x + (y / (n / 4) % 2 == 0 ? 0 : n / 4)) % (n / 2)) < 2,
        RoadPattern.Grid => x % (n / 4) < 2 || y % (n / 4) < 2,
        RoadPattern.Stripes => ((x + y) / (n / 8)) % 2 == 0,
        _ => false,
    };

    // A handful of fixed pebbles per tile: the same on every machine, so screenshots compare.
    private static bool Dot(int x, int y, int n)
    {
        ReadOnlySpan<int> centres = [9, 12, 40, 7, 25, 30, 52, 26, 14, 48, 44, 55, 33, 50];
        for (var i = 0; i + 1 < centres.Length; i += 2)
        {
            int dx = x - centres[i] * n / 64, dy = y - centres[i + 1] * n / 64;
            if (dx * dx + dy * dy <= 5) return true;
        }
        return false;
    }
}
