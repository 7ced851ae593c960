using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Longroad.Engine.Physics;

/// <summary>
/// Static geometry made of small convex cells, each given by its corner points in the object's local
/// space: a road strip as one solid slab per stretch between two cross-sections. Every cell is one shape
/// in the physics world where a triangle mesh of the same surface takes one per triangle, so a long strip
/// costs the broad phase a few dozen shapes instead of hundreds, to add, to remove and to move with the
/// world's origin. Cells should be solid (points not all in one plane); a flat one is given a little depth.
/// </summary>
public sealed class CellCollider : Collider
{
    private Vector3[] _points = [];
    private int _pointsPerCell;
    private int _cellCount;

    /// <summary>Number of cells the collider was last given.</summary>
    public int CellCount => _cellCount;

    /// <summary>
    /// Replaces the cells: <paramref name="cellCount"/> runs of <paramref name="pointsPerCell"/> points from
    /// the start of <paramref name="points"/>, copied. The shapes are rebuilt at once when in the world.
    /// </summary>
    public void SetCells(ReadOnlySpan<Vector3> points, int pointsPerCell, int cellCount)
    {
        if (pointsPerCell < 1 || cellCount < 0 || (long)pointsPerCell * cellCount > points.Length)
            throw new ArgumentOutOfRangeException(nameof(cellCount), $"{cellCount} cells of {pointsPerCell} points do not fit in {points.Length} points");
        var n = pointsPerCell * cellCount;
        if (_points.Length != n) _points = new Vector3[n];
        points[..n].CopyTo(_points);
        _pointsPerCell = pointsPerCell;
        _cellCount = cellCount;
        Rebuild();
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var rotated = MathF.Abs(rotation.W) < 0.99999f;
        for (var c = 0; c < _cellCount; c++)
        {
            var pts = new JVector[_pointsPerCell];
            var at = c * _pointsPerCell;
            for (var i = 0; i < pts.Length; i++)
            {
                var p = _points[at + i] * scale;
                if (rotated) p = Vector3.Transform(p, rotation);
                pts[i] = (p + offset).ToJ();
            }
            into.Add(new CellShape(pts));
        }
    }
}

/// <summary>The convex hull of a handful of points in body space: the support point is the farthest corner.</summary>
internal sealed class CellShape : RigidBodyShape
{
    // Below this thickness a cell is treated as a plate and given depth along its smallest extent, so
    // collision tests always meet a solid.
    private const float MinThickness = 0.05f;

    private readonly JVector[] _points;
    private readonly JVector _center;

    public CellShape(JVector[] points)
    {
        if (points.Length == 0) throw new ArgumentException("a cell needs at least one point", nameof(points));
        _points = Thicken(points);
        var sum = JVector.Zero;
        for (var i = 0; i < _points.Length; i++) sum += _points[i];
        _center = sum * (1f / _points.Length);
    }

    public int PointCount => _points.Length;

    private static JVector[] Thicken(JVector[] points)
    {
        var min = points[0];
        var max = points[0];
        for (var i = 1; i < points.Length; i++)
        {
            min = JVector.Min(min, points[i]);
            max = JVector.Max(max, points[i]);
        }
        var size = max - min;
        if (size.X >= MinThickness && size.Y >= MinThickness && size.Z >= MinThickness) return points;
        // Flat along an axis (a level plate): a copy of the points lies below it. Good enough for the thin,
        // nearly level cells this is for; sloped plates should come with their own depth.
        var axis = size.Y <= size.X && size.Y <= size.Z ? JVector.UnitY : size.X <= size.Z ? JVector.UnitX : JVector.UnitZ;
        var grown = new JVector[points.Length * 2];
        for (var i = 0; i < points.Length; i++)
        {
            grown[i] = points[i];
            grown[points.Length + i] = points[i] - axis * MinThickness;
        }
        return grown;
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        var pts = _points;
        var best = pts[0];
        var bestDot = JVector.Dot(best, direction);
        for (var i = 1; i < pts.Length; i++)
        {
            var d = JVector.Dot(pts[i], direction);
            if (d > bestDot)
            {
                bestDot = d;
                best = pts[i];
            }
        }
        result = best;
    }

    public override void GetCenter(out JVector point) => point = _center;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var pts = _points;
        var first = JVector.Transform(pts[0], orientation);
        var min = first;
        var max = first;
        for (var i = 1; i < pts.Length; i++)
        {
            var p = JVector.Transform(pts[i], orientation);
            min = JVector.Min(min, p);
            max = JVector.Max(max, p);
        }
        box = new JBoundingBox(min + position, max + position);
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        // The cells are static ground: a solid box over the cell's extent is plenty for anything that asks.
        var pts = _points;
        var min = pts[0];
        var max = pts[0];
        for (var i = 1; i < pts.Length; i++)
        {
            min = JVector.Min(min, pts[i]);
            max = JVector.Max(max, pts[i]);
        }
        var s = max - min;
        mass = MathF.Max(1e-6f, s.X * s.Y * s.Z);
        com = (min + max) * 0.5f;
        var k = mass / 12f;
        var local = new JSymmetricMatrix(k * (s.Y * s.Y + s.Z * s.Z), 0, 0, k * (s.X * s.X + s.Z * s.Z), 0, k * (s.X * s.X + s.Y * s.Y));
        // Shifted to the body's origin, as the physics engine expects.
        var c = com;
        var d = JVector.Dot(c, c);
        inertia = local + new JSymmetricMatrix(mass * (d - c.X * c.X), -mass * c.X * c.Y, -mass * c.X * c.Z,
            mass * (d - c.Y * c.Y), -mass * c.Y * c.Z, mass * (d - c.Z * c.Z));
    }
}
