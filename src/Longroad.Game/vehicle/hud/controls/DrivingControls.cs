using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;

namespace Longroad.Game.Vehicle.Hud;

/// <summary>
/// The on-screen driving controls drawn by the HUD: pedals, handbrake and steering buttons, the steering
/// wheel or the joystick, whichever the input mode uses. They show while the player controls a vehicle
/// and the mobile controller is on; each button also follows its own shown/hidden switch. Holding a
/// widget presses its button in the vehicle's touch-control model (the mouse counts as a touch).
/// </summary>
public sealed class DrivingControls : Component
{
    public UiButton? gasButton;
    public UiButton? brakeButton;
    public UiButton? handbrakeButton;
    public UiButton? leftButton;
    public UiButton? rightButton;
    public HudSteeringWheel? steeringWheel;
    public HudStick? joystick;

    /// <summary>The walking stick, shown instead while the player is on foot.</summary>
    public HudStick? walkingStick;

    /// <summary>Shows the controls whether or not a vehicle is being driven (galleries and previews).</summary>
    public bool alwaysShow;

    private bool _wired;

    protected override void Start() => Wire();

    protected override void OnFrame()
    {
        var driving = alwaysShow || VehicleManager.ActivePlayerVehicle is { canControl: true };
        var on = driving && VehicleSettings.MobileControllerEnabled;
        var mode = VehicleSettings.InputMode;
        Show(gasButton, VehicleButton.Gas, on, mode);
        Show(brakeButton, VehicleButton.Brake, on, mode);
        Show(handbrakeButton, VehicleButton.Handbrake, on, mode);
        Show(leftButton, VehicleButton.Left, on, mode);
        Show(rightButton, VehicleButton.Right, on, mode);
        SetShown(steeringWheel, on && mode == VehicleInputMode.SteeringWheel);
        SetShown(joystick, on && mode == VehicleInputMode.Joystick);
        SetShown(walkingStick, !driving);
    }

    protected override void OnDisabled()
    {
        for (var i = 0; i <= (int)VehicleButton.Right; i++) VehicleTouchControls.Get((VehicleButton)i).Release();
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        Hold(gasButton, VehicleTouchControls.Gas);
        Hold(brakeButton, VehicleTouchControls.Brake);
        Hold(handbrakeButton, VehicleTouchControls.Handbrake);
        Hold(leftButton, VehicleTouchControls.Left);
        Hold(rightButton, VehicleTouchControls.Right);
    }

    private static void Hold(UiButton? widget, VehicleTouchButton button)
    {
        if (widget == null) return;
        widget.OnPress.AddListener(button.Press);
        widget.OnRelease.AddListener(button.Release);
    }

    private static void Show(UiButton? widget, VehicleButton id, bool on, VehicleInputMode mode)
    {
        var model = VehicleTouchControls.Get(id);
        var shown = on && model.Visible && VehicleTouchControls.UsesButton(mode, id);
        if (!shown && model.Pressed) model.Release();
        SetShown(widget, shown);
    }

    private static void SetShown(Component? widget, bool shown)
    {
        if (widget != null && widget.SceneObject.ActiveSelf != shown) widget.SceneObject.SetActive(shown);
    }
}
