/*
 * Damages a saved preferences file in many ways and checks what PrefsStore.Open still gets out of
 * it. The usual path is WriteGood, a change to the bytes or text on disk, OpenInTime, then checks
 * on the entry count, the surviving values and the Recovery notice. A damaged file is moved to a
 * ".damaged" name, its readable entries are kept, and entries missing from it are filled in from
 * the ".bak" of the previous save if there is one. The notice counts these groups as Recovered,
 * FromPrevious and Lost.
 */
using System.Diagnostics;
using System.Text;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Tests.Storage;

/// <summary>A damaged preferences file costs only what the damage touched, never the start.</summary>
public class PrefsDamageTests
{
    /// <summary>A saved store of four entries, one of each type and a second int; returns its file's bytes.</summary>
    static byte[] WriteGood(string path)
    {
        // Saves only once, so no ".bak" exists afterwards. Tests that need a previous save to fall
        // back on must open the store and save a second time.
        var store = PrefsStore.Open(path);
        store.SetInt("Coins", 250);
        store.SetString("Level", "Street");
        store.SetFloat("Volume", 0.5f);
        store.SetInt("Record", 42);
        Assert.True(store.Save());
        return File.ReadAllBytes(path);
    }

    /// <summary>Opens the store on a worker, so a load that hangs fails the test instead of stopping the run.</summary>
    static PrefsStore OpenInTime(string path)
    {
        var task = Task.Run(() => PrefsStore.Open(path));
        // Wait also rethrows an exception from the load, so a load that throws fails the test just
        // as a hang does.
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "the load hung");
        return task.Result;
    }

    static void AssertValuesWhereRead(PrefsStore store)
    {
        // A missing key passes here but a wrong value does not, so callers also check Count to
        // limit how many entries may be missing.
        if (store.HasKey("Coins")) Assert.Equal(250, store.GetInt("Coins"));
        if (store.HasKey("Level")) Assert.Equal("Street", store.GetString("Level"));
        if (store.HasKey("Volume")) Assert.Equal(0.5f, store.GetFloat("Volume"));
        if (store.HasKey("Record")) Assert.Equal(42, store.GetInt("Record"));
    }

    // field damaged with one invalid UTF-8 byte -> entries still read (of 4)
    public static TheoryData<string, string, int> InvalidUtf8 => new()
    {
        { "the format text", "wobblecrag-prefs", 4 },
        { "the format name", "\"format\"", 4 },
        { "the version name", "\"version\"", 4 },
        { "the entry list name", "\"entries\"", 4 },
        { "a key", "\"Coins\"", 3 },
        { "a type", "\"string\"", 3 },
        { "a string value", "\"Street\"", 3 },
        { "a float's text", "\"0.5\"", 4 }, // only for people reading the file: the file stays whole
        { "a key name", "\"key\": \"Record\"", 3 },
    };

    [Theory]
    [MemberData(nameof(InvalidUtf8))]
    public void An_invalid_utf8_byte_in_any_field_costs_at_most_its_entry(string what, string field, int read)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var good = WriteGood(path);
        var text = Encoding.UTF8.GetString(good);
        // The character index serves as a byte index below, which holds because the text before
        // the field is plain ASCII. IndexOf finds the first match, so "string" hits the type of
        // the Level entry.
        int at = text.IndexOf(field, StringComparison.Ordinal);
        Assert.True(at >= 0, what);
        var bad = (byte[])good.Clone();
        // 0xFF never occurs in valid UTF-8. Offset 2 stays inside even the shortest field: in
        // "0.5" with its quotes it replaces the point.
        bad[at + 2] = 0xFF; // inside the field's text
        File.WriteAllBytes(path, bad);

        var store = OpenInTime(path);

        Assert.Equal(read, store.Count);
        AssertValuesWhereRead(store);
        // The float's value comes from its "bits" member, so damage to the readable text costs
        // nothing: no notice is given and the file is not moved.
        if (field == "\"0.5\"")
        {
            Assert.Null(store.Recovery);
            Assert.True(File.Exists(path));
            return;
        }
        var notice = store.Recovery!;
        Assert.Equal(StorageNoticeKind.ProgressRepaired, notice.Kind);
        Assert.Equal(read, notice.Recovered);
        // With no previous save to draw on, the four entries divide into recovered and lost:
        // damage to the "Coins" key gives 3 and 1, damage to the "format" name 4 and 0.
        Assert.Equal(4 - read, notice.Lost);
        Assert.Equal(bad, File.ReadAllBytes(path + ".damaged"));
        Assert.True(store.IsDirty); // the repaired store is written at the next save
        Assert.True(store.Save());
        // Reopening shows that the repair reached the disk and that the new file holds just the
        // surviving entries.
        Assert.Equal(read, PrefsStore.Open(path).Count);
    }

    // a wrong type or a broken value in one entry -> that entry alone is lost
    public static TheoryData<string, string, string> WrongTypes => new()
    {
        { "an int as text", "\"value\": 250", "\"value\": \"250\"" },
        { "an int too large", "\"value\": 250", "\"value\": 25000000000" },
        { "an int with a fraction", "\"value\": 250", "\"value\": 2.5" },
        { "float bits as text", "\"bits\": 1056964608", "\"bits\": \"x\"" },
        { "negative float bits", "\"bits\": 1056964608", "\"bits\": -1" },
        { "a string as a number", "\"value\": \"Street\"", "\"value\": 7" },
        { "an unknown type", "\"type\": \"int\",\n      \"value\": 250", "\"type\": \"bool\",\n      \"value\": 250" },
        { "a key as a number", "\"key\": \"Coins\"", "\"key\": 5" },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void A_wrong_type_in_one_entry_loses_that_entry_only(string what, string from, string to)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var text = Encoding.UTF8.GetString(WriteGood(path));
        // Guards the test itself: if the file's layout changed, Replace would find nothing and the
        // test would go on with an undamaged file.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));

        var store = OpenInTime(path);

        Assert.True(store.Count == 3, what);
        AssertValuesWhereRead(store);
        Assert.Equal(1, store.Recovery!.Lost);
    }

    [Fact]
    public void A_file_cut_short_anywhere_keeps_every_entry_before_the_cut()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var good = WriteGood(path);
        var text = Encoding.UTF8.GetString(good);
        // Tries lengths 0, 3, 6 and so on. The bound leaves at least three bytes missing, so the
        // file is incomplete in each round.
        for (int length = 0; length < good.Length - 2; length += 3)
        {
            File.WriteAllBytes(path, good.AsSpan(0, length).ToArray());
            // Clears the file kept by the previous round; otherwise the kept copies would pile up
            // under numbered names.
            foreach (var f in Directory.GetFiles(dir.Path, "prefs.json.damaged*")) File.Delete(f);

            var store = OpenInTime(path);

            // every entry whose closing brace is inside the cut is read
            int whole = 0;
            // Walks over the "key" names, one per entry, and looks for the next closing brace. A
            // brace at index 100 is inside a cut of length 101 but not inside one of length 100.
            for (int at = text.IndexOf("\"key\"", StringComparison.Ordinal); at >= 0; at = text.IndexOf("\"key\"", at + 1, StringComparison.Ordinal))
                if (text.IndexOf('}', at) < length) whole++;
            Assert.True(store.Count == whole, $"cut at {length}: {store.Count} read, {whole} whole");
            AssertValuesWhereRead(store);
            // Even a cut that spares all four entries, or an empty file, counts as damage and is
            // moved away.
            Assert.False(File.Exists(path));
        }
    }

    [Fact]
    public void Random_damage_never_stops_or_hangs_the_load()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var good = WriteGood(path);
        // The fixed seed repeats the same damage in each run, so a failure can be reproduced.
        var random = new RandomStream(1405);
        for (int round = 0; round < 400; round++)
        {
            var bad = (byte[])good.Clone();
            // The upper bound is exclusive, as the use for array indexes below requires, so one to
            // five bytes are overwritten.
            int hits = random.Range(1, 6);
            for (int h = 0; h < hits; h++) bad[random.Range(0, bad.Length)] = (byte)random.Range(0, 256);
            // Rounds 0, 50, 100 up to 350 replace the whole content, giving eight rounds without
            // any of the original structure.
            if (round % 50 == 0) bad = Enumerable.Range(0, 200).Select(_ => (byte)random.Range(0, 256)).ToArray(); // all noise
            File.WriteAllBytes(path, bad);
            foreach (var f in Directory.GetFiles(dir.Path, "prefs.json.damaged*")) File.Delete(f);

            var store = OpenInTime(path);

            // Values are not compared here, because a hit can turn one digit into another and
            // leave a valid entry with a different number. Damage must not add entries, though.
            Assert.True(store.Count <= 4);
            if (store.Recovery is null) Assert.True(File.Exists(path)); // damage that left valid JSON of the store's shape
            else Assert.False(File.Exists(path));
        }
    }

    [Fact]
    public void Each_save_keeps_the_previous_good_file_and_a_damaged_file_falls_back_to_it()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        WriteGood(path);
        var store = PrefsStore.Open(path);
        store.SetInt("Coins", 300);
        store.SetInt("Stars", 3);
        Assert.True(store.Save());
        // The second save moved the first one to ".bak", so 250 is found there while the main file
        // holds 300.
        Assert.Equal(250, PrefsStore.Open(path + ".bak").GetInt("Coins"));

        File.WriteAllBytes(path, new byte[] { 0x7B, 0xFF, 0x00 }); // nothing of it reads

        var again = OpenInTime(path);
        Assert.Equal(250, again.GetInt("Coins")); // the previous save's values
        Assert.Equal(42, again.GetInt("Record"));
        Assert.False(again.HasKey("Stars"));
        // The notice counts 0 entries from the damaged file, 4 from the previous save and 0 lost.
        // Stars, set only in the last save, is not counted, since nothing in the unreadable file
        // tells of it. Reason is copied from the notice itself, so its wording is not checked.
        Assert.Equal(new StorageNotice(StorageNoticeKind.ProgressRepaired, again.Recovery!.Reason, 0, 4, 0, path + ".damaged"), again.Recovery);
        Assert.True(again.Save());
        Assert.Equal(250, PrefsStore.Open(path).GetInt("Coins"));
    }

    [Fact]
    public void Entries_read_from_the_damaged_file_win_over_the_previous_save()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        WriteGood(path);
        var store = PrefsStore.Open(path);
        // Gives Coins different values in the two files, 300 in the current one and 250 in the
        // ".bak", so the result shows which source wins.
        store.SetInt("Coins", 300);
        store.Save();
        var text = File.ReadAllText(path);
        File.WriteAllText(path, text.Replace("\"Street\"", "\"Str\u00ffeet").Replace("\"format\"", "\"form")); // a string broken, the root broken

        var again = OpenInTime(path);
        Assert.Equal(300, again.GetInt("Coins"));      // newer, from the damaged file
        Assert.Equal("Street", again.GetString("Level")); // lost there, from the previous save
        // The previous save also holds the other three keys, but only the one missing from the
        // damaged file is taken from it and counted.
        Assert.Equal((3, 1), (again.Recovery!.Recovered, again.Recovery.FromPrevious));
    }

    public static TheoryData<string> NotAFile => new() { "a folder", "a named pipe" };

    [Theory]
    [MemberData(nameof(NotAFile))]
    public void Something_other_than_a_file_in_its_place_is_set_aside_and_the_previous_save_restored(string what)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        WriteGood(path);
        var store = PrefsStore.Open(path);
        // The second save puts 250 into the ".bak". The 260 goes with the deleted main file, so
        // 250 is the value expected back.
        store.SetInt("Coins", 260);
        Assert.True(store.Save());
        File.Delete(path);
        // The subfolder makes the folder non-empty, so a plain non-recursive delete could not
        // clear it. The pipe case needs the mkfifo command; opening a pipe for reading normally
        // blocks until a writer appears, which the time limit in OpenInTime would catch.
        if (what == "a folder") Directory.CreateDirectory(Path.Combine(path, "inside"));
        else Process.Start("mkfifo", path).WaitForExit();

        var again = OpenInTime(path);

        Assert.Equal(250, again.GetInt("Coins"));
        Assert.Equal(StorageNoticeKind.ProgressRepaired, again.Recovery!.Kind);
        Assert.Equal(4, again.Recovery.FromPrevious);
        // Saving succeeds only if the folder or pipe has really been moved out of the way.
        Assert.True(again.Save(), what);
        Assert.Equal(250, PrefsStore.Open(path).GetInt("Coins"));
        Assert.True(Directory.Exists(path + ".damaged") || File.Exists(path + ".damaged"), what);
    }

    [Fact]
    public void A_damaged_file_with_nothing_to_recover_is_a_loss_told_as_such()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        // The bare x is not valid JSON, so the only entry can be seen but not read, and there is
        // no ".bak" to supply it.
        File.WriteAllText(path, "{\"format\":\"wobblecrag-prefs\",\"version\":1,\"entries\":[{\"key\":\"Coins\",\"type\":\"int\",\"value\":x}]}");

        var store = OpenInTime(path);

        Assert.Equal(0, store.Count);
        // ProgressLost replaces ProgressRepaired when no entry comes from either source; the one
        // entry seen is still counted as lost.
        Assert.Equal(StorageNoticeKind.ProgressLost, store.Recovery!.Kind);
        Assert.Equal(1, store.Recovery.Lost);
    }
}
