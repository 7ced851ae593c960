using Longroad.Engine.Input;

namespace Longroad.Game.MiniGames.DoReMi;

/// <summary>The phase of the one "finger" of the tap-hold game.</summary>
public enum TapPhase
{
    /// <summary>Nothing pressed.</summary>
    None,
    /// <summary>Pressed in this frame.</summary>
    Began,
    /// <summary>Still held.</summary>
    Held,
    /// <summary>Let go in this frame.</summary>
    Ended,
}

/// <summary>
/// Turns the desktop's inputs into the game's single touch: the first touch (the left mouse button counts
/// as one), Space or the pad's A, held as long as the key is held. Keys are read through their controls,
/// so the on-screen or scripted presses of the same controls play exactly as a player's.
/// </summary>
public sealed class TapHoldInput
{
    public const string KeyPath = "<Keyboard>/space";
    public const string PadPath = "<Gamepad>/buttonSouth";

    private ControlHandle _key;
    private ControlHandle _pad;
    private bool _keyWasDown;
    private bool _touchWasDown;

    public TapPhase Phase { get; private set; }

    /// <summary>True when this frame's press came from a touch over a screen control (it does not start a level).</summary>
    public bool BeganOverUi { get; private set; }

    /// <summary>Reads this frame's state; call once per frame before steering.</summary>
    public void Sample()
    {
        var keyDown = IsDown(KeyPath, ref _key) || IsDown(PadPath, ref _pad);
        var touchDown = false;
        var touchBegan = false;
        BeganOverUi = false;
        if (InputSystem.TouchCount > 0)
        {
            var touch = InputSystem.GetTouch(0);
            touchDown = touch.IsInProgress;
            touchBegan = touch.Phase == TouchPhase.Began;
            if (touchBegan) BeganOverUi = InputSystem.IsPointerOverUi(touch.Id);
        }
        var began = (touchBegan && !_keyWasDown) || (keyDown && !_keyWasDown && !_touchWasDown);
        var down = keyDown || touchDown;
        var wasDown = _keyWasDown || _touchWasDown;
        Phase = began ? TapPhase.Began : down ? TapPhase.Held : wasDown ? TapPhase.Ended : TapPhase.None;
        _keyWasDown = keyDown;
        _touchWasDown = touchDown;
    }

    /// <summary>Forgets what was held (a level set-up, a closed overlay).</summary>
    public void Clear()
    {
        _keyWasDown = false;
        _touchWasDown = false;
        Phase = TapPhase.None;
    }

    private static bool IsDown(string path, ref ControlHandle handle)
    {
        if (!handle.IsValid && !InputSystem.TryResolveControl(path, out handle)) return false;
        return InputSystem.ReadControl(handle).X > InputSystem.DefaultButtonPressPoint;
    }
}
