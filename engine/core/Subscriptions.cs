namespace Wobblecrag.Engine;

/// <summary>
/// The subscriptions a component made to other objects' events and listener lists, each recorded with its undo, so all
/// of them are undone in one place: the engine calls <see cref="UndoAll"/> when the owning component is torn down (after
/// its OnDestroyed), and the owner may call it sooner. A subscription made here can never be left behind by a remove
/// list that forgot a line.
/// </summary>
public sealed class Subscriptions
{
    readonly List<Action> _undo = new();

    /// <summary>Subscriptions recorded and not yet undone.</summary>
    public int Count => _undo.Count;

    /// <summary>Subscribes now and records how to undo it, e.g. <c>Add(() => doll.MoveEnd += OnEnd, () => doll.MoveEnd -= OnEnd)</c>.</summary>
    public void Add(Action subscribe, Action unsubscribe)
    {
        ArgumentNullException.ThrowIfNull(subscribe);
        ArgumentNullException.ThrowIfNull(unsubscribe);
        subscribe();
        _undo.Add(unsubscribe);
    }

    /// <summary>Adds listener through an add/remove pair of methods (a button's listener lists) and records the remove.</summary>
    public void Add(Action<Action> add, Action<Action> remove, Action listener)
    {
        ArgumentNullException.ThrowIfNull(add);
        ArgumentNullException.ThrowIfNull(remove);
        ArgumentNullException.ThrowIfNull(listener);
        Add(() => add(listener), () => remove(listener));
    }

    /// <summary>Undoes every recorded subscription, the newest first, each under the guard; then none is left.</summary>
    public void UndoAll()
    {
        if (_undo.Count == 0) return;
        var undo = _undo.ToArray();
        _undo.Clear();
        for (int i = undo.Length - 1; i >= 0; i--) Runtime.Guard(undo[i]);
    }
}
