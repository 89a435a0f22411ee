using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the scene

namespace Wobblecrag.Game.UI.Screens;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Run;
using Wobblecrag.Game.Services.Ads;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The online match's result table: the player (P1) against the opponent (P2), names, totals and the five kinds of
/// score, and a winner mark; a tie goes to the opponent. It pays nothing; its one button goes back to the menu.
/// </summary>
public class EndScreenFake : Component
{
    [Serialized] internal Animation? animatorEndScreenFake;
    [Serialized] internal Text? nameP1, nameP2;
    [Serialized] internal Text? totalScoreP1, totalScoreP2;
    [Serialized] internal Text? damageScoreP1, damageScoreP2;
    [Serialized] internal Text? airTimeScoreP1, airTimeScoreP2;
    [Serialized] internal Text? flipScoreP1, flipScoreP2;
    [Serialized] internal Text? boneBreakingP1, boneBreakingP2;
    [Serialized] internal Text? vehicleBreakingP1, vehicleBreakingP2;
    [Serialized] internal SceneObject? winlabelP1, winlabelP2;
    [Serialized] internal Button? _homeButton;

    protected override void OnStarted() => _homeButton?.OnClick.AddListener(Home);

    protected override void OnEnabled()
    {
        if (animatorEndScreenFake is not null)
        {
            animatorEndScreenFake.Enabled = true;
            animatorEndScreenFake.Play();
        }
        EndGame();
    }

    protected override void OnDestroyed()
    {
        if (animatorEndScreenFake is not null) animatorEndScreenFake.Enabled = false;
        _homeButton?.OnClick.RemoveAllListeners();
    }

    /// <summary>Fills the table from the live match.</summary>
    public void EndGame()
    {
        var game = Game.Live;
        if (game is null) return;
        Set(nameP1, string.IsNullOrEmpty(GameData.nameDoll) ? "No Name" : GameData.nameDoll);
        float p1 = game.GetTotalScoreDoll(), p2 = game.GetTotalScoreDollFake();
        Set(totalScoreP1, Game.FormatScore(p1));
        Set(damageScoreP1, Game.FormatScore(game.GetDamageScoreDoll()));
        Set(airTimeScoreP1, Game.FormatScore(game.GetAirTimeScoreDoll()));
        Set(flipScoreP1, Game.FormatScore(game.GetFlipScoreDoll()));
        Set(boneBreakingP1, Game.FormatScore(game.GetBoneBreakingDoll()));
        Set(vehicleBreakingP1, Game.FormatScore(game.GetVehicleBreakingDoll()));
        Set(nameP2, GameData.nameDollFake);
        Set(totalScoreP2, Game.FormatScore(p2));
        Set(damageScoreP2, Game.FormatScore(game.GetDamageScoreDollFake()));
        Set(airTimeScoreP2, Game.FormatScore(game.GetAirTimeScoreDollFake()));
        Set(flipScoreP2, Game.FormatScore(game.GetFlipScoreDollFake()));
        Set(boneBreakingP2, Game.FormatScore(game.GetBoneBreakingDollFake()));
        Set(vehicleBreakingP2, Game.FormatScore(game.GetVehicleBreakingDollFake()));
        bool playerWins = p1 > p2;
        winlabelP1?.SetActive(playerWins);
        winlabelP2?.SetActive(!playerWins);
        ApplovinBridge.ShowInterAdsApplovin();
    }

    // the names are the players' own text: shown as typed, never read as markup
    static void Set(Text? t, string value)
    {
        if (t is null) return;
        t.RichText = false;
        t.Value = value;
    }

    static void Home() => Loading.Load("Menu", null);
}
