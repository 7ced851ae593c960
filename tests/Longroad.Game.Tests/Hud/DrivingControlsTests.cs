/*
 * Checks which on-screen controls show, depending on the input mode, on whether the player drives
 * or walks, and on the device last used. The tests change VehicleSettings, VehicleTouchControls or
 * the simulated input, step the host so that DrivingControls can react, and then read the active
 * state and alpha of its widgets. Keys and a moved pad stick fade the controls out over
 * FadeSeconds, while a click or touch restores them at once.
 */
using System.Numerics;
using Longroad.Engine.Input;
using Longroad.Engine.Vehicles;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Tests.Hud;

public sealed class DrivingControlsTests : HudTestBase
{
    /// <summary>
    /// The component sits on the same object as the HUD's group of controller buttons.
    /// </summary>
    private static DrivingControls Controls(UIDashboardDisplay hud) => hud.controllerButtons!.GetComponent<DrivingControls>()!;

    [Theory]
    [InlineData(VehicleInputMode.TouchScreen, true, false, false)]
    [InlineData(VehicleInputMode.SteeringWheel, false, true, false)]
    [InlineData(VehicleInputMode.Joystick, false, false, true)]
    [InlineData(VehicleInputMode.Gyro, false, false, false)]
    public void EachModeShowsItsOwnSteeringWhileDriving(VehicleInputMode mode, bool arrows, bool wheel, bool stick)
    {
        FlatGround();
        SpawnCar();
        var hud = OpenHud();
        var c = Controls(hud);
        // Changed after the HUD has opened, so the controls must pick the new mode up during the
        // next frame.
        VehicleSettings.SetInputMode(mode);
        Host.Step();
        Assert.True(c.gasButton!.SceneObject.ActiveSelf);
        Assert.True(c.brakeButton!.SceneObject.ActiveSelf);
        Assert.True(c.handbrakeButton!.SceneObject.ActiveSelf);
        Assert.Equal(arrows, c.leftButton!.SceneObject.ActiveSelf);
        Assert.Equal(arrows, c.rightButton!.SceneObject.ActiveSelf);
        Assert.Equal(wheel, c.steeringWheel!.SceneObject.ActiveSelf);
        Assert.Equal(stick, c.joystick!.SceneObject.ActiveSelf);
        Assert.False(c.walkingStick!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void OnFootOrWithTheControllerOffOnlyTheWalkingStickShows()
    {
        // No car has been spawned yet, so the HUD opens in its on-foot state.
        var hud = OpenHud();
        var c = Controls(hud);
        Assert.False(c.gasButton!.SceneObject.ActiveSelf);
        Assert.False(c.leftButton!.SceneObject.ActiveSelf);
        Assert.True(c.walkingStick!.SceneObject.ActiveSelf);

        FlatGround();
        SpawnCar();
        // Turning the mobile controller off hides both sets: the pedals go although there is a
        // car, and the walking stick doesn't replace them.
        VehicleSettings.MobileControllerEnabled = false;
        Host.Step();
        Assert.False(c.gasButton.SceneObject.ActiveSelf);
        Assert.False(c.walkingStick.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AButtonHiddenOnItsOwnGoesAndLetsGo()
    {
        FlatGround();
        SpawnCar();
        var hud = OpenHud();
        var c = Controls(hud);
        // Raises the press directly, without a pointer, and leaves it held: no release follows.
        c.brakeButton!.OnPress.Invoke();
        Assert.True(VehicleTouchControls.Brake.Pressed);
        VehicleTouchControls.Brake.Hide();
        Host.Step();
        Assert.False(c.brakeButton.SceneObject.ActiveSelf);
        // Hiding must also end the press, or the car would go on braking with no button left to
        // release.
        Assert.False(VehicleTouchControls.Brake.Pressed);
        Assert.True(c.gasButton!.SceneObject.ActiveSelf);
        VehicleTouchControls.Brake.Show();
        Host.Step();
        Assert.True(c.brakeButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheKeyboardOrAPadFadesTheTouchControlsOutAndAPressBringsThemBack()
    {
        FlatGround();
        SpawnCar();
        var hud = OpenHud();
        var c = Controls(hud);
        Assert.True(c.gasButton!.SceneObject.ActiveSelf);

        // Driving with the keys: the pedals fade, then go, and leave the desktop HUD.
        Host.Input.PressKey(Key.W);
        Host.Step();
        // One frame is too short for the whole fade, so alpha lies strictly between the ends and
        // the pedals are still active.
        Assert.True(c.Alpha is > 0f and < 1f, "alpha " + c.Alpha);
        Assert.True(c.gasButton.SceneObject.ActiveSelf);
        // The extra 0.1 s takes the time safely past the end of the fade, when the widgets are
        // deactivated.
        Host.StepSeconds(DrivingControls.FadeSeconds + 0.1f);
        Assert.Equal(0f, c.Alpha);
        Assert.False(c.gasButton.SceneObject.ActiveSelf);
        Assert.False(VehicleTouchControls.Gas.Pressed);
        // Released before the click, so that a held key doesn't compete with the pointer as the
        // latest input.
        Host.Input.ReleaseKey(Key.W);

        // A click on the world brings them back at once.
        Host.Input.MoveMouse(new Vector2(640f, 300f));
        Host.Input.ClickMouseButton();
        Host.Step();
        Assert.Equal(1f, c.Alpha);
        Assert.True(c.gasButton.SceneObject.ActiveSelf);

        // A pad's stick counts as much as a key; a pad lying still does not.
        Host.Input.ConnectGamepad();
        Host.StepSeconds(1f);
        // A full second exceeds the fade time, so an alpha still at 1 proves that connecting a pad
        // alone starts no fade.
        Assert.Equal(1f, c.Alpha);
        Host.Input.LeftStick = new Vector2(0.8f, 0f);
        Host.StepSeconds(1f);
        Assert.False(c.gasButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void OnFootTheStickAndJumpButtonFadeToo()
    {
        var hud = OpenHud();
        var c = Controls(hud);
        Assert.True(c.walkingStick!.SceneObject.ActiveSelf);
        Host.Input.PressKey(Key.D);
        Host.StepSeconds(1f);
        Host.Input.ReleaseKey(Key.D);
        Assert.False(c.walkingStick.SceneObject.ActiveSelf);
        // The jump button is faded through its own canvas group. At alpha 0 it must also stop
        // blocking raycasts, or an invisible button would still catch touches.
        var jump = c.jumpButton!.GetComponent<Engine.UI.UiCanvasGroup>()!;
        Assert.Equal(0f, jump.Alpha);
        Assert.False(jump.BlocksRaycasts);
        // Touch is tested here as the counterpart of the mouse click: either one brings the
        // controls back within one frame.
        Host.Input.BeginTouch(1, new Vector2(640f, 300f));
        Host.Step();
        Assert.True(c.walkingStick.SceneObject.ActiveSelf);
        Assert.Equal(1f, jump.Alpha);
    }
}
