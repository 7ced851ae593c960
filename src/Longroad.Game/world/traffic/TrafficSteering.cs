using System.Numerics;
using Longroad.Engine;

namespace Longroad.Game.World.Traffic;

/// <summary>How far and which way a traffic car has to turn to face its next point.</summary>
public static class TrafficSteering
{
    private const float Degenerate = 1e-6f;

    /// <summary>Unsigned angle 0–180 between the forward axis and the direction to the target; 0 when either is degenerate.</summary>
    public static float SteeringAngle(Vector3 forward, Vector3 toTarget)
    {
        var f = forward.Length();
        var d = toTarget.Length();
        if (f < Degenerate || d < Degenerate) return 0f;
        var cos = Math.Clamp(Vector3.Dot(forward, toTarget) / (f * d), -1f, 1f);
        return MathF.Acos(cos) * MathX.Rad2Deg;
    }

    /// <summary>True when the target lies clockwise (to the right, seen from above) of the forward axis.</summary>
    public static bool TurnsClockwise(Vector3 forward, Vector3 toTarget)
    {
        var len = toTarget.Length();
        if (len < Degenerate) return false;
        var d = toTarget / len;
        return forward.Z * d.X - forward.X * d.Z > 0f;
    }
}
