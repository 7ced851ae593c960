using System.Numerics;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;

namespace Longroad.Game.Vehicle.Hud;

/// <summary>
/// An on-screen steering wheel: the finger turns it about its centre up to <see cref="maxAngle"/> either
/// way; the turn over the maximum is the vehicle's steering. Let go, it swings back to the middle.
/// </summary>
public sealed class HudSteeringWheel : UiPointerHandler
{
    public float maxAngle = 120f;
    public float returnSpeed = 540f;

    private float _angle;
    private float _lastPointerAngle;

    public float Angle => _angle;

    protected override void OnPointerDown(UiPointerEventData e)
    {
        if (TryPointerAngle(e.Position, out var a)) _lastPointerAngle = a;
    }

    protected override void OnDrag(UiPointerEventData e)
    {
        if (!TryPointerAngle(e.Position, out var a)) return;
        var step = a - _lastPointerAngle;
        if (step > 180f) step -= 360f;
        else if (step < -180f) step += 360f;
        _lastPointerAngle = a;
        // Turning clockwise (a falling angle) steers right.
        Apply(Math.Clamp(_angle - step, -maxAngle, maxAngle));
    }

    protected override void OnFrame()
    {
        if (IsPressed || _angle == 0f) return;
        var back = returnSpeed * Time.UnscaledDeltaTime;
        Apply(MathF.Abs(_angle) <= back ? 0f : _angle - MathF.Sign(_angle) * back);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Apply(0f);
    }

    private bool TryPointerAngle(Vector2 screen, out float degrees)
    {
        degrees = 0f;
        var r = Rect;
        var c = r.ScreenCenter;
        var d = screen - c;
        if (d.LengthSquared() < 4f) return false;
        // Screen y points down; the angle is counter-clockwise as seen.
        degrees = MathF.Atan2(-d.Y, d.X) * 180f / MathF.PI;
        return true;
    }

    private void Apply(float angle)
    {
        _angle = angle;
        Transform.LocalEulerAngles = new Vector3(0f, 0f, -angle);
        VehicleTouchControls.SteeringWheel = angle / maxAngle;
    }
}
