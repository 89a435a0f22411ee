/*
 * Covers the static App fields that carry replays and custom levels between parts of the game. The
 * sort tests fill App's collections directly without InitApp, and the last test checks that the
 * set-up leaves values set earlier alone.
 */
namespace Wobblecrag.Tests.PlayerData;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.Content.Replay;

public sealed class HandOffTests : PlayerDataTest
{
    static DismountData At(int day) => new() { Time = new DateTime(2026, 1, day) };

    /// <summary>
    /// Replays with equal times, or with no record, keep the order in which they were added. The
    /// rejected duplicate must leave no trace: had its date of the 3rd been taken, "early" would
    /// sort after "same day".
    /// </summary>
    [Fact]
    public void Saved_replays_sort_oldest_first_with_recordless_ones_first()
    {
        App.AddReplayData("late", At(20), true);
        App.AddReplayData("none 1", null, false);
        App.AddReplayData("early", At(2), false);
        App.AddReplayData("same day", At(2), false);
        App.AddReplayData("none 2", null, false);
        Assert.Throws<ArgumentException>(() => App.AddReplayData("early", At(3), false));

        App.SortReplaysData();
        Assert.Equal(new[] { "none 1", "none 2", "early", "same day", "late" }, App.ReplaysData.Keys);
    }

    /// <summary>
    /// The direction is the opposite of the replay sort: March, February, January.
    /// </summary>
    [Fact]
    public void Custom_levels_sort_newest_first()
    {
        App.CustomLevels.Add(new CustomLevel("a") { Time = new DateTime(2026, 1, 1) });
        App.CustomLevels.Add(new CustomLevel("b") { Time = new DateTime(2026, 3, 1) });
        App.CustomLevels.Add(new CustomLevel("c") { Time = new DateTime(2026, 2, 1) });
        App.SortCustomLevelsInfos();
        Assert.Equal(new[] { "b", "c", "a" }, App.CustomLevels.Select(l => l.Name));
    }

    [Fact]
    public void The_set_up_keeps_hand_off_fields_set_before_it()
    {
        App.CurrentLevelName = "Street";
        InitApp();
        Assert.Equal("Street", App.CurrentLevelName);
        Assert.Null(App.CustomLevel);
        Assert.Empty(App.CustomLevels);
    }
}
