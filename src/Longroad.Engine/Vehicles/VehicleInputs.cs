namespace Longroad.Engine.Vehicles;

/// <summary>
/// What a vehicle is asked to do in one physics step. Traffic logic and scripts write these directly
/// (even letting them grow each step); the controller bounds them before use.
/// </summary>
[Serializable]
public sealed class VehicleInputs
{
    /// <summary>Accelerator, 0..1.</summary>
    public float Throttle;

    /// <summary>Brake pedal, 0..1 (held at a standstill it engages reverse).</summary>
    public float Brake;

    /// <summary>Steering, -1 (full left) .. 1 (full right).</summary>
    public float Steer;

    /// <summary>Handbrake, 0..1.</summary>
    public float Handbrake;

    /// <summary>Clamps every value into its range (NaN counts as 0).</summary>
    public void Bound()
    {
        Throttle = Clamp(Throttle, 0f, 1f);
        Brake = Clamp(Brake, 0f, 1f);
        Steer = Clamp(Steer, -1f, 1f);
        Handbrake = Clamp(Handbrake, 0f, 1f);
    }

    public void Clear()
    {
        Throttle = 0f;
        Brake = 0f;
        Steer = 0f;
        Handbrake = 0f;
    }

    public void CopyFrom(VehicleInputs other)
    {
        Throttle = other.Throttle;
        Brake = other.Brake;
        Steer = other.Steer;
        Handbrake = other.Handbrake;
    }

    private static float Clamp(float v, float min, float max) => float.IsNaN(v) ? 0f : v < min ? min : v > max ? max : v;

    public override string ToString() => $"throttle {Throttle:0.##}, brake {Brake:0.##}, steer {Steer:0.##}, handbrake {Handbrake:0.##}";
}
