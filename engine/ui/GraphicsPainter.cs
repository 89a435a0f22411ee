using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Engine.UI;

/// <summary>The UI's drawing on the graphics module's painter, with the default font chain for text.</summary>
public sealed class GraphicsUiPainter : IUiPainter
{
    readonly GraphicsModule _graphics;

    public GraphicsUiPainter(GraphicsModule graphics) => _graphics = graphics;

    /// <summary>The font of every UI text; the default chain unless the game sets one.</summary>
    public Font? Font { get; set; }

    Painter P => _graphics.Painter;
    Font F => Font ?? Graphics.Font.Default;

    public void Quad(Sprite? sprite, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Rect uvFraction, Color color) =>
        P.ScreenQuad(sprite, bl, br, tr, tl, uvFraction, color);

    public void Sliced(Sprite sprite, Rect screenRect, Color color, float pixelsPerSpritePixel) =>
        P.Sliced(sprite, screenRect, color, pixelsPerSpritePixel);

    public void Text(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, Color color) => P.Text(F, text, topLeft, pixelSize, color);

    public float MeasureText(ReadOnlySpan<char> text, float pixelSize) => F.Measure(text, pixelSize).X;

    public float LineHeight(float pixelSize) => F.LineHeight(pixelSize);

    public void PushClip(Rect screenRect) => P.PushClip(screenRect);

    public void PopClip() => P.PopClip();
}
