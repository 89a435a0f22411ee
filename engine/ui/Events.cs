namespace Wobblecrag.Engine.UI;

/// <summary>The pointer as one UI event sees it. Positions are screen pixels, bottom left, y up.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>0 left (the primary pointer), 1 right, 2 middle.</summary>
    public int Button { get; internal set; }

    public int PointerId { get; internal set; }

    /// <summary>Wheel movement for scroll events, + up.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>True while the primary button is held (an enter handler can ask).</summary>
    public bool PrimaryHeld { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>The object that took the press, if any.</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>The topmost element under the pointer, if any.</summary>
    public SceneObject? Hovered { get; internal set; }

    /// <summary>Set by a handler to stop the event; kept for the handler's own use.</summary>
    public bool Used { get; set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// Listeners called in the order they were added, over a snapshot (a listener may add or remove listeners); each runs
/// under the guard, so one that throws does not stop the others.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> _listeners = new();

    public void AddListener(Action listener) { if (listener is not null) _listeners.Add(listener); }
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray()) Runtime.Guard(l);
    }
}

/// <summary>Listening to UI events through a component's <see cref="Subscriptions"/>, so its teardown removes the listener.</summary>
public static class UiEventSubscriptions
{
    /// <summary>Adds listener now; the owner's teardown removes it. A missing event (an unset button) adds nothing.</summary>
    public static void Listen(this Subscriptions subscriptions, UiEvent? e, Action listener)
    {
        if (e is null) return;
        subscriptions.Add(e.AddListener, e.RemoveListener, listener);
    }

    /// <summary>The same for an event with a value.</summary>
    public static void Listen<T>(this Subscriptions subscriptions, UiEvent<T>? e, Action<T> listener)
    {
        if (e is null) return;
        ArgumentNullException.ThrowIfNull(listener);
        subscriptions.Add(() => e.AddListener(listener), () => e.RemoveListener(listener));
    }
}

/// <summary>Listeners of a value, called over a snapshot, each under the guard.</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> listener) { if (listener is not null) _listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

public enum EventTriggerType { PointerDown, PointerUp, PointerClick, PointerEnter, PointerExit, BeginDrag, Drag, EndDrag }

/// <summary>A handler that takes only some of the event kinds it implements.</summary>
public interface IEventFilter
{
    /// <summary>True when events of this handler interface should stop here.</summary>
    bool Handles(Type handlerInterface);
}

/// <summary>
/// Callbacks by event kind, added at run time. It takes only the kinds it has entries for, so a trigger for presses
/// on a tile still lets a drag reach the list around it.
/// </summary>
public sealed class EventTrigger : Component, IEventFilter, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    readonly List<(EventTriggerType Kind, Action<PointerEventData> Callback)> _entries = new();

    public void Add(EventTriggerType kind, Action<PointerEventData> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _entries.Add((kind, callback));
    }

    public void Remove(EventTriggerType kind, Action<PointerEventData> callback) => _entries.Remove((kind, callback));

    public void Clear() => _entries.Clear();

    public int Count => _entries.Count;

    public bool Handles(Type handlerInterface)
    {
        var kind = KindOf(handlerInterface);
        if (kind is null) return false;
        foreach (var (k, _) in _entries) if (k == kind) return true;
        return false;
    }

    static EventTriggerType? KindOf(Type t) =>
        t == typeof(IPointerDownHandler) ? EventTriggerType.PointerDown :
        t == typeof(IPointerUpHandler) ? EventTriggerType.PointerUp :
        t == typeof(IPointerClickHandler) ? EventTriggerType.PointerClick :
        t == typeof(IPointerEnterHandler) ? EventTriggerType.PointerEnter :
        t == typeof(IPointerExitHandler) ? EventTriggerType.PointerExit :
        t == typeof(IBeginDragHandler) ? EventTriggerType.BeginDrag :
        t == typeof(IDragHandler) ? EventTriggerType.Drag :
        t == typeof(IEndDragHandler) ? EventTriggerType.EndDrag : null;

    void Fire(EventTriggerType kind, PointerEventData e)
    {
        foreach (var (k, cb) in _entries.ToArray())
        {
            if (k != kind) continue;
            try { cb(e); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public void OnPointerEnter(PointerEventData e) => Fire(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Fire(EventTriggerType.PointerExit, e);
    public void OnBeginDrag(PointerEventData e) => Fire(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(EventTriggerType.EndDrag, e);
}
