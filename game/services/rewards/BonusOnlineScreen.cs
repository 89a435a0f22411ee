using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the scene

namespace Wobblecrag.Game.Services.Rewards;

using Wobblecrag.Game.Services.Ads;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The online bonus pop-up of the hub: 200 to 499 coins, or four times as many after a rewarded advertisement. Taking
/// the bonus restarts the countdown; closing the pop-up without it leaves the bonus ready.
/// </summary>
public class BonusOnlineScreen : Component
{
    [Serialized] Wobblecrag.Engine.Animation.Animation? _animBonus;
    [Serialized] Text? _coinGet;
    [Serialized] Button? _getCoinButton, _exitButton, _x4Button, _closeButton;
    [Serialized] public SceneObject? _mainScreen; // the hub page under the pop-up
    [Serialized] TimerScreen? _timerScreen;

    /// <summary>The coins on offer.</summary>
    public int coinGet;

    protected override void OnCreated()
    {
        Subscriptions.Listen(_getCoinButton?.OnClick, Take);
        Subscriptions.Listen(_exitButton?.OnClick, Exit);
        Subscriptions.Listen(_x4Button?.OnClick, ClaimX4);
        Subscriptions.Listen(_closeButton?.OnClick, Close);
    }

    protected override void OnEnabled()
    {
        coinGet = Rng.Range(200, 500);
        if (_coinGet is not null) _coinGet.Value = coinGet.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroyed()
    {
        if (_animBonus is not null) _animBonus.Enabled = false;
    }

    /// <summary>Takes the bonus as it is.</summary>
    public void Take() => Pay(coinGet);

    /// <summary>Four times the bonus for a rewarded advertisement watched to the end.</summary>
    public void ClaimX4() => ApplovinBridge.ShowRewarAdsApplovin(() =>
    {
        Pay((int)Math.Min(int.MaxValue, 4L * coinGet));
        OrvexBridge.LogEvent("reward_x4_coin");
    });

    void Pay(int coins)
    {
        GuiShop.SetBalance(GuiShop.BalancePlus(coins));
        _timerScreen?.CreateNewReward();
        OffBgGame.instance?.SetOffBackground();
        Object.SetActive(false);
    }

    /// <summary>Leaves without the bonus: it stays ready.</summary>
    public void Exit()
    {
        Object.SetActive(false);
        OffBgGame.instance?.SetOffBackground();
    }

    public void Close()
    {
        OffBgGame.instance?.SetOffBackground();
        Object.SetActive(false);
    }
}
