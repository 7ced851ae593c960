using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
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

    /// <summary>The on-screen jump button, which fades with the walking stick.</summary>
    public UiButton? jumpButton;

    /// <summary>Shows the controls whether or not a vehicle is being driven (galleries and previews).</summary>
    public bool alwaysShow;

    /// <summary>How long the controls take to fade out once the keyboard or a pad drives.</summary>
    public const float FadeSeconds = 0.35f;

    private bool _wired;
    private float _alpha = 1f;
    private UiCanvasGroup? _fade;
    private UiCanvasGroup? _walkFade;
    private UiCanvasGroup? _jumpFade;

    /// <summary>Opacity of the touch controls: 1 while the mouse or touch is in use, down to 0 after a key or pad.</summary>
    public float Alpha => _alpha;

    protected override void Start()
    {
        Wire();
        _fade = FadeGroupOf(this);
        _walkFade = FadeGroupOf(walkingStick);
        _jumpFade = FadeGroupOf(jumpButton);
    }

    private static UiCanvasGroup? FadeGroupOf(Component? c) =>
        c == null ? null : c.GetComponent<UiCanvasGroup>() ?? c.SceneObject.AddComponent<UiCanvasGroup>();

    protected override void OnFrame()
    {
        // On-screen controls are for the mouse and touch: a key or a pad fades them out, a press brings them back.
        var pointer = alwaysShow || InputSystem.PointerInUse;
        _alpha = pointer ? 1f : MathF.Max(0f, _alpha - Time.UnscaledDeltaTime / FadeSeconds);
        var visible = _alpha > 0f;
        ApplyFade(_fade);
        ApplyFade(_walkFade);
        ApplyFade(_jumpFade);

        var driving = alwaysShow || VehicleManager.ActivePlayerVehicle is { canControl: true };
        var on = driving && VehicleSettings.MobileControllerEnabled && visible;
        var mode = VehicleSettings.InputMode;
        Show(gasButton, VehicleButton.Gas, on, mode);
        Show(brakeButton, VehicleButton.Brake, on, mode);
        Show(handbrakeButton, VehicleButton.Handbrake, on, mode);
        Show(leftButton, VehicleButton.Left, on, mode);
        Show(rightButton, VehicleButton.Right, on, mode);
        SetShown(steeringWheel, on && mode == VehicleInputMode.SteeringWheel);
        SetShown(joystick, on && mode == VehicleInputMode.Joystick);
        SetShown(walkingStick, !driving && visible);
    }

    private void ApplyFade(UiCanvasGroup? group)
    {
        if (group == null) return;
        group.Alpha = _alpha;
        // A faded control must not swallow the press that brings the controls back.
        group.BlocksRaycasts = _alpha >= 1f;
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
