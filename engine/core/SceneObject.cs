namespace Wobblecrag.Engine;

/// <summary>Where an object stands in its life.</summary>
public enum ObjectState
{
    /// <summary>Part of a loaded template or built off-scene: never gets callbacks.</summary>
    Inert,
    /// <summary>In the scene.</summary>
    Live,
    /// <summary>Destroyed; torn down at the end of the frame.</summary>
    PendingDestroy,
    /// <summary>Gone: absent from every lookup, <see cref="Objects.Alive"/> is false.</summary>
    TornDown,
}

/// <summary>
/// A node of the scene: a name, a <see cref="Transform"/>, an active flag, a layer (0 to 31) and ordered components.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> _components = new();
    string _name;
    int _layer;
    internal bool _activeSelf = true;
    internal ObjectState _state;
    internal bool _persistent;

    /// <summary>Creates an active object at the origin of the active scene.</summary>
    public SceneObject(string name = "GameObject") : this(name, ObjectState.Live) { }

    internal SceneObject(string name, ObjectState state)
    {
        _name = name ?? "";
        InstanceId = Runtime.NextInstanceId();
        Transform = new Transform(this);
        _state = state;
        if (state == ObjectState.Live) Runtime.Current.RegisterLive(this);
    }

    /// <summary>Creates an object that is in no scene and never gets callbacks (templates, builders).</summary>
    public static SceneObject CreateInert(string name) => new(name, ObjectState.Inert);

    public int InstanceId { get; private set; }

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public Transform Transform { get; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0 to 31");
            _layer = value;
        }
    }

    public string Tag { get; set; } = "Untagged";

    public ObjectState State => _state;

    public bool IsPendingDestroy => _state == ObjectState.PendingDestroy;

    internal bool IsTornDown => _state == ObjectState.TornDown;

    /// <summary>In the scene and not destroyed.</summary>
    internal bool IsLive => _state == ObjectState.Live;

    public bool IsInert => _state == ObjectState.Inert;

    public bool IsPersistent => _persistent;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active; false for inert and destroyed objects.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (_state != ObjectState.Live) return false;
            return ActiveChain;
        }
    }

    /// <summary>This and every ancestor active, whatever the state.</summary>
    internal bool ActiveChain
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent) if (!t.Object._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Activates or deactivates; Created/Enabled or Disabled run synchronously for the subtree.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        if (_state != ObjectState.Live)
        {
            _activeSelf = value;
            return;
        }
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        bool now = ActiveInHierarchy;
        if (was != now) Runtime.Current.OnActiveChanged(this, now);
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Adds a component; on an active live object its Created and Enabled run before this returns.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.FullName + " is not a concrete component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        if (_state is ObjectState.TornDown or ObjectState.PendingDestroy)
            throw new InvalidOperationException($"cannot add {c.GetType().Name} to '{_name}': the object is {_state}");
        c.Attach(this);
        _components.Add(c);
        if (_state == ObjectState.Live && ActiveInHierarchy) Runtime.Current.ActivateComponents(new List<Component> { c });
        return c;
    }

    // ----- lookups -----

    /// <summary>The first component of type T on this object (polymorphic, in component order).</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsTornDown) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        GetAll(list);
        return list;
    }

    /// <summary>Fills the given list (cleared first) instead of making one: for lookups made every frame.</summary>
    public void GetAll<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in _components) if (c is T t && !c.IsTornDown) into.Add(t);
    }

    /// <summary>Self first, then depth-first pre-order in sibling order; objects inactive in the hierarchy are skipped unless asked.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveForLookup) return null;
        var own = Get<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            if (child.Object.IsTornDown) continue;
            var found = child.Object.GetInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>As <see cref="GetAllInChildren{T}(bool)"/>, added to the given list.</summary>
    public void GetAllInChildren<T>(List<T> into, bool includeInactive = false) where T : class => CollectInChildren(into, includeInactive);

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsTornDown) return;
        if (!includeInactive && !ActiveForLookup) return;
        foreach (var c in _components) if (c is T t && !c.IsTornDown) list.Add(t);
        foreach (var child in Transform.Children) child.Object.CollectInChildren(list, includeInactive);
    }

    /// <summary>Self, then the ancestors.</summary>
    public T? GetInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.Object.Get<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // inert trees (templates) answer lookups as if active, by their own flags
    bool ActiveForLookup => _state == ObjectState.Inert ? ActiveChain : ActiveInHierarchy;

    /// <summary>
    /// Delivers a named call to every component of this object that implements <see cref="IMessageReceiver"/>, active or
    /// not, in component order. True when at least one took it.
    /// </summary>
    public bool SendByName(string method, object? argument = null)
    {
        bool taken = false;
        foreach (var c in _components.ToArray())
        {
            if (c is not IMessageReceiver r || c.IsTornDown) continue;
            try { taken |= r.Receive(method, argument); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        return taken;
    }

    internal void Reparent(Transform? parent, bool keepWorld)
    {
        if (parent is not null && parent.IsChildOf(Transform))
            throw new InvalidOperationException($"cannot parent '{_name}' under its own descendant '{parent.Object.Name}'");
        if (_state != ObjectState.Live)
        {
            Transform.RawSetParent(parent, keepWorld);
            return;
        }
        bool was = ActiveInHierarchy;
        Transform.RawSetParent(parent, keepWorld);
        if (parent is not null && _persistent && !parent.Object._persistent) _persistent = false;
        bool now = ActiveInHierarchy;
        if (was != now) Runtime.Current.OnActiveChanged(this, now);
    }

    internal void SetState(ObjectState s) => _state = s;

    internal void NewInstanceId() => InstanceId = Runtime.NextInstanceId();

    public override string ToString() => _name;
}
