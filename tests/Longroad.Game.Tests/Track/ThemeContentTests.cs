/*
 * Checks the theme files and the layout made from them without starting the engine. One test loads
 * the shipped content and holds it to the checkpoints where rewards are given. The others derive
 * variants of one small valid theme by text replacement and pass them to ThemeLoader.Parse,
 * CheckSet or TrackLayout.Compute. Refused content must raise a TrackContentException that names
 * the file and, for a bad value, the field.
 */
using System.Numerics;
using Longroad.Game.Track.Content;

namespace Longroad.Game.Tests.Track;

public sealed class ThemeContentTests
{
    /// <summary>
    /// The content is read from beside the test binaries, so it has to be copied there by the
    /// build.
    /// </summary>
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content", "track");

    /// <summary>
    /// The tests edit this text by exact match, so its spacing and number formats matter. Turns and
    /// climbs cancel out (10 - 10 and 2 - 2), as a theme must end with the heading and height it
    /// began with.
    /// </summary>
    private const string ValidTheme = """
        {
          "order": 1, "id": "mini", "name": "Mini", "roadWidth": 9,
          "look": { "road": "#505050", "lane": "#ffffff", "edge": "#eeeeee", "ground": "#70c050", "groundAlt": "#60b040", "scenery": "fields", "density": 1 },
          "pieces": [
            { "name": "a", "path": [ { "length": 60, "turn": 10, "climb": 2 }, { "length": 60, "turn": -10, "climb": -2 } ],
              "coins": [ { "kind": "line", "from": 0.2, "to": 0.6, "count": 5, "offset": 2 } ] },
            { "name": "b", "path": [ { "length": 40 }, { "length": 50 }, { "length": 50 }, { "length": 40 } ],
              "station": { "spawn": { "at": 0.5, "side": -8 }, "characters": { "at": 0.6, "side": 9 },
                           "gate": { "at": 0.2, "weather": "None", "miniGame": "Doremi" } } }
          ]
        }
        """;

    [Fact]
    public void ShippedThemesMakeARoadWithStationsAtTheRewardCheckpoints()
    {
        var themes = ThemeLoader.LoadDirectory(ContentDir);
        Assert.True(themes.Count >= 4);
        var layout = TrackLayout.Compute(themes);
        Assert.True(layout.Count >= 28, $"only {layout.Count} pieces");
        Assert.NotNull(layout[0].Piece.Station);
        // Checkpoints 5 and 10 grant vehicles, so the road has to reach both.
        Assert.Contains(5, Indices(layout));
        Assert.Contains(10, Indices(layout));

        var kinds = new HashSet<string>();
        foreach (var t in themes) kinds.Add(t.Look.Scenery);
        // Unknown scenery names are refused on loading, so an equal count means that each known
        // kind is used by some theme.
        Assert.Equal(ThemeLoader.SceneryKinds.Length, kinds.Count);

        // The three mini-game stations sit at the checkpoints of the rewards catalogue.
        var miniGames = new Dictionary<string, int>();
        foreach (var p in layout)
        {
            // Collected by name, so a mini-game appearing at two stations would keep the later
            // index and fail the comparison below.
            if (p.Piece.Station is { } s && s.Gate.MiniGame != "None") miniGames[s.Gate.MiniGame] = p.GlobalIndex;
            Assert.InRange(p.VisibleLength, 110, 260);
            Assert.NotEmpty(p.Piece.Coins);
        }
        Assert.Equal(new Dictionary<string, int> { ["GlassBridge"] = 3, ["Doremi"] = 7, ["StretchingVehicle"] = 12 }, miniGames);
    }

    private static IEnumerable<int> Indices(List<PieceLayout> layout)
    {
        foreach (var p in layout) yield return p.GlobalIndex;
    }

    [Fact]
    public void LayoutChainsPiecesEndToEndAndRepeatsWithoutDrift()
    {
        // Same pieces twice, with orders 0 and 1, which gives two themes of two pieces: four
        // layout entries.
        var themes = new List<ThemeDefinition> { ThemeLoader.Parse("a.json", ValidTheme.Replace("\"order\": 1", "\"order\": 0")), ThemeLoader.Parse("b.json", ValidTheme) };
        var layout = TrackLayout.Compute(themes);
        Assert.Equal(4, layout.Count);
        for (var i = 1; i < layout.Count; i++)
            Assert.True(Vector3.Distance(layout[i - 1].Origin + layout[i - 1].EndOffset, layout[i].Origin) < 1e-4f);
        // A theme ends at the height and heading it began with, so a replay continues straight on.
        var themeEnd = layout[1].Origin + layout[1].EndOffset;
        // Back at height zero because the climbs of 2 and -2 cancel, and the second piece is
        // level.
        Assert.Equal(0f, themeEnd.Y, 3);
        Assert.Equal(0f, themeEnd.X - (layout[0].Origin.X + layout[0].EndOffset.X + layout[1].EndOffset.X), 3);
        // The joined curve's visible stretch runs from the piece's own first to its own last point.
        var p = layout[1];
        // Piece 1 has a neighbour on both sides, so its curve extends past its own points; 0 and 1
        // must still mean the piece's own ends.
        Assert.True(Vector3.Distance(p.SampleVisible(0).Position, p.Origin) < 1e-3f);
        Assert.True(Vector3.Distance(p.SampleVisible(1).Position, p.Origin + p.EndOffset) < 1e-3f);
    }

    /// <summary>
    /// Each row makes one edit and gives the field path expected in the error. The turn row leaves
    /// 10 - 5 = 5 degrees over, a fault of the theme's sum and not of one segment, so its path has
    /// wildcards. The last row makes two piece names equal.
    /// </summary>
    [Theory]
    [InlineData("\"roadWidth\": 9", "\"roadWidth\": 30", "roadWidth")]
    [InlineData("\"scenery\": \"fields\"", "\"scenery\": \"jungle\"", "look.scenery")]
    [InlineData("\"road\": \"#505050\"", "\"road\": \"grey\"", "look.road")]
    [InlineData("\"count\": 5", "\"count\": 0", "coins[0].count")]
    [InlineData("\"from\": 0.2, \"to\": 0.6", "\"from\": 0.7, \"to\": 0.6", "coins[0].to")]
    [InlineData("\"offset\": 2", "\"offset\": 7", "coins[0].offset")]
    [InlineData("\"length\": 60, \"turn\": 10, \"climb\": 2", "\"length\": 60, \"turn\": 10, \"climb\": 9", "path[0].climb")]
    [InlineData("\"turn\": -10", "\"turn\": -5", "pieces[*].path[*].turn")]
    [InlineData("\"miniGame\": \"Doremi\"", "\"miniGame\": \"Chess\"", "station.gate.miniGame")]
    [InlineData("\"name\": \"b\"", "\"name\": \"a\"", "name")]
    public void BrokenThemesAreRefusedNamingTheField(string find, string replace, string field)
    {
        // Replace returns the text unchanged when nothing matches. Without this check a stale row
        // would fail as if the loader had accepted a broken theme.
        Assert.Contains(find, ValidTheme);
        var ex = Assert.Throws<TrackContentException>(() => ThemeLoader.Parse("mini.json", ValidTheme.Replace(find, replace)));
        Assert.Equal("mini.json", ex.File);
        Assert.Equal(field, ex.Field);
        Assert.Contains("mini.json", ex.Message);
    }

    [Fact]
    public void UnknownFieldsAndBadJsonNameTheFileAndPlace()
    {
        var typo = Assert.Throws<TrackContentException>(() => ThemeLoader.Parse("t.json", ValidTheme.Replace("\"density\": 1", "\"densty\": 1")));
        Assert.Contains("t.json", typo.Message);
        Assert.Contains("densty", typo.Message);
        // JSON cut off in the middle must come out as the same exception type, with the file name,
        // and not as a raw parser error.
        var broken = Assert.Throws<TrackContentException>(() => ThemeLoader.Parse("t.json", "{ \"order\": "));
        Assert.Equal("t.json", broken.File);

        var one = ThemeLoader.Parse("a.json", ValidTheme.Replace("\"order\": 1", "\"order\": 0"));
        // Orders 0 and 2 leave 1 missing. The id is changed as well, so that the two themes do not
        // also clash there and the gap in the order is what gets reported.
        var gap = Assert.Throws<TrackContentException>(() => ThemeLoader.CheckSet("dir", [("a.json", one), ("b.json", ThemeLoader.Parse("b.json", ValidTheme.Replace("\"order\": 1", "\"order\": 2").Replace("\"id\": \"mini\"", "\"id\": \"other\"")))]));
        // Assert.True is used here so that the loader's own message is shown if the field is
        // another one.
        Assert.True(gap.Field == "order", gap.Message);
        Assert.Contains("b.json", gap.Message);
    }
}
