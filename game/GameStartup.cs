using Wobblecrag.Engine;

namespace Wobblecrag.Game;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>What the game sets up once, after the engine's modules and before the first scene: its asset kinds, its
/// collision layers and the English texts, so no object of the first scene ever asks for a text that is not loaded.</summary>
public static class GameStartup
{
    public static void Install()
    {
        GameplayAssets.Install();
        int texts = Sl.LoadEnglishTable();
        Log.Debug("English texts: " + texts);
    }
}
