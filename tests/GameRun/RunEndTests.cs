/*
 * Plays short runs on a rig and checks what their end leaves in the profile and on the end screen.
 * Most tests prepare the profile first, then build the rig, launch, add score and wait for the end
 * screen, because the stored record and goal index are read while the rig is built. Others call
 * the static helpers for part statistics, run totals and coins directly, without a run. Profile,
 * App and GameData are shared state, so each test sets the values its result depends on before the
 * step that reads them.
 */
using Wobblecrag.Engine;
using Wobblecrag.Tests.Gameplay;
using Run = Wobblecrag.Game.Gameplay.Run.Game;

namespace Wobblecrag.Tests.GameRun;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Run;
using Wobblecrag.Game.Services.Rewards;
using Wobblecrag.Game.UI.Screens;

/// <summary>The end of a run: level record, goal progress and completion, statistics, coins and the end screen's lines.</summary>
public sealed class RunEndTests : GameRunTest
{
    /// <summary>Launches, scores the amount and plays on until the end screen is up.</summary>
    void PlayToEnd(Rig rig, int score)
    {
        // The wait must outlast the rest and the roughly three-second countdown; 5 s leaves room
        // for both. A score of 0 skips AddScore, so such a run ends with nothing ever scored.
        rig.Game.StartSimulation(0.5f);
        if (score > 0) rig.Score.AddScore(score, ScoreType.Regular);
        Until(() => rig.End.Object.ActiveSelf, 5f);
    }

    /// <summary>
    /// Only a strictly higher score is a record: 100 against 100 shows the plain finish text, 101
    /// shows the record text and is stored. A first run with 0 against 0 is no record either.
    /// </summary>
    [Theory]
    [InlineData(100, 100, "完成", 100)]
    [InlineData(100, 101, "关卡记录", 101)]
    [InlineData(0, 0, "完成", 0)]
    public void The_level_record_is_new_only_when_the_score_beats_it(int stored, int score, string text, int recordAfter)
    {
        // Stored before Build, since the score panel already holds it as BestScore when the rig is
        // ready.
        Profile.SetAndSaveLevelRecord("Tiny", stored);
        var rig = Build();
        Assert.Equal(stored, rig.Score.BestScore);
        PlayToEnd(rig, score);
        Assert.Equal(text, rig.Count.Value);
        Assert.Equal(recordAfter, Profile.GetLevelRecord("Tiny"));
    }

    [Fact]
    public void The_top_speed_of_the_flight_is_in_the_statistics_and_saved_once_the_run_ends()
    {
        var rig = Build();
        PlayToEnd(rig, 100);
        Assert.True(Profile.GetStatistics(StatisticsName.MaxSpeed) > 0);
        // A clean store means the end of the run wrote its changes out, and did not just leave
        // them in memory.
        Assert.False(Wobblecrag.Engine.Storage.Prefs.Store.IsDirty);
    }

    [Fact]
    public void A_custom_level_keeps_its_record_apart_and_leaves_goal_and_statistics_alone()
    {
        // The custom level has to be set before Build, and its record goes under its own level
        // name, so "Tiny" stays at 0 below.
        App.CustomLevel = new CustomLevel("Mine");
        // Index 4 and value 7 are arbitrary marks that must come out unchanged; with 0 an
        // accidental reset would go unnoticed.
        Profile.GoalIndex.SetAndSave(4);
        Profile.GoalValue.SetAndSave(7f);
        int balance = Profile.Coins.Value;
        var rig = Build(levelName: "CustomMine");
        Assert.Null(rig.Game.Goal);
        PlayToEnd(rig, 500);

        Assert.Equal(500, Profile.GetLevelRecord("CustomMine"));
        Assert.Equal(0, Profile.GetLevelRecord("Tiny"));
        Assert.Equal(0, Profile.GetStatistics(StatisticsName.StartsCount));
        Assert.Equal(0, Profile.GetStatistics(StatisticsName.BestScore));
        Assert.Equal(4, Profile.GoalIndex.Value);
        Assert.Equal(7f, Profile.GoalValue.Value);
        // 500 x 0.005 = 2.5, to even 2, doubled
        Assert.Equal(4, rig.End.getGold);
        Assert.Equal(balance + 4, Profile.Coins.Value);
        Assert.False(rig.End._goalPanel!.Object.ActiveSelf);
    }

    /// <summary>
    /// Every case scores 150. A goal over several runs adds that to the value before: 300 + 150 =
    /// 450 is saved against 1000, but completes 400 and clears the value. A goal in one run
    /// compares the 150 alone and saves nothing when missed. ScoreAlive adds nothing once the head
    /// is broken, and the Bones goal keeps its 20 because score does not feed it.
    /// </summary>
    public static TheoryData<GoalType, bool, int, bool, float, bool, float> GoalCases => new()
    {
        // type, in one run, amount, head broken, value before, completed, value saved after
        { GoalType.Score, true, 100, false, 0f, true, 0f },
        { GoalType.Score, true, 1000, false, 0f, false, 0f },
        { GoalType.Score, false, 1000, false, 300f, false, 450f },
        { GoalType.Score, false, 400, false, 300f, true, 0f },
        { GoalType.ScoreAlive, true, 100, false, 0f, true, 0f },
        { GoalType.ScoreAlive, false, 1000, false, 0f, false, 150f },
        { GoalType.ScoreAlive, false, 1000, true, 0f, false, 0f },
        { GoalType.Bones, false, 50, false, 20f, false, 20f },
    };

    [Theory]
    [MemberData(nameof(GoalCases))]
    public void Goal_progress_is_added_at_the_one_and_saved_or_cleared_at_the_end(GoalType type, bool inOne, int amount, bool headBroken,
        float before, bool completed, float after)
    {
        Profile.GoalIndex.SetAndSave(3);
        Profile.GoalValue.SetAndSave(before);
        var rig = Build();
        var goal = new Goal(250, type, amount, inOne, "");
        // Replaces the goal that Build chose from the index, so the case's own type and amount are
        // judged while the index still moves from 3 to 4 on completion.
        rig.Game.Goal = goal;
        int balance = Profile.Coins.Value;
        rig.Game.StartSimulation(0.5f);
        rig.Score.AddScore(150, ScoreType.Regular);
        // Broken before the countdown reaches its "1", the moment the progress is added; later it
        // would no longer affect the result.
        if (headBroken) rig.Doll.BrokenBones[Doll.Head] = 1;
        Until(() => rig.End.Object.ActiveSelf, 5f);

        Assert.Equal(completed ? 4 : 3, Profile.GoalIndex.Value);
        Assert.Equal(after, Profile.GoalValue.Value);
        // the goal's reward is paid once when it completes; the run's own coins come on top
        int runCoins = rig.End.getGold;
        // A completed goal raises the balance by its 250 plus the run's coins, a missed one by the
        // run's coins alone.
        Assert.Equal(balance + runCoins + (completed ? 250 : 0), Profile.Coins.Value);
        Assert.StartsWith(goal.Description + "\n(", rig.End._goalText!.Value);
    }

    [Fact]
    public void Progress_saved_by_a_finished_run_survives_and_an_unfinished_runs_progress_is_dropped()
    {
        // Saves 20 as the lasting value; the 3 added further down changes only the value in
        // memory, so dropping it must bring back 20 and not 0 or 23.
        Profile.GoalValue.SetAndSave(20f);
        var rig = Build();
        rig.Game.Goal = new Goal(100, GoalType.Bones, 50, false, "");
        rig.Game.StartSimulation(0.5f);
        Profile.GoalValue.Value += 3f; // a bone broken in the run
        Frames(2);
        // Ends the run by destroying it before the countdown is over; the frame after lets the
        // destruction take effect.
        Objects.Destroy(rig.Game.Object);
        Frames(1);
        Assert.Equal(20f, Profile.GoalValue.Value);
    }

    [Fact]
    public void Without_a_goal_the_end_screen_says_the_chain_is_done_and_hides_the_reward()
    {
        var rig = Build();
        rig.Game.Goal = null;
        PlayToEnd(rig, 10);
        Assert.Equal("GoalsCompleted", rig.End._goalText!.Value);
        Assert.False(rig.End._goalRewardText!.Object.ActiveSelf);
    }

    /// <summary>
    /// Several parts share one statistic, such as both spine parts or a leg and a foot. The match
    /// is exact, so "Head" with a capital finds nothing, and an unknown part gives null instead of
    /// an error.
    /// </summary>
    [Theory]
    [InlineData(Doll.Head, StatisticsName.BrokenHead)]
    [InlineData(Doll.Spine1, StatisticsName.BrokenSpine)]
    [InlineData(Doll.Spine3, StatisticsName.BrokenSpine)]
    [InlineData(Doll.ArmLU, StatisticsName.BrokenArms)]
    [InlineData(Doll.ArmRL, StatisticsName.BrokenArms)]
    [InlineData(Doll.LegLL, StatisticsName.BrokenLegs)]
    [InlineData(Doll.FootR, StatisticsName.BrokenLegs)]
    [InlineData("tail", null)]
    [InlineData("Head", null)]
    public void Broken_parts_count_in_their_statistic(string part, StatisticsName? expected) =>
        Assert.Equal(expected, Run.StatisticOfPart(part));

    [Fact]
    public void The_runs_statistics_add_up_and_keep_their_maxima()
    {
        var doll = TestDolls.Make(Vector3.Zero);
        doll.BrokenBones[Doll.Head] = 1;
        doll.BrokenBones[Doll.Spine2] = 2;
        doll.BrokenBones[Doll.FootL] = 3;
        doll.BrokenBones["tail"] = 5;
        doll.TearedParts.Add(Doll.ArmLL);
        Profile.SetStatistics(StatisticsName.BestScore, 900);
        Profile.SetStatistics(StatisticsName.BrokenHead, 4);

        // The same doll is counted twice, so sums double while the best score is a maximum: head 4
        // + 1 + 1 = 6, spine 2 + 2 = 4, legs 3 + 3 = 6, best score 1200 out of 900, 1200 and 300.
        // The null vehicle adds no vehicle parts, and "tail" belongs to no statistic.
        Run.AddRunStatistics(Profile, doll, null, 1200);
        Run.AddRunStatistics(Profile, doll, null, 300);

        Assert.Equal(1200, Profile.GetStatistics(StatisticsName.BestScore));
        Assert.Equal(6, Profile.GetStatistics(StatisticsName.BrokenHead));
        Assert.Equal(4, Profile.GetStatistics(StatisticsName.BrokenSpine));
        Assert.Equal(6, Profile.GetStatistics(StatisticsName.BrokenLegs));
        // The torn arm counts as a dismemberment, once per run, and not as a broken arm.
        Assert.Equal(0, Profile.GetStatistics(StatisticsName.BrokenArms));
        Assert.Equal(2, Profile.GetStatistics(StatisticsName.TotalDismemberments));
        Assert.Equal(0, Profile.GetStatistics(StatisticsName.BrokenVehicleParts));
    }

    /// <summary>
    /// Normal rows fit 0.03 coins a point, rounded half to even and then doubled: 50 gives 1.5, 2,
    /// then 4, and 16 gives 0.48, so 0. Custom levels use 0.005: 700 gives 3.5, 4, then 8. On the
    /// 60 coins for 1000 points MultiCoin makes 120 and PlusCoin adds 1000, but PlusCoin changes
    /// nothing on a custom level or in OnlineFake mode.
    /// </summary>
    [Theory]
    [InlineData(16, false, RewardGame.None, GameMode.Normal, 0)]
    [InlineData(50, false, RewardGame.None, GameMode.Normal, 4)]
    [InlineData(250, true, RewardGame.None, GameMode.Normal, 2)]
    [InlineData(500, true, RewardGame.None, GameMode.Normal, 4)]
    [InlineData(700, true, RewardGame.None, GameMode.Normal, 8)]
    [InlineData(1000, false, RewardGame.MultiCoin, GameMode.Normal, 120)]
    [InlineData(1000, false, RewardGame.PlusCoin, GameMode.Normal, 1060)]
    [InlineData(1000, true, RewardGame.PlusCoin, GameMode.Normal, 10)]
    [InlineData(1000, false, RewardGame.PlusCoin, GameMode.OnlineFake, 60)]
    [InlineData(1000, false, RewardGame.BreakBoneCoin, GameMode.Normal, 60)]
    public void Coins_for_a_score(int score, bool custom, RewardGame offer, GameMode mode, int coins)
    {
        // CoinsFor takes the offer and the mode from static state, not from its arguments, so both
        // must be set before the call.
        RewardScreen.CurrentReward = offer;
        GameData.mode = mode;
        Assert.Equal(coins, EndScreen.CoinsFor(score, custom));
    }

    [Fact]
    public void The_end_screen_takes_all_four_button_listeners_with_it_when_destroyed()
    {
        var rig = Build();
        PlayToEnd(rig, 100);
        var end = rig.End;
        var buttons = new[] { end._restartButton!, end._menuButton!, end._editorButton!, end._watchAdsButton! };
        // Counts are compared with their own earlier values because a button may carry listeners
        // that are not the end screen's; exactly one must go from each.
        var before = buttons.Select(b => b.OnClick.ListenerCount).ToArray();
        Assert.All(before, n => Assert.True(n >= 1));
        Objects.Destroy(end); // the buttons stay; none of them may still call into the gone screen (again, menu, editor, ads)
        Frames(1);
        Assert.Equal(before.Select(n => n - 1), buttons.Select(b => b.OnClick.ListenerCount));
    }

    [Fact]
    public void The_advertisement_bonus_pays_four_times_the_runs_coins_once()
    {
        var rig = Build();
        PlayToEnd(rig, 1000);
        // Read after the run has paid its 60 coins, so the 240 checked below, 4 x 60, comes on top
        // of them. The second call must add nothing.
        int balance = Profile.Coins.Value;
        Assert.Equal(60, rig.End.getGold);
        rig.End.PayAdvertisementBonus();
        rig.End.PayAdvertisementBonus();
        Assert.Equal(balance + 240, Profile.Coins.Value);
        Assert.False(rig.End._watchAdsButton!.Object.ActiveSelf);
    }

    [Fact]
    public void Without_tear_blood_and_vehicle_their_lines_are_hidden()
    {
        var rig = Build();
        PlayToEnd(rig, 10);
        var texts = rig.End._statsTexts;
        // Label and value are separate objects and must be hidden together, while damage, flips
        // and air time stay filled in even at zero.
        Assert.False(texts._dismemberment!.Object.ActiveSelf);
        Assert.False(texts._dismembermentText!.Object.ActiveSelf);
        Assert.False(texts._vehicleBreaking!.Object.ActiveSelf);
        Assert.False(texts._vehicleBreakingText!.Object.ActiveSelf);
        Assert.Equal("10", texts._damage!.Value);
        Assert.Equal("0 (0  翻转)", texts._flips!.Value);
        Assert.Equal("0 (~ 0 秒)", texts._airTime!.Value);
    }

    [Fact]
    public void Play_time_counts_whole_seconds_and_keeps_the_rest_for_the_next_exit()
    {
        var rig = Build();
        Seconds(1.5f);
        Objects.Destroy(rig.Game.Object);
        Frames(1);
        Assert.Equal(1, Profile.PlayedTime.Value);
        // The mark moves on by the whole second counted, not to the moment of exit at about 1.5 s,
        // so the remaining half second still counts later.
        Assert.Equal(1f, Run._lastTime);
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(100000)]
    public void A_goal_index_outside_the_chain_means_no_goal(int index)
    {
        // An index below or beyond the chain must be neither an error nor corrected: the run plays
        // without a goal and the stored index stays as it was.
        Profile.GoalIndex.SetAndSave(index);
        var rig = Build();
        Assert.Null(rig.Game.Goal);
        PlayToEnd(rig, 10);
        Assert.Equal(index, Profile.GoalIndex.Value);
        Assert.Equal("GoalsCompleted", rig.End._goalText!.Value);
    }
}
