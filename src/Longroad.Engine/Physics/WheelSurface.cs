namespace Longroad.Engine.Physics;

/// <summary>
/// How a surface treats vehicle tyres rolling on it: <see cref="Grip"/> scales the tyre's grip,
/// <see cref="RollingResistance"/> is the share of the wheel's load that holds it back at any speed, and
/// <see cref="Drag"/> adds to that share per metre per second of speed (soft ground that the tyre sinks
/// into and ploughs through drags harder the faster it is driven).
/// </summary>
public readonly record struct WheelSurface(float Grip, float RollingResistance, float Drag)
{
    /// <summary>Tarmac and concrete: full grip, the rolling resistance of a road tyre.</summary>
    public static readonly WheelSurface Paved = new(1f, 0.015f, 0f);

    public static readonly WheelSurface Grass = new(0.75f, 0.08f, 0.005f);

    public static readonly WheelSurface Sand = new(0.7f, 0.12f, 0.006f);

    public static readonly WheelSurface Snow = new(0.55f, 0.05f, 0.003f);

    /// <summary>The share of the load that holds the wheel back at <paramref name="speed"/> m/s.</summary>
    public float ResistanceAt(float speed) => RollingResistance + Drag * MathF.Abs(speed);
}
