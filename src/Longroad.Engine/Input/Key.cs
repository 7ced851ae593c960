namespace Longroad.Engine.Input;

/// <summary>Physical keys. A key's control path is "&lt;Keyboard&gt;/" + its name with a lower-case first letter
/// ("w", "space", "leftShift", "digit1"); digits also answer to "0".."9".</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace,
    LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt, LeftMeta, RightMeta, ContextMenu,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Insert, Delete, Home, End, PageUp, PageDown,
    CapsLock, NumLock, ScrollLock, PrintScreen, Pause,
    Numpad0, Numpad1, Numpad2, Numpad3, Numpad4, Numpad5, Numpad6, Numpad7, Numpad8, Numpad9,
    NumpadPlus, NumpadMinus, NumpadMultiply, NumpadDivide, NumpadPeriod,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Semicolon, Equals, Comma, Minus, Period, Slash, Backquote, LeftBracket, Backslash, RightBracket, Quote,
    OemBackslash,
}

internal static class KeyInfo
{
    /// <summary>One past the highest key value: the size of per-key state arrays.</summary>
    public const int Count = (int)Key.OemBackslash + 1;
}
