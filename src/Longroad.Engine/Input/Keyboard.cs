/*
 * Keeps two key arrays, the current frame's and the previous one's, and finds presses and releases
 * by comparing them; InputSystem.Update refreshes both before it computes control values and
 * actions.
 */
namespace Longroad.Engine.Input;

/// <summary>Keyboard state of the current frame. Reached through <see cref="InputSystem.Keyboard"/>.</summary>
public sealed class Keyboard
{
    private readonly bool[] _down = new bool[KeyInfo.Count];
    private readonly bool[] _wasDown = new bool[KeyInfo.Count];

    internal Keyboard()
    {
    }

    public bool IsPresent { get; private set; }

    public bool IsDown(Key key) => _down[(int)key];

    public bool WasPressedThisFrame(Key key) => _down[(int)key] && !_wasDown[(int)key];

    public bool WasReleasedThisFrame(Key key) => !_down[(int)key] && _wasDown[(int)key];

    public bool AnyKeyDown
    {
        get
        {
            // Index 0 is Key.None, so the scan starts at 1.
            for (int i = 1; i < _down.Length; i++)
                if (_down[i]) return true;
            return false;
        }
    }

    /// <summary>Some key went down this frame.</summary>
    public bool AnyKeyPressedThisFrame { get; private set; }

    internal void Update(InputSnapshot snapshot)
    {
        IsPresent = snapshot.KeyboardPresent;
        // Must come before the loop overwrites _down, or the two arrays would match and no press
        // or release would show.
        Array.Copy(_down, _wasDown, _down.Length);
        bool any = false;
        for (int i = 1; i < _down.Length; i++)
        {
            _down[i] = snapshot.IsKeyDown((Key)i);
            any |= _down[i] && !_wasDown[i];
        }
        AnyKeyPressedThisFrame = any;
    }

    internal void Reset()
    {
        IsPresent = false;
        AnyKeyPressedThisFrame = false;
        // With both arrays cleared, a key held through a reset reports no release and counts as
        // newly pressed at the next update.
        Array.Clear(_down);
        Array.Clear(_wasDown);
    }
}
