using Longroad.Engine.Hosting;

namespace Longroad.Engine.Vehicles;

/// <summary>
/// The player's driving controls: the devices' values (keyboard, gamepad, written by the input driver
/// each frame) combined with the on-screen controls of the current input mode.
/// </summary>
public static class PlayerVehicleInput
{
    /// <summary>What the keyboard and gamepad ask for; the device driver overwrites it every frame.</summary>
    public static VehicleInputs Device { get; } = new();

    /// <summary>Fills <paramref name="into"/> with the combined player input for one physics step.</summary>
    public static void Read(VehicleInputs into, float dt)
    {
        into.CopyFrom(Device);
        if (VehicleSettings.MobileControllerEnabled)
            VehicleTouchControls.ReadInto(into, VehicleSettings.InputMode, VehicleSettings.TouchButtonSensitivity, dt);
        into.Bound();
    }

    [ResetOnStart]
    internal static void Reset() => Device.Clear();
}
