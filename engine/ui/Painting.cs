using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Engine.UI;

/// <summary>
/// What the UI needs from drawing, in screen pixels from the bottom left, y up. The graphics module's painter stands
/// behind it in the game; tests record the calls.
/// </summary>
public interface IUiPainter
{
    /// <summary>A quad with corners bottom left, bottom right, top right, top left; a null sprite draws plain colour.</summary>
    void Quad(Sprite? sprite, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Rect uvFraction, Color color);

    /// <summary>A nine-slice sprite over an upright screen rectangle.</summary>
    void Sliced(Sprite sprite, Rect screenRect, Color color, float pixelsPerSpritePixel);

    /// <summary>One run of text, its top-left corner at a screen point, at a pixel size.</summary>
    void Text(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, Color color);

    /// <summary>Width of a run of text at a pixel size, pixels.</summary>
    float MeasureText(ReadOnlySpan<char> text, float pixelSize);

    /// <summary>Line height at a pixel size, pixels.</summary>
    float LineHeight(float pixelSize);

    void PushClip(Rect screenRect);
    void PopClip();
}

/// <summary>
/// Text measuring with a fixed estimate per character (half the size for Latin, the full size for wide glyphs), for
/// headless runs and tests.
/// </summary>
public static class FixedWidthMeasure
{
    public static float Measure(ReadOnlySpan<char> text, float pixelSize)
    {
        float w = 0f;
        foreach (var ch in text) w += IsWide(ch) ? pixelSize : pixelSize * 0.5f;
        return w;
    }

    public static float Line(float pixelSize) => pixelSize * 1.2f;

    static bool IsWide(char c) => c >= 0x2E80 && c <= 0xFFEF && !(c >= 0xFF61 && c <= 0xFF9F);
}

/// <summary>A painter that draws nothing and keeps what it was asked to draw (tests, headless runs).</summary>
public sealed class RecordingUiPainter : IUiPainter
{
    public readonly record struct Call(string Kind, Rect Area, Color Color, string? Text, Sprite? Sprite);

    readonly Stack<Rect> _clips = new();

    /// <summary>False by default, so a long headless run keeps no list.</summary>
    public bool Record { get; set; }

    public List<Call> Calls { get; } = new();

    public int QuadCount { get; private set; }

    public Rect? CurrentClip => _clips.Count > 0 ? _clips.Peek() : null;

    public void Clear()
    {
        Calls.Clear();
        QuadCount = 0;
    }

    public void Quad(Sprite? sprite, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Rect uvFraction, Color color)
    {
        QuadCount++;
        if (!Record) return;
        float x0 = MathF.Min(MathF.Min(bl.X, br.X), MathF.Min(tr.X, tl.X)), x1 = MathF.Max(MathF.Max(bl.X, br.X), MathF.Max(tr.X, tl.X));
        float y0 = MathF.Min(MathF.Min(bl.Y, br.Y), MathF.Min(tr.Y, tl.Y)), y1 = MathF.Max(MathF.Max(bl.Y, br.Y), MathF.Max(tr.Y, tl.Y));
        Calls.Add(new Call("quad", Clip(Rect.MinMax(x0, y0, x1, y1)), color, null, sprite));
    }

    public void Sliced(Sprite sprite, Rect screenRect, Color color, float pixelsPerSpritePixel)
    {
        QuadCount++;
        if (Record) Calls.Add(new Call("sliced", Clip(screenRect), color, null, sprite));
    }

    public void Text(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, Color color)
    {
        QuadCount += text.Length;
        if (Record)
            Calls.Add(new Call("text", Clip(new Rect(topLeft.X, topLeft.Y - LineHeight(pixelSize), MeasureText(text, pixelSize), LineHeight(pixelSize))), color, text.ToString(), null));
    }

    public float MeasureText(ReadOnlySpan<char> text, float pixelSize) => FixedWidthMeasure.Measure(text, pixelSize);
    public float LineHeight(float pixelSize) => FixedWidthMeasure.Line(pixelSize);

    public void PushClip(Rect screenRect)
    {
        if (_clips.Count > 0) screenRect = Intersect(_clips.Peek(), screenRect);
        _clips.Push(screenRect);
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
    }

    Rect Clip(Rect r) => _clips.Count > 0 ? Intersect(_clips.Peek(), r) : r;

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
