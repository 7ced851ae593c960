/*
 * Puts an obstacle exactly where a body is about to be placed, triggers the placement through the
 * game manager, and checks that the two footprints stay apart. Each test begins with Start, which
 * loads the driving scene and clears its traffic, so the parked obstacle is the one the test
 * chose. Physics is stepped after every placement, before the bounds are compared.
 */
using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Physics;
using Longroad.Engine.Storage;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Scenes;
using Longroad.Game.Track;
using Longroad.Game.World.Traffic;

namespace Longroad.Game.Tests.Drive;

/// <summary>No respawn, revive, call-back or traffic spawn puts a body down inside another.</summary>
public sealed class SpawnClearanceTests : DriveTestBase
{
    private static GameManager Game => GameManager.Instance;

    /// <summary>
    /// The order matters: registration and the finished-tutorial preference come before the scene
    /// load that depends on them, and traffic is collected only once the scene has run and its
    /// manager exists.
    /// </summary>
    private void Start()
    {
        GameBoot.Register(new LaunchOptions());
        Preferences.SetInt(PrefKeys.FinishTutorial, 1);
        Host.LoadScene(DrivingScene.BuildIndex);
        Host.Step(2);
        AutoCarManager.Instance!.CollectAllAICar();
        Host.Step();
    }

    /// <summary>A traffic car standing still on <paramref name="at"/>.</summary>
    private VehicleController ParkTraffic(Vector3 at, Quaternion rotation)
    {
        var car = AutoCarManager.Instance!.SpawnCar(at, rotation)!;
        // With all three flags off the car takes no driving input, so it stays where it was put
        // while the player is moved.
        car.canControl = false;
        car.externalController = false;
        car.overrideInputs = false;
        StepPhysics(2);
        return car;
    }

    /// <summary>True when the two bodies' footprints on the ground overlap (one inside or on top of the other).</summary>
    private static bool Overlap(RigidBody a, RigidBody b)
    {
        // Without bounds for both bodies the comparison below would mean nothing, so a missing one
        // fails the test.
        Assert.True(PhysicsWorld.TryBoundsOf(a, out var amin, out var amax));
        Assert.True(PhysicsWorld.TryBoundsOf(b, out var bmin, out var bmax));
        // Height is left out, so a car resting on another's roof counts as overlapping. The
        // comparisons are strict: spans of 0 to 2 and 2 to 4 on X only touch and do not overlap.
        return amin.X < bmax.X && bmin.X < amax.X && amin.Z < bmax.Z && bmin.Z < amax.Z;
    }

    private static Longroad.Engine.Scene.Transform CheckpointSpawn() => StageManager.Instance!.GetCheckpointSpawnTransform(Game.currentCheckPointIndex)!;

    [Fact]
    public void RespawningOnFootNextToATrafficCarOnTheSpawnPoint()
    {
        Start();
        var spawn = CheckpointSpawn();
        var traffic = ParkTraffic(spawn.Position, spawn.Rotation);
        Game.RespawnPlayerToCurrentCheckpoint();
        StepPhysics(1);
        var walker = Game.player!.Motor!.Rigidbody!;
        Assert.False(Overlap(walker, traffic.Rigidbody!), "the walker stands inside the traffic car");
        // Moving aside must not mean moving far: the walker has to stay within the search radius,
        // Step times Rings, plus 1 m of slack.
        Assert.True(Vector3.Distance(spawn.Position, Game.player.Transform.Position) < SpawnClearance.Step * SpawnClearance.Rings + 1f);
    }

    [Theory]
    [InlineData("respawn")]
    [InlineData("revive")]
    [InlineData("call back")]
    public void TheVehicleComesBackBesideATrafficCarNotIntoIt(string how)
    {
        Start();
        var vehicle = Game.currentVehicle!;
        var spawn = CheckpointSpawn();
        VehicleController traffic;
        switch (how)
        {
            case "respawn":
                Game.SwitchToDrivingView(vehicle);
                traffic = ParkTraffic(spawn.Position, spawn.Rotation);
                Game.RespawnToCurrentCheckpoint();
                break;
            case "revive":
                Game.SwitchToDrivingView(vehicle);
                StepPhysics(5);
                var safety = vehicle.GetComponent<Vehicle.Safety.VehicleSafety>()!;
                // Revive goes back to the last safe pose, so that pose is set to the very spot
                // where the traffic car is then parked.
                safety.last10sSafePosition = spawn.Position;
                safety.last10sSafeRotation = spawn.Rotation;
                traffic = ParkTraffic(spawn.Position, spawn.Rotation);
                Game.RevivePlayerVehicle();
                break;
            default:
                // On foot, a traffic car stands right where the figure is: the car called back lands beside it.
                traffic = ParkTraffic(Game.player!.Transform.Position, Game.player.Transform.Rotation);
                Game.GetBackCurrentVehicle();
                // Read again after the call, so that the check below uses whichever vehicle is
                // current now.
                vehicle = Game.currentVehicle!;
                break;
        }
        StepPhysics(1);
        Assert.False(Overlap(vehicle.Rigidbody!, traffic.Rigidbody!), $"{how}: the vehicle is inside the traffic car");
    }

    [Fact]
    public void TrafficIsNotDroppedOntoTheParkedVehicle()
    {
        Start();
        var vehicle = Game.currentVehicle!;
        var index = Game.currentCheckPointIndex + 1;
        var spawn = StageManager.Instance!.GetCheckpointSpawnTransform(index)!;
        // The player's vehicle is the obstacle this time, set on the next checkpoint's spawn point
        // before traffic is asked for at the same index.
        vehicle.Rigidbody!.SetPose(spawn.Position, spawn.Rotation);
        StepPhysics(2);
        Game.SpawnCar(index);
        StepPhysics(1);
        foreach (var car in Longroad.Engine.Scene.Objects.FindAll<AICar>())
            Assert.False(Overlap(car.carController!.Rigidbody!, vehicle.Rigidbody!), "a traffic car came down inside the parked vehicle");
    }
}
