using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the scene

namespace Wobblecrag.Game.Services.Rewards;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Services.Ads;

/// <summary>
/// The reward offer of the game scene. Every <see cref="GameData.numberDimountCount"/> dismounts it offers one of six
/// rewards for a rewarded advertisement, applies an accepted one for its dismounts, shows a status line while it lasts
/// and takes it back when it runs out. The panel covers the game screen while it is open.
/// </summary>
public partial class RewardScreen : Component
{
    [Serialized] public SceneObject? panelReward;
    [Serialized] public Button? noThanksButton;
    [Serialized] public Button? getReward;
    [Serialized] public Text? labelReward;
    [Serialized] public Text? labelRewardQuestion;
    [Serialized] public Text? labelText;
    [Serialized] public Image? iconReward;
    [Serialized] public Sprite? breakBone;
    [Serialized] public Sprite? coinImage;

    /// <summary>The live offer component of the game scene, or null.</summary>
    public static RewardScreen? instance;

    public int numberVehicleUnlock, numberDollUnlock, numberPropUnlock;

    protected override void OnStarted()
    {
        instance = this;
        if (GameData.mode == GameMode.Editor)
        {
            if (labelReward is not null) labelReward.Value = "";
        }
        else
        {
            PropsStatus();
            CheckActiveReward();
        }
        Subscriptions.Listen(noThanksButton?.OnClick, Refuse);
        Subscriptions.Listen(getReward?.OnClick, Accept);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Notes which props the player owns, so a free-props offer unlocks and later locks only the others.</summary>
    public static void PropsStatus()
    {
        if (CurrentReward == RewardGame.FreeProp) return;
        GameData.listProps.Clear();
        for (int i = 0; i < App.PropNames.Count; i++)
            GameData.listProps[i] = App.UserData.GetItemBuyStatus(App.PropNames[i]) ? 1 : 0;
    }

    public void ActivePanelReward(bool active) => panelReward?.SetActive(active);

    /// <summary>At the start of the scene: an offer when the dismounts reach the period exactly, else the status step.</summary>
    public void CheckActiveReward()
    {
        if (GameData.totalDismountCurrent == GameData.numberDimountCount)
        {
            ActivePanelReward(true);
            SelectRandomReward();
        }
        else
        {
            ActivePanelReward(false);
            CheckRewardCurrent();
        }
    }

    /// <summary>Draws an offer different from the last one and fills the panel.</summary>
    public void SelectRandomReward()
    {
        // an offer still in force gives back what it granted before the next one is drawn
        WithdrawGrant();
        while (true)
        {
            int k;
            do k = Rng.Range(1, 7);
            while (k == (int)CurrentReward);
            CurrentReward = (RewardGame)k;
            if (FillOffer((RewardGame)k)) break;
        }
        CountPlayReward = (int)CurrentReward <= 4 ? 2 : 1;
    }

    bool FillOffer(RewardGame kind)
    {
        switch (kind)
        {
            case RewardGame.TrialVehicle:
                {
                    var name = BestUnowned(App.VehicleNames, App.VehiclePrices, out numberVehicleUnlock);
                    if (name is null) return false;
                    VehicleNameReward = name;
                    Question("看视频尝试 <color=orange>" + name + "</color> for the next 2 dismounts ?");
                    Icon(Resources.Load<Sprite>("VehicleIconsRenew/" + name), "");
                    return true;
                }
            case RewardGame.TrialDoll:
                {
                    var name = BestUnowned(App.DollNames, App.DollPrices, out numberDollUnlock);
                    if (name is null) return false;
                    DollNameReward = name;
                    Question("看视频尝试 <color=orange>" + name + "</color> for the next 2 dismounts ?");
                    Icon(Resources.Load<Sprite>("DollIconsRenew/" + name), "");
                    return true;
                }
            case RewardGame.MultiCoin:
                hsCoin = Rng.Range(2, 5);
                Icon(coinImage, "x" + Num(hsCoin));
                Question("看视频尝试<color=orange>x" + Num(hsCoin) + "</color> coin for the next 2 dismounts ?");
                return true;
            case RewardGame.PlusCoin:
                plusCoin = Rng.Range(500, 5000);
                Icon(coinImage, "+" + Num(plusCoin));
                Question("观看广告尝试骨折 <color=orange>+ " + Num(plusCoin) + "</color> for the next 2 dismounts ?");
                return true;
            case RewardGame.BreakBoneCoin:
                hsBreakBone = 10;
                Icon(breakBone, "");
                Question("观看广告尝试骨折 <color=orange>x10</color> 接下来的1次下车?");
                return true;
            case RewardGame.FreeProp:
                numberPropUnlock = App.PropNames.Count(App.UserData.GetItemBuyStatus);
                if (numberPropUnlock >= App.PropNames.Count) return false;
                if (labelText is not null) labelText.Value = "Free All Props";
                iconReward?.Object.SetActive(false);
                Question("看视频尝试 <color=orange>免费所有道具</color> 接下来的1次下车?");
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The dearest item the player does not own, among all but the last entry (the last one is never a trial); the
    /// first of equal prices wins. Null when every one of them is owned.
    /// </summary>
    static string? BestUnowned(List<string> names, List<int> prices, out int owned)
    {
        owned = 0;
        string? best = null;
        int bestPrice = 0;
        for (int i = 0; i < names.Count - 1; i++)
        {
            if (App.UserData.GetItemBuyStatus(names[i])) { owned++; continue; }
            int price = i < prices.Count ? prices[i] : 0;
            if (best is null || price > bestPrice)
            {
                best = names[i];
                bestPrice = price;
            }
        }
        return best;
    }

    void Question(string text)
    {
        if (labelRewardQuestion is not null) labelRewardQuestion.Value = text;
    }

    void Icon(Sprite? sprite, string caption)
    {
        if (labelText is not null) labelText.Value = caption;
        if (iconReward is null) return;
        iconReward.Object.SetActive(true);
        iconReward.Sprite = sprite;
        if (sprite is not null) iconReward.SetNativeSize();
    }

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>No thanks: the offer and the count start over.</summary>
    public void Refuse()
    {
        WithdrawGrant();
        CurrentReward = RewardGame.None;
        CountPlayReward = 0;
        GameData.totalDismountCurrent = 0;
        ActivePanelReward(false);
    }

    /// <summary>Take it: a rewarded advertisement; watched to the end it applies the reward, cut short it refuses.</summary>
    public void Accept()
    {
        ApplovinBridge.ShowRewarAdsApplovin(() =>
        {
            GameData.totalDismountCurrent = 0;
            CheckRewardCurrent();
        }, Refuse);
    }

    /// <summary>Applies the offer in force and shows its status, or takes it back once it has run out.</summary>
    public void CheckRewardCurrent()
    {
        int count = CountPlayReward;
        var kind = CurrentReward;
        if (count != 0 || kind == RewardGame.None)
        {
            string left = " " + Num(count) + " Dismounts left";
            string? status = null, eventName = null;
            switch (kind)
            {
                case RewardGame.TrialVehicle:
                    status = "Free Trial: " + VehicleNameReward + left;
                    GrantItems(kind, new[] { VehicleNameReward });
                    eventName = "Reward_event_1";
                    break;
                case RewardGame.TrialDoll:
                    status = "Free Trial: " + DollNameReward + left;
                    GrantItems(kind, new[] { DollNameReward });
                    eventName = "Reward_event_2";
                    break;
                case RewardGame.MultiCoin:
                    status = "Get x" + Num(hsCoin) + " Coins on Dismount done" + left;
                    eventName = "Reward_event_3";
                    break;
                case RewardGame.PlusCoin:
                    status = "Get +" + Num(plusCoin) + " Coins on Dismount done" + left;
                    eventName = "Reward_event_4";
                    break;
                case RewardGame.BreakBoneCoin:
                    status = "Get x10 Bone Break Coin Reward" + left;
                    eventName = "Reward_event_5";
                    break;
                case RewardGame.FreeProp:
                    status = "Free All Props" + left;
                    var props = new List<string>();
                    foreach (var (index, owned) in GameData.listProps)
                        if (owned != 1 && index >= 0 && index < App.PropNames.Count) props.Add(App.PropNames[index]);
                    GrantItems(kind, props);
                    eventName = "Reward_event_6";
                    break;
            }
            if (status is not null && labelReward is not null) labelReward.Value = status;
            if (eventName is not null) OrvexBridge.LogEvent(eventName);
            ActivePanelReward(false);
            return;
        }

        if (labelReward is not null) labelReward.Value = "";
        switch (kind)
        {
            case RewardGame.MultiCoin: hsCoin = 1; break;
            case RewardGame.PlusCoin: plusCoin = 0; break;
            case RewardGame.BreakBoneCoin: hsBreakBone = 1; break;
        }
        WithdrawGrant();
    }

    /// <summary>Marks the items owned and adds to the grant record those the player did not own before.</summary>
    static void GrantItems(RewardGame kind, IEnumerable<string> items)
    {
        var (recordKind, record) = Grant;
        if (recordKind != kind) record.Clear();
        foreach (var name in items)
        {
            if (string.IsNullOrEmpty(name)) continue;
            if (!App.UserData.GetItemBuyStatus(name))
            {
                if (!record.Contains(name)) record.Add(name);
                App.UserData.SetAndSaveItemBuyStatus(name, true);
            }
        }
        // after a restart the props snapshot is gone: the record still says what the offer unlocked
        foreach (var name in record) App.UserData.SetAndSaveItemBuyStatus(name, true);
        WriteGrant(kind, record);
    }

    /// <summary>Locks again what the offer unlocked, once: the record is cleared with it.</summary>
    static void WithdrawGrant()
    {
        var (kind, record) = Grant;
        if (kind == RewardGame.None) return;
        foreach (var name in record)
        {
            App.UserData.SetAndSaveItemBuyStatus(name, false);
            if (kind == RewardGame.FreeProp) Log.Info("Lock all props");
        }
        ClearGrant();
    }
}
