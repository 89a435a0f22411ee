/*
 * Copies raylib's present input state into an InputSample each time Poll is called, using a key
 * table built once when the class is first used. It reports what is held and what repeats, and
 * keeps no state between calls. Poll only adds to the sample's key and text collections, so
 * clearing them is up to the caller.
 */
using Raylib_cs;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;

namespace Wobblecrag.Engine.Raylib;

/// <summary>
/// Keys, mouse, wheel, typed text and the clipboard from the Raylib window. The mouse is turned once from the window's
/// top-left pixels into screen pixels from the picture's bottom left, y up. Raylib's touch emulation of the mouse is not
/// passed on: on the desktop the game sees no touches.
/// </summary>
public sealed class RaylibInput : IInputDevice
{
    static readonly (Key Key, KeyboardKey Raylib)[] Map = BuildMap();

    /// <summary>
    /// Pairs each engine key with raylib's. A key missing here is never reported by Poll, so a new
    /// one must be added.
    /// </summary>
    static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // The loops rely on both enums numbering these keys in a row: i = 2 pairs Key.A + 2 with
        // KeyboardKey.A + 2, which is C.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftCtrl, KeyboardKey.LeftControl), (Key.RightCtrl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Equals, KeyboardKey.Equal), (Key.Minus, KeyboardKey.Minus), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Backquote, KeyboardKey.Grave),
            (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract), (Key.KeypadEnter, KeyboardKey.KpEnter),
        });
        return list.ToArray();
    }

    public void Poll(InputSample sample)
    {
        foreach (var (key, rl) in Map)
        {
            if (Raylib_cs.Raylib.IsKeyDown(rl)) sample.KeysHeld.Add(key);
            // True only for the system's auto-repeat while a key stays down, not for the first
            // press.
            if (Raylib_cs.Raylib.IsKeyPressedRepeat(rl)) sample.KeysRepeated.Add(key);
        }
        sample.ButtonsHeld[0] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        sample.ButtonsHeld[1] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right);
        sample.ButtonsHeld[2] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle);
        sample.PointerPosition = Screen.FromWindowTopLeft(Raylib_cs.Raylib.GetMousePosition());
        sample.Wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        // Empties raylib's queue of typed characters, where 0 means none left. A second Poll in
        // the same frame would find no text.
        for (int cp = Raylib_cs.Raylib.GetCharPressed(); cp != 0; cp = Raylib_cs.Raylib.GetCharPressed())
        {
            // ConvertFromUtf32 throws on surrogates and on values beyond Unicode's range, so these
            // are skipped and the rest of the queue is still read.
            if (cp < 0 || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            // A code point above 0xFFFF adds two chars: 0x1F600 becomes 0xD83D, 0xDE00.
            sample.Typed.AddRange(char.ConvertFromUtf32(cp));
        }
    }

    /// <summary>
    /// An empty clipboard and one without text both give null, so callers have one case to test.
    /// </summary>
    public string? GetClipboard()
    {
        var text = Raylib_cs.Raylib.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetClipboard(string text) => Raylib_cs.Raylib.SetClipboardText(text ?? "");
}
