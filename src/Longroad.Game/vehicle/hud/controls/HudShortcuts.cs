using Longroad.Engine;
using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Game.Vehicle.Input;

namespace Longroad.Game.Vehicle.Hud;

/// <summary>
/// The on-foot action set's vehicle actions as shortcuts for the HUD's buttons: "VehicleInteract" (X)
/// presses the get-on button and "GetOutOfCar" (G) the get-off button, each only while its button shows.
/// </summary>
public sealed class HudShortcuts : Component
{
    private PlayerInput? _input;
    private UIDashboardDisplay? _hud;
    private bool _failed;

    protected override void OnEnabled()
    {
        if (_failed) return;
        try
        {
            _input ??= new PlayerInput();
            _input.Enable();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ActionSetFormatException)
        {
            _failed = true;
            Log.Error($"HUD shortcuts are off: the on-foot action set could not be read ({ex.Message})");
        }
    }

    protected override void OnDisabled() => _input?.Disable();

    protected override void OnDestroyed() => _input?.Dispose();

    protected override void OnFrame()
    {
        if (_input == null) return;
        _hud ??= GetComponent<UIDashboardDisplay>();
        // With a menu or dialog on top, the keys and buttons are the menu's.
        if (_hud == null || Engine.UI.UiNavigation.TopPanel != null) return;
        if (_input.VehicleInteract.WasPerformedThisFrame() && IsShown(_hud.getOnButton)) _hud.getOnButton!.Click();
        else if (_input.GetOutOfCar.WasPerformedThisFrame() && IsShown(_hud.getOffButton)) _hud.getOffButton!.Click();
    }

    private static bool IsShown(Component? c) => Exists(c) && c.SceneObject.ActiveInHierarchy;
}
