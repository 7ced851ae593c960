using System.Globalization;
using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Vehicles;

/// <summary>
/// Records a vehicle's drive: the start state, then each physics step's inputs (stored at the precision of
/// the file, and driven at that precision too, so that the replay sees exactly what the vehicle did) and
/// the body's pose once a second. Positions are kept away from the floating origin, so a drive survives
/// the world moving under it.
/// </summary>
public sealed class DriveRecorder : IVehicleInputTap, IFrameSource
{
    private DriveRecording _recording;

    // Armed to begin at the next frame's start (see StartAtNextFrame); null once begun.
    private (string VehicleName, int Seed, Action? Starting)? _armed;
    private Action<Vector3>? _onShifted;
    private BetweenSteps? _between;
    private readonly int _posePeriod;
    private int _step;
    private WorldPoint _last;

    /// <summary>The least jump between two steps (metres) that counts as the vehicle being moved rather than driven.</summary>
    private const double LeastJump = 2.0;

    private DriveRecorder(VehicleController vehicle, DriveRecording recording)
    {
        Vehicle = vehicle;
        _recording = recording;
        _posePeriod = PosePeriod(recording.StepSeconds);
    }

    public VehicleController Vehicle { get; }

    /// <summary>Still recording, or about to begin (not stopped, the vehicle still there and still tapped by this recorder).</summary>
    public bool IsRecording => Component.Exists(Vehicle) && (_armed != null ? Time.FrameSource == this : Vehicle.InputTap == this);

    public int StepCount => _step;

    /// <summary>
    /// The vehicle was put somewhere else between two steps (a respawn, an unstuck, a jump back to a
    /// checkpoint): a replay could not follow that, so the recording ended with the last step before it.
    /// </summary>
    public bool WasMoved { get; private set; }

    /// <summary>Starts recording <paramref name="vehicle"/> from where it is now; any other tap on it is replaced.</summary>
    public static DriveRecorder Start(VehicleController vehicle, string vehicleName)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        var recorder = new DriveRecorder(vehicle, Begin(vehicle, vehicleName));
        vehicle.InputTap = recorder;
        VehicleManager.RecordMode = VehicleRecordMode.Record;
        return recorder;
    }

    /// <summary>
    /// Records the whole drive, world and all, from the start of the next frame. There, before anything of that
    /// frame runs, the random source is seeded with <paramref name="seed"/> and <paramref name="starting"/> puts
    /// the world in a state a replay can rebuild (its traffic and people drawn afresh); then the vehicle's state,
    /// the physics clock and the origin are taken, and from then on every frame's length is kept beside the
    /// inputs. A replay that does the same at its start meets the same world, in this process or another.
    /// </summary>
    public static DriveRecorder StartAtNextFrame(VehicleController vehicle, string vehicleName, int seed, Action? starting)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        _ = vehicle.Rigidbody ?? throw new InvalidOperationException($"{vehicle} has no rigid body to record.");
        var recorder = new DriveRecorder(vehicle, new DriveRecording()) { _armed = (vehicleName ?? "", seed, starting) };
        Time.FrameSource = recorder;
        VehicleManager.RecordMode = VehicleRecordMode.Record;
        return recorder;
    }

    private static DriveRecording Begin(VehicleController vehicle, string vehicleName)
    {
        var rb = vehicle.Rigidbody ?? throw new InvalidOperationException($"{vehicle} has no rigid body to record.");
        var o = WorldOrigin.Offset;
        var exact = rb.ExactPose;
        var recording = new DriveRecording
        {
            StepSeconds = Time.FixedDeltaTime,
            Vehicle = vehicleName ?? "",
            StartPosition = ToWorld(rb.Position),
            StartRotation = rb.Rotation,
            StartVelocity = rb.Velocity,
            StartAngularVelocity = rb.AngularVelocityRadians,
            StartState = vehicle.CaptureState(),
            StartAccumulator = EngineLoop.FixedAccumulator,
            StartOrigin = new WorldPoint(o.X, o.Y, o.Z),
        };
        // The start position above is the object's, worked out from the body's centre; a replay placed from it
        // starts a rounding away, which a long drive grows into metres. The centre itself goes along.
        var c = ToWorld(exact.Center);
        recording.Tags[DriveRecording.BodyCenterTag] = string.Create(CultureInfo.InvariantCulture, $"{c.X:R} {c.Y:R} {c.Z:R}");
        // So does its inertia: it was worked out where the body's collider was last built, and the same collider
        // built where a replay stands comes out a few digits off, which turns the body a little otherwise.
        if (rb.ExactInverseInertia is { } inertia)
            recording.Tags[DriveRecording.BodyInertiaTag] = string.Join(' ', inertia.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));
        return recording;
    }

    float IFrameSource.NextFrame(float scaledDelta)
    {
        if (!Component.Exists(Vehicle))
        {
            Time.FrameSource = null;
            return scaledDelta;
        }
        // It begins with the first frame in which time runs (not behind a pause menu).
        if (_armed != null && !(scaledDelta > 0f)) return scaledDelta;
        if (_armed is { } armed)
        {
            _armed = null;
            // The object stands where the last frame drew it, between two steps; a replay puts it where the body
            // is. The world start works things out from it (the dented body's collider, and with it the inertia),
            // so it stands where the body is here too. The body itself is not touched.
            if (Vehicle.Rigidbody is { } rb)
            {
                var exact = rb.ExactPose;
                rb.SetExactPose(exact.Center, exact.Orientation);
            }
            GameRandom.SetSeed(armed.Seed);
            try
            {
                armed.Starting?.Invoke();
            }
            catch (Exception ex)
            {
                Log.Error("Starting the world afresh for a recording failed", ex);
            }
            _recording = Begin(Vehicle, armed.VehicleName);
            _recording.HasWorldStart = true;
            _recording.Seed = armed.Seed;
            Vehicle.InputTap = this;
            _onShifted = OnOriginShifted;
            WorldOrigin.Shifted += _onShifted;
            _between = new BetweenSteps(Vehicle);
        }
        if (Vehicle.InputTap != this)
        {
            // Stopped, moved or replaced: the frames after that belong to nobody.
            Release();
            return scaledDelta;
        }
        if (scaledDelta > 0f) _recording.AddFrame(scaledDelta);
        return scaledDelta;
    }

    void IVehicleInputTap.OnInputs(VehicleController vehicle, VehicleInputs applied)
    {
        if (vehicle != Vehicle) return;
        var pose = PoseOf(vehicle, _step);
        if (_step > 0)
        {
            if (IsJump(pose.Position, _last, vehicle.Rigidbody!.Velocity.Length() * _recording.StepSeconds) || _between?.WasTouched() == true)
            {
                WasMoved = true;
                vehicle.InputTap = null;
                _between?.Stop();
                _between = null;
                return;
            }
        }
        _last = pose.Position;
        if (_step % _posePeriod == 0) _recording.AddPose(pose);
        var stored = DriveInput.From(applied);
        stored.WriteTo(applied);
        _recording.AddInput(stored);
        _step++;
    }

    /// <summary>Ends the recording (with the pose the last step left) and hands it over.</summary>
    // The origin moves within a frame after its length was kept: the move belongs to that frame.
    private void OnOriginShifted(Vector3 delta)
    {
        if (Vehicle.InputTap == this) _recording.AddOriginShift(new DriveOriginShift(_recording.Frames.Count - 1, delta));
    }

    private void Release()
    {
        if (Time.FrameSource == this) Time.FrameSource = null;
        if (_onShifted != null) WorldOrigin.Shifted -= _onShifted;
        _onShifted = null;
        _between?.Stop();
        _between = null;
    }

    public DriveRecording Stop()
    {
        Release();
        // Stopped before it began: there is nothing to keep.
        if (_armed != null)
        {
            _armed = null;
            if (VehicleManager.RecordMode == VehicleRecordMode.Record) VehicleManager.RecordMode = VehicleRecordMode.Neutral;
            return _recording;
        }
        // Once moved, where the last step left the vehicle is no longer known: the poses before it stand.
        if (Component.Exists(Vehicle) && !WasMoved)
        {
            if (Vehicle.InputTap == this) Vehicle.InputTap = null;
            _recording.AddPose(PoseOf(Vehicle, _step));
        }
        if (VehicleManager.RecordMode == VehicleRecordMode.Record) VehicleManager.RecordMode = VehicleRecordMode.Neutral;
        return _recording;
    }

    /// <summary>Whether going from <paramref name="before"/> to <paramref name="now"/> in one step, at about <paramref name="driven"/> metres a step, was a jump rather than driving.</summary>
    public static bool IsJump(WorldPoint now, WorldPoint before, double driven) => now.DistanceTo(before) > Math.Max(LeastJump, 3.0 * driven);

    /// <summary>Physics steps between two kept poses: one second's worth.</summary>
    public static int PosePeriod(float stepSeconds) => Math.Max(1, (int)MathF.Round(1f / stepSeconds));

    public static DrivePose PoseOf(VehicleController v, int step)
    {
        var rb = v.Rigidbody!;
        return new DrivePose(step, ToWorld(rb.Position), rb.Rotation);
    }

    public static WorldPoint ToWorld(Vector3 local)
    {
        var o = WorldOrigin.Offset;
        return new WorldPoint(local.X + o.X, local.Y + o.Y, local.Z + o.Z);
    }

    internal static Vector3 ToLocal(WorldPoint p)
    {
        var o = WorldOrigin.Offset;
        return new Vector3((float)(p.X - o.X), (float)(p.Y - o.Y), (float)(p.Z - o.Z));
    }
}

/// <summary>
/// Tells whether anything but the physics step moved a body or changed its speed: a respawn, an unstuck, a
/// pop-up that holds the vehicle still. Between a step's end and the vehicle's inputs, and between its inputs
/// and the next step, only game code runs, and what it does there a replay cannot know of.
/// </summary>
internal sealed class BetweenSteps
{
    /// <summary>
    /// A change of speed beyond this (m/s) outside the step is the game's doing (a vehicle held still drops a
    /// whole speed at once); the watchdog's small corrections stay below it.
    /// </summary>
    private const float LeastSpeedChange = 1f;

    /// <summary>A move beyond this (metres) outside the step is the game's doing (origin moves stay well below it).</summary>
    private const double LeastMove = 0.05;

    private readonly VehicleController _vehicle;
    private readonly Action<float> _beforeStep;
    private readonly Action<float> _afterStep;
    private WorldPoint _position;
    private Vector3 _velocity;
    private bool _known;
    private bool _touched;

    public BetweenSteps(VehicleController vehicle)
    {
        _vehicle = vehicle;
        _beforeStep = _ => Compare();
        _afterStep = _ => Take();
        // The physics world steps at order 0 of the physics phase.
        FrameHooks.Add(FramePhase.PhysicsStep, -1, _beforeStep);
        FrameHooks.Add(FramePhase.PhysicsStep, int.MaxValue, _afterStep);
    }

    /// <summary>
    /// Called as the vehicle's inputs are taken: true when the body is not where, or not as fast as, the last step
    /// left it, or was changed between the last inputs and that step.
    /// </summary>
    public bool WasTouched()
    {
        Compare();
        Take();
        return _touched;
    }

    private void Compare()
    {
        if (!_known || !Component.Exists(_vehicle) || _vehicle.Rigidbody is not { } rb) return;
        if (DriveRecorder.ToWorld(rb.Position).DistanceTo(_position) > LeastMove || (rb.Velocity - _velocity).Length() > LeastSpeedChange) _touched = true;
    }

    private void Take()
    {
        if (!Component.Exists(_vehicle) || _vehicle.Rigidbody is not { } rb) return;
        _position = DriveRecorder.ToWorld(rb.Position);
        _velocity = rb.Velocity;
        _known = true;
    }

    public void Stop()
    {
        FrameHooks.Remove(FramePhase.PhysicsStep, _beforeStep);
        FrameHooks.Remove(FramePhase.PhysicsStep, _afterStep);
    }
}
