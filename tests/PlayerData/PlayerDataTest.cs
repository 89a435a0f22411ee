using Wobblecrag.Engine;
using Wobblecrag.Engine.Storage;
using Wobblecrag.Game;

namespace Wobblecrag.Tests.PlayerData;

/// <summary>
/// Base of the player-data tests: empty in-memory preferences, empty language tables, fresh game-wide state and a
/// log capture. They share the global state of the game, so they run in the one-at-a-time collection.
/// </summary>
[Collection("Runtime")]
public abstract class PlayerDataTest
{
    protected readonly LogCapture LogLines;

    protected PlayerDataTest()
    {
        LogLines = Runtime.CreateHeadless().ResetForTests();
        Prefs.UseMemory();
        Sl.ResetForTests();
        GameData.ResetForTests();
        Help.instance = null;
    }
}
