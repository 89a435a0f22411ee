using Wobblecrag.Engine;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Game.App;

using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Content.Replay.Codec;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The backup file "Wobblecrag.bak": the whole progress (coins, goal, play time, ownership flags, custom levels, level
/// records, saved replays with their run records, statistics) in one stored <see cref="Backup"/> graph, four folders
/// above the data folder, that is in the game's own per-user folder (with <c>--data-dir DIR</c>, in DIR). Settings,
/// colours and the game-wide counters are not in it.
/// <para>
/// Saving replaces the file atomically, so a failed save keeps the previous backup. Restoring reads and checks the whole
/// file before it writes anything; a damaged, cut-short or foreign file is refused with an
/// <see cref="ObjectGraphFormatException"/> and changes nothing. The restore then only adds and overwrites: the profile
/// numbers and flags first, then the custom levels, the records, the replays and the statistics. A write that fails is
/// logged and counted in <see cref="LastRestoreFailures"/>, and the restore goes on; every write replaces its file or
/// store whole, so what a failed write would have replaced stays as it was. Finally the game starts again from the
/// start-up scene, which lists the restored replays and levels.
/// </para>
/// </summary>
public static class BackupManager
{
    public const string FileName = "Wobblecrag.bak";

    /// <summary>The ownership flag stored beside the catalogue's.</summary>
    public const string LevelEditorItem = "LevelEditor";

    /// <summary>The vehicle that stands for no vehicle; it is never bought, so it is not stored.</summary>
    public const string NoVehicle = "None";

    /// <summary>The prefix of a custom level's record name.</summary>
    public const string CustomRecordPrefix = "Custom";

    /// <summary>The scene a restore starts the game again from.</summary>
    public const string RestartScene = "First";

    static string? _path;
    static ObjectGraphFormatter? _formatter;

    /// <summary>The backup file: "Wobblecrag.bak" four folders above the data folder, fixed at first use.</summary>
    public static string BackupPath => _path ??= Path.GetFullPath(Platform.PersistentDataPath + "/../../../../" + FileName);

    /// <summary>How many level, replay and profile writes failed during the last restore (0 when all landed).</summary>
    public static int LastRestoreFailures { get; private set; }

    /// <summary>The last restore left some of the backup unwritten: the hub then says so before the game starts again.</summary>
    public static bool LastLoadWasPartial => LastRestoreFailures > 0;

    /// <summary>The writer and reader of the backup file, made on first need.</summary>
    public static void Check() => _formatter ??= new ObjectGraphFormatter();

    // The restore's writers and its scene switch; tests put failing writers and a recording switch here.
    internal static Func<CustomLevel, bool> LevelWriter { get; set; } = CustomLevelsManager.SaveLevel;

    internal static Func<string, Replay, DismountData?, bool> ReplayWriter { get; set; } =
        (name, replay, record) => ReplayManager.SaveReplay(name, replay, record);

    internal static Action<string> SceneLoader { get; set; } = name => Loading.Load(name, null);

    /// <summary>Forgets the path and the last restore's count and puts the real writers back (tests).</summary>
    internal static void ResetForTests()
    {
        _path = null;
        LastRestoreFailures = 0;
        LevelWriter = CustomLevelsManager.SaveLevel;
        ReplayWriter = (name, replay, record) => ReplayManager.SaveReplay(name, replay, record);
        SceneLoader = name => Loading.Load(name, null);
    }

    /// <summary>
    /// Writes the whole progress to the backup file; false (and the error in the log) when a saved replay cannot be read
    /// or the file cannot be written, and then the previous backup is still there.
    /// </summary>
    public static bool SaveBackup()
    {
        try
        {
            var backup = Make();
            Check();
            var path = BackupPath;
            GameFiles.WriteAtomic(path, s => _formatter!.Write(s, backup));
            Log.Info("SAVE BACKUP " + path);
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
    }

    /// <summary>The backup of the progress as it is now (unsaved changes to the profile numbers included).</summary>
    public static Backup Make()
    {
        var profile = App.UserData;
        var backup = new Backup(profile.Coins.Value, profile.GoalIndex.Value, profile.GoalValue.Value, profile.PlayedTime.Value);

        foreach (var names in new[] { App.PropNames, App.DollNames, App.LevelNames, App.VehicleNames })
            foreach (var name in names)
                if (name != NoVehicle) backup.ItemBuyStatus.TryAdd(name, profile.GetItemBuyStatus(name));
        backup.ItemBuyStatus.TryAdd(LevelEditorItem, profile.GetItemBuyStatus(LevelEditorItem));

        backup.Customlevels.AddRange(App.CustomLevels);

        foreach (var level in backup.Customlevels)
            backup.LevelsRecords.TryAdd(CustomRecordPrefix + level.Name, profile.GetLevelRecord(CustomRecordPrefix + level.Name));
        foreach (var name in App.LevelNames) backup.LevelsRecords.TryAdd(name, profile.GetLevelRecord(name));

        foreach (var (name, record) in App.ReplaysData)
        {
            backup.Replays[name] = ReplayManager.LoadReplay(name);
            backup.ReplaysData[name] = record;
        }

        foreach (var stat in Enum.GetValues<StatisticsName>()) backup.Statistics[stat] = profile.GetStatistics(stat);
        return backup;
    }

    /// <summary>
    /// Restores the backup file and starts the game again from the start-up scene; false, and nothing changed, when there
    /// is no backup file. Writes that fail on the way are counted in <see cref="LastRestoreFailures"/>.
    /// </summary>
    /// <exception cref="ObjectGraphFormatException">the file cannot be read, is damaged, cut short, too large or not a
    /// backup; nothing has been restored.</exception>
    public static bool LoadBackup()
    {
        var path = BackupPath;
        if (!File.Exists(path)) return false;
        Check();
        LastRestoreFailures = 0;
        Log.Info("LOAD BACKUP");
        var backup = Read(path);
        Restore(backup);
        SceneLoader(RestartScene);
        return true;
    }

    /// <summary>Reads and checks the backup file without changing anything.</summary>
    /// <exception cref="ObjectGraphFormatException">the file cannot be read or cannot be restored.</exception>
    public static Backup Read(string path)
    {
        Check();
        byte[] bytes;
        try
        {
            bytes = ReadFile(path, _formatter!.Limits.MaxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException && ex is not ObjectGraphFormatException)
        {
            throw new ObjectGraphFormatException(FileName, "the file cannot be read: " + ex.Message, ex);
        }
        var backup = ObjectGraphFormat.Read<Backup>(bytes, FileName, _formatter.Limits);
        CheckStorable(backup);
        return backup;
    }

    // One buffer of the file's size: the whole content is needed at once by the decoder.
    static byte[] ReadFile(string path, long maxBytes)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        long length = fs.Length;
        if (length > maxBytes) throw new FileTooLargeException(path, length, maxBytes);
        var bytes = new byte[length];
        fs.ReadExactly(bytes);
        if (fs.ReadByte() >= 0) throw new IOException("the file grew while it was read");
        return bytes;
    }

    // What the stored format can hold but the game cannot write back is refused here, before the first write.
    static void CheckStorable(Backup backup)
    {
        for (int i = 0; i < backup.Customlevels.Count; i++)
            if (backup.Customlevels[i] is null)
                throw new ObjectGraphFormatException(FileName, "custom level " + i + " is empty");
        foreach (var name in backup.ItemBuyStatus.Keys) CheckKey(name + " HasBought");
        foreach (var name in backup.LevelsRecords.Keys) CheckKey(name + " Record");
    }

    static void CheckKey(string plainKey)
    {
        var stored = PlayerPrefInt.Encrypt(plainKey);
        if (System.Text.Encoding.UTF8.GetByteCount(stored) > PrefsStore.MaxKeyBytes)
            throw new ObjectGraphFormatException(FileName, "the name \"" + Shorten(plainKey) + "\" is too long to be restored");
    }

    static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    /// <summary>
    /// Writes a checked backup back, in the stored order, and counts the writes that failed. The profile values of each
    /// step reach the preferences file together, in one write at the end of the step, before the next step's files.
    /// </summary>
    static void Restore(Backup backup)
    {
        int failures = 0;
        var profile = App.UserData;
        using (var held = Prefs.HoldSaves())
        {
            GuiShop.SetBalance(backup.Coins); // through the counter when one lives, so the kept counter shows the restored balance
            profile.GoalIndex.SetAndSave(backup.GoalIndex);
            profile.GoalValue.SetAndSave(backup.GoalValue);
            profile.PlayedTime.SetAndSave(backup.PlayedTime);
            foreach (var (name, flag) in backup.ItemBuyStatus) profile.SetAndSaveItemBuyStatus(name, flag);
            held.Flush();

            foreach (var level in backup.Customlevels)
                if (!Write(() => LevelWriter(level), "custom level \"" + level.Name + "\"")) failures++;

            foreach (var (name, record) in backup.LevelsRecords) profile.SetAndSaveLevelRecord(name, record);
            held.Flush();

            var replays = new List<(string Name, Replay Replay, DismountData? Record)>();
            foreach (var (name, record) in backup.ReplaysData)
            {
                if (!backup.Replays.TryGetValue(name, out var replay) || replay is null)
                {
                    Log.Warning("The backup holds no replay \"" + name + "\" (its file was missing when the backup was made); it is not restored");
                    continue;
                }
                replays.Add((name, replay, record));
            }
            failures += WriteReplays(replays);

            foreach (var (stat, value) in backup.Statistics) profile.SetStatistics(stat, value);

            // A flush that failed kept the changes in memory; this last one tells whether they all reached the disk.
            if (!held.End())
            {
                Log.Error("The restored profile could not be stored; it lasts until the game closes");
                failures++;
            }
        }

        LastRestoreFailures = failures;
        if (failures > 0) Log.Warning("BACKUP RESTORED WITH " + failures + " FAILED WRITES");
    }

    /// <summary>
    /// Writes the replays and counts the failures. Each file write waits for the disk, so replays of different file
    /// names are written side by side; replays whose names clean to the same file are written one after another, in the
    /// backup's order, so the last one wins as it would one by one. All are done when this returns.
    /// </summary>
    static int WriteReplays(List<(string Name, Replay Replay, DismountData? Record)> replays)
    {
        var byFile = new Dictionary<string, List<(string Name, Replay Replay, DismountData? Record)>>(StringComparer.Ordinal);
        var files = new List<List<(string Name, Replay Replay, DismountData? Record)>>();
        foreach (var entry in replays)
        {
            var file = ReplayManager.CorrectName(entry.Name);
            if (!byFile.TryGetValue(file, out var group))
            {
                byFile[file] = group = new();
                files.Add(group);
            }
            group.Add(entry);
        }
        int failed = 0;
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 1, 4) };
        Parallel.ForEach(files, options, group =>
        {
            foreach (var (name, replay, record) in group)
                if (!Write(() => ReplayWriter(name, replay, record), "replay \"" + name + "\"")) Interlocked.Increment(ref failed);
        });
        return failed;
    }

    static bool Write(Func<bool> write, string what)
    {
        try
        {
            if (write()) return true;
            Log.Warning("The backup's " + what + " was not restored");
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            Log.Warning("The backup's " + what + " was not restored");
        }
        return false;
    }
}
