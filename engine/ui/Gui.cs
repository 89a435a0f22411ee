using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;

namespace Wobblecrag.Engine.UI;

/// <summary>
/// One look of immediate-mode controls: font size, text colour, alignment and a background per state. Styles are
/// values: a caller that wants a change edits its own <see cref="Clone"/>, never the skin's.
/// </summary>
public sealed class GuiStyle
{
    public int FontSize = 14;
    public Color TextColor = Color.White;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool WordWrap;
    public float Padding = 4f;

    /// <summary>Backgrounds per state; a null texture draws the state's colour (clear: nothing).</summary>
    public Texture? Normal, Hover, Active;
    public Color NormalColor = Color.Clear, HoverColor = Color.Clear, ActiveColor = Color.Clear;

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}

/// <summary>The named styles of the immediate-mode GUI.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label = new() { Padding = 2f };
    public GuiStyle Box = new() { NormalColor = new Color(0f, 0f, 0f, 0.6f), Alignment = TextAnchor.UpperCenter };
    public GuiStyle Button = new()
    {
        Alignment = TextAnchor.MiddleCenter,
        NormalColor = new Color(0.25f, 0.25f, 0.25f, 0.9f),
        HoverColor = new Color(0.35f, 0.35f, 0.35f, 0.9f),
        ActiveColor = new Color(0.15f, 0.15f, 0.15f, 0.9f),
    };
    public GuiStyle TextArea = new() { WordWrap = true, NormalColor = new Color(0f, 0f, 0f, 0.4f) };

    public GuiSkin Clone() => new() { Label = Label.Clone(), Box = Box.Clone(), Button = Button.Clone(), TextArea = TextArea.Clone() };
}

/// <summary>
/// The immediate-mode GUI, called from <c>OnGui</c> while the frame draws, after the canvases. Rectangles are pixels
/// with the origin at the top left and y down. A control that takes the pointer (box, button, text area, scroll view)
/// claims presses over it: the next frame's UI routing and world picking ignore them.
/// </summary>
public static class Gui
{
    static GuiModule M => GuiModule.Current;

    /// <summary>Tints the controls drawn after it.</summary>
    public static Color Color { get => M.Tint; set => M.Tint = value; }

    public static GuiSkin Skin { get => M.Skin; set => M.Skin = value ?? new GuiSkin(); }

    public static int ScreenWidth => M.Screen.Width;
    public static int ScreenHeight => M.Screen.Height;

    public static void Label(Rect rect, string text, GuiStyle? style = null) => M.Draw(rect, text, style ?? M.Skin.Label, claim: false, GuiModule.State.Normal);

    public static void Box(Rect rect, string text = "", GuiStyle? style = null) => M.Draw(rect, text, style ?? M.Skin.Box, claim: true, GuiModule.State.Normal);

    public static void TextArea(Rect rect, string text, GuiStyle? style = null) => M.Draw(rect, text, style ?? M.Skin.TextArea, claim: true, GuiModule.State.Normal);

    /// <summary>True in the frame when a press that began inside the rect is released inside it.</summary>
    public static bool Button(Rect rect, string text, GuiStyle? style = null) => M.Button(rect, text, style ?? M.Skin.Button);

    /// <summary>Starts a group: later rects are relative to its corner and clipped to it.</summary>
    public static void BeginArea(Rect rect) => M.BeginGroup(rect, Vector2.Zero);

    public static void EndArea() => M.EndGroup();

    /// <summary>
    /// A vertical list: content in viewRect coordinates, moved up by scroll.Y and clipped to position; the wheel over it
    /// scrolls. Returns the new scroll position.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scroll, Rect viewRect) => M.BeginScroll(position, scroll, viewRect);

    public static void EndScrollView() => M.EndGroup();
}

/// <summary>The immediate-mode GUI's frame state: pointer, groups, and the rects controls claimed.</summary>
public sealed class GuiModule : EngineModule
{
    internal enum State { Normal, Hover, Active }

    readonly List<Rect> _claims = new(); // the last GUI pass's controls, read by the next frame's routing
    readonly Stack<(Vector2 Origin, bool Clipped)> _groups = new();
    Vector2 _origin;
    Vector2 _pointer, _pressAt;
    bool _pressing, _released;

    internal Color Tint = Color.White;
    internal GuiSkin Skin = new();
    internal RectInt Screen;

    public static GuiModule Current
    {
        get
        {
            var rt = Runtime.Current;
            return rt.GetModule<GuiModule>() ?? rt.AddModule(new GuiModule());
        }
    }

    static IUiPainter Painter => UiModule.Current.Painter;

    /// <summary>True when a control drawn last frame lies under the screen point (bottom-left pixels).</summary>
    public bool ClaimsPoint(Vector2 screenPoint)
    {
        foreach (var r in _claims) if (r.Contains(screenPoint)) return true;
        return false;
    }

    protected internal override void OnAdded() => Screen = UiModule.Current.ScreenArea();

    int _callbackDepth; // the depth each Gui callback starts at

    protected internal override void OnPhase(FramePhase phase)
    {
        if (phase == FramePhase.Render)
        {
            BeginFrame();
            _callbackDepth = Depth;
        }
        else if (phase == FramePhase.GuiCallbackDone) UnwindTo(_callbackDepth);
        else if (phase == FramePhase.AfterGui) EndFrame();
    }

    void BeginFrame()
    {
        Screen = UiModule.Current.ScreenArea();
        _claims.Clear();
        _groups.Clear();
        _origin = Vector2.Zero;
        Tint = Color.White;
        var input = Runtime.GetModule<InputModule>();
        _released = false;
        if (input is null) return;
        var p = input.PointerPosition;
        _pointer = new Vector2(p.X - Screen.X, Screen.Height - (p.Y - Screen.Y));
        if (input.GetButtonDown(0)) { _pressing = true; _pressAt = _pointer; }
        if (_pressing && !input.GetButton(0)) { _pressing = false; _released = true; }
    }

    void EndFrame() => UnwindTo(0);

    /// <summary>How many areas and groups are open.</summary>
    internal int Depth => _groups.Count;

    /// <summary>Closes open areas and groups down to the given depth.</summary>
    internal void UnwindTo(int depth)
    {
        while (_groups.Count > depth) EndGroup();
    }

    Rect ToScreen(Rect guiRect)
    {
        float x = guiRect.X + _origin.X, y = guiRect.Y + _origin.Y;
        return new Rect(Screen.X + x, Screen.Y + Screen.Height - y - guiRect.Height, guiRect.Width, guiRect.Height);
    }

    Rect Local(Rect guiRect) => new(guiRect.X + _origin.X, guiRect.Y + _origin.Y, guiRect.Width, guiRect.Height);

    internal void Draw(Rect rect, string text, GuiStyle style, bool claim, State state)
    {
        var screen = ToScreen(rect);
        if (claim) _claims.Add(Clip(screen));
        var p = Painter;
        var (tex, col) = state switch
        {
            State.Hover => (style.Hover ?? style.Normal, style.Hover is null && style.HoverColor.A <= 0f ? style.NormalColor : style.HoverColor),
            State.Active => (style.Active ?? style.Normal, style.Active is null && style.ActiveColor.A <= 0f ? style.NormalColor : style.ActiveColor),
            _ => (style.Normal, style.NormalColor),
        };
        if (tex is not null)
        {
            var sprite = SpriteFor(tex);
            p.Quad(sprite, screen.Min, new Vector2(screen.XMax, screen.Y), screen.Max, new Vector2(screen.X, screen.YMax), new Rect(0, 0, 1, 1), Tint);
        }
        else if (col.A > 0f)
            p.Quad(null, screen.Min, new Vector2(screen.XMax, screen.Y), screen.Max, new Vector2(screen.X, screen.YMax), new Rect(0, 0, 1, 1), col * Tint);
        if (!string.IsNullOrEmpty(text)) DrawText(p, screen, text, style);
    }

    readonly Dictionary<Texture, Sprite> _sprites = new();

    Sprite SpriteFor(Texture t)
    {
        if (!_sprites.TryGetValue(t, out var s)) _sprites[t] = s = Sprite.Create(t);
        return s;
    }

    void DrawText(IUiPainter p, Rect box, string text, GuiStyle style)
    {
        float px = MathF.Max(1, style.FontSize);
        float lh = p.LineHeight(px);
        float pad = style.Padding;
        float width = MathF.Max(0f, box.Width - 2 * pad);
        var lines = GuiLines;
        lines.Clear();
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            WrapLine(p, text, start, i - start, px, style.WordWrap ? width : float.PositiveInfinity, lines);
            start = i + 1;
        }
        float blockH = lines.Count * lh;
        int row = (int)style.Alignment / 3, col = (int)style.Alignment % 3;
        float top = row switch { 0 => box.YMax - pad, 1 => box.Y + (box.Height + blockH) * 0.5f, _ => box.Y + pad + blockH };
        var color = style.TextColor * Tint;
        for (int li = 0; li < lines.Count; li++)
        {
            var (s, n) = lines[li];
            var span = text.AsSpan(s, n);
            float w = p.MeasureText(span, px);
            float x = col switch { 0 => box.X + pad, 1 => box.X + (box.Width - w) * 0.5f, _ => box.XMax - pad - w };
            p.Text(span, new Vector2(x, top - li * lh), px, color);
        }
    }

    readonly List<(int Start, int Length)> GuiLines = new();

    static void WrapLine(IUiPainter p, string text, int start, int length, float px, float width, List<(int, int)> lines)
    {
        if (float.IsPositiveInfinity(width) || p.MeasureText(text.AsSpan(start, length), px) <= width)
        {
            lines.Add((start, length));
            return;
        }
        int lineStart = start, end = start + length, lastSpace = -1;
        float w = 0f;
        for (int i = start; i < end; i++)
        {
            float cw = p.MeasureText(text.AsSpan(i, 1), px);
            if (w + cw > width && i > lineStart)
            {
                int cut = lastSpace > lineStart ? lastSpace : i;
                lines.Add((lineStart, cut - lineStart));
                lineStart = cut == lastSpace ? cut + 1 : cut;
                w = p.MeasureText(text.AsSpan(lineStart, i - lineStart), px);
                lastSpace = -1;
            }
            if (text[i] == ' ') lastSpace = i;
            w += cw;
        }
        lines.Add((lineStart, end - lineStart));
    }

    internal bool Button(Rect rect, string text, GuiStyle style)
    {
        var local = Local(rect);
        bool over = local.Contains(_pointer) && InsideClip(ToScreen(rect));
        bool pressedInside = local.Contains(_pressAt);
        var state = (_pressing && pressedInside) ? State.Active : over ? State.Hover : State.Normal;
        Draw(rect, text, style, claim: true, state);
        return _released && over && pressedInside;
    }

    internal void BeginGroup(Rect rect, Vector2 scroll)
    {
        var screen = ToScreen(rect);
        _groups.Push((_origin, true));
        Painter.PushClip(screen);
        _clip.Push(Clip(screen));
        _origin = new Vector2(_origin.X + rect.X - scroll.X, _origin.Y + rect.Y - scroll.Y);
    }

    internal void EndGroup()
    {
        if (_groups.Count == 0) return;
        var (origin, clipped) = _groups.Pop();
        _origin = origin;
        if (clipped) { Painter.PopClip(); if (_clip.Count > 0) _clip.Pop(); }
    }

    readonly Stack<Rect> _clip = new();

    Rect Clip(Rect r) => _clip.Count > 0 ? RecordingUiPainter.Intersect(_clip.Peek(), r) : r;

    bool InsideClip(Rect screen) => _clip.Count == 0 || RecordingUiPainter.Intersect(_clip.Peek(), screen).Width > 0f;

    internal Vector2 BeginScroll(Rect position, Vector2 scroll, Rect viewRect)
    {
        var screen = ToScreen(position);
        _claims.Add(Clip(screen));
        var input = Runtime.GetModule<InputModule>();
        if (input is not null && input.Wheel != 0f && Local(position).Contains(_pointer))
            scroll.Y -= input.Wheel * 3f * Skin.Label.FontSize;
        float maxY = MathF.Max(0f, viewRect.Height - position.Height);
        scroll.Y = MathX.Clamp(float.IsFinite(scroll.Y) ? scroll.Y : 0f, 0f, maxY);
        scroll.X = 0f;
        BeginGroup(position, scroll);
        return scroll;
    }

    protected internal override void OnReset()
    {
        _claims.Clear();
        _groups.Clear();
        _clip.Clear();
        _pressing = _released = false;
        Skin = new GuiSkin();
    }
}
