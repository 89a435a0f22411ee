using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Game.Services.Rewards;

// The stored state of the reward offer that the run and the end screen read and count.
public partial class RewardScreen
{
    /// <summary>Dismounts left for the offer in force.</summary>
    public static int CountPlayReward
    {
        get => Prefs.GetInt("CountPlayReward", 0);
        set => Prefs.SetInt("CountPlayReward", value);
    }

    /// <summary>The vehicle of the free trial.</summary>
    public static string VehicleNameReward
    {
        get => Prefs.GetString("VehicleNameReward", "");
        set => Prefs.SetString("VehicleNameReward", value);
    }

    /// <summary>The doll of the free trial.</summary>
    public static string DollNameReward
    {
        get => Prefs.GetString("DollNameReward", "");
        set => Prefs.SetString("DollNameReward", value);
    }

    /// <summary>Coin multiplier of the <see cref="RewardGame.MultiCoin"/> offer.</summary>
    public static int hsCoin
    {
        get => Prefs.GetInt("hsCoin", 2);
        set => Prefs.SetInt("hsCoin", value);
    }

    /// <summary>Coin bonus of the <see cref="RewardGame.PlusCoin"/> offer.</summary>
    public static int plusCoin
    {
        get => Prefs.GetInt("plusCoin", 500);
        set => Prefs.SetInt("plusCoin", value);
    }
}
