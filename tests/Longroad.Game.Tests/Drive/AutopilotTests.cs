/*
 * Drives the game world in the headless host with an autopilot at the controls and checks what it
 * achieves: the tutorial, the driving lesson, the pause menu, the repair garage, the mini-games
 * and recovery from falls. Start prepares options and preferences and loads the scene; the tests
 * then step frames until a condition holds or a frame budget runs out, counting 60 frames to the
 * second. Results are read from the game's shared managers, from the pilot and from static
 * counters. The static counters outlast a change of scene, whereas the pilot is replaced with its
 * driving world.
 */
using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Vehicles;
using Longroad.Game.Autopilot;
using Longroad.Game.Core;
using Longroad.Game.Scenes;
using Longroad.Game.Track;
using Longroad.Game.Vehicle.Safety;

namespace Longroad.Game.Tests.Drive;

public sealed class AutopilotTests : DriveTestBase
{
    /// <summary>Loads the driving world under the autopilot; <paramref name="gates"/> lets it leave for the mini-games at their gates.</summary>
    private AutopilotDriver Start(bool tutorialDone, bool gates = false)
    {
        var options = new LaunchOptions();
        // This option is what puts an autopilot into the scene; the lookup after the load depends
        // on it.
        options.Extra["autopilot"] = "true";
        GameBoot.Register(options);
        // Written before the load, because the scene decides at its start between the tutorial and
        // the ordinary game.
        if (tutorialDone) Preferences.SetInt(PrefKeys.FinishTutorial, 1);
        Host.LoadScene(DrivingScene.BuildIndex);
        Host.Step();
        var pilot = Objects.FindFirst<AutopilotDriver>()!;
        // With the gates off a long drive isn't broken by a mini-game scene, which would replace
        // the driving world and leave the caller holding an old pilot.
        pilot.gateVisit.enabled = gates;
        return pilot;
    }

    [Fact]
    public void FreshStartPlaysTheTutorialAndDrivesThroughCheckpoints()
    {
        var pilot = Start(tutorialDone: false);
        // Read the welcome, continue, walk to the parked vehicle and get in: well within half a minute.
        Assert.True(Host.StepUntil(() => GameManager.Instance.isDriving, 60 * 30), "the pilot never got in");
        Assert.Equal(0, pilot.Recalls);
        Assert.Equal(2, pilot.tutorial.Presses);
        Assert.Equal(1, pilot.Boardings);
        Assert.True(ExtraDataManager.Instance.IsFinishTutorial());
        // Taken after boarding, so the walk doesn't count. 300 units in a straight line over 60
        // seconds asks for an average of at least 5 a second.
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
    public void ThePilotTakesTheDrivingLessonFromTheOptionsStepByStepToItsClosingCard()
    {
        var pilot = Start(tutorialDone: true);
        // Brings the lesson forward to three seconds, which leaves nearly the whole budget of 60 *
        // 180 frames, three minutes, for its steps.
        pilot.lessonVisit.afterSeconds = 3f;
        var steps = new List<string>();
        // Keeps the text behind the marker, so a line ending in "Tutorial: release step" is stored
        // as "release step"; lines without the marker are skipped.
        void OnLine(string line, bool error)
        {
            var at = line.IndexOf("Tutorial: ", StringComparison.Ordinal);
            if (at >= 0) steps.Add(line[(at + "Tutorial: ".Length)..]);
        }
        Engine.Log.Written += OnLine;
        try
        {
            Assert.True(Host.StepUntil(() => steps.Contains("driving lesson done, the game starts over"), 60 * 180),
                "the lesson did not end: " + string.Join(", ", steps));
        }
        finally
        {
            // The log event is static, so the handler would go on collecting in later tests.
            // Removing it in the finally block covers a failed assertion as well.
            Engine.Log.Written -= OnLine;
        }
        // Comparing the whole list fixes the order and rules out extra or repeated steps. The
        // release step comes after the gas and the steering button, but not after the brake.
        Assert.Equal(["driving lesson begins", "Gas button step", "release step", "Steering button step", "release step",
            "Brake button step", "drive-to-target step", "closing panel", "driving lesson done, the game starts over"], steps);
    }

    [Fact]
    public void ThePilotVisitsThePauseMenuAndItsControlsScreenAndDrivesOn()
    {
        // A static setting, given before the scene loads so that the pilot starts with it.
        // Stepping 5.5 seconds then lands just after the visit begins and before the pilot closes
        // the menu.
        PauseMenuPilot.VisitSeconds = 5f;
        var pilot = Start(tutorialDone: true);
        Host.StepSeconds(5.5f);
        var menu = Longroad.Game.UI.PauseMenu.Current!;
        Assert.True(menu.IsOpen);
        // Scaled time stands still from here on while frames keep running, so the pilot's next
        // moves can't wait on scaled time. It gets 120 frames to open the controls and 240 more to
        // close the menu.
        Assert.Equal(0f, Engine.Timing.Time.TimeScale);
        Assert.True(Host.StepUntil(() => menu.controls!.IsOpen, 120));
        Assert.True(Host.StepUntil(() => !menu.IsOpen, 240));
        Assert.Equal(1, PauseMenuPilot.Visits);
        Assert.Equal(1f, Engine.Timing.Time.TimeScale);

        // A menu that comes up by itself, as on a focus loss, is resumed too.
        Host.SetFocus(false);
        Host.SetFocus(true);
        Assert.True(menu.IsOpen);
        Assert.True(Host.StepUntil(() => !menu.IsOpen, 300));
        // Read once the menu has closed, so the progress asserted below was made after resuming.
        var checkpoint = GameManager.Instance.currentCheckPointIndex;
        Host.StepSeconds(30f);
        Assert.True(GameManager.Instance.currentCheckPointIndex > checkpoint, "the pilot drives on after the menu");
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
        // Confirms the damage took hold; otherwise the wait for a repair below would have nothing
        // to trigger it.
        Assert.True(body.IsSmoking);
        pilot.crashDrillSeconds = 0f;
        // Waits on the count of finished repairs for up to two minutes; on failure the message
        // lists the autopilot's log lines, which show how far the visit came.
        Assert.True(Host.StepUntil(() => pilot.garageVisit.Repairs > 0, 60 * 120), "no repair: " + string.Join(" | ", Infos.Where(l => l.Contains("Autopilot"))));
        // Exactly zero: the repair has to take out the whole dent, not just enough of it to stop
        // the smoke.
        Assert.Equal(0f, body.CalculateDeformationLevel());
        Assert.False(body.IsSmoking);
        Assert.Equal(0, pilot.garageVisit.Abandoned);
        // Out of the garage and on along the road.
        var checkpoint = GameManager.Instance.currentCheckPointIndex;
        Assert.True(Host.StepUntil(() => GameManager.Instance.currentCheckPointIndex > checkpoint, 60 * 60), "did not carry on");
        // Checked at the next checkpoint rather than at the repair, because the visit still
        // includes the way out of the garage.
        Assert.Equal(GarageVisit.Phase.None, pilot.garageVisit.Current);
        Assert.Equal(0, pilot.Respawns);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AnUnlockedGlassBridgeGateIsWalkedIntoPlayedToItsWinAndLeftForTheRoad()
    {
        var pilot = Start(tutorialDone: true, gates: true);
        // Minus one means not read yet. The balance is taken once, in the first frame in which the
        // glass bridge counts as being played.
        var coins = -1;
        var walked = false;
        // Through the awarding station gate, the stop, the walk to the gate and Play in the chooser.
        Assert.True(Host.StepUntil(() =>
        {
            // The pilot is looked up in each frame because it can vanish during a scene change.
            // The result is latched, since the walking phase is over by the time the bridge scene
            // is active.
            if (Objects.FindFirst<AutopilotDriver>() is { } d && d.gateVisit.Current == MiniGameGateVisit.Phase.Walking && !GameManager.Instance.isDriving) walked = true;
            if (coins < 0 && MiniGameGateVisit.Playing == MiniGame.GlassBridge) coins = ExtraDataManager.Instance.GetCoin();
            // Build index 3 is the glass bridge scene.
            return Engine.Scene.Scenes.ActiveScene.BuildIndex == 3;
        }, 60 * 150), "never entered the glass bridge: " + string.Join(" | ", Infos.Where(l => l.Contains("Autopilot"))));
        Assert.True(walked, "the pilot did not get out and walk to the gate");
        Assert.True(ExtraDataManager.Instance.CheckUnlockMiniGame(MiniGame.GlassBridge));
        // The counter is static, so it can be read although the driving world that raised it is
        // gone.
        Assert.Equal(1, MiniGameGateVisit.Entered);

        // The bridge's own pilot wins and presses Home; the drive goes on in a fresh driving world.
        Assert.True(Host.StepUntil(() => Engine.Scene.Scenes.ActiveScene.BuildIndex == DrivingScene.BuildIndex, 60 * 120),
            "never left the glass bridge: " + string.Join(" | ", Infos.Where(l => l.Contains("Autopilot"))));
        Assert.True(Host.StepUntil(() => GameManager.Instance.isDriving, 60 * 30), "did not get on again");
        Assert.Equal(1, MiniGameGateVisit.Returned);
        Assert.Equal(MiniGame.None, MiniGameGateVisit.Playing);
        // A lower bound rather than an exact sum, which leaves room for coins picked up on top of
        // the 200.
        Assert.True(ExtraDataManager.Instance.GetCoin() >= coins + 200, $"coins {ExtraDataManager.Instance.GetCoin()}, before the bridge {coins}");
        Assert.Single(Infos, l => l.Contains("glass bridge won; back to the road"));
        var checkpoint = GameManager.Instance.currentCheckPointIndex;
        Assert.True(Host.StepUntil(() => GameManager.Instance.currentCheckPointIndex > checkpoint, 60 * 60), "did not drive on");
        // Once per kind: the same gate is not entered again.
        Assert.Equal(1, MiniGameGateVisit.Entered);
        // The driving scene was loaded afresh, so the pilot that Start returned is no longer the
        // one at the wheel.
        Assert.NotSame(pilot, Objects.FindFirst<AutopilotDriver>());
        Assert.Empty(Errors);
    }

    [Fact]
    public void DoReMiIsEnteredFromItsGateAfterTheBridgeWonOnceAndLeftForTheRoad()
    {
        // The returned pilot is not kept: it would be out of date after the first mini-game.
        Start(tutorialDone: true, gates: true);
        var sawDoReMi = false;
        Assert.True(Host.StepUntil(() =>
        {
            // Build index 4 is Do-Re-Mi. It has to be noted on the way, because the wait ends back
            // in the driving world.
            if (Engine.Scene.Scenes.ActiveScene.BuildIndex == 4) sawDoReMi = true;
            // Two returns, the glass bridge first and Do-Re-Mi second, within 400 seconds of
            // frames.
            return MiniGameGateVisit.Returned == 2;
        }, 60 * 400), "not back from both: " + string.Join(" | ", Infos.Where(l => l.Contains("Autopilot"))));
        Assert.True(sawDoReMi);
        Assert.True(ExtraDataManager.Instance.CheckUnlockMiniGame(MiniGame.Doremi));
        // One win, one press of Home (the win screen stays up while the drive loads).
        Assert.Single(Infos, l => l.Contains("Do-Re-Mi won"));
        Assert.Contains(Infos, l => l.Contains("Do-Re-Mi won 1 level(s); back to the road"));
        Assert.True(Host.StepUntil(() => GameManager.Instance.isDriving, 60 * 30), "did not get on again");
        var checkpoint = GameManager.Instance.currentCheckPointIndex;
        Assert.True(Host.StepUntil(() => GameManager.Instance.currentCheckPointIndex > checkpoint, 60 * 60), "did not drive on");
        Assert.Equal(2, MiniGameGateVisit.Entered);
        Assert.Empty(Errors);
    }

    [Fact]
    public void WalksToTheParkedVehicleAndGetsOn()
    {
        var pilot = Start(tutorialDone: true);
        var parked = GameManager.Instance.currentVehicle!;
        var walker = GameManager.Instance.player!;
        // Vector3 is a value, so this stays the starting point while the walker moves on.
        var from = walker.Transform.Position;
        Assert.True(Host.StepUntil(() => GameManager.Instance.isDriving, 60 * 20), "never got on");
        Assert.Equal(0, pilot.Recalls);
        Assert.Equal(1, pilot.Boardings);
        Assert.Same(parked, VehicleManager.ActivePlayerVehicle);
        // Boarding leaves the car under ordinary player control and not flagged as externally
        // driven, even with the pilot at the wheel.
        Assert.True(parked.canControl);
        Assert.False(parked.externalController);
        // It walked there: the walker moved on its own legs before boarding.
        Assert.True(Vector3.Distance(from, walker.Transform.Position) > 1f);
        Host.StepSeconds(10f);
        Assert.True(parked.ForwardSpeed > 5f);
    }

    [Fact]
    public void WatchesOnlyTheTrafficThatIsAboutHoweverLongItDrives()
    {
        // The look round for traffic runs every few frames; it once kept every car it had ever seen, so
        // the frame cost grew with the distance driven.
        var pilot = Start(tutorialDone: true);
        Assert.True(Host.StepUntil(() => GameManager.Instance.isDriving, 60 * 20), "never got on");
        Host.StepSeconds(40f);
        // Counts cars that are switched off as well, which gives the total that exist. A watch
        // list longer than this would hold repeats or cars already gone, while the lower bound of
        // one shows that it watches at all.
        var cars = Objects.Count<World.Traffic.AICar>(includeInactive: true);
        Assert.True(cars > 0, "no traffic to watch");
        Assert.InRange(pilot.WatchedTrafficCount, 1, cars);
    }

    [Fact]
    public void TheWorldMovesBackUnderTheDriveWithoutAJoltAndThePilotDrivesOn()
    {
        // The origin follows the camera every 150 m here (every few kilometres in play), so one short drive
        // crosses many moves: the road, the traffic, the safety's remembered pose (taken every two seconds) and
        // the pieces laid after a move must all agree with the car.
        var pilot = Start(tutorialDone: true);
        // Set before the drive begins, so that even the first stretch runs with the short limit.
        WorldOrigin.ShiftBeyond = 150f;
        Assert.True(Host.StepUntil(() => GameManager.Instance.isDriving, 60 * 20), "never got on");
        var vehicle = VehicleManager.ActivePlayerVehicle!;
        var safety = vehicle.GetComponent<VehicleSafety>()!;
        var startCheckpoint = ExtraDataManager.Instance.GetCheckpoint();
        var worstMove = 0.0;
        var worstRemembered = 0f;
        // Tracked in unmoved coordinates: a shift of the origin cancels out, and what remains
        // between two frames is real motion.
        var last = Unshifted(vehicle.Transform.Position);
        // 3600 frames, one minute of driving.
        for (var frame = 0; frame < 60 * 60; frame++)
        {
            Host.Step();
            var now = Unshifted(vehicle.Transform.Position);
            worstMove = Math.Max(worstMove, Distance(now, last));
            last = now;
            // A zero position means that no pose has been remembered yet. One left behind by a
            // shift would be off by about 150 units at once, well over the limit of 100 checked at
            // the end.
            if (safety.past10sPosition != Vector3.Zero)
                worstRemembered = MathF.Max(worstRemembered, Vector3.Distance(safety.past10sPosition, vehicle.Transform.Position));
            // The shift limit of 150 plus a margin of 10, tested for X and Z separately; height is
            // left out.
            Assert.True(MathF.Abs(Camera.Main!.Transform.Position.X) < 160f && MathF.Abs(Camera.Main.Transform.Position.Z) < 160f,
                $"camera at {Camera.Main.Transform.Position} after {WorldOrigin.ShiftCount} moves");
        }
        // With fewer moves the checks on jolts and remembered poses would have seen too few shifts
        // to mean much.
        Assert.True(WorldOrigin.ShiftCount >= 3, $"only {WorldOrigin.ShiftCount} moves");
        Assert.True(ExtraDataManager.Instance.GetCheckpoint() >= startCheckpoint + 3, $"saved checkpoint {ExtraDataManager.Instance.GetCheckpoint()}");
        Assert.Equal(0, pilot.Respawns);
        Assert.Equal(0, pilot.Unstucks);
        // At 60 frames a second nothing on this road covers a metre in a frame: a move seen as motion would.
        Assert.InRange(worstMove, 0.0, 1.0);
        Assert.InRange(worstRemembered, 0f, 100f);
        Assert.True(GameManager.Instance.isDriving);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Turns a position in the shifted world into one that doesn't depend on the shifts. A car at
    /// 10 with an offset of 150 is at 160; after another move by 150 it stands at -140 with an
    /// offset of 300, which is 160 again.
    /// </summary>
    private static (double X, double Y, double Z) Unshifted(Vector3 p)
    {
        var o = WorldOrigin.Offset;
        return (p.X + o.X, p.Y + o.Y, p.Z + o.Z);
    }

    /// <summary>
    /// Plain straight-line distance, written out because Vector3 works in single precision and
    /// these coordinates are doubles.
    /// </summary>
    private static double Distance((double X, double Y, double Z) a, (double X, double Y, double Z) b) =>
        Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y) + (a.Z - b.Z) * (a.Z - b.Z));

    [Fact]
    public void RecoversFromAFallAndFromBeingStuckOffTheRoad()
    {
        var pilot = Start(tutorialDone: false);
        Assert.True(Host.StepUntil(() => GameManager.Instance.isDriving, 60 * 30), "the pilot never got in");
        Host.StepSeconds(5f);
        var vehicle = VehicleManager.ActivePlayerVehicle!;

        // Far below the road and already falling fast, so the fall is noticed within the three
        // seconds allowed.
        vehicle.Rigidbody!.SetPose(new Vector3(0, -300, 0), Quaternion.Identity);
        vehicle.Rigidbody.Velocity = new Vector3(0, -60, 0);
        Assert.True(Host.StepUntil(() => pilot.Respawns == 1, 60 * 3), "no respawn after the fall");
        Assert.True(vehicle.SceneObject.ActiveSelf);
        // Looked up after the respawn, with the checkpoint index that is current then.
        var spawn = StageManager.Instance!.GetCheckpointSpawnTransform(GameManager.Instance.currentCheckPointIndex)!;
        Assert.True(Vector3.Distance(spawn.Position, vehicle.Transform.Position) < 2f);

        // Boxed in far from the road: the stuck signal or the off-road check brings the unstuck booster.
        Host.StepSeconds(3f);
        var wall = new SceneObject("Pen");
        // 60 units to the side of the car. The box is 1 high with its centre half a unit lower, so
        // its top lies level with this point, and the car is set down 0.6 above it on a patch of 6
        // by 8.
        var pen = vehicle.Transform.Position + new Vector3(60, 0, 0);
        wall.Transform.Position = pen + new Vector3(0, -0.5f, 0);
        wall.AddComponent<Longroad.Engine.Physics.BoxCollider>().Size = new Vector3(6, 1, 8);
        vehicle.Rigidbody.SetPose(pen + Vector3.UnitY * 0.6f, vehicle.Transform.Rotation);
        vehicle.Rigidbody.Velocity = Vector3.Zero;
        // At least one rather than exactly one, as getting out may take several attempts; the
        // speed check afterwards shows that the car really drives again.
        Assert.True(Host.StepUntil(() => pilot.Unstucks >= 1, 60 * 15), "never unstuck");
        Host.StepSeconds(20f);
        Assert.True(vehicle.ForwardSpeed > 5f, $"speed {vehicle.ForwardSpeed}");
    }
}
