/*
 * Exercises ReplayManager against real files in a temporary folder. A saved replay is a ".rpl"
 * file with the curves and events, plus an optional ".add" file with the run record, both under
 * the cleaned name. The constructor points the static folder override at the temporary folder
 * before a test body runs, and Dispose takes it back afterwards. Sample and Record build the
 * content that the tests save, damage and read back.
 */
using Wobblecrag.Engine;
using Wobblecrag.Tests.Gameplay;
using Wobblecrag.Tests.Storage;

namespace Wobblecrag.Tests.Replays;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Replay;

/// <summary>Saved replays in a temporary data folder: names, round trips, deletion and damaged files.</summary>
public sealed class ReplayFilesTests : GameplayTest, IDisposable
{
    readonly TempFolder _folder = new();

    public ReplayFilesTests() => ReplayManager.FolderOverride = _folder.Path;

    public void Dispose()
    {
        // The override is static and outlives this instance, so it is cleared before the folder it
        // names is disposed of.
        ReplayManager.FolderOverride = null;
        _folder.Dispose();
    }

    /// <summary>
    /// Builds a new replay on each call, so a test can alter its own copy and still compare against
    /// a fresh one. The two events carry a float and a string parameter, so a round trip covers
    /// both kinds.
    /// </summary>
    static Wobblecrag.Game.Content.Replay.Replay Sample()
    {
        var r = new Wobblecrag.Game.Content.Replay.Replay(null);
        var c = new ReplayCurve("Doll/spine1", ReplayComponentType.Transform, "localPosition.x", null);
        c.Keys.Add(new ReplayKey(0f, 1f));
        c.Keys.Add(new ReplayKey(0.5f, 2.5f));
        r.Curves.Add(c);
        r.Events.Add(new ReplayEvent(0.25f, "Doll", "Scream", 0.9f));
        r.Events.Add(new ReplayEvent(0.3f, "Doll/spine1", "ShowDamage", "5_1;2;0"));
        return r;
    }

    /// <summary>
    /// Only the score varies, which shows which save is read back: 120 is the default, 7 marks the
    /// overwriting one.
    /// </summary>
    static DismountData Record(int score = 120) => new("Crash Dummy", "Street", 1, "Cart", ["", "Crate"], score);

    /// <summary>
    /// Characters are dropped, not replaced: "../../etc/passwd" loses its dots and slashes and
    /// becomes "etcpasswd". Plain spaces stay, even leading and doubled ones, while a tab and a
    /// no-break space go. A combining accent goes but its base letter stays, and a name of signs
    /// alone ends up empty.
    /// </summary>
    [Theory]
    [InlineData("My run!", "My run")]
    [InlineData("#1 jump!", "1 jump")]
    [InlineData("  two  blanks ", "  two  blanks ")]
    [InlineData("Прыжок 2", "Прыжок 2")]
    [InlineData("../../etc/passwd", "etcpasswd")]
    [InlineData("tab\there\u00A0nbsp", "tabherenbsp")]
    [InlineData("emoji \U0001F600 end", "emoji  end")]
    [InlineData("e\u0301", "e")]
    [InlineData("!!!", "")]
    public void Names_keep_only_letters_digits_and_blanks(string name, string corrected) =>
        Assert.Equal(corrected, ReplayManager.CorrectName(name));

    [Fact]
    public void Save_list_load_and_delete_round_trip_under_the_cleaned_name()
    {
        Assert.True(ReplayManager.SaveReplay("My run!", Sample(), Record()));
        Assert.Equal(new[] { "My run.add", "My run.rpl" }, _folder.Names());
        Assert.True(LogLines.Contains("SAVE REPLAY My run") && LogLines.Contains("Save replay success"));
        Assert.True(ReplayManager.CheckReplayExist("My run!") && ReplayManager.CheckReplayExist("My run"));
        Assert.Equal(new[] { "My run" }, ReplayManager.LoadReplaysNames());

        var back = ReplayManager.LoadReplay("My run")!;
        Assert.True(LogLines.Contains("LOAD REPLAY My run") && LogLines.Contains("Load file binary Replay"));
        Assert.Equal(Sample().Curves[0].Keys, back.Curves[0].Keys);
        Assert.Equal(new object?[] { 0.9f, "5_1;2;0" }, back.Events.Select(e => e.MethodParameter));
        var data = ReplayManager.LoadReplayAdditionalData<DismountData>("My run")!;
        Assert.True(LogLines.Contains("LOAD REPLAY ADDITIONAL DATA My run"));
        Assert.Equal(("Street", "Cart", 120), (data.LevelName, data.VehicleName, data.Score));

        // a second save overwrites both files
        Assert.True(ReplayManager.SaveReplay("My run", new Wobblecrag.Game.Content.Replay.Replay(null), Record(7)));
        // The second save has no curves and a score of 7, so content left from the first save
        // would show in either file.
        Assert.Empty(ReplayManager.LoadReplay("My run")!.Curves);
        Assert.Equal(7, ReplayManager.LoadReplayAdditionalData<DismountData>("My run")!.Score);

        ReplayManager.DeleteReplay("My run!");
        Assert.True(LogLines.Contains("DELETE REPLAY My run"));
        Assert.Empty(_folder.Names());
        // A missing replay loads as null, whereas a damaged one raises an exception.
        Assert.Null(ReplayManager.LoadReplay("My run"));
    }

    [Fact]
    public void A_replay_without_record_and_a_record_without_replay()
    {
        // The type argument is spelled out because it cannot be inferred from null.
        Assert.True(ReplayManager.SaveReplay<DismountData>("solo", Sample(), null));
        Assert.Equal(new[] { "solo.rpl" }, _folder.Names());
        Assert.Null(ReplayManager.LoadReplayAdditionalData<DismountData>("solo"));

        // an ".add" alone is not a replay: delete leaves it, the list does not show it
        File.WriteAllBytes(_folder.File("orphan.add"), Wobblecrag.Game.Content.Replay.Codec.ObjectGraphFormat.WriteToArray(Record()));
        ReplayManager.DeleteReplay("orphan");
        Assert.True(File.Exists(_folder.File("orphan.add")));
        Assert.Equal(new[] { "solo" }, ReplayManager.LoadReplaysNames());
    }

    [Fact]
    public void Damaged_truncated_and_foreign_files_raise_on_load_and_are_never_deleted()
    {
        Assert.True(ReplayManager.SaveReplay("good", Sample(), Record()));
        var bytes = File.ReadAllBytes(_folder.File("good.rpl"));
        // Half of a valid file has an intact start and then breaks off, unlike the noise below,
        // which is wrong from its first bytes.
        File.WriteAllBytes(_folder.File("cut.rpl"), bytes[..(bytes.Length / 2)]);
        File.WriteAllBytes(_folder.File("noise.rpl"), [1, 2, 3, 4, 5, 6, 7, 8, 9]);
        File.Copy(_folder.File("good.add"), _folder.File("foreign.rpl"));   // a run record where a replay belongs
        File.WriteAllBytes(_folder.File("cut.add"), [0, 1, 2]);

        // ThrowsAny also accepts subclasses of IOException, so the three kinds of damage may raise
        // different ones.
        foreach (var name in new[] { "cut", "noise", "foreign" })
            Assert.ThrowsAny<IOException>(() => ReplayManager.LoadReplay(name));
        Assert.ThrowsAny<IOException>(() => ReplayManager.LoadReplayAdditionalData<DismountData>("cut"));

        // the start-up list keeps every replay, the unreadable record as none
        ReplayManager.LoadReplaysData();
        // Sorted ordinally, so the check does not depend on the order in which the keys are
        // enumerated.
        Assert.Equal(new[] { "cut", "foreign", "good", "noise" }, App.ReplaysData.Keys.Order(StringComparer.Ordinal));
        Assert.Null(App.ReplaysData["cut"]);
        Assert.Equal(120, App.ReplaysData["good"]!.Score);
        // Three files belong to "good" and "foreign", two to "cut" and one to "noise"; listing and
        // failed loads removed none.
        Assert.Equal(6, _folder.Names().Length);
    }

    [Fact]
    public void A_failed_save_says_false_and_keeps_the_previous_file()
    {
        Assert.True(ReplayManager.SaveReplay("keep", Sample(), Record()));
        // Comparing the raw bytes would also reveal a file that the failed save had partly
        // overwritten.
        var before = File.ReadAllBytes(_folder.File("keep.rpl"));
        var bad = Sample();
        bad.Events.Add(new ReplayEvent(1f, "Doll", "Scream", 3));   // an int cannot be stored
        Assert.False(ReplayManager.SaveReplay("keep", bad, Record()));
        Assert.Equal(before, File.ReadAllBytes(_folder.File("keep.rpl")));
        // The caller sees only false; the cause is found in the log as an exception entry.
        Assert.Contains(LogLines.Entries, e => e.Type == LogType.Exception);
    }
}
