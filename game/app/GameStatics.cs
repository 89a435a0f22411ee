namespace Wobblecrag.Game.App;

using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Gameplay.Run;
using Wobblecrag.Game.Services;
using Wobblecrag.Game.Services.Ads;
using Wobblecrag.Game.Services.Feed;
using Wobblecrag.Game.Services.Rewards;
using Wobblecrag.Game.UI.Framework;
using Wobblecrag.Game.UI.Selection;

/// <summary>
/// The game's static state in one place. The game keeps its singletons, the run's selection and the player's state in
/// statics that outlive a scene; a test that starts a new engine puts them all back here, so no test sees the last
/// one's run, screens or offers.
/// </summary>
public static class GameStatics
{
    /// <summary>
    /// Every static of the game back to a fresh start of the program: language tables, application state and catalogue
    /// (uninitialised: call <see cref="App.Init"/> next), game data, the loading overlay, the message box, the screen
    /// links, the level spawn ids, the particle effects, the music, the shop, selection and help windows, the run and its
    /// kept selection, and the reward offer.
    /// </summary>
    public static void ResetForTests()
    {
        Sl.ResetForTests();
        App.ResetForTests();
        BackupManager.ResetForTests();
        GameData.ResetForTests();
        Loading.ResetForTests();
        MessageBox.ResetForTests();
        ScreenLinks.Reset();
        Level.ResetForTests();
        ParticlesManager.ResetForTests();
        MusicManager.ResetForTests();
        GuiShop.instance = null;
        Window.instance = null;
        Help.instance = null;
        Game.Instanse = null;
        Game.ResetSelectionForTests();
        RewardScreen.instance = null;
        TimerScreen.ResetForTests();
        LuckySpinUI.ResetForTests();
        VipScript.instance = null;
        PellNotificate.ResetForTests();
        ApplovinBridge.ResetForTests();
        OrvexBridge.ResetForTests();
        ShowBanner.instance = null;
    }
}
