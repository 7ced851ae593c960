using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.UI;

/// <summary>What a pointer handler hears about the pointer (one instance reused for every event).</summary>
public sealed class UiPointerEventData
{
    /// <summary>Touch id (0 is also the mouse).</summary>
    public int PointerId { get; internal set; }

    /// <summary>Screen pixels, origin top-left.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
}

/// <summary>
/// A component that receives the pointers landing on the graphics of its object or its children. The
/// pointer that presses it keeps talking to it (drag, up) until it lifts; a click is an up over the same
/// handler that saw the down. Handlers under a non-interactable canvas group hear nothing.
/// </summary>
public abstract class UiPointerHandler : Component
{
    internal int PressCount;
    internal bool Hovered;

    /// <summary>True while at least one pointer that went down on it is held.</summary>
    public bool IsPressed => PressCount > 0;

    /// <summary>True while the mouse is over it.</summary>
    public bool IsHovered => Hovered;

    /// <summary>The element's rectangle (added on first use when missing).</summary>
    public UiRect Rect => GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    /// <summary>Whether this handler takes pointer events now.</summary>
    public virtual bool AcceptsPointers => IsActiveAndEnabled && UiCanvasGroup.InteractableInHierarchy(Transform);

    protected internal virtual void OnPointerDown(UiPointerEventData e) { }
    protected internal virtual void OnPointerUp(UiPointerEventData e) { }
    protected internal virtual void OnPointerClick(UiPointerEventData e) { }
    protected internal virtual void OnDrag(UiPointerEventData e) { }
    protected internal virtual void OnPointerEnter(UiPointerEventData e) { }
    protected internal virtual void OnPointerExit(UiPointerEventData e) { }

    protected internal override void OnDisabled() => UiEvents.ReleaseHandler(this);
}
