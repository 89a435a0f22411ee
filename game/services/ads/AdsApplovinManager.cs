using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Services;

namespace Wobblecrag.Game.Services.Ads;

/// <summary>
/// Keeps one advertisement of each format (app-open, banner, interstitial, rewarded) loading or loaded, retries failed
/// loads after 2, 4, 8, 16, 32 and then 64 s of game clock, shows what the facade asks for, hands a rewarded
/// advertisement's outcome back on the main thread, reports every paid impression to analytics, and shows an app-open
/// advertisement on the first menu start and after a long enough absence. The key and unit ids are the operator's
/// settings, read once when the manager is made.
/// </summary>
public class AdsApplovinManager : Component
{
    /// <summary>The mediation platform named in the "ad_impression" event.</summary>
    public const string PlatformName = "AppLovin";

    /// <summary>Set by the app-open show each time it found an advertisement ready; never cleared in a program run.</summary>
    public static bool isShowAOA;

    internal readonly string sdkKey;
    internal readonly string adUnitIdInter;
    internal readonly string adUnitIdReward;
    internal readonly string bannerAdUnitID;
    internal readonly string appOpenId;
    internal int retryAttemptInter;
    internal int retryAttemptReward;
    internal int retryAttemptBanner;
    internal Seq? loadopenadsmenu;
    internal DateTime _timeStartPause;
    internal bool interClosedFlag;
    internal Action? onInterClose;
    internal bool rewardClosedFlag;
    internal bool rewardCompletedFlag;
    internal Action? rvCompletetd;
    internal Action? rvFailed;
    internal bool isBannerLoaded;
    internal bool showAdsOpen;

    public AdsApplovinManager()
    {
        var s = ServiceSettings.Current;
        sdkKey = s.AdsSdkKey;
        adUnitIdInter = s.InterstitialUnitId;
        adUnitIdReward = s.RewardedUnitId;
        bannerAdUnitID = s.BannerUnitId;
        appOpenId = s.AppOpenUnitId;
        _timeStartPause = Clock.Now;
    }

    /// <summary>The delay before the next load after a run of failed ones: 2^min(6, failures) seconds.</summary>
    public static float RetryDelay(int failures) => MathF.Pow(2f, Math.Min(6, failures));

    protected override void OnStarted()
    {
        AdsSdk.Initialized += OnSdkInitialized;
        AdsSdk.SetKey(sdkKey);
        AdsSdk.Initialize();
        AdsSdk.Interstitial.RevenuePaid += OnAdRevenuePaid;
        AdsSdk.Rewarded.RevenuePaid += OnAdRevenuePaid;
        AdsSdk.Banner.RevenuePaid += OnAdRevenuePaid;
        AdsSdk.MediumRectangle.RevenuePaid += OnAdRevenuePaid;
    }

    protected override void OnDestroyed()
    {
        AdsSdk.Initialized -= OnSdkInitialized;
        AdsSdk.Interstitial.RevenuePaid -= OnAdRevenuePaid;
        AdsSdk.Rewarded.RevenuePaid -= OnAdRevenuePaid;
        AdsSdk.Banner.RevenuePaid -= OnAdRevenuePaid;
        AdsSdk.MediumRectangle.RevenuePaid -= OnAdRevenuePaid;
        var i = AdsSdk.Interstitial;
        i.Loaded -= OnInterLoaded; i.LoadFailed -= OnInterLoadFailed; i.Hidden -= OnInterHidden; i.DisplayFailed -= OnInterDisplayFailed;
        var r = AdsSdk.Rewarded;
        r.Loaded -= OnRewardLoaded; r.LoadFailed -= OnRewardLoadFailed; r.Hidden -= OnRewardHidden;
        r.DisplayFailed -= OnRewardDisplayFailed; r.RewardEarned -= OnRewardEarned;
        AdsSdk.AppOpen.Hidden -= OnAppOpenHidden;
        AdsSdk.Banner.Loaded -= OnBannerLoaded;
        AdsSdk.Banner.LoadFailed -= OnBannerLoadFailed;
    }

    void OnSdkInitialized()
    {
        AdsSdk.AppOpen.Load(appOpenId);
        AdsSdk.AppOpen.Hidden += OnAppOpenHidden;

        AdsSdk.Banner.Loaded += OnBannerLoaded;
        AdsSdk.Banner.LoadFailed += OnBannerLoadFailed;
        DelayedCall(0.5f, CreateBanner);

        var i = AdsSdk.Interstitial;
        i.Loaded += OnInterLoaded; i.LoadFailed += OnInterLoadFailed; i.Hidden += OnInterHidden; i.DisplayFailed += OnInterDisplayFailed;
        i.Load(adUnitIdInter);

        var r = AdsSdk.Rewarded;
        r.Loaded += OnRewardLoaded; r.LoadFailed += OnRewardLoadFailed; r.Hidden += OnRewardHidden;
        r.DisplayFailed += OnRewardDisplayFailed; r.RewardEarned += OnRewardEarned;
        r.Load(adUnitIdReward);
    }

    // ----- app-open -----

    void OnAppOpenHidden(string unit, AdInfo info) => AdsSdk.AppOpen.Load(appOpenId);

    /// <summary>The SDK layer's app-open show: shows a ready advertisement and notes it, or only logs.</summary>
    internal void ShowAppOpen()
    {
        if (AdsSdk.AppOpen.IsReady(appOpenId))
        {
            AdsSdk.AppOpen.Show(appOpenId);
            isShowAOA = true;
        }
        else Log.Info("App open ad not ready");
    }

    public void LoadAppOpen() => AdsSdk.AppOpen.Load(appOpenId);

    void ShowOrLoadAppOpen()
    {
        if (AdsSdk.AppOpen.IsReady(appOpenId)) AdsSdk.AppOpen.Show(appOpenId);
        else AdsSdk.AppOpen.Load(appOpenId);
    }

    /// <summary>The main menu's app-open request: restarts the menu sequence, which shows once per program run.</summary>
    public void LoadOpenAds()
    {
        if (loadopenadsmenu is not null) StopSequence(loadopenadsmenu);
        loadopenadsmenu = StartSequence(MenuAppOpen());
    }

    IEnumerator MenuAppOpen()
    {
        yield return Wait.Seconds(0f);
        if (showAdsOpen) yield break;
        Log.Info("*************************");
        showAdsOpen = true;
        ShowAppOpen();
        yield return Wait.Seconds(1.5f);
        if (!isShowAOA) ShowAppOpen();
        if (!AdsSdk.AppOpen.IsReady(appOpenId)) AdsSdk.AppOpen.Load(appOpenId);
    }

    /// <summary>Waits 3 s of game clock, then shows a ready app-open advertisement or loads one.</summary>
    public IEnumerator ShowOpenAds()
    {
        yield return Wait.Seconds(3f);
        ShowOrLoadAppOpen();
    }

    protected override void OnAppPaused(bool paused) => AppPaused(paused, Clock.Now);

    /// <summary>Going to the background notes the time; coming back after more than TimeShowAOA seconds shows or loads.</summary>
    internal void AppPaused(bool paused, DateTime now)
    {
        if (paused) { _timeStartPause = now; return; }
        if ((now - _timeStartPause).TotalSeconds > OrvexBridge.TimeShowAOA) ShowOrLoadAppOpen();
    }

    // ----- banner -----

    void CreateBanner()
    {
        var b = AdsSdk.Banner;
        b.Create(bannerAdUnitID, BannerPosition.BottomCentre);
        b.SetExtra(bannerAdUnitID, "adaptive_banner", "false");
        b.SetWidth(bannerAdUnitID, 720f);
        b.SetBackground(bannerAdUnitID, new Vector4(0f, 0f, 0f, 0f));
    }

    void OnBannerLoaded(string unit, AdInfo info)
    {
        retryAttemptBanner = 0;
        isBannerLoaded = true;
        Log.Info("Banner Loaded:" + bannerAdUnitID);
    }

    void OnBannerLoadFailed(string unit, AdError error)
    {
        retryAttemptBanner++;
        isBannerLoaded = false;
        DelayedCall(RetryDelay(retryAttemptBanner), () =>
        {
            Log.Info("Banner failed to load with error code: " + error.Message);
            Log.Info("Load Banner Fail:" + bannerAdUnitID);
            CreateBanner();
        });
    }

    /// <summary>Shows the banner when both enable flags allow it.</summary>
    public void ShowBanner()
    {
        if (OrvexBridge.CanShowAd == 1 && ApplovinBridge.CanShowAd == 1) AdsSdk.Banner.Show(bannerAdUnitID);
    }

    public void HidenBanner() => AdsSdk.Banner.Hide(bannerAdUnitID);

    public bool isAvailableInter() => AdsSdk.Interstitial.IsReady(adUnitIdInter);

    public bool isAvailableVideo() => AdsSdk.Rewarded.IsReady(adUnitIdReward);

    public bool isAvailableBanner() => isBannerLoaded;

    // ----- interstitial -----

    public bool ShowInterstitial(Action? onClose)
    {
        interClosedFlag = false;
        onInterClose = onClose;
        if (AdsSdk.Interstitial.IsReady(adUnitIdInter))
        {
            Log.Info("Showing");
            AdsSdk.Interstitial.Show(adUnitIdInter);
            return true;
        }
        Log.Info("Ad not ready");
        return false;
    }

    void OnInterLoaded(string unit, AdInfo info) => retryAttemptInter = 0;

    void OnInterLoadFailed(string unit, AdError error)
    {
        retryAttemptInter++;
        DelayedCall(RetryDelay(retryAttemptInter), () => AdsSdk.Interstitial.Load(adUnitIdInter));
    }

    void OnInterDisplayFailed(string unit, AdError error, AdInfo info) => AdsSdk.Interstitial.Load(adUnitIdInter);

    void OnInterHidden(string unit, AdInfo info)
    {
        interClosedFlag = true;
        CheckInterClosed();
    }

    void CheckInterClosed()
    {
        if (!interClosedFlag) return;
        interClosedFlag = false;
        onInterClose?.Invoke();
        AdsSdk.Interstitial.Load(adUnitIdInter);
    }

    // ----- rewarded -----

    public bool ShowReward(Action? onCompleted, Action? onFailed)
    {
        rewardClosedFlag = false;
        rewardCompletedFlag = false;
        rvCompletetd = onCompleted;
        rvFailed = onFailed;
        if (AdsSdk.Rewarded.IsReady(adUnitIdReward))
        {
            Log.Info("Showing");
            AdsSdk.Rewarded.Show(adUnitIdReward);
            return true;
        }
        Log.Info("Ad not ready");
        return false;
    }

    void OnRewardLoaded(string unit, AdInfo info) => retryAttemptReward = 0;

    void OnRewardLoadFailed(string unit, AdError error)
    {
        retryAttemptReward++;
        DelayedCall(RetryDelay(retryAttemptReward), () => AdsSdk.Rewarded.Load(adUnitIdReward));
    }

    void OnRewardDisplayFailed(string unit, AdError error, AdInfo info) => AdsSdk.Rewarded.Load(adUnitIdReward);

    void OnRewardEarned(string unit, AdReward reward, AdInfo info) => rewardCompletedFlag = true;

    void OnRewardHidden(string unit, AdInfo info)
    {
        rewardClosedFlag = true;
        CheckRewardClosed();
    }

    void CheckRewardClosed()
    {
        if (!rewardClosedFlag) return;
        rewardClosedFlag = false;
        if (rewardCompletedFlag) rvCompletetd?.Invoke();
        else rvFailed?.Invoke();
        rewardCompletedFlag = false;
        AdsSdk.Rewarded.Load(adUnitIdReward);
    }

    protected override void OnFrame()
    {
        CheckRewardClosed();
        CheckInterClosed();
    }

    // ----- revenue -----

    void OnAdRevenuePaid(string unit, AdInfo info) =>
        Analytics.LogEvent("ad_impression",
            ("ad_platform", PlatformName),
            ("ad_source", info.Network),
            ("ad_unit_name", info.UnitId),
            ("ad_format", info.Format),
            ("value", info.Revenue),
            ("currency", "USD"));
}
