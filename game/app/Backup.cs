namespace Wobblecrag.Game.App;

using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.Content.Replay;

/// <summary>
/// The stored record of the backup file (class "Backup" of the stored format). Plain data: the properties are in
/// declaration and storage order. <c>BackupManager</c> fills and reads it.
/// </summary>
public sealed partial class Backup
{
    /// <summary>Sets the four numbers and creates the six collections empty.</summary>
    public Backup(int coins, int goalIndex, float goalValue, int playedTime)
    {
        Coins = coins;
        GoalIndex = goalIndex;
        GoalValue = goalValue;
        PlayedTime = playedTime;
    }

    /// <summary>An empty backup (all numbers 0); the reader's starting point.</summary>
    public Backup() { }

    public int Coins { get; set; }
    public int GoalIndex { get; set; }
    public float GoalValue { get; set; }
    public int PlayedTime { get; set; }

    /// <summary>Ownership flag of every catalogue item (and of "LevelEditor"), by item name.</summary>
    public Dictionary<string, bool> ItemBuyStatus { get; set; } = new();

    /// <summary>Every custom level, in list order. (The spelling "Customlevels" is the stored name.)</summary>
    public List<CustomLevel> Customlevels { get; set; } = new();

    /// <summary>Best score by record name ("Custom" + name for custom levels, the name for built-in levels).</summary>
    public Dictionary<string, int> LevelsRecords { get; set; } = new();

    /// <summary>Every saved replay by name; null for a replay whose file was missing when the backup was made.</summary>
    public Dictionary<string, Replay?> Replays { get; set; } = new();

    /// <summary>The run record of every saved replay, by replay name (null when a replay had none).</summary>
    public Dictionary<string, DismountData?> ReplaysData { get; set; } = new();

    /// <summary>All fifteen lifetime statistics.</summary>
    public Dictionary<StatisticsName, int> Statistics { get; set; } = new();
}
