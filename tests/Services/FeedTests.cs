/*
 * Covers the feed from raw text to the items a menu gets. The parsing tests call Parse directly,
 * while the others run the loading sequence against a local HTTP server whose answer Feed sets.
 * The feed text and the time of its download are kept in Prefs, here in memory, and the manual
 * clock decides whether that copy is still fresh. Load steps frames until the sequence ends, so a
 * test sets the answer and the clock before calling it.
 */
using System.Text;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Services;
using Wobblecrag.Engine.Storage;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Services;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Services.Feed;

/// <summary>The notification feed: its text format, its show counters, its day-long cache and the feeds that go wrong.</summary>
[Collection("Runtime")]
public sealed class FeedTests : EngineTest, IDisposable
{
    readonly LoopbackServer _server = new();
    /// <summary>
    /// Tests move this clock by hand to make the cache age without waiting.
    /// </summary>
    readonly ManualClock _clock = new(new DateTime(2026, 6, 1, 12, 0, 0));
    const string Good = "{\"name\": \"a\", \"text_en\": \"Hello\", \"reward\": \"50\"}";

    public FeedTests()
    {
        Prefs.UseMemory();
        GameStatics.ResetForTests();
        Runtime.Clock = _clock;
        Runtime.AddModule(new DispatcherModule());
        ServiceSettings.Current = new ServiceSettings { FeedUrl = _server.Url("/Marrowind%20Notifications/Notifications.txt") };
        // The name is what the items' appName is compared with, and the time span is how long a
        // downloaded feed is used before it is fetched again.
        PellNotificate.Init("Wobblecrag", TimeSpan.FromDays(1), false);
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Uses the same path as FeedUrl in the constructor; the two must stay equal or the loader gets
    /// no such answer. A later call replaces the earlier answer.
    /// </summary>
    void Feed(int status, string body, float delay = 0f) =>
        _server.Route("/Marrowind%20Notifications/Notifications.txt", status, body, delay);

    /// <summary>
    /// Gives back the list passed to the callback, or null if none was passed, as happens on a
    /// timeout. The loop relies on IsLoading being true as soon as StartSequence returns; otherwise
    /// it would end at once with null.
    /// </summary>
    List<PellNotification>? Load(float timeout = 3f)
    {
        List<PellNotification>? loaded = null;
        var host = new SceneObject("menu").AddComponent<Recorder>();
        host.StartSequence(PellNotificate.Load(timeout, l => loaded = l));
        // The limit of 400 rounds, 4 s of simulated time, keeps a stuck load from hanging the
        // test.
        for (int i = 0; i < 400 && PellNotificate.IsLoading; i++)
        {
            Frames(1, 0.01f);
            // The server answers in real time, and without the pause the simulated frames would
            // run far ahead of it.
            Thread.Sleep(2);
        }
        Assert.False(PellNotificate.IsLoading);
        return loaded;
    }

    /// <summary>
    /// A missing text becomes "-", so such an item still shows up in the comparison.
    /// </summary>
    static IEnumerable<string> Texts(IEnumerable<PellNotification> items) => items.Select(i => i.Item("text_en") ?? "-");

    /// <summary>
    /// Expected texts are joined with "|", and an input without a complete block gives no items. In
    /// the filter case a plain appName admits only that application, a leading "-" admits all but
    /// that one, and an empty name admits all: "a" and "c" drop out, leaving "b|d|e".
    /// </summary>
    [Theory]
    // a value holding '}' ends its block there; the next block is searched from just after the block's '{'
    [InlineData("{\"text_en\": \"a}b\", \"x\": \"y\"} {\"text_en\": \"c\"}", "a}b|c")]
    // a repeated key stops the reading: earlier items and the part already read remain
    [InlineData("{\"text_en\": \"a\"} {\"text_en\": \"b\", \"text_en\": \"c\"} {\"text_en\": \"d\"}", "a|b")]
    // texts back to back lose their pairing: the second opening quote is skipped
    [InlineData("{\"text_en\"\"a\" \"b\"}", " ")] // the value is the blank between a and b
    [InlineData("", "")]
    [InlineData("no braces at all", "")]
    [InlineData("{\"text_en\": \"open", "")]
    // the application filter
    [InlineData("{\"appName\": \"-Wobblecrag\", \"text_en\": \"a\"} {\"appName\": \"-Other\", \"text_en\": \"b\"} " +
                "{\"appName\": \"Other\", \"text_en\": \"c\"} {\"appName\": \"Wobblecrag\", \"text_en\": \"d\"} {\"appName\": \"\", \"text_en\": \"e\"}", "b|d|e")]
    public void The_feed_text_is_read_block_by_block(string text, string expected)
    {
        Assert.Equal(expected, string.Join("|", Texts(PellNotificate.Parse(text))));
    }

    /// <summary>
    /// Four runs stand for four starts of the game. "t" has three shows and is seen in runs 1 to 3,
    /// "o" names no count and gets one, "k" is accepted in run 1 and disappears despite its five,
    /// and "n" has no name to count under. That gives "tokn", "tn", "tn", "n". Each run parses
    /// anew, so the counts must be kept outside the items.
    /// </summary>
    [Fact]
    public void An_item_is_shown_for_its_shows_while_declined_never_after_acceptance_and_always_without_a_name()
    {
        const string text = "{\"name\": \"three\", \"shows\": \"3\", \"text_en\": \"t\"} {\"name\": \"once\", \"text_en\": \"o\"} " +
                            "{\"name\": \"taken\", \"shows\": \"5\", \"text_en\": \"k\"} {\"text_en\": \"n\"}";
        var seen = new List<string>();
        for (int run = 0; run < 4; run++)
        {
            var items = PellNotificate.Parse(text);
            seen.Add(string.Concat(Texts(items)));
            foreach (var item in items)
                if (item.Item("name") == "taken") item.SetCompleted();
                else item.SetShown();
        }
        Assert.Equal(new[] { "tokn", "tn", "tn", "n" }, seen);
    }

    /// <summary>
    /// At 23 hours the saved copy serves, even after a new Init, and the server still counts one
    /// request. Two hours more make 25, past the one-day limit, so the second request brings the
    /// new text. The saved stamp is the time of that download: 1 June 12:00 plus 25 hours is 2 June
    /// 13:00.
    /// </summary>
    [Fact]
    public void Two_loads_within_a_day_download_once_and_a_day_later_it_downloads_again()
    {
        Feed(200, Good);
        Assert.Equal(new[] { "Hello" }, Texts(Load()!));
        _clock.Now = _clock.Now.AddHours(23);
        PellNotificate.Init("Wobblecrag", TimeSpan.FromDays(1), false);
        Assert.Equal(new[] { "Hello" }, Texts(Load()!));
        Assert.Equal(1, _server.Requests);
        _clock.Now = _clock.Now.AddHours(2);
        Feed(200, "{\"text_en\": \"News\"}");
        Assert.Equal(new[] { "News" }, Texts(Load()!));
        Assert.Equal(2, _server.Requests);
        Assert.Equal("2026-06-02T13:00:00.0000000", Prefs.GetString("PellNotification: Last Load"));
    }

    [Theory]
    [InlineData("error")]
    [InlineData("huge")]
    [InlineData("malformed")]
    [InlineData("missing")]
    public void A_bad_download_keeps_the_last_good_feed_and_its_time(string kind)
    {
        Feed(200, Good);
        Load();
        string stamp = Prefs.GetString("PellNotification: Last Load");
        // Two days make the copy stale; otherwise the cache would serve and the bad answer would
        // never be asked for.
        _clock.Now = _clock.Now.AddDays(2);
        switch (kind)
        {
            case "error": Feed(500, ""); break;
            // The filler alone is MaxFeedBytes long, so the JSON around it pushes the body over
            // the limit.
            case "huge": Feed(200, "{\"text_en\": \"" + new string('x', PellNotificate.MaxFeedBytes) + "\"}"); break;
            // Parse alone would keep what it read before the repeated key, but a download broken
            // in this way is rejected as a whole.
            case "malformed": Feed(200, "{\"text_en\": \"a\", \"text_en\": \"b\"}"); break;
            case "missing": ServiceSettings.Current = new ServiceSettings { FeedUrl = "" }; break;
        }
        Assert.Equal(new[] { "Hello" }, Texts(Load()!));
        Assert.Equal(Good, Prefs.GetString("PellNotification: Loaded Cache"));
        // The old stamp stays, so the copy still counts as stale and a later load can try again.
        Assert.Equal(stamp, Prefs.GetString("PellNotification: Last Load"));
    }

    /// <summary>
    /// The server holds its answer for 3 s against a timeout of 0.3 s. There is no earlier copy to
    /// fall back on, so the list stays empty, and no stamp is written that would make the failed
    /// load look fresh.
    /// </summary>
    [Fact]
    public void A_slow_feed_leaves_the_feed_empty_and_the_cache_as_it_was()
    {
        Feed(200, Good, delay: 3f);
        Assert.Null(Load(timeout: 0.3f));
        Assert.Empty(PellNotificate.Notifications);
        Assert.False(Prefs.HasKey("PellNotification: Last Load"));
    }

    /// <summary>
    /// A stamp that can't be read must not block loading: the first load downloads and writes a
    /// proper one, and the second is served from the cache, so the count stays at 1.
    /// </summary>
    [Fact]
    public void An_unreadable_load_time_counts_as_never_and_the_next_load_still_runs()
    {
        Prefs.SetString("PellNotification: Last Load", "the 31st of Nevember");
        Feed(200, Good);
        Assert.Equal(new[] { "Hello" }, Texts(Load()!));
        Assert.Equal(1, _server.Requests);
        Load(); // the stamp is readable now: the cache serves
        Assert.Equal(1, _server.Requests);
    }

    /// <summary>
    /// Reads the sample from the folder of the test binaries, so the build has to copy it there.
    /// Values stay text, which is why the reward is compared with "500" and not with a number.
    /// </summary>
    [Fact]
    public void The_shipped_sample_feed_reads_and_hides_the_item_meant_for_other_games()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "resources", "Feed", "Notifications.txt");
        var items = PellNotificate.Parse(File.ReadAllText(path, Encoding.UTF8));
        Assert.Equal(new[] { "welcome-bonus", "boom-yard" }, items.Select(i => i.Item("name")));
        Assert.Equal("500", items[0].Item("reward"));
    }
}
