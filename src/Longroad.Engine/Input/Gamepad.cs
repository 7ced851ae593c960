using System.Numerics;

namespace Longroad.Engine.Input;

/// <summary>The first gamepad's state this frame. Reached through <see cref="InputSystem.Gamepad"/>. With no pad
/// connected everything reads zero and <see cref="SetRumble"/> does nothing.</summary>
public sealed class Gamepad
{
    private readonly bool[] _down = new bool[DeviceInfo.GamepadButtonCount];
    private readonly bool[] _wasDown = new bool[DeviceInfo.GamepadButtonCount];
    private IInputBackend? _backend;

    internal Gamepad()
    {
    }

    public bool IsConnected { get; private set; }

    /// <summary>-1..1 per axis, y up.</summary>
    public Vector2 LeftStick { get; private set; }
    public Vector2 RightStick { get; private set; }
    /// <summary>0..1.</summary>
    public float LeftTrigger { get; private set; }
    public float RightTrigger { get; private set; }

    /// <summary>The d-pad as a vector (y up), each axis -1, 0 or 1.</summary>
    public Vector2 Dpad => new(
        (IsDown(GamepadButton.DpadRight) ? 1f : 0f) - (IsDown(GamepadButton.DpadLeft) ? 1f : 0f),
        (IsDown(GamepadButton.DpadUp) ? 1f : 0f) - (IsDown(GamepadButton.DpadDown) ? 1f : 0f));

    /// <summary>Last motor speeds asked for (kept at zero while no pad is connected).</summary>
    public float RumbleLow { get; private set; }
    public float RumbleHigh { get; private set; }

    public bool IsDown(GamepadButton button) => _down[(int)button];

    public bool WasPressedThisFrame(GamepadButton button) => _down[(int)button] && !_wasDown[(int)button];

    public bool WasReleasedThisFrame(GamepadButton button) => !_down[(int)button] && _wasDown[(int)button];

    /// <summary>Motor speeds 0..1 (clamped). Does nothing when no gamepad is connected.</summary>
    public void SetRumble(float lowFrequency, float highFrequency)
    {
        if (!IsConnected || _backend is null) return;
        RumbleLow = Math.Clamp(lowFrequency, 0f, 1f);
        RumbleHigh = Math.Clamp(highFrequency, 0f, 1f);
        _backend.SetRumble(RumbleLow, RumbleHigh);
    }

    internal void Update(InputSnapshot snapshot, IInputBackend backend)
    {
        _backend = backend;
        bool connected = snapshot.GamepadConnected;
        if (!connected && IsConnected)
        {
            // A pad plugged in later must not start with the old motor speeds.
            RumbleLow = RumbleHigh = 0f;
        }
        IsConnected = connected;
        Array.Copy(_down, _wasDown, _down.Length);
        bool any = false;
        for (int i = 0; i < _down.Length; i++)
        {
            _down[i] = connected && snapshot.IsGamepadButtonDown((GamepadButton)i);
            any |= _down[i] && !_wasDown[i];
        }
        AnyButtonPressedThisFrame = any;
        LeftStick = connected ? ClampStick(snapshot.LeftStick) : Vector2.Zero;
        RightStick = connected ? ClampStick(snapshot.RightStick) : Vector2.Zero;
        LeftTrigger = connected ? Math.Clamp(snapshot.LeftTrigger, 0f, 1f) : 0f;
        RightTrigger = connected ? Math.Clamp(snapshot.RightTrigger, 0f, 1f) : 0f;
    }

    /// <summary>Some button went down this frame.</summary>
    public bool AnyButtonPressedThisFrame { get; private set; }

    /// <summary>A stick or trigger is pushed well past its rest (the pad is being used, not just lying there).</summary>
    public bool IsDeflected(float amount = 0.5f) =>
        LeftStick.LengthSquared() > amount * amount || RightStick.LengthSquared() > amount * amount
        || LeftTrigger > amount || RightTrigger > amount;

    internal void Reset()
    {
        _backend = null;
        AnyButtonPressedThisFrame = false;
        IsConnected = false;
        LeftStick = RightStick = Vector2.Zero;
        LeftTrigger = RightTrigger = RumbleLow = RumbleHigh = 0f;
        Array.Clear(_down);
        Array.Clear(_wasDown);
    }

    private static Vector2 ClampStick(Vector2 v) =>
        new(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f));
}
