using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;

namespace Longroad.Game.Track.Content;

/// <summary>
/// The road of the driving scene: the themes under content/track turned into piece templates, and a stage
/// manager that streams them.
/// </summary>
public static class TrackContent
{
    /// <summary>Pieces kept live before and after the current one.</summary>
    public const int DefaultMaxChunkCount = 2;

    private static List<TrackData>? _cached;
    private static List<PieceLayout>? _layout;

    [ResetOnStart]
    private static void ResetState()
    {
        _cached = null;
        _layout = null;
    }

    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content", "track");

    /// <summary>The shipped themes as templates, built once per process (theme 0 first).</summary>
    public static List<TrackData> LoadThemes()
    {
        if (_cached != null) return _cached;
        var themes = ThemeLoader.LoadDirectory(DefaultDirectory);
        _layout = TrackLayout.Compute(themes);
        _cached = Build(_layout, themes);
        var pieces = 0;
        foreach (var t in _cached) pieces += t.parts.Count;
        Log.Info($"Track: {_cached.Count} themes, {pieces} pieces.");
        return _cached;
    }

    /// <summary>The first-pass layout of the shipped road (after <see cref="LoadThemes"/>).</summary>
    public static IReadOnlyList<PieceLayout> Layout
    {
        get
        {
            LoadThemes();
            return _layout!;
        }
    }

    /// <summary>Templates for <paramref name="themes"/> (already checked), in theme order.</summary>
    public static List<TrackData> Build(IReadOnlyList<ThemeDefinition> themes) => Build(TrackLayout.Compute(themes), themes);

    private static List<TrackData> Build(List<PieceLayout> layout, IReadOnlyList<ThemeDefinition> themes)
    {
        var looks = new TrackLooks();
        var result = new List<TrackData>(themes.Count);
        foreach (var theme in themes) result.Add(new TrackData
        {
            trackID = theme.Id,
            trackName = theme.Name,
            groundColor = TrackLooks.Hex(theme.Look.Ground),
            roadColor = TrackLooks.Hex(theme.Look.Road),
            scenery = theme.Look.Scenery,
        });
        foreach (var piece in layout) result[piece.ThemeIndex].parts.Add(PieceBuilder.Build(piece, looks));
        return result;
    }

    /// <summary>A stage manager with a holder for the pieces, streaming <paramref name="tracks"/> in the current scene.</summary>
    public static StageManager CreateStage(List<TrackData> tracks, ITrackHost? host, int maxChunkCount = DefaultMaxChunkCount)
    {
        var holder = new SceneObject("Track");
        var stage = new SceneObject("StageManager").AddComponent<StageManager>();
        stage.tracks = tracks;
        stage.trackHolder = holder.Transform;
        stage.maxChunkCount = maxChunkCount;
        stage.Host = host;
        return stage;
    }
}
