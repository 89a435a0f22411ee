using Wobblecrag.Engine;

namespace Wobblecrag.Tests.Storage;

/// <summary>Collects log lines through a sink of its own, so tests running side by side do not take each other's capture.</summary>
sealed class LogLines : IDisposable
{
    readonly List<LogEntry> _entries = new();
    readonly Action<LogEntry> _sink;

    public LogLines()
    {
        _sink = e => { lock (_entries) _entries.Add(e); };
        Log.AddSink(_sink);
    }

    public bool Has(LogType type, string part)
    {
        lock (_entries) return _entries.Any(e => e.Type == type && e.Message.Contains(part, StringComparison.Ordinal));
    }

    public void Dispose() => Log.RemoveSink(_sink);
}
