using System.Numerics;
using Longroad.Engine.Input;
using Longroad.Engine.Scene;

namespace Longroad.Engine.UI;

/// <summary>
/// Keyboard and gamepad reach every control: Tab and Shift+Tab step the focus through the controls on
/// screen; while a <see cref="UiPanel"/> is on top, the arrows, the d-pad and the left stick move it among
/// that panel's controls by position. Enter (or the pad's south button) presses the focused control, left and
/// right set a focused slider or choice, and Escape (or the pad's east button) is Back: the top panel hears it,
/// or, with no panel up, <see cref="BackWithoutPanel"/> is raised. A ring marks the focus while the keyboard or
/// pad is in use; the mouse or a touch hides it.
/// </summary>
public static class UiNavigation
{
    private const float StickThreshold = 0.5f;
    private const double RepeatDelay = 0.4;
    private const double RepeatInterval = 0.12;
    private static readonly Color RingColor = new(1f, 0.85f, 0.2f, 1f);

    private static readonly List<UiPanel> Panels = new();
    private static readonly List<UiSelectable> Candidates = new();
    private static UiSelectable? _focused;
    private static UiPanel? _focusPanel;
    private static UiImage? _ring;
    private static int _serial;
    private static Vector2 _heldDirection;
    private static double _nextRepeat;

    /// <summary>Back with no panel on top (the game opens its pause menu there).</summary>
    public static event Action? BackWithoutPanel;

    /// <summary>The focused control, or null.</summary>
    public static UiSelectable? Focused => Component.Exists(_focused) ? _focused : null;

    /// <summary>The focus ring shows: the keyboard or gamepad moved the focus since the pointer was last used.</summary>
    public static bool FocusVisible { get; private set; }

    /// <summary>Set while a screen waits for the player's next key or button (to bind it): the keyboard and pad
    /// leave the focus alone, and Back is that screen's to handle.</summary>
    public static bool IsCapturing { get; set; }

    /// <summary>The panel that hears Back and holds the focus, or null.</summary>
    public static UiPanel? TopPanel
    {
        get
        {
            UiPanel? top = null;
            int topOrder = int.MinValue;
            for (int i = 0; i < Panels.Count; i++)
            {
                var p = Panels[i];
                if (!Component.Exists(p) || !p.IsActiveAndEnabled) continue;
                int order = CanvasOrder(p.Transform);
                if (top == null || order > topOrder || (order == topOrder && p.ShownSerial > top.ShownSerial))
                {
                    top = p;
                    topOrder = order;
                }
            }
            return top;
        }
    }

    /// <summary>Focus a control (null clears the focus); the ring shows when <paramref name="visible"/>.</summary>
    public static void Focus(UiSelectable? control, bool visible = true)
    {
        _focused = control;
        if (visible) FocusVisible = true;
        PlaceRing();
    }

    /// <summary>Back, as Escape or the pad's east button gives it: the top panel first, else the game.</summary>
    public static void Back()
    {
        var top = TopPanel;
        if (top == null)
        {
            BackWithoutPanel?.Invoke();
            return;
        }
        if (top.ClosesOnBack) top.OnBack.Invoke();
    }

    /// <summary>Press the focused control as Enter does. False when nothing is focused.</summary>
    public static bool Submit()
    {
        var f = Focused;
        if (f == null || !f.IsInteractable()) return false;
        switch (f)
        {
            case UiButton b: b.Click(); break;
            case UiToggle t: t.IsOn = !t.IsOn; break;
            case UiDropdown d when d.Options.Count > 0: d.Value = (d.Value + 1) % d.Options.Count; break;
        }
        return true;
    }

    internal static void AddPanel(UiPanel panel)
    {
        panel.ShownSerial = ++_serial;
        if (!Panels.Contains(panel)) Panels.Add(panel);
    }

    internal static void RemovePanel(UiPanel panel) => Panels.Remove(panel);

    /// <summary>Runs after the pointers each frame.</summary>
    internal static void Process()
    {
        var keyboard = InputSystem.Keyboard;
        var pad = InputSystem.Gamepad;
        if (InputSystem.Mouse.Delta != Vector2.Zero || AnyTouchBegan())
        {
            if (FocusVisible) SetRingShown(false);
            FocusVisible = false;
        }

        var top = TopPanel;
        if (top != _focusPanel)
        {
            // A panel came up (or went): its first control takes the focus, so Enter works at once.
            _focusPanel = top;
            _focused = top != null ? FirstIn(top) : null;
            // Brought up from the keyboard or a pad (Escape, Start): show where Enter will land.
            if (top != null && !InputSystem.PointerInUse) FocusVisible = true;
            PlaceRing();
        }
        if (_focused != null && (!Component.Exists(_focused) || !IsCandidate(_focused, top))) _focused = null;
        if (IsCapturing) return;

        if (keyboard.WasPressedThisFrame(Key.Escape) || pad.WasPressedThisFrame(GamepadButton.East))
        {
            // Back on a dialog that must be answered shows where the answer is.
            if (top is { ClosesOnBack: false } && Focused != null) Focus(Focused);
            Back();
            return;
        }

        // The first key press after the pointer only shows where the focus is; the next one moves it.
        if (!FocusVisible && Focused != null && (keyboard.WasPressedThisFrame(Key.Tab) || FreshPress(keyboard, pad)))
        {
            FocusVisible = true;
            PlaceRing();
            return;
        }

        if (keyboard.WasPressedThisFrame(Key.Tab))
        {
            bool back = keyboard.IsDown(Key.LeftShift) || keyboard.IsDown(Key.RightShift);
            Step(top, back ? -1 : 1);
            return;
        }

        if (top == null && !FocusVisible) return;

        if (keyboard.WasPressedThisFrame(Key.Enter)
            || (top != null && pad.WasPressedThisFrame(GamepadButton.South)))
        {
            if (Focused == null) Step(top, 1);
            else Submit();
            return;
        }

        // Arrows would steer the car: they move the focus only inside a panel.
        if (top == null) return;
        var direction = ReadDirection(keyboard, pad);
        if (direction == Vector2.Zero)
        {
            _heldDirection = Vector2.Zero;
            return;
        }
        double now = InputSystem.Time;
        // A fresh press always moves; holding repeats after a pause.
        if (direction == _heldDirection && now < _nextRepeat && !FreshPress(keyboard, pad)) return;
        _nextRepeat = now + (direction == _heldDirection ? RepeatInterval : RepeatDelay);
        _heldDirection = direction;
        if (Focused == null)
        {
            Step(top, 1);
            return;
        }
        if (direction.Y == 0f && Adjust(Focused, direction.X)) return;
        Move(top, direction);
    }

    private static Vector2 ReadDirection(Keyboard keyboard, Gamepad pad)
    {
        var d = Vector2.Zero;
        if (keyboard.IsDown(Key.UpArrow) || pad.IsDown(GamepadButton.DpadUp)) d.Y = 1f;
        else if (keyboard.IsDown(Key.DownArrow) || pad.IsDown(GamepadButton.DpadDown)) d.Y = -1f;
        else if (keyboard.IsDown(Key.LeftArrow) || pad.IsDown(GamepadButton.DpadLeft)) d.X = -1f;
        else if (keyboard.IsDown(Key.RightArrow) || pad.IsDown(GamepadButton.DpadRight)) d.X = 1f;
        if (d != Vector2.Zero) return d;
        var stick = pad.LeftStick;
        if (MathF.Abs(stick.Y) >= StickThreshold && MathF.Abs(stick.Y) >= MathF.Abs(stick.X)) return new Vector2(0f, MathF.Sign(stick.Y));
        if (MathF.Abs(stick.X) >= StickThreshold) return new Vector2(MathF.Sign(stick.X), 0f);
        return Vector2.Zero;
    }

    private static bool FreshPress(Keyboard keyboard, Gamepad pad) =>
        keyboard.WasPressedThisFrame(Key.UpArrow) || keyboard.WasPressedThisFrame(Key.DownArrow)
        || keyboard.WasPressedThisFrame(Key.LeftArrow) || keyboard.WasPressedThisFrame(Key.RightArrow)
        || pad.WasPressedThisFrame(GamepadButton.DpadUp) || pad.WasPressedThisFrame(GamepadButton.DpadDown)
        || pad.WasPressedThisFrame(GamepadButton.DpadLeft) || pad.WasPressedThisFrame(GamepadButton.DpadRight);

    // Left and right set a focused slider or choice instead of leaving it.
    private static bool Adjust(UiSelectable control, float sign)
    {
        switch (control)
        {
            case UiSlider s:
            {
                float step = s.WholeNumbers ? 1f : (s.MaxValue - s.MinValue) / 10f;
                s.Value = Math.Clamp(s.Value + sign * step, s.MinValue, s.MaxValue);
                return true;
            }
            case UiDropdown d when d.Options.Count > 0:
                d.Value = Math.Clamp(d.Value + (int)sign, 0, d.Options.Count - 1);
                return true;
            default:
                return false;
        }
    }

    private static void Step(UiPanel? top, int by)
    {
        Collect(top);
        if (Candidates.Count == 0) return;
        Candidates.Sort(ReadingOrder);
        int at = Focused == null ? -1 : Candidates.IndexOf(Focused);
        int next = at < 0 ? (by > 0 ? 0 : Candidates.Count - 1) : (at + by + Candidates.Count) % Candidates.Count;
        Focus(Candidates[next]);
        Candidates.Clear();
    }

    // The nearest control in the direction pressed, favouring those straight ahead; none there keeps the focus.
    private static void Move(UiPanel? top, Vector2 direction)
    {
        var from = Focused!;
        var origin = Center(from);
        // Screen y grows downwards.
        var d = new Vector2(direction.X, -direction.Y);
        Collect(top);
        UiSelectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < Candidates.Count; i++)
        {
            var c = Candidates[i];
            if (c == from) continue;
            var offset = Center(c) - origin;
            float along = Vector2.Dot(offset, d);
            if (along <= 1f) continue;
            float across = MathF.Abs(offset.X * d.Y - offset.Y * d.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        Candidates.Clear();
        if (best != null) Focus(best);
        else FocusVisible = true;
        PlaceRing();
    }

    private static UiSelectable? FirstIn(UiPanel panel)
    {
        if (panel.FirstSelected != null && IsCandidate(panel.FirstSelected, panel)) return panel.FirstSelected;
        Collect(panel);
        Candidates.Sort(ReadingOrder);
        var first = Candidates.Count > 0 ? Candidates[0] : null;
        Candidates.Clear();
        return first;
    }

    private static void Collect(UiPanel? top)
    {
        Candidates.Clear();
        var all = UiSystem.ActiveSelectables;
        for (int i = 0; i < all.Count; i++)
            if (IsCandidate(all[i], top)) Candidates.Add(all[i]);
    }

    private static bool IsCandidate(UiSelectable s, UiPanel? top)
    {
        if (!s.IsInteractable() || !s.SceneObject.ActiveInHierarchy) return false;
        if (top != null && !s.Transform.IsChildOf(top.Transform)) return false;
        // A dropdown's list items are reached through the dropdown itself.
        return s.GetComponentInParent<UiDropdown>() is not { } owner || owner == s;
    }

    private static int ReadingOrder(UiSelectable a, UiSelectable b)
    {
        var pa = Center(a);
        var pb = Center(b);
        int rowA = (int)MathF.Floor(pa.Y / 40f);
        int rowB = (int)MathF.Floor(pb.Y / 40f);
        return rowA != rowB ? rowA.CompareTo(rowB) : pa.X.CompareTo(pb.X);
    }

    private static Vector2 Center(UiSelectable s) => s.Rect.ScreenCenter;

    private static bool AnyTouchBegan()
    {
        for (int i = 0; i < InputSystem.TouchCount; i++)
            if (InputSystem.GetTouch(i).Phase == TouchPhase.Began) return true;
        return false;
    }

    private static int CanvasOrder(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var canvas = p.SceneObject.GetComponent<Canvas>();
            if (canvas != null && !UiSystem.HasCanvasAbove(canvas)) return canvas.SortOrder;
        }
        return 0;
    }

    private static void PlaceRing()
    {
        var f = Focused;
        if (f == null || !FocusVisible)
        {
            SetRingShown(false);
            return;
        }
        if (!Component.Exists(_ring))
        {
            var obj = new SceneObject("Focus Ring");
            _ring = obj.AddComponent<UiImage>();
            _ring.Sprite = UiSprite.RoundedOutline(24, 5);
            _ring.Type = UiImageType.Sliced;
            _ring.Color = RingColor;
            _ring.RaycastTarget = false;
        }
        var ring = _ring!;
        ring.Transform.SetParent(f.Transform, false);
        ring.Transform.SetAsLastSibling();
        ring.Fill(-10f, -10f, -10f, -10f);
        SetRingShown(true);
    }

    private static void SetRingShown(bool shown)
    {
        if (Component.Exists(_ring) && _ring!.SceneObject.ActiveSelf != shown) _ring.SceneObject.SetActive(shown);
    }

    [Hosting.ResetOnStart]
    private static void Reset()
    {
        Panels.Clear();
        Candidates.Clear();
        _focused = null;
        _focusPanel = null;
        _ring = null;
        _serial = 0;
        _heldDirection = Vector2.Zero;
        _nextRepeat = 0;
        FocusVisible = false;
        IsCapturing = false;
        BackWithoutPanel = null;
    }
}
