using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Rendering;

namespace Longroad.Game.Track.Content;

/// <summary>
/// The road's shared look: materials made once per theme (road with lane markings, ground) and the meshes of
/// coins, checkpoint arches and station props, shared by every piece that uses them.
/// </summary>
public sealed class TrackLooks
{
    public static readonly Color Gold = new(0.95f, 0.68f, 0.1f);
    public static readonly Color LockedBanner = new(0.93f, 0.33f, 0.27f);
    public static readonly Color PassedBanner = new(0.3f, 0.8f, 0.35f);

    private readonly Dictionary<string, ThemeMaterials> _themes = new();

    public TrackLooks()
    {
        VertexColoured = new Material(Color.White, "Track vertex colours");
        Coin = new Material(Color.White, "Coin") { Emission = new Color(0.1f, 0.07f, 0f) };
        Locked = new Material(LockedBanner, "Checkpoint locked");
        Passed = new Material(PassedBanner, "Checkpoint passed");
        Plaza = new Material(new Color(0.5f, 0.5f, 0.52f), "Station forecourt");
        CoinMesh = BuildCoin();
    }

    /// <summary>White material that shows the meshes' vertex colours (scenery, props).</summary>
    public Material VertexColoured { get; }
    public Material Coin { get; }
    public Material Locked { get; }
    public Material Passed { get; }
    public Material Plaza { get; }
    public Mesh CoinMesh { get; }

    private readonly Dictionary<float, (Mesh Arch, Mesh Banner)> _arches = new();

    /// <summary>The posts and the banner of a checkpoint arch spanning a road <paramref name="roadWidth"/> wide.</summary>
    public (Mesh Arch, Mesh Banner) Arch(float roadWidth)
    {
        if (!_arches.TryGetValue(roadWidth, out var pair))
        {
            pair = (BuildArch(roadWidth), BuildBanner(roadWidth));
            _arches[roadWidth] = pair;
        }
        return pair;
    }

    public ThemeMaterials For(ThemeDefinition theme)
    {
        if (_themes.TryGetValue(theme.Id, out var m)) return m;
        m = new ThemeMaterials(theme);
        _themes[theme.Id] = m;
        return m;
    }

    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;

    private static Mesh BuildCoin()
    {
        // A thick disc standing upright, with a raised centre.
        var b = new MeshBuilder { Color = Gold };
        // Facing along the road, so a driver sees the coin's face.
        b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        b.AddCylinder(0.65f, 0.14f, 14);
        b.Color = new Color(1f, 0.82f, 0.3f);
        b.AddCylinder(0.45f, 0.2f, 14);
        var coin = b.ToMesh("Coin");
        // Far away the raised centre is a pixel or two and the rim's fourteen sides a circle anyway.
        var far = new MeshBuilder { Color = Gold, Transform = b.Transform };
        far.AddCylinder(0.65f, 0.14f, 8);
        coin.SetFarStandIn(far.ToMesh("FarCoin"), FarCoinPixels);
        return coin;
    }

    /// <summary>Below this many pixels across, a coin draws as a plain eight-sided disc.</summary>
    public const float FarCoinPixels = 16f;

    private static Mesh BuildArch(float width)
    {
        var b = new MeshBuilder { Color = new Color(0.95f, 0.95f, 0.97f) };
        var half = width * 0.5f;
        b.AddBox(new Vector3(0.5f, 5.6f, 0.5f), new Vector3(-half - 0.5f, 2.8f, 0f));
        b.AddBox(new Vector3(0.5f, 5.6f, 0.5f), new Vector3(half + 0.5f, 2.8f, 0f));
        b.Color = new Color(0.25f, 0.27f, 0.32f);
        b.AddBox(new Vector3(0.8f, 0.3f, 0.8f), new Vector3(-half - 0.5f, 0.15f, 0f));
        b.AddBox(new Vector3(0.8f, 0.3f, 0.8f), new Vector3(half + 0.5f, 0.15f, 0f));
        return b.ToMesh("Checkpoint arch");
    }

    private static Mesh BuildBanner(float width)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(width + 1.6f, 1.1f, 0.3f), new Vector3(0f, 5.4f, 0f));
        return b.ToMesh("Checkpoint banner");
    }
}

/// <summary>Materials of one theme.</summary>
public sealed class ThemeMaterials
{
    public ThemeMaterials(ThemeDefinition theme)
    {
        var look = theme.Look;
        Road = new Material(Color.White, theme.Id + " road") { Texture = LaneTexture(TrackLooks.Hex(look.Road), TrackLooks.Hex(look.Lane), TrackLooks.Hex(look.Edge)) };
        Kerb = new Material(TrackLooks.Hex(look.Road) * 0.8f, theme.Id + " road side");
        Ground = new Material(TrackLooks.Hex(look.Ground), theme.Id + " ground");
    }

    public Material Road { get; }
    public Material Kerb { get; }
    public Material Ground { get; }

    /// <summary>Metres of road per repeat of the lane texture (one dash and one gap).</summary>
    public const float LaneRepeat = 8f;

    private static Texture LaneTexture(Color road, Color lane, Color edge)
    {
        const int w = 128, h = 64;
        var t = new Texture(w, h, "Lanes") { Filter = TextureFilter.Bilinear };
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var u = (x + 0.5f) / w;
                // A little grain keeps a wide grey surface from looking flat.
                var grain = ((x * 7 + y * 13) % 5) * 0.008f;
                var c = new Color(road.R + grain, road.G + grain, road.B + grain);
                if (u is > 0.035f and < 0.06f or > 0.94f and < 0.965f) c = edge;
                if (u is > 0.49f and < 0.51f && y < h / 2) c = lane;
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }
}
