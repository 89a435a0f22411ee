using System.Text;

namespace Wobblecrag.Engine;

/// <summary>Kind of a log line, in rising severity.</summary>
public enum LogType { Log, Warning, Error, Assert, Exception }

/// <summary>One line as a sink receives it.</summary>
public readonly record struct LogEntry(LogType Type, string Message, string StackTrace);

/// <summary>
/// The game's log. Thread-safe: lines may come from any thread; sinks are called under one lock in the order lines arrive.
/// <see cref="LogReceived"/> is raised on the main thread (queued lines are delivered during the frame), and
/// <see cref="LogReceivedThreaded"/> on the thread that wrote the line. Message texts are kept exactly as given.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    // copied on every change, so writing a line reads the sinks without copying them (no allocation per line)
    static Action<LogEntry>[] Sinks = [];
    static readonly Queue<LogEntry> MainThreadQueue = new();
    static int _mainThreadId = Environment.CurrentManagedThreadId;
    static LogCapture? _capture;

    /// <summary>When false, <see cref="Debug"/> lines are dropped (per-step chatter).</summary>
    public static bool DebugEnabled { get; set; }

    /// <summary>Raised on the main thread for every line (message, stack trace, type).</summary>
    public static event Action<string, string, LogType>? LogReceived;

    /// <summary>Raised on the writing thread for every line.</summary>
    public static event Action<string, string, LogType>? LogReceivedThreaded;

    public static void Info(string message) => Write(LogType.Log, message, "");
    public static void Debug(string message) { if (DebugEnabled) Write(LogType.Log, message, ""); }
    public static void Warning(string message) => Write(LogType.Warning, message, "");
    public static void Error(string message) => Write(LogType.Error, message, "");
    public static void Assert(string message) => Write(LogType.Assert, message, "");

    public static void Exception(Exception ex)
    {
        Write(LogType.Exception, ex.GetType().FullName + ": " + ex.Message, ex.StackTrace ?? "");
    }

    public static void AddSink(Action<LogEntry> sink) { lock (Gate) Sinks = [.. Sinks, sink]; }

    public static void RemoveSink(Action<LogEntry> sink)
    {
        lock (Gate)
        {
            int i = Array.IndexOf(Sinks, sink);
            if (i >= 0) Sinks = [.. Sinks.AsSpan(0, i), .. Sinks.AsSpan(i + 1)];
        }
    }

    /// <summary>Marks the calling thread as the main thread (the frame loop's).</summary>
    public static void SetMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Starts a fresh in-memory capture, replacing any earlier one.</summary>
    public static LogCapture StartCapture()
    {
        lock (Gate)
        {
            _capture = new LogCapture();
            return _capture;
        }
    }

    /// <summary>The capture started last, or null.</summary>
    public static LogCapture? Capture { get { lock (Gate) return _capture; } }

    public static void StopCapture() { lock (Gate) _capture = null; }

    static void Write(LogType type, string message, string stack)
    {
        var entry = new LogEntry(type, message ?? "", stack ?? "");
        Action<LogEntry>[] sinks;
        lock (Gate)
        {
            _capture?.Add(entry);
            sinks = Sinks;
            if (Environment.CurrentManagedThreadId != _mainThreadId) MainThreadQueue.Enqueue(entry);
        }
        foreach (var sink in sinks)
        {
            try { sink(entry); } catch { /* a broken sink must not take the game down */ }
        }
        try { LogReceivedThreaded?.Invoke(entry.Message, entry.StackTrace, entry.Type); } catch { }
        if (Environment.CurrentManagedThreadId == _mainThreadId) RaiseMain(entry);
    }

    static bool _raising;

    static void RaiseMain(LogEntry entry)
    {
        if (_raising) return; // a handler that logs must not recurse forever
        _raising = true;
        try { LogReceived?.Invoke(entry.Message, entry.StackTrace, entry.Type); }
        catch { }
        finally { _raising = false; }
    }

    /// <summary>Delivers lines written on other threads to <see cref="LogReceived"/>; the frame loop calls it.</summary>
    internal static void PumpMainThread()
    {
        while (true)
        {
            LogEntry entry;
            lock (Gate)
            {
                if (MainThreadQueue.Count == 0) return;
                entry = MainThreadQueue.Dequeue();
            }
            RaiseMain(entry);
        }
    }

    /// <summary>Forgets listeners and queued lines; sinks stay. For the test host.</summary>
    internal static void ResetForTests()
    {
        lock (Gate) MainThreadQueue.Clear();
        LogReceived = null;
        LogReceivedThreaded = null;
        DebugEnabled = false;
        SetMainThread();
    }

    /// <summary>Writes lines to the console, errors to standard error.</summary>
    public static void ConsoleSink(LogEntry e)
    {
        var text = e.Type == LogType.Log ? e.Message : "[" + e.Type + "] " + e.Message;
        if (e.Type >= LogType.Error)
        {
            Console.Error.WriteLine(text);
            if (e.StackTrace.Length > 0) Console.Error.WriteLine(e.StackTrace);
        }
        else Console.WriteLine(text);
    }
}

/// <summary>Lines kept in memory, for tests and the debug console.</summary>
public sealed class LogCapture
{
    readonly List<LogEntry> _entries = new();

    internal void Add(LogEntry e) { lock (_entries) _entries.Add(e); }

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    public IEnumerable<string> Messages(LogType? type = null) =>
        Entries.Where(e => type is null || e.Type == type).Select(e => e.Message);

    public bool Contains(string message, LogType? type = null) => Messages(type).Any(m => m == message);

    public bool ContainsPart(string part, LogType? type = null) => Messages(type).Any(m => m.Contains(part, StringComparison.Ordinal));

    public void Clear() { lock (_entries) _entries.Clear(); }

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var e in Entries) sb.Append('[').Append(e.Type).Append("] ").AppendLine(e.Message);
        return sb.ToString();
    }
}
