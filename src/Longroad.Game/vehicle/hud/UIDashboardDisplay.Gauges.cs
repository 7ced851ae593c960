/*
 * Redraws the dashboard every frame from two main sources: DashboardInputs for RPM, gear and
 * several lamps, and the vehicle itself for heat, fuel, engine limits and the needle. OnFrame
 * shows or hides the display groups, then OnLateFrame fills labels and colours lamps, leaving
 * conversions and alarm limits to small static functions that depend only on their arguments and
 * constants. The value carried between frames for smoothing is displayedSpeed. Missing widgets are
 * skipped.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.Vehicles;

namespace Longroad.Game.Vehicle.Hud;

public sealed partial class UIDashboardDisplay
{
    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color IndicatorLit = new(1f, 0.5f, 0f, 1f);
    public static readonly Color IndicatorUnlit = new(0.5f, 0.25f, 0f, 1f);

    public const float KmhToMph = 0.62f;
    public const float HeatAlarm = 100f;
    public const float FuelAlarm = 10f;
    public const float RpmAlarmMargin = 500f;

    // Display groups follow the display type before the frame's movement.
    protected override void OnFrame()
    {
        if (mobileControllersDropdown != null)
            mobileControllersDropdown.Interactable = VehicleSettings.MobileControllerEnabled;
        // The other two display types, TopButtonsOnly and Off, hide all three groups.
        var full = displayType == DisplayType.Full;
        SetActive(controllerButtons, full);
        SetActive(gauges, full);
        SetActive(customizationMenu, displayType == DisplayType.Customization);
    }

    // Gauges read the vehicle once it has moved for the frame.
    protected override void OnLateFrame()
    {
        var readings = Inputs;
        // Without enabled inputs the method stops here, so the widgets keep what they last showed.
        if (readings == null || !readings.IsActiveAndEnabled) return;
        // When no vehicle is active the previous one stays assigned, so the gauges go on reading
        // it.
        if (autoAssignVehicle && VehicleManager.ActivePlayerVehicle is { } active) vehicle = active;
        if (vehicle == null) return;

        SetText(RPMLabel, DashboardText.Whole(readings.RPM));
        if (VehicleSettings.SpeedUnit == SpeedUnit.Mph)
        {
            // Mile mode converts the input's speed directly, without smoothing: 100 km/h gives 62.
            SetText(KMHLabel, DashboardText.Mph(readings.KMH * KmhToMph));
        }
        else
        {
            // The result is stored because the next frame continues from it. Shown 50, true 100
            // and a 0.1 s frame give a factor of 0.2, so 60.
            displayedSpeed = SmoothSpeed(displayedSpeed, vehicle.Speed, Time.DeltaTime);
            SetText(KMHLabel, DashboardText.Whole(displayedSpeed));
            // The needle follows the true speed, not the smoothed label; half of top speed gives
            // 23 degrees, and a top speed of zero or less leaves it at rest.
            if (KMHNeedle != null)
                KMHNeedle.Transform.LocalEulerAngles = new Vector3(0f, 0f, NeedleAngle(vehicle.Speed, vehicle.TopSpeed));
        }
        SetText(GearLabel, GearText(readings.NGear, readings.ChangingGear, readings.Gear, readings.Direction));
        ShowRecordMode(VehicleManager.RecordMode);

        Tint(ABS, readings.ABS ? color_On : color_Off);
        Tint(ESP, readings.ESP ? color_On : color_Off);
        Tint(Park, readings.Park ? Red : color_Off);
        Tint(Headlights, readings.Headlights ? Green : color_Off);

        Tint(heatIndicator, WarningColor(IsHeatAlarm(vehicle.EngineHeat)));
        Tint(fuelIndicator, WarningColor(IsFuelAlarm(vehicle.FuelInTank)));
        Tint(rpmIndicator, WarningColor(IsRpmAlarm(vehicle.EngineRpm, vehicle.MaxEngineRpm)));

        // Both lamps must exist, or neither is coloured.
        if (leftIndicator != null && rightIndicator != null)
        {
            var state = readings.Indicators;
            rightIndicator.Color = state is IndicatorState.Right or IndicatorState.All ? IndicatorLit : IndicatorUnlit;
            leftIndicator.Color = state is IndicatorState.Left or IndicatorState.All ? IndicatorLit : IndicatorUnlit;
        }
    }

    /// <summary>The shown speed closes on the true one by twice the frame time per frame (at once from half a second).</summary>
    public static float SmoothSpeed(float shown, float speed, float deltaTime) =>
        shown + (speed - shown) * Math.Clamp(2f * deltaTime, 0f, 1f);

    /// <summary>Needle rotation in degrees: 136 at rest, −90 at top speed, further beyond it.</summary>
    public static float NeedleAngle(float speed, float topSpeed) =>
        HudIcons.RestRotation - HudIcons.SweepDegrees * (topSpeed > 0f ? speed / topSpeed : 0f);

    public static string GearText(bool neutral, bool changingGear, int gear, int direction)
    {
        // Neutral and a shift in progress win over direction. Gears count from zero, so gear 0
        // going forward shows 1; a direction other than 1 shows R.
        if (neutral || changingGear) return "N";
        return direction == 1 ? DashboardText.Whole(gear + 1) : "R";
    }

    public static bool IsHeatAlarm(float heat) => heat >= HeatAlarm;

    /// <summary>
    /// The limit itself is not an alarm here: 10 stays dark and 9.9 lights the lamp, whereas heat
    /// alarms at exactly 100.
    /// </summary>
    public static bool IsFuelAlarm(float fuel) => fuel < FuelAlarm;

    /// <summary>
    /// The threshold moves with the engine: a maximum of 7000 alarms from 6500 up.
    /// </summary>
    public static bool IsRpmAlarm(float rpm, float maxRpm) => rpm >= maxRpm - RpmAlarmMargin;

    /// <summary>A warning lamp: full red when alarming, almost dark otherwise.</summary>
    public static Color WarningColor(bool alarming) => new(alarming ? 1f : 0.1f, 0f, 0f, 1f);

    private void ShowRecordMode(VehicleRecordMode mode)
    {
        if (recordingLabel == null) return;
        switch (mode)
        {
            case VehicleRecordMode.Record:
                SetActive(recordingLabel, true);
                SetText(recordingLabel, "Recording");
                recordingLabel.Color = Red;
                break;
            case VehicleRecordMode.Play:
                SetActive(recordingLabel, true);
                SetText(recordingLabel, "Playing");
                recordingLabel.Color = Green;
                break;
            default:
                SetActive(recordingLabel, false);
                SetText(recordingLabel, "");
                break;
        }
    }

    private static void SetText(Engine.UI.UiText? label, string text)
    {
        // Runs for several labels each frame, so a label is written only when its text really
        // changes.
        if (label != null && label.Text != text) label.Text = text;
    }

    private static void Tint(Engine.UI.UiImage? image, Color color)
    {
        if (image != null) image.Color = color;
    }
}
