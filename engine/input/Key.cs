namespace Wobblecrag.Engine.Input;

/// <summary>The keys the game reads. Backends map their own key codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Escape, Enter, Backspace, Tab, Space, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt,
    Equals, Minus, Comma, Period, Slash, Backquote,
    KeypadPlus, KeypadMinus, KeypadEnter,
}

/// <summary>Names of the desktop bindings the game uses.</summary>
public static class DesktopKeys
{
    /// <summary>The platform's Back button is Escape on the desktop; it never quits the program by itself.</summary>
    public const Key Back = Key.Escape;

    /// <summary>The menu key that toggles the debug console.</summary>
    public const Key Menu = Key.F1;

    /// <summary>Editor camera zoom in and out.</summary>
    public const Key ZoomIn = Key.Equals;
    public const Key ZoomOut = Key.Minus;
}
