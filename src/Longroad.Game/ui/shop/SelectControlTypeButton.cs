using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.UI.Shop;

/// <summary>
/// One steering scheme's button in the options: it shows its "selected" look while that scheme drives the
/// on-screen controls and its plain look otherwise; pressing it makes its scheme the one in use.
/// </summary>
public sealed class SelectControlTypeButton : Component
{
    public VehicleInputMode controllerType;
    public SceneObject? selectButton;
    public SceneObject? selectedButton;

    /// <summary>The options screen whose control-type choice follows a press (null: only the save and the controls).</summary>
    public UIDashboardDisplay? hud;

    private Action<VehicleInputMode>? _onChanged;

    /// <summary>The stored control-type index of a scheme (the order of the options' drop-down).</summary>
    public static int StoredIndexOf(VehicleInputMode mode) => mode switch
    {
        VehicleInputMode.TouchScreen => 0,
        VehicleInputMode.SteeringWheel => 1,
        VehicleInputMode.Joystick => 2,
        VehicleInputMode.Gyro => 3,
        _ => 0,
    };

    // Whatever changes the scheme (this row, the drop-down, a reset) is followed while the button is shown.
    protected override void OnEnabled()
    {
        Refresh();
        VehicleSettings.InputModeChanged += _onChanged ??= _ => Refresh();
    }

    protected override void OnDisabled()
    {
        if (_onChanged != null) VehicleSettings.InputModeChanged -= _onChanged;
    }

    /// <summary>Selected look when this scheme is the one set in the vehicle controls, plain look otherwise.</summary>
    public void Refresh()
    {
        var chosen = VehicleSettings.InputMode == controllerType;
        SetShown(selectedButton, chosen);
        SetShown(selectButton, !chosen);
    }

    /// <summary>Makes this scheme the one in use: stored, applied, and shown on the drop-down as well.</summary>
    public void Choose()
    {
        var index = StoredIndexOf(controllerType);
        if (hud != null && Exists(hud))
        {
            hud.ChangeControlType(index);
            hud.mobileControllersDropdown?.SetValueWithoutNotify(index);
        }
        else
        {
            ExtraDataManager.Instance.SetControlType(index);
            ExtraDataManager.Instance.SetMobileController(index);
        }
        Sound.SoundManager.PlaySound(SoundEffect.ButtonClick, null, 1f);
        Refresh();
    }

    private static void SetShown(SceneObject? obj, bool on)
    {
        if (SceneObject.Exists(obj) && obj.ActiveSelf != on) obj.SetActive(on);
    }
}
