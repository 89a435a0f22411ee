// Stand-in for the custom levels' files until the level editor's storage lands: no level is saved, none is loaded.

using Wobblecrag.Engine;

namespace Wobblecrag.Game.Content.Editor;

public static class CustomLevelsManager
{
    /// <summary>Every readable saved custom level.</summary>
    public static List<CustomLevel> LoadLevels() => new();

    /// <summary>Stores the level under its cleaned name; for now only the log line.</summary>
    public static bool SaveLevel(CustomLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        Log.Info("SAVE LEVEL " + level.Name);
        return true;
    }
}
