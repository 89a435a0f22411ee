/*
 * Follows remote configuration values from a file or loopback address through fetch, activation
 * and reading. A fetch only stages values; ActivateAsync makes them current, and Get then falls
 * back from active values to defaults to an empty static value. RemoteConfig, Runtime and
 * ServiceSettings hold static state, so the class joins the "Runtime" collection, whose tests
 * xUnit does not run in parallel with each other, and resets that state before and after each
 * test. A manual clock lets the throttling test move time without waiting.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Services;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Services;

[Collection("Runtime")]
public sealed class RemoteConfigTests : EngineTest, IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("wobble-config").FullName;
    readonly ManualClock _clock = new(new DateTime(2026, 5, 1, 12, 0, 0));

    /// <summary>
    /// Mixes the forms a value can take: quoted numbers, a bare number, a boolean, text that only
    /// begins like a number, and an object that cannot be read as text.
    /// </summary>
    const string Sample = """
        { "game_rate_dialog": "1", "number_play_count": "5", "game_time_show_ad": 45,
          "crosspromotion_url_game": "https://example.com/game", "bad_number": "4x", "flag": true, "nested": { "a": 1 } }
        """;

    public RemoteConfigTests()
    {
        Runtime.AddModule(new DispatcherModule());
        Runtime.Clock = _clock;
        // Reset comes before Folder is set, the same order the restart test uses, so each test
        // starts with no values from an earlier one and reads from its own directory.
        RemoteConfig.Reset();
        RemoteConfig.Folder = _dir;
        ServiceSettings.Current = new ServiceSettings();
        File.WriteAllText(Path.Combine(_dir, "remote_config.json"), Sample);
    }

    public void Dispose()
    {
        RemoteConfig.Reset();
        ServiceSettings.Current = new ServiceSettings();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Waits for the fetch to settle and returns the task even when it faulted, so that callers can
    /// inspect the failure instead of catching an exception. The zero duration asks for fresh
    /// values, yet the configured minimum interval still applies.
    /// </summary>
    Task Fetch()
    {
        var t = RemoteConfig.FetchAsync(TimeSpan.Zero);
        Workers.Settle(t);
        return t;
    }

    [Fact]
    public void Fetched_values_apply_only_after_activation_and_read_as_text_or_numbers()
    {
        // The default 9 differs from the file's 5, so each read shows which set answered;
        // "only_default" is absent from the file and must survive activation.
        RemoteConfig.SetDefaults(new Dictionary<string, string> { ["number_play_count"] = "9", ["only_default"] = "d" });
        Assert.True(Fetch().IsCompletedSuccessfully);
        Assert.Equal(FetchStatus.Success, RemoteConfig.State.LastFetch);
        Assert.Equal(9, RemoteConfig.Get("number_play_count").AsLong());   // fetched, not active yet
        Assert.True(RemoteConfig.ActivateAsync().IsCompletedSuccessfully);  // completes at once
        Assert.Equal(5, RemoteConfig.Get("number_play_count").AsLong());
        Assert.Equal(45, RemoteConfig.Get("game_time_show_ad").AsLong());
        Assert.Equal("https://example.com/game", RemoteConfig.Get("crosspromotion_url_game").AsText());
        Assert.Equal("true", RemoteConfig.Get("flag").AsText());
        Assert.Equal("d", RemoteConfig.Get("only_default").AsText());
        Assert.Equal("", RemoteConfig.Get("nested").AsText());             // not a text: skipped with a warning
        Assert.True(LogLines.ContainsPart("'nested' skipped", LogType.Warning));
        Assert.Equal("", RemoteConfig.Get("missing").AsText());
        // Static marks a key found neither among the active values nor among the defaults; its
        // text is empty, not null.
        Assert.Equal(ConfigValueSource.Static, RemoteConfig.Get("missing").Source);
    }

    [Theory]
    [InlineData("bad_number")]
    [InlineData("missing")]
    [InlineData("crosspromotion_url_game")]
    public void A_value_that_is_not_a_whole_number_is_a_format_error(string key)
    {
        Fetch();
        RemoteConfig.ActivateAsync();
        // The three keys give "4x", empty text and a web address. None is turned into zero, so
        // callers of AsLong must expect the exception even for a missing key.
        Assert.Throws<FormatException>(() => RemoteConfig.Get(key).AsLong());
    }

    [Fact]
    public void The_active_set_outlives_the_run()
    {
        Fetch();
        RemoteConfig.ActivateAsync();
        RemoteConfig.Reset();                       // a new program run
        RemoteConfig.Folder = _dir;
        // Nothing is fetched or activated after the Reset, so the value has to come from what was
        // kept outside memory.
        Assert.Equal("1", RemoteConfig.Get("game_rate_dialog").AsText());
    }

    [Fact]
    public void A_missing_or_broken_file_faults_the_fetch_and_keeps_the_active_values()
    {
        Fetch();
        RemoteConfig.ActivateAsync();
        // The text starts an array and never closes it, so it fails both as JSON and as the
        // expected object.
        File.WriteAllText(Path.Combine(_dir, "remote_config.json"), "[ not an object");
        var t = Fetch();
        Assert.True(t.IsFaulted);
        Assert.Equal((FetchStatus.Failure, FetchFailureReason.Error), (RemoteConfig.State.LastFetch, RemoteConfig.State.FailureReason));
        File.Delete(Path.Combine(_dir, "remote_config.json"));
        Assert.True(Fetch().IsFaulted);
        // Activation after two failed fetches succeeds and leaves the earlier 5 in place: a
        // failure neither stages partial data nor makes activation fault.
        Assert.False(RemoteConfig.ActivateAsync().IsFaulted);
        Assert.Equal("5", RemoteConfig.Get("number_play_count").AsText());
    }

    /// <summary>
    /// The escapes are well-formed JSON but break UTF-16 pairing: a lone high surrogate in a value,
    /// a lone low surrogate in a key, and a high surrogate followed by the letter A. Keys are held
    /// to the same rule as values.
    /// </summary>
    [Theory]
    [InlineData("{ \"k\": \"\\ud800\" }")]
    [InlineData("{ \"\\udc00x\": \"v\" }")]
    [InlineData("{ \"k\": \"a\\ud83d\\u0041\" }")]
    public void Text_with_escapes_that_are_not_valid_text_is_refused_as_a_bad_file(string json)
    {
        Assert.Throws<FormatException>(() => RemoteConfig.ParseValues(System.Text.Encoding.UTF8.GetBytes(json)));
    }

    [Fact]
    public void Fetching_again_within_the_minimum_interval_is_throttled_until_its_end()
    {
        ServiceSettings.Current = new ServiceSettings { RemoteConfigMinFetchInterval = 60 };
        Assert.True(Fetch().IsCompletedSuccessfully);
        // With a 60-second interval, the attempt at 10 seconds is refused and ThrottleEnd stays 60
        // seconds after the first fetch. Advancing 50 more reaches that end exactly, where
        // fetching is allowed again, so the refused attempt does not extend the wait.
        _clock.Advance(TimeSpan.FromSeconds(10));
        var t = Fetch();
        Assert.True(t.IsFaulted);
        Assert.IsType<RemoteConfigThrottledException>(t.Exception!.GetBaseException());
        var s = RemoteConfig.State;
        Assert.Equal((FetchStatus.Failure, FetchFailureReason.Throttled), (s.LastFetch, s.FailureReason));
        Assert.Equal(new DateTime(2026, 5, 1, 12, 1, 0), s.ThrottleEnd);
        _clock.Advance(TimeSpan.FromSeconds(50));
        Assert.True(Fetch().IsCompletedSuccessfully);
    }

    [Fact]
    public void The_file_name_cannot_leave_the_folder()
    {
        ServiceSettings.Current = new ServiceSettings { RemoteConfigFile = "../../etc/passwd" };
        // The path climbs out of the configured folder; the refusal arrives as a faulted task,
        // like other fetch failures.
        Assert.True(Fetch().IsFaulted);
    }

    [Fact]
    public void Fetch_from_a_loopback_address_and_the_completion_on_the_main_thread()
    {
        using var server = new LoopbackServer();
        server.Route("/config", 200, """{ "number_play_count": "3" }""").Route("/down", 500, "{}");
        ServiceSettings.Current = new ServiceSettings { RemoteConfigUrl = server.Url("/config") };
        // Managed thread ids are positive, so -1 can't match the main thread if the continuation
        // never runs.
        int main = Environment.CurrentManagedThreadId, seen = -1;
        var done = RemoteConfig.FetchAsync(TimeSpan.Zero).ContinueOnMainThread(t =>
        {
            seen = Environment.CurrentManagedThreadId;
            RemoteConfig.ActivateAsync();
        });
        var end = Environment.TickCount64 + 5000;
        // The continuation runs while this thread steps the runtime, so a blocking wait here would
        // hold up the very work it waits for. The five-second limit keeps a failure from hanging
        // the run.
        while (!done.IsCompleted && Environment.TickCount64 < end)
        {
            Thread.Sleep(5);
            Runtime.Step(0.02f);
        }
        Assert.Equal(main, seen);
        Assert.Equal(3, RemoteConfig.Get("number_play_count").AsLong());
        // The body "{}" is valid, so only the 500 status can make this fetch fault.
        ServiceSettings.Current = new ServiceSettings { RemoteConfigUrl = server.Url("/down") };
        Assert.True(Fetch().IsFaulted);
    }

    [Fact]
    public void Cancelling_a_fetch_cancels_its_task()
    {
        using var server = new LoopbackServer();
        // The answer is held back for 3 seconds and cancellation comes after 0.1, so the request
        // is still pending. The task must end as cancelled, not as faulted.
        server.Route("/slow", 200, "{}", delay: 3f);
        ServiceSettings.Current = new ServiceSettings { RemoteConfigUrl = server.Url("/slow") };
        using var cts = new CancellationTokenSource();
        var t = RemoteConfig.FetchAsync(TimeSpan.Zero, cts.Token);
        cts.CancelAfter(100);
        Workers.Settle(t);
        Assert.True(t.IsCanceled);
    }
}
