/*
 * Turns a folder of JSON theme files into the ordered theme list that TrackContent hands to
 * TrackLayout and the piece builder. LoadDirectory reads each file, Parse deserializes it and runs
 * the rules that concern one theme, and CheckSet then applies the rules that hold between themes.
 * The first broken rule throws a TrackContentException, so one run reports one problem. The small
 * helpers at the end hold the shared tests and message wording. Nothing is kept between calls; the
 * later stages index and divide without repeating these checks.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Longroad.Engine;

namespace Longroad.Game.Track.Content;

/// <summary>
/// Reads and checks theme files. Unknown fields are refused (they are usually typos) and every value is
/// range-checked, so a broken file stops the game at start-up with a message naming file, entry and field
/// rather than producing a road nobody can drive.
/// </summary>
public static class ThemeLoader
{
    /// <summary>
    /// OneOf compares with these lists exactly, case included, so "Desert" is refused where
    /// "desert" passes. A new kind is accepted from JSON only once it is listed here.
    /// </summary>
    public static readonly string[] SceneryKinds = ["fields", "desert", "snow", "town"];
    public static readonly string[] CoinKinds = ["line", "arc"];
    public static readonly string[] MiniGameNames = ["None", "GlassBridge", "Doremi", "StretchingVehicle"];
    public static readonly string[] PropKinds = ["barrier", "rockSlide", "ringMountain", "hillMountain", "penguins", "dancers", "fire"];

    public static readonly string[] WeatherNames = ["Sunny", "Rainy", "Snowing", "SandStorm", "None"];

    /// <summary>
    /// Piece lengths are sums of chord lengths, not lengths of the finished curve. MaxGrade is rise
    /// over chord length, so a 10 m chord may climb or fall at most 1.2 m. MaxTurn limits the
    /// degrees of one chord, not of a whole piece.
    /// </summary>
    public const float MinPieceLength = 80f;
    public const float MaxPieceLength = 400f;
    public const float MaxGrade = 0.12f;
    public const float MaxTurn = 40f;

    /// <summary>
    /// A field missing from the JSON keeps the initial value of its definition class and is then
    /// checked like an authored one. An unknown field raises a JsonException, which Parse rewraps.
    /// The deepest authored nesting, down to a station's miniGameGate, is 6 levels, well within the
    /// depth limit.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    /// <summary>Every *.json file of <paramref name="directory"/>, checked, in theme order.</summary>
    public static List<ThemeDefinition> LoadDirectory(string directory)
    {
        if (!Directory.Exists(directory))
            throw new TrackContentException(directory, "", "", "the theme folder does not exist");
        var files = Directory.GetFiles(directory, "*.json");
        // The file system promises no order, so sorting makes the first reported error the same on
        // every machine. The order of the road comes from each theme's order field, not from file
        // names.
        Array.Sort(files, StringComparer.Ordinal);
        var themes = new List<(string File, ThemeDefinition Theme)>();
        foreach (var path in files)
        {
            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Read failures get the same exception type as bad content, with the cause kept as
                // inner exception. Other exception types pass through unchanged.
                throw new TrackContentException(Path.GetFileName(path), "", "", $"cannot be read ({ex.Message})", ex);
            }
            themes.Add((Path.GetFileName(path), Parse(Path.GetFileName(path), text)));
        }
        return CheckSet(directory, themes);
    }

    /// <summary>Orders a set of themes and checks that together they make a road: orders 0..n−1, unique ids, a repeating part.</summary>
    public static List<ThemeDefinition> CheckSet(string where, List<(string File, ThemeDefinition Theme)> themes)
    {
        // Theme 0 is driven once, so a second theme is needed as the repeating part; TrackLayout
        // joins the last piece back to the first piece of theme 1.
        if (themes.Count < 2)
            throw new TrackContentException(where, "", "", $"needs the opening theme and at least one repeating theme, found {themes.Count} theme file(s)");
        // This reorders the caller's own list.
        themes.Sort((a, b) => a.Theme.Order.CompareTo(b.Theme.Order));
        for (var i = 0; i < themes.Count; i++)
        {
            var (file, theme) = themes[i];
            // After sorting, comparing order with index finds gaps and repeats in one test: orders
            // 0, 1, 1 fail at index 2, and orders 0, 2 fail at index 1.
            if (theme.Order != i)
                throw new TrackContentException(file, $"theme '{theme.Id}'", "order", $"= {theme.Order}, but theme orders must run 0, 1, 2 … without gaps or repeats (expected {i})");
            for (var j = 0; j < i; j++)
            {
                if (themes[j].Theme.Id == theme.Id)
                    throw new TrackContentException(file, $"theme '{theme.Id}'", "id", $"is already used by {themes[j].File}");
            }
        }
        var result = new List<ThemeDefinition>(themes.Count);
        foreach (var (_, theme) in themes) result.Add(theme);
        return result;
    }

    /// <summary>Parses and checks one theme file's text; <paramref name="file"/> names it in errors.</summary>
    public static ThemeDefinition Parse(string file, string json)
    {
        ThemeDefinition? theme;
        try
        {
            theme = JsonSerializer.Deserialize<ThemeDefinition>(json, Options);
        }
        catch (JsonException ex)
        {
            throw new TrackContentException(file, ex.Path ?? "", "", $"is not a valid theme ({ex.Message})", ex);
        }
        // A file holding just the JSON literal null deserializes without an exception, so it has
        // to be caught here.
        if (theme == null) throw new TrackContentException(file, "", "", "holds no theme object");
        Check(file, theme);
        return theme;
    }

    private static void Check(string file, ThemeDefinition t)
    {
        var themeEntry = $"theme '{t.Id}'";
        if (t.Order < 0) throw new TrackContentException(file, themeEntry, "order", $"= {t.Order} must not be negative");
        // The entry is plain "theme" here because an id that fails this test is no good as a
        // label.
        if (!IsIdentifier(t.Id)) throw new TrackContentException(file, "theme", "id", $"'{t.Id}' must be lower-case letters, digits and '_'");
        if (string.IsNullOrWhiteSpace(t.Name)) throw new TrackContentException(file, themeEntry, "name", "must not be empty");
        CheckLook(file, themeEntry, t.Look);
        // The width has to be in range before the pieces are checked, because CheckPiece derives
        // the widest coin offset from it.
        Range(file, themeEntry, "roadWidth", t.RoadWidth, 5f, 16f);
        if (t.Pieces.Count == 0) throw new TrackContentException(file, themeEntry, "pieces", "must list at least one piece");

        // Both sums run across all pieces of the theme, so a single piece may end turned or raised
        // as long as later ones undo it.
        var turn = 0f;
        var climb = 0f;
        for (var i = 0; i < t.Pieces.Count; i++)
        {
            var p = t.Pieces[i];
            var entry = $"pieces[{i}] '{p.Name}'";
            if (!IsIdentifier(p.Name)) throw new TrackContentException(file, $"pieces[{i}]", "name", $"'{p.Name}' must be lower-case letters, digits and '_'");
            // Names need to be unique only within their theme; another theme may use the same
            // piece name.
            for (var j = 0; j < i; j++)
            {
                if (t.Pieces[j].Name == p.Name) throw new TrackContentException(file, entry, "name", $"is used twice (also pieces[{j}])");
            }
            CheckPiece(file, entry, t, p);
            foreach (var s in p.Path) { turn += s.Turn; climb += s.Climb; }
        }
        // Pieces are joined by moving them, never by turning them, so a theme has to end heading the way it
        // began, and at the height it began, for the themes to follow one another again and again.
        if (MathF.Abs(turn) > 0.5f)
            throw new TrackContentException(file, themeEntry, "pieces[*].path[*].turn", $"the turns add up to {F(turn)}°; they must add up to 0 so that the theme ends heading the way it started");
        // Climbs of 3, -1.5 and -1.5 m pass. The comparison leaves 5 cm of slack because float
        // sums seldom come to exactly zero.
        if (MathF.Abs(climb) > 0.05f)
            throw new TrackContentException(file, themeEntry, "pieces[*].path[*].climb", $"the climbs add up to {F(climb)} m; they must add up to 0 so that replays do not drift up or down");
    }

    private static void CheckLook(string file, string entry, ThemeLook look)
    {
        Colour(file, entry, "look.road", look.Road);
        Colour(file, entry, "look.lane", look.Lane);
        Colour(file, entry, "look.edge", look.Edge);
        Colour(file, entry, "look.ground", look.Ground);
        Colour(file, entry, "look.groundAlt", look.GroundAlt);
        OneOf(file, entry, "look.scenery", look.Scenery, SceneryKinds);
        Range(file, entry, "look.density", look.Density, 0f, 4f);
    }

    private static void CheckPiece(string file, string entry, ThemeDefinition theme, PieceDefinition p)
    {
        if (p.Path.Count < 2) throw new TrackContentException(file, entry, "path", $"needs at least 2 segments (3 control points), found {p.Path.Count}");
        var total = 0f;
        for (var i = 0; i < p.Path.Count; i++)
        {
            var s = p.Path[i];
            Range(file, entry, $"path[{i}].length", s.Length, 10f, 150f);
            Range(file, entry, $"path[{i}].turn", s.Turn, -MaxTurn, MaxTurn);
            if (MathF.Abs(s.Climb) > s.Length * MaxGrade)
                throw new TrackContentException(file, entry, $"path[{i}].climb", $"= {F(s.Climb)} m over {F(s.Length)} m is steeper than {MaxGrade * 100:0}%");
            total += s.Length;
        }
        // Both limits are inclusive: two 40 m chords give exactly 80 m and pass.
        if (total < MinPieceLength || total > MaxPieceLength)
            throw new TrackContentException(file, entry, "path", $"is {F(total)} m long; a piece must be {F(MinPieceLength)}–{F(MaxPieceLength)} m");
        Range(file, entry, "scenery", p.Scenery, 0f, 4f);

        // Keeps coins half a metre inside the road's edge: a 9 m road allows offsets from -4 to 4
        // m.
        var maxOffset = theme.RoadWidth * 0.5f - 0.5f;
        for (var i = 0; i < p.Coins.Count; i++)
        {
            var c = p.Coins[i];
            var field = $"coins[{i}]";
            OneOf(file, entry, field + ".kind", c.Kind, CoinKinds);
            // Count starts at 0 in CoinLayout, so a layout that leaves it out is refused here.
            if (c.Count < 1 || c.Count > 30) throw new TrackContentException(file, entry, field + ".count", $"= {c.Count} is outside 1..30");
            Range(file, entry, field + ".offset", c.Offset, -maxOffset, maxOffset);
            // Only the fields belonging to the kind are checked. A line's at, span and height go
            // through unchecked, as do an arc's from and to, so code using them must look at the
            // kind first.
            if (c.Kind == "line")
            {
                Range(file, entry, field + ".from", c.From, 0f, 1f);
                Range(file, entry, field + ".to", c.To, 0f, 1f);
                if (c.To < c.From) throw new TrackContentException(file, entry, field + ".to", $"= {F(c.To)} lies before from = {F(c.From)}");
            }
            else
            {
                Range(file, entry, field + ".at", c.At, 0f, 1f);
                Range(file, entry, field + ".span", c.Span, 2f, 60f);
                Range(file, entry, field + ".height", c.Height, 0f, 8f);
            }
        }

        // Side starts at 0 in PropDefinition, so a barrier has to state its side to pass the lane
        // rule below.
        for (var i = 0; i < p.Props.Count; i++)
        {
            var prop = p.Props[i];
            var field = $"props[{i}]";
            OneOf(file, entry, field + ".kind", prop.Kind, PropKinds);
            Range(file, entry, field + ".at", prop.At, 0f, 1f);
            Range(file, entry, field + ".side", prop.Side, -60f, 60f);
            Range(file, entry, field + ".yaw", prop.Yaw, -360f, 360f);
            if (prop.Count < 1 || prop.Count > 12) throw new TrackContentException(file, entry, field + ".count", $"= {prop.Count} is outside 1..12");
            // A barrier spans one lane: it must leave the other lane free.
            if (prop.Kind == "barrier" && MathF.Abs(prop.Side) < 1f)
                throw new TrackContentException(file, entry, field + ".side", $"= {F(prop.Side)} would close the road; a barrier stands in one lane (|side| ≥ 1)");
        }

        if (p.Station is { } st)
        {
            // A path of n chords has n + 1 control points, the first being the piece's start.
            var count = p.Path.Count + 1;
            if (st.HeadRoadEndPoint < 1) throw new TrackContentException(file, entry, "station.headRoadEndPoint", $"= {st.HeadRoadEndPoint} must be at least 1");
            if (st.EndRoadStartPoint < 1) throw new TrackContentException(file, entry, "station.endRoadStartPoint", $"= {st.EndRoadStartPoint} must be at least 1");
            // endRoadStartPoint counts back from the number of points. With 6 points and a value
            // of 2, the road after the station starts at point 4, so the road before it may end at
            // point 1, 2 or 3. The test also keeps headRoadEndPoint inside the piece. The default
            // values 1 and 2 need at least 4 points, that is 3 chords.
            if (st.HeadRoadEndPoint >= count - st.EndRoadStartPoint)
                throw new TrackContentException(file, entry, "station.endRoadStartPoint",
                    $"the road after the station (from point {count - st.EndRoadStartPoint}) must start after the road before it ends (point {st.HeadRoadEndPoint}); the piece has {count} points");
            Placement(file, entry, "station.spawn", st.Spawn);
            Placement(file, entry, "station.characters", st.Characters);
            Range(file, entry, "station.gate.at", st.Gate.At, 0f, 1f);
            OneOf(file, entry, "station.gate.weather", st.Gate.Weather, WeatherNames);
            OneOf(file, entry, "station.gate.miniGame", st.Gate.MiniGame, MiniGameNames);
            // Checked even when miniGame is "None"; the default placement passes.
            Placement(file, entry, "station.gate.miniGameGate", st.Gate.MiniGameGate);
            if (st.Garage != null) Placement(file, entry, "station.garage", st.Garage);
        }
    }

    private static void Placement(string file, string entry, string field, PlacementDefinition p)
    {
        Range(file, entry, field + ".at", p.At, 0f, 1f);
        Range(file, entry, field + ".side", p.Side, -40f, 40f);
        Range(file, entry, field + ".yaw", p.Yaw, -360f, 360f);
    }

    private static void Range(string file, string entry, string field, float value, float min, float max)
    {
        // Both bounds are inclusive. The finite test is needed because NaN compares false with
        // everything and would slip past the other two.
        if (!float.IsFinite(value) || value < min || value > max)
            throw new TrackContentException(file, entry, field, $"= {F(value)} is outside {F(min)}..{F(max)}");
    }

    private static void OneOf(string file, string entry, string field, string value, string[] allowed)
    {
        if (Array.IndexOf(allowed, value) < 0)
            throw new TrackContentException(file, entry, field, $"'{value}' is not one of: {string.Join(", ", allowed)}");
    }

    private static void Colour(string file, string entry, string field, string value)
    {
        // Only tests that the text parses; the theme keeps the string, and TrackLooks.Hex converts
        // it later.
        if (!Color.TryParseHex(value, out _))
            throw new TrackContentException(file, entry, field, $"'{value}' is not a colour like \"#rrggbb\"");
    }

    private static bool IsIdentifier(string s)
    {
        if (s.Length == 0) return false;
        foreach (var ch in s)
        {
            // Explicit ranges admit ASCII only, so "snow_2" passes while "Snow" and "é" fail.
            if (!(ch is >= 'a' and <= 'z' or >= '0' and <= '9' or '_')) return false;
        }
        return true;
    }

    /// <summary>
    /// The invariant culture writes 2.5 with a point on every system, matching how the number looks
    /// in the JSON.
    /// </summary>
    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
