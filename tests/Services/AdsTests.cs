/*
 * Runs the ad services on simulated frames against a recording surface and compares the events
 * they raise with an expected list. The constructor adds the module with short durations and
 * subscribes to all four formats, and every handler goes through Note, which turns an event into a
 * line of text. Calls such as Load and Show only ask for something: their events arrive when
 * frames run, so a test steps frames before it reads the list. Tests of full-screen formats mostly
 * start from Ready, which leaves one loaded ad and an empty list.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Services;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Services;

[Collection("Runtime")]
public sealed class AdsTests : EngineTest
{
    const string Unit = "00000000000000a1";
    readonly AdsModule _ads;
    readonly RecordingAdSurface _surface = new();
    readonly List<string> _events = new();
    readonly List<int> _threads = new();
    /// <summary>
    /// True from the marker's OnFrame until its OnGui in the same frame; Note reads it to tell
    /// whether an event came at the proper time.
    /// </summary>
    bool _inFrame;

    public AdsTests()
    {
        AdsSdk.RemoveAllHandlers(); // handlers of an earlier test's engine
        _ads = Runtime.AddModule(new AdsModule
        {
            Surface = _surface,
            Settings = new ServiceSettings { AdLoadDelay = 0.1f, InterstitialSeconds = 3f, RewardedSeconds = 5f, AppOpenSeconds = 2f },
        });
        // No frame has run yet, so Owner is set before the marker's callbacks first use it.
        new SceneObject("frame marker").AddComponent<FrameMarker>().Owner = this;
        // All formats are tested with the same unit id, so the name in front is what tells their
        // events apart in the list.
        foreach (var (name, ev) in new (string, AdEvents)[] { ("inter", AdsSdk.Interstitial), ("reward", AdsSdk.Rewarded), ("open", AdsSdk.AppOpen), ("banner", AdsSdk.Banner) })
        {
            ev.Loaded += (u, i) => Note(name + " Loaded");
            ev.LoadFailed += (u, e) => Note(name + " LoadFailed " + e.Code);
            ev.Displayed += (u, i) => Note(name + " Displayed");
            ev.DisplayFailed += (u, e, i) => Note(name + " DisplayFailed " + e.Code);
            ev.Clicked += (u, i) => Note(name + " Clicked");
            ev.Hidden += (u, i) => Note(name + " Hidden");
            // The amount is reduced to whether it is above zero, so the expected lines do not
            // depend on the exact revenue.
            ev.RevenuePaid += (u, i) => Note(name + " RevenuePaid " + i.Format + " " + (i.Revenue > 0));
            ev.RewardEarned += (u, r, i) => Note(name + " RewardEarned");
        }
        AdsSdk.Initialized += () => Note("Initialized");
    }

    /// <summary>Marks the part of the frame in which game components run, to see that events come inside the frame loop.</summary>
    sealed class FrameMarker : Component
    {
        public AdsTests? Owner;
        protected internal override void OnFrame() => Owner!._inFrame = true;
        protected internal override void OnGui() => Owner!._inFrame = false;
    }

    /// <summary>
    /// The check comes before the recording, so an event outside the frame loop never reaches the
    /// list and the comparison there fails as well.
    /// </summary>
    void Note(string what)
    {
        Assert.True(_inFrame, what + " raised outside the frame loop");
        _events.Add(what);
        _threads.Add(Environment.CurrentManagedThreadId);
    }

    /// <summary>
    /// Turns simulated seconds into frames of 0.05 s, rounding a part frame up: 0.2 s becomes 4
    /// frames.
    /// </summary>
    void Seconds(float s) => Frames((int)MathF.Ceiling(s / 0.05f), 0.05f);

    /// <summary>
    /// Initialisation needs a frame before a load can succeed, hence the order. The 0.2 s wait is
    /// twice the load delay of 0.1 s. Clearing the list last drops "Initialized" and "Loaded", so a
    /// test lists only what its own show causes.
    /// </summary>
    void Ready(FullScreenAds format)
    {
        AdsSdk.Initialize();
        Frames(1);
        format.Load(Unit);
        Seconds(0.2f);
        Assert.True(format.IsReady(Unit));
        _events.Clear();
    }

    /// <summary>
    /// The early load is refused with code -1, and that event comes first because it was asked for
    /// first. The second Initialize adds no second "Initialized". The thread check works because
    /// the test's own thread runs the frames.
    /// </summary>
    [Fact]
    public void Initialise_raises_once_and_loads_before_it_fail()
    {
        AdsSdk.Interstitial.Load(Unit);
        AdsSdk.Initialize();
        AdsSdk.Initialize();
        Assert.Empty(_events);
        Frames(3);
        Assert.Equal(new[] { "inter LoadFailed -1", "Initialized" }, _events);
        Assert.All(_threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
    }

    [Fact]
    public void Interstitial_shows_a_placeholder_whose_close_comes_after_the_countdown()
    {
        Ready(AdsSdk.Interstitial);
        AdsSdk.Interstitial.Show(Unit);
        Assert.True(AdsSdk.IsShowingFullScreen);
        // Showing uses up the loaded ad at once, before any frame has run.
        Assert.False(AdsSdk.Interstitial.IsReady(Unit));
        Frames(1);
        Assert.Contains(AdOverlay.Title, _surface.Texts);
        Assert.Contains("Close in 3", _surface.Texts);
        Assert.False(_ads.Overlay!.TryClose());
        // Comes on top of the frame already run, so the 3 s countdown is over and the button shows
        // "X" instead of the number.
        Seconds(3f);
        Assert.Contains("X", _surface.Texts);
        var close = AdOverlay.CloseButton(_surface.ScreenSize);
        // A point 10 pixels inside the button's corner. The surface takes the button's own
        // coordinates, so nothing is flipped here.
        _surface.Press(new System.Numerics.Vector2(close.X + 10, close.Y + 10));
        Frames(2);
        Assert.False(AdsSdk.IsShowingFullScreen);
        Assert.Equal(new[] { "inter Displayed", "inter RevenuePaid INTER True", "inter Hidden" }, _events);
    }

    [Fact]
    public void Rewarded_watched_to_the_end_earns_before_hidden_and_a_tap_on_the_card_is_a_click()
    {
        Ready(AdsSdk.Rewarded);
        AdsSdk.Rewarded.Show(Unit);
        Frames(1);
        _surface.Press(new System.Numerics.Vector2(960, 540));
        // Just over the 5 s of RewardedSeconds, so the reward is granted; the text about it is
        // looked for after one more frame.
        Seconds(5.1f);
        Assert.True(_ads.Overlay!.RewardGranted);
        Frames(1);
        Assert.Contains(AdOverlay.RewardText, _surface.Texts);
        Assert.True(_ads.Overlay.TryClose());
        Frames(1);
        Assert.Equal(new[] { "reward Displayed", "reward RevenuePaid REWARDED True", "reward Clicked", "reward RewardEarned", "reward Hidden" }, _events);
    }

    /// <summary>
    /// At 4.5 s of 5 the ad may already be closed, unlike the interstitial, which refuses during
    /// its countdown. The 2 s afterwards run past the 5 s mark to show that no reward comes late.
    /// </summary>
    [Fact]
    public void Rewarded_closed_early_earns_nothing()
    {
        Ready(AdsSdk.Rewarded);
        AdsSdk.Rewarded.Show(Unit);
        Seconds(4.5f);
        Assert.True(_ads.Overlay!.TryClose());
        Seconds(2f);
        Assert.Equal(new[] { "reward Displayed", "reward RevenuePaid REWARDED True", "reward Hidden" }, _events);
    }

    [Fact]
    public void Scripted_load_failures_then_fill()
    {
        AdsSdk.Initialize();
        Frames(1);
        // Each failing load uses up one of the two, so of three loads in a row the third is
        // filled.
        _ads.FailNextLoads(AdFormat.Interstitial, 2);
        for (int i = 0; i < 3; i++)
        {
            AdsSdk.Interstitial.Load(Unit);
            Seconds(0.2f);
        }
        Assert.Equal(new[] { "Initialized", "inter LoadFailed 204", "inter LoadFailed 204", "inter Loaded" }, _events);
    }

    /// <summary>
    /// The scripted failure gives -5201 and the ad that was never loaded gives -24. The failed show
    /// still uses up the interstitial. Waiting 5 s, longer than the 3 s it would have run, would
    /// reveal a late "Hidden".
    /// </summary>
    [Fact]
    public void Failed_or_unready_shows_raise_display_failed_and_no_hidden()
    {
        Ready(AdsSdk.Interstitial);
        _ads.FailNextShows(AdFormat.Interstitial, 1);
        AdsSdk.Interstitial.Show(Unit);
        AdsSdk.Rewarded.Show(Unit);               // never loaded
        Seconds(5f);
        Assert.False(AdsSdk.IsShowingFullScreen);
        Assert.False(AdsSdk.Interstitial.IsReady(Unit));
        Assert.Equal(new[] { "inter DisplayFailed -5201", "reward DisplayFailed -24" }, _events);
    }

    /// <summary>
    /// NeverReady leaves the load without any answer, while Fail answers it with 204. The 3 s wait
    /// is thirty times the load delay, so silence means more than a slow load.
    /// </summary>
    [Theory]
    [InlineData(AdsMode.NeverReady, new string[0])]
    [InlineData(AdsMode.Fail, new[] { "inter LoadFailed 204" })]
    public void The_mode_setting_starves_or_fails_every_load(AdsMode mode, string[] expected)
    {
        // Changed after the module was added, so this relies on the module reading the setting
        // later than that.
        _ads.Settings!.AdsMode = mode;
        AdsSdk.Initialize();
        Frames(1);
        _events.Clear();
        AdsSdk.Interstitial.Load(Unit);
        Seconds(3f);
        Assert.False(AdsSdk.Interstitial.IsReady(Unit));
        Assert.Equal(expected, _events);
    }

    /// <summary>
    /// Waits 2.1 s against AppOpenSeconds of 2 and closes nothing by hand. This format raises only
    /// "Hidden" here, with neither "Displayed" nor "RevenuePaid".
    /// </summary>
    [Fact]
    public void App_open_is_a_splash_that_closes_by_itself()
    {
        Ready(AdsSdk.AppOpen);
        AdsSdk.AppOpen.Show(Unit);
        Frames(1);
        Assert.True(AdsSdk.IsShowingFullScreen);
        Seconds(2.1f);
        Assert.False(AdsSdk.IsShowingFullScreen);
        Assert.Equal(new[] { "open Hidden" }, _events);
    }

    [Fact]
    public void Banner_loads_shows_a_720_pixel_strip_at_the_bottom_and_reloads_when_created_again()
    {
        AdsSdk.Initialize();
        Frames(1);
        // Create starts the load by itself, but the loaded banner stays invisible until Show.
        AdsSdk.Banner.Create(Unit, BannerPosition.BottomCentre);
        AdsSdk.Banner.SetExtra(Unit, "adaptive_banner", "false");
        AdsSdk.Banner.SetWidth(Unit, 720);
        Seconds(0.2f);
        Assert.False(AdsSdk.Banner.IsVisible(Unit));
        AdsSdk.Banner.Show(Unit);
        Frames(1);
        Assert.True(AdsSdk.Banner.IsVisible(Unit));
        // The strip is centred on a surface 1920 wide: (1920 - 720) / 2 = 600.
        Assert.Contains(new System.Numerics.Vector4(600, 990, 720, AdOverlay.BannerHeight), _surface.Rects);
        AdsSdk.Banner.Hide(Unit);
        Frames(1);
        Assert.Empty(_surface.Rects);
        // The scripted failure makes the reload visible: "LoadFailed 204" can only appear if the
        // second Create asks for a new load.
        _ads.FailNextLoads(AdFormat.Banner, 1);
        AdsSdk.Banner.Create(Unit, BannerPosition.BottomCentre);
        Seconds(0.2f);
        Assert.Equal(new[] { "Initialized", "banner Loaded", "banner RevenuePaid BANNER True", "banner LoadFailed 204" }, _events);
    }

    /// <summary>
    /// The rewarded ad is loaded and would be fit to show, so -23 comes from the interstitial
    /// already on screen. Unlike a show that fails by script, this refusal does not use up the ad.
    /// </summary>
    [Fact]
    public void A_second_show_while_one_is_on_screen_fails()
    {
        Ready(AdsSdk.Interstitial);
        AdsSdk.Rewarded.Load(Unit);
        Seconds(0.2f);
        _events.Clear();
        AdsSdk.Interstitial.Show(Unit);
        AdsSdk.Rewarded.Show(Unit);
        Frames(1);
        Assert.Equal(new[] { "inter Displayed", "inter RevenuePaid INTER True", "reward DisplayFailed -23" }, _events);
        Assert.True(AdsSdk.Rewarded.IsReady(Unit));  // the refused one stays loaded
    }
}
