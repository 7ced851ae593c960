using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Splines;

namespace Longroad.Game.Autopilot;

/// <summary>What the autopilot asks of the vehicle for one step.</summary>
public struct DriveCommand
{
    public float Throttle;
    public float Brake;
    public float Steer;

    /// <summary>Distance from the road's centre line at the vehicle's projected point.</summary>
    public float OffRoad;

    /// <summary>True when the projected point reached the end of the current piece.</summary>
    public bool AtPieceEnd;
}

/// <summary>
/// Follows a road made of consecutive spline pieces the way a steady driver would: aims at a point some
/// distance ahead (further the faster it goes), slows down before bends, and keeps to one side of the
/// centre line so it passes the traffic that drives on it.
/// </summary>
public sealed class RoadFollower
{
    /// <summary>Cruising speed on straights, metres per second.</summary>
    public float CruiseSpeed = 15f;

    /// <summary>Speed through the tightest bends.</summary>
    public float BendSpeed = 7f;

    /// <summary>Offset from the centre line, positive to the right.</summary>
    public float LaneOffset = 2f;

    public float WheelBase = 2.7f;
    public float MaxSteerAngle = 34f;

    /// <summary>Where on the current piece the vehicle was last found (0–1), or negative before the first step.</summary>
    public double Percent = -1;

    private const double SearchWindow = 0.15;
    private const float BendLookAhead = 28f;

    private SplineSample _sample;

    public void Reset() => Percent = -1;

    public DriveCommand Step(Spline current, Spline? next, Vector3 position, Vector3 forward, float forwardSpeed)
    {
        var cmd = new DriveCommand();
        var length = (float)current.Length;
        if (length <= 0.01f) return cmd;

        Percent = Percent < 0
            ? current.Project(position)
            : current.Project(position, Math.Max(0, Percent - SearchWindow), Math.Min(1, Percent + SearchWindow));
        current.Evaluate(Percent, ref _sample);
        var centre = _sample.Position;
        var flatRight = Flat(_sample.Right);
        cmd.OffRoad = MathF.Abs(Vector3.Dot(Flat(position - centre), flatRight) - LaneOffset);
        cmd.AtPieceEnd = Percent >= 0.999;

        var speed = MathF.Max(0f, forwardSpeed);
        var ahead = Math.Clamp(6f + speed * 0.8f, 8f, 26f);
        var target = PointAhead(current, next, Percent, length, ahead, out var targetRight);
        target += targetRight * LaneOffset;

        cmd.Steer = SteerTowards(position, forward, target, WheelBase, MaxSteerAngle, out var alpha);

        var here = Flat(_sample.Forward);
        var farPoint = PointAhead(current, next, Percent, length, BendLookAhead, out _);
        var nearPoint = PointAhead(current, next, Percent, length, BendLookAhead * 0.5f, out _);
        var bend = MathX.Angle(here, Flat(farPoint - nearPoint));
        var bendFactor = Math.Clamp(bend / 50f, 0f, 1f);
        if (MathF.Abs(alpha) > 0.6f) bendFactor = 1f;
        var wanted = MathX.LerpUnclamped(CruiseSpeed, BendSpeed, bendFactor);
        var error = wanted - forwardSpeed;
        cmd.Throttle = Math.Clamp(error * 0.35f, 0f, 1f);
        cmd.Brake = Math.Clamp(-error * 0.25f, 0f, 1f);
        if (forwardSpeed < 1f && cmd.Throttle < 0.4f && error > 0f) cmd.Throttle = 0.4f;
        return cmd;
    }

    /// <summary>
    /// Pure pursuit: the steering (−1..1) of the arc from <paramref name="position"/> through <paramref name="target"/>,
    /// and <paramref name="alpha"/>, the angle to the target in radians (positive to the right).
    /// </summary>
    public static float SteerTowards(Vector3 position, Vector3 forward, Vector3 target, float wheelBase, float maxSteerAngle, out float alpha)
    {
        var fwd = Flat(forward);
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.UnitZ;
        fwd = Vector3.Normalize(fwd);
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        var to = Flat(target - position);
        alpha = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, fwd));
        var distance = MathF.Max(1f, to.Length());
        var wheel = MathF.Atan(2f * wheelBase * MathF.Sin(alpha) / distance) * MathX.Rad2Deg;
        return Math.Clamp(wheel / maxSteerAngle, -1f, 1f);
    }

    private static Vector3 PointAhead(Spline current, Spline? next, double percent, float length, float distance, out Vector3 right)
    {
        var remaining = (float)((1 - percent) * length);
        SplineSample s = default;
        if (distance <= remaining || next == null || next.Length <= 0.01)
        {
            current.Evaluate(current.Travel(percent, distance), ref s);
        }
        else
        {
            next.Evaluate(next.Travel(0, distance - remaining), ref s);
        }
        right = Flat(s.Right);
        if (right.LengthSquared() > 1e-6f) right = Vector3.Normalize(right);
        return s.Position;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
