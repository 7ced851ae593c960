using System.Numerics;

namespace Longroad.Engine.Splines;

/// <summary>What a spline looks like at one position parameter.</summary>
public struct SplineSample
{
    public Vector3 Position;

    /// <summary>Unit direction of travel.</summary>
    public Vector3 Forward;

    /// <summary>Unit up direction, perpendicular to <see cref="Forward"/>.</summary>
    public Vector3 Up;

    public float Size;
    public Color Color;

    /// <summary>The position parameter (0–1, a fraction of the curve's length) this sample was taken at.</summary>
    public double Percent;

    /// <summary>Unit right direction (forward = +Z, up = +Y, right = +X).</summary>
    public readonly Vector3 Right => Vector3.Cross(Up, Forward);

    /// <summary>The rotation that turns +Z onto <see cref="Forward"/> and +Y onto <see cref="Up"/>.</summary>
    public readonly Quaternion Rotation => MathX.LookRotation(Forward, Up);
}
