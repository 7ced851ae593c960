using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle. Layout space is y-up with (0,0) at the
/// bottom-left of the canvas, in canvas units (pixels of the 1920×1080 reference). Anchors are fractions
/// of the parent's rectangle; the pivot is the point, as a fraction of this rectangle, that sits at
/// <see cref="AnchoredPosition"/> from the anchors and about which scale and rotation apply. The
/// object's transform supplies scale and Z rotation; its local X/Y position is the anchored position, so
/// moving the transform moves the element. Sibling order is draw order: later siblings draw on top.
/// </summary>
public sealed class UiRect : Component
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f);
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    /// <summary>Size minus the size the anchors span (with both anchors together: the size itself).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>Position of the pivot relative to the anchor point (the anchors' span, interpolated by the pivot).</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            AnchoredPosition += offset * _pivot;
        }
    }

    /// <summary>This element's rectangle relative to its pivot, in canvas units.</summary>
    public Rect Rect
    {
        get
        {
            UiLayout.Compute(Transform, out var rect, out _);
            return rect;
        }
    }

    public Vector2 Size => Rect.Size;

    /// <summary>Maps this element's local points (relative to the pivot, y up) to screen pixels (top-left origin, y down).</summary>
    public Matrix3x2 LocalToScreenMatrix
    {
        get
        {
            UiLayout.Compute(Transform, out _, out var world);
            return world;
        }
    }

    /// <summary>Bounding box on screen in pixels, origin top-left, y down.</summary>
    public Rect ScreenRect
    {
        get
        {
            UiLayout.Compute(Transform, out var r, out var m);
            var a = Vector2.Transform(r.Min, m);
            var b = Vector2.Transform(r.Max, m);
            var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
            var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Centre of the element on screen, in pixels (top-left origin).</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            UiLayout.Compute(Transform, out var r, out var m);
            return Vector2.Transform(r.Center, m);
        }
    }

    /// <summary>True when the screen point (pixels, top-left origin) lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        UiLayout.Compute(Transform, out var r, out var m);
        return UiLayout.TryToLocal(m, screenPoint, out var local) && r.Contains(local);
    }

    /// <summary>Converts a screen point (pixels, top-left origin) to this element's local space (relative to the pivot).</summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        UiLayout.Compute(Transform, out _, out var m);
        return UiLayout.TryToLocal(m, screenPoint, out local);
    }

    /// <summary>Anchors at one point with the given size, its pivot at <paramref name="position"/> from that point.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>Stretches between the anchors with insets from each side (left, bottom, right, top).</summary>
    public UiRect Stretch(Vector2 anchorMin, Vector2 anchorMax, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = new Vector2(0.5f);
        _sizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Fills the parent, inset on each side.</summary>
    public UiRect Fill(float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        Stretch(Vector2.Zero, Vector2.One, left, bottom, right, top);

    /// <summary>The root canvas this element is drawn on, if any.</summary>
    public Canvas? Canvas => UiLayout.FindRootCanvas(Transform);
}
