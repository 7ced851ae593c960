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

/// <summary>What the motor does with the body in a physics step.</summary>
public enum CharacterMotorState
{
    /// <summary>Feet on walkable ground: the motor owns the velocity along the surface, no gravity.</summary>
    Grounded,

    /// <summary>In the air (a jump, a fall): gravity acts, the input steers a little.</summary>
    Airborne,

    /// <summary>Thrown by a hit: the body is left to the physics engine until the knock wears off.</summary>
    KnockedBack,
}

/// <summary>
/// An on-foot character on a capsule rigid body: walks relative to the camera, turns to face where it
/// goes, jumps, keeps to slopes up to <see cref="MaxSlopeAngle"/> without sliding and climbs steps up to
/// <see cref="StepHeight"/>. Feed it through <see cref="Input"/> or bind the movement and jump actions.
/// The object's origin is at the character's feet.
/// </summary>
public sealed class CharacterMotor : Component
{
    // ---- Tuning of the motor itself (the public fields below are per character) ----

    /// <summary>A knock also needs the body this much faster (m/s) than the motor asked for.</summary>
    private const float KnockMarginSpeed = 1.5f;

    /// <summary>Seconds in the air before a touchdown counts as a landing.</summary>
    private const float LandingAirTime = 0.1f;

    /// <summary>Seconds after leaving the ground during which a jump is still taken.</summary>
    private const float JumpGraceTime = 0.12f;

    /// <summary>Seconds after a take-off without ground sensing; also the air time a jump starts with, past the grace.</summary>
    private const float JumpClearTime = 0.2f;

    /// <summary>Squared wanted speed (m²/s²) below which the character neither walks into steps nor turns.</summary>
    private const float MinWishSpeedSquared = 0.01f;

    /// <summary>How far below the feet the ground ray reaches: a share of the step height while grounded, metres in the air.</summary>
    private const float GroundedReachOfStep = 0.6f;

    private const float AirborneReach = 0.08f;

    /// <summary>Gaps between the feet and the ground (m) left alone, and the rise speed (m/s) above which the feet do not snap.</summary>
    private const float SnapTolerance = 0.005f;

    private const float SnapMaxRiseSpeed = 0.5f;

    /// <summary>Metres the feet are lifted onto higher ground per step (lowering is at once).</summary>
    private const float SnapMaxLift = 0.12f;

    /// <summary>Step-up probes: height of the wall ray, its reach beyond the radius, the clearance ray's reach, and the final nudge.</summary>
    private const float StepProbeLift = 0.05f;

    private const float StepWallReach = 0.25f;

    private const float StepClearReach = 0.3f;

    private const float StepProbeAhead = 0.1f;

    private const float StepMinRise = 0.02f;

    private const float StepLiftMargin = 0.01f;

    private const float StepForwardNudge = 0.05f;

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

    /// <summary>The mode of the last physics step.</summary>
    public CharacterMotorState State { get; private set; } = CharacterMotorState.Airborne;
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
        State = CharacterMotorState.Airborne;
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
        State = CharacterMotorState.Airborne;
    }

    protected internal override void OnPhysicsStep()
    {
        var rb = _rb;
        if (rb == null || !rb.IsInWorld || rb.IsKinematic || _capsule == null) return;
        var dt = Time.FixedDeltaTime;
        ReadActions();

        if (WasHit(rb)) EnterKnockedBack();
        _knockTimer -= dt;

        var wasGrounded = IsGrounded;
        _noGroundTimer -= dt;
        SenseGround(rb);
        if (IsGrounded && !wasGrounded && _airTime > LandingAirTime) Safe(Landed);
        _airTime = IsGrounded ? 0f : _airTime + dt;
        // Ground under the feet wins over a knock that has not quite worn off.
        State = IsGrounded ? CharacterMotorState.Grounded : IsKnocked ? CharacterMotorState.KnockedBack : CharacterMotorState.Airborne;

        var wish = WorldDirection(ReadMove()) * WalkSpeed;
        var v = State switch
        {
            CharacterMotorState.Grounded => StepGrounded(rb, wish, dt),
            CharacterMotorState.KnockedBack => StepKnockedBack(rb),
            _ => StepAirborne(rb, wish, dt),
        };
        if (Input.Jump) v = TakeJump(rb, v);
        rb.Velocity = v;
        _commanded = v;
        TurnTowards(rb, wish, dt);
    }

    // A hit that adds speed the motor did not ask for hands the body to the physics engine for a moment.
    private bool WasHit(RigidBody rb)
    {
        var gained = rb.Velocity - _commanded;
        return gained.Length() > KnockThreshold && rb.Velocity.Length() > _commanded.Length() + KnockMarginSpeed;
    }

    private void EnterKnockedBack()
    {
        _knockTimer = KnockTime;
        _noGroundTimer = KnockTime;
        IsGrounded = false;
    }

    /// <summary>The movement input of this step, none while the character may not move or is knocked.</summary>
    private Vector2 ReadMove()
    {
        var move = CanMove && !IsKnocked ? Input.Move : Vector2.Zero;
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        if (!CanMove) return move;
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
        return move;
    }

    // On the ground the motor owns the velocity: along the surface, no gravity slide.
    private Vector3 StepGrounded(RigidBody rb, Vector3 wish, float dt)
    {
        rb.UseGravity = false;
        var v = rb.Velocity;
        var n = GroundNormal;
        var planar = v - n * Vector3.Dot(v, n);
        var target = wish - n * Vector3.Dot(wish, n);
        // No push into the ground: that would wake friction. The ground snap keeps the feet down.
        v = MoveTowards(planar, target, GroundAcceleration * dt);
        if (wish.LengthSquared() > MinWishSpeedSquared) TryStepUp(rb, Vector3.Normalize(wish with { Y = 0f }));
        return v;
    }

    private static Vector3 StepKnockedBack(RigidBody rb)
    {
        rb.UseGravity = true;
        return rb.Velocity;
    }

    private Vector3 StepAirborne(RigidBody rb, Vector3 wish, float dt)
    {
        rb.UseGravity = true;
        var v = rb.Velocity;
        var horizontal = new Vector3(v.X, 0f, v.Z);
        horizontal = MoveTowards(horizontal, wish with { Y = 0f }, AirAcceleration * dt);
        return new Vector3(horizontal.X, v.Y, horizontal.Z);
    }

    /// <summary>Consumes the jump press; leaves the ground when standing or only just off it.</summary>
    private Vector3 TakeJump(RigidBody rb, Vector3 v)
    {
        Input.Jump = false;
        if (!CanMove) return v;
        Safe(JumpInput);
        if (!IsGrounded && _airTime >= JumpGraceTime) return v;
        v.Y = JumpSpeed;
        rb.UseGravity = true;
        IsGrounded = false;
        State = CharacterMotorState.Airborne;
        _noGroundTimer = JumpClearTime;
        _airTime = JumpClearTime;
        Safe(Jumped);
        return v;
    }

    private void TurnTowards(RigidBody rb, Vector3 wish, float dt)
    {
        var flat = new Vector3(wish.X, 0f, wish.Z);
        if (flat.LengthSquared() <= MinWishSpeedSquared) return;
        var yaw = MathF.Atan2(flat.X, flat.Z) * MathX.Rad2Deg;
        var current = MathX.ToEuler(rb.Rotation).Y;
        var next = current + Math.Clamp(MathX.DeltaAngle(current, yaw), -TurnSpeed * dt, TurnSpeed * dt);
        rb.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, next * MathX.Deg2Rad);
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
        var reach = half + (IsGrounded ? StepHeight * GroundedReachOfStep : AirborneReach);
        if (_noGroundTimer <= 0f && PhysicsWorld.Raycast(origin, -Vector3.UnitY, out var hit, reach, GroundMask, false, rb)
            && hit.Normal.Y >= MathF.Cos(MaxSlopeAngle * MathX.Deg2Rad))
        {
            IsGrounded = true;
            GroundNormal = hit.Normal;
            Ground = hit.Collider;
            var gap = hit.Distance - half;
            if (MathF.Abs(gap) > SnapTolerance && rb.Velocity.Y <= SnapMaxRiseSpeed)
            {
                // Feet onto the ground: down a slope or off a low step at once, up a step briskly.
                var shift = gap > 0f ? gap : MathF.Max(gap, -SnapMaxLift);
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
        var low = feet + Vector3.UnitY * StepProbeLift;
        if (!PhysicsWorld.Raycast(low, direction, out var wall, radius + StepWallReach, GroundMask, false, rb)) return;
        if (wall.Normal.Y >= MathF.Cos(MaxSlopeAngle * MathX.Deg2Rad)) return; // a ramp, not a step
        var above = feet + Vector3.UnitY * (StepHeight + StepProbeLift);
        if (PhysicsWorld.Raycast(above, direction, out _, radius + StepClearReach, GroundMask, false, rb)) return; // too tall
        var probe = above + direction * (wall.Distance + StepProbeAhead);
        if (!PhysicsWorld.Raycast(probe, -Vector3.UnitY, out var top, StepHeight + StepProbeAhead, GroundMask, false, rb)) return;
        var rise = top.Point.Y - feet.Y;
        if (rise <= StepMinRise || rise > StepHeight || top.Normal.Y < MathF.Cos(MaxSlopeAngle * MathX.Deg2Rad)) return;
        rb.Position = feet + Vector3.UnitY * (rise + StepLiftMargin) + direction * StepForwardNudge;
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
