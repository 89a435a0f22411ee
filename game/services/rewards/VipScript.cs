using Wobblecrag.Engine;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Game.Services.Rewards;

using Wobblecrag.Game.App;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The player's VIP perks for the program run: the end screen doubles every run's coins, a return after a break of more
/// than a day pays 10000 coins, and the VIP doll and vehicle are owned. One holder lives for the whole program; a
/// later copy makes its daily check (which finds the day stored) and goes.
/// </summary>
public class VipScript : Component
{
    /// <summary>The coins of the daily gift.</summary>
    public const int DailyCoins = 10000;

    public static VipScript? instance;

    public string stickVip = "Skeleton Rider";
    public string vehicleVip = "Hell Bike";

    /// <summary>The day of the year (1 to 366) of the holder's last start; 0 before the first.</summary>
    public static int LastLoginDay
    {
        get => Prefs.GetInt("LastLoginDay", 0);
        set => Prefs.SetInt("LastLoginDay", value);
    }

    protected override void OnStarted()
    {
        if (!Objects.Alive(instance) || instance!.IsPendingDestroy)
        {
            instance = this;
            Objects.MarkPersistent(Object);
        }
        else if (instance != this)
        {
            Objects.Destroy(Object);
        }
        // one preferences write for the three, not one each: the start does not wait for the disk three times
        using (Prefs.HoldSaves())
        {
            SetkDollVip(true);
            SetVehicleVip(true);
            CheckDaily();
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The end screen doubles the run's coins.</summary>
    public static bool IsX2Coin() => true;

    public static bool IsEarnCoinEveryDay() => true;

    public static bool IsDollVip() => true;

    public static bool IsVehicleVip() => true;

    public void SetkDollVip(bool owned) => App.UserData.SetAndSaveItemBuyStatus(stickVip, owned);

    public void SetVehicleVip(bool owned) => App.UserData.SetAndSaveItemBuyStatus(vehicleVip, owned);

    /// <summary>The daily gift, for the local date now.</summary>
    public static void CheckDaily() => CheckDaily(Clock.Now.DayOfYear);

    /// <summary>
    /// The daily gift for a day of the year: paid when it differs from the last stored day by more than one. Consecutive
    /// days pay nothing, and neither does 1 January on a first start (day 1 against the default 0); 31 December to
    /// 1 January pays.
    /// </summary>
    public static void CheckDaily(int day)
    {
        if (Math.Abs(day - LastLoginDay) > 1) GuiShop.SetBalance(GuiShop.BalancePlus(DailyCoins));
        LastLoginDay = day;
    }
}
