/*
 * Turns the state of a MonoGame window's input devices into one InputSnapshot per Poll call. Poll
 * first moves the pointer events queued by SdlPointerEvents into _interval, then the mouse,
 * keyboard, gamepad and touch steps each write their share, so the drain has to come before the
 * mouse and touch steps that read it. Sampled state says what is held now, while recorded key
 * presses and button edges add what came and went between polls. Touch has two paths, one fed by
 * events through FingerTracker and one that samples TouchPanel and keeps its own finger slots.
 * Dispose detaches both the window's key handler and the event watch.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Input.Touch;
using XnaKeyboard = Microsoft.Xna.Framework.Input.Keyboard;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;
using XnaMouse = Microsoft.Xna.Framework.Input.Mouse;

namespace Longroad.Engine.Input;

/// <summary>Reads the real window's keyboard, mouse, first gamepad and (where the device has it) touch panel.
/// Built by the desktop host. While the window is in the background nothing is reported held, and fingers on
/// the screen are canceled, so no key sticks down after an alt-tab.</summary>
internal sealed class MonoGameInputBackend : IInputBackend, IDisposable
{
    /// <summary>
    /// Divides a change in the wheel counter as a float, so 240 units give 2 notches and 60 give
    /// half a notch.
    /// </summary>
    private const float WheelUnitsPerNotch = 120f;
    private const int MaxFingers = InputSnapshot.MaxTouches;

    private readonly Game _game;
    /// <summary>
    /// Indexed by engine Key; an entry of XnaKeys.None means the key has no counterpart and is
    /// skipped when polling.
    /// </summary>
    private readonly XnaKeys[] _keyMap = BuildKeyMap();
    /// <summary>
    /// The opposite direction, indexed by the low byte of the XNA key code, so OnKeyDown needs no
    /// search.
    /// </summary>
    private readonly Key[] _reverseKeyMap = new Key[256];
    // Keys that went down since the last poll: a tap shorter than a frame still shows one pressed frame.
    private readonly bool[] _pressedSincePoll = new bool[KeyInfo.Count];
    private readonly EventHandler<InputKeyEventArgs> _onKeyDown;
    /// <summary>
    /// MonoGame's wheel values are running totals, so the previous reading is kept to work out each
    /// poll's movement.
    /// </summary>
    private int _lastWheel;
    private int _lastHorizontalWheel;
    /// <summary>
    /// False until the first poll has stored a baseline; without it the whole running total would
    /// be reported as one scroll.
    /// </summary>
    private bool _hasWheel;
    private bool _touchAvailable;
    // Every button and finger event from the window's queue; null where SDL cannot be reached (then sampled).
    private readonly SdlPointerEvents? _events;
    private readonly PointerEventLog _interval = new();
    /// <summary>
    /// Unlike _interval, which is refilled each poll, this carries fingers over from poll to poll
    /// until they lift or are canceled.
    /// </summary>
    private readonly FingerTracker _eventFingers = new();
    /// <summary>
    /// Kept between polls because an interval without motion carries no position.
    /// </summary>
    private System.Numerics.Vector2? _eventMousePosition;

    // MonoGame finger ids mapped to engine ids (1 and up; 0 belongs to the mouse).
    private readonly int[] _fingerRawIds = new int[MaxFingers];
    /// <summary>
    /// The three finger arrays run in parallel: slots 0 to _fingerCount - 1 are live and must be
    /// changed together. Only the sampled touch path uses them.
    /// </summary>
    private readonly int[] _fingerIds = new int[MaxFingers];
    private readonly Microsoft.Xna.Framework.Vector2[] _fingerPositions = new Microsoft.Xna.Framework.Vector2[MaxFingers];
    private int _fingerCount;
    private int _nextFingerId = 1;

    public MonoGameInputBackend(Game game)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        // Inverts the key map before the handler is attached. For example XnaKeys.A is 65, so slot
        // 65 receives Key.A.
        for (int k = 1; k < _keyMap.Length; k++)
            if (_keyMap[k] != XnaKeys.None) _reverseKeyMap[(int)_keyMap[k] & 0xFF] = (Key)k;
        _onKeyDown = OnKeyDown;
        _game.Window.KeyDown += _onKeyDown;
        try
        {
            _touchAvailable = TouchPanel.GetCapabilities().IsConnected;
        }
        catch (Exception)
        {
            // Some platforms have no touch support at all; that is simply "no touch screen".
            _touchAvailable = false;
        }
        // Only failures to bind the native library fall back to sampling; any other exception
        // leaves the constructor.
        try
        {
            _events = SdlPointerEvents.TryStart();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            _events = null;
        }
        if (_events == null) Log.Info("Input: no SDL event watch; mouse buttons and touches are sampled once per frame");
    }

    /// <summary>
    /// Keys are only ever set down here, never up, so the snapshot must arrive with its keys
    /// released.
    /// </summary>
    public void Poll(InputSnapshot snapshot)
    {
        // Read once so that all devices in this poll agree on whether the window has focus.
        bool active = _game.IsActive;
        snapshot.KeyboardPresent = true;
        snapshot.MousePresent = true;
        // Drained in the background too, so clicks made there are not replayed when focus returns.
        if (_events != null) _events.Drain(_interval);
        else _interval.Clear();

        PollMouse(snapshot, active);
        if (active) PollKeyboard(snapshot);
        // Must follow PollKeyboard, which reads these flags, and runs without focus as well so
        // that old presses do not appear later.
        Array.Clear(_pressedSincePoll);
        PollGamepad(snapshot, active);
        PollTouch(snapshot, active);
    }

    public void Dispose()
    {
        _game.Window.KeyDown -= _onKeyDown;
        _events?.Dispose();
    }

    /// <summary>
    /// Marks the key for the next PollKeyboard. The mask keeps the index inside the 256 entries,
    /// and key repeat merely sets the same flag again.
    /// </summary>
    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        Key key = _reverseKeyMap[(int)e.Key & 0xFF];
        if (key != Key.None) _pressedSincePoll[(int)key] = true;
    }

    public void SetRumble(float lowFrequency, float highFrequency)
    {
        try
        {
            GamePad.SetVibration(PlayerIndex.One, lowFrequency, highFrequency);
        }
        catch (Exception)
        {
            // A pad without motors, or one unplugged between poll and call: rumble is best effort.
        }
    }

    /// <summary>
    /// Position and wheel baselines are updated with or without focus; scroll and buttons are
    /// written only with it.
    /// </summary>
    private void PollMouse(InputSnapshot snapshot, bool active)
    {
        MouseState mouse = XnaMouse.GetState(_game.Window);
        // The event stream knows where the pointer is even while a button holds it captured, when the sampled
        // position can stand still for the whole drag.
        if (_interval.MousePosition is { } moved) _eventMousePosition = moved;
        snapshot.MousePosition = _eventMousePosition ?? new System.Numerics.Vector2(mouse.X, mouse.Y);
        // With a last reading of 240 and a current one of 360, the scroll is (360 - 240) / 120 = 1
        // notch.
        if (_hasWheel && active)
        {
            snapshot.MouseScroll = new System.Numerics.Vector2(
                (mouse.HorizontalScrollWheelValue - _lastHorizontalWheel) / WheelUnitsPerNotch,
                (mouse.ScrollWheelValue - _lastWheel) / WheelUnitsPerNotch);
        }
        // Stored even when inactive, so wheel movement made in the background does not arrive as
        // one jump on return.
        _lastWheel = mouse.ScrollWheelValue;
        _lastHorizontalWheel = mouse.HorizontalScrollWheelValue;
        _hasWheel = true;
        if (!active) return;
        snapshot.SetMouseButton(MouseButton.Left, mouse.LeftButton == ButtonState.Pressed);
        snapshot.SetMouseButton(MouseButton.Right, mouse.RightButton == ButtonState.Pressed);
        snapshot.SetMouseButton(MouseButton.Middle, mouse.MiddleButton == ButtonState.Pressed);
        snapshot.SetMouseButton(MouseButton.Back, mouse.XButton1 == ButtonState.Pressed);
        snapshot.SetMouseButton(MouseButton.Forward, mouse.XButton2 == ButtonState.Pressed);
        // Edges complement the held state: for a click wholly between two polls, held is false but
        // both edges are true, and Mouse shows it down for one frame. Without the event watch
        // _interval is empty and every edge is false.
        for (int b = 0; b < DeviceInfo.MouseButtonCount; b++)
            snapshot.SetMouseButtonEdges((MouseButton)b, _interval.WasPressed((MouseButton)b), _interval.WasReleased((MouseButton)b));
    }

    private void PollKeyboard(InputSnapshot snapshot)
    {
        KeyboardState keyboard = XnaKeyboard.GetState();
        for (int k = 1; k < _keyMap.Length; k++)
        {
            XnaKeys xna = _keyMap[k];
            // Either source is enough: the sampled state covers held keys, the flag covers a tap
            // already over by now.
            if (xna != XnaKeys.None && (keyboard.IsKeyDown(xna) || _pressedSincePoll[k])) snapshot.SetKey((Key)k, true);
        }
    }

    private static void PollGamepad(InputSnapshot snapshot, bool active)
    {
        GamePadState pad;
        try
        {
            pad = GamePad.GetState(PlayerIndex.One);
        }
        catch (Exception)
        {
            return; // no gamepad subsystem: "not connected"
        }
        // Connection is reported even without focus; only sticks, triggers and buttons are
        // withheld.
        snapshot.GamepadConnected = pad.IsConnected;
        if (!pad.IsConnected || !active) return;

        snapshot.LeftStick = new System.Numerics.Vector2(pad.ThumbSticks.Left.X, pad.ThumbSticks.Left.Y);
        snapshot.RightStick = new System.Numerics.Vector2(pad.ThumbSticks.Right.X, pad.ThumbSticks.Right.Y);
        snapshot.LeftTrigger = pad.Triggers.Left;
        snapshot.RightTrigger = pad.Triggers.Right;
        // Face buttons are mapped by their place on the pad, so A, the bottom one, becomes South.
        snapshot.SetGamepadButton(GamepadButton.South, pad.Buttons.A == ButtonState.Pressed);
        snapshot.SetGamepadButton(GamepadButton.East, pad.Buttons.B == ButtonState.Pressed);
        snapshot.SetGamepadButton(GamepadButton.West, pad.Buttons.X == ButtonState.Pressed);
        snapshot.SetGamepadButton(GamepadButton.North, pad.Buttons.Y == ButtonState.Pressed);
        snapshot.SetGamepadButton(GamepadButton.LeftShoulder, pad.Buttons.LeftShoulder == ButtonState.Pressed);
        snapshot.SetGamepadButton(GamepadButton.RightShoulder, pad.Buttons.RightShoulder == ButtonState.Pressed);
        snapshot.SetGamepadButton(GamepadButton.LeftStickPress, pad.Buttons.LeftStick == ButtonState.Pressed);
        snapshot.SetGamepadButton(GamepadButton.RightStickPress, pad.Buttons.RightStick == ButtonState.Pressed);
        snapshot.SetGamepadButton(GamepadButton.Start, pad.Buttons.Start == ButtonState.Pressed);
        snapshot.SetGamepadButton(GamepadButton.Select, pad.Buttons.Back == ButtonState.Pressed);
        snapshot.SetGamepadButton(GamepadButton.DpadUp, pad.DPad.Up == ButtonState.Pressed);
        snapshot.SetGamepadButton(GamepadButton.DpadDown, pad.DPad.Down == ButtonState.Pressed);
        snapshot.SetGamepadButton(GamepadButton.DpadLeft, pad.DPad.Left == ButtonState.Pressed);
        snapshot.SetGamepadButton(GamepadButton.DpadRight, pad.DPad.Right == ButtonState.Pressed);
    }

    private void PollTouch(InputSnapshot snapshot, bool active)
    {
        // The finger count matters for a finger resting still: it sends no events in an interval,
        // yet must still be reported or canceled. Past this block, touch goes on only when there
        // is no event watch.
        if (_events != null && (_touchAvailable || _interval.FingerEventCount > 0 || _eventFingers.Count > 0))
        {
            PollTouchEvents(snapshot, active);
            return;
        }
        if (!_touchAvailable) return;
        snapshot.TouchscreenPresent = true;
        if (!active)
        {
            for (int i = 0; i < _fingerCount; i++)
                snapshot.AddTouch(_fingerIds[i], ToEngine(_fingerPositions[i]), RawTouchState.Canceled);
            // Forgetting the slots means a finger still down when focus returns is taken as new
            // and gets a new id.
            _fingerCount = 0;
            return;
        }

        TouchCollection touches;
        try
        {
            touches = TouchPanel.GetState(_game.Window).GetState();
        }
        catch (Exception)
        {
            // Nothing sets this back to true, so later polls stop at the availability check above.
            _touchAvailable = false;
            return;
        }

        // Fingers known last poll but missing now lifted without a Released report.
        for (int i = _fingerCount - 1; i >= 0; i--)
        {
            if (touches.FindById(_fingerRawIds[i], out _)) continue;
            snapshot.AddTouch(_fingerIds[i], ToEngine(_fingerPositions[i]), RawTouchState.Up);
            // Removal moves the last slot into this one. Counting downwards makes that harmless,
            // because the moved finger has already been checked.
            RemoveFinger(i);
        }

        for (int t = 0; t < touches.Count; t++)
        {
            TouchLocation location = touches[t];
            if (location.State == TouchLocationState.Invalid) continue;
            int slot = FindFinger(location.Id);
            if (slot < 0)
            {
                // A release of an unknown finger has nothing to end, and fingers beyond MaxFingers
                // are ignored.
                if (location.State == TouchLocationState.Released || _fingerCount >= MaxFingers) continue;
                slot = _fingerCount++;
                _fingerRawIds[slot] = location.Id;
                _fingerIds[slot] = _nextFingerId;
                // Wraps to 1 rather than 0, which would collide with the mouse's touch id.
                _nextFingerId = _nextFingerId == int.MaxValue ? 1 : _nextFingerId + 1;
            }
            _fingerPositions[slot] = location.Position;
            bool released = location.State == TouchLocationState.Released;
            snapshot.AddTouch(_fingerIds[slot], ToEngine(location.Position), released ? RawTouchState.Up : RawTouchState.Down);
            // Comes after AddTouch, since removal overwrites the slot whose id was just reported.
            if (released) RemoveFinger(slot);
        }
    }

    // Fingers from the event watch: a tap shorter than a frame still begins and ends.
    private void PollTouchEvents(InputSnapshot snapshot, bool active)
    {
        snapshot.TouchscreenPresent = true;
        var bounds = _game.Window.ClientBounds;
        // Event positions are fractions of the window, so the tracker multiplies by this size:
        // (0.5, 0.25) in a 1280 by 720 window becomes (640, 180).
        var size = new System.Numerics.Vector2(bounds.Width, bounds.Height);
        // Without focus the interval's finger events are not applied; the fingers already tracked
        // are canceled instead.
        if (active) _eventFingers.Report(_interval, size, snapshot);
        else _eventFingers.CancelAll(size, snapshot);
    }

    /// <summary>
    /// Returns the live slot for a MonoGame finger id, or -1 when the finger is not tracked.
    /// </summary>
    private int FindFinger(int rawId)
    {
        for (int i = 0; i < _fingerCount; i++)
            if (_fingerRawIds[i] == rawId) return i;
        return -1;
    }

    /// <summary>
    /// Fills the gap with the last live slot, so order is not kept: removing slot 0 of three moves
    /// slot 2 into it. Removing the last slot just shrinks the count.
    /// </summary>
    private void RemoveFinger(int index)
    {
        _fingerCount--;
        _fingerRawIds[index] = _fingerRawIds[_fingerCount];
        _fingerIds[index] = _fingerIds[_fingerCount];
        _fingerPositions[index] = _fingerPositions[_fingerCount];
    }

    private static System.Numerics.Vector2 ToEngine(Microsoft.Xna.Framework.Vector2 v) => new(v.X, v.Y);

    /// <summary>
    /// Slots not assigned here stay at XnaKeys.None, the enum's zero value.
    /// </summary>
    private static XnaKeys[] BuildKeyMap()
    {
        var map = new XnaKeys[KeyInfo.Count];
        // Relies on the letters being consecutive in both enums: i = 2 pairs Key.C with XnaKeys.C.
        // The digit and function key loops need the same.
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = XnaKeys.A + i;
        for (int i = 0; i < 10; i++)
        {
            map[(int)Key.Digit0 + i] = XnaKeys.D0 + i;
            map[(int)Key.Numpad0 + i] = XnaKeys.NumPad0 + i;
        }
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = XnaKeys.F1 + i;
        map[(int)Key.Space] = XnaKeys.Space;
        map[(int)Key.Enter] = XnaKeys.Enter;
        map[(int)Key.Escape] = XnaKeys.Escape;
        map[(int)Key.Tab] = XnaKeys.Tab;
        map[(int)Key.Backspace] = XnaKeys.Back;
        map[(int)Key.LeftShift] = XnaKeys.LeftShift;
        map[(int)Key.RightShift] = XnaKeys.RightShift;
        map[(int)Key.LeftCtrl] = XnaKeys.LeftControl;
        map[(int)Key.RightCtrl] = XnaKeys.RightControl;
        map[(int)Key.LeftAlt] = XnaKeys.LeftAlt;
        map[(int)Key.RightAlt] = XnaKeys.RightAlt;
        map[(int)Key.LeftMeta] = XnaKeys.LeftWindows;
        map[(int)Key.RightMeta] = XnaKeys.RightWindows;
        map[(int)Key.ContextMenu] = XnaKeys.Apps;
        map[(int)Key.UpArrow] = XnaKeys.Up;
        map[(int)Key.DownArrow] = XnaKeys.Down;
        map[(int)Key.LeftArrow] = XnaKeys.Left;
        map[(int)Key.RightArrow] = XnaKeys.Right;
        map[(int)Key.Insert] = XnaKeys.Insert;
        map[(int)Key.Delete] = XnaKeys.Delete;
        map[(int)Key.Home] = XnaKeys.Home;
        map[(int)Key.End] = XnaKeys.End;
        map[(int)Key.PageUp] = XnaKeys.PageUp;
        map[(int)Key.PageDown] = XnaKeys.PageDown;
        map[(int)Key.CapsLock] = XnaKeys.CapsLock;
        map[(int)Key.NumLock] = XnaKeys.NumLock;
        map[(int)Key.ScrollLock] = XnaKeys.Scroll;
        map[(int)Key.PrintScreen] = XnaKeys.PrintScreen;
        map[(int)Key.Pause] = XnaKeys.Pause;
        map[(int)Key.NumpadPlus] = XnaKeys.Add;
        map[(int)Key.NumpadMinus] = XnaKeys.Subtract;
        map[(int)Key.NumpadMultiply] = XnaKeys.Multiply;
        map[(int)Key.NumpadDivide] = XnaKeys.Divide;
        map[(int)Key.NumpadPeriod] = XnaKeys.Decimal;
        map[(int)Key.Semicolon] = XnaKeys.OemSemicolon;
        // XNA names several punctuation keys after their shifted character, so the equals key is
        // OemPlus, and likewise slash is OemQuestion and backquote is OemTilde.
        map[(int)Key.Equals] = XnaKeys.OemPlus;
        map[(int)Key.Comma] = XnaKeys.OemComma;
        map[(int)Key.Minus] = XnaKeys.OemMinus;
        map[(int)Key.Period] = XnaKeys.OemPeriod;
        map[(int)Key.Slash] = XnaKeys.OemQuestion;
        map[(int)Key.Backquote] = XnaKeys.OemTilde;
        map[(int)Key.LeftBracket] = XnaKeys.OemOpenBrackets;
        map[(int)Key.Backslash] = XnaKeys.OemPipe;
        map[(int)Key.RightBracket] = XnaKeys.OemCloseBrackets;
        map[(int)Key.Quote] = XnaKeys.OemQuotes;
        // A separate key from Backslash above, which maps to OemPipe.
        map[(int)Key.OemBackslash] = XnaKeys.OemBackslash;
        return map;
    }
}
