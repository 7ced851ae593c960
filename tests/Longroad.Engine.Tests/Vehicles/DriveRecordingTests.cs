using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Input;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Tests.Physics;
using Longroad.Engine.Timing;
using Longroad.Engine.Vehicles;

namespace Longroad.Engine.Tests.Vehicles;

public sealed class DriveRecordingTests : EngineTestBase
{
    public DriveRecordingTests()
    {
        Host.FrameSeconds = Time.FixedDeltaTime;
        PhysicsTestScene.StaticBox("Road", new Vector3(0f, -0.5f, 0f), new Vector3(2000f, 1f, 2000f));
        // A kerb across part of the way, so the drive bumps over something on the way.
        PhysicsTestScene.StaticBox("Kerb", new Vector3(6f, 0.05f, 40f), new Vector3(6f, 0.1f, 1f));
    }

    private static VehicleController Spawn() => VehicleTestScene.Spawn(VehicleTestScene.Sample("TestHatch"), new Vector3(0f, 0.6f, 0f));

    /// <summary>The player's pad over <paramref name="seconds"/>: pull away, weave, brake hard, handbrake turn, brake to a stop.</summary>
    private void DrivePlayer(float seconds)
    {
        var pad = Host.Input;
        pad.GamepadConnected = true;
        var steps = (int)(seconds / Time.FixedDeltaTime);
        for (var i = 0; i < steps; i++)
        {
            var t = i * Time.FixedDeltaTime;
            pad.RightTrigger = t < 14f ? (t < 2f ? 0.6f : 1f) : 0f;
            pad.LeftTrigger = t is >= 14f and < 16f ? 1f : t >= 20f ? 0.7f : 0f;
            pad.LeftStick = new Vector2(t is > 3f and < 12f ? MathF.Sin(t * 1.3f) : 0f, 0f);
            pad.ReleaseKey(Key.Space);
            if (t is >= 16f and < 19f)
            {
                pad.RightTrigger = 0.8f;
                pad.LeftStick = new Vector2(-1f, 0f);
                if (t < 17f) pad.PressKey(Key.Space);
            }
            Host.Step(1);
        }
        pad.ReleaseAllKeys();
        pad.RightTrigger = 0f;
        pad.LeftTrigger = 0f;
        pad.LeftStick = Vector2.Zero;
    }

    private DriveRecording Record(VehicleController car, float seconds)
    {
        var recorder = DriveRecorder.Start(car, "TestHatch");
        Assert.Equal(VehicleRecordMode.Record, VehicleManager.RecordMode);
        DrivePlayer(seconds);
        var rec = recorder.Stop();
        Assert.Equal(VehicleRecordMode.Neutral, VehicleManager.RecordMode);
        return rec;
    }

    private DriveReplay Replay(VehicleController car, DriveRecording rec, Action<int>? eachStep = null)
    {
        var replay = DriveReplay.Start(car, rec);
        Assert.Equal(VehicleRecordMode.Play, VehicleManager.RecordMode);
        // The player's keys during a replay change nothing.
        Host.Input.PressKey(Key.W);
        Host.Input.PressKey(Key.D);
        var guard = rec.StepCount + 10;
        while (!replay.IsFinished && guard-- > 0)
        {
            eachStep?.Invoke(replay.Step);
            Host.Step(1);
        }
        Host.Input.ReleaseAllKeys();
        Assert.True(replay.IsFinished);
        Assert.Equal(VehicleRecordMode.Neutral, VehicleManager.RecordMode);
        return replay;
    }

    [Fact]
    public void ReplayFromTheFileDrivesTheSameWayEvenWhenTheOriginMoves()
    {
        var car = Spawn();
        Host.StepSeconds(1f);
        var rec = Record(car, 24f);
        var recordedEnd = DriveRecorder.ToWorld(car.Rigidbody!.Position);
        var start = rec.StartPosition;
        Assert.True(recordedEnd.DistanceTo(start) > 30.0, $"the drive only went {recordedEnd.DistanceTo(start):0.0} m");
        // One pose a second, and the last one where the drive ended: the replay is checked up to there.
        Assert.Equal(25, rec.Poses.Count);
        Assert.True(rec.Poses[^1].Position.DistanceTo(recordedEnd) < 1e-6);

        var loaded = DriveRecording.Read(rec.ToBytes());
        Assert.Equal(rec.Inputs, loaded.Inputs);
        Assert.Equal(rec.Poses, loaded.Poses);

        // Park it somewhere else first: the replay puts it back where the drive began.
        car.Rigidbody!.Position = new Vector3(50f, 0.6f, -30f);
        Host.StepSeconds(1f);
        var replay = Replay(car, loaded);
        Assert.Equal(loaded.Poses.Count, replay.PosesChecked);
        Assert.True(replay.LargestDeviation < 0.01, $"replay drifted {replay.LargestDeviation:0.0000} m");

        // Again, with the world moved back by whole metres half-way through.
        Host.StepSeconds(1f);
        var shifted = Replay(car, loaded, step =>
        {
            if (step == 600) WorldOrigin.Shift(new Vector3(300f, 0f, -200f));
        });
        Assert.Equal(1, WorldOrigin.ShiftCount);
        Assert.True(shifted.LargestDeviation < 0.01, $"replay across the origin shift drifted {shifted.LargestDeviation:0.0000} m");
    }

    /// <summary>Something in the world that moves by frame time: it slides the box it is given a little each frame.</summary>
    private sealed class FrameNudge : Component
    {
        public RigidBody? box;

        protected internal override void OnFrame()
        {
            if (box != null) box.Velocity += new Vector3(0.8f, 0f, 0f) * Time.DeltaTime;
        }
    }

    private RigidBody? _crate;

    // The world a whole-drive recording rebuilds at its first frame: a crate across the way, placed by the random source.
    private void StartWorld()
    {
        if (_crate != null) Objects.DestroyImmediate(_crate.SceneObject);
        _crate = PhysicsTestScene.DynamicBox("Crate", new Vector3(GameRandom.Range(-2f, 2f), 0.5f, 22f), Vector3.One, 30f);
        _crate.SceneObject.AddComponent<FrameNudge>().box = _crate;
    }

    [Fact]
    public void AWholeDriveReplaysTheSameWorldFromItsFileWhateverTheFramesOfTheReplay()
    {
        var car = Spawn();
        Host.StepSeconds(1f);
        // Frames of a window: uneven, none a whole step long, so the steps fall between frames unevenly.
        var jitter = new Random(5);
        Host.ScriptFrame = _ => Host.FrameSeconds = 1f / 60f + (float)(jitter.NextDouble() - 0.5) * 0.01f;
        var shiftAt = -1;
        Action<float> shift = _ =>
        {
            if (Time.FrameCount == shiftAt) WorldOrigin.Shift(new Vector3(300f, 0f, -200f));
        };
        FrameHooks.Add(FramePhase.Input, WorldOrigin.HookOrder, shift);
        var recorder = DriveRecorder.StartAtNextFrame(car, "TestHatch", 1234, StartWorld);
        Assert.True(recorder.IsRecording);
        Assert.Null(_crate);
        shiftAt = Time.FrameCount + 300;
        var framesBefore = Time.FrameCount;
        DrivePlayer(12f);
        var rec = recorder.Stop();
        var framesRun = Time.FrameCount - framesBefore;
        var crateEnd = DriveRecorder.ToWorld(_crate!.Position);
        Assert.True(rec.HasWorldStart);
        Assert.Equal(1234, rec.Seed);
        Assert.Equal(framesRun, rec.Frames.Count);
        Assert.Single(rec.OriginShifts);
        Assert.Equal(new Vector3(300f, 0f, -200f), rec.OriginShifts[0].Delta);
        Assert.True(crateEnd.DistanceTo(new WorldPoint(0, 0.5, 22)) > 0.05, "the crate never moved");

        // Back from the file, twice, on a host whose frames are another length: the drive and the world come out the same.
        var loaded = DriveRecording.Read(rec.ToBytes());
        Assert.Equal(rec.Frames, loaded.Frames);
        Host.ScriptFrame = null;
        Host.FrameSeconds = 1f / 30f;
        shiftAt = -1;
        for (var run = 0; run < 2; run++)
        {
            car.Rigidbody!.Position = new Vector3(30f, 0.6f, -30f);
            Host.StepSeconds(1f);
            var shiftsBefore = WorldOrigin.ShiftCount;
            var replay = DriveReplay.StartAtNextFrame(car, loaded, _ => StartWorld());
            var guard = loaded.Frames.Count + 20;
            while (!replay.IsFinished && !replay.LeftItsLine && guard-- > 0) Host.Step(1);
            Assert.True(replay.IsFinished, $"run {run}: the replay stopped at step {replay.Step} of {loaded.StepCount}");
            Assert.Equal(loaded.Poses.Count, replay.PosesChecked);
            Assert.True(replay.LargestDeviation < 0.001, $"run {run}: the replay strayed {replay.LargestDeviation:0.00000} m");
            // The origin went back to where the recording began, then moved where the recording saw it move.
            Assert.Equal(shiftsBefore + 2, WorldOrigin.ShiftCount);
            Assert.True(WorldOrigin.FollowsCamera);
            Assert.True(DriveRecorder.ToWorld(_crate!.Position).DistanceTo(crateEnd) < 0.001, $"run {run}: the crate ended elsewhere");
            Assert.Null(Time.FrameSource);
        }
        FrameHooks.Remove(FramePhase.Input, shift);
    }

    /// <summary>The body's centre, orientation and inertia the first time the world steps after this is called.</summary>
    private static Func<(Vector3 Center, Quaternion Orientation, float[] Inertia)?> TakeAtFirstStep(VehicleController car)
    {
        (Vector3, Quaternion, float[])? taken = null;
        Action<float>? hook = null;
        hook = _ =>
        {
            if (taken != null) return;
            var rb = car.Rigidbody!;
            taken = (rb.ExactPose.Center, rb.ExactPose.Orientation, rb.ExactInverseInertia!);
        };
        FrameHooks.Add(FramePhase.PhysicsStep, PhysicsWorld.StepHookOrder - 2, hook);
        return () =>
        {
            FrameHooks.Remove(FramePhase.PhysicsStep, hook);
            return taken;
        };
    }

    [Fact]
    public void AReplayStartsFromTheRecordedBodyBitForBitThoughItsColliderWasBuiltElsewhere()
    {
        var car = Spawn();
        Host.StepSeconds(1f);
        DrivePlayer(3f);
        // The inertia as a collider built at another pose works it out: a few digits off the one built here.
        var rb = car.Rigidbody!;
        var own = rb.ExactInverseInertia!;
        var off = (float[])own.Clone();
        off[0] *= 1.000002f;
        off[1] = 2e-9f;
        off[4] = -4e-8f;
        Assert.True(rb.SetExactInverseInertia(off));
        Host.FrameSeconds = 1f / 60f;
        var recorded = TakeAtFirstStep(car);
        var recorder = DriveRecorder.StartAtNextFrame(car, "TestHatch", 99, null);
        DrivePlayer(6f);
        var rec = DriveRecording.Read(recorder.Stop().ToBytes());
        var atRecording = recorded()!.Value;
        Assert.Equal(off, atRecording.Inertia);

        // The replay's vehicle stands elsewhere with its own inertia, as in a game started afresh.
        Assert.True(rb.SetExactInverseInertia(own));
        rb.Position = new Vector3(-20f, 0.6f, 15f);
        Host.StepSeconds(1f);
        var replayed = TakeAtFirstStep(car);
        var replay = DriveReplay.StartAtNextFrame(car, rec, null);
        var guard = rec.Frames.Count + 20;
        while (!replay.IsFinished && !replay.LeftItsLine && guard-- > 0) Host.Step(1);
        var atReplay = replayed()!.Value;
        Assert.True(replay.IsFinished);
        // Exactly the same numbers, not merely near: a rounding at the start grows into metres over minutes.
        Assert.Equal(atRecording.Center, atReplay.Center);
        Assert.Equal(atRecording.Orientation, atReplay.Orientation);
        Assert.Equal(atRecording.Inertia, atReplay.Inertia);
        Assert.Equal(0.0, replay.LargestDeviation);
    }

    [Fact]
    public void AnOlderRecordingOfTheVehicleAloneStillReadsAndReplays()
    {
        var car = Spawn();
        Host.StepSeconds(1f);
        var rec = Record(car, 6f);
        Assert.False(rec.HasWorldStart);
        var v1 = AsFormat1(rec.ToBytes());
        var old = DriveRecording.Read(v1);
        Assert.Equal(1, old.Version);
        Assert.False(old.HasWorldStart);
        Assert.Empty(old.Frames);
        Assert.Equal(rec.Inputs, old.Inputs);
        var replay = Replay(car, old);
        Assert.True(replay.LargestDeviation < 0.01, $"replay drifted {replay.LargestDeviation:0.0000} m");
    }

    // Format 1 is format 2 without the world's part at the end (a flag, the seed, the clock, the origin, no frames, no origin moves).
    private static byte[] AsFormat1(byte[] v2)
    {
        using var body = new MemoryStream();
        using (var gz = new System.IO.Compression.GZipStream(new MemoryStream(v2, 10, v2.Length - 10), System.IO.Compression.CompressionMode.Decompress))
            gz.CopyTo(body);
        var raw = body.ToArray();
        const int worldPart = 1 + 4 + 4 + 24 + 4 + 4;
        using var outStream = new MemoryStream();
        outStream.Write(v2, 0, 8);
        outStream.Write([1, 0]);
        using (var gz = new System.IO.Compression.GZipStream(outStream, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            gz.Write(raw, 0, raw.Length - worldPart);
        return outStream.ToArray();
    }

    [Fact]
    public void ReplayThatIsKnockedOffItsLineReportsHowFarItStrayed()
    {
        var car = Spawn();
        Host.StepSeconds(1f);
        var rec = Record(car, 10f);
        var replay = Replay(car, rec, step =>
        {
            if (step == 200) car.Rigidbody!.AddForce(new Vector3(4f, 0f, 0f), ForceMode.VelocityChange);
        });
        Assert.True(replay.LargestDeviation > 0.5, $"only {replay.LargestDeviation:0.000} m measured");
        Assert.True(replay.IsFinished && !replay.LeftItsLine);

        // With a limit, it stops at the first pose beyond it and hands the vehicle back.
        var strict = DriveReplay.Start(car, rec);
        strict.GiveUpDistance = 0.5;
        for (var i = 0; i < rec.StepCount && strict.IsPlaying; i++)
        {
            if (strict.Step == 200) car.Rigidbody!.AddForce(new Vector3(4f, 0f, 0f), ForceMode.VelocityChange);
            Host.Step(1);
        }
        Assert.True(strict.LeftItsLine);
        Assert.False(strict.IsFinished);
        Assert.InRange(strict.Step, 201, 400);
        Assert.Null(car.InputTap);
        Assert.Equal(VehicleRecordMode.Neutral, VehicleManager.RecordMode);
    }

    [Fact]
    public void RecordingEndsWhereTheVehicleIsPutSomewhereElseAndReplaysUpToThere()
    {
        var car = Spawn();
        Host.StepSeconds(1f);
        var recorder = DriveRecorder.Start(car, "TestHatch");
        Host.Input.GamepadConnected = true;
        Host.Input.RightTrigger = 1f;
        Host.StepSeconds(6f);
        // A respawn: the vehicle is set down elsewhere between two steps.
        car.Rigidbody!.Position = new Vector3(-40f, 0.6f, 0f);
        Host.StepSeconds(2f);
        Host.Input.RightTrigger = 0f;
        Assert.True(recorder.WasMoved);
        Assert.False(recorder.IsRecording);
        Assert.Null(car.InputTap);
        var rec = recorder.Stop();
        Assert.Equal(300, rec.StepCount);
        Assert.Equal(VehicleRecordMode.Neutral, VehicleManager.RecordMode);

        var replay = Replay(car, rec);
        Assert.Equal(6, replay.PosesChecked);
        Assert.True(replay.LargestDeviation < 0.01, $"replay drifted {replay.LargestDeviation:0.0000} m");
    }

    [Fact]
    public void RecordingEndsWhereTheGameStopsTheVehicleBetweenSteps()
    {
        var car = Spawn();
        Host.StepSeconds(1f);
        var recorder = DriveRecorder.StartAtNextFrame(car, "TestHatch", 7, null);
        Host.Input.GamepadConnected = true;
        Host.Input.RightTrigger = 1f;
        Host.StepSeconds(4f);
        Assert.True(recorder.IsRecording);
        // A pop-up holds the vehicle: its speed is taken away outside the physics step.
        car.StopMoving();
        Host.StepSeconds(1f);
        Host.Input.RightTrigger = 0f;
        Assert.True(recorder.WasMoved);
        Assert.False(recorder.IsRecording);
        Assert.Null(Time.FrameSource);
        Assert.InRange(recorder.Stop().StepCount, 195, 205);
    }

    [Fact]
    public void FileIsCompactForALongDrive()
    {
        var car = Spawn();
        Host.StepSeconds(1f);
        var rec = Record(car, 60f);
        var bytes = rec.ToBytes();
        // A minute of driving: 3,000 steps, 61 poses.
        Assert.Equal(3000, rec.StepCount);
        Assert.InRange(bytes.Length, 100, 8000);
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "empty", _ => [], "not a drive recording" },
        { "json", _ => "{\"drive\": 1}"u8.ToArray(), "not a drive recording" },
        { "newer", b => With(b, 8, 9), "format 9" },
        { "cut short", b => b[..(b.Length / 2)], "" },
        { "garbage body", b => [.. b[..10], .. Enumerable.Repeat((byte)0x5A, 200)], "damaged" },
    };

    private static byte[] With(byte[] b, int at, byte value)
    {
        var copy = (byte[])b.Clone();
        copy[at] = value;
        return copy;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BrokenOrForeignFileIsRefusedWithAReason(string name, Func<byte[], byte[]> spoil, string reason)
    {
        var car = Spawn();
        Host.StepSeconds(0.5f);
        var good = Record(car, 2f).ToBytes();
        var ex = Assert.Throws<DriveRecordingFormatException>(() => DriveRecording.Read(spoil(good)));
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
        Assert.False(string.IsNullOrWhiteSpace(ex.Message), name);
    }

    [Fact]
    public void RecordingOfAnotherStepLengthIsRefused()
    {
        var car = Spawn();
        Host.StepSeconds(0.5f);
        var rec = Record(car, 1f);
        Time.FixedDeltaTime = 1f / 60f;
        var ex = Assert.Throws<DriveRecordingFormatException>(() => DriveReplay.Start(car, rec));
        Assert.Contains("50 steps a second", ex.Message, StringComparison.Ordinal);
        Assert.Null(car.InputTap);
    }
}
