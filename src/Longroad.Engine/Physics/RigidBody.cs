using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Longroad.Engine.Physics;

/// <summary>
/// Puts an object under physics control. The colliders on the object and its children (down to the next
/// rigid body) make up its shape. Poses written to the transform by game code move the body (a teleport);
/// otherwise the body drives the transform: snapped after each physics step and, with
/// <see cref="Interpolate"/>, smoothed between steps before the late frame step and drawing.
/// </summary>
public sealed class RigidBody : Component
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _freezeRotation;
    [SerializeField] private Vector3 _centerOfMass;
    [SerializeField] private float _friction = 0.6f;
    [SerializeField] private float _restitution;
    [SerializeField] private float _linearDamping = 0.002f;
    [SerializeField] private float _angularDamping = 0.02f;

    /// <summary>Smooth the drawn pose between physics steps.</summary>
    public bool Interpolate = true;

    internal JBody? Body;
    internal readonly List<Collider> Colliders = new();
    internal int WorldSlot = -1;
    internal int WrittenVersion = -1;
    internal Vector3 PrevPosition, CurrPosition;
    internal Quaternion PrevRotation = Quaternion.Identity, CurrRotation = Quaternion.Identity;
    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation;

    // Velocity set before the body enters the world; it starts with it.
    private Vector3 _velocity, _angularVelocity;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"Mass of '{SceneObjectName}' must be positive.");
            _mass = value;
            if (Body != null) PhysicsWorld.UpdateMass(this);
        }
    }

    /// <summary>A kinematic body is moved by game code only and pushes dynamic bodies without being pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body != null)
            {
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value)
                {
                    Body.Velocity = JVector.Zero;
                    Body.AngularVelocity = JVector.Zero;
                }
                PhysicsWorld.UpdateMass(this);
            }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>Rotation is left to game code (characters stay upright).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Body != null) PhysicsWorld.UpdateMass(this);
        }
    }

    /// <summary>Centre of mass in the object's local space (a low centre keeps vehicles on their wheels).</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            var pose = (Position, Rotation);
            _centerOfMass = value;
            if (Body != null)
            {
                PhysicsWorld.RebuildShapes(this);
                SetPose(pose.Position, pose.Rotation);
            }
        }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            _friction = value;
            if (Body != null) Body.Friction = value;
        }
    }

    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = value;
            if (Body != null) Body.Restitution = value;
        }
    }

    /// <summary>Fraction of linear velocity lost per physics step (0..1).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = Math.Clamp(value, 0f, 1f);
            if (Body != null) Body.Damping = (_linearDamping, _angularDamping);
        }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = Math.Clamp(value, 0f, 1f);
            if (Body != null) Body.Damping = (_linearDamping, _angularDamping);
        }
    }

    /// <summary>World position of the object's origin as the physics engine has it.</summary>
    public Vector3 Position
    {
        get
        {
            if (Body == null) return Transform.Position;
            var rot = Body.Orientation.ToQ();
            return Body.Position.ToV() - Vector3.Transform(_centerOfMass, rot);
        }
        set => SetPose(value, Rotation);
    }

    public Quaternion Rotation
    {
        get => Body == null ? Transform.Rotation : Body.Orientation.ToQ();
        set => SetPose(Position, value);
    }

    /// <summary>World centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Body == null ? Transform.TransformPoint(_centerOfMass) : Body.Position.ToV();

    public Vector3 Velocity
    {
        get => Body == null ? _velocity : Body.Velocity.ToV();
        set
        {
            if (Body == null) _velocity = value;
            else if (!_isKinematic) Body.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocityRadians
    {
        get => Body == null ? _angularVelocity : Body.AngularVelocity.ToV();
        set
        {
            if (Body == null) _angularVelocity = value;
            else if (!_isKinematic) Body.AngularVelocity = value.ToJ();
        }
    }

    public bool IsInWorld => Body != null;

    /// <summary>
    /// The body's centre of mass and orientation exactly as the physics engine holds them. <see cref="Position"/>
    /// is worked out from these, and setting it back rounds (and normalises the rotation), so something that must
    /// put a body back bit for bit (a replay's start) keeps these instead.
    /// </summary>
    internal (Vector3 Center, Quaternion Orientation) ExactPose =>
        Body == null ? (Transform.TransformPoint(_centerOfMass), Transform.Rotation) : (Body.Position.ToV(), Body.Orientation.ToQ());

    /// <summary>Puts back a pose taken from <see cref="ExactPose"/> without rounding it; the transform follows.</summary>
    internal void SetExactPose(Vector3 center, Quaternion orientation)
    {
        if (Body == null)
        {
            SetPose(center - Vector3.Transform(_centerOfMass, Quaternion.Normalize(orientation)), orientation);
            return;
        }
        HasMoveTarget = false;
        Body.Position = center.ToJ();
        Body.Orientation = orientation.ToJ();
        var position = center - Vector3.Transform(_centerOfMass, orientation);
        PrevPosition = CurrPosition = position;
        PrevRotation = CurrRotation = orientation;
        Transform.SetPositionAndRotation(position, orientation);
        WrittenVersion = Transform.Version;
    }

    /// <summary>
    /// The body's inverse inertia (its own axes: xx, xy, xz, yy, yz, zz) and inverse mass as the physics engine
    /// holds them; null out of the world. The inertia is worked out from the colliders where they stood when
    /// they were last built, so the same body built elsewhere can differ in the last digits.
    /// </summary>
    internal float[]? ExactInverseInertia
    {
        get
        {
            if (Body == null) return null;
            var ii = Body.InverseInertia;
            return [ii.M11, ii.M12, ii.M13, ii.M22, ii.M23, ii.M33, 1f / Body.Mass];
        }
    }

    /// <summary>Puts back what <see cref="ExactInverseInertia"/> gave; false when it does not fit (or the body is out of the world).</summary>
    internal bool SetExactInverseInertia(ReadOnlySpan<float> values)
    {
        if (Body == null || _isKinematic || FreezeRotation || values.Length != 7) return false;
        foreach (var v in values)
        {
            if (!float.IsFinite(v)) return false;
        }
        if (!(values[6] > 0f) || !(values[0] > 0f) || !(values[3] > 0f) || !(values[5] > 0f)) return false;
        var inverse = new JSymmetricMatrix(values[0], values[1], values[2], values[3], values[4], values[5]);
        Body.SetMassInertia(in inverse, values[6], true);
        return true;
    }

    private string SceneObjectName => Exists(this) ? Name : GetType().Name;

    /// <summary>Places the body at once (no sweep), keeping its velocities; the transform follows.</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        HasMoveTarget = false;
        if (Body != null)
        {
            Body.Position = (position + Vector3.Transform(_centerOfMass, rotation)).ToJ();
            Body.Orientation = rotation.ToJ();
            PrevPosition = CurrPosition = position;
            PrevRotation = CurrRotation = rotation;
        }
        Transform.SetPositionAndRotation(position, rotation);
        WrittenVersion = Transform.Version;
    }

    /// <summary>
    /// Moves the body through the physics engine: a kinematic body travels there during the next step
    /// (pushing what is in the way); a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position) => MovePose(position, HasMoveTarget ? MoveTargetRotation : Rotation);

    public void MoveRotation(Quaternion rotation) => MovePose(HasMoveTarget ? MoveTargetPosition : Position, rotation);

    public void MovePose(Vector3 position, Quaternion rotation)
    {
        if (Body == null || !_isKinematic)
        {
            SetPose(position, rotation);
            return;
        }
        HasMoveTarget = true;
        MoveTargetPosition = position;
        MoveTargetRotation = Quaternion.Normalize(rotation);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanReceiveForces() || !JitterMath.IsFinite(force)) return;
        var j = ToImpulse(force, mode, out var isVelocity).ToJ();
        if (isVelocity) Body!.Velocity += j;
        else Body!.ApplyImpulse(j);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!CanReceiveForces() || !JitterMath.IsFinite(force)) return;
        var impulse = ToImpulse(force, mode, out var isVelocity);
        if (isVelocity) impulse *= _mass;
        var j = impulse.ToJ();
        var p = worldPoint.ToJ();
        Body!.ApplyImpulse(j, p);
    }

    /// <summary>Torque in newton-metres about world axes (or its impulse / velocity change by mode).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanReceiveForces() || !JitterMath.IsFinite(torque)) return;
        var dt = Time.FixedDeltaTime;
        Vector3 dw;
        if (mode is ForceMode.VelocityChange or ForceMode.Acceleration)
        {
            dw = mode == ForceMode.Acceleration ? torque * dt : torque;
        }
        else
        {
            var angularImpulse = mode == ForceMode.Force ? torque * dt : torque;
            var inv = Body!.Data.InverseInertiaWorld;
            var j = angularImpulse.ToJ();
            dw = JVector.Transform(j, inv).ToV();
        }
        Body!.AngularVelocity += dw.ToJ();
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body == null) return Vector3.Zero;
        var r = worldPoint - Body.Position.ToV();
        return Body.Velocity.ToV() + Vector3.Cross(Body.AngularVelocity.ToV(), r);
    }

    public void WakeUp() => Body?.SetActivationState(true);

    private bool CanReceiveForces() => Body != null && !_isKinematic;

    private static Vector3 ToImpulse(Vector3 v, ForceMode mode, out bool isVelocity)
    {
        var dt = Time.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Impulse:
                isVelocity = false;
                return v;
            case ForceMode.VelocityChange:
                isVelocity = true;
                return v;
            case ForceMode.Acceleration:
                isVelocity = true;
                return v * dt;
            default:
                isVelocity = false;
                return v * dt;
        }
    }

    internal void ApplyBodySettings(JBody body)
    {
        body.Friction = _friction;
        body.Restitution = _restitution;
        body.Damping = (_linearDamping, _angularDamping);
        body.AffectedByGravity = _useGravity;
    }

    internal void RestoreVelocities()
    {
        if (Body == null || _isKinematic) return;
        Body.Velocity = _velocity.ToJ();
        Body.AngularVelocity = _angularVelocity.ToJ();
    }

    /// <summary>Clears what an earlier activation left behind (a re-enabled object starts at rest).</summary>
    internal void ClearStoredVelocities()
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
    }

    protected internal override void OnEnabled() => PhysicsWorld.AddRigidBody(this);

    protected internal override void OnDisabled() => PhysicsWorld.RemoveRigidBody(this);
}
