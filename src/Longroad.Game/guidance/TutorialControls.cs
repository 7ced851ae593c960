using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.Vehicle.Hud;
using Longroad.Game.Vehicle.Input;

namespace Longroad.Game.Guidance;

/// <summary>
/// The first-run panels' controls and their texts. Every way of playing counts: the on-screen stick, the
/// walking keys and the pad's stick end the joystick step; the Continue button, Enter or the pad's A leave
/// the welcome card; the Get in button, the get-in key or its pad button end the get-on step. Each text names
/// the control the player is using now.
/// </summary>
public sealed class TutorialControls : Component
{
    public TutorialManager? manager;
    public WelcomeTutorialText? welcome;
    public UiButton? continueButton;
    public UiText? continueHint;
    public UiText? joystickText;
    public UiText? getOnText;
    public UiButton? getInButton;
    public HudStick? stick;

    private Device _device = Device.Pointer;
    private Device _shown = (Device)(-1);

    private enum Device
    {
        Pointer,
        Keyboard,
        Pad,
    }

    /// <summary>The welcome card's Continue: the joystick step.</summary>
    public void Continue()
    {
        if (manager == null || welcome == null || !welcome.SceneObject.ActiveInHierarchy) return;
        manager.DisplayJoystickTutorial();
    }

    /// <summary>The get-on step's Get in: the tutorial ends and the player takes the vehicle.</summary>
    public void GetIn()
    {
        if (manager == null || manager.getOnButtonTutorial) return;
        var vehicle = manager.targetVehicle?.SceneObject.GetComponent<Engine.Vehicles.VehicleController>();
        manager.FinishGetOnVehicleTutorial();
        // The driving HUD is open now; getting in is its own button's work.
        if (vehicle == null || !UIDashboardDisplay.HaveInstance) return;
        var hud = UIDashboardDisplay.Instance;
        hud.DisplayGetOnButton(vehicle);
        hud.GetOnButton();
    }

    protected override void OnFrame()
    {
        if (manager == null) return;
        TrackDevice();
        if (_device != _shown) WriteTexts();
        SetShown(getInButton, manager.getOnButtonTutorialPanel is { ActiveInHierarchy: true });

        // With the pause menu (or another dialog) up, the keys are the menu's.
        if (UiNavigation.TopPanel != null) return;
        var keyboard = InputSystem.Keyboard;
        var pad = InputSystem.Gamepad;
        if (IsShown(continueButton) && (keyboard.WasPressedThisFrame(Key.Enter) || pad.WasPressedThisFrame(GamepadButton.South)))
            continueButton!.Click();
        else if (welcome != null && welcome.IsTyping() && (keyboard.WasPressedThisFrame(Key.Enter) || pad.WasPressedThisFrame(GamepadButton.South)))
            welcome.SkipTyping();

        if (IsShown(getInButton) && (keyboard.WasPressedThisFrame(ControlBindings.KeyOf(ControlBindings.GetIn))
            || ControlBindings.ButtonOf(ControlBindings.GetIn) is { } button && pad.WasPressedThisFrame(button)))
            getInButton!.Click();

        if (manager.IsJoystickStepShown && IsWalking()) manager.FinishJoyStickTutorial();
    }

    // Walking in any way: the on-screen stick held, or the walker given a direction by the keys or the pad.
    private bool IsWalking()
    {
        if (stick != null && stick.IsPressed) return true;
        var walker = manager?.player?.Motor;
        return walker != null && walker.Input.Move.LengthSquared() > 0.01f;
    }

    private void TrackDevice()
    {
        if (InputSystem.PointerInUse) _device = Device.Pointer;
        else if (InputSystem.Keyboard.AnyKeyPressedThisFrame) _device = Device.Keyboard;
        else if (InputSystem.Gamepad.IsConnected && (InputSystem.Gamepad.LeftStick.LengthSquared() > 0.04f || AnyPadButton())) _device = Device.Pad;
        else if (_device == Device.Pointer) _device = Device.Keyboard;
    }

    private static bool AnyPadButton()
    {
        var pad = InputSystem.Gamepad;
        foreach (var b in Enum.GetValues<GamepadButton>())
            if (pad.WasPressedThisFrame(b)) return true;
        return false;
    }

    private void WriteTexts()
    {
        _shown = _device;
        if (joystickText != null) joystickText.Text = JoystickText(_device);
        if (getOnText != null) getOnText.Text = GetOnText(_device);
        if (continueHint != null) continueHint.Text = _device switch
        {
            Device.Keyboard => "or press Enter",
            Device.Pad => "or press A",
            _ => "",
        };
    }

    private static string JoystickText(Device device) => device switch
    {
        Device.Keyboard => $"Walk with <b>{WalkKeys()}</b>.\nFollow the yellow line to your vehicle.",
        Device.Pad => "Walk with the <b>left stick</b>.\nFollow the yellow line to your vehicle.",
        _ => "Drag the <b>stick</b> to walk.\nFollow the yellow line to your vehicle.",
    };

    private static string GetOnText(Device device) => device switch
    {
        Device.Keyboard => $"You made it! Press <b>{ControlBindings.NameOf(ControlBindings.KeyOf(ControlBindings.GetIn))}</b> to get in.",
        Device.Pad => ControlBindings.ButtonOf(ControlBindings.GetIn) is { } b
            ? $"You made it! Press <b>{ControlBindings.NameOf(b)}</b> to get in."
            : "You made it! Press <b>Get in</b> to take the wheel.",
        _ => "You made it! Tap <b>Get in</b> to take the wheel.",
    };

    private static string WalkKeys() =>
        string.Join(" ", ControlBindings.NameOf(ControlBindings.KeyOf(ControlBindings.Forward)), ControlBindings.NameOf(ControlBindings.KeyOf(ControlBindings.Left)),
            ControlBindings.NameOf(ControlBindings.KeyOf(ControlBindings.Back)), ControlBindings.NameOf(ControlBindings.KeyOf(ControlBindings.Right)));

    private static bool IsShown(Component? c) => Exists(c) && c.SceneObject.ActiveInHierarchy;

    private static void SetShown(Component? c, bool shown)
    {
        if (Exists(c) && c.SceneObject.ActiveSelf != shown) c.SceneObject.SetActive(shown);
    }
}
