namespace Wobblecrag.Engine.Animation;

/// <summary>
/// Runs the free tweens and sequences: scaled and unscaled ones at <see cref="FramePhase.Tweens"/>, physics-step ones
/// at <see cref="FramePhase.PhysicsStepBegin"/>. Tweens are not tied to activity: a tween on an inactive object keeps
/// running, one whose target was torn down ends silently at its next update.
/// </summary>
public sealed class TweenModule : EngineModule
{
    // sized for a crash's flashes, bones and labels, so starting them inside a physics step grows nothing
    readonly List<TweenHandle> _frame = new(256), _step = new(64);

    /// <summary>The current engine's tween module, added on first use.</summary>
    public static TweenModule Current
    {
        get
        {
            var rt = Runtime.Current;
            return rt.GetModule<TweenModule>() ?? rt.AddModule(new TweenModule());
        }
    }

    /// <summary>Free tweens and sequences that are still in the lists (for tests and benchmarks).</summary>
    public int Count => _frame.Count + _step.Count;

    internal void Add(TweenHandle t) => (t.UpdateMode == TweenUpdate.PhysicsStep ? _step : _frame).Add(t);

    /// <summary>Adds a tween played again, unless it is still in its list (ended this frame, not yet taken out).</summary>
    internal void AddOnce(TweenHandle t)
    {
        var list = t.UpdateMode == TweenUpdate.PhysicsStep ? _step : _frame;
        if (!RefLists.Contains(list, t)) list.Add(t);
    }

    internal static void ChangeMode(TweenHandle t, TweenUpdate mode)
    {
        var m = Current;
        if (m._frame.Remove(t) || m._step.Remove(t)) (mode == TweenUpdate.PhysicsStep ? m._step : m._frame).Add(t);
    }

    protected internal override void OnPhase(FramePhase phase)
    {
        if (phase == FramePhase.Tweens) Run(_frame, Time.Delta, Time.UnscaledDelta);
        else if (phase == FramePhase.PhysicsStepBegin) Run(_step, Time.FixedDelta, Time.FixedDelta);
    }

    /// <summary>Runs the per-frame tweens by the given deltas now (benchmarks, tools).</summary>
    public void StepFrame(float scaled, float unscaled) => Run(_frame, scaled, unscaled);

    static void Run(List<TweenHandle> list, float scaled, float unscaled)
    {
        int n = list.Count; // tweens made during the pass start with the next one
        bool ended = false;
        for (int i = 0; i < n; i++)
        {
            var t = list[i];
            if (t.IsActive && t.Owner is null)
            {
                try { t.Advance(t.UpdateMode == TweenUpdate.Unscaled ? unscaled : scaled); }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                    t.Kill();
                }
            }
            if (!t.IsActive || t.Owner is not null) ended = true;
        }
        if (ended) list.RemoveAll(static t => !t.IsActive || t.Owner is not null);
    }

    /// <summary>The overwrite rule: a tween that begins takes its (target, property) from every other running tween.</summary>
    internal static void TakeOver(Tween starting)
    {
        var m = Runtime.Current.GetModule<TweenModule>();
        if (m is null) return;
        Take(m._frame, starting);
        Take(m._step, starting);
    }

    static void Take(List<TweenHandle> list, Tween starting)
    {
        foreach (var h in list)
        {
            if (h is Tween t) Lose(t, starting);
            else if (h is TweenSequence s)
                foreach (var (item, _) in s.Items)
                    if (item is Tween st) Lose(st, starting);
        }
    }

    static void Lose(Tween t, Tween starting)
    {
        if (ReferenceEquals(t, starting) || !t._started || !t.IsActive) return;
        if (!ReferenceEquals(t.Target, starting.Target) || t.Property != starting.Property) return;
        t._killed = true; // silently, no OnComplete
    }

    // the tweens one Kill call ends, gathered first (completing a tween may start or kill others); one list per nesting
    // depth, kept, so killing a target's tweens (at every hit of a doll part) allocates nothing
    readonly List<List<TweenHandle>> _killing = new() { new List<TweenHandle>(16) }; // the first depth made ahead
    int _killDepth;

    internal int Kill(object target, bool complete)
    {
        if (_killDepth == _killing.Count) _killing.Add(new List<TweenHandle>());
        var found = _killing[_killDepth++];
        try
        {
            foreach (var h in _frame) if (h.IsActive && h.Owner is null && h.Touches(target)) found.Add(h);
            foreach (var h in _step) if (h.IsActive && h.Owner is null && h.Touches(target)) found.Add(h);
            int killed = 0;
            foreach (var h in found)
            {
                if (!h.IsActive) continue; // ended by an earlier one's completion
                h.Kill(complete);
                killed++;
            }
            return killed;
        }
        finally
        {
            found.Clear();
            _killDepth--;
        }
    }

    internal bool IsTweening(object target)
    {
        foreach (var h in _frame) if (h.IsActive && h.Owner is null && h.Touches(target)) return true;
        foreach (var h in _step) if (h.IsActive && h.Owner is null && h.Touches(target)) return true;
        return false;
    }

    protected internal override void OnReset()
    {
        _frame.Clear();
        _step.Clear();
    }
}
