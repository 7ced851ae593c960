namespace Longroad.Game.Track;

/// <summary>One theme of the road: its pieces in driving order.</summary>
public sealed class TrackData
{
    public string trackID = "";
    public string trackName = "";
    public List<TrackPart?> parts = new();

    /// <summary>The theme's ground and road colours and its scenery kind, for the level menu's picture of it.</summary>
    public Engine.Color groundColor = new(0.49f, 0.77f, 0.36f);
    public Engine.Color roadColor = new(0.33f, 0.35f, 0.37f);
    public string scenery = "fields";

    /// <summary>Removes empty entries from <see cref="parts"/>.</summary>
    public void CleanUp() => parts.RemoveAll(p => p == null);

    /// <summary>Names every piece after the theme and its position.</summary>
    public void NormalizeName()
    {
        CleanUp();
        // Two passes so that a piece never takes a name another piece still has.
        for (var i = 0; i < parts.Count; i++) parts[i]!.SceneObject.Name = "PlaceHolder_" + i;
        for (var i = 0; i < parts.Count; i++) parts[i]!.SceneObject.Name = trackID + "_part_" + i;
    }
}
