// Stand-in until the editor stores custom levels.

using Wobblecrag.Engine;

namespace Wobblecrag.Game.Content.Editor;

// The level files, as the backup restore calls them. Until the editor's level files exist, saving writes no file.
public static class CustomLevelsManager
{
    /// <summary>Stores the level under its cleaned name; for now only the log line.</summary>
    public static bool SaveLevel(CustomLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        Log.Info("SAVE LEVEL " + level.Name);
        return true;
    }
}
