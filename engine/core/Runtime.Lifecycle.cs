namespace Wobblecrag.Engine;

public sealed partial class Runtime
{
    internal readonly List<SceneObject> _live = new();   // creation order
    readonly List<Component> _pendingStarts = new();
    readonly List<Component> _startBatch = new(), _startsKept = new(); // reused by FlushStarts
    readonly List<(SceneObject Target, double Due)> _timedDestroys = new();
    readonly List<object> _pendingDestroy = new(128);     // SceneObject or Component; room for a crash's broken joints and parts
    readonly List<Component> _physicsList = new(), _frameList = new(), _lateList = new(), _guiList = new();
    int _liveDead;

    internal void RegisterLive(SceneObject o) => _live.Add(o);

    /// <summary>Drops torn-down objects from the creation-order list; only at the frame's commit points.</summary>
    void CompactLive()
    {
        _live.RemoveAll(static o => o.IsTornDown);
        _liveDead = 0;
    }

    // ----- activation -----

    /// <summary>A live object's ActiveInHierarchy changed.</summary>
    internal void OnActiveChanged(SceneObject root, bool nowActive)
    {
        if (nowActive)
        {
            var list = RentSnapshot();
            CollectPostOrder(root, list, activeOnly: true);
            ActivateComponents(list);
            ReturnSnapshot(list);
        }
        else DeactivateSubtree(root);
    }

    // The component snapshots of switching objects on and off, kept for the next switch: an effect switched off as a
    // ride's engine dies, inside a physics step, makes no list. A callback of one switch may switch another, so each
    // switch takes its own.
    readonly Stack<List<Component>> _snapshots = new();

    List<Component> RentSnapshot() => _snapshots.TryPop(out var list) ? list : new List<Component>(32);

    void ReturnSnapshot(List<Component> list)
    {
        list.Clear();
        _snapshots.Push(list);
    }

    static void CollectPostOrder(SceneObject o, List<Component> list, bool activeOnly)
    {
        if (activeOnly && !o._activeSelf) return;
        if (o.IsTornDown) return;
        foreach (var child in o.Transform.Children) CollectPostOrder(child.Object, list, activeOnly);
        list.AddRange(o._components);
    }

    /// <summary>
    /// One activation batch over a snapshot of components: Created for those not yet created, then Enabled for those still
    /// active and enabled, then their Started is queued.
    /// </summary>
    internal void ActivateComponents(List<Component> snapshot)
    {
        foreach (var c in snapshot)
        {
            if (c._created || c._tornDown || c._pendingDestroy) continue;
            if (!c.Object.ActiveInHierarchy) continue; // deactivated by an earlier Created of this batch
            c._created = true;
            var info = c._typeInfo ??= ComponentTypeInfo.For(c.GetType());
            if (info.HasGui) _guiList.Add(c);
            try { c.OnCreated(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        foreach (var c in snapshot) NotifyEnabledIfDue(c);
    }

    void NotifyEnabledIfDue(Component c)
    {
        if (!c._created || c._notifiedEnabled || !c.IsActiveAndEnabled) return;
        c._notifiedEnabled = true;
        if (!c._started && !c._startQueued)
        {
            c._startQueued = true;
            _pendingStarts.Add(c);
        }
        try { c.OnEnabled(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    void NotifyDisabledIfDue(Component c)
    {
        if (!c._notifiedEnabled) return;
        c._notifiedEnabled = false;
        try { c.OnDisabled(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal void RefreshEnabledState(Component c)
    {
        if (c.IsActiveAndEnabled)
        {
            if (!c._created) ActivateComponents(new List<Component> { c });
            else NotifyEnabledIfDue(c);
        }
        else NotifyDisabledIfDue(c);
    }

    void DeactivateSubtree(SceneObject root)
    {
        var list = RentSnapshot();
        CollectPostOrder(root, list, activeOnly: false);
        foreach (var c in list)
        {
            SequenceRunner.StopHostedBy(c); // deactivation ends a host's sequences; reactivation does not resume them
            NotifyDisabledIfDue(c);
        }
        ReturnSnapshot(list);
    }

    /// <summary>Runs pending starts in the order they became pending, until none that can run is left.</summary>
    internal void FlushStarts()
    {
        while (_pendingStarts.Count > 0)
        {
            bool ran = false;
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStarts);
            _pendingStarts.Clear(); // starts queued by the starts below land here, after the kept ones
            foreach (var c in _startBatch)
            {
                if (c._tornDown || c._started) continue;
                if (!c.IsActiveAndEnabled) { _startsKept.Add(c); continue; } // stays pending until reactivated
                c._started = true;
                c._startQueued = false;
                var info = c._typeInfo ??= ComponentTypeInfo.For(c.GetType());
                if (info.HasPhysicsStep) _physicsList.Add(c);
                if (info.HasFrame) _frameList.Add(c);
                if (info.HasLateFrame) _lateList.Add(c);
                ran = true;
                try { c.OnStarted(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
            _pendingStarts.InsertRange(0, _startsKept);
            _startsKept.Clear();
            _startBatch.Clear();
            if (!ran) break;
        }
    }

    /// <summary>
    /// Sets game time back to zero with no fixed-step backlog, as at start; pending game-time waits and timed destroys
    /// keep the time they had left. A headless tool that plays runs one after another calls it before each, so a run's
    /// physics steps fall on the same frames and its times round the same way whatever the process played before it.
    /// Real time and the frame count go on.
    /// </summary>
    public void RestartGameClock()
    {
        double by = -GameTimeValue;
        Sequences.ShiftGameTimeWaits(by);
        for (int i = 0; i < _timedDestroys.Count; i++)
            _timedDestroys[i] = (_timedDestroys[i].Target, _timedDestroys[i].Due + by);
        GameTimeValue = FixedTime = _accumulator = 0;
    }

    internal void DestroyLater(SceneObject o, float seconds) => _timedDestroys.Add((o, GameTimeValue + seconds));

    /// <summary>Destroys the objects whose timed destroy is due (game time); just before the frame's teardown.</summary>
    void RunTimedDestroys()
    {
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = _timedDestroys[i];
            if (target.IsTornDown) { _timedDestroys.RemoveAt(i); continue; }
            if (!Time.IsDue(GameTimeValue, due)) continue;
            _timedDestroys.RemoveAt(i);
            Destroy(target);
        }
    }

    // ----- destroy -----

    internal void Destroy(SceneObject o)
    {
        if (o._state == ObjectState.Inert)
        {
            o.SetState(ObjectState.TornDown);
            return;
        }
        if (o._state != ObjectState.Live) return;
        MarkPending(o);
        _pendingDestroy.Add(o);
    }

    static void MarkPending(SceneObject o)
    {
        o.SetState(ObjectState.PendingDestroy);
        foreach (var c in o._components)
        {
            try { c.OnLeaveWorld(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        foreach (var child in o.Transform.Children)
            if (child.Object._state == ObjectState.Live) MarkPending(child.Object);
    }

    internal void Destroy(Component c)
    {
        if (c._pendingDestroy || c._tornDown) return;
        if (c.Object.IsInert)
        {
            c._tornDown = true;
            c.Object._components.Remove(c);
            return;
        }
        c._pendingDestroy = true;
        try { c.OnLeaveWorld(); }
        catch (Exception ex) { Log.Exception(ex); }
        _pendingDestroy.Add(c);
    }

    /// <summary>Tears an object down at once: children first; Disabled, then Destroyed.</summary>
    internal void DestroyNow(SceneObject o)
    {
        if (o._state is ObjectState.TornDown) return;
        if (o._state == ObjectState.Live) MarkPending(o);
        TearDown(o, detach: true);
    }

    void TearDownPending()
    {
        if (_liveDead > 256) CompactLive();
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var x in batch)
            {
                if (x is SceneObject o) TearDown(o, detach: true);
                else if (x is Component c) TearDownComponent(c, remove: true);
            }
        }
    }

    void TearDown(SceneObject o, bool detach)
    {
        if (o.IsTornDown) return;
        foreach (var child in o.Transform.Children.ToArray()) TearDown(child.Object, detach: false);
        foreach (var c in o._components.ToArray()) TearDownComponent(c, remove: false);
        o.SetState(ObjectState.TornDown);
        _liveDead++;
        if (detach) o.Transform.Parent?.DetachChildForTeardown(o.Transform);
    }

    void TearDownComponent(Component c, bool remove)
    {
        if (c._tornDown) return;
        SequenceRunner.StopHostedBy(c);
        if (!c._pendingDestroy)
        {
            c._pendingDestroy = true;
            try { c.OnLeaveWorld(); } catch (Exception ex) { Log.Exception(ex); }
        }
        NotifyDisabledIfDue(c);
        if (c._created)
        {
            try { c.OnDestroyed(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        c._subscriptions?.UndoAll();
        c._tornDown = true; // a start still queued is dropped at the next flush
        if (remove) c.Object._components.Remove(c);
    }

    // ----- persistence -----

    internal void MarkPersistent(SceneObject o)
    {
        if (o.Transform.Parent is not null)
        {
            Log.Warning($"'{o.Name}' is kept across scene loads, so it is moved to the root");
            o.Transform.SetParent(null, true);
        }
        o._persistent = true;
    }

    // ----- scenes -----
    string? _requestedScene;

    /// <summary>
    /// Builds a scene by name: returns its root objects, inert (or null for an unknown scene). The assets module sets this.
    /// </summary>
    public Func<string, IReadOnlyList<SceneObject>?>? SceneBuilder { get; set; }

    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Scenes loaded since the engine started (a scene loaded again counts again).</summary>
    public int ScenesLoaded { get; private set; }

    public int ActiveSceneIndex => IndexOfScene(ActiveSceneName);

    public int IndexOfScene(string name)
    {
        for (int i = 0; i < Settings.SceneNames.Count; i++) if (Settings.SceneNames[i] == name) return i;
        return -1;
    }

    /// <summary>Asks for a scene load at the start of the next frame; a second request before then replaces the first.</summary>
    public void RequestSceneLoad(string name)
    {
        if (_requestedScene is not null && _requestedScene != name)
            Log.Warning($"Scene load '{_requestedScene}' replaced by '{name}'");
        _requestedScene = name;
    }

    public void RequestSceneLoad(int index)
    {
        if (index < 0 || index >= Settings.SceneNames.Count)
        {
            Log.Error($"No scene with build index {index}");
            return;
        }
        RequestSceneLoad(Settings.SceneNames[index]);
    }

    void PerformSceneLoad()
    {
        if (_requestedScene is null) return;
        var name = _requestedScene;
        _requestedScene = null;
        LoadSceneNow(name);
    }

    /// <summary>
    /// Tears down every object that is not kept across loads (Disabled, Destroyed; their sequences and pending starts end),
    /// then builds the new scene as one activation batch, roots in file order.
    /// </summary>
    public void LoadSceneNow(string name)
    {
        // the new scene is read first (inert: nothing of it runs yet), so a missing or broken scene file leaves the
        // player where they are instead of in an empty scene
        IReadOnlyList<SceneObject>? roots = null;
        if (SceneBuilder is null) Log.Warning($"No scene builder: scene '{name}' starts empty");
        else
        {
            try { roots = SceneBuilder(name); }
            catch (Exception ex) { Log.Exception(ex); }
            StartupTimeline.MarkPhase("scene read");
            if (roots is null)
            {
                Log.Error($"Scene '{name}' could not be loaded");
                if (ActiveSceneName.Length > 0) return; // the current scene stays
            }
        }

        foreach (var m in _modules) Guard(m.OnSceneUnload);
        foreach (var o in _live.ToArray())
            if (o.Transform.Parent is null && !o._persistent && !o.IsTornDown) TearDown(o, detach: true);
        TearDownPending();
        _live.RemoveAll(static o => o.IsTornDown);
        _liveDead = 0;

        ActiveSceneName = name;
        ScenesLoaded++;
        if (roots is null) return;
        var batch = new List<Component>();
        foreach (var r in roots) MakeLive(r);
        foreach (var r in roots) CollectPostOrder(r, batch, activeOnly: true);
        ActivateComponents(batch);
        StartupTimeline.MarkPhase("scene started");
    }

    /// <summary>Makes an inert tree part of the scene (pre-order, so creation order follows the tree).</summary>
    internal void MakeLive(SceneObject o)
    {
        if (o._state != ObjectState.Inert) return;
        o.SetState(ObjectState.Live);
        RegisterLive(o);
        foreach (var child in o.Transform.Children) MakeLive(child.Object);
    }
}
