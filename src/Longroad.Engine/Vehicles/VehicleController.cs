using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Vehicles;

/// <summary>
/// A ray-cast-wheel vehicle on the object's <see cref="RigidBody"/>: suspension, tyre grip with slip, an
/// engine with a torque curve, an automatic gearbox with neutral and reverse, brakes, handbrake,
/// speed-sensitive steering and anti-roll. Each physics step it finds the ground under every wheel,
/// runs <see cref="BeforeInputs"/>, then applies the inputs: the <see cref="inputs"/> record while
/// <see cref="overrideInputs"/> or <see cref="externalController"/> is set, the player's controls while
/// <see cref="canControl"/> is set, and otherwise holds still on the handbrake (parked).
/// </summary>
public sealed class VehicleController : Component
{
    // ---- handling tuning shared by every vehicle (per-vehicle values live in VehicleTuning) ----

    /// <summary>Air drag: newtons per (m/s)², so that speed settles instead of creeping up without bound.</summary>
    private const float AirDensityDrag = 0.42f;

    /// <summary>How much of the sideways slip a tyre cancels each step (1 would cancel it all at once).</summary>
    private const float LateralStiffness = 0.7f;

    private const float DrivetrainEfficiency = 0.9f;

    /// <summary>Below this speed (m/s) rolling resistance fades out, so that it never pushes a standing wheel back.</summary>
    private const float RollingResistanceFadeSpeed = 0.5f;

    /// <summary>Engine braking with the pedal up: this share of the engine's peak torque works against the wheels…</summary>
    private const float EngineBrakeTorqueShare = 0.15f;

    /// <summary>…of which this part is there even at idle revs; the rest grows with the revs.</summary>
    private const float EngineBrakeIdleShare = 0.2f;

    /// <summary>Throttle below this counts as the pedal released (engine braking applies).</summary>
    private const float PedalUp = 0.05f;

    /// <summary>Anti-lock steps in when a braked tyre asks for this share of its grip above <see cref="AbsMinSpeed"/> m/s…</summary>
    private const float AbsTriggerShare = 0.9f;

    /// <summary>…and then brakes at this share, so the tyre keeps rolling and steering.</summary>
    private const float AbsHoldShare = 0.8f;

    private const float AbsMinSpeed = 1f;

    /// <summary>Stability assist: a tyre sliding sideways faster than this (m/s) above <see cref="EspMinSpeedKmh"/> cuts the drive…</summary>
    private const float EspSlideSpeed = 2.5f;

    private const float EspMinSpeedKmh = 20f;

    /// <summary>…to this share.</summary>
    private const float EspDriveShare = 0.6f;

    /// <summary>A pulled handbrake takes up to this share of the rear tyres' sideways grip (for handbrake turns).</summary>
    private const float HandbrakeSideGripLoss = 0.6f;

    /// <summary>Tyre forces act this far up from the contact towards the centre of mass, which keeps body roll in check.</summary>
    private const float TyreForceLift = 0.6f;

    /// <summary>The player drives this vehicle.</summary>
    public bool canControl;

    /// <summary>Inputs come from outside (traffic logic or a script), not from the player.</summary>
    public bool externalController;

    /// <summary>Use <see cref="inputs"/> instead of the player's controls.</summary>
    public bool overrideInputs;

    /// <summary>The input record used while <see cref="overrideInputs"/> or <see cref="externalController"/> is set.</summary>
    public VehicleInputs inputs = new();

    /// <summary>The engine runs; with it off the vehicle has no drive and shows zero RPM.</summary>
    public bool engineRunning = true;

    /// <summary>Layers the wheels stand on.</summary>
    public int WheelLayerMask = PhysicsWorld.AllLayers;

    public bool Headlights;
    public IndicatorState Indicator;

    [SerializeField] private VehicleTuning _tuning = new();

    private RigidBody? _rb;
    private VehicleWheel[] _wheels = [];
    private Vector3[] _springForce = [], _springPoint = [], _tyreForce = [], _tyrePoint = [];
    private readonly VehicleInputs _applied = new();
    private float _rpm;
    private int _gear;
    private int _targetGear;
    private float _shiftTimer;
    private int _direction = 1;
    private float _steerAngle;
    private float _forwardSpeed;
    private float _fuel = -1f;
    private float _heat;

    [ResetOnStart]
    private static void ResetState() => DefaultCrashFilter = null;

    /// <summary>
    /// Runs in every physics step after the ground check and before the inputs are applied (the game's
    /// watchdog lives here).
    /// </summary>
    public event Action<VehicleController>? BeforeInputs;

    /// <summary>
    /// Sees (and may rewrite) the inputs of every physics step once they are resolved, before they act:
    /// the drive recorder keeps them, a replay puts the recorded ones in their place.
    /// </summary>
    public IVehicleInputTap? InputTap { get; set; }

    /// <summary>A collision that passed the crash filter.</summary>
    public event Action<VehicleController, Collision>? Crashed;

    /// <summary>Decides which collisions count as crashes (notification, sound, damage) for this vehicle; falls back to <see cref="DefaultCrashFilter"/>.</summary>
    public Func<VehicleController, Collision, bool>? CrashFilter { get; set; }

    /// <summary>The game's crash rule for every vehicle without its own filter; none lets every collision count.</summary>
    public static Func<VehicleController, Collision, bool>? DefaultCrashFilter { get; set; }

    public VehicleTuning Tuning
    {
        get => _tuning;
        set
        {
            _tuning = value ?? throw new ArgumentNullException(nameof(value));
            ApplyTuning();
        }
    }

    /// <summary>The vehicle's rigid body.</summary>
    public RigidBody? Rigidbody => _rb;

    public IReadOnlyList<VehicleWheel> Wheels => _wheels;

    /// <summary>At least one wheel touches the ground (recomputed every physics step).</summary>
    public bool isGrounded { get; private set; }

    /// <summary>Ground contact of wheel <paramref name="index"/> (false for a wheel that does not exist).</summary>
    public bool WheelGrounded(int index) => (uint)index < (uint)_wheels.Length && _wheels[index].IsGrounded;

    /// <summary>The inputs applied in the last physics step, after bounding.</summary>
    public VehicleInputs AppliedInputs => _applied;

    public float EngineRpm => _rpm;
    public float MaxEngineRpm => _tuning.MaxRpm;

    /// <summary>Speed in km/h (always positive).</summary>
    public float Speed => MathF.Abs(_forwardSpeed) * 3.6f;

    /// <summary>Speed along the vehicle's forward axis in m/s (negative when reversing).</summary>
    public float ForwardSpeed => _forwardSpeed;

    /// <summary>Top speed in km/h.</summary>
    public float TopSpeed => _tuning.TopSpeed;

    /// <summary>Current forward gear, 0 = first (0 while reversing).</summary>
    public int Gear => _direction < 0 ? 0 : _gear;

    public int GearCount => _tuning.GearRatios.Length;

    public bool IsNeutral { get; private set; }
    public bool IsChangingGear => _shiftTimer > 0f;

    /// <summary>1 driving forwards, -1 in reverse.</summary>
    public int Direction => _direction;

    public bool AbsActive { get; private set; }
    public bool EspActive { get; private set; }

    /// <summary>Standing on the handbrake or with the engine off.</summary>
    public bool Park { get; private set; }

    /// <summary>Engine temperature, degrees Celsius.</summary>
    public float EngineHeat => _heat;

    /// <summary>Litres left in the tank.</summary>
    public float FuelInTank => _fuel < 0f ? _tuning.FuelCapacity : _fuel;

    /// <summary>Sum of the impact speeds of accepted crashes (m/s).</summary>
    public float Damage { get; private set; }

    public float LastImpactSpeed { get; private set; }

    /// <summary>The player's vehicle (as registered with <see cref="VehicleManager"/>).</summary>
    public bool IsPlayerVehicle => VehicleManager.ActivePlayerVehicle == this;

    /// <summary>Takes the whole tuning anew: body mass, centre of mass, collision box and wheels.</summary>
    public void ApplyTuning()
    {
        if (!Exists(this)) return;
        var t = _tuning;
        _rb ??= GetComponent<RigidBody>();
        if (_rb != null)
        {
            _rb.Mass = t.Mass;
            _rb.CenterOfMass = t.CenterOfMass;
            _rb.LinearDamping = 0f;
            _rb.AngularDamping = 0.01f;
            _rb.Friction = 0.4f;
        }
        var box = GetComponent<BoxCollider>();
        if (box != null)
        {
            box.Size = t.BodySize;
            box.Center = t.BodyCenter;
        }
        var old = _wheels;
        _wheels = new VehicleWheel[t.WheelPositions.Length];
        _springForce = new Vector3[_wheels.Length];
        _springPoint = new Vector3[_wheels.Length];
        _tyreForce = new Vector3[_wheels.Length];
        _tyrePoint = new Vector3[_wheels.Length];
        for (var i = 0; i < _wheels.Length; i++)
        {
            var front = i < 2;
            var driven = t.Drive == DriveWheels.All || (t.Drive == DriveWheels.Front ? front : !front);
            _wheels[i] = new VehicleWheel(i, t.WheelPositions[i], front, driven, !front);
            if (i < old.Length) _wheels[i].Visual = old[i].Visual;
        }
    }

    /// <summary>Stops the vehicle where it is: no velocity, no spin.</summary>
    public void StopMoving()
    {
        if (_rb == null) return;
        _rb.Velocity = Vector3.Zero;
        _rb.AngularVelocityRadians = Vector3.Zero;
    }

    /// <summary>Everything besides the body's pose and velocities that the next physics step depends on.</summary>
    public VehicleControllerState CaptureState()
    {
        var wheels = new VehicleWheelState[_wheels.Length];
        for (var i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            wheels[i] = new VehicleWheelState(w.Compression, w.SidewaysSlip, w.SteerAngle);
        }
        return new VehicleControllerState(engineRunning, _rpm, _gear, _targetGear, _shiftTimer, _direction, _steerAngle, FuelInTank, _heat, wheels);
    }

    /// <summary>Puts back a state taken with <see cref="CaptureState"/> (wheels beyond those of this vehicle are ignored).</summary>
    public void RestoreState(VehicleControllerState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        engineRunning = state.EngineRunning;
        _rpm = state.Rpm;
        _gear = Math.Clamp(state.Gear, 0, Math.Max(0, _tuning.GearRatios.Length - 1));
        _targetGear = Math.Clamp(state.TargetGear, 0, Math.Max(0, _tuning.GearRatios.Length - 1));
        _shiftTimer = state.ShiftTimer;
        _direction = state.Direction < 0 ? -1 : 1;
        _steerAngle = state.SteerAngle;
        _fuel = state.Fuel;
        _heat = state.Heat;
        var n = Math.Min(_wheels.Length, state.Wheels.Count);
        for (var i = 0; i < n; i++)
        {
            var w = _wheels[i];
            var s = state.Wheels[i];
            w.Compression = s.Compression;
            w.SidewaysSlip = s.SidewaysSlip;
            w.SteerAngle = s.SteerAngle;
        }
    }

    protected internal override void OnCreated()
    {
        _rb = GetComponent<RigidBody>();
        ApplyTuning();
    }

    protected internal override void OnEnabled()
    {
        VehicleDeviceInput.EnsureHooked();
        ResetActivationState();
    }

    // A vehicle put away (a pooled car waiting for its next drive) lets go of the ground under its wheels:
    // that road may be gone by the time it comes back, and holding on would keep it in memory.
    protected internal override void OnDisabled()
    {
        for (var i = 0; i < _wheels.Length; i++) _wheels[i].Reset();
    }

    /// <summary>What a deactivate/reactivate starts over: engine speed, gear, steering, wheel contact, lamps of the assists.</summary>
    private void ResetActivationState()
    {
        _rpm = engineRunning ? _tuning.IdleRpm : 0f;
        _gear = 0;
        _targetGear = 0;
        _shiftTimer = 0f;
        _direction = 1;
        _steerAngle = 0f;
        _forwardSpeed = 0f;
        isGrounded = false;
        AbsActive = false;
        EspActive = false;
        IsNeutral = true;
        _applied.Clear();
        for (var i = 0; i < _wheels.Length; i++) _wheels[i].Reset();
    }

    protected internal override void OnPhysicsStep()
    {
        var rb = _rb;
        if (rb == null || !rb.IsInWorld || rb.IsKinematic) return;
        var dt = Time.FixedDeltaTime;
        var t = _tuning;
        var rot = rb.Rotation;
        var pos = rb.Position;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        _forwardSpeed = Vector3.Dot(rb.Velocity, fwd);

        var grounded = SenseGround(rb, pos, rot, up);
        isGrounded = grounded > 0;

        var hook = BeforeInputs;
        if (hook != null)
        {
            try
            {
                hook(this);
            }
            catch (Exception ex)
            {
                Log.Error($"{this}: physics-step hook failed: {ex}");
            }
            if (!IsActiveAndEnabled || !rb.IsInWorld || rb.IsKinematic) return;
        }

        ResolveInputs(dt);
        var tap = InputTap;
        if (tap != null)
        {
            try
            {
                tap.OnInputs(this, _applied);
            }
            catch (Exception ex)
            {
                InputTap = null;
                Log.Error($"{this}: input tap failed and was removed: {ex}");
            }
            _applied.Bound();
        }
        UpdateDirection();
        // In reverse the brake pedal drives and the accelerator brakes.
        var accel = _direction > 0 ? _applied.Throttle : _applied.Brake;
        var brake = _direction > 0 ? _applied.Brake : _applied.Throttle;
        if (!engineRunning && accel > 0.05f && (canControl || externalController || overrideInputs)) engineRunning = true;

        UpdateGearbox(dt, accel);
        var driveForce = EngineDriveForce(accel) + EngineBrakeForce(accel);
        UpdateSteering(dt, t);
        ApplyWheelForces(rb, dt, up, grounded, driveForce, brake);
        ApplyAntiRoll(rb, pos, rot, up);

        // Air drag so that speed settles instead of creeping up without bound.
        var v = rb.Velocity;
        var speed = v.Length();
        if (speed > 0.1f) rb.AddForce(-v * (AirDensityDrag * speed));

        UpdateGauges(dt, accel);
    }

    private int SenseGround(RigidBody rb, Vector3 pos, Quaternion rot, Vector3 up)
    {
        var t = _tuning;
        var rayLength = t.SuspensionTravel + t.WheelRadius;
        var grounded = 0;
        for (var i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            w.PrevCompression = w.Compression;
            var mount = pos + Vector3.Transform(w.MountLocal, rot);
            if (PhysicsWorld.Raycast(mount, -up, out var hit, rayLength, WheelLayerMask, false, rb) && Vector3.Dot(hit.Normal, up) > 0.2f)
            {
                w.IsGrounded = true;
                w.Compression = Math.Clamp(rayLength - hit.Distance, 0f, t.SuspensionTravel);
                w.ContactPoint = hit.Point;
                w.ContactNormal = hit.Normal;
                w.GroundCollider = hit.Collider;
                grounded++;
            }
            else
            {
                w.IsGrounded = false;
                w.Compression = 0f;
                w.GroundCollider = null;
                w.Load = 0f;
                w.IsSlipping = false;
            }
        }
        return grounded;
    }

    private void ResolveInputs(float dt)
    {
        if (overrideInputs || externalController)
        {
            // Traffic logic lets its values grow each step; keep the record itself in range.
            inputs.Bound();
            _applied.CopyFrom(inputs);
        }
        else if (canControl)
        {
            PlayerVehicleInput.Read(_applied, dt);
            _applied.Bound();
        }
        else
        {
            // Nobody drives: a parked vehicle stays put.
            _applied.Clear();
            _applied.Handbrake = 1f;
        }
    }

    private void UpdateDirection()
    {
        var standing = MathF.Abs(_forwardSpeed) < 0.5f;
        if (_direction > 0 && standing && isGrounded && _applied.Brake > 0.1f && _applied.Throttle < 0.05f) _direction = -1;
        else if (_direction < 0 && standing && _applied.Throttle > 0.1f && _applied.Brake < 0.05f) _direction = 1;
    }

    private float Ratio => _direction < 0 ? _tuning.ReverseRatio : _tuning.GearRatios[Math.Clamp(_gear, 0, _tuning.GearRatios.Length - 1)];

    private float WheelRpm => MathF.Abs(_forwardSpeed) / (2f * MathF.PI * _tuning.WheelRadius) * 60f;

    private void UpdateGearbox(float dt, float accel)
    {
        var t = _tuning;
        if (_shiftTimer > 0f)
        {
            _shiftTimer -= dt;
            if (_shiftTimer <= 0f)
            {
                _shiftTimer = 0f;
                _gear = _targetGear;
            }
        }
        else if (_direction > 0)
        {
            var ratios = t.GearRatios;
            var rpmNow = WheelRpm * ratios[_gear] * t.FinalDrive;
            if (_gear < ratios.Length - 1 && rpmNow > t.ShiftUpRpm * t.MaxRpm && accel > 0.05f)
            {
                BeginShift(_gear + 1);
            }
            else if (_gear > 0 && rpmNow < t.ShiftDownRpm * t.MaxRpm)
            {
                // Only drop a gear when the lower one would not be over the up-shift point at once.
                var lower = WheelRpm * ratios[_gear - 1] * t.FinalDrive;
                if (lower < t.ShiftUpRpm * t.MaxRpm * 0.9f) BeginShift(_gear - 1);
            }
        }
        else
        {
            _gear = 0;
        }

        IsNeutral = !engineRunning || (Speed < 1f && accel < 0.05f);
        var target = 0f;
        if (engineRunning)
        {
            var geared = WheelRpm * Ratio * t.FinalDrive;
            var freeRev = t.IdleRpm + accel * (t.MaxRpm * 0.75f - t.IdleRpm);
            var clutch = t.IdleRpm + accel * (t.MaxRpm * 0.4f - t.IdleRpm);
            target = IsNeutral || IsChangingGear ? freeRev : MathF.Max(geared, clutch);
            target = Math.Clamp(target, t.IdleRpm, t.MaxRpm * 1.02f);
        }
        var rate = IsChangingGear ? 12000f : 9000f;
        _rpm = MathX.MoveTowards(_rpm, target, rate * dt);
    }

    private void BeginShift(int gear)
    {
        _targetGear = gear;
        _shiftTimer = MathF.Max(_tuning.ShiftTime, 1e-4f);
    }

    private float EngineDriveForce(float accel)
    {
        var t = _tuning;
        if (!engineRunning || IsChangingGear || accel <= 0f || _rpm >= t.MaxRpm) return 0f;
        // The speed limiter cuts drive in the direction of travel.
        if (Speed >= t.TopSpeed && MathF.Sign(_forwardSpeed) == _direction) return 0f;
        var torque = t.TorqueFactor(_rpm / t.MaxRpm) * t.MaxTorque * accel;
        return torque * Ratio * t.FinalDrive * DrivetrainEfficiency / t.WheelRadius * _direction;
    }

    /// <summary>
    /// With the pedal up and a gear engaged the engine holds the wheels back, harder in low gears and at
    /// high revs, so a released vehicle slows down instead of coasting on.
    /// </summary>
    private float EngineBrakeForce(float accel)
    {
        var t = _tuning;
        if (!engineRunning || IsNeutral || IsChangingGear || accel >= PedalUp) return 0f;
        if (MathF.Abs(_forwardSpeed) < RollingResistanceFadeSpeed || MathF.Sign(_forwardSpeed) != _direction) return 0f;
        var revs = Math.Clamp((_rpm - t.IdleRpm) / MathF.Max(1f, t.MaxRpm - t.IdleRpm), 0f, 1f);
        var torque = EngineBrakeTorqueShare * t.MaxTorque * (EngineBrakeIdleShare + (1f - EngineBrakeIdleShare) * revs);
        return -torque * Ratio * t.FinalDrive * DrivetrainEfficiency / t.WheelRadius * _direction;
    }

    private void UpdateSteering(float dt, VehicleTuning t)
    {
        var speedFraction = Math.Clamp(Speed / MathF.Max(1f, t.TopSpeed), 0f, 1f);
        var lockAngle = t.MaxSteerAngle + (t.HighSpeedSteerAngle - t.MaxSteerAngle) * speedFraction;
        _steerAngle = MathX.MoveTowards(_steerAngle, _applied.Steer * lockAngle, t.SteerSpeed * dt);
        for (var i = 0; i < _wheels.Length; i++) _wheels[i].SteerAngle = _wheels[i].IsFront ? _steerAngle : 0f;
    }

    private void ApplyWheelForces(RigidBody rb, float dt, Vector3 up, int grounded, float driveForce, float brake)
    {
        AbsActive = false;
        EspActive = false;
        if (grounded == 0) return;
        var t = _tuning;
        var share = t.Mass / grounded;
        var drivenGrounded = 0;
        for (var i = 0; i < _wheels.Length; i++)
            if (_wheels[i].IsGrounded && _wheels[i].IsDriven) drivenGrounded++;
        var drivePerWheel = drivenGrounded > 0 ? driveForce / drivenGrounded : 0f;
        var com = rb.WorldCenterOfMass;
        var rot = rb.Rotation;
        var pos = rb.Position;
        var handbrake = _applied.Handbrake;
        var gravity = PhysicsWorld.Gravity;
        var braked = 0;
        for (var i = 0; i < _wheels.Length; i++)
            if (_wheels[i].IsGrounded && (brake > 0f || (_wheels[i].HasHandbrake && handbrake > 0f))) braked++;

        // Stability assist: a sliding vehicle gets less drive.
        for (var i = 0; i < _wheels.Length; i++)
            if (_wheels[i].IsGrounded && MathF.Abs(_wheels[i].SidewaysSlip) > EspSlideSpeed && Speed > EspMinSpeedKmh) EspActive = true;
        if (EspActive) drivePerWheel *= EspDriveShare;

        for (var i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            _springForce[i] = Vector3.Zero;
            _tyreForce[i] = Vector3.Zero;
            if (!w.IsGrounded) continue;
            var mount = pos + Vector3.Transform(w.MountLocal, rot);
            var spring = t.SpringStrength * w.Compression + t.DamperStrength * (w.Compression - w.PrevCompression) / dt;
            if (spring < 0f) spring = 0f;
            w.Load = spring;
            _springForce[i] = up * spring;
            _springPoint[i] = mount;

            var n = w.ContactNormal;
            var heading = Vector3.Transform(Vector3.UnitZ, rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * MathX.Deg2Rad));
            var f = heading - n * Vector3.Dot(heading, n);
            var fl = f.Length();
            if (fl < 1e-4f) continue;
            f /= fl;
            var s = Vector3.Cross(n, f);
            var pv = rb.GetPointVelocity(w.ContactPoint);
            var vLong = Vector3.Dot(pv, f);
            var vLat = Vector3.Dot(pv, s);
            var surface = w.GroundCollider != null ? w.GroundCollider.WheelSurface : WheelSurface.Paved;
            var maxGrip = t.Grip * surface.Grip * spring;

            // The tyre also takes up the part of the spring force that lies along the road (a pitched or
            // rolled body, a slope), so a standing vehicle does not creep.
            // Gravity along the road counts too: what the tyre has to hold this step.
            var springAlong = Vector3.Dot(_springForce[i], f) + Vector3.Dot(gravity, f) * share;
            var springAcross = Vector3.Dot(_springForce[i], s) + Vector3.Dot(gravity, s) * share;
            var lateral = -vLat * share / dt * LateralStiffness - springAcross;
            if (w.HasHandbrake && handbrake > 0f) lateral *= 1f - HandbrakeSideGripLoss * handbrake;

            var brakeTorque = brake * t.BrakeTorque + (w.HasHandbrake ? handbrake * t.HandbrakeTorque : 0f);
            var brakeCapacity = brakeTorque / t.WheelRadius;
            // Brakes stop the wheel within their capacity and, once stopped, hold it; the braked wheels
            // also carry the share of the wheels that roll free (a handbrake holds on the rear alone).
            var carry = braked > 0 ? (float)grounded / braked : 1f;
            var brakeForce = Math.Clamp((-vLong * share / dt - springAlong) * carry, -brakeCapacity, brakeCapacity);
            if (brake > 0f && MathF.Abs(brakeForce) > AbsTriggerShare * maxGrip && MathF.Abs(vLong) > AbsMinSpeed)
            {
                // Anti-lock: keep the tyre rolling so it still steers.
                AbsActive = true;
                brakeForce = MathF.Sign(brakeForce) * AbsHoldShare * maxGrip;
            }
            // Rolling resistance grows with the load and, on soft ground, with the speed.
            var rolling = -surface.ResistanceAt(vLong) * spring * Math.Clamp(vLong / RollingResistanceFadeSpeed, -1f, 1f);
            var longitudinal = (w.IsDriven ? drivePerWheel : 0f) + brakeForce + rolling;

            var total = MathF.Sqrt(longitudinal * longitudinal + lateral * lateral);
            w.IsSlipping = total > maxGrip;
            if (w.IsSlipping && total > 0f)
            {
                var k = maxGrip / total;
                longitudinal *= k;
                lateral *= k;
            }
            w.ForwardSlip = w.IsSlipping ? vLong : 0f;
            w.SidewaysSlip = vLat;
            w.SpinAngle = (w.SpinAngle + vLong / t.WheelRadius * dt * MathX.Rad2Deg) % 360f;

            // Tyre forces act part-way up towards the centre of mass, which keeps body roll in check.
            var lift = Vector3.Dot(com - w.ContactPoint, up) * TyreForceLift;
            _tyreForce[i] = f * longitudinal + s * lateral;
            _tyrePoint[i] = w.ContactPoint + up * lift;
        }

        // Every wheel works from the same velocities: apply only once all forces are known.
        for (var i = 0; i < _wheels.Length; i++)
        {
            if (!_wheels[i].IsGrounded) continue;
            rb.AddForceAtPosition(_springForce[i], _springPoint[i]);
            rb.AddForceAtPosition(_tyreForce[i], _tyrePoint[i]);
        }
    }

    private void ApplyAntiRoll(RigidBody rb, Vector3 pos, Quaternion rot, Vector3 up)
    {
        var k = _tuning.AntiRoll;
        if (k <= 0f) return;
        for (var i = 0; i + 1 < _wheels.Length; i += 2)
        {
            var l = _wheels[i];
            var r = _wheels[i + 1];
            var force = k * (l.Compression - r.Compression);
            if (l.IsGrounded) rb.AddForceAtPosition(up * force, pos + Vector3.Transform(l.MountLocal, rot));
            if (r.IsGrounded) rb.AddForceAtPosition(up * -force, pos + Vector3.Transform(r.MountLocal, rot));
        }
    }

    private void UpdateGauges(float dt, float accel)
    {
        var t = _tuning;
        Park = !engineRunning || (Speed < 1f && _applied.Handbrake > 0.5f);
        var load = _rpm / t.MaxRpm;
        var targetHeat = engineRunning ? 70f + 40f * load * load : 20f;
        _heat = MathX.MoveTowards(_heat == 0f ? 20f : _heat, targetHeat, 2f * dt);
        if (_fuel < 0f) _fuel = t.FuelCapacity;
        if (engineRunning) _fuel = MathF.Max(0f, _fuel - (0.0002f + 0.004f * load * accel) * dt);
    }

    protected internal override void OnLateFrame()
    {
        var t = _tuning;
        for (var i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            var visual = w.Visual;
            if (visual == null) continue;
            var drop = t.SuspensionTravel - w.Compression;
            visual.LocalPosition = w.MountLocal - Vector3.UnitY * drop;
            visual.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * MathX.Deg2Rad)
                                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinAngle * MathX.Deg2Rad);
        }
    }

    protected internal override void OnCollisionBegin(Collision collision)
    {
        var filter = CrashFilter ?? DefaultCrashFilter;
        try
        {
            if (filter != null && !filter(this, collision)) return;
        }
        catch (Exception ex)
        {
            Log.Error($"{this}: crash filter failed: {ex}");
            return;
        }
        LastImpactSpeed = collision.RelativeVelocity.Length();
        Damage += LastImpactSpeed;
        try
        {
            Crashed?.Invoke(this, collision);
        }
        catch (Exception ex)
        {
            Log.Error($"{this}: crash handler failed: {ex}");
        }
        if (IsPlayerVehicle) VehicleManager.RaisePlayerCollision(this, collision);
        GetComponent<VehicleEngineSound>()?.PlayCrash(LastImpactSpeed);
    }
}
