/*
 * Pointer-driven widgets: a shared base tracks hover and press and turns them into a tint, and the
 * button, toggle and slider add what a click or drag does. UiModule delivers the pointer events,
 * and the base handlers change their flag first and then reapply the tint. Toggle and slider
 * funnel value changes through a Set method that stores the value, refreshes the visuals and only
 * then raises the event, so listeners read the new state. Clicks and drags are checked against
 * IsInteractable; values set from code are not.
 */
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Engine.UI;

/// <summary>The colours a selectable tints its target graphic with.</summary>
public struct ColorTransition
{
    public Color Normal, Highlighted, Pressed, Disabled;

    public static ColorTransition Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f, 1f),
        Pressed = new Color(0.78f, 0.78f, 0.78f, 1f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>
/// Base of the widgets the pointer works: interactable (itself and every canvas group above), hover and press state,
/// and a colour transition on its target graphic.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [Serialized] bool _interactable = true;
    public Graphic? TargetGraphic;
    /// <summary>
    /// Starts from Default because a bare struct would leave the four colours unset.
    /// </summary>
    public ColorTransition Colors = ColorTransition.Default;
    public bool UseColorTransition = true;

    protected bool IsHovered { get; private set; }
    protected bool IsPressed { get; private set; }

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyTransition(); }
    }

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public bool IsInteractable => _interactable && CanvasGroup.AllowsInteraction(Object);

    protected internal override void OnCreated()
    {
        // A graphic assigned beforehand is kept. If none is found here either, ApplyTransition
        // simply does nothing.
        TargetGraphic ??= Object.Get<Graphic>();
    }

    protected internal override void OnEnabled() => ApplyTransition();

    protected internal override void OnDisabled()
    {
        // UiModule delivers no pointer events to a disabled component, so the exit or release that
        // would clear these flags may not arrive, and the widget would come back looking hovered
        // or pressed.
        IsHovered = IsPressed = false;
        ApplyTransition();
    }

    protected void ApplyTransition()
    {
        if (TargetGraphic is null || !UseColorTransition) return;
        // The order is the priority: disabled hides a press and a press hides hover, so a release
        // while still over the widget falls back to Highlighted.
        TargetGraphic._tint = !IsInteractable ? Colors.Disabled : IsPressed ? Colors.Pressed : IsHovered ? Colors.Highlighted : Colors.Normal;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != 0) return;
        IsPressed = true;
        ApplyTransition();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        // There is no button check, and the call need not mean a release: UiModule also sends it
        // when another object takes over the drag.
        IsPressed = false;
        ApplyTransition();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        IsHovered = true;
        ApplyTransition();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        IsHovered = false;
        ApplyTransition();
    }
}

/// <summary>A button: OnClick fires on a click (press and release on it without a drag) while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0 || !IsInteractable) return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch; a click flips it. Its graphic (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [Serialized] bool _isOn = true;
    public Graphic? Graphic;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        // Setting the same value raises no event but still brings the check mark in line with the
        // state.
        if (_isOn == value) { ShowGraphic(); return; }
        _isOn = value;
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    void ShowGraphic()
    {
        if (Graphic is not null) Graphic.Enabled = _isOn;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        // _isOn can hold a value that never went through Set, such as its initial true, so the
        // graphic is matched to it here.
        ShowGraphic();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0 || !IsInteractable) return;
        IsOn = !_isOn;
    }
}

/// <summary>
/// A value between Min and Max shown by a fill rect and a handle, left to right. Dragging or pressing on it sets the
/// value when interactable; with it off the slider only shows a value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Serialized] float _min, _max = 1f, _value;
    public bool WholeNumbers;
    public UiRect? FillRect;
    public UiRect? HandleRect;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>
    /// A NaN or infinite bound is ignored and the old one stays. The value is then refitted to the
    /// range: with Value at 0.8, setting Max to 0.5 lowers it to 0.5 and raises OnValueChanged.
    /// </summary>
    public float Min { get => _min; set { _min = Finite(value, _min); Set(_value, true); } }
    public float Max { get => _max; set { _max = Finite(value, _max); Set(_value, true); } }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal bounds have no length to divide by, so the position is 0.
        get => _max == _min ? 0f : MathX.InverseLerp(_min, _max, _value);
        set => Value = MathX.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        // Sorting the bounds keeps the clamp valid when Min is above Max.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = MathX.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        // Compared after clamping and rounding, so dragging on past an end raises no repeated
        // events: at Max 1, a request for 1.5 becomes 1 and counts as unchanged.
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        // A value of 5 between 0 and 20 gives 0.25: the fill spans 0 to 0.25 of the width and the
        // handle sits at 0.25, keeping its own width.
        float n = NormalizedValue;
        if (FillRect is not null && Objects.Alive(FillRect))
            FillRect.SetLayout(Vector2.Zero, new Vector2(n, 1f), Vector2.Zero, Vector2.Zero);
        if (HandleRect is not null && Objects.Alive(HandleRect))
            HandleRect.SetLayout(new Vector2(n, 0f), new Vector2(n, 1f), new Vector2(HandleRect.Size.X, 0f), Vector2.Zero);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    void SetFromPointer(Vector2 screen)
    {
        if (!IsInteractable) return;
        var area = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? Object.Get<UiRect>();
        if (area is null) return;
        var local = area.ScreenToLocal(screen);
        var r = area.Rect;
        if (r.Width <= 0f) return;
        // The pointer's share of the track width, held to 0..1 so that a drag beyond the ends
        // stops there. 50 units into a 200 wide track gives 0.25.
        NormalizedValue = MathX.Clamp01((local.X - r.X) / r.Width);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // The value jumps at the press itself, because OnDrag arrives only after the pointer has
        // moved UiModule.DragThreshold pixels.
        if (e.Button == 0) SetFromPointer(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button == 0) SetFromPointer(e.Position);
    }
}
