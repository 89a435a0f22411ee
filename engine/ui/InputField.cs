/*
 * Holds one line of text with a caret and an anchor, and edits it from the pointer, the keyboard
 * or code. Keys come in through TakeTyping, which hands each edit to Replace; that ends in
 * SetText, as do the public setters, so stripping, the limit, the label and the change event are
 * handled in one place. UiModule keeps who has focus, and IsFocused asks it each time. PaintCaret
 * reads the caret, anchor and focus time that the edits write.
 */
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;

namespace Wobblecrag.Engine.UI;

/// <summary>
/// A single-line text box. A press on it focuses it; typing goes in at the caret (replacing a selection), Backspace
/// and Delete remove, Left/Right/Home/End move (with Shift they select), Ctrl+A selects all, Ctrl+C/X/V copy, cut
/// and paste; Enter or Escape end editing. <see cref="OnValueChanged"/> fires on every change, typed or set by code,
/// but never when the text is set to the value it has, so a listener that filters the text by setting it ends.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    [Serialized] string _text = "";
    public Text? TextComponent;
    public Text? Placeholder;

    /// <summary>The most characters it takes (0: no limit).</summary>
    public int CharacterLimit;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>
    /// Both are indexes between characters, 0 to _text.Length, and the selection is what lies
    /// between them: caret 2 and anchor 5 select 3 characters from index 2. Equal values mean no
    /// selection.
    /// </summary>
    int _caret, _anchor;
    float _focusTime;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public bool IsFocused => UiModule.Current.Focused == this;

    public int CaretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); _anchor = _caret; }
    }

    /// <summary>The selected span (start, length); length 0 when nothing is selected.</summary>
    public (int Start, int Length) Selection => (Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    void SetText(string? value, bool notify)
    {
        value ??= "";
        value = StripForOneLine(value);
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // Compared after stripping and cutting, so setting "ab\n" over "ab" counts as no change:
        // the label is refreshed, but no event fires.
        if (value == _text) { Show(); return; }
        _text = value;
        // Both ends are pulled inside the new text before listeners run, since slicing by an old
        // index could go past its end.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Show();
        if (notify) OnValueChanged.Invoke(_text);
    }

    static string StripForOneLine(string s)
    {
        foreach (var ch in s)
            if (char.IsControl(ch))
            {
                var sb = new System.Text.StringBuilder(s.Length);
                foreach (var c in s) if (!char.IsControl(c)) sb.Append(c);
                return sb.ToString();
            }
        return s;
    }

    void Show()
    {
        if (TextComponent is not null) TextComponent.Value = _text;
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        Show();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        // A field switched off in mid-edit gives up focus, so OnEndEdit fires here too.
        if (IsFocused) EndEditing();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != 0 || !IsInteractable) return;
        bool was = IsFocused;
        UiModule.Current.Focus(this);
        if (!was) _focusTime = Time.RealtimeSinceStartup;
        CaretPosition = CaretFromPointer(e.Position);
    }

    public void OnPointerClick(PointerEventData e) { }

    /// <summary>Takes focus for typing, the caret at the end.</summary>
    public void Focus()
    {
        UiModule.Current.Focus(this);
        CaretPosition = _text.Length;
        _focusTime = Time.RealtimeSinceStartup;
    }

    /// <summary>Ends editing: focus is dropped and OnEndEdit fires.</summary>
    public void EndEditing()
    {
        var ui = UiModule.Current;
        if (ui.Focused != this) return;
        // Focus is dropped before the event, so a listener that calls EndEditing again stops at
        // the check above.
        ui.Unfocus(this);
        _anchor = _caret;
        OnEndEdit.Invoke(_text);
    }

    /// <summary>
    /// Takes each character's width off x and stops at the first whose middle is right of the
    /// pointer. With widths of 10, x = 14 gives index 1 (4 is left, under 5) and x = 16 gives 2.
    /// Left of the box gives 0.
    /// </summary>
    int CaretFromPointer(Vector2 screen)
    {
        var label = TextComponent;
        if (label is null || _text.Length == 0) return _text.Length;
        var painter = UiModule.Current.Painter;
        var box = label.UiRect.ScreenRect;
        // Font size times world scale gives screen pixels, with floors that keep it above zero.
        // PaintCaret uses the same formula; change both together, or clicks and the drawn caret
        // drift apart.
        float px = MathF.Max(1, label.FontSize) * MathF.Max(1e-3f, label.Transform.LossyScale.X);
        float x = screen.X - box.X;
        for (int i = 0; i < _text.Length; i++)
        {
            float w = painter.MeasureText(_text.AsSpan(i, 1), px);
            if (x < w * 0.5f) return i;
            x -= w;
        }
        return _text.Length;
    }

    /// <summary>This frame's keys and typed characters (called by the UI module while focused).</summary>
    internal void TakeTyping()
    {
        if (!IsActiveAndEnabled || !IsInteractable) { EndEditing(); return; }
        bool ctrl = GameInput.GetKey(Key.LeftCtrl) || GameInput.GetKey(Key.RightCtrl);
        bool shift = GameInput.GetKey(Key.LeftShift) || GameInput.GetKey(Key.RightShift);
        var text = _text;
        if (ctrl && GameInput.GetKeyDown(Key.A)) SelectAll();
        if (ctrl && (GameInput.GetKeyDown(Key.C) || GameInput.GetKeyDown(Key.X)))
        {
            var (s, n) = Selection;
            if (n > 0)
            {
                InputModule.Current?.SetClipboard(text.Substring(s, n));
                if (GameInput.GetKeyDown(Key.X)) Replace("");
            }
        }
        if (ctrl && GameInput.GetKeyDown(Key.V))
        {
            var clip = InputModule.Current?.GetClipboard();
            // Stripped before Replace, which works out the room and the new caret from the
            // inserted length: "x\ny" counts 3 characters but leaves 2, which would put the caret
            // one too far.
            if (!string.IsNullOrEmpty(clip)) Replace(StripForOneLine(clip));
        }
        if (GameInput.GetKeyRepeat(Key.Backspace))
        {
            // With nothing selected, the anchor goes one character back to make a selection for
            // Replace to remove: caret 3 and anchor 2 delete index 2.
            if (Selection.Length > 0) Replace("");
            else if (_caret > 0) { _anchor = _caret - 1; Replace(""); }
        }
        if (GameInput.GetKeyRepeat(Key.Delete))
        {
            if (Selection.Length > 0) Replace("");
            else if (_caret < _text.Length) { _anchor = _caret + 1; Replace(""); }
        }
        if (GameInput.GetKeyRepeat(Key.Left)) Move(_caret - 1, shift);
        if (GameInput.GetKeyRepeat(Key.Right)) Move(_caret + 1, shift);
        if (GameInput.GetKeyDown(Key.Home)) Move(0, shift);
        if (GameInput.GetKeyDown(Key.End)) Move(_text.Length, shift);
        // While Ctrl is held typed characters are ignored, so a shortcut's letter stays out of the
        // text.
        if (!ctrl)
        {
            var typed = GameInput.Typed;
            if (typed.Count > 0)
            {
                var sb = new System.Text.StringBuilder(typed.Count);
                for (int i = 0; i < typed.Count; i++) sb.Append(typed[i]);
                Replace(sb.ToString());
            }
        }
        // Comes last, so characters typed in the same frame are in the text that OnEndEdit hands
        // out. Escape keeps the edits just as Enter does.
        if (GameInput.GetKeyDown(Key.Enter) || GameInput.GetKeyDown(Key.KeypadEnter) || GameInput.GetKeyDown(Key.Escape)) EndEditing();
    }

    void Move(int to, bool select)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!select) _anchor = _caret;
        _focusTime = Time.RealtimeSinceStartup;
    }

    /// <summary>Replaces the selection (or inserts at the caret), within the character limit.</summary>
    void Replace(string insert)
    {
        var (s, n) = Selection;
        if (CharacterLimit > 0)
        {
            // Selected characters free their space: with limit 5 and 2 characters of "hello"
            // selected, room is 5 - (5 - 2) = 2, so "xyz" goes in as "xy".
            int room = CharacterLimit - (_text.Length - n);
            if (room <= 0) insert = "";
            else if (insert.Length > room) insert = insert[..room];
        }
        if (n == 0 && insert.Length == 0) return;
        var next = _text.Remove(s, n).Insert(s, insert);
        int caret = s + insert.Length;
        SetText(next, notify: true);
        // SetText only clamps the caret, so it is moved here, after the listeners have run; one of
        // them may have shortened the text, hence the Min.
        _caret = _anchor = Math.Min(caret, _text.Length);
        _focusTime = Time.RealtimeSinceStartup;
    }

    /// <summary>Draws the selection and the blinking caret over the text of a focused field.</summary>
    internal void PaintCaret(IUiPainter painter, float alpha)
    {
        if (!IsFocused || TextComponent is null) return;
        var label = TextComponent;
        var box = label.UiRect.ScreenRect;
        float px = MathF.Max(1, label.FontSize) * MathF.Max(1e-3f, label.Transform.LossyScale.X);
        float lh = painter.LineHeight(px);
        // The top edge of the text line, y up, for the upper, middle and lower alignments: a box
        // from 100 to 140 with line height 20 gives 140, 130 and 120.
        float top = ((int)label.Alignment / 3) switch { 0 => box.YMax, 1 => box.Y + (box.Height + lh) * 0.5f, _ => box.Y + lh };
        var (s, n) = Selection;
        float x0 = box.X + painter.MeasureText(_text.AsSpan(0, s), px);
        var whole = new Rect(0, 0, 1, 1);
        if (n > 0)
        {
            float x1 = x0 + painter.MeasureText(_text.AsSpan(s, n), px);
            var sel = new Color(0.65f, 0.8f, 1f, 0.75f * alpha);
            painter.Quad(null, new Vector2(x0, top - lh), new Vector2(x1, top - lh), new Vector2(x1, top), new Vector2(x0, top), whole, sel);
        }
        // Shown in even spans of 0.53 s and hidden in odd ones, so 0.6 s after the last edit it is
        // off. Each edit or move restarts the count, which keeps the caret visible during typing.
        bool on = ((int)((Time.RealtimeSinceStartup - _focusTime) / 0.53f) & 1) == 0;
        if (!on) return;
        float cx = box.X + painter.MeasureText(_text.AsSpan(0, _caret), px);
        float w = MathF.Max(1f, px * 0.08f);
        var c = Graphic.Faded(label.Color, alpha);
        painter.Quad(null, new Vector2(cx, top - lh), new Vector2(cx + w, top - lh), new Vector2(cx + w, top), new Vector2(cx, top), whole, c);
    }
}
