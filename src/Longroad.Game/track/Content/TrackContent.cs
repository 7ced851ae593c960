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
        _preparing = null;
        _preparingThemes = null;
        _preparingLooks = null;
        _preparedPieces = 0;
    }

    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content", "track");

    /// <summary>The shipped themes as templates, built once per process (theme 0 first).</summary>
    public static List<TrackData> LoadThemes()
    {
        foreach (var _ in PrepareThemes()) { }
        return _cached!;
    }

    /// <summary>True once the piece templates are all built.</summary>
    public static bool IsBuilt => _cached != null;

    private static List<ThemeDefinition>? _preparingThemes;
    private static List<TrackData>? _preparing;
    private static TrackLooks? _preparingLooks;
    private static int _preparedPieces;

    /// <summary>
    /// Builds what <see cref="LoadThemes"/> returns a step at a time: the theme files, then one piece
    /// template per step. Each step yields the share done (0–1). Steps already taken by an earlier, unfinished
    /// run are not repeated; once everything is built this yields nothing.
    /// </summary>
    public static IEnumerable<float> PrepareThemes()
    {
        if (_cached != null) yield break;
        if (_preparingThemes == null)
        {
            _preparingThemes = ThemeLoader.LoadDirectory(DefaultDirectory);
            _layout = TrackLayout.Compute(_preparingThemes);
            _preparingLooks = new TrackLooks();
            _preparing = new List<TrackData>(_preparingThemes.Count);
            foreach (var theme in _preparingThemes) _preparing.Add(NewTheme(theme));
            _preparedPieces = 0;
            yield return 0.1f;
        }
        var layout = _layout!;
        while (_preparedPieces < layout.Count)
        {
            var piece = layout[_preparedPieces];
            _preparing![piece.ThemeIndex].parts.Add(PieceBuilder.Build(piece, _preparingLooks!));
            _preparedPieces++;
            if (_preparedPieces < layout.Count) yield return 0.1f + 0.9f * _preparedPieces / layout.Count;
        }
        _cached = _preparing;
        _preparing = null;
        _preparingThemes = null;
        _preparingLooks = null;
        var pieces = 0;
        foreach (var t in _cached!) pieces += t.parts.Count;
        Log.Info($"Track: {_cached.Count} themes, {pieces} pieces.");
        yield return 1f;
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
        foreach (var theme in themes) result.Add(NewTheme(theme));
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

    /// <summary>An empty theme of the road: its id, its name and the colours the level menu paints it with.</summary>
    private static TrackData NewTheme(ThemeDefinition theme) => new()
    {
        trackID = theme.Id,
        trackName = theme.Name,
        groundColor = TrackLooks.Hex(theme.Look.Ground),
        roadColor = TrackLooks.Hex(theme.Look.Road),
        scenery = theme.Look.Scenery,
    };
}
