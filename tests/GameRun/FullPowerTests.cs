using Wobblecrag.Engine.Assets;
using Run = Wobblecrag.Game.Gameplay.Run.Game;

namespace Wobblecrag.Tests.GameRun;

using Wobblecrag.Game.App;

/// <summary>Whatever the power, a launch in the scene Game comes to rest and closes with the end screen.</summary>
public sealed class FullPowerTests : GameRunTest
{
    [Theory]
    [InlineData("", 1f)]
    [InlineData("", 0.5f)]
    [InlineData("Cart", 1f)]
    public void A_launch_on_the_first_level_always_ends_at_the_end_screen(string vehicle, float power)
    {
        ResourceScenes.Install(Runtime);
        App.ResetForTests();
        App.Init(new AppSetup { LoadLocalization = false });
        Run._vehicleName = vehicle;
        Runtime.RequestSceneLoad("Game");
        Frames(60);
        var game = Run.Live!;
        game.StartSimulation(power);
        Until(() => game._endScreen!.Object.ActiveSelf, 90f);
    }
}
