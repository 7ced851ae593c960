using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Vehicle.Input;

/// <summary>
/// A screen rectangle in which one finger drags to feed a two-axis value into the control at
/// <see cref="controlPathInternal"/> (the look control on touch screens). While the player drives, a
/// two-finger pinch sets the chase camera's distance; on the desktop the mouse wheel zooms as well.
/// </summary>
public sealed class OnScreenTouchPad : Component
{
    [SerializeField] private string m_ControlPath = "<VirtualMouse>/delta";

    public Rect interactZone;
    public int currentTouch = -1;
    public bool haveTouch;
    public float prevTouchDistance;
    public float distance = 15f;
    public float zoomSpeed = 0.01f;
    public float minDistance = 5f;
    public float maxDistance = 20f;

    /// <summary>Camera units per notch of the mouse wheel.</summary>
    public float wheelZoomStep = 1f;

    /// <summary>Camera units per second with the pad's right stick fully up or down.</summary>
    public float padZoomSpeed = 8f;

    private const float PadZoomDeadZone = 0.2f;

    private ControlHandle _control;
    private UiRect? _rect;
    private int _zoneWidth = -1;
    private int _zoneHeight = -1;

    public string controlPathInternal
    {
        get => m_ControlPath;
        set
        {
            m_ControlPath = value;
            _control = default;
        }
    }

    protected override void Start()
    {
        InputSystem.EnableMultiTouch();
        _rect = GetComponent<UiRect>();
        RefreshZone();
    }

    // The pad's rectangle follows the window: after a resize or a switch to full screen it covers what it
    // covers at any other size.
    private void RefreshZone()
    {
        if (_rect == null || (App.ScreenWidth == _zoneWidth && App.ScreenHeight == _zoneHeight)) return;
        _zoneWidth = App.ScreenWidth;
        _zoneHeight = App.ScreenHeight;
        interactZone = _rect.ScreenRect;
    }

    protected override void OnFrame()
    {
        RefreshZone();
        ZoomHandler();
        WheelZoom();
        var count = InputSystem.TouchCount;
        for (var i = 0; i < count; i++)
        {
            var touch = InputSystem.GetTouch(i);
            if (!touch.IsInProgress) continue;
            if (haveTouch)
            {
                if (touch.Id != currentTouch) continue;
                Send(touch.Delta);
                return;
            }
            // A touch the UI took (a slider's drag, a button's press) is the UI's alone.
            if (touch.IsConsumedByUi) continue;
            if (interactZone.Contains(touch.StartPosition))
            {
                currentTouch = touch.Id;
                haveTouch = true;
                return;
            }
        }
        Send(Vector2.Zero);
        haveTouch = false;
    }

    protected override void OnDisabled()
    {
        haveTouch = false;
        if (_control.IsValid) InputSystem.ReleaseControl(_control);
    }

    /// <summary>Spreading two fingers brings the camera closer, pinching them moves it away (driving only).</summary>
    public void ZoomHandler()
    {
        if (!HudLinks.Game.IsDriving) return;
        if (!TwoFingers(out var a, out var b)) return;
        var c = Vector2.Distance(a.Position, b.Position);
        if (a.Phase != TouchPhase.Began && b.Phase != TouchPhase.Began)
        {
            if (a.Phase != TouchPhase.Moved && b.Phase != TouchPhase.Moved) return;
            SetDistance(distance - (c - prevTouchDistance) * zoomSpeed);
        }
        prevTouchDistance = c;
    }

    private void WheelZoom()
    {
        if (!HudLinks.Game.IsDriving) return;
        var wheel = InputSystem.Mouse.Scroll.Y;
        if (wheel != 0f) SetDistance(distance - wheel * wheelZoomStep);
        // The pad's right stick, pushed up, brings the chase camera closer; down moves it away.
        var stick = InputSystem.Gamepad.RightStick.Y;
        if (MathF.Abs(stick) > PadZoomDeadZone) SetDistance(distance - stick * padZoomSpeed * Engine.Timing.Time.UnscaledDeltaTime);
    }

    private void SetDistance(float requested)
    {
        distance = Math.Clamp(requested, minDistance, maxDistance);
        HudLinks.Game.SetVehicleCameraDistance(distance);
    }

    // Exactly two fingers on the screen: the first two active touches.
    private static bool TwoFingers(out Touch a, out Touch b)
    {
        a = default;
        b = default;
        var found = 0;
        var count = InputSystem.TouchCount;
        for (var i = 0; i < count; i++)
        {
            var t = InputSystem.GetTouch(i);
            if (!t.IsInProgress) continue;
            found++;
            if (found == 1) a = t;
            else if (found == 2) b = t;
            else return false;
        }
        return found == 2;
    }

    private void Send(Vector2 value)
    {
        if (!_control.IsValid && !InputSystem.TryResolveControl(m_ControlPath, out _control)) return;
        InputSystem.WriteControl(_control, value);
    }
}
