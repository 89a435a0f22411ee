using Wobblecrag.Engine;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Game.Services.Ads;

/// <summary>
/// The one entry through which screens and the run ask for advertisements. It paces interstitials (none in the first
/// <see cref="TimeShowAds"/> seconds of game clock, then at most one every TimeShowAds), forwards rewarded requests
/// with the caller's callbacks, and shows or hides the banner; the manager on the same object does the work. The
/// facade lives on a persistent object "ApplovinBridge" made on first use.
/// </summary>
public class ApplovinBridge : Component
{
    public const string ObjectName = "ApplovinBridge";

    static ApplovinBridge? _instance;

    /// <summary>The live facade, made with its manager when there is none.</summary>
    public static ApplovinBridge instance => Objects.Alive(_instance) && !_instance!.IsPendingDestroy ? _instance : Init();

    /// <summary>The live facade without making one (hiding needs none).</summary>
    static ApplovinBridge? Live => Objects.Alive(_instance) && !_instance!.IsPendingDestroy ? _instance : null;

    [Serialized] public AdsApplovinManager? adsApplovin;

    /// <summary>Game-clock time of the last shown interstitial; 0 when the facade is made.</summary>
    internal float lastTimeShowAd;

    /// <summary>Interstitials and banners are allowed only while this is 1.</summary>
    public static int CanShowAd
    {
        get => Prefs.GetInt("Applovin_CanShowAd", 1);
        set => Prefs.SetInt("Applovin_CanShowAd", value);
    }

    /// <summary>Minimum game-clock seconds from one shown interstitial to the next.</summary>
    public static float TimeShowAds
    {
        get => Prefs.GetFloat("Applovin_TimeShowAds", 45f);
        set => Prefs.SetFloat("Applovin_TimeShowAds", value);
    }

    /// <summary>Makes the persistent facade and its manager unless one lives.</summary>
    public static ApplovinBridge Init()
    {
        if (Objects.Alive(_instance) && !_instance!.IsPendingDestroy) return _instance;
        var o = new SceneObject(ObjectName);
        var manager = o.AddComponent<AdsApplovinManager>();
        var bridge = o.AddComponent<ApplovinBridge>();
        bridge.adsApplovin = manager;
        return bridge;
    }

    /// <summary>Forgets the facade of an earlier engine (test hosts).</summary>
    public static void ResetForTests()
    {
        _instance = null;
        AdsApplovinManager.isShowAOA = false;
    }

    protected override void OnCreated()
    {
        if (Objects.Alive(_instance) && !ReferenceEquals(_instance, this) && !_instance!.IsPendingDestroy)
        {
            Objects.Destroy(Object);
            return;
        }
        _instance = this;
        if (Transform.Parent is null) Objects.MarkPersistent(Object);
        adsApplovin ??= Get<AdsApplovinManager>();
    }

    AdsApplovinManager? Manager => adsApplovin ??= Get<AdsApplovinManager>();

    /// <summary>Shows an interstitial when both flags allow it and the pacing has passed; true when one started.</summary>
    public static bool ShowInterAdsApplovin(Action? onClose = null) => instance.ShowInter(onClose);

    internal bool ShowInter(Action? onClose)
    {
        if (CanShowAd != 1 || OrvexBridge.CanShowAd != 1) return false;
        float now = Time.GameTime;
        if (now - lastTimeShowAd < TimeShowAds) return false;
        if (Manager is not { } m || !m.ShowInterstitial(onClose)) return false;
        lastTimeShowAd = now;
        return true;
    }

    /// <summary>
    /// Shows a rewarded advertisement, whatever the flags and the pacing. After it closes exactly one callback runs on the
    /// main thread: onCompleted when the reward was earned, otherwise onFailed. False (and no callback ever) when none was
    /// ready.
    /// </summary>
    public static bool ShowRewarAdsApplovin(Action? onCompleted, Action? onFailed = null) =>
        instance.Manager?.ShowReward(onCompleted, onFailed) ?? false;

    public static void ShowBannerAdsApplovin()
    {
        if (CanShowAd == 1 && OrvexBridge.CanShowAd == 1) instance.Manager?.ShowBanner();
    }

    public static void HidenBannerAdsApplovin() => Live?.Manager?.HidenBanner();

    /// <summary>A banner has loaded and its last load did not fail since.</summary>
    public static bool availableBanner() => Live?.Manager?.isBannerLoaded ?? false;
}
