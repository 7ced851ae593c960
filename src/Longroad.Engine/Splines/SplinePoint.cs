using System.Numerics;

namespace Longroad.Engine.Splines;

/// <summary>How the curve treats the handles of a control point.</summary>
public enum SplinePointType
{
    /// <summary>The curve keeps one direction through the point (auto tangents on a Catmull-Rom curve,
    /// mirrored handles on a Bezier curve).</summary>
    Smooth,

    /// <summary>Both stored handles are used as they are, so the curve may turn sharply at the point.</summary>
    Broken,
}

/// <summary>How a curve is shaped between its control points.</summary>
public enum SplineType
{
    /// <summary>Centripetal Catmull-Rom: tangents come from the neighbouring points, so joining two curves
    /// that share their last three points gives one smooth road.</summary>
    CatmullRom,

    /// <summary>Cubic Bezier through the points, shaped by each point's stored handles.</summary>
    Bezier,

    /// <summary>Straight lines between the points.</summary>
    Linear,
}

/// <summary>Which space positions passed to or read from a spline are in.</summary>
public enum SplineSpace
{
    World,
    Local,
}

/// <summary>
/// One control point of a spline. A plain value: copying it copies every field, which is what joining
/// two road pieces relies on.
/// </summary>
[Serializable]
public struct SplinePoint : IEquatable<SplinePoint>
{
    public Vector3 Position;

    /// <summary>The handle before the point (a position, in the same space as <see cref="Position"/>).</summary>
    public Vector3 Tangent;

    /// <summary>The handle after the point (a position, in the same space as <see cref="Position"/>).</summary>
    public Vector3 Tangent2;

    /// <summary>Up direction of the curve at the point; the road surface faces it.</summary>
    public Vector3 Normal;

    /// <summary>Width multiplier of anything extruded along the curve.</summary>
    public float Size;

    public Color Color;
    public SplinePointType Type;

    public SplinePoint(Vector3 position)
    {
        Position = position;
        Tangent = position;
        Tangent2 = position;
        Normal = Vector3.UnitY;
        Size = 1f;
        Color = Color.White;
        Type = SplinePointType.Smooth;
    }

    public SplinePoint(Vector3 position, Vector3 normal, float size, Color color)
        : this(position)
    {
        Normal = normal;
        Size = size;
        Color = color;
    }

    /// <summary>Places both handles symmetrically around the point, <paramref name="direction"/> pointing forward.</summary>
    public void SetTangents(Vector3 direction)
    {
        Tangent = Position - direction;
        Tangent2 = Position + direction;
    }

    /// <summary>Moves the point and its handles together.</summary>
    public void Move(Vector3 delta)
    {
        Position += delta;
        Tangent += delta;
        Tangent2 += delta;
    }

    public readonly bool Equals(SplinePoint other) =>
        Position == other.Position && Tangent == other.Tangent && Tangent2 == other.Tangent2 &&
        Normal == other.Normal && Size == other.Size && Color == other.Color && Type == other.Type;

    public override readonly bool Equals(object? obj) => obj is SplinePoint p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(Position, Tangent, Tangent2, Normal, Size, Color, Type);
    public static bool operator ==(SplinePoint a, SplinePoint b) => a.Equals(b);
    public static bool operator !=(SplinePoint a, SplinePoint b) => !a.Equals(b);
}
