namespace Lantern.Engine;

/// <summary>
/// Keys the engine reports. Text input does not come through keys but as typed characters
/// (<see cref="Input.InputString"/>); keys are for commands: the back key (Escape), editing keys,
/// arrows and shortcuts.
/// </summary>
public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert,
    UpArrow, DownArrow, RightArrow, LeftArrow, Home, End, PageUp, PageDown,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPeriod, KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftCommand, RightCommand,
    /// <summary>The menu key of a phone.</summary>
    Menu,
}

internal static class KeyCodes
{
    /// <summary>One more than the largest key value: the size of per-key tables.</summary>
    internal const int COUNT = (int)KeyCode.Menu + 1;
}
