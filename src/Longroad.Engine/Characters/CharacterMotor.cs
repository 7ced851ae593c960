using System.Numerics;
using Longroad.Engine.Input;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Characters;

/// <summary>What an on-foot character is asked to do: move (x right, y forward), jump, look.</summary>
public sealed class CharacterInput
{
    /// <summary>Movement, each axis -1..1; x to the right, y forwards (relative to the camera).</summary>
    public Vector2 Move;

    /// <summary>Set to ask for a jump; the motor clears it when it takes it.</summary>
    public bool Jump;

    /// <summary>Look input (pixels or stick units) for the camera, consumed by <see cref="OrbitCamera"/>.</summary>
    public Vector2 Look;
}

/// <summary>
/// An on-foot character on a capsule rigid body: walks relative to the camera, turns to face where it
/// goes, jumps, keeps to slopes up to <see cref="MaxSlopeAngle"/> without sliding and climbs steps up to
/// <see cref="StepHeight"/>. Feed it through <see cref="Input"/> or bind the movement and jump actions.
/// The object's origin is at the character's feet.
/// </summary>
public sealed class CharacterMotor : Component
{
    public float WalkSpeed = 4.5f;

    /// <summary>Metres per second squared towards the wanted speed on the ground, and in the air.</summary>
    public float GroundAcceleration = 40f;

    public float AirAcceleration = 8f;

    /// <summary>Vertical speed at take-off, m/s.</summary>
    public float JumpSpeed = 5.5f;

    public float MaxSlopeAngle = 50f;

    public float StepHeight = 0.35f;

    /// <summary>Standing height and the gap under the default capsule (the ground ray spans it).</summary>
    public const float DefaultHeight = 1.8f;

    public const float FloatHeight = 0.3f;

    /// <summary>Degrees per second the body turns towards the walking direction.</summary>
    public float TurnSpeed = 720f;

    /// <summary>Layers the character stands on.</summary>
    public int GroundMask = PhysicsWorld.AllLayers;

    /// <summary>When false the character stands still and input is ignored.</summary>
    public bool CanMove = true;

    public CharacterInput Input { get; } = new();

    /// <summary>Movement is relative to this transform's heading (the camera); world axes without it.</summary>
    public Transform? CameraTransform { get; set; }

    /// <summary>Optional actions read each physics step: a 2-D movement value and a jump button.</summary>
    public InputAction? MoveAction { get; set; }

    public InputAction? JumpAction { get; set; }

    private RigidBody? _rb;
    private CapsuleCollider? _capsule;
    private float _noGroundTimer;
    private float _airTime;
    private int _jumpUpdateSeen = -1;
    private Vector3 _commanded;

    /// <summary>Speed gained from outside (a hit, an explosion) above which the character is knocked off its feet.</summary>
    public float KnockThreshold = 2.5f;

    /// <summary>Seconds the motor leaves a knocked character to the physics engine.</summary>
    public float KnockTime = 0.4f;

    /// <summary>True while the character flies from a knock (ground control is off).</summary>
    public bool IsKnocked => _knockTimer > 0f;

    private float _knockTimer;

    public bool IsGrounded { get; private set; }
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;
    public Collider? Ground { get; private set; }

    public RigidBody? Rigidbody => _rb;

    /// <summary>Raised each time the motor reads the movement input while the character may move.</summary>
    public event Action<Vector2>? MovementRead;

    /// <summary>Raised when a jump input is read while the character may move, whether or not it can jump now.</summary>
    public event Action? JumpInput;

    /// <summary>Raised when the character leaves the ground in a jump.</summary>
    public event Action? Jumped;

    /// <summary>Raised when the character touches down after being in the air.</summary>
    public event Action? Landed;

    /// <summary>Kinematic: the body is left to game code (cut-scenes, teleports along a path).</summary>
    public bool IsKinematic
    {
        get => _rb?.IsKinematic ?? false;
        set
        {
            if (_rb != null) _rb.IsKinematic = value;
        }
    }

    /// <summary>Puts the character at a pose at once, at rest.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        if (_rb == null)
        {
            Transform.SetPositionAndRotation(position, rotation);
            return;
        }
        _rb.SetPose(position, rotation);
        _rb.Velocity = Vector3.Zero;
        _commanded = Vector3.Zero;
        IsGrounded = false;
    }

    public void Teleport(Vector3 position) => Teleport(position, Transform.Rotation);

    protected internal override void OnCreated()
    {
        _rb = GetComponent<RigidBody>() ?? SceneObject.AddComponent<RigidBody>();
        _rb.FreezeRotation = true;
        _rb.Friction = 0f;
        _rb.LinearDamping = 0f;
        _rb.Interpolate = true;
        // A body left at the default mass gets a person's weight, so that pushes and impacts feel right.
        if (_rb.Mass == 1f) _rb.Mass = 70f;
        _capsule = GetComponent<CapsuleCollider>();
        if (_capsule == null)
        {
            // The capsule floats above the feet; the ground ray carries the character, so slopes and
            // low steps never snag on the capsule's rim.
            _capsule = SceneObject.AddComponent<CapsuleCollider>();
            _capsule.Radius = 0.35f;
            _capsule.Height = DefaultHeight - FloatHeight;
            _capsule.Center = new Vector3(0f, FloatHeight + _capsule.Height * 0.5f, 0f);
        }
    }

    protected internal override void OnEnabled()
    {
        IsGrounded = false;
        _noGroundTimer = 0f;
        _airTime = 0f;
        _knockTimer = 0f;
        _commanded = Vector3.Zero;
        Input.Jump = false;
    }

    protected internal override void OnPhysicsStep()
    {
        var rb = _rb;
        if (rb == null || !rb.IsInWorld || rb.IsKinematic || _capsule == null) return;
        var dt = Time.FixedDeltaTime;
        ReadActions();

        // A hit that adds speed the motor did not ask for hands the body to the physics engine for a moment.
        var gained = rb.Velocity - _commanded;
        if (gained.Length() > KnockThreshold && rb.Velocity.Length() > _commanded.Length() + 1.5f)
        {
            _knockTimer = KnockTime;
            _noGroundTimer = KnockTime;
            IsGrounded = false;
        }
        _knockTimer -= dt;

        var wasGrounded = IsGrounded;
        _noGroundTimer -= dt;
        SenseGround(rb);
        if (IsGrounded && !wasGrounded && _airTime > 0.1f) Safe(Landed);
        _airTime = IsGrounded ? 0f : _airTime + dt;

        var move = CanMove && !IsKnocked ? Input.Move : Vector2.Zero;
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        if (CanMove)
        {
            var handler = MovementRead;
            if (handler != null)
            {
                try
                {
                    handler(move);
                }
                catch (Exception ex)
                {
                    Log.Error($"{this}: movement handler failed: {ex}");
                }
            }
        }
        var wish = WorldDirection(move) * WalkSpeed;
        var v = rb.Velocity;

        if (IsGrounded)
        {
            // On the ground the motor owns the velocity: along the surface, no gravity slide.
            rb.UseGravity = false;
            var n = GroundNormal;
            var planar = v - n * Vector3.Dot(v, n);
            var target = wish - n * Vector3.Dot(wish, n);
            // No push into the ground: that would wake friction. The ground snap keeps the feet down.
            v = MoveTowards(planar, target, GroundAcceleration * dt);
            if (wish.LengthSquared() > 0.01f) TryStepUp(rb, Vector3.Normalize(wish with { Y = 0f }));
        }
        else if (IsKnocked)
        {
            rb.UseGravity = true;
        }
        else
        {
            rb.UseGravity = true;
            var horizontal = new Vector3(v.X, 0f, v.Z);
            horizontal = MoveTowards(horizontal, wish with { Y = 0f }, AirAcceleration * dt);
            v = new Vector3(horizontal.X, v.Y, horizontal.Z);
        }

        if (Input.Jump)
        {
            Input.Jump = false;
            if (CanMove) Safe(JumpInput);
            if (CanMove && (IsGrounded || _airTime < 0.12f))
            {
                v.Y = JumpSpeed;
                rb.UseGravity = true;
                IsGrounded = false;
                _noGroundTimer = 0.2f;
                _airTime = 0.2f;
                Safe(Jumped);
            }
        }
        rb.Velocity = v;
        _commanded = v;

        var flat = new Vector3(wish.X, 0f, wish.Z);
        if (flat.LengthSquared() > 0.01f)
        {
            var yaw = MathF.Atan2(flat.X, flat.Z) * MathX.Rad2Deg;
            var current = MathX.ToEuler(rb.Rotation).Y;
            var next = current + Math.Clamp(MathX.DeltaAngle(current, yaw), -TurnSpeed * dt, TurnSpeed * dt);
            rb.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, next * MathX.Deg2Rad);
        }
    }

    private void ReadActions()
    {
        if (MoveAction != null) Input.Move = MoveAction.ReadVector2();
    }

    /// <summary>
    /// A press lasts one frame, and a frame may run no physics step at all, so the jump press is latched
    /// here and consumed by the next physics step.
    /// </summary>
    protected internal override void OnFrame()
    {
        // A press in a frame that stands still (a menu is up, or closed by this very press) is the menu's.
        if (JumpAction != null && Timing.Time.DeltaTime > 0f && JumpAction.WasPressedThisFrame() && InputSystem.UpdateCount != _jumpUpdateSeen)
        {
            _jumpUpdateSeen = InputSystem.UpdateCount;
            Input.Jump = true;
        }
    }

    private void SenseGround(RigidBody rb)
    {
        // The ray starts inside the capsule and reaches down past the feet.
        var half = _capsule!.Center.Y;
        var feet = rb.Position;
        var origin = feet + Vector3.UnitY * half;
        var reach = half + (IsGrounded ? StepHeight * 0.6f : 0.08f);
        if (_noGroundTimer <= 0f && PhysicsWorld.Raycast(origin, -Vector3.UnitY, out var hit, reach, GroundMask, false, rb)
            && hit.Normal.Y >= MathF.Cos(MaxSlopeAngle * MathX.Deg2Rad))
        {
            IsGrounded = true;
            GroundNormal = hit.Normal;
            Ground = hit.Collider;
            var gap = hit.Distance - half;
            if (MathF.Abs(gap) > 0.005f && rb.Velocity.Y <= 0.5f)
            {
                // Feet onto the ground: down a slope or off a low step at once, up a step briskly.
                var shift = gap > 0f ? gap : MathF.Max(gap, -0.12f);
                rb.Position = feet - Vector3.UnitY * shift;
            }
        }
        else
        {
            IsGrounded = false;
            GroundNormal = Vector3.UnitY;
            Ground = null;
        }
    }

    private void TryStepUp(RigidBody rb, Vector3 direction)
    {
        var radius = _capsule!.Radius;
        var feet = rb.Position;
        var low = feet + Vector3.UnitY * 0.05f;
        if (!PhysicsWorld.Raycast(low, direction, out var wall, radius + 0.25f, GroundMask, false, rb)) return;
        if (wall.Normal.Y >= MathF.Cos(MaxSlopeAngle * MathX.Deg2Rad)) return; // a ramp, not a step
        var above = feet + Vector3.UnitY * (StepHeight + 0.05f);
        if (PhysicsWorld.Raycast(above, direction, out _, radius + 0.3f, GroundMask, false, rb)) return; // too tall
        var probe = above + direction * (wall.Distance + 0.1f);
        if (!PhysicsWorld.Raycast(probe, -Vector3.UnitY, out var top, StepHeight + 0.1f, GroundMask, false, rb)) return;
        var rise = top.Point.Y - feet.Y;
        if (rise <= 0.02f || rise > StepHeight || top.Normal.Y < MathF.Cos(MaxSlopeAngle * MathX.Deg2Rad)) return;
        rb.Position = feet + Vector3.UnitY * (rise + 0.01f) + direction * 0.05f;
    }

    private Vector3 WorldDirection(Vector2 move)
    {
        if (move == Vector2.Zero) return Vector3.Zero;
        var forward = Vector3.UnitZ;
        if (CameraTransform != null)
        {
            var f = CameraTransform.Forward;
            f.Y = 0f;
            if (f.LengthSquared() > 1e-6f) forward = Vector3.Normalize(f);
        }
        var right = new Vector3(forward.Z, 0f, -forward.X);
        return right * move.X + forward * move.Y;
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        var len = d.Length();
        return len <= maxDelta || len < 1e-6f ? target : current + d / len * maxDelta;
    }

    private void Safe(Action? handler)
    {
        if (handler == null) return;
        try
        {
            handler();
        }
        catch (Exception ex)
        {
            Log.Error($"{this}: handler failed: {ex}");
        }
    }
}
