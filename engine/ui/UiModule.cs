using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;

namespace Wobblecrag.Engine.UI;

/// <summary>Finds the world object under a screen point (nearest collider on a ray from the main camera).</summary>
public interface IWorldPicker
{
    SceneObject? Pick(Vector2 screenPoint);
}

/// <summary>
/// The UI's part of the frame. At <see cref="FramePhase.PointerEvents"/>: layout, then the primary pointer is routed
/// to the topmost element hit (canvas order, then hierarchy order, later siblings on top, through masks and groups
/// that block the pointer); then world picking sees what neither the UI nor the immediate-mode GUI took; then typing
/// reaches the focused input field and scroll views move. At <see cref="FramePhase.Render"/>: layout again and every
/// canvas is drawn by sorting order.
/// </summary>
public sealed class UiModule : EngineModule
{
    /// <summary>Pixels the pointer must move after a press before it counts as a drag (which cancels the click).</summary>
    public const float DragThreshold = 10f;

    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _order = new();
    readonly List<ScrollRect> _scrolls = new();
    readonly PointerEventData _data = new();
    readonly List<SceneObject> _hovered = new(), _newHover = new();
    int _registrations;

    SceneObject? _pressTarget, _clickTarget, _dragTarget;
    bool _dragging, _pressActive;
    SceneObject? _worldHover, _worldPress;
    Vector2 _lastPointer;

    public static UiModule Current
    {
        get
        {
            var rt = Runtime.Current;
            return rt.GetModule<UiModule>() ?? rt.AddModule(new UiModule());
        }
    }

    IUiPainter? _painter, _graphicsPainter;
    readonly RecordingUiPainter _headlessPainter = new();
    GraphicsModule? _hooked, _tinted;

    /// <summary>
    /// Where canvases and the immediate-mode GUI draw: one set here (tests record), else the graphics module's painter
    /// when drawing is set up, else a painter that keeps nothing.
    /// </summary>
    public IUiPainter Painter
    {
        get
        {
            if (_painter is not null) return _painter;
            var g = Runtime.GetModule<GraphicsModule>();
            if (g is null) return _headlessPainter;
            return _graphicsPainter ??= new GraphicsUiPainter(g);
        }
        set => _painter = value;
    }

    /// <summary>The screen area canvases cover (pixels from the bottom left). Reads the window by default.</summary>
    public Func<RectInt> ScreenArea { get; set; } = static () => new RectInt(0, 0, Screen.Width, Screen.Height);

    /// <summary>World picking: through the main camera and the physics world by default.</summary>
    public IWorldPicker? WorldPicker { get; set; } = new CameraPicker();

    /// <summary>The input field that takes typing, if any.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>The topmost element under the pointer this frame.</summary>
    public SceneObject? Hovered { get; private set; }

    /// <summary>True when a blocking UI element or a GUI control is under the pointer this frame.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The world object under the pointer this frame, when the UI let it through.</summary>
    public SceneObject? WorldHovered => _worldHover;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c._registration = ++_registrations;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Register(ScrollRect s) { if (!_scrolls.Contains(s)) _scrolls.Add(s); }
    internal void Unregister(ScrollRect s) => _scrolls.Remove(s);

    protected internal override void OnAdded()
    {
        UiBindings.Install();
    }

    protected internal override void OnPhase(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.PointerEvents:
                LayoutAll();
                RoutePointer();
                Focused?.TakeTyping();
                TickScrolls();
                break;
            case FramePhase.Render:
                // with drawing set up, canvases go over the world cameras and over whatever else was drawn on them
                var g = Runtime.GetModule<GraphicsModule>();
                if (g is not null && _painter is null)
                {
                    if (_tinted != g)
                    {
                        g.ScreenCoverTint = PlanScreenCovers; // asked before the world is drawn
                        _tinted = g;
                    }
                    if (g.InFrame) DrawOverWorld(g.Painter); // the drawing module has begun the picture this frame
                    else if (_hooked != g) { g.AfterWorld += DrawOverWorld; _hooked = g; } // it comes after us
                    break;
                }
                LayoutAll();
                DrawAll();
                break;
        }
    }

    // ----- canvases in order -----

    List<Canvas> Ordered()
    {
        _order.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && !c.IsNested) _order.Add(c);
        _order.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a._registration.CompareTo(b._registration));
        return _order;
    }

    // ----- layout -----

    /// <summary>Fits every canvas to the screen and lays out its tree (layout groups, fitters, anchors).</summary>
    public void LayoutAll()
    {
        var area = ScreenArea();
        foreach (var c in Ordered())
        {
            var a = area;
            if (c.Mode == CanvasMode.Camera && c.WorldCamera is { } cam && Objects.Alive(cam)) a = cam.PixelRect;
            c.Fit(a);
            LayoutTree(c.Transform, root: true);
        }
    }

    static void LayoutTree(Transform t, bool root)
    {
        var o = t.Object;
        if (!o.ActiveSelf || o.IsTornDown) return;
        var comps = o.Components;
        UiRect? rect = null;
        LayoutGroup? group = null;
        ContentSizeFitter? fitter = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiRect r: rect = r; break;
                case LayoutGroup g when g.Enabled: group = g; break;
                case ContentSizeFitter f when f.Enabled: fitter = f; break;
            }
        }
        if (rect is not null && !root)
        {
            fitter?.Fit(rect, group);
            rect.Refresh();
        }
        if (rect is not null) group?.Arrange(rect);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) LayoutTree(children[i], root: false);
    }

    // ----- drawing -----

    /// <summary>Draws every canvas now on the painter (benchmarks, tools).</summary>
    public void DrawNow() => DrawAll();

    int _drawnFrame = -1;

    void DrawOverWorld(Painter _)
    {
        if (_painter is not null || _drawnFrame == Runtime.FrameCount) return;
        _drawnFrame = Runtime.FrameCount;
        if (_plannedFrame != Runtime.FrameCount) LayoutAll(); // laid out already when its covers were planned
        DrawAll();
    }

    void DrawAll()
    {
        var p = Painter;
        // covers planned for this frame are a tint of everything under them instead, when the drawing module took it
        var g = _tinted;
        _coverCount = g is not null && g.ScreenTinted && _plannedFrame == Runtime.FrameCount ? _covers.Count : 0;
        _nextCover = 0;
        foreach (var c in Ordered()) DrawTree(p, c.Transform, 1f);
        if (_nextCover < _coverCount) g!.SetScreenTint(ColorTint.Identity); // a cover went away while drawing
        _coverCount = 0;
    }

    // ----- see-through covers over the whole picture -----

    readonly List<Graphic> _covers = new();
    readonly List<ColorTint> _coverTints = new();
    int _plannedFrame = -1, _coverCount, _nextCover;

    /// <summary>
    /// Lays out the canvases and finds, in drawing order, the plain see-through images over the whole picture (a dim
    /// behind a message box); returns the tint they give everything under the first one (the identity when none).
    /// </summary>
    ColorTint PlanScreenCovers()
    {
        _covers.Clear();
        _coverTints.Clear();
        if (_painter is not null) return ColorTint.Identity;
        LayoutAll();
        _plannedFrame = Runtime.FrameCount;
        var screen = new Vector2(Screen.Width, Screen.Height);
        foreach (var c in Ordered()) FindCovers(c.Transform, 1f, screen);
        ColorTint.FoldAbove(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_coverTints));
        return _coverTints.Count > 0 ? _coverTints[0] : ColorTint.Identity;
    }

    /// <summary>The tree walk of <see cref="DrawTree"/>: what it draws, in its order, with its group alphas; nothing inside a mask.</summary>
    void FindCovers(Transform t, float alpha, Vector2 screen)
    {
        var o = t.Object;
        if (!o.ActiveSelf || o.IsPendingDestroy || o.IsTornDown) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled) alpha *= g.Alpha;
            else if (comps[i] is Mask m && m.IsActiveAndEnabled) return; // what lies in a mask is clipped, no cover of the picture
        }
        if (alpha <= 0f) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Image image && image.IsActiveAndEnabled && image.CoverColor(alpha, screen) is { } color)
            {
                _covers.Add(image);
                _coverTints.Add(ColorTint.Cover(color));
            }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) FindCovers(children[i], alpha, screen);
    }

    void DrawTree(IUiPainter p, Transform t, float alpha)
    {
        var o = t.Object;
        if (!o.ActiveSelf || o.IsPendingDestroy || o.IsTornDown) return;
        var comps = o.Components;
        Mask? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled) alpha *= g.Alpha;
            else if (comps[i] is Mask m && m.IsActiveAndEnabled) mask = m;
        }
        if (alpha <= 0f) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled && (mask is null || mask.ShowGraphic))
            {
                if (_nextCover < _coverCount && ReferenceEquals(gr, _covers[_nextCover]))
                {
                    // not drawn: from here on only the covers above it tint
                    _nextCover++;
                    _tinted!.SetScreenTint(_nextCover < _coverCount ? _coverTints[_nextCover] : ColorTint.Identity);
                    continue;
                }
                try { gr.Paint(p, alpha); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is InputField f && f.IsActiveAndEnabled) f.PaintCaret(p, alpha);
        if (mask is not null) p.PushClip(mask.UiRect.ScreenRect);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(p, children[i], alpha);
        if (mask is not null) p.PopClip();
    }

    // ----- hit testing -----

    /// <summary>The topmost pointer target under a screen point, and whether any blocking one is there.</summary>
    public (SceneObject? Top, bool Blocking) Raycast(Vector2 screenPoint)
    {
        SceneObject? top = null;
        bool blocking = false;
        foreach (var c in Ordered()) HitTree(c.Transform, screenPoint, ref top, ref blocking);
        return (top, blocking);
    }

    static void HitTree(Transform t, Vector2 p, ref SceneObject? top, ref bool blocking)
    {
        var o = t.Object;
        if (!o.ActiveSelf || o.IsPendingDestroy || o.IsTornDown) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled && !g.BlocksPointer) return;
            if (comps[i] is Mask m && m.IsActiveAndEnabled && !m.UiRect.Contains(p)) return;
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled && gr.PointerTarget && gr.HitTest(p))
            {
                top = o;
                if (!gr.PassThrough) blocking = true;
            }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) HitTree(children[i], p, ref top, ref blocking);
    }

    // ----- event delivery -----

    static bool Takes<T>(Component c) where T : class =>
        c is T && c.IsActiveAndEnabled && (c is not IEventFilter f || f.Handles(typeof(T)));

    /// <summary>The object itself or its nearest ancestor with a handler of kind T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++) if (Takes<T>(comps[i])) return t.Object;
        }
        return null;
    }

    /// <summary>Calls every handler of kind T on the object; true when there was one.</summary>
    internal static bool Execute<T>(SceneObject? o, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (o is null || !Objects.AliveAndNotDestroyed(o)) return false;
        bool any = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Takes<T>(c)) continue;
            any = true;
            try { call((c as T)!, e); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        return any;
    }

    static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(start);
        Execute(target, e, call);
        return target;
    }

    // ----- pointer routing -----

    void RoutePointer()
    {
        var input = Runtime.GetModule<InputModule>();
        if (input is null) return;
        var pos = input.PointerPosition;
        bool guiClaims = Runtime.GetModule<GuiModule>()?.ClaimsPoint(pos) ?? false;
        SceneObject? top = null;
        bool blocking = false;
        if (!guiClaims) (top, blocking) = Raycast(pos);
        Hovered = top;
        PointerOverUi = guiClaims || blocking;

        var e = _data;
        e.Used = false;
        e.Position = pos;
        e.Delta = pos - _lastPointer;
        _lastPointer = pos;
        e.Button = 0;
        e.PointerId = -1;
        e.PrimaryHeld = input.GetButton(0);
        e.Hovered = top;
        e.ScrollDelta = 0f;

        UpdateHover(top, e);

        if (input.GetButtonDown(0))
        {
            _pressActive = true;
            _dragging = false;
            e.Dragging = false;
            e.PressPosition = pos;
            if (Focused is not null && (top is null || !top.Transform.IsChildOf(Focused.Transform))) Focused.EndEditing();
            _pressTarget = ExecuteHierarchy<IPointerDownHandler>(top, e, static (h, d) => h.OnPointerDown(d));
            _clickTarget = FindHandler<IPointerClickHandler>(top);
            _pressTarget ??= _clickTarget;
            e.PressTarget = _pressTarget;
            _dragTarget = FindHandler<IDragHandler>(top);
            Execute<IInitializePotentialDragHandler>(_dragTarget, e, static (h, d) => h.OnInitializePotentialDrag(d));
        }
        else if (_pressActive && input.GetButton(0) && _dragTarget is not null)
        {
            if (!_dragging && Vector2.Distance(pos, e.PressPosition) >= DragThreshold)
            {
                _dragging = true;
                e.Dragging = true;
                Execute<IBeginDragHandler>(_dragTarget, e, static (h, d) => h.OnBeginDrag(d));
                if (_pressTarget is not null && _pressTarget != _dragTarget)
                {
                    Execute<IPointerUpHandler>(_pressTarget, e, static (h, d) => h.OnPointerUp(d));
                    _pressTarget = null;
                }
                _clickTarget = null; // a drag is never a click
            }
            if (_dragging && e.Delta != Vector2.Zero) Execute<IDragHandler>(_dragTarget, e, static (h, d) => h.OnDrag(d));
        }

        if (_pressActive && !input.GetButton(0))
        {
            Execute<IPointerUpHandler>(_pressTarget, e, static (h, d) => h.OnPointerUp(d));
            if (!_dragging && _clickTarget is not null && FindHandler<IPointerClickHandler>(top) == _clickTarget)
                Execute<IPointerClickHandler>(_clickTarget, e, static (h, d) => h.OnPointerClick(d));
            if (_dragging) Execute<IEndDragHandler>(_dragTarget, e, static (h, d) => h.OnEndDrag(d));
            _pressActive = _dragging = false;
            e.Dragging = false;
            _pressTarget = _clickTarget = _dragTarget = null;
            e.PressTarget = null;
        }

        float wheel = input.Wheel;
        if (wheel != 0f && top is not null)
        {
            e.ScrollDelta = wheel;
            ExecuteHierarchy<IScrollHandler>(top, e, static (h, d) => h.OnScroll(d));
        }

        PickWorld(input, pos, hidden: guiClaims || blocking);
    }

    void UpdateHover(SceneObject? top, PointerEventData e)
    {
        _newHover.Clear();
        for (var t = top?.Transform; t is not null; t = t.Parent) _newHover.Add(t.Object);
        foreach (var o in _hovered)
            if (!_newHover.Contains(o)) Execute<IPointerExitHandler>(o, e, static (h, d) => h.OnPointerExit(d));
        for (int i = _newHover.Count - 1; i >= 0; i--)
            if (!_hovered.Contains(_newHover[i])) Execute<IPointerEnterHandler>(_newHover[i], e, static (h, d) => h.OnPointerEnter(d));
        _hovered.Clear();
        _hovered.AddRange(_newHover);
    }

    void PickWorld(InputModule input, Vector2 pos, bool hidden)
    {
        SceneObject? hit = null;
        if (!hidden && WorldPicker is { } picker)
        {
            try { hit = picker.Pick(pos); }
            catch (Exception ex) { Log.Exception(ex); }
            if (hit is not null && !Objects.AliveAndNotDestroyed(hit)) hit = null;
        }
        if (hit != _worldHover)
        {
            var old = _worldHover;
            _worldHover = hit;
            if (old is not null && Objects.AliveAndNotDestroyed(old)) Each(old, static c => c.OnPointerExit());
            if (hit is not null) Each(hit, static c => c.OnPointerEnter());
        }
        if (input.GetButtonDown(0) && hit is not null)
        {
            _worldPress = hit;
            Each(hit, static c => c.OnPointerDown());
        }
        if (!input.GetButton(0) && _worldPress is not null)
        {
            var pressed = _worldPress;
            _worldPress = null;
            if (Objects.AliveAndNotDestroyed(pressed))
            {
                Each(pressed, static c => c.OnPointerUp());
                if (hit == pressed) Each(pressed, static c => c.OnPointerClick());
            }
        }
    }

    static void Each(SceneObject o, Action<Component> call)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) Runtime.Raise(comps[i], call);
    }

    // ----- focus and scrolling -----

    internal void Focus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        old?.EndEditing();
    }

    internal void Unfocus(InputField field)
    {
        if (Focused == field) Focused = null;
    }

    void TickScrolls()
    {
        float dt = Time.UnscaledDelta;
        for (int i = 0; i < _scrolls.Count; i++)
        {
            var s = _scrolls[i];
            if (!s.IsActiveAndEnabled) continue;
            try { s.Tick(dt); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    protected internal override void OnReset()
    {
        _canvases.Clear();
        _scrolls.Clear();
        _hovered.Clear();
        _pressTarget = _clickTarget = _dragTarget = _worldHover = _worldPress = null;
        _pressActive = _dragging = false;
        Focused = null;
        Hovered = null;
    }

    protected internal override void OnSceneUnload()
    {
        _hovered.Clear();
        _pressTarget = _clickTarget = _dragTarget = _worldHover = _worldPress = null;
        _pressActive = _dragging = false;
        Focused = null;
    }
}
