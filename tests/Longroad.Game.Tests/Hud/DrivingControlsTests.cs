using Longroad.Engine.Vehicles;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Tests.Hud;

public sealed class DrivingControlsTests : HudTestBase
{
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
        var hud = OpenHud();
        var c = Controls(hud);
        Assert.False(c.gasButton!.SceneObject.ActiveSelf);
        Assert.False(c.leftButton!.SceneObject.ActiveSelf);
        Assert.True(c.walkingStick!.SceneObject.ActiveSelf);

        FlatGround();
        SpawnCar();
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
        c.brakeButton!.OnPress.Invoke();
        Assert.True(VehicleTouchControls.Brake.Pressed);
        VehicleTouchControls.Brake.Hide();
        Host.Step();
        Assert.False(c.brakeButton.SceneObject.ActiveSelf);
        Assert.False(VehicleTouchControls.Brake.Pressed);
        Assert.True(c.gasButton!.SceneObject.ActiveSelf);
        VehicleTouchControls.Brake.Show();
        Host.Step();
        Assert.True(c.brakeButton.SceneObject.ActiveSelf);
    }
}
