using System.Numerics;

namespace Longroad.Engine.Vehicles;

/// <summary>Which wheels the engine drives.</summary>
public enum DriveWheels
{
    Rear,
    Front,
    All,
}

/// <summary>
/// Everything that makes one vehicle drive the way it does, read from content JSON. Wheels are listed
/// front-left, front-right, rear-left, rear-right (then any extra rear wheels), so wheels 0/2 and 1/3 are
/// the two sides and 0/1 and 2/3 the two axles. Positions are suspension mount points in the vehicle's
/// local space; a wheel hangs up to <see cref="SuspensionTravel"/> below its mount.
/// </summary>
[Serializable]
public sealed class VehicleTuning
{
    public string Name = "Vehicle";

    /// <summary>Kilograms.</summary>
    public float Mass = 1400f;

    /// <summary>Full extents of the body's collision box, metres.</summary>
    public Vector3 BodySize = new(1.8f, 1.2f, 4.2f);

    /// <summary>Centre of the collision box in local space.</summary>
    public Vector3 BodyCenter = new(0f, 0.9f, 0f);

    /// <summary>Centre of mass in local space; low and central keeps the vehicle on its wheels.</summary>
    public Vector3 CenterOfMass = new(0f, 0.35f, 0f);

    public float WheelRadius = 0.35f;

    public Vector3[] WheelPositions =
    [
        new(-0.8f, 0.55f, 1.35f),
        new(0.8f, 0.55f, 1.35f),
        new(-0.8f, 0.55f, -1.35f),
        new(0.8f, 0.55f, -1.35f),
    ];

    /// <summary>Metres of suspension travel.</summary>
    public float SuspensionTravel = 0.3f;

    /// <summary>Spring rate per wheel, N/m.</summary>
    public float SpringStrength = 45000f;

    /// <summary>Damper rate per wheel, N·s/m.</summary>
    public float DamperStrength = 4000f;

    /// <summary>Peak engine torque, N·m.</summary>
    public float MaxTorque = 320f;

    /// <summary>Torque factor (0..1) at RPM fractions 0..1 of <see cref="MaxRpm"/>, as (fraction, factor) pairs.</summary>
    public Vector2[] TorqueCurve = [new(0f, 0.5f), new(0.2f, 0.75f), new(0.55f, 1f), new(0.85f, 0.9f), new(1f, 0.7f)];

    public float IdleRpm = 800f;
    public float MaxRpm = 6500f;

    /// <summary>Forward gear ratios, first gear first.</summary>
    public float[] GearRatios = [3.6f, 2.2f, 1.5f, 1.1f, 0.85f];

    public float ReverseRatio = 3.3f;
    public float FinalDrive = 3.9f;

    /// <summary>Fractions of <see cref="MaxRpm"/> at which the automatic gearbox shifts up and down.</summary>
    public float ShiftUpRpm = 0.85f;

    public float ShiftDownRpm = 0.4f;

    /// <summary>Seconds a gear change takes (no drive meanwhile).</summary>
    public float ShiftTime = 0.25f;

    /// <summary>Speed limit in km/h.</summary>
    public float TopSpeed = 180f;

    /// <summary>Tyre friction coefficient.</summary>
    public float Grip = 1.2f;

    /// <summary>Brake torque per wheel at full pedal, N·m.</summary>
    public float BrakeTorque = 2500f;

    /// <summary>Rear-wheel handbrake torque, N·m.</summary>
    public float HandbrakeTorque = 4000f;

    /// <summary>Steering lock at a standstill and at top speed, degrees.</summary>
    public float MaxSteerAngle = 35f;

    public float HighSpeedSteerAngle = 8f;

    /// <summary>Degrees per second the front wheels turn towards the requested angle.</summary>
    public float SteerSpeed = 150f;

    /// <summary>Anti-roll bar rate, N per metre of compression difference across an axle.</summary>
    public float AntiRoll = 20000f;

    public DriveWheels Drive = DriveWheels.Rear;

    /// <summary>Litres in a full tank.</summary>
    public float FuelCapacity = 60f;

    public VehicleTuning Copy()
    {
        var c = (VehicleTuning)MemberwiseClone();
        c.WheelPositions = (Vector3[])WheelPositions.Clone();
        c.TorqueCurve = (Vector2[])TorqueCurve.Clone();
        c.GearRatios = (float[])GearRatios.Clone();
        return c;
    }

    /// <summary>Torque factor at an RPM fraction (linear between curve points).</summary>
    public float TorqueFactor(float rpmFraction)
    {
        var curve = TorqueCurve;
        if (curve.Length == 0) return 1f;
        if (rpmFraction <= curve[0].X) return curve[0].Y;
        for (var i = 1; i < curve.Length; i++)
        {
            if (rpmFraction <= curve[i].X)
            {
                var a = curve[i - 1];
                var b = curve[i];
                var t = b.X > a.X ? (rpmFraction - a.X) / (b.X - a.X) : 1f;
                return a.Y + (b.Y - a.Y) * t;
            }
        }
        return curve[^1].Y;
    }

    /// <summary>Checks ranges and shapes; returns the name of the first bad field and why, or null.</summary>
    public (string Field, string Problem)? FindProblem()
    {
        if (!(Mass > 0f)) return ("mass", "must be positive");
        if (!(BodySize.X > 0f && BodySize.Y > 0f && BodySize.Z > 0f)) return ("bodySize", "every extent must be positive");
        if (!(WheelRadius > 0f)) return ("wheelRadius", "must be positive");
        if (WheelPositions.Length < 4) return ("wheels", "needs at least four wheels (front-left, front-right, rear-left, rear-right)");
        if (!(SuspensionTravel > 0f)) return ("suspensionTravel", "must be positive");
        if (!(SpringStrength > 0f)) return ("springStrength", "must be positive");
        if (DamperStrength < 0f) return ("damperStrength", "must not be negative");
        if (!(MaxTorque > 0f)) return ("maxTorque", "must be positive");
        if (!(IdleRpm > 0f) || !(MaxRpm > IdleRpm)) return ("maxRpm", "must be above idleRpm, which must be positive");
        if (GearRatios.Length == 0) return ("gearRatios", "needs at least one gear");
        for (var i = 0; i < GearRatios.Length; i++)
        {
            if (!(GearRatios[i] > 0f)) return ("gearRatios", $"gear {i + 1} ratio must be positive");
            if (i > 0 && GearRatios[i] >= GearRatios[i - 1]) return ("gearRatios", $"gear {i + 1} must be taller (a smaller ratio) than gear {i}");
        }
        if (!(ReverseRatio > 0f)) return ("reverseRatio", "must be positive");
        if (!(FinalDrive > 0f)) return ("finalDrive", "must be positive");
        if (!(ShiftUpRpm > ShiftDownRpm && ShiftUpRpm <= 1f && ShiftDownRpm > 0f)) return ("shiftUpRpm", "needs 0 < shiftDownRpm < shiftUpRpm <= 1");
        if (!(TopSpeed > 0f)) return ("topSpeed", "must be positive");
        if (!(Grip > 0f)) return ("grip", "must be positive");
        if (BrakeTorque < 0f) return ("brakeTorque", "must not be negative");
        if (HandbrakeTorque < 0f) return ("handbrakeTorque", "must not be negative");
        if (!(MaxSteerAngle > 0f && MaxSteerAngle < 80f)) return ("maxSteerAngle", "must be between 0 and 80 degrees");
        if (HighSpeedSteerAngle < 0f || HighSpeedSteerAngle > MaxSteerAngle) return ("highSpeedSteerAngle", "must be between 0 and maxSteerAngle");
        for (var i = 1; i < TorqueCurve.Length; i++)
            if (TorqueCurve[i].X < TorqueCurve[i - 1].X) return ("torqueCurve", "points must be in rising RPM order");
        return null;
    }
}
