/*
 * Exercises saving and restoring the player's progress against real files in a temporary folder. A
 * typical test fills the profile through MakeProgress, saves a backup, changes the profile or
 * damages files, restores, and then reads the result back from disk or from memory. Static hooks
 * on BackupManager stand in for the scene loader and, in one test, for the level and replay
 * writers, so restarts are recorded and failures can be forced. The constructor and Dispose frame
 * each test by pointing the static platform, preference and backup state at the folder and away
 * from it again.
 */
using Wobblecrag.Engine.Storage;
using Wobblecrag.Tests.Storage;

namespace Wobblecrag.Tests.PlayerData;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Content.Replay.Codec;
using Wobblecrag.Game.UI.Screens;

using ReplayModel = Wobblecrag.Game.Content.Replay.Replay;

/// <summary>
/// The backup file in a temporary app folder (preferences on a file in its data folder): save and restore, refused
/// files, a restore over other progress, the start-up's lists afterwards, and writes that fail during a restore.
/// </summary>
public sealed class BackupTests : PlayerDataTest, IDisposable
{
    readonly TempFolder _root = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the setting before
    /// Configure replaces it.
    /// </summary>
    readonly string? _previousOverride = Platform.ConfiguredOverride;
    readonly List<string> _scenes = new();

    public BackupTests()
    {
        // Has to come first: PrefsPath is computed from the platform's data folder, so the
        // preferences would otherwise open in the folder configured before.
        Platform.Configure(_root.Path);
        Prefs.UseFile(PrefsPath);
        ReplayManager.FolderOverride = null;
        InitApp();
        // Collects scene names instead of loading scenes; an empty list therefore proves that a
        // restore never got as far as the restart.
        BackupManager.SceneLoader = _scenes.Add;
    }

    public void Dispose()
    {
        // Moves the preferences off the file before the folder that holds it is deleted.
        Prefs.UseMemory();
        Platform.Configure(_previousOverride);
        // The tests replace static hooks and do not put them back themselves, so this is the place
        // where that state is dropped.
        BackupManager.ResetForTests();
        _root.Dispose();
    }

    static string PrefsPath => Path.Combine(Platform.PersistentDataPath, Prefs.DefaultFileName);

    static string ReplayFile(string name) => Path.Combine(Platform.PersistentDataPath, name + ReplayManager.ReplayExtension);

    /// <summary>
    /// The value of the first key identifies the sample: tests read it back to tell which version
    /// of a replay is on disk.
    /// </summary>
    static ReplayModel Sample(float value)
    {
        var r = new ReplayModel(null);
        var c = new ReplayCurve("Doll/spine1", ReplayComponentType.Transform, "localPosition.x", null);
        c.Keys.Add(new ReplayKey(0f, value));
        c.Keys.Add(new ReplayKey(0.5f, value + 1f));
        r.Curves.Add(c);
        r.Events.Add(new ReplayEvent(0.25f, "Doll", "Scream", 0.9f));
        return r;
    }

    /// <summary>
    /// The score plays the same part for the additional data, so tests can check that curves and
    /// record come from the same save.
    /// </summary>
    static DismountData Record(int score) => new("Simple", "Street", 1, "Cart", ["", "Crate"], score);

    /// <summary>Progress worth saving: numbers (coins changed in memory only), flags, records, statistics, two custom
    /// levels, two replays on disk and one listed replay whose file is gone.</summary>
    static void MakeProgress()
    {
        var p = App.UserData;
        p.Coins.Value = 500; // not saved yet: the backup takes the value in memory
        p.GoalIndex.SetAndSave(12);
        p.GoalValue.SetAndSave(3.5f);
        p.PlayedTime.SetAndSave(7200);
        p.SetAndSaveItemBuyStatus("Hell Bike", true);
        p.SetAndSaveItemBuyStatus("Beanpole", true);
        p.SetAndSaveItemBuyStatus(BackupManager.LevelEditorItem, true);
        p.SetAndSaveLevelRecord("Toxic Lab", 4200);
        p.SetAndSaveLevelRecord("CustomMy Ramp", 900);
        p.SetStatistics(StatisticsName.StartsCount, 33);
        p.SetStatistics(StatisticsName.BestScore, 4200);
        App.CustomLevels.Add(new CustomLevel("My Ramp") { IsValid = true, CameraOrtho = 20f });
        App.CustomLevels.Add(new CustomLevel("Pit"));
        Assert.True(ReplayManager.SaveReplay("Jump", Sample(1f), Record(100)));
        Assert.True(ReplayManager.SaveReplay("Flip", Sample(2f), Record(250)));
        App.AddReplayData("Jump", Record(100), false);
        App.AddReplayData("Flip", Record(250), false);
        // Enters the list without a SaveReplay before it, which is what makes its file missing.
        App.AddReplayData("Lost", Record(5), false);
    }

    [Fact]
    public void Save_then_restore_over_other_progress_gives_the_saved_progress_back_and_starts_again()
    {
        MakeProgress();
        var sound = App.UserData.Sound.Value;
        Assert.True(BackupManager.SaveBackup());
        var path = Path.Combine(_root.Path, BackupManager.FileName);
        Assert.Equal(path, BackupManager.BackupPath);
        Assert.True(File.Exists(path));
        Assert.True(LogLines.Contains("SAVE BACKUP " + path));

        var saved = BackupManager.Read(path);
        Assert.DoesNotContain(BackupManager.NoVehicle, saved.ItemBuyStatus.Keys);
        Assert.True(saved.ItemBuyStatus[BackupManager.LevelEditorItem] && saved.ItemBuyStatus["Hell Bike"]);
        // Items not bought are stored as an explicit false, which is how a restore can take back a
        // purchase made since the backup.
        Assert.False(saved.ItemBuyStatus["Rocket Sled"]);
        Assert.Equal(["My Ramp", "Pit"], saved.Customlevels.Select(l => l.Name));
        // Custom levels are keyed by "Custom" plus their name and come first. Pit has an entry
        // although no record was ever set for it.
        Assert.Equal(["CustomMy Ramp", "CustomPit"], saved.LevelsRecords.Keys.Take(2));
        // A listed replay without a file keeps its key with a null value and does not make the
        // save fail.
        Assert.Null(saved.Replays["Lost"]);
        // All statistics are written, not just the two that MakeProgress sets.
        Assert.Equal(15, saved.Statistics.Count);

        // other progress: everything changed, a replay overwritten and one deleted, a replay and a level of this device only
        var p = App.UserData;
        p.Coins.SetAndSave(3);
        p.GoalIndex.SetAndSave(0);
        p.GoalValue.SetAndSave(0f);
        p.PlayedTime.SetAndSave(10);
        p.SetAndSaveItemBuyStatus("Hell Bike", false);
        p.SetAndSaveItemBuyStatus("Rocket Sled", true);
        p.SetAndSaveLevelRecord("Toxic Lab", 1);
        p.SetStatistics(StatisticsName.StartsCount, 99);
        p.Sound.SetAndSave(!sound);
        Assert.True(ReplayManager.SaveReplay("Jump", Sample(9f), Record(1)));
        ReplayManager.DeleteReplay("Flip");
        Assert.True(ReplayManager.SaveReplay("Mine", Sample(5f), Record(7)));
        // Empties the log so that the lines checked below can only come from the restore.
        LogLines.Clear();

        Assert.True(BackupManager.LoadBackup());
        Assert.True(LogLines.Contains("LOAD BACKUP"));
        Assert.Equal(["First"], _scenes);
        // The missing "Lost" replay is logged but does not count as a failure.
        Assert.Equal(0, BackupManager.LastRestoreFailures);
        Assert.True(LogLines.Contains("SAVE LEVEL My Ramp") && LogLines.Contains("SAVE LEVEL Pit"));
        Assert.True(LogLines.ContainsPart("no replay \"Lost\""));
        Assert.False(File.Exists(ReplayFile("Lost")));

        // what the store holds on disk, read afresh
        Prefs.UseFile(PrefsPath);
        var back = new UserData();
        Assert.Equal((500, 12, 3.5f, 7200), (back.Coins.Value, back.GoalIndex.Value, back.GoalValue.Value, back.PlayedTime.Value));
        Assert.True(back.GetItemBuyStatus("Hell Bike"));
        Assert.False(back.GetItemBuyStatus("Rocket Sled"));
        Assert.True(back.GetItemBuyStatus("Beanpole") && back.GetItemBuyStatus(BackupManager.LevelEditorItem));
        Assert.Equal((4200, 900), (back.GetLevelRecord("Toxic Lab"), back.GetLevelRecord("CustomMy Ramp")));
        Assert.Equal((33, 4200), (back.GetStatistics(StatisticsName.StartsCount), back.GetStatistics(StatisticsName.BestScore)));
        Assert.Equal(!sound, back.Sound.Value); // settings are not in the backup
        // The sample overwritten with 9 is back to its first key of 1.
        Assert.Equal(1f, ReplayManager.LoadReplay("Jump")!.Curves[0].Keys[0].Value);
        Assert.Equal(250, ReplayManager.LoadReplayAdditionalData<DismountData>("Flip")!.Score);
        Assert.NotNull(ReplayManager.LoadReplay("Mine")); // the restore only adds and overwrites
        var levels = CustomLevelsManager.LoadLevels();
        Assert.Equal(["My Ramp", "Pit"], levels.Select(l => l.Name).Order(StringComparer.Ordinal));
        Assert.Equal(20f, levels.Single(l => l.Name == "My Ramp").CameraOrtho);
    }

    [Fact]
    public void Saving_and_restoring_without_changes_leaves_the_profile_as_it_was()
    {
        MakeProgress();
        // MakeProgress leaves the coins unsaved; storing them makes memory and disk agree before
        // the comparison starts.
        App.UserData.Coins.Save();
        // Make builds the backup as an object without touching the file, so two snapshots can be
        // compared part by part.
        var before = BackupManager.Make();
        Assert.True(BackupManager.SaveBackup());
        Assert.True(BackupManager.LoadBackup());
        var after = BackupManager.Make();
        Assert.Equal((before.Coins, before.GoalIndex, before.GoalValue, before.PlayedTime), (after.Coins, after.GoalIndex, after.GoalValue, after.PlayedTime));
        Assert.Equal(before.ItemBuyStatus, after.ItemBuyStatus);
        Assert.Equal(before.LevelsRecords, after.LevelsRecords);
        Assert.Equal(before.Statistics, after.Statistics);
    }

    [Fact]
    public void The_start_up_after_a_restore_lists_each_stored_replay_once_with_the_restored_ones()
    {
        MakeProgress();
        Assert.True(BackupManager.SaveBackup());
        // Flip leaves both the disk and the list, so its presence at the end can only be due to
        // the restore.
        ReplayManager.DeleteReplay("Flip");
        App.ReplaysData.Remove("Flip");
        Assert.True(ReplayManager.SaveReplay("Mine", Sample(5f), Record(7)));
        App.AddReplayData("Mine", Record(7), false);

        Assert.True(BackupManager.LoadBackup());
        // Starts the app state afresh, so the lists checked below are filled from the files by
        // LoadSavedData.
        App.Init();
        Assert.Equal(0, FirstScene.LoadSavedData(ReplayManager.LoadReplaysNames,
            ReplayManager.LoadReplayAdditionalData<DismountData>, CustomLevelsManager.LoadLevels)); // as the start-up runs it

        Assert.Equal(["Flip", "Jump", "Mine"], App.ReplaysData.Keys.Order(StringComparer.Ordinal)); // the files are the list: "Lost" has none
        Assert.Equal(["My Ramp", "Pit"], App.CustomLevels.Select(l => l.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Replays_whose_names_clean_to_one_file_are_restored_in_the_backups_order()
    {
        var backup = new Backup(100, 0, 0f, 0);
        for (int i = 0; i < 12; i++)
        {
            // For i = 3, 4 and 5 the names are Run1, Run!1 and Run!!1, which all end up in the
            // file Run1.
            var name = "Run" + new string('!', i % 3) + (i / 3); // three names for each of four files
            backup.Replays[name] = Sample(i);
            backup.ReplaysData[name] = Record(i);
        }
        File.WriteAllBytes(BackupManager.BackupPath, ObjectGraphFormat.WriteToArray(backup));

        Assert.True(BackupManager.LoadBackup());

        for (int f = 0; f < 4; f++)
        {
            // The last of the three entries must win: file 1 gets samples 3, 4 and 5 in turn and
            // keeps 5. Any other writing order would leave a different number, and the score check
            // shows that the record follows the same order.
            Assert.Equal(3 * f + 2, ReplayManager.LoadReplay("Run" + f)!.Curves[0].Keys[0].Value);
            Assert.Equal(3 * f + 2, ReplayManager.LoadReplayAdditionalData<DismountData>("Run" + f)!.Score);
        }
    }

    [Fact]
    public void A_missing_backup_restores_nothing()
    {
        App.UserData.Coins.SetAndSave(42);
        // A missing file is an ordinary outcome and gives false, whereas an unreadable one throws.
        Assert.False(BackupManager.LoadBackup());
        Assert.Empty(_scenes);
        Assert.Equal(42, new UserData().Coins.Value);
        Assert.False(LogLines.Contains("LOAD BACKUP"));
    }

    public static TheoryData<string> RefusedFiles => new() { "cut short", "noise", "a replay", "too large", "a name too long" };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void A_damaged_or_foreign_backup_is_refused_before_anything_changes(string kind)
    {
        MakeProgress();
        Assert.True(BackupManager.SaveBackup());
        var path = BackupManager.BackupPath;
        var good = File.ReadAllBytes(path);
        switch (kind)
        {
            case "cut short": File.WriteAllBytes(path, good[..(good.Length * 2 / 3)]); break;
            // The cast wraps at 256, which gives the same bytes on every run.
            case "noise": File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 + 11)).ToArray()); break;
            // A well-formed file of the game, but with a replay inside instead of a backup.
            case "a replay": File.Copy(ReplayFile("Jump"), path, overwrite: true); break;
            case "too large":
                // SetLength reaches one byte over the limit without writing any content; the using
                // closes the stream before the restore opens the file.
                using (var fs = new FileStream(path, FileMode.Create)) fs.SetLength(ObjectGraphLimits.Default.MaxBytes + 1);
                break;
            default:
                var hostile = new Backup(1, 0, 0f, 0);
                hostile.ItemBuyStatus[new string('x', 900)] = true;
                // The writer accepts the 900-character name, so the refusal has to come from
                // reading.
                File.WriteAllBytes(path, ObjectGraphFormat.WriteToArray(hostile));
                break;
        }
        // Makes the profile differ from the backup, so that even a partial restore would show:
        // Flip would reappear or the coins would leave 77.
        ReplayManager.DeleteReplay("Flip");
        App.UserData.Coins.SetAndSave(77);
        // Read after the coins are saved, so the comparison covers the last legitimate write.
        var prefsBefore = File.ReadAllBytes(PrefsPath);

        Assert.Throws<ObjectGraphFormatException>(() => BackupManager.LoadBackup());

        Assert.Empty(_scenes);
        Assert.Equal(prefsBefore, File.ReadAllBytes(PrefsPath));
        Assert.False(File.Exists(ReplayFile("Flip")));
        Assert.Equal(77, App.UserData.Coins.Value);
    }

    [Fact]
    public void A_failed_save_keeps_the_previous_backup()
    {
        MakeProgress();
        Assert.True(BackupManager.SaveBackup());
        var previous = File.ReadAllBytes(BackupManager.BackupPath);
        // Jump is still listed, so the save tries to read it. Unlike a missing file, an unreadable
        // one fails the whole backup.
        File.WriteAllBytes(ReplayFile("Jump"), [1, 2, 3]); // a saved replay that cannot be read
        Assert.False(BackupManager.SaveBackup());
        Assert.Equal(previous, File.ReadAllBytes(BackupManager.BackupPath));
        // GetFiles does not look into subfolders, so the data folder's files are left out and only
        // the backup itself may be here.
        Assert.Single(Directory.GetFiles(_root.Path)); // no temporary file left
    }

    [Fact]
    public void Writes_that_fail_during_a_restore_are_counted_and_the_rest_is_restored()
    {
        MakeProgress();
        Assert.True(BackupManager.SaveBackup());
        ReplayManager.DeleteReplay("Jump");
        ReplayManager.DeleteReplay("Flip");
        App.UserData.Coins.SetAndSave(1);
        // Reports failure for Pit and success for the others, without writing any level.
        BackupManager.LevelWriter = level => level.Name != "Pit";
        // Fails by throwing, where the level writer fails by returning false; both kinds must be
        // counted, which gives the 2 below.
        BackupManager.ReplayWriter = (name, replay, record) =>
            name == "Jump" ? throw new IOException("No space left on device") : ReplayManager.SaveReplay(name, replay, record);

        // The result is still true and the first scene still loads: failed writes are reported
        // through the counters, not by the return value.
        Assert.True(BackupManager.LoadBackup());

        Assert.Equal(2, BackupManager.LastRestoreFailures);
        Assert.True(BackupManager.LastLoadWasPartial);
        Assert.True(LogLines.ContainsPart("No space left on device"));
        Assert.Equal(["First"], _scenes);
        Assert.False(File.Exists(ReplayFile("Jump")));
        Assert.True(File.Exists(ReplayFile("Flip")));
        Assert.Equal(33, new UserData().GetStatistics(StatisticsName.StartsCount)); // the writes after the failures landed
    }

    [Fact]
    public void A_profile_that_cannot_be_stored_counts_as_a_failed_write_and_keeps_the_restored_values_for_the_run()
    {
        MakeProgress();
        Assert.True(BackupManager.SaveBackup());
        // A file with this name makes any path beneath it impossible to create, so writes there
        // fail without special permissions.
        var blocked = Path.Combine(_root.Path, "blocked");
        File.WriteAllText(blocked, "a file where a folder should be");
        Prefs.UseFile(Path.Combine(blocked, "prefs.json"));
        // Only replays and preferences are redirected; custom levels keep their usual folder and
        // add nothing to the count.
        ReplayManager.FolderOverride = Path.Combine(blocked, "replays");

        Assert.True(BackupManager.LoadBackup());

        Assert.Equal(3, BackupManager.LastRestoreFailures); // two replays and the profile
        Assert.Equal(4200, App.UserData.GetLevelRecord("Toxic Lab"));
        // The override is static and Dispose does not touch it; the constructor also clears it
        // before each test of this class.
        ReplayManager.FolderOverride = null;
    }
}
