// Stand-in until the advertising manager is wired in.

namespace Wobblecrag.Game.Services.Ads;

/// <summary>
/// The game's advertising face as the run and its end screen call it. Until the advertising manager is wired in, no
/// advertisement is ever ready: a rewarded request pays nothing and an interstitial request shows nothing.
/// </summary>
public partial class ApplovinBridge : Wobblecrag.Engine.Component
{
    /// <summary>Asks for a rewarded advertisement; onReward runs only when one was watched to its reward.</summary>
    public static void ShowRewarAdsApplovin(Action onReward)
    {
        _ = onReward;
    }

    /// <summary>Asks for an interstitial advertisement, shown only when the pacing allows.</summary>
    public static void ShowInterAdsApplovin()
    {
    }
}
