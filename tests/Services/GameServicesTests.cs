using System.Text;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Services;
using Wobblecrag.Engine.Storage;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Services;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Services;
using Wobblecrag.Game.Services.Ads;
using Wobblecrag.Game.Services.Promotion;

using RunGame = Wobblecrag.Game.Gameplay.Run.Game;

/// <summary>
/// The game's advertising, analytics, remote configuration, rate prompt and probe on the engine's stand-ins: a headless
/// engine whose ad network fills after 0.1 s and draws on a recording surface.
/// </summary>
[Collection("Runtime")]
public sealed class GameServicesTests : EngineTest
{
    readonly AdsModule _ads;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "wobblecrag-services-" + Guid.NewGuid().ToString("N"));

    public GameServicesTests()
    {
        Prefs.UseMemory();
        GameStatics.ResetForTests();
        ServiceSettings.Current = new ServiceSettings { AdLoadDelay = 0.1f, InterstitialSeconds = 1f, RewardedSeconds = 2f, AppOpenSeconds = 0.5f, ProbeTimeout = 0.5f };
        Runtime.AddModule(new DispatcherModule());
        _ads = Runtime.AddModule(new AdsModule { Surface = new RecordingAdSurface() });
        Directory.CreateDirectory(_dir);
        RemoteConfig.Folder = _dir;
    }

    void Seconds(float s) => Frames((int)MathF.Ceiling(s / 0.05f), 0.05f);

    /// <summary>The facade and manager, started and with every format loaded.</summary>
    (ApplovinBridge Bridge, AdsApplovinManager Manager) Ready()
    {
        var bridge = ApplovinBridge.Init();
        Seconds(1f);
        return (bridge, bridge.adsApplovin!);
    }

    void CloseAd() => Assert.True(_ads.Overlay!.TryClose());

    [Fact]
    public void Failed_loads_retry_after_a_doubling_delay_that_stops_at_64_seconds_and_a_load_resets_it()
    {
        Assert.Equal(new float[] { 2, 4, 8, 16, 32, 64, 64 }, Enumerable.Range(1, 7).Select(AdsApplovinManager.RetryDelay));

        _ads.FailNextLoads(AdFormat.Interstitial, 3);
        var bridge = ApplovinBridge.Init();
        var m = bridge.adsApplovin!;
        // failures at about 0.1 s, then retries after 2, 4 and 8 s, each taking 0.1 s to fail or fill
        Seconds(14.0f);
        Assert.Equal(3, m.retryAttemptInter);
        Assert.False(m.isAvailableInter());
        Seconds(0.6f);
        Assert.True(m.isAvailableInter());
        Assert.Equal(0, m.retryAttemptInter);
        Assert.True(m.isAvailableVideo()); // the other formats were not held up

        // a banner that fails is not available and is made again after 2 s
        _ads.FailNextLoads(AdFormat.Banner, 1);
        AdsSdk.Banner.Create(m.bannerAdUnitID, BannerPosition.BottomCentre);
        Seconds(0.3f);
        Assert.False(ApplovinBridge.availableBanner());
        Seconds(2.2f);
        Assert.True(ApplovinBridge.availableBanner());
        Assert.True(LogLines.Contains("Load Banner Fail:" + m.bannerAdUnitID));
    }

    [Fact]
    public void Interstitials_need_both_flags_and_the_pacing_and_a_refusal_for_no_fill_costs_no_time()
    {
        var (bridge, m) = Ready();
        float now = Time.GameTime;
        var cases = new (string Name, float Since, int Flag, int Flag2, bool Expected)[]
        {
            ("44 s after the last", 44f, 1, 1, false),
            ("45 s after the last", 45f, 1, 1, true),
            ("ads switched off", 100f, 0, 1, false),
            ("publisher switch off", 100f, 1, 0, false),
        };
        foreach (var c in cases)
        {
            ApplovinBridge.CanShowAd = c.Flag;
            OrvexBridge.CanShowAd = c.Flag2;
            bridge.lastTimeShowAd = now - c.Since;
            Assert.True(c.Expected == ApplovinBridge.ShowInterAdsApplovin(), c.Name);
            Assert.True(c.Expected == (_ads.Overlay is not null), c.Name);
            if (c.Expected)
            {
                Assert.Equal(now, bridge.lastTimeShowAd);
                Seconds(1.1f);
                CloseAd();
                Seconds(0.5f);
            }
        }
        // the first 45 s of a program run never show one
        ApplovinBridge.CanShowAd = OrvexBridge.CanShowAd = 1;
        bridge.lastTimeShowAd = 0f;
        Assert.True(Time.GameTime < 45f);
        Assert.False(ApplovinBridge.ShowInterAdsApplovin());

        // nothing ready: false, and the pacing is not used up, so the next one that fills shows at once
        ServiceSettings.Current.AdsMode = AdsMode.NeverReady;
        Assert.True(m.ShowInterstitial(null)); // takes the loaded one; the next load never fills
        Seconds(1.1f);
        CloseAd();
        Seconds(0.5f);
        float since = Time.GameTime - 50f;
        bridge.lastTimeShowAd = since;
        Assert.False(ApplovinBridge.ShowInterAdsApplovin());
        Assert.Equal(since, bridge.lastTimeShowAd);
        Assert.True(LogLines.Contains("Ad not ready"));
        ServiceSettings.Current.AdsMode = AdsMode.Simulate;
        AdsSdk.Interstitial.Load(m.adUnitIdInter);
        Seconds(0.3f);
        Assert.True(ApplovinBridge.ShowInterAdsApplovin());
    }

    [Fact]
    public void A_rewarded_ad_calls_exactly_one_of_its_callbacks_once_after_it_closes()
    {
        Ready();
        var calls = new List<string>();
        // watched to the end
        Assert.True(ApplovinBridge.ShowRewarAdsApplovin(() => calls.Add("done"), () => calls.Add("failed")));
        Seconds(2.2f);
        Assert.Empty(calls);
        CloseAd();
        Seconds(0.1f);
        Assert.Equal(new[] { "done" }, calls);
        Seconds(1f);
        Assert.Equal(new[] { "done" }, calls);

        // closed early: only the failure callback; without one, nothing
        calls.Clear();
        Assert.True(ApplovinBridge.ShowRewarAdsApplovin(() => calls.Add("done"), () => calls.Add("failed")));
        Seconds(0.5f);
        CloseAd();
        Seconds(0.5f);
        Assert.Equal(new[] { "failed" }, calls);
        calls.Clear();
        Assert.True(ApplovinBridge.ShowRewarAdsApplovin(() => calls.Add("done")));
        Seconds(0.5f);
        CloseAd();
        Seconds(0.5f);
        Assert.Empty(calls);

        // none ready: false and no callback ever, even when a later request's ad closes
        calls.Clear();
        ServiceSettings.Current.AdsMode = AdsMode.NeverReady;
        Assert.True(ApplovinBridge.ShowRewarAdsApplovin(null)); // takes the loaded one; the next load never fills
        Seconds(0.2f);
        CloseAd();
        Seconds(0.5f);
        Assert.False(ApplovinBridge.ShowRewarAdsApplovin(() => calls.Add("lost")));
        Seconds(3f);
        Assert.Empty(calls);
        Assert.True(LogLines.Contains("Ad not ready"));

        // rewarded ads ignore both enable flags
        ServiceSettings.Current.AdsMode = AdsMode.Simulate;
        ApplovinBridge.CanShowAd = 0;
        OrvexBridge.CanShowAd = 0;
        AdsSdk.Rewarded.Load(ApplovinBridge.instance.adsApplovin!.adUnitIdReward);
        Seconds(0.3f);
        Assert.True(ApplovinBridge.ShowRewarAdsApplovin(() => calls.Add("done")));
    }

    [Fact]
    public void The_free_coins_window_pays_the_goal_gift_after_a_watched_advertisement_only()
    {
        App.Init(new AppSetup { Catalogue = new FixedCatalogueSource(), LoadLocalization = false });
        Ready();
        App.UserData.GoalIndex.Value = 3;
        int coins = App.UserData.Coins.Value, paid = 0;
        var window = new SceneObject("free coins").AddComponent<Wobblecrag.Game.Services.Rewards.FreeCoinsWindow>();
        window.Show(() => paid++);
        window.Show(() => paid += 100); // already visible: ignored
        Assert.Equal(280, window.Amount);
        window.Watch();
        Seconds(0.5f);
        CloseAd(); // too early: nothing
        Seconds(0.5f);
        Assert.Equal((coins, 0), (App.UserData.Coins.Value, paid));
        window.Watch();
        Seconds(2.2f);
        CloseAd();
        Seconds(0.7f); // paid half a second after the advertisement
        Assert.Equal((coins + 280, 0), (App.UserData.Coins.Value, paid));
        Seconds(2.2f); // then the window closes and the success action runs
        Assert.Equal(1, paid);
        Assert.False(window.IsVisible);
        Assert.Single(Analytics.Events, e => e.Name == "watch_video_getcoin_reward");
    }

    [Fact]
    public void The_menu_app_open_shows_once_per_program_run_and_a_return_shows_one_only_after_more_than_ten_seconds()
    {
        var (_, m) = Ready();
        m.LoadOpenAds();
        Frames(2);
        Assert.Equal(AdFormat.AppOpen, _ads.Overlay?.Format);
        Assert.True(AdsApplovinManager.isShowAOA);
        Seconds(2f); // the splash goes, the next one loads
        Assert.Null(_ads.Overlay);
        Assert.True(AdsSdk.AppOpen.IsReady(m.appOpenId));
        m.LoadOpenAds();
        Seconds(2f);
        Assert.Null(_ads.Overlay);
        Assert.Single(LogLines.Messages(), s => s == "*************************");

        var t0 = new DateTime(2026, 1, 1, 12, 0, 0);
        m.AppPaused(true, t0);
        m.AppPaused(false, t0.AddSeconds(10));
        Frames(1);
        Assert.Null(_ads.Overlay);
        m.AppPaused(true, t0);
        m.AppPaused(false, t0.AddSeconds(10.5));
        Frames(1);
        Assert.Equal(AdFormat.AppOpen, _ads.Overlay?.Format);
        Seconds(0.2f);
        // away long enough with none ready: only a load is asked for
        m.AppPaused(true, t0);
        m.AppPaused(false, t0.AddSeconds(11));
        Frames(1);
        Assert.False(AdsSdk.AppOpen.IsReady(m.appOpenId));
        Seconds(1.5f);
        Assert.True(AdsSdk.AppOpen.IsReady(m.appOpenId));
    }

    [Fact]
    public void The_banner_shows_with_its_strip_only_online_with_a_loaded_banner_and_the_flags_on()
    {
        using var server = new LoopbackServer().Route("/", 200, "<html>up</html>");
        var (_, m) = Ready();
        var strip = new SceneObject("strip");
        strip.SetActive(false);
        bool Visible() => AdsSdk.Banner.IsVisible(m.bannerAdUnitID);

        ShowBanner Enable(SceneObject host)
        {
            host.SetActive(false);
            var sb = host.Get<ShowBanner>() ?? host.AddComponent<ShowBanner>();
            sb.panelBlack = strip;
            host.SetActive(true);
            return sb;
        }

        var screen = new SceneObject("screen");
        ServiceSettings.Current.ProbeUrl = ""; // offline
        Enable(screen);
        Assert.False(Visible());
        Assert.False(strip.ActiveSelf);

        ServiceSettings.Current.ProbeUrl = server.Url("/");
        Enable(screen);
        Assert.True(Visible());
        Assert.True(strip.ActiveSelf);

        ApplovinBridge.CanShowAd = 0; // no banner and no empty strip
        ApplovinBridge.HidenBannerAdsApplovin();
        Enable(screen);
        Assert.False(Visible());
        Assert.False(strip.ActiveSelf);

        ApplovinBridge.CanShowAd = 1;
        Enable(screen);
        Assert.True(Visible());
        Objects.Destroy(screen);
        Frames(1);
        Assert.False(Visible());
        Assert.False(strip.ActiveSelf);

        ApplovinBridge.ShowBannerAdsApplovin();
        var bg = new SceneObject("bg");
        var hide = new SceneObject("hide");
        hide.SetActive(false);
        hide.AddComponent<HiddenBanner>().bg = bg;
        hide.SetActive(true);
        Assert.False(Visible());
        Assert.False(bg.ActiveSelf);
    }

    [Fact]
    public void Every_paid_impression_logs_ad_impression_with_its_six_parameters_in_order()
    {
        Ready();
        Analytics.Clear();
        ApplovinBridge.instance.lastTimeShowAd = -100f;
        Assert.True(ApplovinBridge.ShowInterAdsApplovin());
        Frames(2);
        var e = Assert.Single(Analytics.Events, x => x.Name == "ad_impression");
        Assert.Equal("ad_platform=AppLovin ad_source=" + AdsModule.NetworkName + " ad_unit_name=" + ServiceSettings.Current.InterstitialUnitId +
            " ad_format=INTER value=0.0015 currency=USD", string.Join(" ", e.Parameters));
        Assert.False(e.Parameters[4].IsText);
    }

    void WriteConfig(string json) => File.WriteAllText(Path.Combine(_dir, ServiceSettings.Current.RemoteConfigFile), json);

    [Fact]
    public void Start_up_logs_the_app_open_event_fetches_and_applies_the_configuration_unless_the_services_are_missing()
    {
        WriteConfig("""{"number_play_count": "3", "game_rate_dialog": "1", "game_time_show_ad": 30, "crosspromotion_url_game": "https://example.com/game", "image_url_game": ""}""");
        var bridge = OrvexBridge.Init();
        Frames(1);
        Workers.Settle(bridge.analytics!.Startup!);
        Workers.Until(() => { Frames(1); return LogLines.Contains("Fetch completed successfully!"); }, "no fetch");
        Assert.Equal(3, GameData.numberDimountCount);
        Assert.Equal(1, AnalyticsManager.RateType);
        Assert.Equal(30f, ApplovinBridge.TimeShowAds);
        Assert.Equal("https://example.com/game", bridge.promo!.CrossPromotionUrl);
        Assert.Equal(CrossPromotionPosition.BottomLeft, bridge.promo.position);
        Assert.Equal(new[] { Analytics.EventAppOpen }, Analytics.Events.Select(x => x.Name));
        Assert.Equal(ServiceStatus.Available, bridge.analytics.dependencyStatus);

        // a second program run whose services are missing: one error line, no event, no fetch
        Objects.Destroy(bridge.Object);
        Frames(1);
        OrvexBridge.ResetForTests();
        Analytics.Clear();
        LogLines.Clear();
        ServiceSettings.Current.ServicesStatus = ServiceStatus.UnavailableMissing;
        var again = OrvexBridge.Init();
        Frames(1);
        Workers.Settle(again.analytics!.Startup!);
        Frames(3);
        Assert.True(LogLines.Contains(AnalyticsManager.DependencyError + "UnavailableMissing", LogType.Error));
        Assert.Empty(Analytics.Events);
        Assert.False(LogLines.Contains("Fetching data..."));
    }

    [Fact]
    public void The_configuration_applies_in_order_and_stops_at_the_first_value_that_is_not_a_whole_number()
    {
        var cases = new (string Json, int Count, int Rate, float Pacing)[]
        {
            ("""{"number_play_count": "3", "game_rate_dialog": "1", "game_time_show_ad": "30"}""", 3, 1, 30f),
            ("""{"number_play_count": "7", "game_time_show_ad": "30"}""", 7, 0, 45f), // no rate: the count only
            ("""{"number_play_count": "", "game_rate_dialog": "1", "game_time_show_ad": "30"}""", 5, 0, 45f), // nothing
            ("""{"number_play_count": "4", "game_rate_dialog": "2", "game_time_show_ad": "soon"}""", 4, 2, 45f),
            ("""{"number_play_count": "99999999999", "game_rate_dialog": "1"}""", 5, 0, 45f), // too big for an int
            ("""{"number_play_count": "-2", "game_rate_dialog": "0", "game_time_show_ad": "100000"}""", -2, 0, 100000f), // as the publisher sets it
        };
        var manager = new SceneObject("analytics").AddComponent<AnalyticsManager>();
        foreach (var c in cases)
        {
            Prefs.DeleteAll();
            WriteConfig(c.Json);
            Workers.Settle(RemoteConfig.FetchAsync(TimeSpan.Zero));
            RemoteConfig.ActivateAsync();
            manager.ApplyConfig();
            Assert.True((c.Count, c.Rate, c.Pacing) == (GameData.numberDimountCount, AnalyticsManager.RateType, ApplovinBridge.TimeShowAds), c.Json);
        }
        Assert.True(LogLines.ContainsPart("Remote configuration stopped at \"game_time_show_ad\"", LogType.Warning));
    }

    [Fact]
    public void A_remote_configuration_address_that_fails_or_answers_too_much_applies_nothing()
    {
        using var server = new LoopbackServer()
            .Route("/ok", 200, """{"number_play_count": "9"}""")
            .Route("/broken", 500, "oops")
            .Route("/huge", new LoopbackServer.Reply(200, Encoding.UTF8.GetBytes("{\"number_play_count\": \"8\", \"x\": \"" + new string('a', 100_000) + "\"}")));
        var manager = new SceneObject("analytics").AddComponent<AnalyticsManager>();
        foreach (var (path, expected) in new[] { ("/broken", 5), ("/huge", 5), ("/ok", 9) })
        {
            LogLines.Clear();
            ServiceSettings.Current.RemoteConfigUrl = server.Url(path);
            var t = manager.FetchDataAsync();
            Workers.Until(() => { Frames(1); return t.IsCompleted; }, "fetch of " + path);
            Assert.True(expected == GameData.numberDimountCount, path);
            if (expected == 5) Assert.True(LogLines.Contains("Fetch failed for unknown reason"), path);
        }
    }

    [Fact]
    public void The_rate_prompt_comes_every_fifth_run_until_rated_and_rating_pays_only_with_rate_type_1()
    {
        App.Init(new AppSetup { Catalogue = new FixedCatalogueSource(), LoadLocalization = false });
        var o = new SceneObject("Game");
        o.SetActive(false);
        var game = o.AddComponent<RunGame>();
        var prompt = new SceneObject("RateScreen");
        prompt.SetActive(false);
        game._rateScreen = prompt;

        string Runs(int n)
        {
            var shown = new StringBuilder();
            for (int i = 0; i < n; i++)
            {
                game.CheckShowRate();
                shown.Append(prompt.ActiveSelf ? 'R' : '.');
                if (prompt.ActiveSelf) game.RateLater();
            }
            return shown.ToString();
        }

        Assert.Equal("....R....R", Runs(10));
        Assert.Equal(0, RunGame.PlayCountForRate);
        int coins = App.UserData.Coins.Value;
        AnalyticsManager.RateType = 1;
        Runs(4);
        game.CheckShowRate();
        game.RateNow();
        Assert.Equal(coins + 10000, App.UserData.Coins.Value);
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.wobblecrag.game" }, ((RecordingUrlLauncher)UrlOpener.Launcher).Calls);
        Assert.False(prompt.ActiveSelf);
        Assert.Equal("..........", Runs(10));

        // any other rate type: the prompt only closes for good
        RunGame.RateTheGame = 0;
        AnalyticsManager.RateType = 0;
        Runs(4);
        game.CheckShowRate();
        game.RateNow();
        Assert.Equal(coins + 10000, App.UserData.Coins.Value);
        Assert.Single(((RecordingUrlLauncher)UrlOpener.Launcher).Calls);
        Assert.Equal(1, RunGame.RateTheGame);
    }

    [Fact]
    public void The_promotion_button_sits_in_its_corner_and_its_click_opens_only_a_safe_link()
    {
        var size = new System.Numerics.Vector2(162, 162);
        Assert.Equal(new System.Numerics.Vector2(908, 1748), PromotionManager.Corner(CrossPromotionPosition.BottomRight, size, 1080, 1920));
        Assert.Equal(new System.Numerics.Vector2(10, 1748), PromotionManager.Corner(CrossPromotionPosition.BottomLeft, size, 1080, 1920));
        Assert.Equal(new System.Numerics.Vector2(908, 10), PromotionManager.Corner(CrossPromotionPosition.TopRight, size, 1080, 1920));
        Assert.Equal(System.Numerics.Vector2.Zero, PromotionManager.Corner((CrossPromotionPosition)7, size, 1080, 1920));

        var bridge = OrvexBridge.Init();
        Frames(1);
        Analytics.Clear();
        bridge.promo!.CrossPromotionUrl = "file:///etc/passwd";
        bridge.promo.Click();
        bridge.promo.CrossPromotionUrl = "https://example.com/other-game";
        bridge.promo.Click();
        Assert.Equal(new[] { "https://example.com/other-game" }, ((RecordingUrlLauncher)UrlOpener.Launcher).Calls);
        Assert.Equal(2, Analytics.Events.Count(e => e.Name == "click_cross_promotion"));
        Assert.True(LogLines.ContainsPart("Link refused", LogType.Warning));
    }

    [Fact]
    public void The_probe_gives_80_characters_for_a_2xx_answer_up_to_298_and_nothing_for_anything_else()
    {
        using var server = new LoopbackServer()
            .Route("/empty", 204)
            .Route("/page", 200, new string('x', 100) + "tail")
            .Route("/short", 200, "hi")
            .Route("/huge", new LoopbackServer.Reply(200, new byte[5_000_000]))
            .Route("/s298", 298, "ok")
            .Route("/s299", 299, "ok")
            .Route("/moved", 301, "elsewhere")
            .Route("/missing", 404, "no")
            .Route("/broken", 500, "no")
            .Route("/slow", 200, "late", delay: 2f);
        var nul80 = new string('\0', 80);
        var cases = new (string Path, string Expected)[]
        {
            ("/empty", nul80),
            ("/page", new string('x', 80)),
            ("/short", "hi" + new string('\0', 78)),
            ("/huge", nul80),
            ("/s298", "ok" + new string('\0', 78)),
            ("/s299", ""), ("/moved", ""), ("/missing", ""), ("/broken", ""), ("/slow", ""),
        };
        foreach (var (path, expected) in cases)
            Assert.True(expected == TamselWebRequests.GetHtmlFromUrl(server.Url(path)), path);
        Assert.Equal("", TamselWebRequests.GetHtmlFromUrl("http://127.0.0.1:1/"));
        Assert.Equal("", TamselWebRequests.GetHtmlFromUrl("http://example.com/")); // plain http to the outside is refused
        Assert.True(ShowBanner.IsConnected(server.Url("/empty")));
        Assert.False(ShowBanner.IsConnected(server.Url("/missing")));
    }
}
