using System.Numerics;
using Longroad.Engine;
using Longroad.Game.Core;

namespace Longroad.Game.Vehicle.Safety;

/// <summary>The watchdog's decisions, kept apart from the component so they can be checked on their own.</summary>
public static class SafetyRules
{
    /// <summary>Below this vertical speed an airborne vehicle has left the world.</summary>
    public const float FallSpeed = -40f;

    /// <summary>Flipping is refused at this speed or above.</summary>
    public const float MaxFlipSpeed = 5f;

    /// <summary>A roll beyond this many degrees either way counts as overturned.</summary>
    public const float FlipRoll = 60f;

    /// <summary>Angles read back from a rotation are off by a few millionths; a roll authored as 60 stays 60.</summary>
    private const float AngleSlack = 1e-3f;

    public const float MinCrashSpeed = 5f;

    /// <summary>World layers whose collisions dent, spark and sound: the ground and two scenery layers.</summary>
    public const int GroundLayer = WorldLayers.Default, ObstacleLayer = WorldLayers.Obstacles, WallLayer = WorldLayers.Walls;

    public const float SideNudge = 3f, LengthNudge = 3f, LiftNudge = 2f;

    /// <summary>
    /// Where a stuck traffic car lying on one side or one axle is nudged to. g0/g2 are one side, g1/g3 the
    /// other; g0/g1 the front axle, g2/g3 the back. False when no pattern fits and the car is respawned.
    /// </summary>
    public static bool TryGetUnstuckTarget(bool g0, bool g1, bool g2, bool g3,
        Vector3 position, Vector3 right, Vector3 forward, Vector3 up, out Vector3 target)
    {
        var side13 = g1 && g3;
        var side02 = g0 && g2;
        var axle01 = g0 && g1;
        var axle23 = g2 && g3;
        if (!side13 && side02) target = position - SideNudge * right;
        else if (side13 && !side02) target = position + SideNudge * right;
        else if (!axle01 && axle23) target = position - LengthNudge * forward;
        else if (axle01 && !axle23) target = position + LengthNudge * forward;
        else
        {
            target = position;
            return false;
        }
        target += LiftNudge * up;
        return true;
    }

    /// <summary>Roll in degrees, normalised to (-180, 180].</summary>
    public static float SignedRoll(Quaternion rotation)
    {
        var z = MathX.Wrap360(MathX.ToEuler(rotation).Z);
        return z > 180f ? z - 360f : z;
    }

    public static bool ShouldFlip(float speed, bool isKinematic, Quaternion rotation)
    {
        if (speed >= MaxFlipSpeed || isKinematic) return false;
        var roll = SignedRoll(rotation);
        return roll < -FlipRoll - AngleSlack || roll > FlipRoll + AngleSlack;
    }

    /// <summary>The same heading with pitch and roll taken out.</summary>
    public static Quaternion Upright(Quaternion rotation)
    {
        var yaw = MathX.ToEuler(rotation).Y;
        return MathX.Euler(0f, yaw, 0f);
    }

    /// <summary>True for a roll (0–360) strictly between 60 and 300 degrees on a moving body.</summary>
    public static bool IsOverturned(bool isKinematic, Quaternion rotation)
    {
        if (isKinematic) return false;
        var z = MathX.Wrap360(MathX.ToEuler(rotation).Z);
        return z > FlipRoll + AngleSlack && z < 360f - FlipRoll - AngleSlack;
    }

    /// <summary>Whether a collision is hard enough to count at all.</summary>
    public static bool IsCrash(int contactCount, float relativeSpeed) =>
        contactCount > 0 && relativeSpeed >= MinCrashSpeed;

    public static bool IsCrashLayer(int layer) => layer is GroundLayer or ObstacleLayer or WallLayer;
}
