using System.Numerics;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Vehicles;

/// <summary>One ray-cast wheel of a <see cref="VehicleController"/>: its mount, ground contact and tyre state.</summary>
public sealed class VehicleWheel
{
    internal float PrevCompression;

    internal VehicleWheel(int index, Vector3 mount, bool front, bool driven, bool handbrake)
    {
        Index = index;
        MountLocal = mount;
        IsFront = front;
        IsDriven = driven;
        HasHandbrake = handbrake;
    }

    /// <summary>Position in the vehicle's wheel list (0 front-left, 1 front-right, 2 rear-left, 3 rear-right).</summary>
    public int Index { get; }

    /// <summary>Suspension mount in the vehicle's local space.</summary>
    public Vector3 MountLocal { get; }

    public bool IsFront { get; }
    public bool IsDriven { get; }
    public bool HasHandbrake { get; }

    public bool IsGrounded { get; internal set; }

    /// <summary>Metres the spring is compressed (0 = fully extended).</summary>
    public float Compression { get; internal set; }

    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; }
    public Collider? GroundCollider { get; internal set; }

    /// <summary>Steering angle in degrees (positive to the right).</summary>
    public float SteerAngle { get; internal set; }

    /// <summary>Rolling angle in degrees, for drawing.</summary>
    public float SpinAngle { get; internal set; }

    /// <summary>Sliding speed of the contact patch along and across the tyre, m/s.</summary>
    public float ForwardSlip { get; internal set; }

    public float SidewaysSlip { get; internal set; }

    /// <summary>The tyre asked for more grip than the road gives.</summary>
    public bool IsSlipping { get; internal set; }

    /// <summary>Load on the tyre, newtons.</summary>
    public float Load { get; internal set; }

    /// <summary>Optional wheel model moved to the wheel's pose each frame.</summary>
    public Transform? Visual { get; set; }

    internal void Reset()
    {
        IsGrounded = false;
        Compression = 0f;
        PrevCompression = 0f;
        GroundCollider = null;
        SteerAngle = 0f;
        ForwardSlip = 0f;
        SidewaysSlip = 0f;
        IsSlipping = false;
        Load = 0f;
    }
}

/// <summary>Turn-signal lamps as the dashboard reads them.</summary>
public enum IndicatorState
{
    Off = 0,
    Right = 1,
    Left = 2,
    All = 3,
}
