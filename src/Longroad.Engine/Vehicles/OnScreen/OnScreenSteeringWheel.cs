using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;

namespace Longroad.Engine.Vehicles.OnScreen;

/// <summary>
/// An on-screen steering wheel: the finger that grabs it turns it round its centre (clockwise steers right),
/// up to <see cref="MaxAngle"/> either way, which is full lock. Let go, it swings back to the centre.
/// Writes <see cref="VehicleTouchControls.SteeringWheel"/>. The drawn rim is a child that rotates.
/// </summary>
public sealed class OnScreenSteeringWheel : UiPointerHandler
{
    /// <summary>Degrees the wheel turns for full steering.</summary>
    public float MaxAngle = 120f;

    /// <summary>Degrees per second the released wheel turns back to the centre.</summary>
    public float ReturnSpeed = 600f;

    /// <summary>Near the hub the angle of the finger is meaningless; closer than this share of the radius is ignored.</summary>
    public float HubFraction = 0.15f;

    /// <summary>The rotating picture of the wheel.</summary>
    public UiRect? Rim;

    private float _angle;
    private float _grabAngle;
    private bool _hasGrab;
    private int _pointer = -1;

    /// <summary>Current turn of the wheel in degrees, clockwise positive.</summary>
    public float Angle => _angle;

    /// <summary>Steering the wheel asks for, -1 .. 1.</summary>
    public float Value => MaxAngle > 0f ? Math.Clamp(_angle / MaxAngle, -1f, 1f) : 0f;

    protected internal override void OnPointerDown(UiPointerEventData e)
    {
        if (_pointer >= 0) return;
        _pointer = e.PointerId;
        _hasGrab = TryPointerAngle(e.Position, out _grabAngle);
    }

    protected internal override void OnDrag(UiPointerEventData e)
    {
        if (e.PointerId != _pointer || !TryPointerAngle(e.Position, out var a)) return;
        if (_hasGrab)
        {
            _angle = Math.Clamp(_angle + MathX.DeltaAngle(_grabAngle, a), -MaxAngle, MaxAngle);
            Apply();
        }
        _grabAngle = a;
        _hasGrab = true;
    }

    protected internal override void OnPointerUp(UiPointerEventData e)
    {
        if (e.PointerId == _pointer || PressCount == 0)
        {
            _pointer = -1;
            _hasGrab = false;
        }
    }

    protected internal override void OnFrame()
    {
        if (_pointer >= 0 || _angle == 0f) return;
        _angle = MathX.MoveTowards(_angle, 0f, ReturnSpeed * Time.UnscaledDeltaTime);
        Apply();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        _pointer = -1;
        _hasGrab = false;
        _angle = 0f;
        Apply();
    }

    private bool TryPointerAngle(Vector2 screen, out float degrees)
    {
        var rect = Rect;
        var d = screen - rect.ScreenCenter;
        var radius = rect.ScreenRect.Width * 0.5f;
        degrees = 0f;
        if (d.Length() < radius * HubFraction) return false;
        // Screen y points down, so this angle grows clockwise as seen.
        degrees = MathF.Atan2(d.Y, d.X) * MathX.Rad2Deg;
        return true;
    }

    private void Apply()
    {
        VehicleTouchControls.SteeringWheel = Value;
        if (Rim != null) Rim.Transform.LocalEulerAngles = new Vector3(0f, 0f, -_angle);
    }
}
