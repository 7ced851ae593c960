using System.Numerics;

namespace Longroad.Engine.Input;

public enum RawTouchState
{
    /// <summary>The finger is on the screen.</summary>
    Down,
    /// <summary>The finger lifted since the last poll.</summary>
    Up,
    /// <summary>The system took the touch away (focus lost, gesture taken by the OS).</summary>
    Canceled,
}

/// <summary>The raw state a backend reports for one poll: what is held right now, plus the wheel movement and
/// the fingers that lifted since the previous poll. Edges and touch phases are worked out by the input
/// system, so a backend never needs to remember the previous frame.</summary>
public sealed class InputSnapshot
{
    public const int MaxTouches = 16;

    private readonly bool[] _keys = new bool[KeyInfo.Count];
    private readonly bool[] _mouseButtons = new bool[DeviceInfo.MouseButtonCount];
    private readonly bool[] _mousePressedSincePoll = new bool[DeviceInfo.MouseButtonCount];
    private readonly bool[] _mouseReleasedSincePoll = new bool[DeviceInfo.MouseButtonCount];
    private readonly bool[] _padButtons = new bool[DeviceInfo.GamepadButtonCount];
    private readonly int[] _touchIds = new int[MaxTouches];
    private readonly Vector2[] _touchPositions = new Vector2[MaxTouches];
    private readonly RawTouchState[] _touchStates = new RawTouchState[MaxTouches];

    public bool KeyboardPresent { get; set; }
    public bool MousePresent { get; set; }
    /// <summary>Real touch hardware is present (the mouse standing in for touch 0 does not count here).</summary>
    public bool TouchscreenPresent { get; set; }
    public bool GamepadConnected { get; set; }

    /// <summary>Window pixels, origin top-left.</summary>
    public Vector2 MousePosition { get; set; }
    /// <summary>Wheel movement since the previous poll, in notches (y: away from the user is positive).</summary>
    public Vector2 MouseScroll { get; set; }

    /// <summary>Stick deflection, -1..1 per axis, y up.</summary>
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }
    public float LeftTrigger { get; set; }
    public float RightTrigger { get; set; }

    public int TouchCount { get; private set; }

    public void SetKey(Key key, bool down)
    {
        if (key != Key.None) _keys[(int)key] = down;
    }

    public bool IsKeyDown(Key key) => _keys[(int)key];

    public void SetMouseButton(MouseButton button, bool down) => _mouseButtons[(int)button] = down;

    public bool IsMouseButtonDown(MouseButton button) => _mouseButtons[(int)button];

    /// <summary>Report that the button went down (and/or up) since the previous poll, whatever it is now, so a
    /// click shorter than a frame still shows one pressed frame.</summary>
    public void SetMouseButtonEdges(MouseButton button, bool pressedSincePoll, bool releasedSincePoll)
    {
        _mousePressedSincePoll[(int)button] |= pressedSincePoll;
        _mouseReleasedSincePoll[(int)button] |= releasedSincePoll;
    }

    public bool WasMouseButtonPressedSincePoll(MouseButton button) => _mousePressedSincePoll[(int)button];

    public bool WasMouseButtonReleasedSincePoll(MouseButton button) => _mouseReleasedSincePoll[(int)button];

    public void SetGamepadButton(GamepadButton button, bool down) => _padButtons[(int)button] = down;

    public bool IsGamepadButtonDown(GamepadButton button) => _padButtons[(int)button];

    /// <summary>Report a finger. Ids must be unique among the reported touches; id 0 is the mouse's unless the
    /// backend reports it itself. Touches beyond <see cref="MaxTouches"/> are dropped.</summary>
    public void AddTouch(int id, Vector2 position, RawTouchState state)
    {
        if (TouchCount >= MaxTouches) return;
        _touchIds[TouchCount] = id;
        _touchPositions[TouchCount] = position;
        _touchStates[TouchCount] = state;
        TouchCount++;
    }

    public int GetTouchId(int index) => _touchIds[index];

    public Vector2 GetTouchPosition(int index) => _touchPositions[index];

    public RawTouchState GetTouchState(int index) => _touchStates[index];

    public int FindTouch(int id)
    {
        for (int i = 0; i < TouchCount; i++)
            if (_touchIds[i] == id) return i;
        return -1;
    }

    public void Clear()
    {
        Array.Clear(_keys);
        Array.Clear(_mouseButtons);
        Array.Clear(_mousePressedSincePoll);
        Array.Clear(_mouseReleasedSincePoll);
        Array.Clear(_padButtons);
        KeyboardPresent = MousePresent = TouchscreenPresent = GamepadConnected = false;
        MousePosition = MouseScroll = LeftStick = RightStick = Vector2.Zero;
        LeftTrigger = RightTrigger = 0f;
        TouchCount = 0;
    }
}
