// Stand-in for the backup file until the backup lands: saving fails and there is never a backup to load.
namespace Wobblecrag.Game.App;

public static class BackupManager
{
    /// <summary>Writes the backup; false when it could not be written.</summary>
    public static bool SaveBackup() => false;

    /// <summary>Restores the backup and reloads the start-up scene; false when there is no backup file.</summary>
    public static bool LoadBackup() => false;

    /// <summary>The last restore left some saved files behind (they could not be written back).</summary>
    public static bool LastLoadWasPartial => false;
}
