/*
 * Checks the Spline component: points are held in the object's local space and converted through
 * its Transform, and the points as set are separate from the curve as last built. Points and
 * MakeSpline prepare an unbuilt component; the tests then set points and build through
 * RebuildImmediate, a deferred Rebuild with Host.Step, or a first query. Setting points does not
 * reshape a curve already built, while moving the Transform carries it along with its length
 * unchanged.
 */
using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Engine.Splines;

namespace Longroad.Engine.Tests.Splines;

public sealed class SplineComponentTests : EngineTestBase
{
    /// <summary>
    /// Sizes count up from 1, so a mixed-up index shows. SetTangents takes an offset, while the
    /// handle is read back as a position: the point (0,0,10) gets its forward handle at (0,0,12).
    /// </summary>
    private static SplinePoint[] Points(params Vector3[] positions)
    {
        var p = new SplinePoint[positions.Length];
        for (var i = 0; i < p.Length; i++)
        {
            p[i] = new SplinePoint(positions[i]) { Size = 1 + i };
            p[i].SetTangents(new Vector3(0, 0, 2));
        }
        return p;
    }

    private static Spline MakeSpline(Vector3 position, float yawDegrees)
    {
        var obj = new SceneObject("piece");
        obj.Transform.SetPositionAndRotation(position, MathX.Euler(0, yawDegrees, 0));
        return obj.AddComponent<Spline>();
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void PointsAreKeptLocalAndConvertedThroughTheTransform()
    {
        // Yaw 90°: local +Z points along world +X.
        var spline = MakeSpline(new Vector3(100, 0, 0), 90);
        // This yaw also turns local +X into world -Z, so the third point (5,0,20) lands at (100 +
        // 20, 0, -5).
        var local = Points(new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(5, 0, 20));
        spline.SetPoints(local, SplineSpace.Local);

        var world = spline.GetPoints();
        Near(new Vector3(100, 0, 0), world[0].Position);
        Near(new Vector3(110, 0, 0), world[1].Position);
        Near(new Vector3(120, 0, -5), world[2].Position);
        Near(new Vector3(112, 0, 0), world[1].Tangent2); // handles move with their point
        Near(Vector3.UnitY, world[1].Normal);
        Assert.Equal(2f, world[1].Size);

        // Setting world points stores the same local points.
        spline.SetPoints(world);
        var back = spline.GetPoints(SplineSpace.Local);
        for (var i = 0; i < local.Length; i++) Near(local[i].Position, back[i].Position);
        // The handles must survive the round trip too, not just the positions.
        Near(local[2].Tangent, spline.GetPoint(2, SplineSpace.Local).Tangent);

        spline.RebuildImmediate();
        Near(new Vector3(110, 0, 0), spline.EvaluatePosition(spline.GetPointPercent(1)));
        Near(Vector3.UnitX, spline.Evaluate(0).Forward);
    }

    [Fact]
    public void MovingThePieceMovesTheCurveWithoutReshapingIt()
    {
        var spline = MakeSpline(Vector3.Zero, 0);
        spline.SetPoints(Points(new Vector3(0, 0, 0), new Vector3(3, 0, 10), new Vector3(0, 0, 20)), SplineSpace.Local);
        spline.RebuildImmediate();
        // Length and direction are recorded before the move, to compare with the same curve after
        // it.
        var length = spline.Length;
        var startForward = spline.Evaluate(0).Forward;
        var rebuilt = 0;
        spline.Rebuilt += _ => rebuilt++;

        // A yaw of 180° negates X and Z, so local (0,0,20) goes to (0, 5, 50 - 20) and local
        // (3,0,10) to (-3, 5, 40).
        spline.Transform.SetPositionAndRotation(new Vector3(0, 5, 50), MathX.Euler(0, 180, 0));
        Near(new Vector3(0, 5, 50), spline.GetPointPosition(0));
        Near(new Vector3(0, 5, 30), spline.GetPointPosition(2));
        Near(new Vector3(0, 5, 30), spline.EvaluatePosition(1)); // noticed on the next query
        Near(new Vector3(-3, 5, 40), spline.EvaluatePosition(spline.GetPointPercent(1)));
        Near(new Vector3(-startForward.X, startForward.Y, -startForward.Z), spline.Evaluate(0).Forward);
        Assert.Equal(length, spline.Length, 4);
        // Several queries followed the one move, yet Rebuilt was raised once: the first query
        // updates the curve and the later ones find it current.
        Assert.Equal(1, rebuilt);
        // The moved curve runs from Z = 50 down to Z = 30, so its end is the point nearest to Z =
        // 0.
        Assert.Equal(1.0, spline.Project(new Vector3(0, 5, 0)), 6);

        spline.Transform.Position = new Vector3(10, 0, 0);
        // Takes over the new placement without waiting for a query, and raises Rebuilt as a query
        // would. The yaw of 180° is still in force, so the end lies at Z = -20.
        spline.RefreshPlacement();
        Assert.Equal(2, rebuilt);
        Near(new Vector3(10, 0, -20), spline.EvaluatePosition(1));
    }

    [Fact]
    public void ReplacedPointsReshapeTheCurveOnlyWhenRebuilt()
    {
        var spline = MakeSpline(Vector3.Zero, 0);
        spline.SetPoints(Points(new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(0, 0, 20)));
        spline.RebuildImmediate();
        Assert.Equal(3, spline.BuiltPointCount);
        Assert.Equal(20, spline.Length, 3);

        // Extend by two points, build, then hand the original three back without a rebuild: the curve
        // keeps the extended shape (and its point parameters) until it is rebuilt.
        var extended = Points(new Vector3(0, 0, -10), new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(0, 0, 20), new Vector3(0, 0, 30));
        spline.SetPoints(extended);
        Assert.True(spline.IsDirty);
        spline.RebuildImmediate();
        Assert.Equal(5, spline.BuiltPointCount);
        // Five points 10 m apart make 40 m, so each span takes a quarter of the parameter.
        Assert.Equal(0.25, spline.GetPointPercent(1), 3);
        Assert.Equal(0.75, spline.GetPointPercent(3), 3);

        spline.SetPoints(Points(new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(0, 0, 20)));
        // PointCount follows the list just set, while BuiltPointCount, Length and the point
        // percentages follow the curve. An index is only valid for the side it was taken from.
        Assert.Equal(3, spline.PointCount);
        Assert.Equal(5, spline.BuiltPointCount);
        Assert.Equal(40, spline.Length, 3);
        Assert.Equal(3, spline.GetPoints().Length);

        // A deferred rebuild happens at the end of the frame.
        spline.Rebuild();
        // Rebuild only puts in a request; the five-point curve answers until the step.
        Assert.Equal(5, spline.BuiltPointCount);
        Host.Step();
        Assert.Equal(3, spline.BuiltPointCount);
        Assert.Equal(20, spline.Length, 3);
        Assert.False(spline.IsDirty);
    }

    [Fact]
    public void AnUnbuiltSplineBuildsOnFirstUse()
    {
        var spline = MakeSpline(new Vector3(0, 0, 5), 0);
        spline.SetPoints(Points(new Vector3(0, 0, 5), new Vector3(0, 0, 15)));
        // Nothing has asked for a build, so reading Length has to trigger it. The points were
        // given in world space, 10 m apart.
        Assert.Equal(10, spline.Length, 3);
        var sample = new SplineSample();
        // The query lies 2 m to the side; the nearest curve point is (0,0,10), half way along the
        // 10 m.
        spline.Project(new Vector3(2, 0, 10), ref sample);
        Assert.Equal(0.5, sample.Percent, 3);
        Near(new Vector3(0, 0, 10), sample.Position);
    }

    [Fact]
    public void CopiesOfATemplateCarryTheirOwnPoints()
    {
        var template = SceneObject.CreateTemplate("piece");
        var spline = template.AddComponent<Spline>();
        spline.SetPoints(Points(new Vector3(0, 0, 0), new Vector3(0, 0, 10)), SplineSpace.Local);

        var a = Objects.Instantiate(template, new Vector3(0, 0, 100), Quaternion.Identity).GetComponent<Spline>()!;
        var b = Objects.Instantiate(template, new Vector3(50, 0, 0), Quaternion.Identity).GetComponent<Spline>()!;
        // Changes only this copy: the checks below would fail if the copies or the template shared
        // one point array.
        a.SetPointPosition(1, new Vector3(0, 0, 120));
        a.RebuildImmediate();

        Near(new Vector3(0, 0, 120), a.EvaluatePosition(1));
        // This copy was never rebuilt by hand, so the query builds it, from local points placed by
        // its own Transform.
        Near(new Vector3(50, 0, 10), b.EvaluatePosition(1));
        Assert.Equal(new Vector3(0, 0, 10), spline.GetPoint(1, SplineSpace.Local).Position);
    }
}
