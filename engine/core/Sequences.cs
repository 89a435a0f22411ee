using System.Collections;

namespace Wobblecrag.Engine;

/// <summary>Something a sequence can wait for until it is done (web requests, loads).</summary>
public interface IAsyncOp
{
    bool IsDone { get; }
}

/// <summary>The waits a timed sequence can yield. A plain <c>yield return null</c> is <see cref="NextFrame"/>.</summary>
public abstract class Wait
{
    internal Wait() { }

    /// <summary>Resumes in the next frame's sequence phase.</summary>
    public static readonly Wait NextFrame = new FrameWait();

    /// <summary>Resumes at the end of the frame, after drawing.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resumes after the next physics step's solve; never at time scale 0.</summary>
    public static readonly Wait NextPhysicsStep = new PhysicsStepWait();

    /// <summary>Seconds of game time (frozen at time scale 0); 0 or less still yields one frame.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, scaled: true);

    /// <summary>Seconds of real time.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, scaled: false);

    /// <summary>Tested every frame until true.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>Until the operation is done.</summary>
    public static Wait Request(IAsyncOp op) => new UntilWait(() => op.IsDone);

    /// <summary>
    /// A wait of game seconds that its owner sets before each yield, for a routine that is run again and again (a
    /// fuse, a blast) and so makes no wait each time. The sequence reads the seconds when the wait is yielded; a later
    /// change does not move a wait already running.
    /// </summary>
    public sealed class GameSeconds : Wait
    {
        public float Duration { get; set; }
    }

    internal sealed class FrameWait : Wait { }
    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class PhysicsStepWait : Wait { }
    internal sealed class SecondsWait(float seconds, bool scaled) : Wait
    {
        public readonly float Duration = seconds;
        public readonly bool Scaled = scaled;
    }
    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public readonly Func<bool> Condition = condition;
    }
}

/// <summary>
/// Handle of a running timed sequence. It stays valid after the sequence ends. Stopping disposes the iterators, so
/// their finally blocks run.
/// </summary>
public sealed class Seq : IAsyncOp
{
    // the routines, the innermost on top: most sequences never nest, so the first routine has a field of its own and
    // the stack is made only for a nested one
    IEnumerator? _root;
    Stack<IEnumerator>? _nested;

    internal int Depth => _root is null ? 0 : 1 + (_nested?.Count ?? 0);

    internal void Push(IEnumerator routine)
    {
        if (_root is null) _root = routine;
        else (_nested ??= new Stack<IEnumerator>()).Push(routine);
    }

    internal IEnumerator Peek() => _nested is { Count: > 0 } ? _nested.Peek() : _root!;

    internal IEnumerator Pop()
    {
        if (_nested is { Count: > 0 }) return _nested.Pop();
        var root = _root!;
        _root = null;
        return root;
    }
    internal Kind WaitKind;
    internal double WaitUntil;
    internal Func<bool>? Condition;
    internal Seq? Awaited;
    internal int RegisteredFrame;
    internal long RegisteredPass;
    internal bool Running; // inside MoveNext
    internal bool Listed;  // in the runner's list (a stopped one stays there until the next pass)

    internal enum Kind { None, Frame, ScaledTime, RealTime, Until, Sequence, EndOfFrame, PhysicsStep }

    internal Seq(Component host, string? name)
    {
        Host = host;
        Name = name;
    }

    public Component Host { get; }
    public string? Name { get; }

    /// <summary>True once the sequence finished, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>A handle made ended, for a host to run routines in later without making one then.</summary>
    internal static Seq Ended(Component host)
    {
        host._sequences ??= new List<Seq>(4); // with room, so running a routine in it later grows nothing
        var seq = new Seq(host, null);
        seq.IsDone = true;
        return seq;
    }

    /// <summary>Makes a finished sequence new again, for its host to run another routine in it.</summary>
    internal void Renew()
    {
        IsDone = false;
        WaitKind = Kind.None;
        WaitUntil = 0;
        Condition = null;
        Awaited = null;
        Running = false;
    }

    /// <summary>Ends the sequence; one that stops itself ends after its current step.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        if (!Running) Dispose();
    }

    internal void Finish()
    {
        IsDone = true;
        Dispose();
    }

    void Dispose()
    {
        while (Depth > 0)
        {
            var it = Pop();
            try { (it as IDisposable)?.Dispose(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        Host._sequences?.Remove(this);
    }
}

/// <summary>
/// Runs the timed sequences of one engine. A wait never resumes in the phase pass in which it was registered, and a
/// sequence advances at most one step per phase.
/// </summary>
internal sealed class SequenceRunner
{
    readonly Runtime _engine;
    readonly List<Seq> _all = new(128); // room for a doll's spring cycles and a run's sequences: starting one in a step grows nothing
    long _pass;

    public SequenceRunner(Runtime engine)
    {
        _engine = engine;
        // the pooled copies StopEach takes: the pool's first hand-out on this thread sets up its per-thread cache
        System.Buffers.ArrayPool<Seq>.Shared.Return(System.Buffers.ArrayPool<Seq>.Shared.Rent(16));
    }

    public int Count => _all.Count;

    /// <summary>Moves every pending game-time wait by the given seconds (the clock was set back by as much).</summary>
    internal void ShiftGameTimeWaits(double by)
    {
        foreach (var seq in _all)
            if (seq.WaitKind == Seq.Kind.ScaledTime) seq.WaitUntil += by;
    }

    public Seq? Start(Component host, IEnumerator routine, string? name) => Run(host, null, routine, name);

    /// <summary>
    /// Runs the routine in a finished sequence of the same host again instead of a new one (no allocation: a routine
    /// its host keeps and starts anew, at a crash, goes through without garbage). A sequence still running, or one of
    /// another host, is left alone and the routine gets a new sequence, as <see cref="Start"/> gives. A sequence
    /// stopped in this same pass keeps its place in the run order.
    /// </summary>
    public Seq? Restart(Component host, Seq? finished, IEnumerator routine) =>
        Run(host, finished is { IsDone: true, Depth: 0 } && finished.Host == host ? finished : null, routine, null);

    /// <summary>Runs the routine in the given finished sequence (renewed), or in a new one when none is given.</summary>
    Seq? Run(Component host, Seq? finished, IEnumerator routine, string? name)
    {
        if (routine is null) throw new ArgumentNullException(nameof(routine));
        if (!host.Object.ActiveInHierarchy || host.IsPendingDestroy)
        {
            Log.Warning($"Sequence could not be started because the object '{host.Object.Name}' is inactive");
            return null;
        }
        var seq = finished ?? new Seq(host, name);
        finished?.Renew();
        seq.Push(routine);
        (host._sequences ??= new List<Seq>()).Add(seq);
        if (!seq.Listed)
        {
            _all.Add(seq);
            seq.Listed = true;
        }
        Advance(seq);
        return seq;
    }

    /// <summary>Runs the sequence until its next wait (or its end).</summary>
    void Advance(Seq seq)
    {
        while (!seq.IsDone)
        {
            var top = seq.Peek();
            bool moved;
            seq.Running = true;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                seq.Running = false;
                Log.Exception(ex);
                seq.Finish();
                return;
            }
            seq.Running = false;
            if (seq.IsDone) { seq.Finish(); return; } // it stopped itself during the step
            if (!moved)
            {
                seq.Pop();
                (top as IDisposable)?.Dispose();
                if (seq.Depth == 0) { seq.Finish(); return; }
                continue; // the enclosing routine goes on in the same step
            }
            if (SetWait(seq, top.Current)) return;
        }
    }

    /// <summary>Registers what the sequence waits for; false when it goes on at once (a nested routine).</summary>
    bool SetWait(Seq seq, object? current)
    {
        seq.RegisteredFrame = _engine.FrameCount;
        seq.RegisteredPass = _pass;
        seq.Condition = null;
        seq.Awaited = null;
        switch (current)
        {
            case null:
            case Wait.FrameWait:
                seq.WaitKind = Seq.Kind.Frame;
                return true;
            case Wait.EndOfFrameWait:
                seq.WaitKind = Seq.Kind.EndOfFrame;
                return true;
            case Wait.PhysicsStepWait:
                seq.WaitKind = Seq.Kind.PhysicsStep;
                return true;
            case Wait.SecondsWait s:
                seq.WaitKind = s.Scaled ? Seq.Kind.ScaledTime : Seq.Kind.RealTime;
                seq.WaitUntil = (s.Scaled ? _engine.CurrentGameTime : _engine.RealTime) + s.Duration;
                return true;
            case Wait.GameSeconds g:
                seq.WaitKind = Seq.Kind.ScaledTime;
                seq.WaitUntil = _engine.CurrentGameTime + g.Duration;
                return true;
            case Wait.UntilWait u:
                seq.WaitKind = Seq.Kind.Until;
                seq.Condition = u.Condition;
                return true;
            case Seq other:
                seq.WaitKind = Seq.Kind.Sequence;
                seq.Awaited = other;
                return true;
            case IAsyncOp op:
                seq.WaitKind = Seq.Kind.Until;
                seq.Condition = DoneOf(op);
                return true;
            case IEnumerator nested:
                seq.Push(nested);
                return false;
            default:
                seq.WaitKind = Seq.Kind.Frame; // anything else waits a frame, as a plain yield does
                return true;
        }
    }

    // made here, not in the switch above: a lambda there would have its closure made at every wait of every sequence
    static Func<bool> DoneOf(IAsyncOp op) => () => op.IsDone;

    /// <summary>The frame phase: next-frame, time, until and awaited-sequence waits.</summary>
    public void ResumeFrameWaits() => Resume(Phase.Frame);

    public void ResumeEndOfFrame() => Resume(Phase.EndOfFrame);

    public void ResumePhysicsStep() => Resume(Phase.PhysicsStep);

    enum Phase { Frame, EndOfFrame, PhysicsStep }

    void Resume(Phase phase)
    {
        long pass = ++_pass;
        int n = _all.Count;
        for (int i = 0; i < n && i < _all.Count; i++)
        {
            var seq = _all[i];
            if (seq.IsDone || seq.RegisteredPass >= pass) continue;
            if (seq.Host.IsPendingDestroy) { seq.Stop(); continue; }
            if (!Due(seq, phase)) continue;
            seq.WaitKind = Seq.Kind.None;
            Advance(seq);
        }
        _all.RemoveAll(static s =>
        {
            if (!s.IsDone) return false;
            s.Listed = false;
            return true;
        });
    }

    bool Due(Seq seq, Phase phase)
    {
        switch (seq.WaitKind)
        {
            case Seq.Kind.Frame:
                return phase == Phase.Frame && _engine.FrameCount > seq.RegisteredFrame;
            case Seq.Kind.ScaledTime:
                return phase == Phase.Frame && _engine.FrameCount > seq.RegisteredFrame && Time.IsDue(_engine.GameTimeValue, seq.WaitUntil);
            case Seq.Kind.RealTime:
                return phase == Phase.Frame && _engine.FrameCount > seq.RegisteredFrame && Time.IsDue(_engine.RealTime, seq.WaitUntil);
            case Seq.Kind.Until:
                if (phase != Phase.Frame) return false;
                try { return seq.Condition!(); }
                catch (Exception ex) { Log.Exception(ex); seq.Finish(); return false; }
            case Seq.Kind.Sequence:
                return phase == Phase.Frame && (seq.Awaited is null || seq.Awaited.IsDone);
            case Seq.Kind.EndOfFrame:
                return phase == Phase.EndOfFrame;
            case Seq.Kind.PhysicsStep:
                return phase == Phase.PhysicsStep;
            default:
                return false;
        }
    }

    /// <summary>Ends every sequence hosted by the given component.</summary>
    public static void StopHostedBy(Component c)
    {
        if (c._sequences is null || c._sequences.Count == 0) return;
        StopEach(c._sequences, null);
    }

    /// <summary>
    /// Stops each sequence of the list (with the name, or all), in order, from a copy taken first: a stopped sequence
    /// leaves the list, and its finally blocks may stop others. The copy is a pooled array, so a part that clears its
    /// springs inside a physics step allocates nothing.
    /// </summary>
    internal static void StopEach(List<Seq> list, string? name)
    {
        int n = list.Count;
        var copy = System.Buffers.ArrayPool<Seq>.Shared.Rent(n);
        try
        {
            list.CopyTo(copy);
            for (int i = 0; i < n; i++)
                if (name is null || copy[i].Name == name) copy[i].Stop();
        }
        finally { System.Buffers.ArrayPool<Seq>.Shared.Return(copy, clearArray: true); }
    }

    public void Clear()
    {
        foreach (var s in _all.ToArray()) { s.Stop(); s.Listed = false; }
        _all.Clear();
    }
}
