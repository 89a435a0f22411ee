namespace Wobblecrag.Engine.Services;

/// <summary>
/// The advertising SDK stand-in: no network, no device identifiers. It simulates fill: a load completes after the
/// settings' delay (or fails per <see cref="AdsModule.FailNextLoads"/>, or never with <see cref="AdsMode.NeverReady"/>), and
/// a shown advertisement is a full-screen placeholder in the game window ("Advertisement", a real-time countdown, a close
/// button) that takes all input while it shows. A reward is earned only when the rewarded countdown has run out; closing
/// earlier gives nothing. Every event reaches the game on the main thread, inside the frame loop, in this order per show:
/// Displayed and RevenuePaid, then Clicked (a tap on the card), RewardEarned (rewarded, countdown done), Hidden. A show
/// that fails raises DisplayFailed and no Hidden.
/// </summary>
public static class AdsSdk
{
    public static readonly FullScreenAds Interstitial = new(AdFormat.Interstitial);
    public static readonly FullScreenAds Rewarded = new(AdFormat.Rewarded);
    public static readonly FullScreenAds AppOpen = new(AdFormat.AppOpen);
    public static readonly BannerAds Banner = new();
    public static readonly AdEvents MediumRectangle = new(AdFormat.MediumRectangle);

    /// <summary>Raised once, in the frame after the first <see cref="Initialize"/>.</summary>
    public static event Action? Initialized;

    /// <summary>The stand-in of the current engine (added to it on first use when the host did not add one).</summary>
    public static AdsModule Module => Runtime.Current.GetModule<AdsModule>() ?? Runtime.Current.AddModule(new AdsModule());

    public static void SetKey(string key) => Module.SdkKey = key ?? "";

    /// <summary>Starts the SDK; <see cref="Initialized"/> follows in the frame loop, once per program run.</summary>
    public static void Initialize() => Module.Initialize();

    public static bool IsInitialized => Module.IsInitialised;

    /// <summary>True while a full-screen placeholder covers the window (and takes its input).</summary>
    public static bool IsShowingFullScreen => Runtime.Current.GetModule<AdsModule>()?.Overlay is not null;

    internal static void RaiseInitialized() => AdEvents.Each(Initialized, h => h());

    /// <summary>Unsubscribes every handler of every format (the test host, between tests).</summary>
    public static void RemoveAllHandlers()
    {
        Initialized = null;
        Interstitial.ClearHandlers();
        Rewarded.ClearHandlers();
        AppOpen.ClearHandlers();
        Banner.ClearHandlers();
        MediumRectangle.ClearHandlers();
    }
}

/// <summary>Interstitial, rewarded and app-open advertisements: load, readiness, show.</summary>
public sealed class FullScreenAds : AdEvents
{
    internal FullScreenAds(AdFormat format) : base(format) { }

    public void Load(string unitId) => AdsSdk.Module.Load(Format, unitId);

    public bool IsReady(string unitId) => AdsSdk.Module.IsReady(Format, unitId);

    public void Show(string unitId) => AdsSdk.Module.Show(Format, unitId);
}

/// <summary>The banner: a strip of the given width (720 px by default) at the bottom or top centre while shown.</summary>
public sealed class BannerAds : AdEvents
{
    internal BannerAds() : base(AdFormat.Banner) { }

    /// <summary>Creates the banner and starts its load; creating it again replaces it and loads anew.</summary>
    public void Create(string unitId, BannerPosition position) => AdsSdk.Module.CreateBanner(unitId, position);

    public void SetExtra(string unitId, string key, string value)
    {
        if (AdsSdk.Module.BannerOf(unitId) is { } b) b.Extras[key ?? ""] = value ?? "";
    }

    public void SetWidth(string unitId, float width)
    {
        if (AdsSdk.Module.BannerOf(unitId) is { } b && float.IsFinite(width) && width > 0f) b.Width = width;
    }

    /// <summary>Colour components 0..1 (r, g, b, a).</summary>
    public void SetBackground(string unitId, Vector4 colour)
    {
        if (AdsSdk.Module.BannerOf(unitId) is { } b) b.Background = colour;
    }

    public void SetBackground(string unitId, Graphics.Color colour) => SetBackground(unitId, new Vector4(colour.R, colour.G, colour.B, colour.A));

    public void Show(string unitId) => AdsSdk.Module.ShowBanner(unitId, true);

    public void Hide(string unitId) => AdsSdk.Module.ShowBanner(unitId, false);

    /// <summary>The banner loaded and is set to show.</summary>
    public bool IsVisible(string unitId) => AdsSdk.Module.BannerOf(unitId) is { Loaded: true, Shown: true };
}
