namespace Wobblecrag.Game.App;

using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.Content.Replay;

// The hand-off fields through which one scene tells the next what to open, and the stored replays and custom levels.
public static partial class App
{
    /// <summary>Hand-off: the replay the replay scene shows.</summary>
    public static Replay? Replay { get; set; }

    /// <summary>Hand-off: the run record that belongs to <see cref="Replay"/>.</summary>
    public static DismountData? ReplayData { get; set; }

    /// <summary>Hand-off: the replay scene was opened from the saved-replays list.</summary>
    public static bool ReplayFromMenu { get; set; }

    /// <summary>
    /// Every saved replay with its run record (null when the record file was missing), in display order of the
    /// saved-replays list.
    /// </summary>
    public static OrderedDictionary<string, DismountData?> ReplaysData { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>Hand-off: the custom level being played or edited; null for a built-in level.</summary>
    public static CustomLevel? CustomLevel { get; set; }

    /// <summary>Every saved custom level.</summary>
    public static List<CustomLevel> CustomLevels { get; private set; } = new();

    /// <summary>Adds a saved replay. The flag has no effect: callers sort afterwards with <see cref="SortReplaysData"/>.</summary>
    /// <exception cref="ArgumentException">a replay of that name is already present.</exception>
    public static void AddReplayData(string name, DismountData? data, bool withSort) => ReplaysData.Add(name, data);

    /// <summary>
    /// Orders the saved replays oldest first by their run record's time. The order is stable, and a replay without a run
    /// record counts as the oldest (the default date), so such entries come first in the order they were added.
    /// </summary>
    public static void SortReplaysData()
    {
        var entries = ReplaysData.OrderBy(e => e.Value?.Time ?? default).ToList();
        ReplaysData.Clear();
        foreach (var (name, data) in entries) ReplaysData.Add(name, data);
    }

    /// <summary>Orders the custom levels newest first by their save time (stable for equal times).</summary>
    public static void SortCustomLevelsInfos()
    {
        var sorted = CustomLevels.OrderByDescending(l => l.Time).ToList();
        CustomLevels.Clear();
        CustomLevels.AddRange(sorted);
    }

    static partial void ResetHandOffFields()
    {
        Replay = null;
        ReplayData = null;
        ReplayFromMenu = false;
        ReplaysData = new OrderedDictionary<string, DismountData?>(StringComparer.Ordinal);
        CustomLevel = null;
        CustomLevels = new List<CustomLevel>();
    }
}
