using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;

namespace Wobblecrag.Engine.Services;

/// <summary>
/// Draws the advertising placeholders in the game window with the engine's painter, over everything (they are drawn after
/// the Gui callbacks), and takes the window's input while a full-screen placeholder shows: the input module's device is
/// wrapped so the game sees no keys, buttons, wheel, typing or touches; the placeholder alone reads the pointer. The
/// wrapper stays until every button is up again, so the press that closed the advertisement never reaches the game.
/// </summary>
public sealed class GameWindowAdSurface : IAdSurface
{
    InputCapture? _capture;

    public Vector2 ScreenSize => new(Screen.Width, Screen.Height);

    static Painter? ActivePainter => GraphicsModule.Current is { InFrame: true } g ? g.Painter : null;

    public void FillRect(float x, float y, float width, float height, Vector4 colour)
    {
        if (ActivePainter is not { } p) return;
        p.FillRect(new Rect(x, Screen.Height - y - height, width, height), new Color(colour.X, colour.Y, colour.Z, colour.W));
    }

    public void DrawText(string text, float x, float y, float size, Vector4 colour)
    {
        if (ActivePainter is not { } p) return;
        p.Text(Font.Default, text, new Vector2(x, Screen.Height - y), size, new Color(colour.X, colour.Y, colour.Z, colour.W));
    }

    public bool PointerPressed(out Vector2 position)
    {
        position = default;
        if (_capture is null || !_capture.PressedThisFrame) return false;
        var p = _capture.Real.PointerPosition;
        position = new Vector2(p.X, Screen.Height - p.Y);
        return true;
    }

    /// <summary>Called by the stand-in at the start of each frame's input, and when a placeholder appears.</summary>
    internal void UpdateCapture(bool overlayShown)
    {
        var input = InputModule.Current;
        if (input is null) { _capture = null; return; }
        if (overlayShown)
        {
            if (_capture is null || !ReferenceEquals(input.Device, _capture))
            {
                _capture = new InputCapture(input.Device is InputCapture c ? c.Inner : input.Device, input.PointerPosition);
                input.Device = _capture;
            }
        }
        else if (_capture is not null && !_capture.AnyHeld)
        {
            if (ReferenceEquals(input.Device, _capture)) input.Device = _capture.Inner;
            _capture = null;
        }
    }

    /// <summary>Reads the device for the placeholder and hands the game an empty sample with its pointer held where it was.</summary>
    sealed class InputCapture : IInputDevice
    {
        public readonly IInputDevice Inner;
        public readonly InputSample Real = new();

        public InputCapture(IInputDevice inner, Vector2 pointer)
        {
            Inner = inner;
            Real.PointerPosition = pointer;
        }

        public bool PressedThisFrame { get; private set; }

        public bool AnyHeld => Real.ButtonsHeld.Any(b => b) || Real.Touches.Count > 0;

        public void Poll(InputSample sample)
        {
            bool wasDown = AnyHeld;
            Real.Clear(); // keeps the last pointer position, for devices that report it only when it moves
            Inner.Poll(Real);
            if (Real.Touches.Count > 0 && !Real.ButtonsHeld[0]) Real.PointerPosition = Real.Touches[0].Position;
            PressedThisFrame = AnyHeld && !wasDown;
        }

        public string? GetClipboard() => Inner.GetClipboard();

        public void SetClipboard(string text) => Inner.SetClipboard(text);
    }
}
