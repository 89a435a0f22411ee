/*
 * Makes storage fail in different ways and checks that play continues, good files stay intact and
 * the player gets a single notice. Failures come from a replaced WriteFile delegate, from
 * /dev/full, or from a plain file standing where a folder is needed. The tests work on static
 * state in StorageNotices, Platform, Prefs and Analytics, so they reset or restore what they
 * change, and the shared collection keeps them from running in parallel with its other tests. Two
 * further tests cover the clean-up of leftover temporary files and the size limits of the
 * analytics log.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Services;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Tests.Storage;

/// <summary>Folders and disks that say no: the game plays on, keeps the last good files and tells the player once.</summary>
[Collection("Runtime")]
public class SavingFailsTests
{
    [Fact]
    public void A_full_disk_fails_every_save_keeps_the_last_good_files_and_tells_the_player_once()
    {
        StorageNotices.Reset();
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var store = PrefsStore.Open(path);
        store.SetInt("Coins", 10);
        Assert.True(store.Save());
        store.SetInt("Coins", 20);
        // Two good saves are needed, because the .bak file read below appears only once there is
        // an earlier version to keep.
        Assert.True(store.Save());
        var good = File.ReadAllBytes(path);
        var previous = File.ReadAllBytes(path + ".bak");

        store.WriteFile = (_, _) => throw new IOException("No space left on device");
        store.SetInt("Coins", 30);
        Assert.False(store.Save());
        store.SetInt("Coins", 40);
        Assert.False(store.Save());

        Assert.Equal(40, store.GetInt("Coins")); // play goes on in memory
        Assert.True(store.IsDirty);
        Assert.Equal(good, File.ReadAllBytes(path));
        Assert.Equal(previous, File.ReadAllBytes(path + ".bak"));
        var told = StorageNotices.TakePending();
        // Two saves failed, yet Single demands one notice: repeated failures must not nag the
        // player.
        Assert.Equal(StorageNoticeKind.CannotSave, Assert.Single(told).Kind);
        Assert.Contains("No space left on device", told[0].Reason);

        store.WriteFile = static (p, b) => AtomicFile.WriteAllBytes(p, b); // space again: the next save catches up
        // No setter is called before this save. The store is still dirty from the failures, and
        // that alone makes it write the 40.
        Assert.True(store.Save());
        Assert.Equal(40, PrefsStore.Open(path).GetInt("Coins"));
        StorageNotices.Reset();
    }

    [Fact]
    public void A_log_on_a_full_disk_closes_without_throwing()
    {
        using var dir = new TempFolder();
        // The link stands in the folder under the log's name. Opening /dev/full works and only
        // writing to it fails, so the error arises after Start has succeeded.
        File.CreateSymbolicLink(dir.File("game.log"), "/dev/full"); // every write: no space left on device
        var file = LogFile.Start(dir.Path);
        Assert.NotNull(file);
        Log.Info(new string('x', 10000));
        // Disposing is the check itself: an exception from text that cannot be written out would
        // fail the test.
        file!.Dispose();
    }

    public static TheoryData<string> Unmakeable => new() { "a file in its place", "a file as its parent" };

    [Theory]
    [MemberData(nameof(Unmakeable))]
    public void A_data_folder_that_cannot_be_made_lets_the_game_start_and_tells_why(string what)
    {
        StorageNotices.Reset();
        using var dir = new TempFolder();
        var previous = Platform.ConfiguredOverride;
        var blocker = dir.File("blocker");
        File.WriteAllText(blocker, "a file, not a folder");
        try
        {
            // Either the configured folder is itself an existing file, or its parent is. Neither
            // can be turned into a directory.
            Platform.Configure(what == "a file in its place" ? blocker : Path.Combine(blocker, "below"));
            Prefs.UseDefaultFile();

            var data = Platform.PersistentDataPath; // no throw
            Prefs.SetInt("Coins", 5);
            Assert.Equal(5, Prefs.GetInt("Coins"));
            Assert.False(Prefs.Save());

            // The property still returns a path although no such folder exists, so callers cannot
            // take its existence for granted.
            Assert.False(Directory.Exists(data));
            Assert.NotNull(Platform.DataFolderProblem);
            var told = Assert.Single(StorageNotices.TakePending());
            Assert.Equal(StorageNoticeKind.CannotSave, told.Kind);
            Assert.Contains("cannot be made", told.Reason);
            Assert.Equal("a file, not a folder", File.ReadAllText(blocker));
        }
        finally
        {
            Platform.Configure(previous);
            Prefs.UseMemory();
            StorageNotices.Reset();
        }
    }

    [Fact]
    public void Temporary_files_of_killed_writes_are_cleaned_at_start_and_nothing_else()
    {
        using var dir = new TempFolder();
        var previous = Platform.ConfiguredOverride;
        try
        {
            var data = Platform.DataPathUnder(dir.Path);
            Directory.CreateDirectory(Path.Combine(data, "Replays"));
            // Leftovers are recognised by a leading dot, the target's name, twelve hex digits and
            // ".tmp", in subfolders too. The kept names each miss a part: ".notes.tmp" has no hex
            // digits and "x.0123456789ab.tmp" no leading dot.
            string[] stale = { Path.Combine(data, ".prefs.json.0123456789ab.tmp"), Path.Combine(data, "Replays", ".a b.rpl.abcdef012345.tmp") };
            string[] kept = { Path.Combine(data, "prefs.json"), Path.Combine(data, ".notes.tmp"), Path.Combine(data, "x.0123456789ab.tmp") };
            foreach (var f in stale.Concat(kept))
            {
                File.WriteAllText(f, "x");
                File.SetLastWriteTimeUtc(f, Clock.UtcNow - TimeSpan.FromMinutes(5));
            }
            // This name fits the pattern fully, so only its recent time stamp spares it. The
            // others are set back five minutes.
            var fresh = Path.Combine(data, ".prefs.json.00000000cafe.tmp"); // a write going on right now
            File.WriteAllText(fresh, "x");
            File.SetLastWriteTimeUtc(fresh, Clock.UtcNow);

            Platform.Configure(dir.Path);
            _ = Platform.PersistentDataPath;

            Assert.All(stale, f => Assert.False(File.Exists(f), f));
            Assert.All(kept, f => Assert.True(File.Exists(f), f));
            Assert.True(File.Exists(fresh));
        }
        finally { Platform.Configure(previous); }
    }

    [Fact]
    public void The_analytics_file_rolls_and_the_memory_keeps_the_latest_events()
    {
        using var dir = new TempFolder();
        var previous = Analytics.FilePath;
        try
        {
            var path = dir.File("analytics.jsonl");
            Analytics.FilePath = path;
            Analytics.Clear();
            // The file starts at MaxFileBytes - 9 bytes including the line break, so the first
            // event no longer fits and forces a roll.
            File.WriteAllText(path, new string('x', (int)Analytics.MaxFileBytes - 10) + "\n");
            for (int i = 0; i < Analytics.MaxEventsInMemory + 10; i++) Analytics.LogEvent("e", ("i", i));

            Assert.Equal(Analytics.MaxEventsInMemory, Analytics.Events.Count);
            // The loop ends at i = MaxEventsInMemory + 9, so the ten oldest events were dropped
            // and the newest is last.
            Assert.Equal(Analytics.MaxEventsInMemory + 9.0, Analytics.Events[^1].Parameters[0].Number);
            Assert.True(new FileInfo(Analytics.RolledPath(path)).Length >= Analytics.MaxFileBytes - 10);
            Assert.True(new FileInfo(path).Length < Analytics.MaxFileBytes);
            // The first event is in the new file, so rolling happens before the write and took
            // place only once.
            Assert.Contains("\"i\":0", File.ReadAllText(path));
        }
        finally
        {
            Analytics.FilePath = previous;
            Analytics.Clear();
        }
    }
}
