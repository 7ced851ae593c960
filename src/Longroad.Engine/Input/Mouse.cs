using System.Numerics;

namespace Longroad.Engine.Input;

/// <summary>Mouse state of the current frame. Reached through <see cref="InputSystem.Mouse"/>.</summary>
public sealed class Mouse
{
    private readonly bool[] _down = new bool[DeviceInfo.MouseButtonCount];
    private readonly bool[] _wasDown = new bool[DeviceInfo.MouseButtonCount];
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
        for (int i = 0; i < _down.Length; i++) _down[i] = snapshot.IsMouseButtonDown((MouseButton)i);
        // The first frame has no previous position; a jump from the origin is not movement.
        Delta = _hasPosition ? snapshot.MousePosition - Position : Vector2.Zero;
        Position = snapshot.MousePosition;
        _hasPosition = snapshot.MousePresent;
        Scroll = snapshot.MouseScroll;
    }

    internal void Reset()
    {
        IsPresent = false;
        _hasPosition = false;
        Position = Delta = Scroll = Vector2.Zero;
        Array.Clear(_down);
        Array.Clear(_wasDown);
    }
}
