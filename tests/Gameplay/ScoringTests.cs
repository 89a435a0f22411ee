/*
 * Checks the arithmetic of the score and where points go after they are added. AddScore on the
 * panel raises the total, the subtotal of the type and, if passed, the best score, and hands the
 * points on to the goal and the global counter under conditions of their own. The amounts come
 * from static functions of the doll and the vehicle part, tested here on bare numbers without any
 * scene. The last test follows the texts on screen and the life of a floating label.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Tests.Gameplay;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Run;
using Wobblecrag.Game.Gameplay.Vehicle;

public sealed class ScoringTests : GameplayTest
{
    [Fact]
    public void Panel_keeps_total_subtotals_and_best_score()
    {
        var panel = MakeRun().ScorePanel!;
        panel.SetBestScore(250);
        panel.AddScore(150, ScoreType.Regular);
        panel.AddScore(300, ScoreType.BoneBreak);
        panel.AddScore(100, ScoreType.Regular);
        Assert.Equal(550, panel.Score);
        Assert.Equal(250, panel.Scores[ScoreType.Regular]);
        Assert.Equal(300, panel.Scores[ScoreType.BoneBreak]);
        Assert.Equal(0, panel.Scores[ScoreType.Flip]);
        Assert.Equal(550, panel.BestScore); // raised on the same call that passed the record
        Assert.Equal("分数: 550", panel.MainScoreText);
        Assert.Equal("最佳: 550", panel.BestScoreText);

        // Clearing resets the total alone; subtotals and best score stay, so after this the total
        // no longer equals the sum of the subtotals.
        panel.ClearScore();
        Assert.Equal(0, panel.Score);
        Assert.Equal(550, panel.BestScore);
        Assert.Equal(250, panel.Scores[ScoreType.Regular]);

        // The regular subtotal already holds 250, so even the first call would overflow it. Both
        // numbers must stop at int.MaxValue instead of wrapping round to a negative score.
        panel.AddScore(int.MaxValue, ScoreType.Regular);
        panel.AddScore(int.MaxValue, ScoreType.Regular);
        Assert.Equal(int.MaxValue, panel.Score);
        Assert.Equal(int.MaxValue, panel.Scores[ScoreType.Regular]);
    }

    [Fact]
    public void Disabled_panel_changes_neither_total_nor_goal_nor_counter()
    {
        var game = MakeRun(goal: new Goal(10, GoalType.Score, 500, false, ""));
        // The goal is of type Score and would take these points, so the zeros below are due to the
        // disabled panel and not to a goal that does not match.
        game.ScorePanel!.IsDisabled = true;
        game.ScorePanel.AddScore(200, ScoreType.Flip);
        Assert.Equal(0, game.ScorePanel.Score);
        Assert.Equal(0f, App.UserData.GoalValue.Value);
        Assert.Equal(0f, GameData.scorePoint);
    }

    /// <summary>
    /// Goal and counter follow separate rules. ScoreWithoutVehicle takes points only while the run
    /// has no vehicle, and a Flips goal takes none. Outside Normal mode the goal is still fed but
    /// the counter is not.
    /// </summary>
    [Theory]
    [InlineData(GoalType.Score, false, GameMode.Normal, 120f, 120f)]
    [InlineData(GoalType.ScoreWithoutVehicle, true, GameMode.Normal, 0f, 120f)]
    [InlineData(GoalType.ScoreWithoutVehicle, false, GameMode.Normal, 120f, 120f)]
    [InlineData(GoalType.Flips, false, GameMode.Normal, 0f, 120f)]
    [InlineData(GoalType.Score, false, GameMode.Editor, 120f, 0f)]
    [InlineData(GoalType.Score, false, GameMode.OnlineFake, 120f, 0f)]
    public void Points_feed_the_score_goals_and_the_counter_in_normal_mode(GoalType type, bool withVehicle, GameMode mode, float goalValue, float counter)
    {
        var game = MakeRun(goal: new Goal(10, type, 5000, false, ""));
        if (withVehicle) game.Vehicle = new Engine.SceneObject("car").AddComponent<Vehicle>();
        GameData.mode = mode;
        game.ScorePanel!.AddScore(120, ScoreType.Regular);
        Assert.Equal(goalValue, App.UserData.GoalValue.Value);
        Assert.Equal(counter, GameData.scorePoint);
    }

    [Fact]
    public void Custom_level_without_goal_scores_and_feeds_no_goal()
    {
        // Without a goal the points must still be added, so the missing goal may not stop the call
        // or raise an error.
        var game = MakeRun(goal: null);
        game.ScorePanel!.AddScore(75, ScoreType.Dismembered);
        Assert.Equal(75, game.ScorePanel.Score);
        Assert.Equal(0f, App.UserData.GoalValue.Value);
    }

    // Each Part's own numbers: the amount the doll and the vehicle parts hand to the panel.
    [Theory]
    [InlineData(100, 1, 100)]
    [InlineData(100, 2, 200)]
    [InlineData(100, 3, 300)]
    [InlineData(33, 3, 99)]
    public void Air_ticks_score_the_unit_times_the_tick_number(int unit, int n, int expected) =>
        Assert.Equal(expected, Doll.AirAmount(unit, n));

    [Theory]
    [InlineData(200, 1, 200)]
    [InlineData(200, 2, 400)]
    public void Flips_score_the_unit_times_the_flip_number(int unit, int n, int expected) =>
        Assert.Equal(expected, Doll.FlipAmount(unit, n));

    /// <summary>
    /// Worked through: 1 x 75 x (1 + 4) = 375, and 2 x 75 x (3 + 4) = 1050. With 0.5 the result is
    /// 187.5 and the fraction is cut off, unlike the vehicle part score, which rounds.
    /// </summary>
    [Theory]
    [InlineData(1f, 1, 375)]
    [InlineData(1f, 2, 450)]
    [InlineData(0.5f, 1, 187)]
    [InlineData(2f, 3, 1050)]
    public void Tear_offs_score_multiplier_x_75_x_count_plus_4_truncated(float multiplier, int torn, int expected) =>
        Assert.Equal(expected, Doll.TearAmount(multiplier, torn));

    /// <summary>
    /// The factor is one more than the number of breaks, so even the first break pays double: 150 x
    /// 2 = 300, then 150 x 3 = 450.
    /// </summary>
    [Theory]
    [InlineData(150, 1, 300)]
    [InlineData(150, 2, 450)]
    public void Bone_breaks_score_damage_x_breaks_plus_one(int damageScore, int breaks, int expected) =>
        Assert.Equal(expected, Doll.BoneAmount(damageScore, breaks));

    /// <summary>
    /// Strength and score are chained: mass 2 gives strength 0.5 and so 50 points. Exactly 1.1e9 of
    /// break force adds nothing yet; above it the extra strength comes on top of the share from the
    /// mass, 2000 + 50 = 2050.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 50)]            // 25 x mass below 1.1e9
    [InlineData(1.1e9f, 2f, 50)]
    [InlineData(1.2e9f, 2f, 2050)]       // 2 x (120 - 110) = 20 more strength: 2000 more score
    [InlineData(1e8f, 5f, 125)]
    [InlineData(0f, 0.3f, 8)]            // 7.5 rounds to the even 8
    [InlineData(0f, 0.1f, 2)]            // 2.5 rounds to the even 2
    public void Vehicle_part_break_scores_100_x_strength(float breakForce, float mass, int expected) =>
        Assert.Equal(expected, VehiclePart.CrashScore(VehiclePart.CrashStrength(breakForce, mass)));

    [Fact]
    public void Panel_labels_show_the_texts_and_a_floating_label_fades_in_holds_fades_out_and_goes()
    {
        var o = new SceneObject("HUD");
        // The panel stays inactive until both labels are assigned, so it has them when it wakes.
        o.SetActive(false);
        var main = new SceneObject("main").AddComponent<Text>();
        var best = new SceneObject("best").AddComponent<Text>();
        var panel = o.AddComponent<ScorePanel>();
        panel._mainScore = main;
        panel._bestScore = best;
        o.SetActive(true);
        // MakeRun creates a panel of its own, which is replaced here by the one with labels.
        MakeRun().ScorePanel = panel;
        panel.AddScore(42, ScoreType.Air);
        Assert.Equal("分数: 42", main.Value);
        Assert.Equal("最佳: 42", best.Value);

        var label = new SceneObject("label");
        label.SetActive(false);
        label.AddComponent<Text>();
        var element = label.AddComponent<ScoreElement>();
        label.SetActive(true);
        // The three times add up to 0.25 + 0.5 + 0.5 = 1.25 s. After 30 steps, at 0.6 s, the label
        // is in its hold and fully opaque; after 70 steps, at 1.4 s, it must have destroyed
        // itself.
        element.Init("air x2", 0.25f, 0.5f, 0.5f);
        Assert.Equal(0f, label.Get<Text>()!.Color.A);
        Steps(30);
        Assert.True(Objects.Alive(label));
        Assert.Equal(1f, label.Get<Text>()!.Color.A, 3);
        Steps(40);
        Assert.False(Objects.Alive(label));
    }
}
