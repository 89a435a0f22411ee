using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.UI;
using Wobblecrag.Tests.Gameplay;
using Run = Wobblecrag.Game.Gameplay.Run.Game;

namespace Wobblecrag.Tests.GameRun;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.UI.Screens;

/// <summary>The online match in the run: the bot beside the player, its launch, the totals, the end and the result table.</summary>
public sealed class OnlineMatchTests : GameRunTest
{
    sealed class Hud
    {
        public Text Name1 = null!, Name2 = null!, Score1 = null!, Score2 = null!;
        public SceneObject Table = null!;
        public EndScreenFake End = null!;
    }

    readonly Hud _hud = new();

    public OnlineMatchTests()
    {
        GameData.mode = GameMode.OnlineFake;
        GameData.listNameLevel = new() { "Street" };
        GameData.listNameDoll = new() { "Simple" };
        GameData.listNameVehicle = new();
        GameData.nameDollFake = "Kelly";
    }

    /// <summary>A match run with the score boxes and the result table.</summary>
    Rig BuildMatch() => Build(configure: game =>
    {
        var hud = game._playButton!.Transform.Parent!;
        _hud.Name1 = MakeText(hud, "NameP1", -700, 450, "P1");
        _hud.Score1 = MakeText(hud, "ScoreP1", -700, 380, "0");
        _hud.Name2 = MakeText(hud, "NameP2", -700, 300, "P2");
        _hud.Score2 = MakeText(hud, "ScoreP2", -700, 230, "0");
        game._nameP1 = _hud.Name1;
        game._nameP2 = _hud.Name2;
        game._scoreP1 = _hud.Score1;
        game._scoreP2 = _hud.Score2;
        _hud.End = MakeTable(hud);
        _hud.Table = _hud.End.Object;
        game._endScreenFake = _hud.Table;
    });

    static EndScreenFake MakeTable(Transform hud)
    {
        var o = UiRect.Create(hud, "EndScreenFake", 0, 0, 1200, 900).Object;
        o.SetActive(false);
        var t = o.AddComponent<EndScreenFake>();
        Text Cell(string name) => MakeText(o.Transform, name, 0, 0, "");
        (t.nameP1, t.nameP2) = (Cell("n1"), Cell("n2"));
        (t.totalScoreP1, t.totalScoreP2) = (Cell("t1"), Cell("t2"));
        (t.damageScoreP1, t.damageScoreP2) = (Cell("d1"), Cell("d2"));
        (t.airTimeScoreP1, t.airTimeScoreP2) = (Cell("a1"), Cell("a2"));
        (t.flipScoreP1, t.flipScoreP2) = (Cell("f1"), Cell("f2"));
        (t.boneBreakingP1, t.boneBreakingP2) = (Cell("b1"), Cell("b2"));
        (t.vehicleBreakingP1, t.vehicleBreakingP2) = (Cell("v1"), Cell("v2"));
        t.winlabelP1 = Cell("w1").Object;
        t.winlabelP2 = Cell("w2").Object;
        return t;
    }

    /// <summary>
    /// A bot that rests beside the player from the start and never launches by itself (the end tests); its end checks
    /// run once it counts as started (<see cref="Doll.isStartDismount"/>).
    /// </summary>
    static Doll StillBot(Run game, bool started)
    {
        game.isStartSimulateFakeDoll = true;
        if (game.DollFake is { } made) Objects.Destroy(made.Object);
        var bot = TestDolls.Make(new Vector3(-20f, 0f, 0f));
        bot.Object.Name = "DollFake";
        game.DollFake = bot;
        bot.StartSimulate(0f);
        bot.isStartDismount = started;
        return bot;
    }

    /// <summary>The doll's spine held at this speed (kinematic), so that rest and movement are exactly as the test says.</summary>
    static void Hold(Doll doll, float speed)
    {
        var spine = doll.GetPart(Doll.Spine1)!.Rigidbody!;
        spine.IsKinematic = true;
        spine.Velocity = new Vector3(speed, 0f, 0f);
    }

    /// <summary>The player's launch; its doll counts as started at once (in play its first bounce does that).</summary>
    static void Launch(Rig rig)
    {
        rig.Game.StartSimulation(0.5f);
        rig.Doll.isStartDismount = true;
    }

    [Fact]
    public void TheBotStandsTwentyToTheLeftAtDepthZeroAndTheHudShowsBothNames()
    {
        GameData.nameDoll = "";
        var rig = BuildMatch();
        Frames(1);
        var bot = rig.Game.DollFake!;
        Assert.Equal("DollFake", bot.Object.Name);
        Assert.Equal(rig.Game.Transform, bot.Transform.Parent);
        // the pose moves the doll a little on its vehicle spot; the 20 to the left come on top
        Assert.InRange(bot.Transform.Position.X, -23f, -17f);
        Assert.Equal(0f, bot.Transform.Position.Z);
        Assert.False(bot.IsSimulating);
        Assert.Equal(("No name", "Kelly"), (_hud.Name1.Value, _hud.Name2.Value));
    }

    [Fact]
    public void AMatchStartedWithoutTheStartUpSceneFillsTheNameListsWithTheTemplatesNamesAndSeatsTheBot()
    {
        GameData.listNameDoll = new();
        GameData.listNameVehicle = new();
        var rig = BuildMatch();
        Assert.Contains("Simple", GameData.listNameDoll);
        Assert.Contains("Cart", GameData.listNameVehicle);
        Assert.DoesNotContain("", GameData.listNameDoll);
        Assert.DoesNotContain("None", GameData.listNameVehicle);
        var vehicle = rig.Game.VehicleFake!;
        Assert.Equal(rig.Game.Transform, vehicle.Transform.Parent);
        Assert.Equal(0f, vehicle.Transform.Position.Z);
        Assert.Contains(GameData.listNameVehicle, n => vehicle.Object.Name.StartsWith(n, StringComparison.Ordinal));
        Assert.NotNull(rig.Game.DollFake);
    }

    [Fact]
    public void TheBotLaunchesAtFullPowerOneToTwoAndAHalfSecondsAfterThePlayersDollLastStartedMoving()
    {
        var rig = BuildMatch();
        var game = rig.Game;
        var bot = game.DollFake!;
        game.DollOnMoveStart();
        Seconds(0.9f);
        Assert.False(bot.IsSimulating);
        // the player's doll stops and starts again: the wait starts over
        game.DollOnMoveStart();
        float delay = game.timeDelta;
        Assert.InRange(delay, 1f, 2.5f);
        float took = Until(() => bot.IsSimulating, 3f);
        Assert.Equal(delay, took, 0.05f);
        Assert.True(game.isStartSimulateFakeDoll);
        // once launched, further starts of the player's doll leave the bot alone
        delay = game.timeDelta;
        game.DollOnMoveStart();
        Frames(1);
        Assert.Equal(delay, game.timeDelta);
    }

    [Fact]
    public void EachSideKeepsARunningTotalShownAsTheDefaultTextOfAFloat()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var rig = BuildMatch();
            rig.Doll.OnActionTotalScore!(1000f);
            rig.Doll.OnActionTotalScore!(250f);
            rig.Game.DollFake!.OnActionTotalScore!(12.5f);
            Assert.Equal((1250f, 12.5f), (rig.Game.totalScoreDoll, rig.Game.totalScoreDollFake));
            Assert.Equal(("1250", "12.5"), (_hud.Score1.Value, _hud.Score2.Value));
            // nothing of the match goes to the run's score panel
            Assert.Equal(0, rig.Score.Score);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void TheMatchEndsFiveSecondsAfterTheLastRestWithOneWaitPerRest()
    {
        var rig = BuildMatch();
        var bot = StillBot(rig.Game, started: true);
        // the bot's own check runs out while the player has not launched: it does nothing
        Seconds(5.5f);
        Assert.True(bot.IsEndSimulation);
        Assert.False(_hud.Table.ActiveSelf);

        Launch(rig);
        Hold(rig.Doll, 0f);
        Frames(1);
        Assert.True(rig.Doll.IsEndSimulation);
        // a rest of many steps holds one end check, not one per step
        int waits = Runtime.Sequences.Count;
        Seconds(3f);
        Assert.Equal(waits, Runtime.Sequences.Count);

        // the doll moves for a while and comes to rest again; the first rest's check goes with the movement
        Hold(rig.Doll, 2f);
        Seconds(1f);
        Assert.False(rig.Doll.IsEndSimulation);
        Hold(rig.Doll, 0f);
        Frames(1);
        float restAt = Time.GameTime;
        Until(() => _hud.Table.ActiveSelf, 8f);
        Assert.Equal(5f, Time.GameTime - restAt, 0.05f);
        Assert.True(rig.Game.IsEndFakeMode);
    }

    [Fact]
    public void ACheckThatFindsOnlyOneDollStillDoesNothingAndTheOtherDollsLaterCheckEndsTheMatch()
    {
        var rig = BuildMatch();
        var bot = StillBot(rig.Game, started: false);
        Launch(rig);
        Hold(rig.Doll, 0f);
        Seconds(6f);
        Assert.True(rig.Doll.IsEndSimulation);
        Assert.False(_hud.Table.ActiveSelf);
        Assert.False(rig.Game.IsEndFakeMode);

        bot.isStartDismount = true; // the bot's first movement after its launch
        Frames(1);
        Assert.True(bot.IsEndSimulation);
        Seconds(4.9f);
        Assert.False(_hud.Table.ActiveSelf);
        Seconds(0.2f);
        Assert.True(_hud.Table.ActiveSelf);
    }

    [Theory]
    [InlineData(300f, 200f, true)]
    [InlineData(200f, 200f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(100f, 250f, false)]
    public void TheResultTableListsBothSidesAndATieGoesToTheBot(float player, float bot, bool playerWins)
    {
        GameData.nameDoll = "";
        var rig = BuildMatch();
        var p = rig.Doll;
        var b = rig.Game.DollFake!;
        (p.damageScoreFake, p.airScoreFake, p.flipScoreFake, p.bonebreakScoreFake) = (player, 1f, 2f, 3f);
        p.vehiclebreakScoreFake = -6f; // the totals are the sums the getters give
        (b.damageScoreFake, b.airScoreFake, b.flipScoreFake, b.bonebreakScoreFake) = (bot, 4f, 5f, 6f);
        b.vehiclebreakScoreFake = -15f;
        _hud.Table.SetActive(true);

        var t = _hud.End;
        Assert.Equal(player, rig.Game.GetTotalScoreDoll());
        Assert.Equal(new[] { "No Name", Run.FormatScore(player), Run.FormatScore(player), "1", "2", "3", "0" },
            new[] { t.nameP1!.Value, t.totalScoreP1!.Value, t.damageScoreP1!.Value, t.airTimeScoreP1!.Value,
                    t.flipScoreP1!.Value, t.boneBreakingP1!.Value, t.vehicleBreakingP1!.Value });
        Assert.Equal(new[] { "Kelly", Run.FormatScore(bot), Run.FormatScore(bot), "4", "5", "6", "0" },
            new[] { t.nameP2!.Value, t.totalScoreP2!.Value, t.damageScoreP2!.Value, t.airTimeScoreP2!.Value,
                    t.flipScoreP2!.Value, t.boneBreakingP2!.Value, t.vehicleBreakingP2!.Value });
        Assert.Equal((playerWins, !playerWins), (t.winlabelP1!.ActiveSelf, t.winlabelP2!.ActiveSelf));
    }

    [Fact]
    public void AMatchKeepsNoRecordNoGoalProgressNoEndStatisticsButCountsTheStart()
    {
        Profile.GoalIndex.SetAndSave(0);
        Profile.GoalValue.SetAndSave(0f);
        var rig = BuildMatch();
        StillBot(rig.Game, started: true);
        Launch(rig);
        Hold(rig.Doll, 0f);
        Assert.Equal(1, Profile.GetStatistics(StatisticsName.StartsCount));
        rig.Doll.OnActionTotalScore!(5000f);
        Until(() => _hud.Table.ActiveSelf, 10f);
        Seconds(4f);

        Assert.False(rig.End.Object.ActiveSelf);
        Assert.False(rig.Count.Object.ActiveSelf);
        Assert.Equal(0, Profile.GetLevelRecord("Tiny"));
        Assert.Equal(0, Profile.GetStatistics(StatisticsName.BestScore));
        Assert.Equal(1, Profile.GetStatistics(StatisticsName.StartsCount));
        Objects.Destroy(rig.Game.Object);
        Frames(1);
        Assert.Equal(0f, Profile.GoalValue.Value);
        Assert.Equal(0, Profile.GoalIndex.Value);
    }
}
