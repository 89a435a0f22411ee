/*
 * Checks the statistics of UserData, which are plain int entries under "Statistics: " and the enum
 * name, and whose sums stay between 0 and int.MaxValue.
 */
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Tests.PlayerData;

using Wobblecrag.Game.App;

public sealed class ProfileStatisticsTests : PlayerDataTest
{
    [Fact]
    public void Every_statistic_starts_at_zero()
    {
        var p = new UserData();
        // Goes through the enum, so a new statistic is covered without a change here. Reading must
        // not create entries.
        foreach (var s in Enum.GetValues<StatisticsName>()) Assert.Equal(0, p.GetStatistics(s));
        Assert.Equal(0, Prefs.Store.Count);
    }

    [Fact]
    public void Statistics_are_plain_entries_and_their_sums_saturate()
    {
        var p = new UserData();
        p.SetStatistics(StatisticsName.StartsCount, 3);
        Assert.Equal(3, Prefs.GetInt("Statistics: StartsCount"));
        Assert.Equal("Statistics: TotalDismemberments", UserData.StatisticsKey(StatisticsName.TotalDismemberments));

        // 3 - 10 would be -7; the sum stops at 0.
        p.AddStatistics(StatisticsName.StartsCount, -10);
        Assert.Equal(0, p.GetStatistics(StatisticsName.StartsCount));
        p.SetStatistics(StatisticsName.BrokenBones, int.MaxValue - 1);
        // Plain int arithmetic would wrap to a negative number here. The sum stays at the maximum,
        // and a later subtraction starts from there.
        p.AddStatistics(StatisticsName.BrokenBones, 5);
        Assert.Equal(int.MaxValue, p.GetStatistics(StatisticsName.BrokenBones));
        p.AddStatistics(StatisticsName.BrokenBones, int.MaxValue);
        Assert.Equal(int.MaxValue, p.GetStatistics(StatisticsName.BrokenBones));
        p.AddStatistics(StatisticsName.BrokenBones, -5);
        Assert.Equal(int.MaxValue - 5, p.GetStatistics(StatisticsName.BrokenBones));
    }
}
