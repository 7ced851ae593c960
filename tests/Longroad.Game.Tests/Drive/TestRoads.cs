using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Engine.Splines;

namespace Longroad.Game.Tests.Drive;

/// <summary>Small roads built in code for the driving tests.</summary>
internal static class TestRoads
{
    /// <summary>A built spline through <paramref name="points"/> (world space) on an object named "Road".</summary>
    public static Spline Through(params Vector3[] points)
    {
        var spline = new SceneObject("Road").AddComponent<Spline>();
        var pts = new SplinePoint[points.Length];
        for (var i = 0; i < points.Length; i++) pts[i] = new SplinePoint(points[i]);
        spline.SetPoints(pts);
        spline.RebuildImmediate();
        return spline;
    }
}
