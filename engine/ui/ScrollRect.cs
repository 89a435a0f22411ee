/*
 * Scrolls Content by changing its AnchoredPosition in answer to drags, the wheel, the normalized
 * setters and, once per frame, Tick. These paths all end in SetContentPosition, which honours the
 * axis switches and raises OnValueChanged. They share _view and _content, rectangles in the
 * viewport's space; CalculateOffset reads them, so UpdateBounds has to run first. During a drag
 * OnDrag places the content and Tick only measures its speed, which Tick then uses for inertia
 * after release.
 */
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Engine.UI;

public enum ScrollMovement
{
    /// <summary>Free.</summary>
    Unrestricted,
    /// <summary>May be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>Held inside its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> inside <see cref="Viewport"/> (put a <see cref="Mask"/> on the
/// viewport to clip), with inertia after release and an elastic spring back past the edges, on real time. Drag events
/// reach the other handlers on the same object too.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public UiRect? Content;
    public UiRect? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public ScrollMovement MovementType = ScrollMovement.Elastic;

    /// <summary>Spring-back time, seconds.</summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;

    /// <summary>Velocity kept per second after release.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity = 30f;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// _pointerStart (in the view's space) and _contentStart stay fixed for a whole drag;
    /// _prevPosition is where the content stood at the end of the last full Tick.
    /// </summary>
    Vector2 _velocity, _pointerStart, _contentStart, _prevPosition;
    bool _dragging;
    Rect _view, _content;

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    UiRect? View => Viewport ?? Object.Get<UiRect>();

    protected internal override void OnEnabled() => UiModule.Current.Register(this);

    protected internal override void OnDisabled()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
        UiModule.Current.Unregister(this);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.Button == 0) _velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != 0 || Content is null || View is null) return;
        UpdateBounds();
        _pointerStart = View.ScreenToLocal(e.Position);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.Button != 0 || Content is null || View is null) return;
        UpdateBounds();
        var delta = View.ScreenToLocal(e.Position) - _pointerStart;
        // Counted from the drag's start, not from the last event, so the elastic resistance below
        // does not pile up from event to event.
        var pos = _contentStart + delta;
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        pos += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            if (offset.X != 0f) pos.X -= RubberDelta(offset.X, _view.Width);
            if (offset.Y != 0f) pos.Y -= RubberDelta(offset.Y, _view.Height);
        }
        SetContentPosition(pos);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.Button == 0) _dragging = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (Content is null || View is null) return;
        UpdateBounds();
        // With y up, a positive wheel delta moves the content down and shows what is above; if
        // only Horizontal is on, it moves the content right instead.
        var delta = new Vector2(0f, -e.ScrollDelta);
        if (!Vertical && Horizontal) delta = new Vector2(-delta.Y, 0f);
        var pos = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped stops at the edge here; Elastic content may pass it, and Tick springs it
        // back.
        if (MovementType == ScrollMovement.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
        SetContentPosition(pos);
    }

    /// <summary>0 at the bottom, 1 at the top.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>0 at the left, 1 at the right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>Shows the top of the content and stops any movement.</summary>
    public void SetToTop()
    {
        StopMovement();
        VerticalNormalizedPosition = 1f;
    }

    float GetNormalized(int axis)
    {
        if (Content is null || View is null) return 0f;
        UpdateBounds();
        float cMin = axis == 0 ? _content.X : _content.Y, vMin = axis == 0 ? _view.X : _view.Y;
        float cSize = axis == 0 ? _content.Width : _content.Height, vSize = axis == 0 ? _view.Width : _view.Height;
        // UpdateBounds grows smaller content to the view's size, so this catches content that fits
        // and keeps the division below from dividing by zero.
        if (cSize <= vSize) return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / (cSize - vSize);
    }

    void SetNormalized(float value, int axis)
    {
        if (Content is null || View is null || !float.IsFinite(value)) return;
        UpdateBounds();
        float cMin = axis == 0 ? _content.X : _content.Y, vMin = axis == 0 ? _view.X : _view.Y;
        float cSize = axis == 0 ? _content.Width : _content.Height, vSize = axis == 0 ? _view.Width : _view.Height;
        float hidden = cSize - vSize;
        // Inverse of GetNormalized: with the view from 0 to 100 and content 300 high, 0.25 puts
        // the content's lower edge at -50 and 1 puts it at -200, top edges level. The value is not
        // clamped, so 1.5 goes past the edge.
        float wantMin = vMin - value * hidden;
        var pos = Content.AnchoredPosition;
        if (axis == 0) pos.X += wantMin - cMin; else pos.Y += wantMin - cMin;
        // Forced, so code can move an axis that the user cannot scroll.
        SetContentPosition(pos, force: true);
        UpdateBounds();
    }

    /// <summary>Inertia and the spring back, once per frame.</summary>
    internal void Tick(float dt)
    {
        if (Content is null || View is null) return;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0f)
        {
            var pos = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float p = axis == 0 ? pos.X : pos.Y, o = axis == 0 ? offset.X : offset.Y, v = axis == 0 ? _velocity.X : _velocity.Y;
                if (MovementType == ScrollMovement.Elastic && o != 0f)
                {
                    // The spring takes in the current velocity and updates it, so a fling past the
                    // edge slows and turns back smoothly.
                    p = MathX.SmoothDamp(p, p + o, ref v, MathF.Max(1e-3f, Elasticity), dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (Inertia)
                {
                    // The power ties the loss to time, not to the number of frames: at 0.135, a
                    // speed of 1000 is 135 after one second. Below 1 it is cut to zero, so the
                    // glide ends.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { pos.X = p; _velocity.X = v; } else { pos.Y = p; _velocity.Y = v; }
            }
            if (MovementType == ScrollMovement.Clamped)
            {
                // Worked out again for the new pos, as the earlier offset belongs to the position
                // before this step.
                offset = CalculateOffset(pos - Content.AnchoredPosition);
                pos += offset;
            }
            SetContentPosition(pos);
        }
        if (_dragging && Inertia && dt > 0f)
        {
            var now = (Content.AnchoredPosition - _prevPosition) / dt;
            // Goes a share of dt * 10 towards this frame's speed: 10 units in 0.02 s is 500, so
            // from rest the velocity becomes 100. Holding still before release lets it fade, so
            // the content is not flung.
            _velocity = Vector2.Lerp(_velocity, now, MathX.Clamp01(dt * 10f));
        }
        _prevPosition = Content.AnchoredPosition;
    }

    /// <summary>
    /// Callers must have checked Content and View for null. A switched-off axis keeps its old value
    /// unless forced, and no event fires if nothing moves.
    /// </summary>
    void SetContentPosition(Vector2 pos, bool force = false)
    {
        var c = Content!;
        var old = c.AnchoredPosition;
        if (!Horizontal && !force) pos.X = old.X;
        if (!Vertical && !force) pos.Y = old.Y;
        if (pos == old) return;
        c.AnchoredPosition = pos;
        UpdateBounds();
        OnValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
    }

    /// <summary>The view's and the content's rectangles in the viewport's space (content grown to the view when smaller).</summary>
    void UpdateBounds()
    {
        var view = View!;
        _view = view.Rect;
        var content = Content!;
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in corners)
        {
            var l = view.ScreenToLocal(new Vector2(w.X, w.Y));
            x0 = MathF.Min(x0, l.X); y0 = MathF.Min(y0, l.Y); x1 = MathF.Max(x1, l.X); y1 = MathF.Max(y1, l.Y);
        }
        var pivot = content.Pivot;
        float w0 = x1 - x0, h0 = y1 - y0;
        // The growth is split by the pivot: for a view of 100, content of 60 and pivot.Y 1, all 40
        // go below, so short content rests against the top.
        if (w0 < _view.Width) { float grow = _view.Width - w0; x0 -= grow * pivot.X; x1 += grow * (1f - pivot.X); }
        if (h0 < _view.Height) { float grow = _view.Height - h0; y0 -= grow * pivot.Y; y1 += grow * (1f - pivot.Y); }
        _content = Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// Returns the shift that closes the gap left once the content has moved by delta: view 0 to
    /// 100, content 0 to 300 and delta.Y 20 give -20. The content is at least as large as the view
    /// here, so an axis can have a gap on one side only.
    /// </summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovement.Unrestricted) return offset;
        float minX = _content.X + delta.X, maxX = _content.XMax + delta.X;
        float minY = _content.Y + delta.Y, maxY = _content.YMax + delta.Y;
        if (Horizontal)
        {
            if (minX > _view.X) offset.X = _view.X - minX;
            else if (maxX < _view.XMax) offset.X = _view.XMax - maxX;
        }
        if (Vertical)
        {
            if (maxY < _view.YMax) offset.Y = _view.YMax - maxY;
            else if (minY > _view.Y) offset.Y = _view.Y - minY;
        }
        return offset;
    }

    /// <summary>
    /// The part of an overshoot that stays visible; it grows ever more slowly towards viewSize. For
    /// a view of 100, 50 over gives (1 - 1 / 1.275) * 100, about 21.6, and 200 over about 52.4.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1f, viewSize) + 1f)) * MathF.Max(1f, viewSize) * MathF.Sign(overStretching);
}
