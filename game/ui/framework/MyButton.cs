using Wobblecrag.Engine;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Game.UI.Framework;

/// <summary>
/// A button with its own ordered listener lists for the five pointer events. While the button is not interactable no
/// list runs; otherwise a list runs its actions in the order they were added (an action added twice runs twice).
/// </summary>
public class MyButton : Component, IPointerClickHandler, IPointerUpHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler
{
    Button? _button;
    Text? _text;
    readonly List<Action> _onClickListeners = new(), _onUpListeners = new(), _onDownListeners = new(),
        _onEnterListeners = new(), _onExitListeners = new();

    protected override void OnCreated()
    {
        _button = Get<Button>();
        _text = GetInChildren<Text>(true);
    }

    protected override void OnDestroyed() => RemoveAllListeners();

    Button? ButtonComponent => _button ??= Object.Get<Button>();

    /// <summary>The label of the first text among the children.</summary>
    public string Text
    {
        get => (_text ??= GetInChildren<Text>(true))?.Value ?? "";
        set { if ((_text ??= GetInChildren<Text>(true)) is { } t) t.Value = value; }
    }

    /// <summary>The button's interactable flag.</summary>
    public bool IsEnabled
    {
        get => ButtonComponent?.Interactable ?? false;
        set { if (ButtonComponent is { } b) b.Interactable = value; }
    }

    public void AddOnClickListener(Action action) => _onClickListeners.Add(action);
    public void AddOnUpListener(Action action) => _onUpListeners.Add(action);
    public void AddOnDownListener(Action action) => _onDownListeners.Add(action);
    public void AddOnEnterListener(Action action) => _onEnterListeners.Add(action);
    public void AddOnExitListener(Action action) => _onExitListeners.Add(action);

    public void RemoveOnClickListeners(Action action) => _onClickListeners.Remove(action);
    public void RemoveOnUpListeners(Action action) => _onUpListeners.Remove(action);
    public void RemoveOnDownListeners(Action action) => _onDownListeners.Remove(action);
    public void RemoveOnEnterListeners(Action action) => _onEnterListeners.Remove(action);
    public void RemoveOnExitListeners(Action action) => _onExitListeners.Remove(action);

    public void RemoveOnClickAllListeners() => _onClickListeners.Clear();
    public void RemoveOnUpAllListeners() => _onUpListeners.Clear();
    public void RemoveOnDownAllListeners() => _onDownListeners.Clear();
    public void RemoveOnEnterAllListeners() => _onEnterListeners.Clear();
    public void RemoveOnExitAllListeners() => _onExitListeners.Clear();

    public void RemoveAllListeners()
    {
        _onClickListeners.Clear();
        _onUpListeners.Clear();
        _onDownListeners.Clear();
        _onEnterListeners.Clear();
        _onExitListeners.Clear();
    }

    public virtual void OnPointerClick(PointerEventData e) => Run(_onClickListeners);
    public virtual void OnPointerUp(PointerEventData e) => Run(_onUpListeners);
    public virtual void OnPointerDown(PointerEventData e) => Run(_onDownListeners);
    public virtual void OnPointerEnter(PointerEventData e) => Run(_onEnterListeners);
    public virtual void OnPointerExit(PointerEventData e) => Run(_onExitListeners);

    void Run(List<Action> listeners)
    {
        if (ButtonComponent is not { Interactable: true }) return;
        // a snapshot: a listener may add or remove listeners
        foreach (var action in listeners.ToArray()) action();
    }
}
