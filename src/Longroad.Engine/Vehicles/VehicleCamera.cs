using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Vehicles;

/// <summary>
/// A smooth chase camera rig: it moves its own transform behind and above the target vehicle (the
/// registered player vehicle unless <see cref="Target"/> is set) and looks at it. The camera that renders
/// is a child of this rig, or this object itself.
/// </summary>
public sealed class VehicleCamera : Component
{
    public const float MinDistance = 5f;
    public const float MaxDistance = 20f;

    [SerializeField] private float _distance = 8f;

    /// <summary>Height of the camera above the target, metres.</summary>
    public float TPHeight = 2.5f;

    /// <summary>Height above the target's origin that the camera looks at.</summary>
    public float TPLookHeight = 1f;

    /// <summary>How quickly the camera closes the gap to where it wants to be, per second.</summary>
    public float PositionSmoothing = 8f;

    /// <summary>How quickly the camera swings round behind a turning vehicle, per second.</summary>
    public float RotationSmoothing = 4f;

    /// <summary>Follow this instead of the player's vehicle.</summary>
    public Transform? Target;

    private float _yaw;
    private bool _resetPending = true;

    /// <summary>Third-person distance behind the target, kept within 5–20 metres.</summary>
    public float TPDistance
    {
        get => _distance;
        set
        {
            if (float.IsFinite(value)) _distance = Math.Clamp(value, MinDistance, MaxDistance);
        }
    }

    /// <summary>The follow state starts over: the next frame puts the camera straight behind the target.</summary>
    public void ResetFollow() => _resetPending = true;

    public Transform? CurrentTarget => Target ?? VehicleManager.ActivePlayerVehicle?.Transform;

    protected internal override void OnEnabled() => _resetPending = true;

    protected internal override void OnLateFrame()
    {
        var target = CurrentTarget;
        if (target == null) return;
        var forward = target.Forward;
        forward.Y = 0f;
        var targetYaw = forward.LengthSquared() > 1e-6f ? MathF.Atan2(forward.X, forward.Z) * MathX.Rad2Deg : _yaw;
        var focus = target.Position + Vector3.UnitY * TPLookHeight;
        var dt = Time.DeltaTime;
        if (_resetPending)
        {
            _yaw = targetYaw;
        }
        else
        {
            var k = 1f - MathF.Exp(-RotationSmoothing * dt);
            _yaw += MathX.DeltaAngle(_yaw, targetYaw) * k;
        }
        var yawRad = _yaw * MathX.Deg2Rad;
        var behind = new Vector3(MathF.Sin(yawRad), 0f, MathF.Cos(yawRad));
        var desired = target.Position - behind * _distance + Vector3.UnitY * TPHeight;
        var position = _resetPending ? desired : Vector3.Lerp(Transform.Position, desired, 1f - MathF.Exp(-PositionSmoothing * dt));
        _resetPending = false;
        position = PullIn(target, focus, position);
        Transform.Position = position;
        Transform.LookAt(focus);
        // What still stands in the view without a collider to pull in at (a gate's beam) is faded.
        Rendering.CameraOccluder.UpdateAll(position, focus, target, dt);
    }

    /// <summary>Layers that pull the camera in towards the vehicle when they come between.</summary>
    public int CollisionMask = Physics.PhysicsWorld.AllLayers;

    /// <summary>The camera never comes closer to the vehicle's focus than this when pulled in.</summary>
    public const float MinPulledDistance = 2f;

    private const float WallGap = 0.3f;

    /// <summary>Where the camera goes so that no solid thing stands between it and the vehicle.</summary>
    private Vector3 PullIn(Transform target, Vector3 focus, Vector3 position)
    {
        var toCamera = position - focus;
        var length = toCamera.Length();
        if (length < 1e-3f) return position;
        var dir = toCamera / length;
        var ignore = target.SceneObject.GetComponentInParent<Physics.RigidBody>();
        if (!Physics.PhysicsWorld.Raycast(focus, dir, out var hit, length + WallGap, CollisionMask, false, ignore)) return position;
        var pulled = MathF.Max(MathF.Min(MinPulledDistance, length), hit.Distance - WallGap);
        return focus + dir * pulled;
    }
}
