using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Audio;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the scene

namespace Wobblecrag.Game.Services.Rewards;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Services.Ads;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The prize wheel page: a spin costs 700 coins or a rewarded advertisement, lands on a weighted prize and a gift panel
/// pays the prize's coins. A spin cut short by leaving the page pays the prize it had drawn at once.
/// </summary>
public class SpinScreen : BaseMenuScreen
{
    /// <summary>Coins a paid spin costs.</summary>
    public const int SpinPrice = 700;

    [Serialized] public Transform? Wheel;
    [Serialized] public Transform[] prizePosition = Array.Empty<Transform>();
    [Serialized] public int[] prizeAmount = Array.Empty<int>();
    [Serialized] public int[] prizeSeed = Array.Empty<int>();
    [Serialized] Button? _coinSpin, _videoSpin;
    [Serialized] public LuckySpin? luckySpin;
    [Serialized] public SceneObject? bg, panelGift;
    [Serialized] public Text? coinGift;
    [Serialized] public Button? buttonGetGift;

    readonly WheelMotion _motion = new();
    public int maxSeed = 70;
    public int coifPrize;
    int _prize = -1;
    Seq? _run;

    public bool spinning => _motion.spinning;
    public int phase => _motion.phase;

    protected override void OnCreated()
    {
        Subscriptions.Listen(_coinSpin?.OnClick, CoinSpin);
        Subscriptions.Listen(_videoSpin?.OnClick, VideoSpin);
        Subscriptions.Listen(buttonGetGift?.OnClick, TakeGift);
    }

    protected override void OnEnabled() => _motion.spinning = false;

    protected override void OnDisabled()
    {
        // leaving the page mid-spin settles the spin: the prize already drawn is paid
        if (!_motion.spinning) return;
        _motion.spinning = false;
        _run?.Stop();
        Get<AudioSource>()?.Stop();
        if (_prize >= 0 && _prize < prizeAmount.Length && prizeAmount[_prize] > 0)
            GuiShop.SetBalance(GuiShop.BalancePlus(prizeAmount[_prize]));
        _prize = -1;
    }

    /// <summary>The paid spin: 700 coins, nothing with fewer or while the wheel turns.</summary>
    public void CoinSpin()
    {
        if (_motion.spinning) return;
        int balance = App.UserData.Coins.Value;
        if (balance < SpinPrice) return;
        GuiShop.SetBalance(balance - SpinPrice);
        StartSpin();
    }

    /// <summary>The video spin: a rewarded advertisement, then a spin.</summary>
    public void VideoSpin() => ApplovinBridge.ShowRewarAdsApplovin(() =>
    {
        StartSpin();
        OrvexBridge.LogEvent("watch_video_spin_reward");
    });

    public void StartSpin()
    {
        if (_motion.spinning || Wheel is null || prizePosition.Length == 0) return;
        int prize = WheelMotion.PrizeFor(Rng.Range(0, maxSeed), prizeSeed);
        if (prize >= prizePosition.Length) prize = prizePosition.Length - 1;
        Log.Info(prize.ToString(CultureInfo.InvariantCulture));
        _prize = prize;
        if (App.UserData.Sound.Value) Get<AudioSource>()?.Play();
        _motion.spinning = true;
        _run = StartSequence(Spin(prize));
    }

    System.Collections.IEnumerator Spin(int prize)
    {
        var motion = _motion.Run(Wheel!, prizePosition[prize]);
        while (motion.MoveNext()) yield return motion.Current;
        if (!_motion.spinning) yield break; // settled when the page was left
        Log.Info("Prize ID " + prize.ToString(CultureInfo.InvariantCulture));
        _prize = -1;
        TakePrize(prize);
        _motion.spinning = false;
        Get<AudioSource>()?.Stop();
    }

    public void TakePrize(int id)
    {
        int coins = id >= 0 && id < prizeAmount.Length ? prizeAmount[id] : 0;
        if (coins <= 0) return;
        coifPrize = coins;
        OnTakeGift(coins);
    }

    public void OnTakeGift(int coin)
    {
        bg?.SetActive(true);
        panelGift?.SetActive(true);
        if (coinGift is not null) coinGift.Value = coin.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The gift button: the prize's coins.</summary>
    public void TakeGift()
    {
        bg?.SetActive(false);
        panelGift?.SetActive(false);
        if (coifPrize <= 0) return;
        GuiShop.SetBalance(GuiShop.BalancePlus(coifPrize));
        coifPrize = 0;
    }
}
