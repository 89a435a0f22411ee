/*
 * Starts the real game scenes from the resources, on top of the small catalogue and empty profile
 * the base class sets up. Load resets the app, requests the scene "Game" and runs 60 frames before
 * handing out Run.Live; the scripted test does the same steps for its own scene. The selection and
 * the coin counter are static, so they outlive a scene, which the reload test depends on.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.UI;
using Run = Wobblecrag.Game.Gameplay.Run.Game;

namespace Wobblecrag.Tests.GameRun;

using Wobblecrag.Game.App;
using Wobblecrag.Game.UI.Framework;

/// <summary>The scene "Game" from the resources, started directly as the command line does.</summary>
public sealed class GameSceneTests : GameRunTest
{
    Run Load()
    {
        ResourceScenes.Install(Runtime);
        App.ResetForTests();
        App.Init(new AppSetup { LoadLocalization = false });
        Runtime.RequestSceneLoad("Game");
        Frames(60);
        return Run.Live!;
    }

    [Fact]
    public void A_first_start_plays_the_first_level_with_the_default_doll_and_no_vehicle()
    {
        var game = Load();
        Assert.Equal("Street", game.Level!.Name);
        Assert.Equal("Simple", game.Doll!.Name);
        Assert.Null(game.Vehicle);
        // One empty name per prop slot: the level has two slots and nothing is chosen for them
        // yet.
        Assert.Equal(new[] { "", "" }, Run._propNames);
        Assert.Same(game.Doll.TransformToFollow, game.CameraFollow!.Target);
        Assert.False(game._changeModeButton!.Object.ActiveSelf);
        Assert.False(game._ejectButton!.Object.ActiveSelf);
        Assert.False(game._accelerateButton!.Object.ActiveSelf);
        Assert.False(game._endScreen!.Object.ActiveSelf);
        Assert.True(game._playButton!.Object.ActiveInHierarchy);
        Assert.Equal("开始", game._playButton.Text);
        Assert.Equal(Profile.Coins.Value, game._coinsText!.CurrentValue);
    }

    [Fact]
    public void The_selection_window_opens_in_the_middle_of_the_screen()
    {
        var game = Load();
        game._vehicleButton!.OnClick.Invoke();
        Frames(30);
        var window = game._window!;
        Assert.True(window.IsVisible);
        var r = window.Object.Get<UiRect>()!.ScreenRect;
        // The screen is 1920 by 1080, so its middle is (960, 540); the ranges leave room for a
        // window that is slightly off centre.
        Assert.InRange(r.X + r.Width / 2f, 900f, 1020f);
        Assert.InRange(r.Y + r.Height / 2f, 440f, 600f);
    }

    [Fact]
    public void The_scripted_run_reaches_its_end_screen()
    {
        ResourceScenes.Install(Runtime);
        App.ResetForTests();
        App.Init(new AppSetup { LoadLocalization = false });
        Runtime.RequestSceneLoad("GameScripted");
        Frames(2);
        var game = Run.Live!;
        // Nothing here calls StartSimulation, so the scene has to launch the doll by itself; Until
        // fails the test after 30 seconds of game time.
        Until(() => game._endScreen!.Object.ActiveSelf, 30f);
        Assert.True(game.Doll!.IsSimulating);
        Assert.True(Profile.GetLevelRecord("Street") > 0);
    }

    [Fact]
    public void A_reloaded_run_keeps_the_first_coin_counter_and_its_selection()
    {
        var first = Load();
        Run._poseIndex = 2;
        var counter = GuiShop.Live;
        // Only the scene is requested again. Calling Load a second time would reset the app, and
        // the test could no longer tell what survives a reload.
        Runtime.RequestSceneLoad("Game");
        Frames(30);
        var second = Run.Live!;
        Assert.NotSame(first, second);
        Assert.Same(counter, GuiShop.Live);
        // The new run must show its coins through the surviving counter's text, not through a text
        // of its own.
        Assert.Same(counter!.CoinsText, second._coinsText);
        Assert.Equal(2, Run._poseIndex);
    }
}
