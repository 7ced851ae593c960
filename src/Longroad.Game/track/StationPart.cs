using Longroad.Engine.Scene;
using Longroad.Engine.Splines;

namespace Longroad.Game.Track;

/// <summary>
/// The piece of a station: its road stops before the station and starts again after it, and the station's
/// forecourt fills the stretch between.
/// </summary>
public sealed class StationPart : TrackPart
{
    public RoadMeshGenerator? extraRenderer;
    public int headRoadEndPoint = 1;
    public int endRoadStartPoint = 2;
    public Transform? gateToMiniGame;

    /// <summary>The forecourt surface between the two stretches of road.</summary>
    public RoadMeshGenerator? plazaRenderer;

    public override void Build()
    {
        var spline = Computer;
        // Control points are counted on the piece's own points; while joined, the built curve has the
        // borrowed point in front of them.
        var offset = hasStartConnection ? 1 : 0;
        var headEnd = spline.GetPointPercent(headRoadEndPoint + offset);
        var tailStart = spline.GetPointPercent(spline.PointCount - endRoadStartPoint + offset);

        // Before the surfaces, as on a plain piece.
        PlaceCheckpoint();
        ClipAndRebuild(meshRenderer, startValue, headEnd);
        ClipAndRebuild(extraRenderer, tailStart, endValue);
        ClipAndRebuild(plazaRenderer, headEnd, tailStart);
        foreach (var ground in groundRenderers) ClipAndRebuild(ground, startValue, endValue);
    }
}
