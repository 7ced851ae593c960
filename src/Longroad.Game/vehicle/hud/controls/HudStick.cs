using System.Numerics;
using Longroad.Engine.Input;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;

namespace Longroad.Game.Vehicle.Hud;

/// <summary>
/// An on-screen joystick: the finger drags the knob inside the base; the offset over the base's radius is
/// the stick's value, written to a control path (the walking stick) or to the vehicle's on-screen
/// joystick. Letting go centres it.
/// </summary>
public sealed class HudStick : UiPointerHandler
{
    /// <summary>Control path to write; empty writes the driving joystick instead.</summary>
    public string controlPath = "";
    public UiRect? knob;
    public float radius = 110f;

    private ControlHandle _control;

    public Vector2 Value { get; private set; }

    protected override void OnPointerDown(UiPointerEventData e) => Follow(e.Position);

    protected override void OnDrag(UiPointerEventData e) => Follow(e.Position);

    protected override void OnPointerUp(UiPointerEventData e)
    {
        if (!IsPressed) Set(Vector2.Zero);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Set(Vector2.Zero);
    }

    private void Follow(Vector2 screen)
    {
        if (!Rect.ScreenToLocal(screen, out var local)) return;
        var v = local / MathF.Max(1f, radius);
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        Set(v);
    }

    private void Set(Vector2 v)
    {
        Value = v;
        if (knob != null) knob.AnchoredPosition = v * radius;
        if (controlPath.Length == 0)
        {
            VehicleTouchControls.Joystick = v;
            return;
        }
        if (!_control.IsValid && !InputSystem.TryResolveControl(controlPath, out _control)) return;
        if (v == Vector2.Zero) InputSystem.ReleaseControl(_control);
        else InputSystem.WriteControl(_control, v);
    }
}
