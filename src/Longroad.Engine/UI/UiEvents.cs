/*
 * Turns the pointers read each frame into press, drag, release, click and hover calls on UI
 * handlers. Process builds the tree, reads the source into a reused list, passes each pointer
 * through Handle and Release, then updates hover, navigation and tints. A touch keeps its slot in
 * a fixed table from Began to Ended or Canceled, and the query methods read the same table.
 * Without a source the pointer steps are skipped, so Install or the Source setter has to come
 * first, and again after Reset.
 */
using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;

namespace Longroad.Engine.UI;

/// <summary>
/// Pointer handling of the UI, once per frame before the game's frame step. A touch that goes down on a
/// graphic that catches pointers belongs to the UI for its whole life: world code should skip it
/// (<see cref="IsPointerOverUi(int)"/>; the input system also marks it consumed). The press goes to the
/// nearest pointer handler above the hit graphic, top-most first.
/// </summary>
public static class UiEvents
{
    /// <summary>
    /// A seventeenth touch held at the same time finds no free slot, so its press is dropped and it
    /// is not marked as taken.
    /// </summary>
    private const int MaxPointers = 16;

    private struct PointerState
    {
        public int Id;
        public bool Active;
        /// <summary>
        /// Set as soon as the press hits a catching graphic, even if no handler is found, so Taken
        /// can be true while Target is null.
        /// </summary>
        public bool Taken;
        public Vector2 Position;
        public Vector2 PressPosition;
        public UiPointerHandler? Target;
    }

    private static readonly PointerState[] States = new PointerState[MaxPointers];
    private static readonly List<UiPointer> Frame = new();
    /// <summary>
    /// One instance is refilled for the calls, so a handler that keeps the reference will see later
    /// values; it should copy what it needs.
    /// </summary>
    private static readonly UiPointerEventData Data = new();
    private static IUiPointerSource? _source;
    private static bool _sourceFromTest;
    private static UiPointerHandler? _hovered;

    /// <summary>
    /// Setting a non-null source pins it against Install; setting null lifts the pin and stops
    /// pointer reading until a source is installed.
    /// </summary>
    internal static IUiPointerSource? Source
    {
        get => _source;
        set
        {
            _source = value;
            _sourceFromTest = value != null;
        }
    }

    internal static void Install()
    {
        if (_sourceFromTest) return;
        _source = new UiInputSource();
        Input.InputSystem.PointerOverUi = UiInputSource.OverUi;
    }

    /// <summary>True when the touch is over a UI graphic that catches pointers, or began on one and is still held.</summary>
    public static bool IsPointerOverUi(int touchId)
    {
        var i = Find(touchId);
        if (i >= 0 && States[i].Active && States[i].Taken) return true;
        return _source != null && _source.TryGetPosition(touchId, out var p) && IsPointerOverUi(p);
    }

    /// <summary>True when a UI graphic that catches pointers lies under the screen point (pixels, top-left origin).</summary>
    public static bool IsPointerOverUi(Vector2 screenPosition)
    {
        UiTree.EnsureBuilt();
        return UiTree.Raycast(screenPosition) >= 0;
    }

    /// <summary>True while the touch, which began on the UI, is held.</summary>
    public static bool IsTouchTakenByUi(int touchId)
    {
        var i = Find(touchId);
        return i >= 0 && States[i].Active && States[i].Taken;
    }

    /// <summary>The top-most graphic catching pointers at the screen point, or null.</summary>
    public static UiGraphic? RaycastTopmost(Vector2 screenPosition)
    {
        UiTree.EnsureBuilt();
        var i = UiTree.Raycast(screenPosition);
        return i < 0 ? null : UiTree.Nodes[i].Graphic;
    }

    /// <summary>
    /// The order matters: hit tests need a built tree, tints come after presses, hover and
    /// navigation so they can show this frame's state, and the tree is invalidated last.
    /// </summary>
    internal static void Process(float unscaledDelta)
    {
        UiTree.EnsureBuilt();
        if (_source != null)
        {
            Frame.Clear();
            _source.Read(Frame, out var hover);
            for (var i = 0; i < Frame.Count; i++) Handle(Frame[i]);
            UpdateHover(hover);
        }
        UiNavigation.Process();
        var selectables = UiSystem.ActiveSelectables;
        for (var i = 0; i < selectables.Count; i++) selectables[i].ApplyTint();
        UiTree.Invalidate();
    }

    private static void Handle(in UiPointer p)
    {
        var slot = Find(p.Id);
        switch (p.Phase)
        {
            case UiPointerPhase.Began:
            {
                // A second Began for an id still held closes the old press first, without a click,
                // so the old target's PressCount is lowered.
                if (slot >= 0 && States[slot].Active) Release(slot, p.Position, false);
                slot = slot >= 0 ? slot : FreeSlot();
                if (slot < 0) return;
                ref var s = ref States[slot];
                // The slot is filled even when nothing is hit, so a finger that began on the world
                // stays untaken when it later slides onto the UI.
                s = new PointerState { Id = p.Id, Active = true, Position = p.Position, PressPosition = p.Position };
                var hit = UiTree.Raycast(p.Position);
                if (hit < 0) return;
                s.Taken = true;
                _source?.MarkTaken(p.Id);
                var handler = HandlerOf(UiTree.Nodes[hit].Graphic);
                // A handler that refuses pointers still swallows the press: the touch stays taken
                // and no handler further up is tried.
                if (handler == null || !handler.AcceptsPointers) return;
                s.Target = handler;
                // A count rather than a flag, because two fingers can hold one control; it is back
                // at zero only when both have lifted.
                handler.PressCount++;
                Fill(p.Id, p.Position, Vector2.Zero, p.Position);
                Call(handler, 0);
                break;
            }
            case UiPointerPhase.Moved:
            case UiPointerPhase.Stationary:
            {
                if (slot < 0 || !States[slot].Active) return;
                ref var s = ref States[slot];
                // Delta is measured from the last reading, not the press: pressed at (100, 50) and
                // moved to (110, 50), then (115, 50), it is (10, 0), then (5, 0).
                var delta = p.Position - s.Position;
                s.Position = p.Position;
                if (delta != Vector2.Zero && s.Target != null && Component.Exists(s.Target))
                {
                    Fill(p.Id, p.Position, delta, s.PressPosition);
                    Call(s.Target, 1);
                }
                break;
            }
            case UiPointerPhase.Ended:
            case UiPointerPhase.Canceled:
                if (slot >= 0 && States[slot].Active) Release(slot, p.Position, p.Phase == UiPointerPhase.Ended);
                break;
        }
    }

    private static void Release(int slot, Vector2 position, bool mayClick)
    {
        ref var s = ref States[slot];
        var target = s.Target;
        var id = s.Id;
        var press = s.PressPosition;
        var delta = position - s.Position;
        // The fields are copied out above because s refers to the slot itself. Clearing before the
        // calls means handlers already see the touch as released.
        s = default;
        if (target == null || !Component.Exists(target)) return;
        // Movement that arrives with the release is sent as a last drag, so the handler knows the
        // final position before its pointer-up.
        if (delta != Vector2.Zero)
        {
            Fill(id, position, delta, press);
            Call(target, 1);
        }
        target.PressCount = Math.Max(0, target.PressCount - 1);
        Fill(id, position, Vector2.Zero, press);
        Call(target, 2);
        if (!mayClick || !target.AcceptsPointers) return;
        // The drag and up calls may have changed the UI, so the tree is ensured again before the
        // click test.
        UiTree.EnsureBuilt();
        var hit = UiTree.Raycast(position);
        // A click needs the release to land within the target's branch: letting go on a button's
        // label counts, sliding off the button does not.
        if (hit >= 0 && UiTree.Nodes[hit].Graphic.Transform.IsChildOf(target.Transform)) Call(target, 3);
    }

    /// <summary>A handler going away while pressed hears its release so that holds never stick.</summary>
    internal static void ReleaseHandler(UiPointerHandler handler)
    {
        if (_hovered == handler) _hovered = null;
        handler.Hovered = false;
        var wasPressed = handler.PressCount > 0;
        // Only the target is dropped. The slot stays active and taken, so the finger still belongs
        // to the UI until it lifts.
        for (var i = 0; i < States.Length; i++)
            if (States[i].Active && States[i].Target == handler) States[i].Target = null;
        handler.PressCount = 0;
        if (wasPressed) Call(handler, 2);
    }

    private static void UpdateHover(Vector2? hover)
    {
        UiPointerHandler? now = null;
        if (hover is { } h)
        {
            var hit = UiTree.Raycast(h);
            if (hit >= 0) now = HandlerOf(UiTree.Nodes[hit].Graphic);
            if (now != null && !now.AcceptsPointers) now = null;
        }
        // Staying on the same handler sends nothing. On a change the old handler gets its exit
        // before the new one gets its enter.
        if (now == _hovered) return;
        var pos = hover ?? Vector2.Zero;
        if (_hovered != null && Component.Exists(_hovered))
        {
            _hovered.Hovered = false;
            Fill(0, pos, Vector2.Zero, pos);
            Call(_hovered, 5);
        }
        _hovered = now;
        if (now != null)
        {
            now.Hovered = true;
            Fill(0, pos, Vector2.Zero, pos);
            Call(now, 4);
        }
    }

    /// <summary>
    /// Climbs from the hit graphic to the nearest active, enabled handler. A nested canvas does not
    /// end the climb; the outermost one does, after its own components are checked.
    /// </summary>
    private static UiPointerHandler? HandlerOf(UiGraphic graphic)
    {
        for (var t = graphic.Transform; t != null; t = t.Parent)
        {
            var list = t.SceneObject.Components;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is UiPointerHandler h && h.IsActiveAndEnabled) return h;
            if (t.SceneObject.GetComponent<Canvas>() != null && !UiSystemHasCanvasAbove(t)) break;
        }
        return null;
    }

    private static bool UiSystemHasCanvasAbove(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<Canvas>() != null) return true;
        return false;
    }

    private static void Fill(int id, Vector2 position, Vector2 delta, Vector2 press)
    {
        Data.PointerId = id;
        Data.Position = position;
        Data.Delta = delta;
        Data.PressPosition = press;
    }

    /// <summary>
    /// Codes: 0 down, 1 drag, 2 up, 3 click, 4 enter, anything else exit. Exceptions are logged
    /// here so one failing handler does not stop the other pointers.
    /// </summary>
    private static void Call(UiPointerHandler h, int what)
    {
        try
        {
            switch (what)
            {
                case 0: h.OnPointerDown(Data); break;
                case 1: h.OnDrag(Data); break;
                case 2: h.OnPointerUp(Data); break;
                case 3: h.OnPointerClick(Data); break;
                case 4: h.OnPointerEnter(Data); break;
                default: h.OnPointerExit(Data); break;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"{h} failed handling a pointer: {ex}");
        }
    }

    /// <summary>
    /// Active has to be checked too, since a cleared slot has Id 0 and would otherwise match touch
    /// 0.
    /// </summary>
    private static int Find(int id)
    {
        for (var i = 0; i < States.Length; i++)
            if (States[i].Active && States[i].Id == id) return i;
        return -1;
    }

    private static int FreeSlot()
    {
        for (var i = 0; i < States.Length; i++)
            if (!States[i].Active) return i;
        return -1;
    }

    [ResetOnStart]
    internal static void Reset()
    {
        Array.Clear(States);
        Frame.Clear();
        _hovered = null;
        _source = null;
        _sourceFromTest = false;
    }
}
