using System.Numerics;

namespace Longroad.Engine.Input;

/// <summary>Mouse state of the current frame. Reached through <see cref="InputSystem.Mouse"/>.</summary>
public sealed class Mouse
{
    private readonly bool[] _down = new bool[DeviceInfo.MouseButtonCount];
    private readonly bool[] _wasDown = new bool[DeviceInfo.MouseButtonCount];
    // A press that arrived in the same poll as a release of an earlier press: it shows from the next frame.
    private readonly bool[] _pendingPress = new bool[DeviceInfo.MouseButtonCount];
    private bool _hasPosition;

    internal Mouse()
    {
    }

    public bool IsPresent { get; private set; }

    /// <summary>Window pixels, origin top-left, y down.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Movement since the previous frame, in pixels (y down).</summary>
    public Vector2 Delta { get; private set; }

    /// <summary>Wheel movement this frame in notches; y positive when rolled away from the user.</summary>
    public Vector2 Scroll { get; private set; }

    public bool IsDown(MouseButton button) => _down[(int)button];

    public bool WasPressedThisFrame(MouseButton button) => _down[(int)button] && !_wasDown[(int)button];

    public bool WasReleasedThisFrame(MouseButton button) => !_down[(int)button] && _wasDown[(int)button];

    internal void Update(InputSnapshot snapshot)
    {
        IsPresent = snapshot.MousePresent;
        Array.Copy(_down, _wasDown, _down.Length);
        for (int i = 0; i < _down.Length; i++) _down[i] = ButtonThisFrame(snapshot, i);
        // The first frame has no previous position; a jump from the origin is not movement.
        Delta = _hasPosition ? snapshot.MousePosition - Position : Vector2.Zero;
        Position = snapshot.MousePosition;
        _hasPosition = snapshot.MousePresent;
        Scroll = snapshot.MouseScroll;
    }

    // Every press shows at least one frame down, and every release one frame up, however short they were:
    // a click that came and went between two polls is down this frame and up the next; a release and a new
    // press in one poll (the second half of a double click) is up this frame and down the next.
    private bool ButtonThisFrame(InputSnapshot snapshot, int i)
    {
        var button = (MouseButton)i;
        bool held = snapshot.IsMouseButtonDown(button);
        bool pressed = snapshot.WasMouseButtonPressedSincePoll(button) || _pendingPress[i];
        bool released = snapshot.WasMouseButtonReleasedSincePoll(button);
        _pendingPress[i] = false;
        if (!_wasDown[i]) return held || pressed;
        if (released && (held || pressed))
        {
            _pendingPress[i] = true;
            return false;
        }
        return held;
    }

    internal void Reset()
    {
        Array.Clear(_pendingPress);
        IsPresent = false;
        _hasPosition = false;
        Position = Delta = Scroll = Vector2.Zero;
        Array.Clear(_down);
        Array.Clear(_wasDown);
    }
}
