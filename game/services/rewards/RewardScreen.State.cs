using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Game.Services.Rewards;

// The stored state of the reward offer. It lives on the preferences store so that it survives the scene reload after
// every run and a restart of the program; the run, the doll and the end screen read it without a live component.
public partial class RewardScreen
{
    /// <summary>The kind of the offer last drawn; stays after the offer ran out until the next draw or refusal.</summary>
    public static RewardGame CurrentReward
    {
        get => (RewardGame)Prefs.GetInt("CurrentReward", 0);
        set => Prefs.SetInt("CurrentReward", (int)value);
    }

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

    /// <summary>Bone-break score multiplier of the <see cref="RewardGame.BreakBoneCoin"/> offer.</summary>
    public static int hsBreakBone
    {
        get => Prefs.GetInt("hsBreakBone", 10);
        set => Prefs.SetInt("hsBreakBone", value);
    }

    public static int VehicleUnlockReward
    {
        get => Prefs.GetInt("VehicleUnlockReward", 1);
        set => Prefs.SetInt("VehicleUnlockReward", value);
    }

    public static int DollUnlockReward
    {
        get => Prefs.GetInt("DollUnlockReward", 1);
        set => Prefs.SetInt("DollUnlockReward", value);
    }

    public static string VehicleNameBeforeReward
    {
        get => Prefs.GetString("VehicleNameBeforeReward", "None");
        set => Prefs.SetString("VehicleNameBeforeReward", value);
    }

    public static string DollNameBeforeReward
    {
        get => Prefs.GetString("DollNameBeforeReward", "Simple");
        set => Prefs.SetString("DollNameBeforeReward", value);
    }

    const string GrantKey = "RewardGrant";

    /// <summary>
    /// What the offer in force marked owned that the player did not own before: the kind, then the item names, one a
    /// line. Only these are taken back, so a thing bought with coins is never locked again, and the record outlives a
    /// restart in the middle of an offer.
    /// </summary>
    public static (RewardGame Kind, List<string> Items) Grant
    {
        get
        {
            var lines = Prefs.GetString(GrantKey, "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length == 0 || !int.TryParse(lines[0], out int kind)) return (RewardGame.None, new List<string>());
            return ((RewardGame)kind, lines.Skip(1).ToList());
        }
    }

    static void WriteGrant(RewardGame kind, IEnumerable<string> items) =>
        Prefs.SetString(GrantKey, ((int)kind).ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n" + string.Join("\n", items));

    static void ClearGrant() => Prefs.DeleteKey(GrantKey);
}
