// Stand-in until the online match is built.

namespace Wobblecrag.Game.Gameplay.Run;

// The online match as the run calls it. Until the match is built a run in that mode plays the chosen level, the bot
// never launches and the match totals stay at 0.
public partial class Game
{
    /// <summary>Loads the match's level (a random one once the match is built).</summary>
    public void LoadLevelRandom()
    {
    }

    /// <summary>The player's running match total changed.</summary>
    public void OnChangeScoreGameDoll(float total) => totalScoreDoll = total;

    /// <summary>Starts the bot's launch after its delay.</summary>
    void StartBotLaunch()
    {
    }
}
