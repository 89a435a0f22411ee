using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace Wobblecrag.Engine;

/// <summary>
/// Where a start's time goes: the host and the engine mark the end of each start-up phase, and once the first frame is
/// done one line tells, per phase, the milliseconds since the previous mark and how much of it the JIT compiler took
/// (all threads), e.g. "start-up: runtime 95 ms (jit 20), window 240 ms (jit 15), ... first frame at 930 ms".
/// Marks after <see cref="Finish"/> are ignored, so later scene loads cost nothing here.
/// </summary>
public static class StartupTimeline
{
    readonly record struct Mark(string Phase, double AtMs, double JitMs);

    static readonly object Gate = new();
    static readonly List<Mark> Marks = new(16);
    static bool _finished;

    static long _baseTimestamp;
    static double _baseAgeMs = double.NaN;

    /// <summary>Milliseconds since the process was started (the operating system's own start time).</summary>
    public static double SinceLaunchMs()
    {
        if (double.IsNaN(_baseAgeMs))
        {
            _baseTimestamp = Stopwatch.GetTimestamp();
            _baseAgeMs = ProcessAgeMs();
        }
        return _baseAgeMs + Stopwatch.GetElapsedTime(_baseTimestamp).TotalMilliseconds;
    }

    // the process's age is read once from the wall clock (the start time the system keeps is a wall-clock time), the
    // rest is measured with the monotonic stopwatch
    static double ProcessAgeMs()
    {
        try
        {
            using var p = Process.GetCurrentProcess();
#pragma warning disable RS0030 // real elapsed time since launch, not the game's clock
            return Math.Max(0, (DateTime.UtcNow - p.StartTime.ToUniversalTime()).TotalMilliseconds);
#pragma warning restore RS0030
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0; // no start time to read: phases count from the first mark
        }
    }

    /// <summary>Marks the end of a phase of the start.</summary>
    public static void MarkPhase(string phase)
    {
        if (_finished) return;
        double at = SinceLaunchMs(), jit = JitInfo.GetCompilationTime(currentThread: false).TotalMilliseconds;
        lock (Gate) if (!_finished) Marks.Add(new Mark(phase, at, jit));
    }

    static readonly Dictionary<string, (int Count, long Ticks)> Loads = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Counts one asset load of that kind (file extension) that began at the Stopwatch timestamp.</summary>
    public static void CountLoad(string extension, long startedTimestamp)
    {
        if (_finished) return;
        long ticks = Stopwatch.GetTimestamp() - startedTimestamp;
        lock (Gate)
        {
            Loads.TryGetValue(extension, out var v);
            Loads[extension] = (v.Count + 1, v.Ticks + ticks);
        }
    }

    /// <summary>Ends the timeline and returns its line ("" when nothing was marked).</summary>
    public static string Finish()
    {
        lock (Gate)
        {
            if (_finished) return "";
            _finished = true;
            return Format(Marks);
        }
    }

    static string Format(List<Mark> marks)
    {
        if (marks.Count == 0) return "";
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("start-up:");
        double at = 0, jit = 0;
        foreach (var m in marks)
        {
            sb.Append(ci, $" {m.Phase} {m.AtMs - at:0} ms (jit {m.JitMs - jit:0}),");
            at = m.AtMs;
            jit = m.JitMs;
        }
        sb.Append(ci, $" done at {at:0} ms, jit {jit:0} ms in all");
        if (Loads.Count > 0)
        {
            sb.Append("; assets loaded on the way:");
            foreach (var (ext, v) in Loads.OrderByDescending(kv => kv.Value.Ticks))
                sb.Append(ci, $" {ext} {v.Count} in {Stopwatch.GetElapsedTime(0, v.Ticks).TotalMilliseconds:0} ms,");
            sb.Length--;
        }
        return sb.ToString();
    }

    /// <summary>Starts a fresh timeline (tests).</summary>
    internal static void ResetForTests()
    {
        lock (Gate)
        {
            Marks.Clear();
            Loads.Clear();
            _finished = false;
        }
    }
}
