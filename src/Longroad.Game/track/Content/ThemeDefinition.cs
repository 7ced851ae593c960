namespace Longroad.Game.Track.Content;

// The authored form of a theme file (content/track/*.json). Property names are the JSON fields in camel case; the loader refuses
// unknown fields and checks every value, so the builders can trust what they get.

public sealed class ThemeDefinition
{
    /// <summary>Position of the theme in the road: 0 is driven once, 1 and up repeat in order.</summary>
    public int Order { get; set; }
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public ThemeLook Look { get; set; } = new();
    public float RoadWidth { get; set; } = 9f;
    public List<PieceDefinition> Pieces { get; set; } = [];
}

public sealed class ThemeLook
{
    public string Road { get; set; } = "#55585f";
    public string Lane { get; set; } = "#ffd34d";
    public string Edge { get; set; } = "#f4f4f4";
    public string Ground { get; set; } = "#7cc45c";
    public string GroundAlt { get; set; } = "#6cb24d";
    /// <summary>fields, desert, snow or town.</summary>
    public string Scenery { get; set; } = "fields";
    /// <summary>Scenery objects per 10 m of road on each side (roughly).</summary>
    public float Density { get; set; } = 1f;
}

public sealed class PieceDefinition
{
    public string Name { get; set; } = "";
    /// <summary>Chords from one control point to the next; the piece starts where the previous one ends.</summary>
    public List<PathSegment> Path { get; set; } = [];
    public List<CoinLayout> Coins { get; set; } = [];
    public StationDefinition? Station { get; set; }
    /// <summary>Multiplies the theme's scenery density on this piece (0 = bare).</summary>
    public float Scenery { get; set; } = 1f;
    /// <summary>Hazards and figures placed along the piece.</summary>
    public List<PropDefinition> Props { get; set; } = [];
}

public sealed class PropDefinition
{
    /// <summary>barrier, rockSlide, ringMountain, hillMountain, penguins, dancers, fire.</summary>
    public string Kind { get; set; } = "barrier";
    /// <summary>Fraction 0–1 of the piece's own visible road.</summary>
    public float At { get; set; } = 0.5f;
    /// <summary>Metres to the right of the centre line (negative: left).</summary>
    public float Side { get; set; }
    /// <summary>Degrees turned from the road's direction.</summary>
    public float Yaw { get; set; }
    /// <summary>How many figures (penguins, dancers); 1 for the rest.</summary>
    public int Count { get; set; } = 1;
}

public sealed class PathSegment
{
    /// <summary>Metres to the next control point.</summary>
    public float Length { get; set; }
    /// <summary>Degrees the heading turns before this chord (positive = to the right).</summary>
    public float Turn { get; set; }
    /// <summary>Metres the road rises (negative: falls) over this chord.</summary>
    public float Climb { get; set; }
}

public sealed class CoinLayout
{
    /// <summary>"line" (evenly spaced from..to) or "arc" (a hop-shaped arc of span metres centred at at).</summary>
    public string Kind { get; set; } = "line";
    /// <summary>Positions are fractions 0–1 of the piece's own visible road.</summary>
    public float From { get; set; }
    public float To { get; set; }
    public float At { get; set; }
    public float Span { get; set; } = 16f;
    public float Height { get; set; } = 3f;
    public int Count { get; set; }
    /// <summary>Metres to the right of the road's centre line (negative: left).</summary>
    public float Offset { get; set; }
}

public sealed class StationDefinition
{
    public int HeadRoadEndPoint { get; set; } = 1;
    public int EndRoadStartPoint { get; set; } = 2;
    /// <summary>Where the player stands when a drive starts here.</summary>
    public PlacementDefinition Spawn { get; set; } = new();
    /// <summary>Where the station's wandering characters appear.</summary>
    public PlacementDefinition Characters { get; set; } = new();
    public GateDefinition Gate { get; set; } = new();
    /// <summary>Where a drive-through repair garage stands beside the road, its way through along the road (none when absent).</summary>
    public PlacementDefinition? Garage { get; set; }
}

public sealed class PlacementDefinition
{
    /// <summary>Fraction 0–1 of the piece's own visible road.</summary>
    public float At { get; set; } = 0.5f;
    /// <summary>Metres to the right of the centre line (negative: left).</summary>
    public float Side { get; set; }
    /// <summary>Degrees turned from the road's direction.</summary>
    public float Yaw { get; set; }
}

public sealed class GateDefinition
{
    /// <summary>Fraction 0–1 of the piece's own visible road where the weather gate spans the road.</summary>
    public float At { get; set; } = 0.3f;
    /// <summary>A WeatherType name; "None" picks a random weather.</summary>
    public string Weather { get; set; } = "None";
    public bool SandStorm { get; set; }
    /// <summary>A MiniGame name; "None" = this station offers no mini-game.</summary>
    public string MiniGame { get; set; } = "None";
    /// <summary>Where the mini-game's own gate stands beside the station (ignored without a mini-game).</summary>
    public PlacementDefinition MiniGameGate { get; set; } = new() { At = 0.6f, Side = -14f };
}
