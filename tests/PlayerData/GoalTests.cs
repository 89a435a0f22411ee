/*
 * Checks single goals: the text built from type, amount, run limit and body region, and the
 * progress rules. Descriptions are tested once with empty word tables, where each missing key
 * stands in for its word and is logged, and once with the English table, where no key may be
 * missing. The progress tests need InitApp first because a goal reads its progress from
 * App.UserData.GoalValue and not from itself.
 */
namespace Wobblecrag.Tests.PlayerData;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Run;

public sealed class GoalTests : PlayerDataTest
{
    // With empty tables every word is its key.
    public static TheoryData<GoalType, int, bool, string, string> EmptyTableDescriptions => new()
    {
        { GoalType.Score, 500, false, "", "达到 500 分数" },
        { GoalType.Score, 2000, true, "", "任务:   达到 2000 分数" },
        { GoalType.Bones, 5, false, "", "Break Bones 5 次" },
        { GoalType.Bones, 2, true, "Head", "任务:   Break BreakHead 2 次" },
        { GoalType.Flips, 3, false, "", "做 3 翻转" },
        { GoalType.Air, 10, true, "", "任务:   在空中 10 秒" },
        { GoalType.VehicleParts, 4, false, "", "Break 4 VehicleParts" },
        { GoalType.ScoreWithoutVehicle, 1500, false, "", "达到 1500 分数 WithoutVehicle" },
        { GoalType.Velocity, 30, false, "", "任务:   高速" }, // no placeholder in the key: the amount is not shown
        { GoalType.TNT, 5, false, "", "TNT" },
        { GoalType.Arrows, 3, false, "", "Arrows 3 次" },
        { GoalType.Saws, 1, true, "", "任务:   Saws 1 次" },
        { GoalType.ScoreAlive, 1000, false, "", "达到 1000 分数 Alive" },
        { GoalType.Meters, 45, true, "", "任务:   Meters 45 Meters" },
    };

    /// <summary>
    /// No table is loaded, so the expected texts show which keys each type uses: a bones goal with
    /// region "Head" looks up "BreakHead". The log check shows that the fallback is reported and
    /// not silent.
    /// </summary>
    [Theory]
    [MemberData(nameof(EmptyTableDescriptions))]
    public void Descriptions_with_empty_tables(GoalType type, int amount, bool once, string region, string expected)
    {
        Assert.Equal(expected, new Goal(110, type, amount, once, region).Description);
        Assert.True(LogLines.ContainsPart("Language en doesn't contain key "));
    }

    /// <summary>
    /// Rows with amount 1 check the singular, as in "1 time" and "1 second", next to plurals such
    /// as "21 times". A region changes the noun as well: "Leg" gives "leg bones".
    /// </summary>
    public static TheoryData<GoalType, int, bool, string, string> EnglishDescriptions => new()
    {
        { GoalType.Score, 500, false, "", "Reach 500 Score" },
        { GoalType.Bones, 1, false, "", "Break bones 1 time" },
        { GoalType.Bones, 21, true, "Spine", "In one run: Break spine bones 21 times" },
        { GoalType.Bones, 12, false, "Leg", "Break leg bones 12 times" },
        { GoalType.Flips, 3, false, "", "Do 3 flips" },
        { GoalType.Air, 1, true, "", "In one run: Stay in the air for 1 second" },
        { GoalType.VehicleParts, 2, false, "", "Break 2 vehicle parts" },
        { GoalType.ScoreWithoutVehicle, 1500, true, "", "In one run: Reach 1500 Score without a vehicle" },
        { GoalType.Velocity, 30, false, "", "In one run: Reach a speed of 30" },
        { GoalType.TNT, 5, false, "", "Blow up 5 TNT" },
        { GoalType.Arrows, 10, false, "", "Get hit by arrows 10 times" },
        { GoalType.Saws, 3, false, "", "Hit saws 3 times" },
        { GoalType.ScoreAlive, 1000, false, "", "Reach 1000 Score with the head unbroken" },
    };

    [Theory]
    [MemberData(nameof(EnglishDescriptions))]
    public void Descriptions_with_the_english_table(GoalType type, int amount, bool once, string region, string expected)
    {
        // The table has to be in place before the description is read, otherwise the keys would
        // show instead of the words.
        Sl.LoadEnglishTable();
        Assert.Equal(expected, new Goal(110, type, amount, once, region).Description);
        Assert.False(LogLines.ContainsPart("doesn't contain key"));
    }

    /// <summary>
    /// The constructor is given false for both goals, but the velocity type overrides it. That is
    /// why its descriptions carry the "In one run" prefix even in rows that pass false.
    /// </summary>
    [Fact]
    public void A_velocity_goal_is_always_within_one_run()
    {
        Assert.True(new Goal(1, GoalType.Velocity, 20, false, "").InOneDismount);
        Assert.False(new Goal(1, GoalType.Air, 20, false, "").InOneDismount);
    }

    /// <summary>
    /// The goal is complete when the rounded progress reaches the amount. Rounding halves to even
    /// makes 99.5 enough for 100, but 0.5 not enough for 1. An amount of 0 is met even by -0.4,
    /// which rounds to zero.
    /// </summary>
    [Theory]
    [InlineData(100, 99.5f, true)]   // halves go to the even neighbour: 100
    [InlineData(100, 99.4f, false)]
    [InlineData(100, 100.5f, true)]  // 100
    [InlineData(1, 0.5f, false)]     // 0
    [InlineData(1, 1.5f, true)]      // 2
    [InlineData(0, -0.4f, true)]
    public void Check_for_complete_rounds_the_progress(int amount, float progress, bool complete)
    {
        InitApp();
        App.UserData.GoalValue.Set(progress);
        Assert.Equal(complete, new Goal(1, GoalType.Score, amount, false, "").CheckForComplete());
    }

    /// <summary>
    /// Uses the same rounding as the completion check, so 99.5 shows as 100 and 98.5 as 98. The
    /// result stays between 0 and the amount: 250 of 200 shows as 200, and -5 as 0.
    /// </summary>
    [Theory]
    [InlineData(200, 250f, "(200 / 200)")]
    [InlineData(200, -5f, "(0 / 200)")]
    [InlineData(200, 99.5f, "(100 / 200)")]
    [InlineData(200, 98.5f, "(98 / 200)")]
    [InlineData(7, 3.2f, "(3 / 7)")]
    public void Amount_description_is_rounded_and_kept_within_the_amount(int amount, float progress, string expected)
    {
        InitApp();
        App.UserData.GoalValue.Set(progress);
        Assert.Equal(expected, new Goal(1, GoalType.Air, amount, false, "").GetAmountDescription());
    }

    /// <summary>
    /// An empty region acts as a wildcard, while a named region must match the broken bone's
    /// region.
    /// </summary>
    [Fact]
    public void A_bones_goal_counts_its_region_or_every_region()
    {
        var head = new Goal(1, GoalType.Bones, 2, true, "Head");
        Assert.True(head.CountsBoneOf("Head"));
        Assert.False(head.CountsBoneOf("Leg"));
        Assert.True(new Goal(1, GoalType.Bones, 2, true, "").CountsBoneOf("Leg"));
    }
}
