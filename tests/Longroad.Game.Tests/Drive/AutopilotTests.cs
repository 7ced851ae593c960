using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Vehicles;
using Longroad.Game.Autopilot;
using Longroad.Game.Core;
using Longroad.Game.Scenes;
using Longroad.Game.Track;

namespace Longroad.Game.Tests.Drive;

public sealed class AutopilotTests : DriveTestBase
{
    private AutopilotDriver Start(bool tutorialDone)
    {
        var options = new LaunchOptions();
        options.Extra["autopilot"] = "true";
        GameBoot.Register(options);
        if (tutorialDone) Preferences.SetInt(PrefKeys.FinishTutorial, 1);
        Host.LoadScene(DrivingScene.BuildIndex);
        Host.Step();
        return Objects.FindFirst<AutopilotDriver>()!;
    }

    [Fact]
    public void FreshStartCallsTheVehicleBackAndDrivesThroughCheckpoints()
    {
        var pilot = Start(tutorialDone: false);
        Host.StepSeconds(1f);
        Assert.Equal(1, pilot.Recalls);
        Assert.True(GameManager.Instance.isDriving);
        var start = VehicleManager.ActivePlayerVehicle!.Transform.Position;
        Host.StepSeconds(60f);
        Assert.True(ExtraDataManager.Instance.GetCheckpoint() >= 3, $"saved checkpoint {ExtraDataManager.Instance.GetCheckpoint()}");
        Assert.True(ExtraDataManager.Instance.GetCoin() > 0);
        Assert.True(File.Exists(ExtraDataManager.Instance.SavePath));
        Assert.True(Vector3.Distance(start, VehicleManager.ActivePlayerVehicle!.Transform.Position) > 300f);
        Assert.Equal(0, pilot.Respawns);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ASmokingVehicleDrivesThroughTheNextRepairGarageAndCarriesOn()
    {
        var pilot = Start(tutorialDone: true);
        Assert.True(Host.StepUntil(() => GameManager.Instance.isDriving, 60 * 20), "never got on");
        Host.StepSeconds(3f);
        var vehicle = VehicleManager.ActivePlayerVehicle!;
        var body = vehicle.GetComponent<Longroad.Game.Vehicle.Deform.MeshDeformer>()!;
        // As a crash into a wall would: a deep dent in the front.
        body.DeformMesh(vehicle.Transform.TransformPoint(new Vector3(0f, 0.8f, 2.2f)), vehicle.Transform.Forward * -30f, -1);
        Assert.True(body.IsSmoking);
        pilot.crashDrillSeconds = 0f;
        Assert.True(Host.StepUntil(() => pilot.garageVisit.Repairs > 0, 60 * 120), "no repair: " + string.Join(" | ", Infos.Where(l => l.Contains("Autopilot"))));
        Assert.Equal(0f, body.CalculateDeformationLevel());
        Assert.False(body.IsSmoking);
        Assert.Equal(0, pilot.garageVisit.Abandoned);
        // Out of the garage and on along the road.
        var checkpoint = GameManager.Instance.currentCheckPointIndex;
        Assert.True(Host.StepUntil(() => GameManager.Instance.currentCheckPointIndex > checkpoint, 60 * 60), "did not carry on");
        Assert.Equal(GarageVisit.Phase.None, pilot.garageVisit.Current);
        Assert.Equal(0, pilot.Respawns);
        Assert.Empty(Errors);
    }

    [Fact]
    public void WalksToTheParkedVehicleAndGetsOn()
    {
        var pilot = Start(tutorialDone: true);
        var parked = GameManager.Instance.currentVehicle!;
        var walker = GameManager.Instance.player!;
        var from = walker.Transform.Position;
        Assert.True(Host.StepUntil(() => GameManager.Instance.isDriving, 60 * 20), "never got on");
        Assert.Equal(0, pilot.Recalls);
        Assert.Equal(1, pilot.Boardings);
        Assert.Same(parked, VehicleManager.ActivePlayerVehicle);
        Assert.True(parked.canControl);
        Assert.False(parked.externalController);
        // It walked there: the walker moved on its own legs before boarding.
        Assert.True(Vector3.Distance(from, walker.Transform.Position) > 1f);
        Host.StepSeconds(10f);
        Assert.True(parked.ForwardSpeed > 5f);
    }

    [Fact]
    public void RecoversFromAFallAndFromBeingStuckOffTheRoad()
    {
        var pilot = Start(tutorialDone: false);
        Host.StepSeconds(5f);
        var vehicle = VehicleManager.ActivePlayerVehicle!;

        vehicle.Rigidbody!.SetPose(new Vector3(0, -300, 0), Quaternion.Identity);
        vehicle.Rigidbody.Velocity = new Vector3(0, -60, 0);
        Assert.True(Host.StepUntil(() => pilot.Respawns == 1, 60 * 3), "no respawn after the fall");
        Assert.True(vehicle.SceneObject.ActiveSelf);
        var spawn = StageManager.Instance!.GetCheckpointSpawnTransform(GameManager.Instance.currentCheckPointIndex)!;
        Assert.True(Vector3.Distance(spawn.Position, vehicle.Transform.Position) < 2f);

        // Boxed in far from the road: the stuck signal or the off-road check brings the unstuck booster.
        Host.StepSeconds(3f);
        var wall = new SceneObject("Pen");
        var pen = vehicle.Transform.Position + new Vector3(60, 0, 0);
        wall.Transform.Position = pen + new Vector3(0, -0.5f, 0);
        wall.AddComponent<Longroad.Engine.Physics.BoxCollider>().Size = new Vector3(6, 1, 8);
        vehicle.Rigidbody.SetPose(pen + Vector3.UnitY * 0.6f, vehicle.Transform.Rotation);
        vehicle.Rigidbody.Velocity = Vector3.Zero;
        Assert.True(Host.StepUntil(() => pilot.Unstucks >= 1, 60 * 15), "never unstuck");
        Host.StepSeconds(20f);
        Assert.True(vehicle.ForwardSpeed > 5f, $"speed {vehicle.ForwardSpeed}");
    }
}
