/*
 * Checks that logged events reach both the list in memory and a file with one JSON object per
 * line, also from many threads and when the file can't be written. Analytics is static, so the
 * constructor empties it and points it at a temporary folder, and Dispose undoes both. The last
 * test covers the dependency check, which takes its answer from ServiceSettings.
 */
using System.Text.Json;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Services;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Services;

/// <summary>
/// Analytics, the clock and the settings are shared by the whole process; tests in one xUnit
/// collection do not run in parallel, which keeps them from disturbing each other.
/// </summary>
[Collection("Runtime")]
public sealed class AnalyticsTests : EngineTest, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and starts
    /// without a file.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("wobble-analytics").FullName;

    public AnalyticsTests()
    {
        // A fixed time lets a test compare the written time as exact text.
        Runtime.Clock = new ManualClock(new DateTime(2026, 5, 1, 12, 0, 0));
        Analytics.Clear();
        Analytics.FilePath = Path.Combine(_dir, Analytics.FileName);
    }

    /// <summary>
    /// The path is let go before the folder is deleted, so it does not go on pointing to a place
    /// that is gone.
    /// </summary>
    public void Dispose()
    {
        Analytics.Clear();
        Analytics.FilePath = null;
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Events_with_text_and_number_parameters_go_to_memory_and_one_json_line_each()
    {
        Analytics.LogEvent(Analytics.EventAppOpen);
        Analytics.LogEvent("ad_impression", new AnalyticsParameter("ad_source", "Placeholder"), ("value", 0.0015), ("currency", "USD"));
        Assert.Equal(new[] { "session_open", "ad_impression" }, Analytics.Events.Select(e => e.Name));
        var lines = File.ReadAllLines(Analytics.FilePath!);
        Assert.Equal(2, lines.Length);
        using var doc = JsonDocument.Parse(lines[1]);
        var root = doc.RootElement;
        Assert.Equal("ad_impression", root.GetProperty("event").GetString());
        Assert.Equal("2026-05-01T12:00:00.000", root.GetProperty("time").GetString());
        // GetDouble throws on a JSON string, so this also proves that the number was written as a
        // number.
        Assert.Equal(0.0015, root.GetProperty("params").GetProperty("value").GetDouble());
        Assert.Equal("USD", root.GetProperty("params").GetProperty("currency").GetString());
        Assert.Equal(new[] { "time", "event", "params" }, root.EnumerateObject().Select(p => p.Name)); // nothing about the device
    }

    /// <summary>
    /// Eight threads write 50 events each, 400 in all. The numbers can't collide, since thread 7
    /// uses 700 to 749, so 400 different ones mean that none was lost or written twice. A torn line
    /// would fail in the JSON parser.
    /// </summary>
    [Fact]
    public void Events_from_many_threads_all_arrive_as_whole_lines()
    {
        // ToList creates the threads once; a lazy query would build new, unstarted ones for the
        // join.
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 50; i++) Analytics.LogEvent("e", new AnalyticsParameter("n", t * 100 + i));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        var lines = File.ReadAllLines(Analytics.FilePath!);
        Assert.Equal(400, lines.Length);
        Assert.Equal(400, Analytics.Events.Count);
        var numbers = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("params").GetProperty("n").GetInt32()).ToHashSet();
        Assert.Equal(400, numbers.Count);
    }

    /// <summary>
    /// The parent folders do not exist, so both writes fail, yet the two failures give a single
    /// warning.
    /// </summary>
    [Fact]
    public void An_unwritable_file_keeps_events_in_memory_with_one_warning()
    {
        Analytics.FilePath = Path.Combine(_dir, "missing", "folder", Analytics.FileName);
        Analytics.LogEvent("a");
        Analytics.LogEvent("b");
        Assert.Equal(2, Analytics.Events.Count);
        Assert.Single(LogLines.Messages(LogType.Warning), m => m.StartsWith("Analytics file not written", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(ServiceStatus.Available)]
    [InlineData(ServiceStatus.UnavailableOther)]
    public void The_dependency_check_answers_the_configured_status_on_a_worker(ServiceStatus status)
    {
        ServiceSettings.Current = new ServiceSettings { ServicesStatus = status };
        // Starting as the main thread's id makes the last check fail if the continuation never
        // sets it.
        int main = Environment.CurrentManagedThreadId, ran = main;
        ServiceStatus seen = (ServiceStatus)(-1);
        // The default scheduler keeps the continuation on the thread pool, whatever scheduler is
        // current here.
        var task = Analytics.CheckServicesAsync().ContinueWith(t => { ran = Environment.CurrentManagedThreadId; seen = t.Result; }, TaskScheduler.Default);
        Workers.Settle(task);
        Assert.Equal(status, seen);
        Assert.NotEqual(main, ran);
        // The settings are static, so the configured status is replaced before other tests run.
        ServiceSettings.Current = new ServiceSettings();
    }
}
