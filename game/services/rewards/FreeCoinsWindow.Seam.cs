// Stand-in until the timed bonuses are built.

namespace Wobblecrag.Game.Services.Rewards;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Services.Ads;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The free-coins window of the run. Until the timed bonuses are built it has no window of its own: it asks for a
/// rewarded advertisement at once and, when it was watched to its reward, pays the current goal's gift (goal index x 10
/// + 250 coins) and runs the success action.
/// </summary>
public partial class FreeCoinsWindow : Wobblecrag.Engine.Component
{
    /// <summary>Offers the coins; onSuccess runs after they were paid.</summary>
    public void Show(Action onSuccess) => ApplovinBridge.ShowRewarAdsApplovin(() =>
    {
        GuiShop.SetBalance(GuiShop.BalancePlus(App.UserData.GoalIndex.Value * 10 + 250));
        OrvexBridge.LogEvent("watch_video_getcoin_reward");
        onSuccess?.Invoke();
    });
}
