using Wobblecrag.Engine;
using Wobblecrag.Engine.Services;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Game.Services;

using Wobblecrag.Game.Services.Promotion;

/// <summary>
/// The publisher bridge: the analytics entry of screens and the run, the second advertisement enable flag, the app-open
/// absence threshold, the store page and the cross-promotion button. It lives on a persistent object "OrvexBridge" made
/// at start-up, with its analytics manager and promotion next to it.
/// </summary>
public class OrvexBridge : Component
{
    public const string ObjectName = "OrvexBridge";

    static OrvexBridge? _instance;

    /// <summary>The live bridge, or null before start-up made one.</summary>
    public static OrvexBridge? instance => Objects.Alive(_instance) && !_instance!.IsPendingDestroy ? _instance : null;

    /// <summary>The game's page in the store app: the operator's setting.</summary>
    public readonly string url = ServiceSettings.Current.StoreUrl;

    [Serialized] public AnalyticsManager? analytics;
    [Serialized] public PromotionManager? promo;

    /// <summary>The second enable flag of interstitials and banners.</summary>
    public static int CanShowAd
    {
        get => Prefs.GetInt("CanShowAd", 1);
        set => Prefs.SetInt("CanShowAd", value);
    }

    /// <summary>Seconds away from the game after which coming back shows an app-open advertisement.</summary>
    public static float TimeShowAOA
    {
        get => Prefs.GetFloat("TimeShowAOA", 10f);
        set => Prefs.SetFloat("TimeShowAOA", value);
    }

    /// <summary>Makes the persistent bridge with its analytics manager and promotion unless one lives.</summary>
    public static OrvexBridge Init()
    {
        if (instance is { } live) return live;
        var o = new SceneObject(ObjectName);
        var a = o.AddComponent<AnalyticsManager>();
        var p = o.AddComponent<PromotionManager>();
        var bridge = o.AddComponent<OrvexBridge>();
        bridge.analytics = a;
        bridge.promo = p;
        return bridge;
    }

    /// <summary>Forgets the bridge of an earlier engine (test hosts).</summary>
    public static void ResetForTests() => _instance = null;

    protected override void OnCreated()
    {
        if (instance is { } other && !ReferenceEquals(other, this))
        {
            Objects.Destroy(Object);
            return;
        }
        _instance = this;
        if (Transform.Parent is null) Objects.MarkPersistent(Object);
        analytics ??= Get<AnalyticsManager>();
        promo ??= Get<PromotionManager>();
    }

    protected override void OnStarted() => Application.TargetFrameRate = 60;

    /// <summary>An event without parameters; before start-up made the bridge it goes to the analytics log all the same.</summary>
    public static void LogEvent(string eventName)
    {
        if (instance?.analytics is { } a) a.LogGameEvent(eventName);
        else Analytics.LogEvent(eventName);
    }

    /// <summary>Opens the game's store page.</summary>
    public static void RateGame() => UrlOpener.Open(instance?.url ?? ServiceSettings.Current.StoreUrl);

    public static string GetConfig(string name) => instance?.analytics?.GetConfigData(name) ?? RemoteConfig.Get(name).AsText();

    public static PromotionManager? Crosspromotion => instance?.promo;

    public static void SetCrosspromotionPosition(CrossPromotionPosition position) => instance?.promo?.SetPosition(position);

    public static void ShowPromotion() => instance?.promo?.ShowPromotion();

    public static void HidePromotion() => instance?.promo?.HidePromotion();

    public static void ShareGame() { }
}
