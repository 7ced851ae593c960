/*
 * Checks the instruments of the dashboard, first the static formulas for speed, needle, gear and
 * warning lamps, then the widgets they drive. Two widget tests switch followPlayerVehicle off and
 * write readings into the HUD's inputs by hand, so the values stay fixed. The last test leaves it
 * on and drives a real car with the on-screen pedal, so readings travel from the car through the
 * HUD to the labels.
 */
using Longroad.Engine.Vehicles;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Tests.Hud;

public sealed class GaugeTests : HudTestBase
{
    /// <summary>
    /// The gap shrinks by the fraction 2 × dt, capped at 1. From 50 towards 100 in 0.1 s it closes
    /// 0.2 of 50, giving 60; from 0.5 s on it lands on the target without overshooting. Falling
    /// works alike: 80 towards 20 in 0.25 s gives 50.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 1f / 60f, 100f / 30f)]
    [InlineData(50f, 100f, 0.1f, 60f)]
    [InlineData(50f, 100f, 0.5f, 100f)]
    [InlineData(50f, 100f, 2f, 100f)]
    [InlineData(80f, 20f, 0.25f, 50f)]
    public void TheShownSpeedClosesOnTheTrueOneByTwiceTheFrameTime(float shown, float speed, float dt, float expected) =>
        Assert.Equal(expected, UIDashboardDisplay.SmoothSpeed(shown, speed, dt), 3);

    /// <summary>
    /// The sweep covers 226 degrees: 136 - 226 × speed / top. Half speed gives 136 - 113 = 23. The
    /// angle isn't clamped, so one and a half times the top speed goes on to -203.
    /// </summary>
    [Theory]
    [InlineData(0f, 180f, 136f)]
    [InlineData(90f, 180f, 23f)]
    [InlineData(180f, 180f, -90f)]
    [InlineData(270f, 180f, -203f)]
    public void TheNeedleSweepsFrom136AtRestToMinus90AtTopSpeed(float speed, float top, float angle) =>
        Assert.Equal(angle, UIDashboardDisplay.NeedleAngle(speed, top), 3);

    /// <summary>
    /// Gears count from zero, so gear 0 reads "1". Neutral and shifting take precedence over the
    /// gear number, and direction -1 reads "R" whatever the gear.
    /// </summary>
    [Theory]
    [InlineData(true, false, 2, 1, "N")]
    [InlineData(false, true, 2, 1, "N")]
    [InlineData(false, false, 0, 1, "1")]
    [InlineData(false, false, 4, 1, "5")]
    [InlineData(false, false, 0, -1, "R")]
    public void GearReadsNeutralNumberOrReverse(bool neutral, bool shifting, int gear, int direction, string text) =>
        Assert.Equal(text, UIDashboardDisplay.GearText(neutral, shifting, gear, direction));

    [Fact]
    public void WarningLampsLightAtTheirLimits()
    {
        // The limits differ at their edges: heat alarms at exactly 100, but fuel only below 10.
        // Revs alarm at 6000 when the maximum is 6500.
        Assert.True(UIDashboardDisplay.IsHeatAlarm(100f));
        Assert.False(UIDashboardDisplay.IsHeatAlarm(99.9f));
        Assert.False(UIDashboardDisplay.IsFuelAlarm(10f));
        Assert.True(UIDashboardDisplay.IsFuelAlarm(9.9f));
        Assert.True(UIDashboardDisplay.IsRpmAlarm(6000f, 6500f));
        Assert.False(UIDashboardDisplay.IsRpmAlarm(5999f, 6500f));
        Assert.Equal(new Engine.Color(1f, 0f, 0f, 1f), UIDashboardDisplay.WarningColor(true));
        // An unlit lamp is a dark red at full opacity, not a transparent one.
        Assert.Equal(new Engine.Color(0.1f, 0f, 0f, 1f), UIDashboardDisplay.WarningColor(false));
    }

    [Fact]
    public void InMphModeTheLabelShowsMilesOnTwoLinesAndTheNeedleStays()
    {
        FlatGround();
        SpawnCar();
        var hud = OpenHud();
        var inputs = hud.Inputs!;
        // Without this the readings of the spawned car would overwrite the values set by hand.
        inputs.followPlayerVehicle = false;
        inputs.KMH = 100f;
        VehicleSettings.SpeedUnit = SpeedUnit.Mph;
        var needle = hud.KMHNeedle!.Transform.LocalEulerAngles;
        Host.Step();
        // 100 km/h is about 62.1 mph, shown as a whole number.
        Assert.Equal("62\nMPH", hud.KMHLabel!.Text);
        Assert.Equal(needle, hud.KMHNeedle.Transform.LocalEulerAngles);
    }

    [Fact]
    public void ReadingsFromTheInputsLightLampsAndIndicators()
    {
        FlatGround();
        SpawnCar();
        var hud = OpenHud();
        var inputs = hud.Inputs!;
        inputs.followPlayerVehicle = false;
        inputs.ABS = true;
        inputs.Park = true;
        inputs.Headlights = true;
        inputs.Indicators = IndicatorState.Left;
        inputs.RPM = 2345.6f;
        VehicleManager.RecordMode = VehicleRecordMode.Record;
        Host.Step();

        Assert.Equal(hud.color_On, hud.ABS!.Color);
        Assert.Equal(hud.color_Off, hud.ESP!.Color);
        Assert.Equal(UIDashboardDisplay.Red, hud.Park!.Color);
        Assert.Equal(UIDashboardDisplay.Green, hud.Headlights!.Color);
        Assert.Equal(UIDashboardDisplay.IndicatorLit, hud.leftIndicator!.Color);
        Assert.Equal(UIDashboardDisplay.IndicatorUnlit, hud.rightIndicator!.Color);
        // Revs are rounded, not cut off: 2345.6 reads 2346.
        Assert.Equal("2346", hud.RPMLabel!.Text);
        Assert.True(hud.recordingLabel!.SceneObject.ActiveSelf);
        Assert.Equal("Recording", hud.recordingLabel.Text);

        // All must light both sides, so the lamps can't be tested for equality with Left or Right
        // alone.
        inputs.Indicators = IndicatorState.All;
        VehicleManager.RecordMode = VehicleRecordMode.Neutral;
        Host.Step();
        Assert.Equal(UIDashboardDisplay.IndicatorLit, hud.rightIndicator.Color);
        Assert.Equal(UIDashboardDisplay.IndicatorLit, hud.leftIndicator.Color);
        Assert.False(hud.recordingLabel.SceneObject.ActiveSelf);
        Assert.Equal("", hud.recordingLabel.Text);
    }

    [Fact]
    public void DrivingMovesTheNeedleTheSpeedAndTheGear()
    {
        FlatGround();
        var car = SpawnCar();
        var hud = OpenHud();
        Host.StepSeconds(1f);
        // Compared to the nearest whole degree. No normalising is needed, because 136 is below
        // 180.
        Assert.Equal(136f, hud.KMHNeedle!.Transform.LocalEulerAngles.Z, 0);
        Assert.Equal("0", hud.KMHLabel!.Text);

        // Hold the on-screen gas pedal with the mouse, as a touch.
        var gas = hud.controllerButtons!.Transform.Find("Gas Button")!.SceneObject.GetComponent<Engine.UI.UiRect>()!;
        Assert.True(gas.SceneObject.ActiveInHierarchy);
        // The game controller hides the on-foot buttons when the player starts to drive.
        hud.SetActiveCharacterButton(false);
        // The pointer is placed first, so the press lands on the pedal, and it stays held for the
        // four seconds.
        Host.Input.MoveMouse(gas.ScreenCenter);
        Host.Input.PressMouseButton();
        Host.StepSeconds(4f);
        Assert.True(VehicleTouchControls.Gas.Pressed);
        var speed = car.Speed;
        Assert.True(speed > 20f, "speed " + speed);
        // The expected angle comes from the car's speed now. The needle follows a smoothed speed,
        // hence the comparison in whole degrees.
        var expected = UIDashboardDisplay.NeedleAngle(speed, car.TopSpeed);
        Assert.Equal(expected, NormalisedZ(hud.KMHNeedle.Transform.LocalEulerAngles.Z), 0);
        Assert.True(int.Parse(hud.KMHLabel.Text) > 10, hud.KMHLabel.Text);
        // "N" is allowed because the gearbox may be in the middle of a shift at this moment.
        Assert.Matches("^[1-9N]$", hud.GearLabel!.Text);
        Assert.Same(car, hud.vehicle);
    }

    /// <summary>
    /// Maps an angle read as 0 to 360 back to the signed range of NeedleAngle: 270 becomes -90,
    /// while 136 stays.
    /// </summary>
    private static float NormalisedZ(float z) => z > 180f ? z - 360f : z;
}
