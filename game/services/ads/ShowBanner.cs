using Wobblecrag.Engine;
using Wobblecrag.Engine.Services;

namespace Wobblecrag.Game.Services.Ads;

/// <summary>
/// Shows the banner, with a black strip behind it, each time it is enabled while the machine is online and a banner has
/// loaded; otherwise hides both. Destroying it hides them. The strip comes on only when the banner really showed, so with
/// advertisements switched off no empty strip stands at the bottom of the screen.
/// </summary>
public class ShowBanner : Component
{
    /// <summary>The last one that started.</summary>
    public static ShowBanner? instance;

    [Serialized] public SceneObject? panelBlack;

    protected override void OnStarted() => instance = this;

    protected override void OnEnabled() => CheckBanner();

    protected override void OnDestroyed()
    {
        ApplovinBridge.HidenBannerAdsApplovin();
        CheckMask(false);
    }

    /// <summary>The banner rule: probe, then show banner and strip, or hide both.</summary>
    public void CheckBanner()
    {
        if (IsConnected(ServiceSettings.Current.ProbeUrl) && ApplovinBridge.availableBanner())
        {
            ApplovinBridge.ShowBannerAdsApplovin();
            CheckMask(AdsSdk.Banner.IsVisible(ApplovinBridge.instance.adsApplovin?.bannerAdUnitID ?? ""));
        }
        else
        {
            ApplovinBridge.HidenBannerAdsApplovin();
            CheckMask(false);
        }
    }

    /// <summary>True when the reachability probe answered with a page.</summary>
    public static bool IsConnected(string url)
    {
        try { return TamselWebRequests.GetHtmlFromUrl(url).Length > 0; }
        catch (IOException) { return false; }
    }

    public void CheckMask(bool isActive) => panelBlack?.SetActive(isActive);
}

/// <summary>Hides the banner, and switches its backdrop off, each time it is enabled.</summary>
public class HiddenBanner : Component
{
    [Serialized] public SceneObject? bg;

    protected override void OnEnabled()
    {
        bg?.SetActive(false);
        ApplovinBridge.HidenBannerAdsApplovin();
    }
}
