/*
 * Exercises the driving scene's game manager together with the stage, the traffic manager and the
 * vehicle safety: starting on foot or from a save, getting on and off, unstuck, respawn, car
 * changes, traffic rounds and camera switching. Start writes the saved state, loads the scene and
 * steps two frames; the tests then call the manager directly and read the outcome from the scene.
 * Many moves are forced by setting a body's pose, after which a few physics steps let the game
 * notice.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Splines;
using Longroad.Engine.Storage;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Scenes;
using Longroad.Game.Track;
using Longroad.Game.Vehicle.Safety;
using Longroad.Game.World.Traffic;

namespace Longroad.Game.Tests.Drive;

/// <summary>The driving scene in the headless host, without the autopilot unless a test asks for it.</summary>
public sealed class GameManagerTests : DriveTestBase
{
    /// <summary>
    /// Looked up at each use, so a test that loads the scene again reads the manager that is
    /// current by then.
    /// </summary>
    private static GameManager Game => GameManager.Instance;
    private static StageManager Stage => StageManager.Instance!;

    /// <summary>
    /// Options, tutorial flag and checkpoint are all set before the load, since the scene picks its
    /// starting place and its parked vehicle from them. A checkpoint of 0 writes nothing.
    /// </summary>
    private void Start(bool tutorialDone = false, int savedCheckpoint = 0, bool autopilot = false)
    {
        var options = new LaunchOptions();
        if (autopilot) options.Extra["autopilot"] = "true";
        GameBoot.Register(options);
        if (tutorialDone) Preferences.SetInt(PrefKeys.FinishTutorial, 1);
        if (savedCheckpoint > 0) ExtraDataManager.Instance.SetFixCheckPoint(savedCheckpoint);
        Host.LoadScene(DrivingScene.BuildIndex);
        Host.Step(2);
    }

    /// <summary>
    /// The search starts behind the given index, so a station at the index itself is passed over.
    /// It throws when none is loaded, which stops the test there instead of letting it go on with a
    /// false index.
    /// </summary>
    private static int FirstStationAfter(int index)
    {
        for (var i = index + 1; i < Stage.loadedTrackData.Count; i++)
            if (Stage.loadedTrackData[i].isStation) return i;
        throw new InvalidOperationException("no station");
    }

    /// <summary>
    /// Cars resting in the pool are switched off and not counted here.
    /// </summary>
    private static int ActiveTraffic() => Objects.Count<AICar>();

    [Fact]
    public void FreshStartIsOnFootAtTheFirstStationWithOnlyTheTutorialVehicleParked()
    {
        Start();
        Assert.False(Game.isDriving);
        Assert.Equal(0, Game.currentCheckPointIndex);
        // The lesson's vehicle stands at the parking place; nothing is handed to the player yet.
        Assert.NotNull(Game.currentVehicle);
        Assert.Same(Game.currentVehicle!.Transform, global::Longroad.Game.Guidance.TutorialManager.Instance.targetVehicle);
        Assert.True(Vector3.Distance(Game.spawnStartingCar!.Position, Game.currentVehicle.Transform.Position) < 3f);
        Assert.Null(VehicleManager.ActivePlayerVehicle);
        Assert.True(Game.player!.SceneObject.ActiveInHierarchy);
        Assert.True(Game.characterCamera!.SceneObject.ActiveInHierarchy);
        Assert.False(Game.vehicleCamera!.SceneObject.ActiveSelf);
        var spawn = Stage.GetTrack(0)!.spawnPlayerPosition!;
        Assert.True(Vector3.Distance(spawn.Position, Game.playerPackage!.Transform.Position) < 0.01f);
        // One second more than a traffic round of 30, so an empty road shows that the unfinished
        // tutorial holds traffic back.
        Host.StepSeconds(31f);
        Assert.Equal(0, ActiveTraffic());
        Assert.Empty(Errors);
    }

    [Fact]
    public void FinishedTutorialParksTheSavedVehicleAndPlacesTrafficAtTheStation()
    {
        Preferences.SetInt(PrefKeys.FinishTutorial, 1);
        // The steps of Start are written out here so that the saved vehicle can be set between
        // registering and loading.
        GameBoot.Register(new LaunchOptions());
        ExtraDataManager.Instance.SetCurrentVehicle(CarType.BlackMonsterTruck);
        Host.LoadScene(DrivingScene.BuildIndex);
        Host.Step(2);
        var station = Game.currentCheckPointIndex;
        Assert.True(Stage.loadedTrackData[station].isStation);
        var parked = Game.currentVehicle!;
        // A copy made from a template carries "(Clone)" in its name, which is cut off before
        // comparing.
        Assert.Equal("BlackMonsterTruck", parked.Name.Replace("(Clone)", "").Trim());
        Assert.Null(VehicleManager.ActivePlayerVehicle);
        Assert.False(parked.canControl);
        Assert.True(Vector3.Distance(Game.spawnStartingCar!.Position, parked.Transform.Position) < 0.5f);
        var cars = Objects.FindAll<AICar>();
        // One car at the station and one at the checkpoint after it.
        Assert.Equal(2, cars.Count);
        Assert.Contains(cars, c => c.safety!.currentIndexCheckPoint == station);
        Assert.Contains(cars, c => c.safety!.currentIndexCheckPoint == station + 1);
        foreach (var c in cars) Assert.False(c.carController!.canControl);
    }

    [Fact]
    public void SavedCheckpointStartsAtTheStationAtOrBeforeIt()
    {
        GameBoot.Register(new LaunchOptions());
        Host.LoadScene(DrivingScene.BuildIndex);
        Host.Step();
        var station = FirstStationAfter(0);
        // The first load served to find out where a station lies. With a station at 5, checkpoint
        // 6 is saved, and the second load must go back to 5.
        ExtraDataManager.Instance.SetFixCheckPoint(station + 1);
        Longroad.Engine.Scene.Scenes.Load(DrivingScene.BuildIndex);
        Host.Step(2);
        Assert.Equal(station, Game.currentCheckPointIndex);
        Assert.True(Stage.IsLive(station));
    }

    [Fact]
    public void GettingOnAndOff()
    {
        Start();
        // Puts the player straight into the current vehicle, with no walk to it.
        Game.GetBackCurrentVehicle();
        var vehicle = VehicleManager.ActivePlayerVehicle!;
        Assert.Same(vehicle, Game.currentVehicle);
        Assert.True(Game.isDriving);
        Assert.Equal("Player", vehicle.Tag);
        Assert.True(vehicle.canControl);
        Assert.False(Game.player!.SceneObject.ActiveSelf);
        Assert.True(Game.vehicleCamera!.SceneObject.ActiveSelf);
        Assert.False(Game.characterCamera!.SceneObject.ActiveInHierarchy);
        Host.StepSeconds(2f);

        // Side and position are read before getting off, so the walker's place is measured against
        // the car as it stood at that moment.
        var right = vehicle.Transform.Right;
        var at = vehicle.Transform.Position;
        Game.SwitchToCharacterView();
        Assert.False(Game.isDriving);
        Assert.Null(VehicleManager.ActivePlayerVehicle);
        Assert.False(vehicle.canControl);
        // Getting off takes away control and the active vehicle, but the car keeps its tag.
        Assert.Equal("Player", vehicle.Tag);
        Assert.True(Game.player.SceneObject.ActiveSelf);
        // Out on the left of the car, clear of its body rather than a metre from its centre inside it.
        var outward = Vector3.Dot(Game.player.Transform.Position - at, -Vector3.Normalize(right));
        // The offset is projected onto the car's left, so a walker on the right would give a
        // negative number and fail as well.
        Assert.InRange(outward, 1.2f, 2.5f);
        Assert.True(Longroad.Game.Core.SpawnClearance.IsClear(Game.player.Transform.Position, Longroad.Game.Core.SpawnClearance.FigureHalfSize, Game.player.Motor?.Rigidbody),
            "the walker stands inside something");
        Assert.True(Game.characterCamera.SceneObject.ActiveInHierarchy);
        Assert.False(Game.vehicleCamera.SceneObject.ActiveSelf);

        Game.SwitchToDrivingView(vehicle);
        Assert.Same(vehicle, VehicleManager.ActivePlayerVehicle);
        Assert.True(Game.isDriving);
    }

    [Fact]
    public void UnstuckPutsTheVehicleThreeUnitsAboveTheNearestRoadPointFacingAlongIt()
    {
        Start();
        Game.GetBackCurrentVehicle();
        var vehicle = VehicleManager.ActivePlayerVehicle!;
        var spline = Stage.GetSplineComputer(Game.currentCheckPointIndex);
        var onRoad = spline.Evaluate(0.4);
        // A spot 14 units to the side of the road and a little above it. The turn by 77 degrees
        // and the sideways speed below make sure that facing and standstill can't pass by chance.
        var aside = onRoad.Position + Vector3.Normalize(onRoad.Right) * 14f + Vector3.UnitY * 0.5f;
        vehicle.Rigidbody!.SetPose(aside, MathX.Euler(0, 77, 0));
        vehicle.Rigidbody.Velocity = new Vector3(5, 0, 0);
        // Both events write to one list, which captures their order: the stuck notice has to come
        // before the unstuck one.
        var order = new List<string>();
        EventManager.OnPlayerVehicleStuck += (t, h) => order.Add($"{t}/{h}");
        EventManager.OnUsingUnstuckButton += () => order.Add("unstuck");

        Game.UnstuckBooster();

        // The target is worked out from where the car stood, not from the 0.4 used to place it: on
        // a curve the nearest road point can be a different one.
        var expected = spline.Evaluate(spline.Project(aside));
        Assert.True(Vector3.Distance(expected.Position + Vector3.UnitY * 3f, vehicle.Rigidbody.Position) < 0.05f);
        Assert.True(MathX.Angle(expected.Rotation, vehicle.Rigidbody.Rotation) < 1f);
        Assert.Equal(Vector3.Zero, vehicle.Rigidbody.Velocity);
        Assert.Equal(["Disable/False", "unstuck"], order);
        // The unstuck must hand the car back: a flag left set here would keep the player from
        // driving.
        Assert.False(vehicle.overrideInputs);
        Assert.False(vehicle.externalController);
        Assert.True(vehicle.SceneObject.ActiveSelf);
    }

    [Fact]
    public void RespawnAndReviveReturnTheVehicleAtRest()
    {
        Start();
        Game.GetBackCurrentVehicle();
        var vehicle = VehicleManager.ActivePlayerVehicle!;
        // Time for the safety to record a pose; a zero position would mean that there is none to
        // return to.
        Host.StepSeconds(5f);
        var safety = vehicle.GetComponent<VehicleSafety>()!;
        var safe = safety.last10sSafePosition;
        Assert.NotEqual(Vector3.Zero, safe);

        // A fall takes the vehicle out of play; respawn brings it back at the checkpoint.
        vehicle.Rigidbody!.SetPose(new Vector3(0, -300, 0), Quaternion.Identity);
        vehicle.Rigidbody.Velocity = new Vector3(0, -60, 0);
        StepPhysics(2);
        // The fall switches the vehicle off instead of destroying it, so the same object can come
        // back below.
        Assert.False(vehicle.SceneObject.ActiveSelf);
        Game.RespawnToCurrentCheckpoint();
        var spawn = Stage.GetCheckpointSpawnTransform(Game.currentCheckPointIndex)!;
        Assert.True(vehicle.SceneObject.ActiveSelf);
        Assert.True(Vector3.Distance(spawn.Position, vehicle.Rigidbody.Position) < 0.01f);
        Assert.Equal(Vector3.Zero, vehicle.Rigidbody.Velocity);
        Assert.False(vehicle.overrideInputs);

        vehicle.Rigidbody.SetPose(new Vector3(500, 40, 500), Quaternion.Identity);
        Game.RevivePlayerVehicle();
        // Read anew instead of using the value saved above, since the safety may have recorded a
        // later pose in the meantime.
        Assert.True(Vector3.Distance(safety.last10sSafePosition, vehicle.Rigidbody.Position) < 0.01f);

        var target = FirstStationAfter(0);
        // The stage is evaluated at the target first, so that its piece is in place when the
        // vehicle is sent there.
        Stage.Evaluate(target);
        Game.RespawnCurrentVehicleToCheckpoint(target);
        Assert.Equal(target, Game.currentCheckPointIndex);
        Assert.True(Vector3.Distance(Stage.GetCheckpointSpawnTransform(target)!.Position, vehicle.Rigidbody.Position) < 0.01f);
    }

    [Fact]
    public void ChangeCarKeepsTheHeadingAndRaisesTheNewOne()
    {
        Start();
        Game.GetBackCurrentVehicle();
        Host.StepSeconds(3f);
        var old = VehicleManager.ActivePlayerVehicle!;
        // Copied before the change, because the old car is destroyed by it.
        var pos = old.Transform.Position;
        var rot = old.Transform.Rotation;
        Game.ChangeCar(CarType.GoldenFerrari);
        var now = VehicleManager.ActivePlayerVehicle!;
        Assert.NotSame(old, now);
        Assert.Same(now, Game.currentVehicle);
        Assert.Equal("Player", now.Tag);
        Assert.True(Vector3.Distance(pos + Vector3.UnitY * 3f, now.Transform.Position) < 0.01f);
        Assert.True(MathX.Angle(rot, now.Transform.Rotation) < 0.1f);
        // The old car's removal is checked after one frame, while the new one is in place as soon
        // as ChangeCar returns.
        Host.Step();
        Assert.False(SceneObject.Exists(old.SceneObject));
    }

    [Fact]
    public void TrafficIsNeverPlacedOnACheckpointTheVehicleStandsIn()
    {
        Start(tutorialDone: true);
        // Clears the cars placed at the start, so the counts below begin at zero.
        foreach (var c in Objects.FindAll<AICar>()) AutoCarManager.Instance.CarDespawn(c.carController!);
        Host.Step();
        var station = Game.currentCheckPointIndex;
        var index = station + 1;
        var spawn = Stage.GetCheckpointSpawnTransform(index)!;
        Game.SpawnNewCar(CarType.OldSedan);
        var vehicle = VehicleManager.ActivePlayerVehicle!;
        vehicle.Rigidbody!.SetPose(Stage.GetCheckpointTransform(index)!.Position + Vector3.UnitY * 0.6f, spawn.Rotation);
        // Entering a checkpoint is noticed during physics steps, so a bare change of pose would
        // leave it marked as free.
        StepPhysics(3);
        Assert.False(Stage.CheckCheckpointAvailbility(index));
        Game.SpawnCar(index);
        Assert.Equal(0, ActiveTraffic());

        // A piece that is not live is skipped as well.
        Game.SpawnCar(station + 10);
        Assert.Equal(0, ActiveTraffic());

        // Entering the checkpoint made it the current one; the station behind is free.
        Assert.Equal(index, Game.currentCheckPointIndex);
        Game.SpawnCar(station);
        Assert.Equal(1, ActiveTraffic());
    }

    [Fact]
    public void CollectingTrafficEmptiesTheRoadButKeepsTheCount()
    {
        Start(tutorialDone: true);
        Assert.Equal(2, ActiveTraffic());
        var manager = AutoCarManager.Instance;
        // Set by hand to a number that differs from the two cars present: a recount or a decrement
        // during collection would show.
        manager.carOnScreen = 4;
        manager.CollectAllAICar();
        Assert.Equal(0, ActiveTraffic());
        Assert.Equal(4, manager.carOnScreen);
        // Without an index the call fills the usual places again, which gives the two cars from
        // the start.
        Game.SpawnCar();
        Assert.Equal(2, ActiveTraffic());
    }

    [Fact]
    public void TrafficScheduleWaitsForTheTutorialThenEveryThirtySeconds()
    {
        Start(tutorialDone: true);
        var manager = AutoCarManager.Instance;
        var rounds = new List<float>();
        var last = 0f;
        // 61 seconds of frames, enough for the rounds at about 30 and 60 seconds and too short for
        // a third.
        for (var i = 0; i < 61 * 60; i++)
        {
            Host.Step();
            // The counter only falls when a round resets it, so a drop below the last value marks
            // the moment of a round.
            if (manager.timeCounter < last) rounds.Add(Longroad.Engine.Timing.Time.GameTime);
            last = manager.timeCounter;
        }
        Assert.Equal(2, rounds.Count);
        Assert.InRange(rounds[1] - rounds[0], 29.9f, 30.1f);
        Assert.InRange(rounds[0], 29.9f, 30.2f);
    }

    [Fact]
    public void TrafficCarFallingAFourthTimeGoesBackToThePool()
    {
        Start(tutorialDone: true);
        var car = Objects.FindAll<AICar>()[0];
        var safety = car.safety!;
        var index = safety.currentIndexCheckPoint;
        var spawn = Stage.GetCheckpointSpawnTransform(index)!.Position;
        // The first three falls put the car back at its checkpoint, driving and aimed at point 1,
        // with the death count at 1, 2 and 3.
        for (var fall = 1; fall <= 3; fall++)
        {
            Drop(car);
            Assert.True(car.SceneObject.ActiveSelf);
            Assert.Equal(fall, safety.deathCount);
            Assert.True(Vector3.Distance(spawn, car.Transform.Position) < 1f);
            Assert.Same(AICar.movingState, car.currentState);
            Assert.Equal(1, car.currentPointTargetIndex);
        }
        // Read just before the fourth fall, so the drop by one belongs to that fall alone.
        var before = AutoCarManager.Instance.carOnScreen;
        Drop(car);
        Assert.False(car.SceneObject.ActiveSelf);
        // The count is cleared on the way to the pool; a car reused with 3 on it would be taken
        // off at its next fall.
        Assert.Equal(0, safety.deathCount);
        Assert.Equal(before - 1, AutoCarManager.Instance.carOnScreen);
    }

    /// <summary>
    /// Puts the car far below the world and moving down; a single physics step is then enough for
    /// the fall to be handled.
    /// </summary>
    private void Drop(AICar car)
    {
        var body = car.carController!.Rigidbody!;
        body.SetPose(new Vector3(0, -400, 0), Quaternion.Identity);
        body.Velocity = new Vector3(0, -50, 0);
        StepPhysics(1);
    }

    [Fact]
    public void GarageAndShopCamerasTakeTurnsWithTheDrivingViews()
    {
        Start();
        var garage = Game.carGarage!;
        Assert.False(garage.ActiveSelf);
        Game.DisplayCarGargage();
        Assert.True(garage.ActiveSelf);
        Assert.False(Game.characterCamera!.SceneObject.ActiveSelf);
        Assert.False(Game.vehicleCamera!.SceneObject.ActiveSelf);
        // Both driving views are off here, so the garage has to supply the camera, or nothing
        // would be drawn.
        Assert.NotNull(Longroad.Engine.Rendering.Camera.Current);
        Game.HideCarGargage();
        Assert.False(garage.ActiveSelf);
        Assert.True(Game.characterCamera.SceneObject.ActiveSelf);

        // The same round trip again, now from the driver's seat: leaving the garage must bring
        // back the vehicle camera, not the walker's.
        Game.GetBackCurrentVehicle();
        Game.DisplayCarGargage();
        Game.HideCarGargage();
        Assert.True(Game.vehicleCamera.SceneObject.ActiveSelf);

        Game.DisplayCharacterPreview(true);
        Assert.True(Game.characterShopCamera!.SceneObject.ActiveSelf);
        Assert.False(Game.characterCamera.SceneObject.ActiveSelf);
        Game.DisplayCharacterPreview(false);
        Assert.False(Game.characterShopCamera.SceneObject.ActiveSelf);
        Assert.True(Game.characterCamera.SceneObject.ActiveSelf);
    }

    [Fact]
    public void LoadSceneLogsAndRemembersTheIndex()
    {
        Start();
        // Goes through the game manager rather than the host, because the log line and the
        // remembered index come from there.
        Game.LoadScene(DrivingScene.BuildIndex);
        Host.Step(2);
        // The index is static, so it can still be read after the load has replaced the scene. The
        // 1 in the log text below is the driving scene's build index.
        Assert.Equal(DrivingScene.BuildIndex, GameManager.CurrentSceneIndex);
        Assert.Contains(Infos, e => e.Contains("Load Scene: 1"));
        Assert.Empty(Errors);
    }
}
