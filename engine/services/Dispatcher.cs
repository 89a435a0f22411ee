using System.Collections;

namespace Wobblecrag.Engine.Services;

/// <summary>Where in the frame a posted action runs.</summary>
public enum DispatchPhase
{
    /// <summary>After the frame's sequences and delayed calls.</summary>
    Frame,
    /// <summary>After the LateFrame callbacks.</summary>
    Late,
    /// <summary>Inside the next physics step (never at time scale 0).</summary>
    PhysicsStep,
}

/// <summary>
/// Hands work from other threads (HTTP completions, the advertising stand-in's timers, task continuations) to the main
/// thread. Queues are locked; each phase runs the actions that were queued when it began, in posting order, so an action
/// that posts again runs at the next drain, never in a loop within one frame. Every action runs under the engine's guard:
/// one that throws is logged and the rest go on.
/// </summary>
public static class Dispatcher
{
    static readonly object Gate = new();
    static readonly Queue<Action>[] Queues = { new(), new(), new() };
    static int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Queues an action for the main thread; callable from any thread.</summary>
    public static void Post(Action action, DispatchPhase phase = DispatchPhase.Frame)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Gate) Queues[(int)phase].Enqueue(action);
    }

    /// <summary>Starts a timed sequence on the main thread (at the next frame drain), hosted by the persistent "MainThreadExecuter".</summary>
    public static void StartSequence(Func<IEnumerator> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Post(() => MainThreadExecuter.Host().StartSequence(routine()));
    }

    /// <summary>True on the thread that runs the frame loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _mainThreadId);

    /// <summary>Actions waiting in a phase.</summary>
    public static int Pending(DispatchPhase phase)
    {
        lock (Gate) return Queues[(int)phase].Count;
    }

    /// <summary>Runs what was queued for the phase; the frame loop calls this through <see cref="DispatcherModule"/>.</summary>
    public static void Drain(DispatchPhase phase)
    {
        Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);
        Action[] batch;
        lock (Gate)
        {
            var q = Queues[(int)phase];
            if (q.Count == 0) return;
            batch = q.ToArray();
            q.Clear();
        }
        foreach (var a in batch) Runtime.Guard(a);
    }

    /// <summary>Makes the calling thread the main thread (the module does this when added and at reset).</summary>
    public static void SetMainThread() => Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);

    /// <summary>Drops every queued action (test reset).</summary>
    public static void Clear()
    {
        lock (Gate) foreach (var q in Queues) q.Clear();
    }

    /// <summary>
    /// Installs the main-thread synchronisation context on the calling thread, so <c>await</c> in main-thread code comes
    /// back to the frame loop. The desktop host calls this once on its loop thread.
    /// </summary>
    public static void InstallSynchronizationContext() =>
        SynchronizationContext.SetSynchronizationContext(new MainThreadSynchronizationContext());

    /// <summary>Runs action on the main thread once the task has finished (whatever its outcome); the returned task follows action.</summary>
    public static Task ContinueOnMainThread(this Task task, Action<Task> action)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(action);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        task.ContinueWith(t => Post(() =>
        {
            try
            {
                action(t);
                done.SetResult();
            }
            catch (Exception ex)
            {
                done.SetException(ex);
                throw; // logged by the guard
            }
        }), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return done.Task;
    }

    /// <summary>The same for a task with a result.</summary>
    public static Task ContinueOnMainThread<T>(this Task<T> task, Action<Task<T>> action) =>
        ContinueOnMainThread((Task)task, _ => action(task));
}

/// <summary>Posts continuations to the dispatcher's frame queue; Send runs inline on the main thread and blocks elsewhere.</summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => Dispatcher.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Dispatcher.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Dispatcher.Post(() =>
        {
            try { d(state); }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        });
        done.Wait();
        if (error is not null) throw new InvalidOperationException("main-thread call failed", error);
    }

    public override SynchronizationContext CreateCopy() => this;
}

/// <summary>Hosts sequences started on behalf of other threads, on a persistent object named "MainThreadExecuter".</summary>
public sealed class MainThreadExecuter : Component
{
    public const string ObjectName = "MainThreadExecuter";

    static MainThreadExecuter? _host;

    /// <summary>The host, created on first use (and again after it was destroyed).</summary>
    public static MainThreadExecuter Host()
    {
        if (Objects.Alive(_host) && !_host!.IsPendingDestroy) return _host;
        var o = new SceneObject(ObjectName);
        Objects.MarkPersistent(o);
        _host = o.AddComponent<MainThreadExecuter>();
        return _host;
    }
}

/// <summary>
/// Drains the dispatcher's queues at their points of the frame. The test host's reset puts the services' process-wide
/// state back through <see cref="ServiceHooks"/> (module or not): no queued work, default settings (not read from the data
/// folder), analytics and remote configuration in memory only, and links recorded instead of opened, so no test writes to
/// the player's data folder or starts a browser.
/// </summary>
public sealed class DispatcherModule : EngineModule
{
    protected internal override void OnAdded() => Dispatcher.SetMainThread();

    protected internal override void OnPhase(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.AfterSequences: Dispatcher.Drain(DispatchPhase.Frame); break;
            case FramePhase.Late: Dispatcher.Drain(DispatchPhase.Late); break;
            case FramePhase.PhysicsStepBegin: Dispatcher.Drain(DispatchPhase.PhysicsStep); break;
        }
    }

    /// <summary>
    /// The test host's reset of the services, run whether or not this module was added: queues emptied, analytics and
    /// remote configuration kept in memory (never the player's data folder), links recorded instead of opened.
    /// </summary>
    internal static void ResetServicesForTests()
    {
        Dispatcher.Clear();
        Dispatcher.SetMainThread();
        ServiceSettings.Current = new ServiceSettings();
        Analytics.Clear();
        Analytics.FilePath = "";
        RemoteConfig.Reset();
        RemoteConfig.Folder = "";
        UrlOpener.Launcher = new RecordingUrlLauncher();
        AdsSdk.RemoveAllHandlers();
    }
}
