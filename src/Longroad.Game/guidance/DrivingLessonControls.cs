using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;
using Longroad.Game.Vehicle.Input;

namespace Longroad.Game.Guidance;

/// <summary>
/// Watches the driving lesson's controls: a step ends when its control is used, whichever way the player drives
/// (the on-screen pedals and arrows, the keys, the pad), and letting go in the release step leads to the next
/// one. Keeps the drive's line starting at the vehicle, and writes each panel's text for the control in use.
/// </summary>
public sealed class DrivingLessonControls : Component
{
    /// <summary>How far a pedal or the steering must go to count as used.</summary>
    public const float Pressed = 0.5f;

    /// <summary>Below this every control counts as let go.</summary>
    public const float Released = 0.05f;

    public TutorialManager? manager;
    public UiText? gasText;
    public UiText? steeringText;
    public UiText? brakeText;
    public UiText? handbrakeText;
    public UiButton? finishButton;

    private UIButtonControllerType _last;
    private int _shown = -1;

    protected override void OnFrame()
    {
        if (manager == null || !manager.IsDrivingLessonActive) return;
        var device = InputSystem.PointerInUse ? 0 : InputSystem.Gamepad.IsConnected ? 2 : 1;
        if (device != _shown) WriteTexts(device);

        if (finishButton != null && finishButton.SceneObject.ActiveInHierarchy && UiNavigation.TopPanel == null
            && (InputSystem.Keyboard.WasPressedThisFrame(Key.Enter) || InputSystem.Gamepad.WasPressedThisFrame(GamepadButton.South)))
            finishButton.Click();

        var vehicle = VehicleManager.ActivePlayerVehicle;
        if (vehicle == null) return;
        var arrow = manager.arrowDrivingTut;
        if (arrow != null && arrow.SceneObject.ActiveSelf)
        {
            arrow.owner = vehicle.Rigidbody;
            arrow.Transform.Position = vehicle.Transform.Position;
        }

        var inputs = vehicle.AppliedInputs;
        if (manager.releaseButton)
        {
            if (inputs.Throttle < Released && inputs.Brake < Released && MathF.Abs(inputs.Steer) < Released && inputs.Handbrake < Released)
                manager.OnDrivingButtonReleased(_last);
            return;
        }
        if (Shown(manager.gasButtonTutorialPanel) && inputs.Throttle >= Pressed) Finish(UIButtonControllerType.Gas);
        else if (Shown(manager.steeringButtonTutorialPanel) && MathF.Abs(inputs.Steer) >= Pressed) Finish(UIButtonControllerType.Steering);
        else if (Shown(manager.brakeButtonTutorialPanel) && inputs.Brake >= Pressed) Finish(UIButtonControllerType.Brake);
        else if (Shown(manager.handbrakeButtonTutorialPanel) && inputs.Handbrake >= Pressed) Finish(UIButtonControllerType.Handbrake);
    }

    private void Finish(UIButtonControllerType type)
    {
        _last = type;
        manager!.FinishButtonControllerTutorial(type);
    }

    private static bool Shown(SceneObject? panel) => panel is { ActiveInHierarchy: true };

    private void WriteTexts(int device)
    {
        _shown = device;
        string Key(BindableControl c) => ControlBindings.NameOf(ControlBindings.KeyOf(c));
        if (gasText != null) gasText.Text = device switch
        {
            1 => $"Hold <b>{Key(ControlBindings.Forward)}</b> to drive forward.",
            2 => "Hold the <b>right trigger</b> to drive forward.",
            _ => "Hold the <b>GAS</b> pedal to drive forward.",
        };
        if (steeringText != null) steeringText.Text = device switch
        {
            1 => $"Steer with <b>{Key(ControlBindings.Left)}</b> and <b>{Key(ControlBindings.Right)}</b>.",
            2 => "Steer with the <b>left stick</b>.",
            _ => "Steer with the <b>arrow buttons</b>.",
        };
        if (brakeText != null) brakeText.Text = device switch
        {
            1 => $"Hold <b>{Key(ControlBindings.Back)}</b> to brake.",
            2 => "Hold the <b>left trigger</b> to brake.",
            _ => "Hold the <b>BRAKE</b> pedal to slow down.",
        };
        if (handbrakeText != null) handbrakeText.Text = device switch
        {
            1 => $"Press <b>{Key(ControlBindings.Handbrake)}</b> for the handbrake.",
            2 => "Press <b>A</b> for the handbrake.",
            _ => "Tap <b>Handbrake</b> to lock the rear wheels.",
        };
    }
}
