using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;

namespace Longroad.Game.UI.Shop;

/// <summary>
/// The garage's keys and pad buttons: A/D, the left and right arrows, the shoulders or the stick browse the
/// tab in view, and the focus stays on its Select or Buy button, so Enter (or the pad's A) uses or buys what
/// is shown. Escape or B leave through the screen's panel. Nothing while the confirmation is on top. The
/// fitting room (<see cref="ShopCharacterUI"/>) browses its characters with the same keys.
/// </summary>
public sealed class GarageKeys : Component
{
    private const float StickThreshold = 0.5f;

    private VehicleGarageUI? _garage;
    private ShopCharacterUI? _shop;
    private UiPanel? _panel;
    private int _stickHeld;

    protected override void OnFrame()
    {
        _garage ??= GetComponent<VehicleGarageUI>();
        _shop ??= GetComponent<ShopCharacterUI>();
        _panel ??= GetComponent<UiPanel>();
        if ((_garage == null && _shop == null) || UiNavigation.TopPanel != _panel) return;
        var keyboard = InputSystem.Keyboard;
        var pad = InputSystem.Gamepad;
        var step = 0;
        if (keyboard.WasPressedThisFrame(Key.D) || keyboard.WasPressedThisFrame(Key.RightArrow) || pad.WasPressedThisFrame(GamepadButton.RightShoulder)) step = 1;
        else if (keyboard.WasPressedThisFrame(Key.A) || keyboard.WasPressedThisFrame(Key.LeftArrow) || pad.WasPressedThisFrame(GamepadButton.LeftShoulder)) step = -1;
        var stick = pad.LeftStick.X;
        var held = stick > StickThreshold ? 1 : stick < -StickThreshold ? -1 : 0;
        if (held != 0 && held != _stickHeld) step = held;
        _stickHeld = held;
        if (step == 0) return;
        if (_garage == null)
        {
            _shop!.ChangePreviewCharacter(step);
            if (_shop.PrimaryAction() is { } shown) UiNavigation.Focus(shown, UiNavigation.FocusVisible);
            return;
        }
        if (_garage.IsCharacterTab)
        {
            if (step > 0) _garage.NextCharacterButton();
            else _garage.PreviousCharacterButton();
        }
        else if (step > 0)
        {
            _garage.NextButton();
        }
        else
        {
            _garage.PreviousButton();
        }
        if (_garage.PrimaryAction() is { } action) UiNavigation.Focus(action, UiNavigation.FocusVisible);
    }
}
