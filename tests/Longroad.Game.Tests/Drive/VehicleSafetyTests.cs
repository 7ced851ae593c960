/*
 * Exercises the vehicle safety component in a stepped physics world: the stuck signals of the
 * player's car, the nudge that frees a traffic car, falls, input override, flipping and crash
 * layers. A test spawns a car with the base class helpers, steps the host or the physics, then
 * reads the component, the body or the car. Tests about stuck signals subscribe Record to the
 * global event; it stores each signal with the host's frame count, so that a test can also ask
 * when it came.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Vehicle.Safety;

namespace Longroad.Game.Tests.Drive;

public sealed class VehicleSafetyTests : DriveTestBase
{
    private readonly List<(string Trigger, bool Hand, int Step)> _stuck = new();

    private void Record(string trigger, bool hand) => _stuck.Add((trigger, hand, Host.FramesRun));

    [Fact]
    public void StandingStillRaisesTheStuckSignalOncePerTenSeconds()
    {
        Ground();
        var car = SpawnPlayerKind(CarType.OldSedan, new Vector3(20, 0.6f, 0));
        EventManager.OnPlayerVehicleStuck += Record;
        Host.StepSeconds(0.5f);
        // It spawned away from the origin sample, so it starts "away": the free signal repeats every step.
        Assert.Contains(_stuck, s => s.Trigger == "Disable" && !s.Hand);
        // Drops the signals of the first half second, so that only those of the long run are
        // counted.
        _stuck.Clear();
        Host.StepSeconds(31f);
        var enables = _stuck.Where(s => s.Trigger == "Enable").ToList();
        // The first window still saw it away from the origin; the next two find it standing.
        Assert.InRange(enables.Count, 2, 3);
        Assert.All(enables, s => Assert.True(s.Hand));
        // Frame 1200 is twenty seconds at 60 frames a second; by then the sample has caught up
        // with the standing car, and the free signal must have stopped.
        Assert.DoesNotContain(_stuck, s => s.Trigger == "Disable" && s.Step > 20 * 60);
        var safety = car.GetComponent<VehicleSafety>()!;
        Assert.True(safety.isSafe);
        Assert.True(Vector3.Distance(safety.last10sSafePosition, car.Transform.Position) < 0.1f);
    }

    [Fact]
    public void MovingAwayFromTheLastSampleRaisesTheFreeSignalEveryStep()
    {
        Ground();
        var car = SpawnPlayerKind(CarType.OldSedan, new Vector3(0, 0.6f, 0));
        var safety = car.GetComponent<VehicleSafety>()!;
        // Eleven seconds run past one ten-second window before anyone listens. The 30 steps that
        // follow must then be silent, which shows that the later signals come from the move alone.
        Host.StepSeconds(11f);
        EventManager.OnPlayerVehicleStuck += Record;
        Host.Step(30);
        Assert.Empty(_stuck);
        car.Rigidbody!.SetPose(car.Transform.Position + new Vector3(3, 0, 0), car.Transform.Rotation);
        // Signals are matched against physics steps rather than host frames, so the count holds
        // however many physics steps a frame makes.
        var steps = PhysicsWorld.StepCount;
        Host.Step(30);
        var disables = _stuck.Count(s => s.Trigger == "Disable");
        Assert.Equal(PhysicsWorld.StepCount - steps, disables);
        Assert.DoesNotContain(_stuck, s => s.Trigger == "Enable");
        Assert.True(safety.stuckTimer < 10f);
    }

    [Fact]
    public void ParkedAndTrafficVehiclesNeverRaiseThePlayersStuckSignal()
    {
        Ground();
        SpawnPlayerKind(CarType.GreenSedan, new Vector3(0, 0.6f, 0), asPlayer: false);
        EventManager.OnPlayerVehicleStuck += Record;
        // Longer than the ten seconds after which a standing player car would signal.
        Host.StepSeconds(12f);
        Assert.Empty(_stuck);
    }

    [Fact]
    public void TrafficCarOnItsLeftWheelsIsNudgedLeftAndUp()
    {
        // Ground only under the car's left side; with its rotation held it rests on the left wheels.
        var strip = new SceneObject("Strip");
        strip.Transform.Position = new Vector3(20f, -0.5f, 50f);
        // The strip's top lies at y 0. The car's centre, at x 30.6, is 0.6 beyond its edge, so the
        // right wheels hang over nothing.
        strip.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f); // x from 10 to 30: under the left wheels only
        var car = SpawnTrafficKind(Longroad.Game.Core.PoolType.WhiteSedan, new Vector3(30.6f, 0.6f, 50f), Quaternion.Identity);
        car.Rigidbody!.FreezeRotation = true;
        var safety = car.GetComponent<VehicleSafety>()!;
        Vector3? before = null;
        // Stops at the first step that reports the car stuck, so before holds the position just
        // ahead of that step and the difference below isolates the single nudge. The limit is 360
        // steps.
        for (var i = 0; i < 60 * 6 && !safety.IsStuck; i++)
        {
            before = car.Transform.Position;
            Host.Step();
        }
        Assert.True(safety.IsStuck, "the watchdog never unstuck the car");
        var after = car.Transform.Position;
        var d = after - before!.Value;
        // The nudge is about 3 to the left and 2 up; the 0.2 either way leaves room for ordinary
        // motion within the same step.
        Assert.InRange(d.X, -3.2f, -2.8f);
        Assert.InRange(d.Y, 1.8f, 2.2f);
        Assert.True(car.Rigidbody.Velocity.Length() < 0.5f);
    }

    [Fact]
    public void PlayerVehicleFallingOffTheWorldIsTakenOutOfPlay()
    {
        var car = SpawnPlayerKind(CarType.OldSedan, new Vector3(0, 200f, 0));
        car.Rigidbody!.Velocity = new Vector3(0, -39f, 0);
        car.Rigidbody.AngularVelocityRadians = new Vector3(1, 0, 0);
        // After one physics step the spin must already be gone while the car is still active; only
        // further into the fall is it switched off.
        StepPhysics(1);
        Assert.True(car.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, car.Rigidbody.AngularVelocityRadians);
        Host.StepUntil(() => !car.SceneObject.ActiveSelf, 120);
        Assert.False(car.SceneObject.ActiveSelf);
        // Being switched off does not unseat the car: it stays the active player vehicle.
        Assert.Same(car, VehicleManager.ActivePlayerVehicle);
    }

    [Fact]
    public void StopInputAndHandBackToThePlayer()
    {
        Ground();
        var car = SpawnPlayerKind(CarType.OldSedan, new Vector3(0, 0.6f, 0));
        var safety = car.GetComponent<VehicleSafety>()!;
        car.inputs.Throttle = 1f;
        safety.StopInput();
        Assert.True(car.overrideInputs);
        Assert.True(car.externalController);
        Assert.Equal(0f, car.inputs.Throttle);
        safety.DisableOverrideInputs(true);
        Assert.False(car.overrideInputs);
        Assert.False(car.externalController);
        // Only the override flag is set again, to show that the call without an argument clears it
        // too.
        car.overrideInputs = true;
        safety.DisableOverrideInputs();
        Assert.False(car.overrideInputs);
    }

    /// <summary>
    /// The two rolls lie on either side of the flip limit. At 90 degrees the car is righted, raised
    /// from y 5 to 6 and keeps its heading of 40; at 60 its height and roll stay as they were.
    /// </summary>
    [Theory]
    [InlineData(90f, true)]
    [InlineData(60f, false)]
    public void FlipRightsARolledCarKeepingItsHeading(float roll, bool flips)
    {
        var car = SpawnPlayerKind(CarType.OldSedan, new Vector3(0, 5f, 0));
        var body = car.Rigidbody!;
        body.IsKinematic = true;
        body.SetPose(new Vector3(0, 5f, 0), MathX.Euler(0, 40, roll));
        body.IsKinematic = false;
        car.GetComponent<VehicleSafety>()!.FlipCar();
        var e = MathX.ToEuler(body.Rotation);
        if (flips)
        {
            Assert.Equal(6f, body.Position.Y, 2);
            Assert.Equal(40f, e.Y, 1);
            Assert.True(body.Rotation.Equals(SafetyRules.Upright(body.Rotation)) || MathF.Abs(SafetyRules.SignedRoll(body.Rotation)) < 0.1f);
        }
        else
        {
            Assert.Equal(5f, body.Position.Y, 2);
            Assert.Equal(roll, SafetyRules.SignedRoll(body.Rotation), 1);
        }
    }

    [Fact]
    public void FlipRefusedAtSpeed()
    {
        Ground();
        var car = SpawnPlayerKind(CarType.OldSedan, new Vector3(0, 3f, 0));
        var body = car.Rigidbody!;
        body.SetPose(new Vector3(0, 3f, 0), MathX.Euler(0, 0, 90));
        body.Velocity = new Vector3(0, 0, 10);
        // The step lets Speed pick up the velocity just set. Checking it first ties the refusal to
        // speed, since a car rolled to 90 degrees at rest does get flipped.
        StepPhysics(1);
        Assert.True(car.Speed >= 5f);
        car.GetComponent<VehicleSafety>()!.FlipCar();
        Assert.True(MathF.Abs(SafetyRules.SignedRoll(body.Rotation)) > 60f);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(8, false)]
    public void OnlyCrashLayersCountAsCrashes(int layer, bool counts)
    {
        Ground(layer: 0);
        var wall = new SceneObject("Wall") { Layer = layer };
        wall.Transform.Position = new Vector3(0, 1.5f, 12f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 3, 1);
        var car = SpawnPlayerKind(CarType.OldSedan, new Vector3(0, 0.6f, 0));
        // The car lands before the counter is attached, because the ground is on layer 0, a layer
        // that counts, and the landing must not be taken for a crash.
        Host.Step(30);
        var crashes = 0;
        car.Crashed += (_, _) => crashes++;
        // The wall's near face is at z 11.5, which a car at 15 units a second reaches well within
        // the 90 steps.
        car.Rigidbody!.Velocity = new Vector3(0, 0, 15);
        Host.Step(90);
        Assert.Equal(counts, crashes > 0);
        Assert.Equal(counts, car.GetComponent<VehicleSafety>()!.isEnableContact);
    }
}
