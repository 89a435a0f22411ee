using System.Collections;

namespace Wobblecrag.Engine;

/// <summary>How an engine is set up.</summary>
public sealed class EngineSettings
{
    /// <summary>The wall clock; tests pass a <see cref="ManualClock"/>.</summary>
    public IClock Clock { get; init; } = new SystemClock();

    /// <summary>Scene names by build index.</summary>
    public IReadOnlyList<string> SceneNames { get; init; } = new[] { "First", "Menu", "Game", "LevelEditor", "Replay" };

    /// <summary>True when no window is drawn (tests, --headless).</summary>
    public bool Headless { get; init; }
}

/// <summary>
/// One running engine: the objects of the scene, the frame loop, the clocks, sequences and modules.
/// There is one current engine (<see cref="Current"/>); static faces such as <see cref="Time"/> read it.
/// </summary>
public sealed partial class Runtime
{
    static Runtime? _current;
    static int _nextId;

    /// <summary>The current engine; one is made on first use when none was set up (headless).</summary>
    public static Runtime Current => _current ??= new Runtime(new EngineSettings { Headless = true });

    internal static Runtime? CurrentOrNull => _current;

    internal static int NextInstanceId() => Interlocked.Increment(ref _nextId);

    /// <summary>A headless engine made current, with no devices: tests and --headless runs.</summary>
    public static Runtime CreateHeadless(EngineSettings? settings = null) =>
        new(settings ?? new EngineSettings { Headless = true });

    public Runtime(EngineSettings settings)
    {
        Settings = settings;
        Clock = settings.Clock;
        Sequences = new SequenceRunner(this);
        _current = this;
        Log.SetMainThread();
    }

    public EngineSettings Settings { get; }
    public IClock Clock { get; set; }
    internal SequenceRunner Sequences { get; }

    // ----- clocks -----
    float _timeScale = 1f;
    internal float FrameDelta, UnscaledFrameDelta;
    internal double GameTimeValue, FixedTime, RealTime, _accumulator;
    internal int FrameCount;
    internal bool InPhysicsStep;

    /// <summary>Game time now: the step's fixed time inside a physics step.</summary>
    internal double CurrentGameTime => InPhysicsStep ? FixedTime : GameTimeValue;

    /// <summary>Number of physics steps run since start.</summary>
    public long PhysicsStepCount { get; private set; }

    /// <summary>The most fixed steps one frame may run; the rest of the backlog is dropped.</summary>
    public const int MaxStepsPerFrame = 10;

    /// <summary>Stopwatch timestamps of the last frame: its start and the start of its drawing (for the host's frame statistics).</summary>
    public long FrameStartTimestamp { get; private set; }
    public long RenderStartTimestamp { get; private set; }

    readonly long[] _stepTicks = new long[MaxStepsPerFrame];
    readonly long[] _stepBytes = new long[MaxStepsPerFrame];
    int _stepsThisFrame;

    /// <summary>The Stopwatch ticks each physics step of the last frame took.</summary>
    public ReadOnlySpan<long> LastFrameStepTicks => _stepTicks.AsSpan(0, _stepsThisFrame);

    /// <summary>The bytes each physics step of the last frame allocated on the main thread.</summary>
    public ReadOnlySpan<long> LastFrameStepBytes => _stepBytes.AsSpan(0, _stepsThisFrame);

    /// <summary>Clamp on a frame's real delta, seconds.</summary>
    public const float MaxFrameDelta = 0.1f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value)) { Log.Warning("Time scale NaN refused"); return; }
            _timeScale = Math.Clamp(value, 0f, 100f);
        }
    }

    internal bool QuitRequested { get; private set; }
    internal void RequestQuit() => QuitRequested = true;

    // ----- modules -----
    readonly List<EngineModule> _modules = new();

    public T AddModule<T>(T module) where T : EngineModule
    {
        module.Runtime = this;
        _modules.Add(module);
        Guard(module.OnAdded);
        return module;
    }

    public T? GetModule<T>() where T : EngineModule
    {
        foreach (var m in _modules) if (m is T t) return t;
        return null;
    }

    public IReadOnlyList<EngineModule> Modules => _modules;

    void RunPhase(FramePhase phase)
    {
        foreach (var m in _modules)
        {
            try { m.OnPhase(phase); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Runs an action under the engine's guard: an exception is logged and ends only that action.</summary>
    public static void Guard(Action action)
    {
        try { action(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Raises a callback on a component if it is active and enabled, under the guard.</summary>
    public static void Raise(Component c, Action<Component> callback)
    {
        if (!c.IsActiveAndEnabled) return;
        try { callback(c); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    // ----- the frame -----

    /// <summary>
    /// Runs one frame of realDelta seconds:
    /// 1 poll and clocks; 2 a scene load requested last frame; 3 starts; 4 BeforePhysicsSteps, physics steps (at most 10, excess dropped);
    /// 5 pointer and UI; 6 starts, Frame; 7 sequences and delayed calls; 8 tweens; 9 animations; 10 starts, LateFrame;
    /// 11 teardown, particles and audio; 12 drawing, Gui; 13 end-of-frame sequences, teardown again.
    /// Structural changes made during the frame (destroys, scene loads) wait for steps 11/13 and for the next frame's step 2.
    /// </summary>
    public void Step(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        _current = this;
        FrameStartTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
        _stepsThisFrame = 0;
        FrameCount++;
        UnscaledFrameDelta = MathF.Min(realDelta, MaxFrameDelta);
        FrameDelta = IsAppPaused ? 0f : UnscaledFrameDelta * _timeScale;
        GameTimeValue += FrameDelta;
        RealTime += realDelta;
        _accumulator += FrameDelta;
        Log.PumpMainThread();
        RunPhase(FramePhase.Poll);

        PerformSceneLoad();
        FlushStarts();
        if (_accumulator >= Time.FixedDelta - 1e-7) RunPhase(FramePhase.BeforePhysicsSteps);
        RunPhysicsSteps();

        RunPhase(FramePhase.PointerEvents);

        FlushStarts();
        Dispatch(_frameList, FrameCall);

        Sequences.ResumeFrameWaits();
        RunPhase(FramePhase.AfterSequences);
        RunPhase(FramePhase.Tweens);
        RunPhase(FramePhase.Animations);

        FlushStarts();
        Dispatch(_lateList, LateFrameCall);
        RunPhase(FramePhase.Late);

        RunTimedDestroys();
        TearDownPending();
        RunPhase(FramePhase.AfterTeardown);

        RenderStartTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
        RunPhase(FramePhase.Render);
        RunGui();
        RunPhase(FramePhase.AfterGui);

        Sequences.ResumeEndOfFrame();
        TearDownPending();
        RunPhase(FramePhase.EndOfFrame);
        Log.PumpMainThread();
    }

    /// <summary>
    /// The fixed-step accumulator. Game time feeds it (so slow motion gives fewer steps and time scale 0 none); each step
    /// is 0.02 s. A frame runs at most <see cref="MaxStepsPerFrame"/> steps and drops the rest of the backlog, so a long
    /// stall never makes the game spiral into ever longer catch-up frames.
    /// </summary>
    void RunPhysicsSteps()
    {
        int steps = 0;
        while (_accumulator >= Time.FixedDelta - 1e-7)
        {
            if (steps == MaxStepsPerFrame)
            {
                _accumulator %= Time.FixedDelta;
                break;
            }
            _accumulator -= Time.FixedDelta;
            steps++;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            RunOneStep();
            _stepTicks[_stepsThisFrame] = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            _stepBytes[_stepsThisFrame++] = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        }
    }

    void RunOneStep()
    {
        InPhysicsStep = true;
        FixedTime += Time.FixedDelta;
        PhysicsStepCount++;
        try
        {
            FlushStarts();
            Dispatch(_physicsList, PhysicsStepCall);
            RunPhase(FramePhase.PhysicsStepBegin);
            foreach (var m in _modules)
            {
                try { m.OnPhysicsSimulate(Time.FixedDelta); }
                catch (Exception ex) { Log.Exception(ex); }
            }
            Sequences.ResumePhysicsStep();
        }
        finally { InPhysicsStep = false; }
    }

    /// <summary>Gui callbacks; after each one the modules see <see cref="FramePhase.GuiCallbackDone"/> (the GUI module closes what it left open).</summary>
    void RunGui()
    {
        int n = _guiList.Count;
        bool dead = false;
        for (int i = 0; i < n; i++)
        {
            var c = _guiList[i];
            if (c._tornDown) { dead = true; continue; }
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnGui(); }
            catch (Exception ex) { Log.Exception(ex); }
            RunPhase(FramePhase.GuiCallbackDone);
        }
        if (dead) _guiList.RemoveAll(static c => c._tornDown);
    }

    // made with the type: a lambda's cached delegate would be made at its first call, the first step's included
    static readonly Action<Component> FrameCall = static c => c.OnFrame(), LateFrameCall = static c => c.OnLateFrame(),
        PhysicsStepCall = static c => c.OnPhysicsStep();
    static readonly Predicate<Component> TornDown = static c => c._tornDown;

    void Dispatch(List<Component> list, Action<Component> call)
    {
        int n = list.Count;
        bool dead = false;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c._tornDown) { dead = true; continue; }
            if (!c.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        if (dead) list.RemoveAll(TornDown);
    }

    // ----- application events -----

    /// <summary>True while the game window is minimised or in the background: game time stands still and sound is muted.</summary>
    public bool IsAppPaused { get; private set; }

    /// <summary>
    /// Raised by the window host on minimise/focus loss (true) and restore (false). While paused no game time passes (no
    /// physics steps, scaled waits and tweens stand still; real-time ones go on) and the audio module mutes; then every
    /// component hears <see cref="Component.OnAppPaused"/>.
    /// </summary>
    public void RaiseAppPaused(bool paused)
    {
        if (IsAppPaused == paused) return;
        IsAppPaused = paused;
        Log.Info(paused ? "the game window went to the background: paused" : "the game window is back: resumed");
        foreach (var c in LiveComponents()) Raise(c, x => x.OnAppPaused(paused));
    }

    /// <summary>Raised before the program ends, then <see cref="Quitting"/> (the preferences are saved there).</summary>
    public void Shutdown()
    {
        foreach (var c in LiveComponents()) Raise(c, static x => x.OnAppQuitting());
        try { Quitting?.Invoke(); } catch (Exception ex) { Log.Exception(ex); }
        ProcessHooks.RunShutdown(); // the preferences are saved here
        foreach (var m in _modules) Guard(m.OnShutdown);
    }

    /// <summary>Raised at shutdown after AppQuitting; the preferences are saved after it.</summary>
    public event Action? Quitting;

    IEnumerable<Component> LiveComponents()
    {
        foreach (var o in _live.ToArray())
            if (o.IsLive) foreach (var c in o._components.ToArray()) yield return c;
    }

    /// <summary>
    /// The test host's reset: tears down every object (persistent ones too) without callbacks, clears sequences, modules'
    /// state, pending starts and destroys, resets the clocks and time scale, reseeds the global random stream with 0, runs
    /// the <see cref="ProcessHooks"/> (the preferences become an empty in-memory store, the services forget their state)
    /// and starts a log capture.
    /// </summary>
    public LogCapture ResetForTests()
    {
        _current = this;
        IsAppPaused = false;
        foreach (var o in _live) o.SetState(ObjectState.TornDown);
        _live.Clear();
        _pendingStarts.Clear();
        _pendingDestroy.Clear();
        _timedDestroys.Clear();
        _physicsList.Clear(); _frameList.Clear(); _lateList.Clear(); _guiList.Clear();
        Sequences.Clear();
        foreach (var m in _modules) Guard(m.OnReset);
        _timeScale = 1f;
        FrameDelta = UnscaledFrameDelta = 0f;
        GameTimeValue = FixedTime = RealTime = _accumulator = 0;
        FrameCount = 0;
        _requestedScene = null;
        QuitRequested = false;
        Rng.InitState(0);
        ProcessHooks.RunTestReset(); // preferences in memory, services offline and recorded
        Application.TargetFrameRate = 60;
        Log.ResetForTests();
        return Log.StartCapture();
    }
}
