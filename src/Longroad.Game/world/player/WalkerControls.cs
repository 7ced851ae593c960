using Longroad.Engine;
using Longroad.Engine.Characters;
using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Game.Vehicle.Input;

namespace Longroad.Game.World.Player;

/// <summary>
/// Lets the player walk the on-foot figure with the game's input actions: movement (WASD or the on-screen
/// stick), jump, and camera look. On a desktop the camera turns while a mouse button is held on the world
/// (not on a HUD button) or while the on-screen touch pad is dragged, so pointing at buttons never spins the view.
/// </summary>
public sealed class WalkerControls : Component
{
    public CharacterMotor? motor;

    /// <summary>Look movement a fully deflected right stick gives per second, in mouse pixels.</summary>
    public const float StickLookSpeed = 900f;

    public const float StickDeadZone = 0.15f;

    private PlayerInput? _input;
    private OnScreenTouchPad? _touchPad;

    protected override void OnEnabled()
    {
        if (motor == null) return;
        try
        {
            _input ??= new PlayerInput();
        }
        catch (Exception ex) when (ex is IOException or ActionSetFormatException or UnauthorizedAccessException)
        {
            Log.Error($"Walking controls are off: {ex.Message}");
            return;
        }
        _input.Enable();
        motor.MoveAction = _input.CharacterMovement;
        motor.JumpAction = _input.Jump;
    }

    protected override void OnDisabled()
    {
        if (motor != null && _input != null && motor.MoveAction == _input.CharacterMovement)
        {
            motor.MoveAction = null;
            motor.JumpAction = null;
        }
        _input?.Disable();
    }

    protected override void OnDestroyed() => _input?.Dispose();

    protected override void OnFrame()
    {
        if (motor == null || _input == null || !motor.SceneObject.ActiveInHierarchy) return;
        // The pad's right stick turns the camera at a steady rate, like a held drag.
        var stick = InputSystem.Gamepad.RightStick;
        if (stick.LengthSquared() > StickDeadZone * StickDeadZone)
            motor.Input.Look += new System.Numerics.Vector2(stick.X, -stick.Y) * StickLookSpeed * Engine.Timing.Time.DeltaTime;
        if (!IsLooking()) return;
        // The pointer's travel up to the press is not a drag: counting it would jerk the view.
        var mouse = InputSystem.Mouse;
        if (mouse.WasPressedThisFrame(MouseButton.Left) || mouse.WasPressedThisFrame(MouseButton.Right)) return;
        motor.Input.Look += _input.CameraMovement.ReadVector2();
    }

    private bool IsLooking()
    {
        var mouse = InputSystem.Mouse;
        if (mouse.IsDown(MouseButton.Right)) return true;
        if (!Component.Exists(_touchPad)) _touchPad = Objects.FindFirst<OnScreenTouchPad>();
        if (_touchPad is { haveTouch: true }) return true;
        return mouse.IsDown(MouseButton.Left) && InputSystem.TryGetTouch(0, out var touch) && !touch.IsConsumedByUi;
    }
}
