/*
 * Boots the driving scene in the test host, plays it through simulated keys, pad and window focus,
 * and checks how the pause menu, controls screen, HUD and world react. Tests that need the world
 * call StartDrive first, because the menu, the HUD and the walking figure are looked up in the
 * loaded scene. The Tap helpers press and release over separate frames, and longer waits go
 * through Host.Step and Host.StepSeconds. Time scale, audio pause, UI focus, preferences and
 * control bindings are static state shared with the game, so the order of steps inside a test
 * matters.
 */
using System.Numerics;
using Longroad.Engine.Audio;
using Longroad.Engine.Characters;
using Longroad.Engine.Hosting;
using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;
using Longroad.Game.Scenes;
using Longroad.Game.Tests.Drive;
using Longroad.Game.UI;
using Longroad.Game.Vehicle.Hud;
using Longroad.Game.Vehicle.Input;

namespace Longroad.Game.Tests.Screens;

/// <summary>The desktop conventions in the driving world: the pause menu, the controls screen, the pad.</summary>
public sealed class PauseMenuTests : DriveTestBase
{
    /// <summary>
    /// Read afresh on each use, so it follows whichever menu is current. It is only valid once the
    /// scene has made one; before that the null is passed on and the caller fails.
    /// </summary>
    private static PauseMenu Menu => PauseMenu.Current!;

    private void StartDrive()
    {
        // Registration has to precede LoadScene, which picks the scene by its build index.
        GameBoot.Register(new LaunchOptions());
        Host.LoadScene(DrivingScene.BuildIndex);
        // The tutorial goes before the first frames are stepped, so the settling second below
        // already runs without it.
        Guidance.TutorialKit.RemoveTutorial();
        Host.StepSeconds(1f);
    }

    private void Tap(Key key)
    {
        // Press and release each get a frame of their own. Released before the step, the key might
        // never be seen as down. A tap therefore costs two frames, and reactions to the release
        // have also had their frame on return.
        Host.Input.PressKey(key);
        Host.Step();
        Host.Input.ReleaseKey(key);
        Host.Step();
    }

    private void Tap(GamepadButton button)
    {
        // Same two-frame rhythm as the key version, for a pad button; the pad must have been
        // connected beforehand.
        Host.Input.PressGamepadButton(button);
        Host.Step();
        Host.Input.ReleaseGamepadButton(button);
        Host.Step();
    }

    [Fact]
    public void LosingTheFocusStopsTimeAndSoundUntilThePlayerResumes()
    {
        StartDrive();
        var walker = Objects.FindFirst<CharacterMotor>()!;
        // The figure is set walking before the focus goes. If it stood still anyway, an unchanged
        // position later would prove nothing about time having stopped.
        Host.Input.PressKey(Key.W);
        Host.Step(5);
        Host.SetFocus(false);
        Host.Step();
        Assert.True(Menu.IsOpen);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        // Sampled after the frame in which the pause took hold. A further second of host frames
        // must then leave both values exactly equal, with no tolerance.
        var where = walker.Transform.Position;
        var gameTime = Time.GameTime;
        Host.StepSeconds(1f);
        Assert.Equal(where, walker.Transform.Position);
        Assert.Equal(gameTime, Time.GameTime);

        // Coming back leaves the menu up: the player resumes when ready.
        Host.SetFocus(true);
        // Let go while the menu is still up, so the figure does not walk on when time resumes.
        Host.Input.ReleaseKey(Key.W);
        Host.Step();
        Assert.True(Menu.IsOpen);
        Tap(Key.Escape);
        Assert.False(Menu.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Two things want to control the time scale here: the HUD's countdown, which normally ends by
    /// letting the world run, and the pause menu. The menu must win until Resume is called.
    /// </summary>
    [Fact]
    public void TheOptionsCountdownEndingBehindTheMenuLeavesTheWorldStillUntilResume()
    {
        StartDrive();
        var hud = Objects.FindFirst<UIDashboardDisplay>()!;
        hud.CallVehicleBack();
        Host.StepSeconds(0.5f);
        Assert.True(Longroad.Game.Core.GameManager.Instance.isDriving);
        hud.OptionPanelInit();
        Host.StepSeconds(0.5f);
        // Closing the panel starts the countdown shown by continuePanel. It is still up after one
        // second and gone after the three further seconds below, so the focus change falls in the
        // middle of it.
        hud.ContinueAndClose();
        Host.StepSeconds(1f);
        Assert.True(hud.continuePanel!.ActiveSelf);

        // The window loses the focus mid-countdown; the countdown ends behind the menu.
        Host.SetFocus(false);
        // No frame runs between losing and regaining the focus. The menu has to catch the change
        // itself; a look at the current focus once per frame would miss it.
        Host.SetFocus(true);
        Host.StepSeconds(3f);
        // The panel being gone shows that the countdown did finish although the time scale was
        // zero, so the checks below cover the moment after its end and not a countdown that merely
        // froze.
        Assert.False(hud.continuePanel.ActiveSelf);
        Assert.True(Menu.IsOpen);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        var car = VehicleManager.ActivePlayerVehicle!.Transform.Position;
        Host.StepSeconds(1f);
        Assert.Equal(car, VehicleManager.ActivePlayerVehicle!.Transform.Position);

        Menu.Resume();
        // Checked without a step in between: Resume has to restore both time and sound before it
        // returns.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
    }

    /// <summary>
    /// One Escape does one thing. With the options panel up it closes the panel and must not also
    /// open the pause menu in the same tap; only the next Escape does that.
    /// </summary>
    [Fact]
    public void EscapeClosesTheTopPanelFirstThenOpensAndClosesThePauseMenu()
    {
        StartDrive();
        var hud = Objects.FindFirst<UIDashboardDisplay>()!;
        hud.OptionPanelInit();
        Host.StepSeconds(0.5f);
        Tap(Key.Escape);
        Assert.False(hud.IsOptionPanelOpen);
        Assert.False(Menu.IsOpen);
        Host.Step();

        Tap(Key.Escape);
        Assert.True(Menu.IsOpen);
        // The menu opens with Resume focused, so a confirm press straight after opening leads back
        // to the game.
        Assert.Same(Menu.resumeButton, UiNavigation.Focused);
        Assert.True(UiNavigation.FocusVisible, "opened from the keyboard, the menu shows its focus");
        // Options hands over to the HUD's panel; Controls opens over the menu and Escape comes back from it.
        Menu.OpenControls();
        Host.Step();
        Assert.True(Menu.controls!.IsOpen);
        Tap(Key.Escape);
        Assert.False(Menu.controls.IsOpen);
        Assert.True(Menu.IsOpen);
        Menu.optionsButton!.Click();
        // The options button closes the menu and opens the HUD's panel; the half second gives that
        // handover time to finish before both sides are checked.
        Host.StepSeconds(0.5f);
        Assert.False(Menu.IsOpen);
        Assert.True(hud.IsOptionPanelOpen);
        Assert.Empty(Errors);
    }

    [Fact]
    public void QuitToDesktopGoesThroughTheQuitMoment()
    {
        StartDrive();
        Tap(Key.Escape);
        Menu.quitButton!.Click();
        // The click only raises a request that the test can read; the process carries on.
        Assert.True(App.QuitRequested);
    }

    [Fact]
    public void TheGamepadAloneDrivesThePauseMenuAndTheControlsScreen()
    {
        StartDrive();
        Host.Input.ConnectGamepad();
        // One frame with the pad connected before its first press.
        Host.Step();
        Tap(GamepadButton.Start);
        Assert.True(Menu.IsOpen);
        Assert.Same(Menu.resumeButton, UiNavigation.Focused);
        Tap(GamepadButton.DpadDown);
        Assert.Same(Menu.optionsButton, UiNavigation.Focused);
        // Negative Y is stick down. One frame of deflection must move the focus by exactly one
        // row, from Options to Controls, and centring it for a frame ends the push before the next
        // input.
        Host.Input.LeftStick = new Vector2(0f, -1f);
        Host.Step();
        Host.Input.LeftStick = Vector2.Zero;
        Host.Step();
        Assert.Same(Menu.controlsButton, UiNavigation.Focused);
        Assert.True(UiNavigation.FocusVisible);
        Tap(GamepadButton.South);
        var controls = Menu.controls!;
        Assert.True(controls.IsOpen);
        Assert.Same(controls.backButton, UiNavigation.Focused);

        // Up to the jump row's pad cell, press it, then the new button.
        var jumpRow = ControlBindings.All.ToList().IndexOf(ControlBindings.Jump);
        // Rows on the screen follow the order of ControlBindings.All, so the index of a control
        // there also finds its cell in padCells and keyCells.
        var target = controls.padCells[jumpRow]!;
        // At most 20 taps. If the target is never reached the loop ends and the assertion after it
        // fails, where an open loop would hang.
        for (var i = 0; i < 20 && UiNavigation.Focused != target; i++)
        {
            var at = UiNavigation.Focused!.Rect.ScreenCenter;
            var want = target.Rect.ScreenCenter;
            // Steers by screen position, so the test does not depend on the number of rows. Y
            // grows downwards and is settled first: from Y 600 to a target at Y 300 the gap
            // exceeds 5 and the tap is DpadUp. Once the two are within 5 of each other, the same
            // row, X decides between left and right.
            Tap(MathF.Abs(want.Y - at.Y) > 5f ? (want.Y < at.Y ? GamepadButton.DpadUp : GamepadButton.DpadDown)
                : (want.X < at.X ? GamepadButton.DpadLeft : GamepadButton.DpadRight));
        }
        Assert.Same(target, UiNavigation.Focused);
        Tap(GamepadButton.South);
        // WaitingRow holds the row that is waiting for a new key or button, and -1 when none is.
        Assert.Equal(jumpRow, controls.WaitingRow);
        Tap(GamepadButton.RightShoulder);
        Assert.Equal(-1, controls.WaitingRow);
        Assert.Equal(GamepadButton.RightShoulder, ControlBindings.ButtonOf(ControlBindings.Jump));

        // East is the way back, one level per press: first from the controls screen to the menu,
        // then from the menu to the game.
        Tap(GamepadButton.East);
        Assert.False(controls.IsOpen);
        Tap(GamepadButton.East);
        Assert.False(Menu.IsOpen);
        Assert.Equal(1f, Time.TimeScale);

        // The figure jumps on the new button.
        var walker = Objects.FindFirst<CharacterMotor>()!;
        var jumped = false;
        walker.Jumped += () => jumped = true;
        // A jump needs ground under the figure, so the test waits up to 300 frames for it and
        // fails here, not at the jump, if it never lands.
        Assert.True(Host.StepUntil(() => walker.IsGrounded, 300), "the figure stands on the ground");
        Host.Input.PressGamepadButton(GamepadButton.RightShoulder);
        Host.Step(3);
        Host.Input.ReleaseGamepadButton(GamepadButton.RightShoulder);
        Host.StepSeconds(0.3f);
        Assert.True(jumped);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AKeyRebindingDrivesAtOnceAndSurvivesARelaunch()
    {
        StartDrive();
        Tap(Key.Escape);
        Menu.OpenControls();
        Host.Step();
        var controls = Menu.controls!;
        var forward = ControlBindings.All.ToList().IndexOf(ControlBindings.Forward);
        // Escape while a row waits only ends the wait; an arrow is an answer, not a move of the focus.
        controls.keyCells[forward].Click();
        Host.Step();
        // While a cell waits, Escape is taken as cancel: the wait ends, the screen stays open and
        // Forward keeps W.
        Tap(Key.Escape);
        Assert.True(controls.IsOpen);
        Assert.Equal(-1, controls.WaitingRow);
        Assert.Equal(Key.W, ControlBindings.KeyOf(ControlBindings.Forward));
        controls.keyCells[forward].Click();
        Host.Step();
        // The focus is remembered because the up arrow normally moves it. Staying on the same cell
        // shows that the waiting row consumed the key.
        var focused = UiNavigation.Focused;
        Tap(Key.UpArrow);
        Assert.Equal(Key.UpArrow, ControlBindings.KeyOf(ControlBindings.Forward));
        Assert.Same(focused, UiNavigation.Focused);

        controls.keyCells[forward].Click();
        Host.Step();
        Tap(Key.I);
        Assert.Equal(Key.I, ControlBindings.KeyOf(ControlBindings.Forward));
        Assert.Equal("I", controls.keyCells[forward].GetComponentInChildren<UiText>()!.Text);
        // The first Escape closes the controls screen, the second the pause menu.
        Tap(Key.Escape);
        Tap(Key.Escape);
        Assert.False(Menu.IsOpen);

        var walker = Objects.FindFirst<CharacterMotor>()!;
        var start = walker.Transform.Position;
        Host.Input.PressKey(Key.I);
        Host.StepSeconds(1f);
        Host.Input.ReleaseKey(Key.I);
        var walked = walker.Transform.Position - start;
        // Only X and Z count, so a drop or a slope cannot pass for walking: a move of (0, 3, 1)
        // has length 1 and fails.
        Assert.True(new Vector2(walked.X, walked.Z).Length() > 2f, $"walked {walked}");
        // Forward is one binding with two users, the walking figure and the car's throttle, so
        // rebinding it must reach both.
        Assert.Equal(Key.I, VehicleDeviceInput.ThrottleKey);

        // A relaunch: only the settings file carries over.
        Preferences.Save();
        Preferences.Reset();
        VehicleDeviceInput.ThrottleKey = Key.W;
        ControlBindings.Apply();
        Assert.Equal(Key.I, ControlBindings.KeyOf(ControlBindings.Forward));
        Assert.Equal(Key.I, VehicleDeviceInput.ThrottleKey);

        // The reset has to reach the live throttle key as well; the test does not call Apply
        // again.
        controls.ResetToDefaults();
        Assert.Equal(Key.W, ControlBindings.KeyOf(ControlBindings.Forward));
        Assert.Equal(Key.W, VehicleDeviceInput.ThrottleKey);
    }

    [Fact]
    public void OnFootThePadWalksLooksAndCallsNothingWhileAMenuIsUp()
    {
        StartDrive();
        Host.Input.ConnectGamepad();
        var walker = Objects.FindFirst<CharacterMotor>()!;
        Assert.True(Host.StepUntil(() => walker.IsGrounded, 300));
        var start = walker.Transform.Position;
        var yaw = walker.Transform.Rotation;
        // Positive Y walks forward. Both sticks are held together for the second, so walking and
        // looking happen at the same time.
        Host.Input.LeftStick = new Vector2(0f, 1f);
        Host.Input.RightStick = new Vector2(1f, 0f);
        Host.StepSeconds(1f);
        Host.Input.LeftStick = Vector2.Zero;
        Host.Input.RightStick = Vector2.Zero;
        var walked = walker.Transform.Position - start;
        Assert.True(new Vector2(walked.X, walked.Z).Length() > 2f, $"walked {walked}");

        // South in the pause menu presses Resume; it is no jump once the game runs again.
        var jumped = false;
        walker.Jumped += () => jumped = true;
        // Half a second with the sticks centred before the menu opens. The handler is already
        // attached, so a jump from here on is caught.
        Host.StepSeconds(0.5f);
        Tap(GamepadButton.Start);
        // South is both the confirm button in menus and the default jump button. The press that
        // resumes the game must not carry over into it.
        Tap(GamepadButton.South);
        Assert.False(Menu.IsOpen);
        Host.StepSeconds(0.5f);
        Assert.False(jumped);
    }

    /// <summary>
    /// Rebinding a key that another control already uses swaps the two, provided both can act at
    /// the same time. The test follows that on the keyboard and the pad, then drives and records to
    /// show that the new bindings really work.
    /// </summary>
    [Fact]
    public void TheRecordKeyIsOnTheControlsListAndAKeyTakenFromItIsNeverTwoThingsAtOnce()
    {
        StartDrive();
        var hud = Objects.FindFirst<UIDashboardDisplay>()!;
        hud.CallVehicleBack();
        Host.StepSeconds(0.5f);
        Assert.True(Longroad.Game.Core.GameManager.Instance.isDriving);
        var recorder = Vehicle.Replay.DriveRecordControl.Instance;
        Host.Input.ConnectGamepad();

        Tap(Key.Escape);
        Menu.OpenControls();
        Host.Step();
        var controls = Menu.controls!;
        var rows = ControlBindings.All.ToList();
        var record = rows.IndexOf(ControlBindings.Record);
        Assert.Equal("R", controls.keyCells[record].GetComponentInChildren<UiText>()!.Text);
        Assert.Equal("Right stick press", controls.padCells[record]!.GetComponentInChildren<UiText>()!.Text);

        // R given to the throttle: the recorder takes the throttle's old key rather than sharing R.
        controls.keyCells[rows.IndexOf(ControlBindings.Forward)].Click();
        Host.Step();
        Tap(Key.R);
        Assert.Equal(Key.R, ControlBindings.KeyOf(ControlBindings.Forward));
        Assert.Equal(Key.W, ControlBindings.KeyOf(ControlBindings.Record));
        Assert.Equal("W", controls.keyCells[record].GetComponentInChildren<UiText>()!.Text);
        // The pad's right stick press given to the handbrake: the recorder takes the handbrake's A.
        controls.padCells[rows.IndexOf(ControlBindings.Handbrake)]!.Click();
        Host.Step();
        Tap(GamepadButton.RightStickPress);
        Assert.Equal(GamepadButton.RightStickPress, ControlBindings.ButtonOf(ControlBindings.Handbrake));
        Assert.Equal(GamepadButton.South, ControlBindings.ButtonOf(ControlBindings.Record));
        // Controls that never act together may share: the jump keeps Space and A on foot.
        Assert.Equal(Key.Space, ControlBindings.KeyOf(ControlBindings.Jump));
        Assert.Equal(GamepadButton.South, ControlBindings.ButtonOf(ControlBindings.Jump));
        // Record moves on to K, a third key, so the drive below can tell R as throttle from K as
        // recorder.
        controls.keyCells[record].Click();
        Host.Step();
        Tap(Key.K);
        Assert.Equal(Key.K, ControlBindings.KeyOf(ControlBindings.Record));
        Tap(Key.Escape);
        Tap(Key.Escape);
        Assert.False(Menu.IsOpen);

        // R now only drives; K records, and the pad's A does too.
        Host.Input.PressKey(Key.R);
        Host.StepSeconds(1f);
        Host.Input.ReleaseKey(Key.R);
        Assert.False(recorder.IsRecording);
        // A second on R must speed the car up while the recorder stays off, which rules out that R
        // still does its old job.
        Assert.True(VehicleManager.ActivePlayerVehicle!.Speed > 3f, "R is the throttle now");
        Tap(Key.K);
        Assert.True(recorder.IsRecording);
        // The same control starts and stops recording, and key and button are interchangeable: K
        // starts it, the pad's South ends it.
        Tap(GamepadButton.South);
        Assert.False(recorder.IsRecording);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AStoredBindingThatMakesNoSenseFallsBackToTheDefault()
    {
        // Written straight into the preferences, past the controls screen. Escape is a real key
        // but not accepted as a binding, and Banana names no button; both reads must return the
        // default without throwing. No scene is needed, since the lookups work on the preferences
        // alone.
        Preferences.SetString(ControlBindings.Jump.KeyPref, "Escape");
        Preferences.SetString(ControlBindings.GetIn.ButtonPref, "Banana");
        Assert.Equal(Key.Space, ControlBindings.KeyOf(ControlBindings.Jump));
        Assert.Equal(GamepadButton.West, ControlBindings.ButtonOf(ControlBindings.GetIn));
    }
}
