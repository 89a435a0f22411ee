using System.Collections;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Engine;

/// <summary>
/// A piece of behaviour on a <see cref="SceneObject"/>. Every callback is optional; overrides may call the base.
///
/// Lifecycle, in the order it runs:
/// <list type="number">
/// <item><c>OnCreated</c>: once, when the object is first active in the hierarchy (inside Instantiate, AddComponent,
///   SetActive(true) or a scene build). When a whole subtree becomes active at once the engine runs Created for all of it
///   in post-order (children before their parent, siblings in order, one object's components in template order), then
///   Enabled for the same list, then queues Started. A Created that throws still counts as run.</item>
/// <item><c>OnEnabled</c>: each time the component becomes active and enabled, synchronously.</item>
/// <item><c>OnStarted</c>: once, before the first PhysicsStep, Frame or LateFrame. Pending starts are flushed before the
///   physics phase, before each step, before Frame and before LateFrame, in the order they became pending; a component
///   deactivated with its start pending keeps it pending.</item>
/// <item><c>OnPhysicsStep</c>: every fixed step (0.02 s of game time); then the physics module solves and raises
///   <c>OnJointBroken</c> and the contact and trigger callbacks of that step.</item>
/// <item><c>OnFrame</c>, then (after sequences, tweens and animation) <c>OnLateFrame</c>: every frame.</item>
/// <item><c>OnGui</c>: while drawing, after the retained UI, in activation order.</item>
/// <item><c>OnDisabled</c>: synchronously when it stops being active and enabled (SetActive(false) on it or an ancestor,
///   Enabled = false, or teardown).</item>
/// <item><c>OnDestroyed</c>: once, at teardown, after Disabled. A component that was never created gets neither. Then
///   everything recorded in its <see cref="Subscriptions"/> is undone.</item>
/// </list>
/// Only active, enabled (and, for the loop callbacks, started) components get callbacks; disabled or inactive ones get
/// only Disabled and Destroyed. Destroy is deferred to the end of the frame, but the component leaves physics, picking and
/// drawing at once and gets no further callbacks (<see cref="IsPendingDestroy"/> is true until then). Every callback runs
/// under the engine's guard: an exception is logged with <see cref="Log.Exception"/> and ends only that callback.
/// Adding a component to a torn-down object fails with the object's state in the message.
/// </summary>
public abstract class Component
{
    SceneObject? _object;
    internal bool _enabled = true;
    internal bool _created, _notifiedEnabled, _started, _startQueued, _pendingDestroy, _tornDown;
    internal List<Seq>? _sequences;
    internal ComponentTypeInfo? _typeInfo;
    internal Subscriptions? _subscriptions;

    /// <summary>This component's subscriptions to other objects' events; the engine undoes them all at its teardown.</summary>
    protected Subscriptions Subscriptions => _subscriptions ??= new Subscriptions();

    protected Component() => InstanceId = Runtime.NextInstanceId();

    /// <summary>Positive, unique, rising in creation order, never reused.</summary>
    public int InstanceId { get; private set; }

    /// <summary>The object this component is on.</summary>
    public SceneObject Object => _object ?? throw new InvalidOperationException(GetType().Name + " is not attached to an object");

    public Transform Transform => Object.Transform;

    internal SceneObject? ObjectOrNull => _object;

    /// <summary>The object's name.</summary>
    public string Name
    {
        get => Object.Name;
        set => Object.Name = value;
    }

    /// <summary>Switches the component's callbacks on and off (Enabled/Disabled run synchronously).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object is null || _tornDown || _pendingDestroy || !_object.IsLive) return;
            Runtime.Current.RefreshEnabledState(this);
        }
    }

    /// <summary>Active in the hierarchy and enabled.</summary>
    public bool IsActiveAndEnabled => _enabled && _object is not null && _object.ActiveInHierarchy && !_pendingDestroy && !_tornDown;

    public bool IsPendingDestroy => _pendingDestroy || (_object?.IsPendingDestroy ?? false);

    internal bool IsTornDown => _tornDown;

    internal void Attach(SceneObject o) => _object = o;

    /// <summary>Resets engine bookkeeping on a fresh copy made by Instantiate.</summary>
    internal void ResetForCopy()
    {
        _object = null;
        _created = _notifiedEnabled = _started = _startQueued = _pendingDestroy = _tornDown = false;
        _sequences = null;
        InstanceId = Runtime.NextInstanceId();
    }

    // ----- lookups on the object -----
    public T? Get<T>() where T : class => Object.Get<T>();
    public List<T> GetAll<T>() where T : class => Object.GetAll<T>();
    public void GetAll<T>(List<T> into) where T : class => Object.GetAll(into);
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => Object.GetInChildren<T>(includeInactive);
    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class => Object.GetAllInChildren<T>(includeInactive);
    public T? GetInParent<T>() where T : class => Object.GetInParent<T>();

    // ----- sequences -----

    /// <summary>
    /// Starts a timed sequence hosted by this component; it runs at once up to its first wait. Refused (null, with a
    /// warning) when the object is inactive. It ends when the object is deactivated or torn down, not when the component
    /// is disabled.
    /// </summary>
    public Seq? StartSequence(IEnumerator routine) => Runtime.Current.Sequences.Start(this, routine, null);

    /// <summary>
    /// Starts the routine again in <paramref name="finished"/>, a sequence of this component that has ended (kept by
    /// the caller), so nothing is allocated for it; with none, or one still running, a new sequence as
    /// <see cref="StartSequence(IEnumerator)"/> makes.
    /// </summary>
    public Seq? RestartSequence(Seq? finished, IEnumerator routine) => Runtime.Current.Sequences.Restart(this, finished, routine);

    /// <summary>An ended sequence of this component, made now, for <see cref="RestartSequence"/> to run a routine in later.</summary>
    public Seq EndedSequence() => Seq.Ended(this);

    /// <summary>Starts a sequence known by name (stop it with <see cref="StopSequence(string)"/>).</summary>
    public Seq? StartSequence(string name, Func<IEnumerator> factory) => Runtime.Current.Sequences.Start(this, factory(), name);

    public void StopSequence(Seq? handle)
    {
        if (handle is not null && handle.Host == this) handle.Stop();
    }

    public void StopSequence(string name)
    {
        if (_sequences is null || _sequences.Count == 0) return;
        SequenceRunner.StopEach(_sequences, name);
    }

    public void StopAllSequences()
    {
        if (_sequences is null || _sequences.Count == 0) return;
        SequenceRunner.StopEach(_sequences, null);
    }

    /// <summary>Calls action after the given seconds (game time when scaled, frozen at time scale 0); dies with this component's object.</summary>
    public Seq? DelayedCall(float seconds, Action action, bool scaled = true) =>
        StartSequence(DelayedCallRoutine(seconds, action, scaled));

    static IEnumerator DelayedCallRoutine(float seconds, Action action, bool scaled)
    {
        yield return scaled ? Wait.Seconds(seconds) : Wait.RealSeconds(seconds);
        action();
    }

    // ----- callbacks -----
    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnContactBegin(Collision collision) { }
    protected internal virtual void OnContactStay(Collision collision) { }
    protected internal virtual void OnContactEnd(Collision collision) { }
    protected internal virtual void OnTriggerBegin(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerEnd(Collider other) { }
    protected internal virtual void OnJointBroken(float breakForce) { }
    protected internal virtual void OnPointerDown() { }
    protected internal virtual void OnPointerUp() { }
    protected internal virtual void OnPointerClick() { }
    protected internal virtual void OnPointerEnter() { }
    protected internal virtual void OnPointerExit() { }
    protected internal virtual void OnGui() { }
    protected internal virtual void OnAppPaused(bool paused) { }
    protected internal virtual void OnAppQuitting() { }

    /// <summary>
    /// For engine modules: called at once when this component (or its object) is destroyed, or when its object leaves the
    /// world, so bodies, colliders and renderers drop out of physics, picking and drawing immediately.
    /// </summary>
    protected internal virtual void OnLeaveWorld() { }

    public override string ToString() => (_object?.Name ?? "(detached)") + " (" + GetType().Name + ")";
}

/// <summary>Per-type facts the loop uses to skip components that do not override a loop callback.</summary>
internal sealed class ComponentTypeInfo
{
    static readonly Dictionary<Type, ComponentTypeInfo> Cache = new();
    public bool HasPhysicsStep, HasFrame, HasLateFrame, HasGui;

    public static ComponentTypeInfo For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var info)) return info;
            info = new ComponentTypeInfo
            {
                HasPhysicsStep = Overrides(t, nameof(Component.OnPhysicsStep)),
                HasFrame = Overrides(t, nameof(Component.OnFrame)),
                HasLateFrame = Overrides(t, nameof(Component.OnLateFrame)),
                HasGui = Overrides(t, nameof(Component.OnGui)),
            };
            Cache[t] = info;
            return info;
        }
    }

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>Replayed calls reach components by method name only through this explicit switch.</summary>
public interface IMessageReceiver
{
    /// <summary>Handles a named call with its argument (float, string or none); false when the name is not one of ours.</summary>
    bool Receive(string method, object? argument);
}

/// <summary>Marks a private or protected field as part of a template: loaded from template files and copied by Instantiate.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }
