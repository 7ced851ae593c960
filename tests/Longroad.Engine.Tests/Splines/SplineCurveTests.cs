/*
 * Checks SplineCurve on its own, without scene objects: Build turns an array of points into a
 * curve, which is then queried by a parameter from 0 to 1 that runs with distance. The Curve
 * helper prepares most inputs. Expected values come from shapes with known answers, such as a line
 * and a circle, or from the dense search in BruteForce. The last tests cover curves without length
 * and the memory used by repeated builds and queries.
 */
using System.Numerics;
using Longroad.Engine.Splines;

namespace Longroad.Engine.Tests.Splines;

public sealed class SplineCurveTests
{
    private static readonly Vector3[] ZigZag =
    [
        new(0, 0, 0), new(10, 0, 12), new(18, 2, 3), new(30, 0, 15), new(36, -1, 2), new(50, 0, 8),
    ];

    /// <summary>
    /// Size and colour follow the index, so a test can tell from a sample which point it came from.
    /// </summary>
    private static SplineCurve Curve(SplineType type, params Vector3[] positions)
    {
        var points = new SplinePoint[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            points[i] = new SplinePoint(positions[i]) { Size = 1 + i, Color = new Color(i / 10f, 0, 0) };
            // Bezier handles a third of the way towards the neighbours, mirrored (smooth).
            var prev = positions[Math.Max(0, i - 1)];
            var next = positions[Math.Min(positions.Length - 1, i + 1)];
            // With points 6 m apart on a line, an inner handle is 12 / 6 = 2 m, a third of the
            // spacing. At the ends the clamped index makes the point its own neighbour, and the
            // handle shrinks to 1 m.
            points[i].SetTangents((next - prev) / 6f);
        }
        var c = new SplineCurve { Type = type };
        c.Build(points);
        return c;
    }

    /// <summary>
    /// Rounding can push the dot product of two unit vectors just past 1, where Acos returns NaN;
    /// the clamp prevents that. Neither vector may be zero, since it could not be normalized.
    /// </summary>
    private static float AngleDeg(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    [Theory]
    [InlineData(SplineType.CatmullRom)]
    [InlineData(SplineType.Bezier)]
    public void PassesThroughItsPointsAndIsSmoothAtThem(SplineType type)
    {
        var c = Curve(type, ZigZag);
        for (var i = 0; i < ZigZag.Length; i++)
        {
            var s = c.Evaluate(c.GetPointPercent(i));
            Assert.True(Vector3.Distance(ZigZag[i], s.Position) < 1e-3f, $"point {i}: {s.Position}");
            Assert.Equal(1 + i, s.Size, 3);
            Assert.Equal(i / 10f, s.Color.R, 3);
        }

        // A kink would keep its angle however close the two samples are; a smooth turn's angle vanishes.
        const double eps = 1e-6;
        // The end points are left out because the curve has only one side there. On a curve of
        // about 80 m, eps is less than a tenth of a millimetre.
        for (var i = 1; i < ZigZag.Length - 1; i++)
        {
            var p = c.GetPointPercent(i);
            var before = c.Evaluate(p - eps);
            var after = c.Evaluate(p + eps);
            Assert.True(Vector3.Distance(before.Position, after.Position) < 1e-3f, $"gap at point {i}");
            Assert.True(AngleDeg(before.Forward, after.Forward) < 0.05f, $"kink at point {i}: {AngleDeg(before.Forward, after.Forward)}°");
        }

        // And nowhere in between does the direction jump: 1000 steps of ~8 cm each.
        var prev = c.Evaluate(0);
        for (var k = 1; k <= 1000; k++)
        {
            var s = c.Evaluate(k / 1000.0);
            Assert.True(AngleDeg(prev.Forward, s.Forward) < 5f, $"jump at {k / 1000.0}");
            // The limit is more than twice the usual step of 8 cm, so uneven sampling passes but a
            // break in the curve does not.
            Assert.True(Vector3.Distance(prev.Position, s.Position) < 0.2f, $"gap at {k / 1000.0}");
            prev = s;
        }
    }

    [Fact]
    public void CurvesSharingTheirLastAndFirstThreePointsMeetSmoothly()
    {
        // Two road pieces joined by borrowing one point each: A = [.., X, J, Y], B = [X, J, Y, ..].
        var x = new Vector3(0, 0, 20);
        var j = new Vector3(6, 1, 30);
        var y = new Vector3(4, 0, 42);
        var a = Curve(SplineType.CatmullRom, new Vector3(-10, 0, 0), new Vector3(-3, 0, 9), x, j, y);
        var b = Curve(SplineType.CatmullRom, x, j, y, new Vector3(20, 0, 50), new Vector3(26, 3, 70));

        // The joint J is index 3 in A and index 1 in B. Its neighbours X and Y are the same in
        // both lists, so position and direction must agree there although the points further out
        // differ.
        var endOfA = a.Evaluate(a.GetPointPercent(3));
        var startOfB = b.Evaluate(b.GetPointPercent(1));
        Assert.True(Vector3.Distance(endOfA.Position, startOfB.Position) < 1e-3f);
        Assert.True(AngleDeg(endOfA.Forward, startOfB.Forward) < 0.05f);
    }

    [Fact]
    public void StraightLineLengthAndParameterFollowDistance()
    {
        // The spacing is uneven on purpose: the middle point lies 5 m along 20 m, so its parameter
        // is 0.25, where a split by index would give 0.5.
        var c = Curve(SplineType.CatmullRom, new Vector3(0, 0, 0), new Vector3(0, 0, 5), new Vector3(0, 0, 20));
        Assert.Equal(20.0, c.Length, 3);
        Assert.Equal(0.25, c.GetPointPercent(1), 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 10), c.EvaluatePosition(0.5)) < 1e-2f);
        // (0.625 - 0.25) * 20 m = 7.5 m. Swapping the two ends gives the same positive length.
        Assert.Equal(7.5, c.CalculateLength(0.25, 0.625), 3);
        Assert.Equal(7.5, c.CalculateLength(0.625, 0.25), 3);

        var s = c.Evaluate(0.4);
        Assert.True(Vector3.Distance(Vector3.UnitZ, s.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitY, s.Up) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, s.Right) < 1e-4f);
    }

    [Fact]
    public void ArcLengthMatchesTheCircle()
    {
        const float radius = 50f;
        var positions = new Vector3[7];
        for (var i = 0; i < positions.Length; i++)
        {
            var a = i * 15f * MathF.PI / 180f;
            positions[i] = new Vector3(radius * MathF.Sin(a), 0, radius * MathF.Cos(a));
        }
        var c = Curve(SplineType.CatmullRom, positions);
        var quarter = MathF.PI / 2 * radius;
        // Seven points 15° apart cover 90°, so the expected length is about 78.5 m, with half a
        // percent of tolerance because the curve only approximates the circle.
        Assert.InRange(c.Length, quarter * 0.995, quarter * 1.005);

        // Half way along is (nearly) the 45° point, and it stays on the circle.
        var mid = c.EvaluatePosition(0.5);
        Assert.InRange(mid.Length(), radius * 0.995f, radius * 1.005f);
        // X holds the sine and Z the cosine, so Atan2(X, Z) gives back the angle the points were
        // made from.
        Assert.InRange(MathF.Atan2(mid.X, mid.Z) * 180f / MathF.PI, 44.5f, 45.5f);
    }

    [Fact]
    public void RotationTurnsForwardAndUpOntoTheCurve()
    {
        var c = Curve(SplineType.CatmullRom, ZigZag);
        for (var k = 0; k <= 10; k++)
        {
            var s = c.Evaluate(k / 10.0);
            var q = s.Rotation;
            Assert.True(Vector3.Distance(s.Forward, Vector3.Transform(Vector3.UnitZ, q)) < 1e-4f);
            Assert.True(Vector3.Distance(s.Up, Vector3.Transform(Vector3.UnitY, q)) < 1e-4f);
            // One rotation can carry +Z to Forward and +Y to Up only if the two are perpendicular.
            Assert.True(MathF.Abs(Vector3.Dot(s.Forward, s.Up)) < 1e-4f);
        }
    }

    /// <summary>
    /// Tries 200,001 evenly spaced parameters, both ends included, and keeps the first of equally
    /// near ones. Over the full range of this curve the samples lie about 0.4 mm apart, fine enough
    /// to judge Project by.
    /// </summary>
    private static double BruteForce(SplineCurve c, Vector3 p, double from, double to)
    {
        var best = from;
        var bestD = double.MaxValue;
        const int n = 200_000;
        for (var k = 0; k <= n; k++)
        {
            var t = from + (to - from) * k / n;
            var d = Vector3.DistanceSquared(c.EvaluatePosition(t), p);
            if (d < bestD) { bestD = d; best = t; }
        }
        return best;
    }

    [Theory]
    [InlineData(12f, 4f, 6f, 0.0, 1.0)]
    [InlineData(-5f, 0f, -5f, 0.0, 1.0)]    // before the start: clamps to 0
    [InlineData(70f, 0f, 8f, 0.0, 1.0)]     // past the end: clamps to 1
    [InlineData(26f, 3f, 9f, 0.0, 1.0)]
    [InlineData(2f, 0f, 2f, 0.5, 1.0)]      // nearest overall is near the start, but the range starts half way
    [InlineData(40f, 0f, 5f, 0.1, 0.3)]     // nearest overall is late, but the range ends at 0.3
    [InlineData(18f, 2f, 3f, 0.2, 0.8)]
    public void ProjectionFindsTheNearestParameter(float x, float y, float z, double from, double to)
    {
        var c = Curve(SplineType.CatmullRom, ZigZag);
        var p = new Vector3(x, y, z);
        var got = c.Project(p, from, to);
        var expected = BruteForce(c, p, from, to);
        Assert.InRange(got, from, to);
        var gotDist = Vector3.Distance(c.EvaluatePosition(got), p);
        var bestDist = Vector3.Distance(c.EvaluatePosition(expected), p);
        // Compares distances and not parameters, because two places far apart on the curve can be
        // almost equally near. Project may also beat the sampled best; it may only be worse by a
        // millimetre.
        Assert.True(gotDist <= bestDist + 1e-3f, $"projected {got} ({gotDist} m), best {expected} ({bestDist} m)");
    }

    [Fact]
    public void ProjectionOfPointsOnTheCurveReturnsTheirParameter()
    {
        var c = Curve(SplineType.CatmullRom, ZigZag);
        for (var k = 0; k <= 20; k++)
        {
            var t = k / 20.0;
            // Holds only for a curve that does not cross itself, since at a crossing two
            // parameters share one position.
            Assert.Equal(t, c.Project(c.EvaluatePosition(t)), 3);
        }
    }

    [Fact]
    public void TravelMovesByDistanceAndStopsAtTheEnds()
    {
        var c = Curve(SplineType.CatmullRom, ZigZag);
        // Travel returns a parameter and not a position, so CalculateLength can measure the way
        // covered. A negative distance goes back to the start.
        var to = c.Travel(0.1, 12.5);
        Assert.Equal(12.5, c.CalculateLength(0.1, to), 3);
        var back = c.Travel(to, -12.5);
        Assert.Equal(0.1, back, 6);
        // Exact equality is intended: a distance beyond the end must stop at precisely 1 or 0.
        Assert.Equal(1.0, c.Travel(0.9, 1000));
        Assert.Equal(0.0, c.Travel(0.1, -1000));
    }

    [Fact]
    public void DegenerateCurvesAnswerWithoutThrowing()
    {
        var empty = new SplineCurve();
        empty.Build([]);
        // Without points there is no position to return, so the answer is the zero vector.
        Assert.Equal(0, empty.Length);
        Assert.Equal(Vector3.Zero, empty.EvaluatePosition(0.5));

        var one = new SplineCurve();
        one.Build([new SplinePoint(new Vector3(1, 2, 3))]);
        Assert.Equal(new Vector3(1, 2, 3), one.Evaluate(0.7).Position);
        Assert.Equal(0, one.Project(Vector3.One));

        // Three coincident points give a length of zero, so parameters can't come from distance.
        // The middle point still gets 0.5, its share by index, and the directions must not turn
        // into NaN.
        var same = Curve(SplineType.CatmullRom, Vector3.One, Vector3.One, Vector3.One);
        Assert.Equal(0, same.Length);
        var s = same.Evaluate(0.5);
        Assert.Equal(Vector3.One, s.Position);
        Assert.False(float.IsNaN(s.Forward.X) || float.IsNaN(s.Up.X));
        Assert.Equal(0.5, same.GetPointPercent(1));
    }

    [Fact]
    public void RebuildWithTheSameCountReusesItsTables()
    {
        var c = Curve(SplineType.CatmullRom, ZigZag);
        // A separate copy, made before the measurement so that its own allocation is not counted.
        var points = c.Points.ToArray();
        points[2].Position += new Vector3(0, 5, 0);
        // Builds once with this count before the counter is read, so that only repeat work is
        // measured.
        c.Build(points);
        var before = GC.GetAllocatedBytesForCurrentThread();
        c.Build(points);
        var sample = new SplineSample();
        for (var k = 0; k < 100; k++)
        {
            // The ref overload writes into the caller's sample. The loop shows that evaluating,
            // projecting and travelling allocate nothing on this thread.
            c.Evaluate(k / 100.0, ref sample);
            c.Project(new Vector3(k, 0, 5));
            c.Travel(k / 100.0, 3);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
