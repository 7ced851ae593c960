/*
 * Keeps a number within a range and shows it by moving the anchors of a fill and a handle. Pointer
 * presses and drags become a fraction of the track, then a value through NormalizedValue and
 * Value; changes to the value or range meet in Set, which limits, stores, redraws and then
 * notifies. UpdateVisuals goes the other way, from stored value to anchors, and also runs alone
 * when the direction or a part is replaced.
 */
using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.UI;

public enum UiSliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0 and 1 unless changed), set by
/// pressing or dragging along the slider. <see cref="FillRect"/> stretches from the start to the value
/// and <see cref="HandleRect"/> sits at the value; both are positioned inside their parent's rectangle
/// (the track). <see cref="OnValueChanged"/> fires on every change, from a pointer or from code.
/// </summary>
public sealed class UiSlider : UiSelectable
{
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private float _value;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private UiSliderDirection _direction = UiSliderDirection.LeftToRight;
    [SerializeField] private UiRect? _fillRect;
    [SerializeField] private UiRect? _handleRect;

    /// <summary>
    /// Invoked after the value is stored and the parts are moved, so a listener reads the new
    /// state.
    /// </summary>
    public readonly UiEvent<float> OnValueChanged = new();

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            // Puts the current value through the new limit, which may move it and fire the event.
            // On a fresh slider, setting MinValue to 10 moves 0 to 1, as the limits are then 1 and
            // 10; setting MaxValue to 20 next moves it to 10.
            Set(_value, true);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    public UiSliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public UiRect? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public UiRect? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        // An empty range reads as 0 rather than dividing by zero. Limits in falling order work
        // too: from 10 to 0, a value of 7.5 gives 0.25.
        get => _maxValue == _minValue ? 0f : (_value - _minValue) / (_maxValue - _minValue);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Limits, rounds and redraws like Value but stays silent, which lets a listener write back
    /// without calling itself again.
    /// </summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        var v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (_wholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        // Runs even when the value is unchanged, since a new range alone changes the fraction
        // shown.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => _direction is UiSliderDirection.BottomToTop or UiSliderDirection.TopToBottom;
    private bool Reversed => _direction is UiSliderDirection.RightToLeft or UiSliderDirection.TopToBottom;

    internal void UpdateVisuals()
    {
        var t = Math.Clamp(NormalizedValue, 0f, 1f);
        var axis = Vertical ? 1 : 0;
        if (_fillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Only the slider's axis is narrowed; across it the part keeps spanning the track. At
            // 0.25 a RightToLeft fill is anchored from 0.75 to 1, and the handle has both anchors
            // at 0.75.
            if (Reversed) SetAxis(ref min, axis, 1f - t);
            else SetAxis(ref max, axis, t);
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = Reversed ? 1f - t : t;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    protected internal override void OnPointerDown(UiPointerEventData e) => SetFromPointer(e.Position);

    protected internal override void OnDrag(UiPointerEventData e) => SetFromPointer(e.Position);

    private void SetFromPointer(Vector2 screen)
    {
        // The track is the rectangle the fill (or the handle) moves in; without either, the slider itself.
        var track = (_handleRect ?? _fillRect)?.Transform.Parent?.SceneObject.GetComponent<UiRect>() ?? GetComponent<UiRect>();
        if (track == null || !track.ScreenToLocal(screen, out var local)) return;
        var r = track.Rect;
        // Local points are relative to the track's pivot, so the rectangle's own edge is
        // subtracted. On a track 200 wide with a centred pivot, r.X is -100 and a press at -50
        // gives 0.25, or 0.75 when reversed.
        var t = Vertical
            ? (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0f)
            : (r.Width > 0 ? (local.X - r.X) / r.Width : 0f);
        t = Math.Clamp(t, 0f, 1f);
        if (Reversed) t = 1f - t;
        NormalizedValue = t;
    }

    /// <summary>
    /// Serialized fields are filled without passing through the setters, so the parts are placed
    /// once here.
    /// </summary>
    protected internal override void Start() => UpdateVisuals();
}
