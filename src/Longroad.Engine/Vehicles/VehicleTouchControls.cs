using System.Numerics;
using Longroad.Engine.Hosting;

namespace Longroad.Engine.Vehicles;

/// <summary>Kinds of on-screen driving button, as a game can tell them apart (to count or highlight them).</summary>
public enum VehicleButtonKind
{
    Gas = 0,
    Steering = 1,
    Brake = 2,
    Handbrake = 3,
}

/// <summary>The individual on-screen driving buttons.</summary>
public enum VehicleButton
{
    Gas,
    Brake,
    Handbrake,
    Left,
    Right,
}

/// <summary>One on-screen driving button: shown or hidden on its own, pressed and released by a UI widget.</summary>
public sealed class VehicleTouchButton
{
    internal VehicleTouchButton(VehicleButton id) => Id = id;

    public VehicleButton Id { get; }

    public VehicleButtonKind Kind => Id switch
    {
        VehicleButton.Gas => VehicleButtonKind.Gas,
        VehicleButton.Brake => VehicleButtonKind.Brake,
        VehicleButton.Handbrake => VehicleButtonKind.Handbrake,
        _ => VehicleButtonKind.Steering,
    };

    public bool Pressed { get; private set; }

    /// <summary>Whether the widget for this button is drawn (and can be touched).</summary>
    public bool Visible { get; set; } = true;

    public void Press()
    {
        if (!Visible) return;
        Pressed = true;
    }

    /// <summary>Lets go of the button; a release of a held button is reported with its kind.</summary>
    public void Release()
    {
        if (!Pressed) return;
        Pressed = false;
        VehicleTouchControls.RaiseReleased(this);
    }

    public void Show() => Visible = true;

    public void Hide()
    {
        Visible = false;
        Release();
    }

    internal void Reset()
    {
        Pressed = false;
        Visible = true;
    }
}

/// <summary>
/// The model behind the on-screen driving controls that the UI draws: which buttons each input mode
/// uses, their pressed and shown state, the steering wheel, joystick and tilt values, and a release
/// event carrying the button's kind. Widgets write here; <see cref="PlayerVehicleInput"/> reads it.
/// </summary>
public static class VehicleTouchControls
{
    private static readonly VehicleTouchButton[] Buttons =
    [
        new(VehicleButton.Gas), new(VehicleButton.Brake), new(VehicleButton.Handbrake), new(VehicleButton.Left), new(VehicleButton.Right),
    ];

    private static float _buttonSteer;

    public static VehicleTouchButton Gas => Buttons[0];
    public static VehicleTouchButton Brake => Buttons[1];
    public static VehicleTouchButton Handbrake => Buttons[2];
    public static VehicleTouchButton Left => Buttons[3];
    public static VehicleTouchButton Right => Buttons[4];

    public static VehicleTouchButton Get(VehicleButton button) => Buttons[(int)button];

    /// <summary>The on-screen steering wheel, -1 (full left) .. 1.</summary>
    public static float SteeringWheel { get; set; }

    /// <summary>The on-screen joystick: x steers, y above zero accelerates and below zero brakes.</summary>
    public static Vector2 Joystick { get; set; }

    /// <summary>Device tilt, -1 .. 1 (on the desktop the mouse's horizontal position stands in for it).</summary>
    public static float Tilt { get; set; }

    /// <summary>A held button was let go (a game may wait for this, for example to move a lesson on).</summary>
    public static event Action<VehicleButtonKind>? ButtonReleased;

    /// <summary>Whether an input mode shows <paramref name="button"/>: left/right only on the touch-screen layout.</summary>
    public static bool UsesButton(VehicleInputMode mode, VehicleButton button) =>
        button is not (VehicleButton.Left or VehicleButton.Right) || mode == VehicleInputMode.TouchScreen;

    /// <summary>True when anything on screen is being held or moved.</summary>
    public static bool AnyActive
    {
        get
        {
            for (var i = 0; i < Buttons.Length; i++)
                if (Buttons[i].Pressed) return true;
            return SteeringWheel != 0f || Joystick != Vector2.Zero || Tilt != 0f;
        }
    }

    /// <summary>Adds what the on-screen controls of <paramref name="mode"/> ask for to <paramref name="into"/> (maximum of each).</summary>
    public static void ReadInto(VehicleInputs into, VehicleInputMode mode, float sensitivity, float dt)
    {
        var throttle = Gas.Pressed ? 1f : 0f;
        var brake = Brake.Pressed ? 1f : 0f;
        var handbrake = Handbrake.Pressed ? 1f : 0f;
        float steer;
        switch (mode)
        {
            case VehicleInputMode.TouchScreen:
                var target = (Right.Pressed ? 1f : 0f) - (Left.Pressed ? 1f : 0f);
                // Held buttons swing the steering over at a rate set by the sensitivity.
                var t = (Math.Clamp(sensitivity, VehicleSettings.MinTouchButtonSensitivity, VehicleSettings.MaxTouchButtonSensitivity) - VehicleSettings.MinTouchButtonSensitivity)
                    / (VehicleSettings.MaxTouchButtonSensitivity - VehicleSettings.MinTouchButtonSensitivity);
                var rate = 1.5f + 8.5f * t;
                _buttonSteer = MathX.MoveTowards(_buttonSteer, target, rate * dt);
                steer = _buttonSteer;
                break;
            case VehicleInputMode.Gyro:
                steer = Tilt;
                break;
            case VehicleInputMode.SteeringWheel:
                steer = SteeringWheel;
                break;
            default:
                steer = Joystick.X;
                throttle = MathF.Max(throttle, Joystick.Y);
                brake = MathF.Max(brake, -Joystick.Y);
                break;
        }
        into.Throttle = MathF.Max(into.Throttle, throttle);
        into.Brake = MathF.Max(into.Brake, brake);
        into.Handbrake = MathF.Max(into.Handbrake, handbrake);
        if (MathF.Abs(steer) > MathF.Abs(into.Steer)) into.Steer = steer;
    }

    internal static void RaiseReleased(VehicleTouchButton button)
    {
        try
        {
            ButtonReleased?.Invoke(button.Kind);
        }
        catch (Exception ex)
        {
            Log.Error($"Driving button release handler failed: {ex}");
        }
    }

    [ResetOnStart]
    internal static void Reset()
    {
        foreach (var b in Buttons) b.Reset();
        _buttonSteer = 0f;
        SteeringWheel = 0f;
        Joystick = Vector2.Zero;
        Tilt = 0f;
        ButtonReleased = null;
    }
}
