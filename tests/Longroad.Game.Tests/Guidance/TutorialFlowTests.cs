/*
 * Plays the first-run tutorial in the driving scene and checks its panels, their waiting times and
 * what counts as finishing it. StartFirstRun boots the game and loads the scene, Tap works the
 * keys, and WalkBesideTheVehicle puts the player where the get-on step appears. The tests then
 * read the state from TutorialManager and the scene's objects. Time passes only as the host steps,
 * so each wait is checked from both sides of its limit.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Game.Core;
using Longroad.Game.Guidance;
using Longroad.Game.Scenes;
using Longroad.Game.Tests.Drive;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Tests.Guidance;

/// <summary>The first-run lesson in the driving scene, played with the keyboard: its steps, their timing, getting in.</summary>
public sealed class TutorialFlowTests : DriveTestBase
{
    private static TutorialManager Manager => TutorialManager.Instance;
    /// <summary>
    /// Looked up anew at each use, inactive objects included, because the tutorial's panels are
    /// hidden for part of the time.
    /// </summary>
    private static TutorialControls Controls => Objects.FindFirst<TutorialControls>(includeInactive: true)!;
    // Found rather than through its Instance, which would register it where the game itself may not have yet.
    private static GameManager Game => Objects.FindFirst<GameManager>()!;

    private void StartFirstRun()
    {
        GameBoot.Register(new LaunchOptions());
        Host.LoadScene(DrivingScene.BuildIndex);
    }

    /// <summary>
    /// The press and the release get a step each, so the game sees both and the next tap counts as
    /// a new press.
    /// </summary>
    private void Tap(Key key)
    {
        Host.Input.PressKey(key);
        Host.Step();
        Host.Input.ReleaseKey(key);
        Host.Step();
    }

    private void WalkBesideTheVehicle()
    {
        var car = Game.currentVehicle!;
        // The spot is 2.5 m to the vehicle's left and a little above its height. Teleporting there
        // uses no walking keys, so the joystick step is not finished by the way.
        Game.player!.Teleport(car.Transform.Position - car.Transform.Right * 2.5f + Vector3.UnitY * 0.1f, Game.player.Transform.Rotation);
        Assert.True(Host.StepUntil(() => Manager.getOnButtonTutorialPanel!.ActiveSelf, 60), "no get-on step beside the vehicle");
    }

    [Fact]
    public void EachPanelWaitsHalfASecondOfGameTimeAndThePointerASecondOfRealTime()
    {
        StartFirstRun();
        // The checks at 0.4 s and at 0.7 s lie on either side of the half second.
        Host.StepSeconds(0.4f);
        Assert.False(Manager.welcomeToGame!.ActiveSelf);
        Assert.False(UIDashboardDisplay.HaveInstance);
        Host.StepSeconds(0.3f);
        Assert.True(Manager.welcomeToGame.ActiveSelf);

        // Enter first completes the text, then continues.
        Tap(Key.Enter);
        Assert.True(Controls.continueButton!.SceneObject.ActiveInHierarchy);
        Tap(Key.Enter);
        Assert.False(Manager.welcomeToGame.ActiveSelf);
        // The wait starts afresh when the welcome panel closes: nothing at 0.4 s, the next panel
        // by 0.6 s.
        Host.StepSeconds(0.4f);
        Assert.False(Manager.IsJoystickStepShown);
        Host.StepSeconds(0.2f);
        Assert.True(Manager.IsJoystickStepShown);
        Assert.True(Manager.joystick!.ActiveSelf);
        Assert.Contains("W A S D", Controls.joystickText!.Text, StringComparison.Ordinal);

        // The pointer follows in real time: a stopped game still gets it.
        Time.TimeScale = 0f;
        // The joystick step may have been up for 0.1 s already, so this makes at most 0.9 s, still
        // short of a second. The next 0.3 s takes it past.
        Host.StepSeconds(0.8f);
        Assert.False(Game.player!.tutorialArrow!.ActiveSelf);
        Host.StepSeconds(0.3f);
        Assert.True(Game.player.tutorialArrow.ActiveSelf);
        // Game time has to run again before the walking part, which moves the player and waits on
        // it.
        Time.TimeScale = 1f;

        // Walking ends the step; walking again later does not run it twice.
        Host.Input.PressKey(Key.W);
        Host.Step(2);
        Assert.True(Manager.joystickTutorial);
        Assert.False(Manager.tutorialPanel!.ActiveSelf);
        // The key stays down after the step has ended, so a step that ran again on further walking
        // would log a second line.
        Host.StepSeconds(0.6f);
        Host.Input.ReleaseKey(Key.W);
        Assert.False(Manager.joystickTutorialPanel!.ActiveSelf);
        Assert.Single(Infos, l => l.Contains("joystick step done", StringComparison.Ordinal));

        WalkBesideTheVehicle();
        Assert.Contains("X", Controls.getOnText!.Text, StringComparison.Ordinal);
        Tap(Key.X);
        Host.Step(2);
        Assert.True(Game.isDriving);
        Assert.False(Game.player.SceneObject.ActiveSelf);
        Assert.True(ExtraDataManager.Instance.IsFinishTutorial());
        Assert.True(UIDashboardDisplay.HaveInstance);
        // Getting in also has to clear the pointer, which was still showing from the joystick
        // step.
        Assert.False(Game.player.tutorialArrow.ActiveSelf);
        Assert.True(Manager.CheckFinishTutorial());
        Assert.Empty(Errors);
    }

    [Fact]
    public void ReachingTheVehicleBeforeWalkingWithTheStickStillAsksToGetInAndGettingInCountsOnce()
    {
        StartFirstRun();
        // The welcome panel is up by now and is left unanswered, so the vehicle is reached with
        // the joystick step still undone.
        Host.StepSeconds(1f);
        WalkBesideTheVehicle();
        Assert.False(Manager.joystickTutorial);
        Assert.True(Manager.tutorialPanel!.ActiveSelf);

        Controls.getInButton!.Click();
        // The click has already finished the step. Calling the finish again by hand must add
        // nothing, which the single log line below proves.
        Manager.FinishGetOnVehicleTutorial();
        Host.Step(2);
        Assert.True(Game.isDriving);
        Assert.Single(Infos, l => l.Contains("Tutorial: finished", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AFinishedTutorialShowsNoPanelAndStartsWithEveryStepDone()
    {
        // Has to be stored before the game starts, so that the scene finds the tutorial already
        // done when it loads.
        Engine.Storage.Preferences.SetInt(PrefKeys.FinishTutorial, 1);
        StartFirstRun();
        Host.StepSeconds(1f);
        Assert.True(Manager.getOnButtonTutorial && Manager.CheckFinishTutorial());
        Assert.False(Manager.welcomeToGame!.ActiveInHierarchy);
        Assert.False(UI.UIManager.Instance!.tutorialPanel!.ActiveSelf);
        // With no tutorial to wait for, the dashboard is open from the start, whereas a first run
        // has none at this point.
        Assert.True(UI.UIManager.Instance.IsOpened<UIDashboardDisplay>());
    }
}
