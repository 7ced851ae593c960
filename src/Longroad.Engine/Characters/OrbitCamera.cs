using System.Numerics;
using Longroad.Engine.Input;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Characters;

/// <summary>
/// A third-person orbit rig for the on-foot character: it circles a target at a settable distance, turned
/// by look input, and pulls in when scenery comes between the target and the camera. It moves its own
/// transform; the camera that renders is this object or a child.
/// </summary>
public sealed class OrbitCamera : Component
{
    public const float MinDistance = 1f;
    public const float MaxDistance = 30f;

    [SerializeField] private float _distance = 5f;
    [SerializeField] private float _pitch = 15f;
    [SerializeField] private float _yaw;

    /// <summary>Height of the orbit centre above the target's origin.</summary>
    public float PivotHeight = 1.5f;

    /// <summary>Degrees of turn per unit of look input.</summary>
    public float LookSensitivity = 0.2f;

    public float MinPitch = -30f;
    public float MaxPitch = 70f;

    /// <summary>Layers that push the camera in towards the target.</summary>
    public int CollisionMask = PhysicsWorld.AllLayers;

    public Transform? Target { get; set; }

    /// <summary>Look input added each frame (the motor's <see cref="CharacterInput.Look"/> is used when no action is bound).</summary>
    public InputAction? LookAction { get; set; }

    public float Distance
    {
        get => _distance;
        set
        {
            if (float.IsFinite(value)) _distance = Math.Clamp(value, MinDistance, MaxDistance);
        }
    }

    public float Yaw
    {
        get => _yaw;
        set => _yaw = MathX.DeltaAngle(0f, value);
    }

    public float Pitch
    {
        get => _pitch;
        set => _pitch = Math.Clamp(value, MinPitch, MaxPitch);
    }

    /// <summary>Distance actually used last frame (shorter than <see cref="Distance"/> when something was in the way).</summary>
    public float CurrentDistance { get; private set; }

    /// <summary>Turns the orbit by a look value (x turns, y tilts; screen y grows downwards).</summary>
    public void Look(Vector2 delta)
    {
        Yaw = _yaw + delta.X * LookSensitivity;
        Pitch = _pitch + delta.Y * LookSensitivity;
    }

    protected internal override void OnLateFrame()
    {
        var target = Target;
        if (target == null) return;
        if (LookAction != null)
        {
            Look(LookAction.ReadVector2());
        }
        else if (target.SceneObject.GetComponent<CharacterMotor>() is { } motor)
        {
            Look(motor.Input.Look);
            motor.Input.Look = Vector2.Zero;
        }

        var pivot = target.Position + Vector3.UnitY * PivotHeight;
        var rotation = Quaternion.CreateFromYawPitchRoll(_yaw * MathX.Deg2Rad, _pitch * MathX.Deg2Rad, 0f);
        var back = -Vector3.Transform(Vector3.UnitZ, rotation);
        var distance = _distance;
        var ignore = target.SceneObject.GetComponentInParent<RigidBody>();
        // Three rays, the middle one and one at each side of the near plane, so that a car's corner or a
        // post beside the line cannot slip in front of the lens.
        var side = Vector3.Transform(Vector3.UnitX, rotation) * NearPlaneHalfWidth;
        foreach (var offset in (ReadOnlySpan<Vector3>)[Vector3.Zero, side, -side])
        {
            if (PhysicsWorld.Raycast(pivot + offset, back, out var hit, distance + 0.2f, CollisionMask, false, ignore))
                distance = MathF.Max(0.3f, hit.Distance - 0.2f);
        }
        CurrentDistance = distance;
        Transform.Position = pivot + back * distance;
        Transform.LookAt(pivot);
        // A parked car or a gate the camera still sees through (or sits in) is faded.
        Rendering.CameraOccluder.UpdateAll(Transform.Position, pivot, target, Timing.Time.DeltaTime);
    }

    /// <summary>Half the width the lens needs clear beside the line to the target, metres.</summary>
    public const float NearPlaneHalfWidth = 0.25f;
}
