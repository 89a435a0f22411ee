using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Game.Gameplay.Run;

using Wobblecrag.Game.Services;
using Wobblecrag.Game.UI.Framework;

// The rate prompt: every fifth finished run asks the player to rate the game, until they rated it.
public partial class Game
{
    /// <summary>Finished runs since the prompt last showed.</summary>
    public static int PlayCountForRate
    {
        get => Prefs.GetInt("PlayCountForRate", 0);
        set => Prefs.SetInt("PlayCountForRate", value);
    }

    /// <summary>1: never ask again.</summary>
    public static int RateTheGame
    {
        get => Prefs.GetInt("RateTheGame", 0);
        set => Prefs.SetInt("RateTheGame", value);
    }

    /// <summary>The coins rating pays when the remote rate type is 1.</summary>
    public const int RateCoins = 10000;

    /// <summary>Once per finished run: shows the rate prompt at the end of the 5th, 10th, 15th ... counted run.</summary>
    public void CheckShowRate()
    {
        if (RateTheGame != 0) return;
        int count = PlayCountForRate + 1;
        PlayCountForRate = count;
        if (count > 4)
        {
            _rateScreen?.SetActive(true);
            PlayCountForRate = 0;
        }
    }

    /// <summary>Rates for good; with rate type 1 it pays and opens the store page.</summary>
    public void RateNow()
    {
        RateTheGame = 1;
        if (AnalyticsManager.RateType == 1)
        {
            GuiShop.SetBalance(GuiShop.BalancePlus(RateCoins));
            OrvexBridge.RateGame();
        }
        _rateScreen?.SetActive(false);
    }

    public void RateLater() => _rateScreen?.SetActive(false);

    public void NeverRate()
    {
        RateTheGame = 1;
        _rateScreen?.SetActive(false);
    }
}
