using Longroad.Engine.Hosting;

namespace Longroad.Engine.Vehicles;

/// <summary>How the player steers: on-screen buttons, device tilt, an on-screen wheel or a joystick.</summary>
public enum VehicleInputMode
{
    TouchScreen = 0,
    Gyro = 1,
    SteeringWheel = 2,
    Joystick = 3,
}

public enum SpeedUnit
{
    Kmh = 0,
    Mph = 1,
}

/// <summary>Process-wide settings of the vehicle controller that the game's options write.</summary>
public static class VehicleSettings
{
    public static VehicleInputMode InputMode { get; set; } = VehicleInputMode.TouchScreen;

    /// <summary>Whether the on-screen driving controls are shown.</summary>
    public static bool MobileControllerEnabled { get; set; } = true;

    public static SpeedUnit SpeedUnit { get; set; } = SpeedUnit.Kmh;

    /// <summary>Volume of every vehicle sound, 0..1.</summary>
    public static float AudioVolume { get; set; } = 1f;

    public const float MinTouchButtonSensitivity = 1f;
    public const float MaxTouchButtonSensitivity = 20f;

    /// <summary>How fast held touch buttons swing the steering over, 1 (gentle) .. 20 (instant).</summary>
    public static float TouchButtonSensitivity { get; set; } = 10f;

    /// <summary>Raised when the input mode changes so the on-screen controls can swap.</summary>
    public static event Action<VehicleInputMode>? InputModeChanged;

    public static void SetInputMode(VehicleInputMode mode)
    {
        if (InputMode == mode) return;
        InputMode = mode;
        InputModeChanged?.Invoke(mode);
    }

    [ResetOnStart]
    public static void Reset()
    {
        InputMode = VehicleInputMode.TouchScreen;
        MobileControllerEnabled = true;
        SpeedUnit = SpeedUnit.Kmh;
        AudioVolume = 1f;
        TouchButtonSensitivity = 10f;
        InputModeChanged = null;
    }
}
