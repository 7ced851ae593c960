/*
 * Plays the driving lesson from start to finish in the real driving scene, with key presses for
 * the controls. The test is one long sequence, because each step is reached only by ending the one
 * before: gas, let go, steering, let go, brake, the drive to the target and the closing card.
 * TutorialManager holds the state of the steps, and VehicleTouchControls shows which controls the
 * player can see at that moment.
 */
using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Guidance;
using Longroad.Game.Scenes;
using Longroad.Game.Tests.Drive;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Tests.Guidance;

/// <summary>The driving lesson taken from the options: one control at a time, letting go, the drive, the closing card.</summary>
public sealed class DrivingLessonTests : DriveTestBase
{
    private static TutorialManager Manager => TutorialManager.Instance;

    private void Hold(Key key, bool down)
    {
        if (down) Host.Input.PressKey(key);
        else Host.Input.ReleaseKey(key);
        // The keys move the pedals and the steering over a few frames, as they would a finger.
        Host.StepSeconds(0.4f);
    }

    [Fact]
    public void GasThenSteeringThenBrakeEachAfterLettingGoThenTheDriveAndTheClosingCard()
    {
        // With the first-run tutorial marked as finished before the scene loads, its panels stay
        // out of the way and the lesson can be started from the options.
        Engine.Storage.Preferences.SetInt(PrefKeys.FinishTutorial, 1);
        GameBoot.Register(new LaunchOptions());
        Host.LoadScene(DrivingScene.BuildIndex);
        Host.StepSeconds(1f);
        var hud = UIDashboardDisplay.Instance;
        hud.OptionPanelInit();
        Host.StepSeconds(0.5f);
        hud.StartDrivingLesson();
        Host.Step(2);
        Assert.True(Objects.FindFirst<GameManager>()!.isDriving);
        Assert.False(hud.IsOptionPanelOpen);

        // A panel comes up after a short wait, so the checks come 0.6 s after the step before.
        Host.StepSeconds(0.6f);
        Assert.True(Manager.gasButtonTutorialPanel!.ActiveSelf);
        Assert.True(VehicleTouchControls.Gas.Visible);
        // Only the control being taught is on screen.
        Assert.False(VehicleTouchControls.Brake.Visible || VehicleTouchControls.Left.Visible);

        Hold(Key.W, true);
        Assert.True(Manager.gasButtonTutorial);
        // Pressing the key finishes the gas step, but the lesson then waits for the key to come
        // up. Steering is not offered while the gas is still held.
        Assert.True(Manager.releaseButton && Manager.releaseButtonTutorial!.ActiveSelf);
        Hold(Key.W, false);
        Assert.False(Manager.releaseButton);
        Host.StepSeconds(0.6f);
        Assert.True(Manager.steeringButtonTutorialPanel!.ActiveSelf);
        Assert.True(VehicleTouchControls.Left.Visible && VehicleTouchControls.Right.Visible);
        Assert.False(VehicleTouchControls.Gas.Visible);

        Hold(Key.D, true);
        // Letting go is needed here as well: without it the brake step would not follow.
        Hold(Key.D, false);
        Host.StepSeconds(0.6f);
        Assert.True(Manager.steeringButtonTutorial);
        Assert.True(Manager.brakeButtonTutorialPanel!.ActiveSelf);

        // The brake step ends in the drive, not in another release step.
        Hold(Key.S, true);
        Assert.True(Manager.brakeButtonTutorial);
        Assert.False(Manager.releaseButton);
        Assert.True(Manager.drivingToTargetTutorial!.ActiveSelf);
        Assert.True(Manager.arrowDrivingTut!.SceneObject.ActiveSelf);
        Hold(Key.S, false);
        Assert.False(Manager.brakeButtonTutorialPanel.ActiveSelf);

        var vehicle = VehicleManager.ActivePlayerVehicle!;
        var target = Manager.targetTut!;
        // The vehicle is set down at the target, half a metre up, to test the arrival without
        // driving there. The lesson notices it in a later step, hence the wait.
        vehicle.Rigidbody!.SetPose(target.Position + Vector3.UnitY * 0.5f, target.Rotation);
        Assert.True(Host.StepUntil(() => Manager.completeTutorial!.ActiveSelf, 60), "arriving did not end the drive");
        Assert.True(Manager.completeTutorial!.ActiveSelf);
        Assert.False(Manager.arrowDrivingTut.SceneObject.ActiveSelf);

        Objects.FindFirst<DrivingLessonControls>()!.finishButton!.Click();
        Host.Step();
        Assert.False(Manager.IsDrivingLessonActive);
        // The lesson had hidden the controls it was not teaching, so ending it must bring them
        // back.
        Assert.True(VehicleTouchControls.Gas.Visible && VehicleTouchControls.Handbrake.Visible);
        Assert.Contains(Infos, l => l.Contains("driving lesson done", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }
}
