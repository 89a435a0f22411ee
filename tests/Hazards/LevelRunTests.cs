/*
 * Plays the built-in levels through the real start-up: scenes are installed, the app is reset and
 * initialised, a level is chosen, the Game scene is loaded and the doll is launched. The choice
 * has to come before the scene load, because the loaded run takes its level from it.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Tests.GameRun;
using Run = Wobblecrag.Game.Gameplay.Run.Game;

namespace Wobblecrag.Tests.Hazards;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>Each built-in level launched at full power: its hazards act on the doll, score and feed their goal.</summary>
public sealed class LevelRunTests : GameRunTest
{
    [Theory]
    [InlineData("Street", GoalType.Saws)]
    [InlineData("Boom Yard", GoalType.TNT)]
    [InlineData("Archery Range", GoalType.Arrows)]
    [InlineData("Toxic Lab", GoalType.Saws)]
    [InlineData("Sky Drop 2.0", GoalType.Saws)]
    public void A_full_power_launch_meets_the_hazards_of_the_level(string level, GoalType goal)
    {
        ResourceScenes.Install(Runtime);
        App.ResetForTests();
        App.Init(new AppSetup { LoadLocalization = false });
        Assert.Null(Run.ChooseFromHost(level, "None"));
        Runtime.RequestSceneLoad("Game");
        Frames(60);
        var game = Run.Live!;
        Assert.Equal(level, game.Level!.Name);
        // A fixed seed makes the launch repeatable, and the goal is swapped for the hazard's type
        // before the start, with its value cleared, so that only this run can raise it.
        Rng.InitState(17);
        game.Goal = new Goal(10, goal, 1000, false, "");
        Profile.GoalValue.Value = 0f;
        game.StartSimulation(1f);
        Frames(500);
        Assert.True(game.ScorePanel!.Score > 0);
        Assert.True(Profile.GoalValue.Value > 0f, level + ": no " + goal);
        Assert.DoesNotContain(LogLines.Messages(LogType.Error), m => !m.StartsWith("Language"));
    }

    /// <summary>
    /// ChooseFromHost returns null when it accepts the names and otherwise a message listing the
    /// valid ones. A null argument leaves that choice unchecked, and an accepted level becomes
    /// current without a scene load.
    /// </summary>
    [Fact]
    public void A_name_that_is_not_a_level_or_a_vehicle_is_refused_with_the_names_there_are()
    {
        ResourceScenes.Install(Runtime);
        App.ResetForTests();
        App.Init(new AppSetup { LoadLocalization = false });
        var why = Run.ChooseFromHost("Moon", null);
        Assert.Contains("no level named \"Moon\"", why);
        Assert.Contains("\"Toxic Lab\"", why);
        Assert.Contains("no vehicle named \"Sled\"", Run.ChooseFromHost(null, "Sled"));
        Assert.Null(Run.ChooseFromHost("Boom Yard", "Cart"));
        Assert.Equal("Boom Yard", App.CurrentLevelName);
    }
}
