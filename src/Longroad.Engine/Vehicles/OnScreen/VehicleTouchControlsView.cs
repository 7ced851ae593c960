using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;

namespace Longroad.Engine.Vehicles.OnScreen;

/// <summary>
/// The on-screen driving controls of the current <see cref="VehicleSettings.InputMode"/>, drawn with the UI
/// toolkit and writing to <see cref="VehicleTouchControls"/>: arrow buttons (touch screen), a wheel to turn
/// (steering wheel) or a stick (joystick) at the bottom left; gas and brake pedals and the handbrake at the
/// bottom right (every mode; tilt steers in gyro mode). Each button follows its model's Show/Hide on its
/// own, and the layout swaps as soon as the input mode changes. Nothing shows while the mobile
/// controller is switched off. Build one into any canvas or element with <see cref="Create"/>; it fills
/// its parent and lays itself out in canvas units from the parent's corners.
/// </summary>
public sealed class VehicleTouchControlsView : Component
{
    /// <summary>Gap between the controls and the parent's edges, canvas units.</summary>
    public const float Margin = 56f;

    /// <summary>Gap between neighbouring controls, canvas units.</summary>
    public const float Gap = 36f;

    public static readonly Vector2 ArrowSize = new(230f, 230f);
    public static readonly Vector2 GasSize = new(210f, 320f);
    public static readonly Vector2 BrakeSize = new(210f, 250f);
    public static readonly Vector2 HandbrakeSize = new(210f, 120f);
    public const float WheelDiameter = 400f;
    public const float JoystickDiameter = 360f;
    public const float KnobDiameter = 160f;

    /// <summary>Scale of a button while it is held (with the darker pressed tint).</summary>
    public const float PressedScale = 0.92f;

    private const int ButtonCount = 5;

    [SerializeField] private UiButton?[] _buttons = new UiButton?[ButtonCount];
    [SerializeField] private OnScreenSteeringWheel? _wheel;
    [SerializeField] private OnScreenJoystick? _joystick;
    private VehicleInputMode _mode;
    private bool _subscribed;

    /// <summary>The layout shown now (follows <see cref="VehicleSettings.InputMode"/>).</summary>
    public VehicleInputMode Mode => _mode;

    public UiButton? Gas => _buttons[(int)VehicleButton.Gas];
    public UiButton? Brake => _buttons[(int)VehicleButton.Brake];
    public UiButton? Handbrake => _buttons[(int)VehicleButton.Handbrake];
    public UiButton? Left => _buttons[(int)VehicleButton.Left];
    public UiButton? Right => _buttons[(int)VehicleButton.Right];
    public OnScreenSteeringWheel? SteeringWheel => _wheel;
    public OnScreenJoystick? Joystick => _joystick;

    public UiButton? ButtonFor(VehicleButton button) => _buttons[(int)button];

    /// <summary>
    /// Builds the controls as a child of <paramref name="parent"/> (a canvas, or any element under one, live
    /// or template) and returns the view. Call <see cref="Refresh"/> after changing the model from code if the
    /// change must show before the next frame.
    /// </summary>
    public static VehicleTouchControlsView Create(Component parent, string name = "Driving Controls")
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiBuilder.Node(parent, name);
        var view = root.SceneObject.AddComponent<VehicleTouchControlsView>();
        view.Build();
        view.Refresh();
        return view;
    }

    private void Build()
    {
        // Bottom left: steering of the touch-screen layout, or the wheel, or the stick.
        var left = MakeButton(VehicleButton.Left, UiIcons.Arrow, 180f, UiStyle.Primary, ArrowSize, null);
        left.Rect.Place(UiAnchor.BottomLeft, new Vector2(Margin, Margin), ArrowSize, UiAnchor.BottomLeft);
        var right = MakeButton(VehicleButton.Right, UiIcons.Arrow, 0f, UiStyle.Primary, ArrowSize, null);
        right.Rect.Place(UiAnchor.BottomLeft, new Vector2(Margin + ArrowSize.X + Gap, Margin), ArrowSize, UiAnchor.BottomLeft);

        _wheel = MakeWheel();
        _joystick = MakeJoystick();

        // Bottom right: gas at the edge, brake inside it, handbrake above the brake.
        var gas = MakeButton(VehicleButton.Gas, UiIcons.Pedal, 0f, UiStyle.Success, GasSize, "GAS");
        gas.Rect.Place(UiAnchor.BottomRight, new Vector2(-Margin, Margin), GasSize, UiAnchor.BottomRight);
        var brakeX = -(Margin + GasSize.X + Gap);
        var brake = MakeButton(VehicleButton.Brake, UiIcons.Pedal, 0f, UiStyle.Danger, BrakeSize, "BRAKE");
        brake.Rect.Place(UiAnchor.BottomRight, new Vector2(brakeX, Margin), BrakeSize, UiAnchor.BottomRight);
        var handbrake = MakeButton(VehicleButton.Handbrake, null, 0f, UiStyle.Warning, HandbrakeSize, "HANDBRAKE");
        handbrake.Rect.Place(UiAnchor.BottomRight, new Vector2(brakeX, Margin + BrakeSize.Y + Gap), HandbrakeSize, UiAnchor.BottomRight);
    }

    private UiButton MakeButton(VehicleButton id, UiSprite? icon, float iconRotation, Color color, Vector2 size, string? label)
    {
        var obj = SceneObject.CreateChild("Button " + id, SceneObject);
        obj.AddComponent<UiRect>().Place(UiAnchor.Center, Vector2.Zero, size);
        var bg = obj.AddComponent<UiImage>();
        bg.Sprite = UiSprite.RoundedRect(UiStyle.CornerRadius * 2);
        bg.Type = UiImageType.Sliced;
        bg.Color = new Color(color.R, color.G, color.B, 0.88f);
        var button = obj.AddComponent<UiButton>();
        var colors = UiColorBlock.Default;
        colors.Highlighted = new Color(0.93f, 0.93f, 0.93f);
        colors.Pressed = new Color(0.62f, 0.62f, 0.62f);
        button.Colors = colors;
        var binding = obj.AddComponent<OnScreenDrivingButton>();
        binding.Button = id;
        button.OnPress.Bind(binding, nameof(OnScreenDrivingButton.Press));
        button.OnRelease.Bind(binding, nameof(OnScreenDrivingButton.Release));

        var textHeight = label == null ? 0f : MathF.Min(46f, size.Y * 0.36f);
        if (icon != null)
        {
            var iconSize = MathF.Min(size.X, size.Y - textHeight) * 0.7f;
            var img = UiBuilder.Image(button, icon, Color.White, new Vector2(iconSize), "Icon");
            img.RaycastTarget = false;
            img.Rect.Place(UiAnchor.Center, new Vector2(0f, textHeight * 0.5f), new Vector2(iconSize));
            img.Transform.LocalEulerAngles = new Vector3(0f, 0f, iconRotation);
        }
        if (label != null)
        {
            var text = UiBuilder.Text(button, label, icon == null ? MathF.Min(size.Y * 0.3f, size.X * 0.8f / (0.62f * label.Length)) : textHeight * 0.72f, Color.White, TextAnchor.MiddleCenter, "Label");
            text.FontStyle = UiFontStyle.Bold;
            text.Wrap = false;
            text.ShadowColor = UiStyle.TextShadow;
            text.ShadowOffset = new Vector2(0f, -3f);
            if (icon != null) text.Rect.Stretch(UiAnchor.BottomLeft, UiAnchor.BottomRight, 0f, 12f, 0f, -textHeight - 12f);
        }
        _buttons[(int)id] = button;
        return button;
    }

    private OnScreenSteeringWheel MakeWheel()
    {
        var obj = SceneObject.CreateChild("Steering Wheel", SceneObject);
        var size = new Vector2(WheelDiameter);
        obj.AddComponent<UiRect>().Place(UiAnchor.BottomLeft, new Vector2(Margin + WheelDiameter * 0.5f), size, UiAnchor.Center);
        // A clear disc catches the touches; the drawn rim turns inside it.
        obj.AddComponent<UiImage>().Color = Color.Clear;
        var wheel = obj.AddComponent<OnScreenSteeringWheel>();

        var rim = UiBuilder.Node(wheel, "Rim");
        var ring = UiBuilder.Image(rim, UiSprite.Ring(256, 34), new Color(0.95f, 0.96f, 1f, 0.92f), size, "Ring");
        ring.RaycastTarget = false;
        // Three spokes, and a marker at the top so the turn is easy to see.
        foreach (var (angle, length) in new[] { (0f, 0.5f), (180f, 0.5f), (270f, 0.5f) })
        {
            var spoke = UiBuilder.Image(rim, null, new Color(0.95f, 0.96f, 1f, 0.92f), new Vector2(WheelDiameter * length * 0.72f, 30f), "Spoke");
            spoke.RaycastTarget = false;
            spoke.Rect.Pivot = new Vector2(0f, 0.5f);
            spoke.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        }
        var hub = UiBuilder.Image(rim, UiSprite.Circle(128), new Color(UiStyle.Primary.R, UiStyle.Primary.G, UiStyle.Primary.B, 0.9f), size * 0.3f, "Hub");
        hub.RaycastTarget = false;
        var marker = UiBuilder.Image(rim, UiSprite.RoundedRect(12), UiStyle.Warning, new Vector2(34f, 60f), "Top Marker");
        marker.RaycastTarget = false;
        marker.Type = UiImageType.Sliced;
        marker.Rect.Place(UiAnchor.Top, new Vector2(0f, -4f), new Vector2(34f, 60f), UiAnchor.Top);
        wheel.Rim = rim;
        return wheel;
    }

    private OnScreenJoystick MakeJoystick()
    {
        var obj = SceneObject.CreateChild("Joystick", SceneObject);
        var size = new Vector2(JoystickDiameter);
        obj.AddComponent<UiRect>().Place(UiAnchor.BottomLeft, new Vector2(Margin + JoystickDiameter * 0.5f), size, UiAnchor.Center);
        var bg = obj.AddComponent<UiImage>();
        bg.Sprite = UiSprite.Circle(256);
        bg.Color = new Color(0.07f, 0.09f, 0.15f, 0.55f);
        var joystick = obj.AddComponent<OnScreenJoystick>();
        var ring = UiBuilder.Image(joystick, UiSprite.Ring(256, 12), new Color(1f, 1f, 1f, 0.8f), size, "Ring");
        ring.RaycastTarget = false;
        var knob = UiBuilder.Image(joystick, UiSprite.Circle(128), new Color(UiStyle.Primary.R, UiStyle.Primary.G, UiStyle.Primary.B, 0.95f), new Vector2(KnobDiameter), "Knob");
        knob.RaycastTarget = false;
        joystick.Knob = knob.Rect;
        return joystick;
    }

    protected internal override void OnEnabled()
    {
        if (!_subscribed)
        {
            VehicleSettings.InputModeChanged += OnInputModeChanged;
            _subscribed = true;
        }
        Refresh();
    }

    protected internal override void OnDisabled()
    {
        if (!_subscribed) return;
        VehicleSettings.InputModeChanged -= OnInputModeChanged;
        _subscribed = false;
    }

    protected internal override void OnFrame() => Refresh();

    private void OnInputModeChanged(VehicleInputMode mode) => Refresh();

    /// <summary>Brings every control in line with the input mode, the model's Show/Hide and the held state.</summary>
    public void Refresh()
    {
        _mode = VehicleSettings.InputMode;
        var on = VehicleSettings.MobileControllerEnabled;
        for (var i = 0; i < ButtonCount; i++)
        {
            var b = _buttons[i];
            if (b == null || !Component.Exists(b)) continue;
            var id = (VehicleButton)i;
            SetShown(b.SceneObject, on && VehicleTouchControls.Get(id).Visible && VehicleTouchControls.UsesButton(_mode, id));
            var scale = b.IsPressed ? PressedScale : 1f;
            if (b.Transform.LocalScale.X != scale) b.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
        if (_wheel != null && Component.Exists(_wheel)) SetShown(_wheel.SceneObject, on && _mode == VehicleInputMode.SteeringWheel);
        if (_joystick != null && Component.Exists(_joystick)) SetShown(_joystick.SceneObject, on && _mode == VehicleInputMode.Joystick);
    }

    private static void SetShown(SceneObject obj, bool shown)
    {
        if (obj.ActiveSelf != shown) obj.SetActive(shown);
    }
}
