using System.Globalization;
using System.Text;
using System.Text.Json;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Engine.Services;

/// <summary>Outcome of the services dependency check; only <see cref="Available"/> lets the services run.</summary>
public enum ServiceStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    /// <summary>The value before the check has answered.</summary>
    UnavailableOther,
}

/// <summary>One event parameter: a name with a text or a number.</summary>
public readonly record struct AnalyticsParameter(string Name, string? Text, double Number)
{
    public AnalyticsParameter(string name, string text) : this(name, text, 0) { }
    public AnalyticsParameter(string name, double number) : this(name, null, number) { }

    public static implicit operator AnalyticsParameter((string Name, string Text) p) => new(p.Name, p.Text);
    public static implicit operator AnalyticsParameter((string Name, double Number) p) => new(p.Name, p.Number);

    public bool IsText => Text is not null;

    public override string ToString() => Name + "=" + (Text ?? Number.ToString("R", CultureInfo.InvariantCulture));
}

/// <summary>An event as recorded.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<AnalyticsParameter> Parameters, DateTime Time);

/// <summary>
/// The analytics stand-in: named events with parameters, kept in memory and appended as JSON lines to "analytics.jsonl"
/// in the data folder. The file rolls at <see cref="MaxFileBytes"/> (the full file becomes "analytics.1.jsonl", replacing
/// the one before) and the memory keeps the last <see cref="MaxEventsInMemory"/> events, so neither grows without end in a
/// long session. Thread-safe (the start-up dependency continuation logs from a worker). No device identifiers are
/// recorded: a line holds the event's time, name and parameters, nothing else.
/// </summary>
public static class Analytics
{
    /// <summary>The standard app-open event name.</summary>
    public const string EventAppOpen = "session_open";

    public const string FileName = "analytics.jsonl";

    /// <summary>Past this size the file is rolled to "analytics.1.jsonl" and a new one starts.</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>
    /// The memory keeps this many of the latest events: plenty for the debug console, and full within a few hundred
    /// runs (a run logs about one), so a long session's heap stays level; the file keeps them all.
    /// </summary>
    public const int MaxEventsInMemory = 512;

    static readonly object Gate = new();
    static readonly List<AnalyticsEvent> Recorded = new();
    static string? _path;
    static bool _fileFailed;

    /// <summary>Where events are appended; the data folder's file unless set (null or "" turns the file off).</summary>
    public static string? FilePath
    {
        get { lock (Gate) return _path ??= DefaultPath(); }
        set { lock (Gate) { _path = value ?? ""; _fileFailed = false; } }
    }

    static string DefaultPath()
    {
        try { return Path.Combine(Platform.PersistentDataPath, FileName); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ""; }
    }

    /// <summary>Events logged so far in this run (for tests and the debug console).</summary>
    public static IReadOnlyList<AnalyticsEvent> Events
    {
        get { lock (Gate) return Recorded.ToArray(); }
    }

    public static void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());

    public static void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (string.IsNullOrEmpty(name)) { Log.Warning("Analytics event without a name dropped"); return; }
        var e = new AnalyticsEvent(name, parameters?.ToArray() ?? Array.Empty<AnalyticsParameter>(), Clock.Now);
        lock (Gate)
        {
            if (Recorded.Count >= MaxEventsInMemory) Recorded.RemoveRange(0, Recorded.Count - MaxEventsInMemory + 1);
            Recorded.Add(e);
            Append(e);
        }
    }

    /// <summary>
    /// The dependency check: completes on a worker thread with the configured status
    /// (<see cref="ServiceSettings.ServicesStatus"/>).
    /// </summary>
    public static Task<ServiceStatus> CheckServicesAsync() =>
        Task.Run(() => ServiceSettings.Current.ServicesStatus);

    /// <summary>Forgets the recorded events (the file stays).</summary>
    public static void Clear()
    {
        lock (Gate) Recorded.Clear();
    }

    static void Append(AnalyticsEvent e)
    {
        var path = _path ??= DefaultPath();
        if (path.Length == 0 || _fileFailed) return;
        try
        {
            var line = Line(e);
            var info = new FileInfo(path);
            if (info.Exists && info.Length + line.Length > MaxFileBytes)
                File.Move(path, RolledPath(path), overwrite: true);
            // appending one whole line per write keeps the file readable line by line even after a crash
            File.AppendAllText(path, line, new UTF8Encoding(false));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _fileFailed = true;
            Log.Warning("Analytics file not written: " + ex.Message);
        }
    }

    /// <summary>"analytics.1.jsonl" beside the file: the events before the last roll.</summary>
    public static string RolledPath(string path) => Path.ChangeExtension(path, null) + ".1" + Path.GetExtension(path);

    internal static string Line(AnalyticsEvent e)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", e.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture));
            w.WriteString("event", e.Name);
            w.WriteStartObject("params");
            foreach (var p in e.Parameters)
            {
                if (p.Text is not null) w.WriteString(p.Name, p.Text);
                else if (double.IsFinite(p.Number)) w.WriteNumber(p.Name, p.Number);
                else w.WriteString(p.Name, p.Number.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }
}
