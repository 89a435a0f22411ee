using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Game.App;

/// <summary>
/// The player's profile on the preferences store. The nine fixed values are encoded preference values read once, when
/// the profile is made (by <see cref="App"/>); ownership flags, level records and statistics are read from and written to
/// the store on every call. Flags and records are encoded entries; statistics are plain int entries under
/// "Statistics: " + the statistic's name.
/// </summary>
public sealed partial class UserData
{
    public UserData()
    {
        Coins = new PlayerPrefInt("Coins", true, 100);
        GoalIndex = new PlayerPrefInt("GoalIndex", true, 0);
        GoalValue = new PlayerPrefFloat("GoalValue", true, 0f);
        Sound = new PlayerPrefBool("Sound", true, true);
        SlowMo = new PlayerPrefBool("SlowMo", true, true);
        PlayedTime = new PlayerPrefInt("PlayedTime", true, 0);
        BackGroundColor = new PlayerPrefInt("BackGroundColor", true, 0);
        GroundColor = new PlayerPrefInt("GroundColor", true, 0);
        ParallaxElement = new PlayerPrefInt("ParallaxElement", true, 0);
        _ = StatisticsKey(default); // the keys the top speed reads every physics step are made now, not at a launch
    }

    /// <summary>Coin balance; changed through the coin counter.</summary>
    public PlayerPrefInt Coins { get; }

    /// <summary>Index of the current goal in the chain. Outside the chain means no current goal.</summary>
    public PlayerPrefInt GoalIndex { get; }

    /// <summary>Progress on the current goal; gameplay adds to it in memory.</summary>
    public PlayerPrefFloat GoalValue { get; }

    public PlayerPrefBool Sound { get; }
    public PlayerPrefBool SlowMo { get; }

    /// <summary>Total play time in whole seconds.</summary>
    public PlayerPrefInt PlayedTime { get; }

    /// <summary>Index into the background colours (0 to 8).</summary>
    public PlayerPrefInt BackGroundColor { get; }

    /// <summary>Index into the ground colours (0 to 8).</summary>
    public PlayerPrefInt GroundColor { get; }

    public PlayerPrefInt ParallaxElement { get; }

    public bool GetItemBuyStatus(string itemName) => new PlayerPrefBool(itemName + " HasBought", true, false).Value;

    public void SetAndSaveItemBuyStatus(string itemName, bool status) =>
        new PlayerPrefBool(itemName + " HasBought", true, false).SetAndSave(status);

    public int GetLevelRecord(string levelName) => new PlayerPrefInt(levelName + " Record", true, 0).Value;

    /// <summary>Writes the record; the caller decides whether the score is a new best.</summary>
    public void SetAndSaveLevelRecord(string levelName, int score) =>
        new PlayerPrefInt(levelName + " Record", true, 0).SetAndSave(score);

    public void RemoveLevelRecord(string levelName)
    {
        Prefs.DeleteKey(PlayerPrefInt.Encrypt(levelName + " Record"));
        Prefs.Save();
    }

    /// <summary>Saves every fixed value but <see cref="Sound"/> (its toggle saves it at once).</summary>
    public void SaveAll()
    {
        Coins.Save();
        GoalIndex.Save();
        GoalValue.Save();
        SlowMo.Save();
        PlayedTime.Save();
        BackGroundColor.Save();
        GroundColor.Save();
        ParallaxElement.Save();
    }
}
