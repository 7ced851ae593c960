using Longroad.Engine.Hosting;
using Longroad.Engine.Input;

namespace Longroad.Engine.Vehicles;

/// <summary>
/// Reads the keyboard (W/S/A/D and the arrows, Space for the handbrake) and the gamepad (triggers, left
/// stick, south button for the handbrake) into <see cref="PlayerVehicleInput.Device"/> once per frame,
/// after the input system has polled. In tilt mode the mouse's horizontal position stands in for the
/// device's tilt.
/// </summary>
public static class VehicleDeviceInput
{
    /// <summary>Order among the input-phase hooks: after the input system's own update (0).</summary>
    public const int HookOrder = 50;

    /// <summary>How fast keyboard steering swings over and returns, per second.</summary>
    public const float KeySteerRate = 4f;

    /// <summary>The keys and pad button the player chose (the arrows always drive as well).</summary>
    public static Key ThrottleKey { get; set; } = Key.W;
    public static Key BrakeKey { get; set; } = Key.S;
    public static Key LeftKey { get; set; } = Key.A;
    public static Key RightKey { get; set; } = Key.D;
    public static Key HandbrakeKey { get; set; } = Key.Space;
    public static GamepadButton HandbrakeButton { get; set; } = GamepadButton.South;

    private static readonly Action<float> Hook = Poll;
    private static bool _hooked;
    private static float _keySteer;

    /// <summary>Starts reading the devices each frame (the first vehicle does this by itself).</summary>
    public static void EnsureHooked()
    {
        if (_hooked) return;
        _hooked = true;
        FrameHooks.Add(FramePhase.Input, HookOrder, Hook);
    }

    [ResetOnStart]
    internal static void Reset()
    {
        if (_hooked) FrameHooks.Remove(FramePhase.Input, Hook);
        _hooked = false;
        _keySteer = 0f;
        ThrottleKey = Key.W;
        BrakeKey = Key.S;
        LeftKey = Key.A;
        RightKey = Key.D;
        HandbrakeKey = Key.Space;
        HandbrakeButton = GamepadButton.South;
    }

    private static void Poll(float dt)
    {
        var kb = InputSystem.Keyboard;
        var pad = InputSystem.Gamepad;
        var d = PlayerVehicleInput.Device;
        var up = kb.IsDown(ThrottleKey) || kb.IsDown(Key.UpArrow);
        var down = kb.IsDown(BrakeKey) || kb.IsDown(Key.DownArrow);
        var left = kb.IsDown(LeftKey) || kb.IsDown(Key.LeftArrow);
        var right = kb.IsDown(RightKey) || kb.IsDown(Key.RightArrow);
        var steerKey = (right ? 1f : 0f) - (left ? 1f : 0f);
        var rate = steerKey == 0f ? KeySteerRate * 2f : KeySteerRate;
        _keySteer = MathX.MoveTowards(_keySteer, steerKey, rate * dt);

        d.Throttle = up ? 1f : 0f;
        d.Brake = down ? 1f : 0f;
        d.Handbrake = kb.IsDown(HandbrakeKey) ? 1f : 0f;
        d.Steer = _keySteer;
        if (pad.IsConnected)
        {
            d.Throttle = MathF.Max(d.Throttle, pad.RightTrigger);
            d.Brake = MathF.Max(d.Brake, pad.LeftTrigger);
            if (pad.IsDown(HandbrakeButton)) d.Handbrake = 1f;
            var stick = pad.LeftStick.X;
            if (MathF.Abs(stick) > 0.1f && MathF.Abs(stick) > MathF.Abs(d.Steer)) d.Steer = stick;
        }

        if (VehicleSettings.InputMode == VehicleInputMode.Gyro && InputSystem.Mouse.IsPresent && App.ScreenWidth > 0)
            VehicleTouchControls.Tilt = Math.Clamp(InputSystem.Mouse.Position.X / App.ScreenWidth * 2f - 1f, -1f, 1f);
    }
}
