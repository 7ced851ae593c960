using System.Numerics;
using Longroad.Engine.UI;

namespace Longroad.Engine.Vehicles.OnScreen;

/// <summary>
/// An on-screen stick: the knob follows the finger inside the round base and springs back to the centre
/// when let go. Right steers right, up accelerates, down brakes; writes <see cref="VehicleTouchControls.Joystick"/>.
/// </summary>
public sealed class OnScreenJoystick : UiPointerHandler
{
    /// <summary>Share of the travel on each axis that does nothing, so steering straight across does not brake.</summary>
    public float DeadZone = 0.1f;

    /// <summary>How far the knob's centre can move, as a share of the base's radius (it stays mostly inside the base).</summary>
    public float KnobTravel = 0.7f;

    /// <summary>The knob, a child centred on the base.</summary>
    public UiRect? Knob;

    private int _pointer = -1;
    private Vector2 _value;

    /// <summary>What the stick asks for: x steers, y above zero accelerates and below zero brakes.</summary>
    public Vector2 Value => _value;

    protected internal override void OnPointerDown(UiPointerEventData e)
    {
        if (_pointer >= 0) return;
        _pointer = e.PointerId;
        Follow(e.Position);
    }

    protected internal override void OnDrag(UiPointerEventData e)
    {
        if (e.PointerId == _pointer) Follow(e.Position);
    }

    protected internal override void OnPointerUp(UiPointerEventData e)
    {
        if (e.PointerId != _pointer && PressCount > 0) return;
        _pointer = -1;
        Centre();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        _pointer = -1;
        Centre();
    }

    private void Follow(Vector2 screen)
    {
        var rect = Rect;
        if (!rect.ScreenToLocal(screen, out var local)) return;
        var radius = rect.Rect.Width * 0.5f;
        if (radius <= 0f) return;
        // Local space is centred on the pivot (the middle of the base), y up.
        var offset = local - rect.Rect.Center;
        var v = offset / radius;
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        if (Knob != null) Knob.AnchoredPosition = v * radius * KnobTravel;
        _value = new Vector2(Shape(v.X), Shape(v.Y));
        VehicleTouchControls.Joystick = _value;
    }

    private float Shape(float axis)
    {
        var a = MathF.Abs(axis);
        if (a <= DeadZone || DeadZone >= 1f) return 0f;
        return MathF.Sign(axis) * MathF.Min(1f, (a - DeadZone) / (1f - DeadZone));
    }

    private void Centre()
    {
        _value = Vector2.Zero;
        if (Knob != null) Knob.AnchoredPosition = Vector2.Zero;
        VehicleTouchControls.Joystick = Vector2.Zero;
    }
}
