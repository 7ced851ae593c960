using System.Numerics;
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
