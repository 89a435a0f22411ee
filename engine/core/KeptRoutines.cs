using System.Collections;

namespace Wobblecrag.Engine;

/// <summary>
/// A routine written as an object, which its host runs again and again in the one sequence it keeps for it: a routine
/// started inside a physics step (a pad's kick, a fuse) then makes nothing, where an iterator method makes its
/// iterator and its sequence at every start. <see cref="Reset"/> puts it back at its start; <see cref="RunIn"/> runs it.
/// </summary>
public abstract class KeptRoutine : IEnumerator
{
    Seq? _seq;

    /// <summary>Not running: never run, ended or stopped.</summary>
    public bool IsFree => _seq is null || _seq.IsDone;

    public abstract object? Current { get; }

    public abstract bool MoveNext();

    public abstract void Reset();

    /// <summary>Makes its sequence now, ended, so that its first run makes nothing either.</summary>
    public void Prepare(Component host) => _seq ??= host.EndedSequence();

    /// <summary>Runs it from its start in its kept sequence (a new one when it has none or that one still runs).</summary>
    public void RunIn(Component host)
    {
        Reset();
        _seq = host.RestartSequence(_seq, this);
    }
}

/// <summary>
/// Kept routines of one kind for a host that runs several at once (every part of a doll landing on a pad): a free one is
/// taken for each start, and one more is made only when all of them run.
/// </summary>
public sealed class KeptRoutines<T> where T : KeptRoutine
{
    readonly Component _host;
    readonly Func<T> _make;
    readonly List<T> _routines;

    /// <summary>Makes <paramref name="ahead"/> routines, their sequences included, now.</summary>
    public KeptRoutines(Component host, Func<T> make, int ahead)
    {
        _host = host;
        _make = make;
        _routines = new List<T>(ahead);
        for (int i = 0; i < ahead; i++) _routines.Add(Made());
    }

    /// <summary>A routine that does not run now, to be set up and then <see cref="Run"/>.</summary>
    public T Free()
    {
        foreach (var r in _routines)
            if (r.IsFree) return r;
        var made = Made();
        _routines.Add(made);
        return made;
    }

    public void Run(T routine) => routine.RunIn(_host);

    T Made()
    {
        var r = _make();
        r.Prepare(_host);
        return r;
    }
}
