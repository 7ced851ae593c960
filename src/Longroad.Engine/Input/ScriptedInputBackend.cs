using System.Numerics;

namespace Longroad.Engine.Input;

/// <summary>Input driven by code, for tests and the headless host: change the state between frames, and the next
/// <see cref="InputSystem.Update"/> sees it. Keys, buttons and fingers stay down until released. Keyboard and
/// mouse are present and the gamepad disconnected unless told otherwise.</summary>
public sealed class ScriptedInputBackend : IInputBackend
{
    private readonly HashSet<Key> _keys = new();
    private readonly bool[] _mouseButtons = new bool[DeviceInfo.MouseButtonCount];
    private readonly bool[] _mousePressed = new bool[DeviceInfo.MouseButtonCount];
    private readonly bool[] _mouseReleased = new bool[DeviceInfo.MouseButtonCount];
    private readonly bool[] _padButtons = new bool[DeviceInfo.GamepadButtonCount];
    private readonly List<ScriptedTouch> _touches = new();
    private Vector2 _scroll;

    private struct ScriptedTouch
    {
        public int Id;
        public Vector2 Position;
        public RawTouchState State;
    }

    public bool KeyboardPresent { get; set; } = true;
    public bool MousePresent { get; set; } = true;
    public bool TouchscreenPresent { get; set; }
    public bool GamepadConnected { get; set; }

    public Vector2 MousePosition { get; set; }
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }
    public float LeftTrigger { get; set; }
    public float RightTrigger { get; set; }

    /// <summary>Motor speeds last sent by the input system.</summary>
    public float RumbleLow { get; private set; }
    public float RumbleHigh { get; private set; }
    public int RumbleCalls { get; private set; }

    public void PressKey(Key key) => _keys.Add(key);

    public void ReleaseKey(Key key) => _keys.Remove(key);

    public void ReleaseAllKeys() => _keys.Clear();

    public void MoveMouse(Vector2 position) => MousePosition = position;

    public void MoveMouseBy(Vector2 delta) => MousePosition += delta;

    /// <summary>The button goes down; a press and release before the next poll still counts as a click.</summary>
    public void PressMouseButton(MouseButton button = MouseButton.Left)
    {
        _mouseButtons[(int)button] = true;
        _mousePressed[(int)button] = true;
    }

    public void ReleaseMouseButton(MouseButton button = MouseButton.Left)
    {
        _mouseButtons[(int)button] = false;
        _mouseReleased[(int)button] = true;
    }

    /// <summary>An instant click, as a touchpad tap or <c>xdotool click</c> makes: down and up between two polls.</summary>
    public void ClickMouseButton(MouseButton button = MouseButton.Left)
    {
        PressMouseButton(button);
        ReleaseMouseButton(button);
    }

    /// <summary>Roll the wheel; reported once, on the next poll.</summary>
    public void Scroll(float notches) => _scroll.Y += notches;

    public void ConnectGamepad() => GamepadConnected = true;

    public void DisconnectGamepad() => GamepadConnected = false;

    public void PressGamepadButton(GamepadButton button) => _padButtons[(int)button] = true;

    public void ReleaseGamepadButton(GamepadButton button) => _padButtons[(int)button] = false;

    /// <summary>Put a finger down. Id 0 is the mouse's touch; fingers usually use 1 and up.</summary>
    public void BeginTouch(int id, Vector2 position)
    {
        if (FindTouch(id) >= 0) throw new InvalidOperationException("Touch " + id + " is already down (or its lift has not been polled yet).");
        _touches.Add(new ScriptedTouch { Id = id, Position = position, State = RawTouchState.Down });
    }

    public void MoveTouch(int id, Vector2 position)
    {
        int i = RequireTouch(id);
        ScriptedTouch t = _touches[i];
        t.Position = position;
        _touches[i] = t;
    }

    /// <summary>Lift a finger; the next poll reports the lift, then the finger is forgotten.</summary>
    public void EndTouch(int id) => Finish(id, RawTouchState.Up);

    public void CancelTouch(int id) => Finish(id, RawTouchState.Canceled);

    public void Poll(InputSnapshot snapshot)
    {
        snapshot.KeyboardPresent = KeyboardPresent;
        snapshot.MousePresent = MousePresent;
        snapshot.TouchscreenPresent = TouchscreenPresent;
        snapshot.GamepadConnected = GamepadConnected;

        if (KeyboardPresent)
            foreach (Key key in _keys) snapshot.SetKey(key, true);

        if (MousePresent)
        {
            snapshot.MousePosition = MousePosition;
            snapshot.MouseScroll = _scroll;
            for (int i = 0; i < _mouseButtons.Length; i++)
            {
                snapshot.SetMouseButton((MouseButton)i, _mouseButtons[i]);
                snapshot.SetMouseButtonEdges((MouseButton)i, _mousePressed[i], _mouseReleased[i]);
            }
        }
        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        _scroll = Vector2.Zero;

        if (GamepadConnected)
        {
            snapshot.LeftStick = LeftStick;
            snapshot.RightStick = RightStick;
            snapshot.LeftTrigger = LeftTrigger;
            snapshot.RightTrigger = RightTrigger;
            for (int i = 0; i < _padButtons.Length; i++) snapshot.SetGamepadButton((GamepadButton)i, _padButtons[i]);
        }

        for (int i = 0; i < _touches.Count; i++) snapshot.AddTouch(_touches[i].Id, _touches[i].Position, _touches[i].State);
        _touches.RemoveAll(t => t.State != RawTouchState.Down);
    }

    public void SetRumble(float lowFrequency, float highFrequency)
    {
        RumbleLow = lowFrequency;
        RumbleHigh = highFrequency;
        RumbleCalls++;
    }

    private void Finish(int id, RawTouchState state)
    {
        int i = RequireTouch(id);
        ScriptedTouch t = _touches[i];
        t.State = state;
        _touches[i] = t;
    }

    private int RequireTouch(int id)
    {
        int i = FindTouch(id);
        if (i < 0 || _touches[i].State != RawTouchState.Down)
            throw new InvalidOperationException("Touch " + id + " is not down.");
        return i;
    }

    private int FindTouch(int id)
    {
        for (int i = 0; i < _touches.Count; i++)
            if (_touches[i].Id == id) return i;
        return -1;
    }
}
