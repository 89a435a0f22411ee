/*
 * Lays out and draws a block of text, optionally with coloured stretches. Parse strips the colour
 * tags into a display string plus spans, Layout breaks that string into lines, and Paint draws
 * each line in runs of one colour. Spans and lines are offsets into the display string, not into
 * the raw value, so the three must come from the same parse. Layout works in screen pixels and
 * remembers its inputs, so the size and line queries and Paint can all call it first at little
 * cost.
 */
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Engine.UI;

/// <summary>
/// A block of text in the element's rect: a font size in canvas units, an alignment, word wrapping. Text is shown as
/// it is; only with <see cref="RichText"/> on are <c>&lt;color=name|#rrggbb[aa]&gt;…&lt;/color&gt;</c> tags read
/// (nothing else), so names typed by players are never taken as markup.
/// </summary>
public sealed class Text : Graphic
{
    [Serialized] string _value = "";
    public int FontSize = 14;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool Wrap = true;
    public bool RichText;
    public float LineSpacing = 1f;

    // layout cache
    string? _laidValue;
    /// <summary>
    /// Real pixel sizes are above zero, so -1 cannot match and the first Layout call does the work.
    /// </summary>
    float _laidSize = -1f, _laidWidth = -1f;
    bool _laidRich, _laidWrap;
    string _display = "";
    /// <summary>
    /// Kept in text order and without overlap, since Parse closes one span before it starts the
    /// next.
    /// </summary>
    readonly List<(int Start, int End, Color Color)> _spans = new();
    readonly List<(int Start, int Length, float Width)> _lines = new();
    IUiPainter? _laidPainter;

    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>The text as shown (colour tags removed when rich text is on).</summary>
    public string DisplayText
    {
        get
        {
            if (!RichText) return _value;
            Parse();
            return _display;
        }
    }

    /// <summary>Lines after wrapping at the current rect width (for tests and fitters).</summary>
    public int LineCount
    {
        get
        {
            // Must run before _lines is read, as setters and rect changes do not refresh the lines
            // themselves.
            Layout(UiModule.Current.Painter, PixelSize());
            return _lines.Count;
        }
    }

    /// <summary>The size the text wants at the current width, canvas units.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            float px = PixelSize();
            var painter = UiModule.Current.Painter;
            Layout(painter, px);
            float w = 0f;
            foreach (var l in _lines) w = MathF.Max(w, l.Width);
            float scale = Scale();
            // Lines are measured in pixels, so both parts are divided by the scale to get back to
            // canvas units. Empty text still counts as one line high.
            return new Vector2(w / scale, _lines.Count * Line(painter, px) / scale);
        }
    }

    float Scale()
    {
        float s = Transform.LossyScale.X;
        // A zero, negative or non-finite scale becomes 1, which keeps the division in
        // PreferredSize and the pixel size usable.
        return s > 0f && float.IsFinite(s) ? s : 1f;
    }

    /// <summary>
    /// Font sizes below 1 count as 1. Size 14 at scale 2 is laid out and drawn at 28 pixels.
    /// </summary>
    float PixelSize() => MathF.Max(1, FontSize) * Scale();

    float Line(IUiPainter painter, float px) => painter.LineHeight(px) * LineSpacing;

    void Parse()
    {
        _spans.Clear();
        if (!RichText) { _display = _value; return; }
        var sb = new System.Text.StringBuilder(_value.Length);
        // The innermost open colour is on top. "a<color=red>b<color=blue>c</color>d</color>" shows
        // "abcd" with the spans 1-2 red, 2-3 blue and 3-4 red, the end being exclusive.
        var stack = new Stack<Color>();
        int spanStart = 0;
        int i = 0;
        while (i < _value.Length)
        {
            if (_value[i] == '<')
            {
                if (TryOpenTag(_value, i, out int end, out var color))
                {
                    // The text so far belongs to the outer colour, so its span is closed before
                    // the new colour is pushed.
                    CloseSpan(stack, spanStart, sb.Length);
                    stack.Push(color);
                    spanStart = sb.Length;
                    i = end;
                    continue;
                }
                // A closing tag with no colour open is not markup and falls through to be shown as
                // text.
                if (stack.Count > 0 && string.CompareOrdinal(_value, i, "</color>", 0, 8) == 0)
                {
                    CloseSpan(stack, spanStart, sb.Length);
                    stack.Pop();
                    spanStart = sb.Length;
                    i += 8;
                    continue;
                }
            }
            sb.Append(_value[i]);
            i++;
        }
        // A tag left open colours everything up to the end of the text.
        CloseSpan(stack, spanStart, sb.Length);
        _display = sb.ToString();
    }

    void CloseSpan(Stack<Color> stack, int start, int end)
    {
        // Empty stretches are dropped, so every span covers at least one character.
        if (stack.Count > 0 && end > start) _spans.Add((start, end, stack.Peek()));
    }

    static bool TryOpenTag(string s, int at, out int end, out Color color)
    {
        end = at;
        color = default;
        const string open = "<color=";
        // The match is case-sensitive. It also guarantees that the search for '>' below starts
        // inside the string or at its end.
        if (string.CompareOrdinal(s, at, open, 0, open.Length) != 0) return false;
        int close = s.IndexOf('>', at + open.Length);
        if (close < 0) return false;
        var arg = s.Substring(at + open.Length, close - at - open.Length).Trim('"', '\'');
        // An unknown colour fails the whole tag, which Parse then shows as typed. For
        // "<color=red>" at 0, '>' is at 10, the argument is "red" and end becomes 11.
        if (!TryNamedColor(arg, out color) && !(arg.StartsWith('#') && Color.TryParseHex(arg, out color))) return false;
        end = close + 1;
        return true;
    }

    static bool TryNamedColor(string name, out Color c)
    {
        switch (name.ToLowerInvariant())
        {
            case "red": c = Color.Red; return true;
            case "green": c = Color.Green; return true;
            case "blue": c = Color.Blue; return true;
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "yellow": c = Color.Yellow; return true;
            case "cyan": c = Color.Cyan; return true;
            case "magenta": c = Color.Magenta; return true;
            case "grey": case "gray": c = Color.Gray; return true;
            case "orange": c = new Color(1f, 0.647f, 0f, 1f); return true;
            default: c = default; return false;
        }
    }

    void Layout(IUiPainter painter, float px)
    {
        float width = UiRect.RectSize.X * Scale();
        // Comparing references is enough because strings are immutable; an equal but separate
        // string only costs a new layout. LineSpacing is left out since it does not affect where
        // lines break.
        if (ReferenceEquals(_laidValue, _value) && _laidSize == px && _laidWidth == width && _laidRich == RichText
            && _laidWrap == Wrap && ReferenceEquals(_laidPainter, painter)) return;
        _laidValue = _value; _laidSize = px; _laidWidth = width; _laidRich = RichText; _laidWrap = Wrap; _laidPainter = painter;
        Parse();
        _lines.Clear();
        var text = _display.AsSpan();
        int lineStart = 0, lastBreak = -1;
        float lineWidth = 0f, widthAtBreak = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                _lines.Add((lineStart, i - lineStart, lineWidth));
                lineStart = i + 1;
                lineWidth = 0f;
                lastBreak = -1;
                continue;
            }
            float cw = painter.MeasureText(text.Slice(i, 1), px);
            // The small margin keeps float rounding from wrapping a line that just fits. Requiring
            // i > lineStart leaves at least one character on a line, however narrow the rect.
            if (Wrap && lineWidth + cw > width + 0.01f && i > lineStart)
            {
                if (ch == ' ')
                {
                    // The space that overflows is swallowed by the break and belongs to neither
                    // line.
                    _lines.Add((lineStart, i - lineStart, lineWidth));
                    lineStart = i + 1;
                    lineWidth = 0f;
                    lastBreak = -1;
                    continue;
                }
                // Break at the last space and carry the rest down. With 10 pixel characters and a
                // width of 40, "aa bb" overflows at the last b: the first line is "aa", 20 wide,
                // and the carried b starts the next at 10.
                if (lastBreak > lineStart)
                {
                    _lines.Add((lineStart, lastBreak - lineStart, widthAtBreak));
                    float carried = painter.MeasureText(text.Slice(lastBreak + 1, i - lastBreak - 1), px);
                    lineStart = lastBreak + 1;
                    lineWidth = carried;
                }
                else
                {
                    // With no space to break at, the line is cut just before this character.
                    _lines.Add((lineStart, i - lineStart, lineWidth));
                    lineStart = i;
                    lineWidth = 0f;
                }
                lastBreak = -1;
            }
            // The width is noted before the space is added, so a line broken here is aligned
            // without it.
            if (ch == ' ') { lastBreak = i; widthAtBreak = lineWidth; }
            else if (ch >= 0x2E80) { lastBreak = -1; } // wide scripts break anywhere, by the rule above
            lineWidth += cw;
        }
        // Added even when empty, so text ending in a newline has a blank last line.
        _lines.Add((lineStart, text.Length - lineStart, lineWidth));
    }

    internal override void Paint(IUiPainter painter, float groupAlpha)
    {
        var baseColor = DrawColor(groupAlpha);
        if (baseColor.A <= 0f || _value.Length == 0) return;
        float px = PixelSize();
        Layout(painter, px);
        var box = UiRect.ScreenRect;
        float lh = Line(painter, px);
        float blockH = _lines.Count * lh;
        // The alignment number reads as a 3 by 3 grid: 4 gives row 1 and column 1, the centre both
        // ways.
        int row = (int)Alignment / 3, col = (int)Alignment % 3;
        // Y grows upwards and lines step down from here. For a box at 100 with height 60 and a 40
        // high block, the top is 160, 150 or 140.
        float top = row switch
        {
            0 => box.YMax,
            1 => box.Y + box.Height * 0.5f + blockH * 0.5f,
            _ => box.Y + blockH,
        };
        var text = _display.AsSpan();
        for (int li = 0; li < _lines.Count; li++)
        {
            var (start, length, w) = _lines[li];
            float x = col switch { 0 => box.X, 1 => box.X + (box.Width - w) * 0.5f, _ => box.XMax - w };
            float y = top - li * lh;
            int pos = start, end = start + length;
            while (pos < end)
            {
                // cut the line at colour span edges
                int runEnd = end;
                var color = baseColor;
                foreach (var s in _spans)
                {
                    // Inside a span the run stops at its end and takes its colour with the base
                    // alpha, so fading still applies. Otherwise it stops where the nearest later
                    // span starts.
                    if (s.Start <= pos && pos < s.End) { runEnd = Math.Min(runEnd, s.End); color = Faded(s.Color, baseColor.A); }
                    else if (s.Start > pos && s.Start < runEnd) runEnd = s.Start;
                }
                var run = text.Slice(pos, runEnd - pos);
                painter.Text(run, new Vector2(x, y), px, color);
                x += painter.MeasureText(run, px);
                pos = runEnd;
            }
        }
    }
}
