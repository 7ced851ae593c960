using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Vehicles;

/// <summary>
/// Plays a recorded drive back through a vehicle's own controller: the vehicle is put in the recorded start
/// state, and each physics step the recorded inputs take the place of whatever else would drive it. At every
/// kept pose the replay measures how far the vehicle is from where it was when recorded.
/// </summary>
public sealed class DriveReplay : IVehicleInputTap, IFrameSource
{
    private readonly Dictionary<int, DrivePose> _posesByStep = new();
    private int _step;
    private int _frame;

    // Armed to begin at the next frame's start (see StartAtNextFrame).
    private bool _armed;
    private Action<DriveRecording>? _starting;
    private int _nextShift;
    private BetweenSteps? _between;

    private DriveReplay(VehicleController vehicle, DriveRecording recording)
    {
        Vehicle = vehicle;
        Recording = recording;
        foreach (var p in recording.Poses) _posesByStep[p.Step] = p;
    }

    public VehicleController Vehicle { get; }
    public DriveRecording Recording { get; }

    /// <summary>Steps played so far.</summary>
    public int Step => _step;

    public bool IsPlaying => Component.Exists(Vehicle) && (_armed ? Time.FrameSource == this : Vehicle.InputTap == this);

    /// <summary>The replay ran to the recording's end.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>The largest distance, metres, between the replayed and the recorded vehicle at the poses checked so far.</summary>
    public double LargestDeviation { get; private set; }

    public int PosesChecked { get; private set; }

    /// <summary>Where the vehicle stood once the last recorded step was played (away from the floating origin).</summary>
    public WorldPoint EndPosition { get; private set; }

    /// <summary>The last kept pose compared so far: the recorded one and where the replayed vehicle was at its step.</summary>
    public (DrivePose Recorded, WorldPoint Replayed)? LastChecked { get; private set; }

    /// <summary>
    /// A replay found further than this (metres) from the recorded drive at a kept pose stops there: something
    /// else moved the vehicle (a respawn, a crash the recording did not have) and the rest would be nonsense.
    /// </summary>
    public double GiveUpDistance { get; set; } = double.PositiveInfinity;

    /// <summary>The replay stopped itself because it was further than <see cref="GiveUpDistance"/> from its line, or was moved.</summary>
    public bool LeftItsLine { get; private set; }

    /// <summary>Something put the vehicle somewhere else between two steps (a respawn, an unstuck): the replay stopped there.</summary>
    public bool WasMoved { get; private set; }

    private WorldPoint _last;

    /// <summary>Raised once the last recorded step was played, or the replay left its line (the vehicle is handed back then).</summary>
    public event Action<DriveReplay>? Finished;

    /// <summary>
    /// Puts <paramref name="vehicle"/> where the recording started and plays it from the next physics step.
    /// A recording made with another physics step length is refused: it could not play the same.
    /// </summary>
    public static DriveReplay Start(VehicleController vehicle, DriveRecording recording)
    {
        Validate(vehicle, recording);
        var replay = new DriveReplay(vehicle, recording);
        replay.PlaceAtStart();
        VehicleManager.RecordMode = VehicleRecordMode.Play;
        return replay;
    }

    /// <summary>
    /// Plays a recording made with <see cref="DriveRecorder.StartAtNextFrame"/> from the start of the next frame:
    /// there the origin is moved to where it stood then, the random source is seeded as it was,
    /// <paramref name="starting"/> rebuilds the world as the recording did, the vehicle and the physics clock are
    /// put back, and from then on each frame takes the length it had.
    /// </summary>
    public static DriveReplay StartAtNextFrame(VehicleController vehicle, DriveRecording recording, Action<DriveRecording>? starting)
    {
        Validate(vehicle, recording);
        var replay = new DriveReplay(vehicle, recording) { _armed = true, _starting = starting };
        Time.FrameSource = replay;
        VehicleManager.RecordMode = VehicleRecordMode.Play;
        return replay;
    }

    private static void Validate(VehicleController vehicle, DriveRecording recording)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        ArgumentNullException.ThrowIfNull(recording);
        if (MathF.Abs(recording.StepSeconds - Time.FixedDeltaTime) > 1e-7f)
            throw new DriveRecordingFormatException($"it was recorded at {1f / recording.StepSeconds:0} steps a second and the game now runs {1f / Time.FixedDeltaTime:0}");
        _ = vehicle.Rigidbody ?? throw new InvalidOperationException($"{vehicle} has no rigid body to drive.");
    }

    private void PlaceAtStart()
    {
        var rb = Vehicle.Rigidbody!;
        if (Recording.BodyCenter is { } center)
        {
            rb.SetExactPose(DriveRecorder.ToLocal(center), Recording.StartRotation);
        }
        else
        {
            // Recordings made before the body's centre was kept start from the object's pose.
            rb.Position = DriveRecorder.ToLocal(Recording.StartPosition);
            rb.Rotation = Recording.StartRotation;
        }
        if (Recording.BodyInertia is { } inertia) rb.SetExactInverseInertia(inertia);
        rb.Velocity = Recording.StartVelocity;
        rb.AngularVelocityRadians = Recording.StartAngularVelocity;
        rb.WakeUp();
        if (Recording.StartState != null) Vehicle.RestoreState(Recording.StartState);
        Vehicle.InputTap = this;
    }

    float IFrameSource.NextFrame(float scaledDelta)
    {
        if (!Component.Exists(Vehicle))
        {
            Time.FrameSource = null;
            return scaledDelta;
        }
        // It begins with the first frame in which time runs, as its recording did.
        if (_armed && !(scaledDelta > 0f)) return scaledDelta;
        if (_armed)
        {
            _armed = false;
            var o = WorldOrigin.Offset;
            var want = Recording.StartOrigin;
            var shift = new Vector3((float)(want.X - o.X), (float)(want.Y - o.Y), (float)(want.Z - o.Z));
            if (shift != Vector3.Zero) WorldOrigin.Shift(shift);
            WorldOrigin.FollowsCamera = false;
            // The vehicle stands where it began while the world is rebuilt around it (traffic keeps clear of it),
            // and is put there once more after, in case the rebuilding touched it.
            PlaceAtStart();
            GameRandom.SetSeed(Recording.Seed);
            try
            {
                _starting?.Invoke(Recording);
            }
            catch (Exception ex)
            {
                Log.Error("Rebuilding the world for a replay failed", ex);
            }
            PlaceAtStart();
            EngineLoop.FixedAccumulator = Recording.StartAccumulator;
            _between = new BetweenSteps(Vehicle);
        }
        if (Vehicle.InputTap != this)
        {
            Release();
            return scaledDelta;
        }
        // A paused frame stays paused; past the recorded frames the clock runs as it will.
        if (!(scaledDelta > 0f) || _frame >= Recording.Frames.Count) return scaledDelta;
        var frame = _frame++;
        var shifts = Recording.OriginShifts;
        while (_nextShift < shifts.Count && shifts[_nextShift].Frame <= frame) WorldOrigin.Shift(shifts[_nextShift++].Delta);
        return Recording.Frames[frame];
    }

    private void Release()
    {
        _between?.Stop();
        _between = null;
        if (Time.FrameSource != this) return;
        Time.FrameSource = null;
        WorldOrigin.FollowsCamera = true;
    }

    void IVehicleInputTap.OnInputs(VehicleController vehicle, VehicleInputs applied)
    {
        if (vehicle != Vehicle) return;
        var here = DriveRecorder.ToWorld(vehicle.Rigidbody!.Position);
        // Past the last recorded step, what the game does to the vehicle is no longer the replay's business.
        var last = _step >= Recording.StepCount;
        if (!last && _step > 0 && (DriveRecorder.IsJump(here, _last, vehicle.Rigidbody!.Velocity.Length() * Recording.StepSeconds) || _between?.WasTouched() == true)) WasMoved = true;
        _last = here;
        if (WasMoved || !Check(vehicle))
        {
            LeftItsLine = true;
            Stop();
            Finished?.Invoke(this);
            return;
        }
        if (last)
        {
            EndPosition = here;
            IsFinished = true;
            Stop();
            Finished?.Invoke(this);
            return;
        }
        Recording.Inputs[_step].WriteTo(applied);
        _step++;
    }

    /// <summary>Stops playing and hands the vehicle back to whoever drove it before.</summary>
    public void Stop()
    {
        Release();
        if (Component.Exists(Vehicle) && Vehicle.InputTap == this) Vehicle.InputTap = null;
        if (VehicleManager.RecordMode == VehicleRecordMode.Play) VehicleManager.RecordMode = VehicleRecordMode.Neutral;
    }

    /// <summary>Measures the distance at a kept pose; false when it is beyond <see cref="GiveUpDistance"/>.</summary>
    private bool Check(VehicleController vehicle)
    {
        if (!_posesByStep.TryGetValue(_step, out var recorded)) return true;
        var now = DriveRecorder.PoseOf(vehicle, _step);
        var d = now.Position.DistanceTo(recorded.Position);
        LastChecked = (recorded, now.Position);
        LargestDeviation = Math.Max(LargestDeviation, d);
        PosesChecked++;
        return !(d > GiveUpDistance);
    }
}
