/*
 * Checks that a traffic car is whole again when the pool hands it out a second time. The real
 * driving scene is loaded, one car is dented and despawned, and cars are spawned until that same
 * instance returns, so its old MeshDeformer reference can be inspected.
 */
using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Game.Core;
using Longroad.Game.Scenes;
using Longroad.Game.Tests.Drive;
using Longroad.Game.Vehicle.Deform;
using Longroad.Game.World.Traffic;

namespace Longroad.Game.Tests.Repair;

public sealed class PooledTrafficTests : DriveTestBase
{
    [Fact]
    public void ATrafficCarBackFromThePoolHasNoDentsAndNoSmoke()
    {
        GameBoot.Register(new LaunchOptions());
        Preferences.SetInt(PrefKeys.FinishTutorial, 1);
        Host.LoadScene(DrivingScene.BuildIndex);
        Host.Step(2);
        var manager = AutoCarManager.Instance;
        // Thirty units above the player, to keep the spawned cars clear of the road and its
        // traffic.
        var at = GameManager.Instance.player!.Transform.Position + new Vector3(0, 30f, 0);
        var first = manager.SpawnCar(at, Quaternion.Identity)!;
        var body = first.GetComponent<MeshDeformer>()!;
        Host.Step(2);
        // Pushes the front in against the car's forward direction, hard enough to start smoke.
        body.DeformMesh(first.Transform.TransformPoint(new Vector3(0, 0.8f, 2.2f)), first.Transform.Forward * -30f, -1);
        Assert.True(body.IsSmoking);
        manager.CarDespawn(first);

        // The kind is drawn at random: spawn until the same car comes back.
        var others = new List<Longroad.Engine.Vehicles.VehicleController>();
        Longroad.Engine.Vehicles.VehicleController? again = null;
        // Each spawn is 8 units further along, so the cars do not overlap. The 200 tries bound the
        // search, and the null check below reports it if the car never returns.
        for (var i = 0; i < 200 && again == null; i++)
        {
            var car = manager.SpawnCar(at + new Vector3(i * 8f, 0, 0), Quaternion.Identity)!;
            if (car == first) again = car;
            else others.Add(car);
        }
        Assert.NotNull(again);
        Assert.Equal(0f, body.CalculateDeformationLevel());
        Assert.False(body.IsSmoking);
        Assert.Equal(body.baseMesh!.Vertices, body.deformingMesh!.Vertices);
        // Cars that were never dented are left alone.
        Assert.All(others, c => Assert.Equal(0f, c.GetComponent<MeshDeformer>()!.CalculateDeformationLevel()));
        Assert.Empty(Errors);
    }
}
