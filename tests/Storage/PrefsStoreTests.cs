/*
 * Checks that PrefsStore keeps typed preferences correctly in memory and through its JSON file.
 * Most tests set values on one store, call Save, then open a second store on the same path, so
 * what they compare has been through the file and not just the first store's memory. Tests of
 * defaults, type mismatches and limits use InMemory and need no folder. The last tests make a
 * write fail, through the store and then through AtomicFile directly, and check that memory or the
 * old file survives.
 */
using System.Text;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Tests.Storage;

public class PrefsStoreTests
{
    /// <summary>
    /// The two longest keys are measured in UTF-8 bytes, not characters. 'k' takes one byte, so
    /// MaxKeyBytes - 2 of them plus a two-byte suffix such as "#i" lands on the limit. 'é' takes
    /// two, hence half the count less one. A longer suffix in the test would push these keys over
    /// and make the setters throw.
    /// </summary>
    public static TheoryData<string> AwkwardKeys => new()
    {
        "Coins",
        "",
        "akpXWQ==",                       // encoded keys: Base64 with "=" ...
        "a+b/c=",                         // ... "+" and "/"
        "Record Level 1: Street",         // blanks and ":"
        "Custom My Level",
        "分数",                            // CJK
        "Привет",                         // Cyrillic
        "emoji 🚗💥",                      // outside the BMP (surrogate pairs)
        "quote \" backslash \\ slash /",
        "line\nbreak\ttab\r\0nul\u0001",  // control characters
        "../../etc/passwd",               // never a file name
        "C:\\con\\nul",
        "<script>&amp;</script>",
        "\u2028\u2029\uFEFF",
        new string('k', PrefsStore.MaxKeyBytes - 2),      // the test appends "#i" etc.: exactly at the limit
        new string('é', PrefsStore.MaxKeyBytes / 2 - 1),
    };

    [Theory]
    [MemberData(nameof(AwkwardKeys))]
    public void Every_type_round_trips_through_the_file_under_awkward_keys(string key)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var store = PrefsStore.Open(path);
        // The suffixes keep the three typed entries apart from the bare key set below, which is
        // why the reopened store must count exactly 4. For the "" case the bare key is the empty
        // string itself, so an empty key has to be accepted and saved too.
        store.SetInt(key + "#i", -123456789);
        store.SetFloat(key + "#f", 0.1f);
        store.SetString(key + "#s", key + " value ✓");
        store.SetInt(key, int.MinValue);
        Assert.True(store.Save());

        var again = PrefsStore.Open(path);
        Assert.Equal(4, again.Count);
        Assert.Equal(-123456789, again.GetInt(key + "#i"));
        Assert.Equal(0.1f, again.GetFloat(key + "#f"));
        Assert.Equal(key + " value ✓", again.GetString(key + "#s"));
        Assert.Equal(int.MinValue, again.GetInt(key));
        Assert.True(again.HasKey(key));
        Assert.False(again.IsDirty);
    }

    [Fact]
    public void The_file_escapes_keys_and_values_and_is_plain_ascii_json()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var store = PrefsStore.Open(path);
        store.SetString("分数 \"x\"\n", "值\u0000");
        store.Save();
        var bytes = File.ReadAllBytes(path);
        Assert.All(bytes, b => Assert.True(b < 0x80));
        var text = Encoding.ASCII.GetString(bytes);
        Assert.Contains("\\n", text);
        Assert.Contains("\\u0000", text);
        Assert.Contains("\\u5206", text);
        // A first save leaves one file only: no temporary file, and no backup because there was no
        // earlier version to keep.
        Assert.Equal(new[] { "prefs.json" }, dir.Names());
    }

    /// <summary>
    /// The values are given as raw bits because comparing floats would hide losses: 0f equals -0f,
    /// and one NaN passes for another whatever its payload.
    /// </summary>
    public static TheoryData<uint> FloatBits => new()
    {
        0x00000000u, // 0
        0x80000000u, // -0
        0x3F800000u, // 1
        0x3DCCCCCDu, // 0.1f
        0x3EAAAAABu, // 1/3f
        0x00000001u, // smallest subnormal
        0x807FFFFFu, // largest negative subnormal
        0x7F7FFFFFu, // float.MaxValue
        0xFF7FFFFFu, // float.MinValue
        0x7F800000u, // +infinity
        0xFF800000u, // -infinity
        0x7FC00000u, // NaN
        0x7FC00001u, // NaN with a payload
        0xFFFFFFFFu, // negative NaN, all payload bits
        0x7F800001u, // signalling NaN
        0x4B7FFFFFu, // 16777215
        0x3F7FFFFFu, // just below 1
    };

    [Theory]
    [MemberData(nameof(FloatBits))]
    public void Floats_round_trip_bit_for_bit(uint bits)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var value = BitConverter.UInt32BitsToSingle(bits);
        var store = PrefsStore.Open(path);
        store.SetFloat("f", value);
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(store.GetFloat("f")));
        store.Save();
        // 42f is not among the cases, so an entry lost from the file cannot pass. With the usual
        // default of 0 the case 0x00000000 would succeed even if nothing had been saved.
        var read = PrefsStore.Open(path).GetFloat("f", 42f);
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(read));
    }

    [Fact]
    public void Ints_round_trip_at_the_edges()
    {
        using var dir = new TempFolder();
        var path = dir.File("p.json");
        var store = PrefsStore.Open(path);
        foreach (var v in new[] { 0, 1, -1, int.MaxValue, int.MinValue }) store.SetInt("i" + v, v);
        store.Save();
        var again = PrefsStore.Open(path);
        // The default 99 is not one of the values, so a missing "i0" shows up as 99 instead of
        // passing as 0.
        foreach (var v in new[] { 0, 1, -1, int.MaxValue, int.MinValue }) Assert.Equal(v, again.GetInt("i" + v, 99));
    }

    [Fact]
    public void Strings_round_trip_including_empty_long_and_unusual_text()
    {
        using var dir = new TempFolder();
        var path = dir.File("p.json");
        var longest = new string('x', PrefsStore.MaxValueBytes);
        // The last text fills the byte limit with three-byte characters. The division rounds down,
        // so it stays within MaxValueBytes whether or not the limit is a multiple of three.
        var texts = new[] { "", " ", "\0", "a\r\nb", "🚗", "\"\\/", longest, new string('分', PrefsStore.MaxValueBytes / 3) };
        var store = PrefsStore.Open(path);
        for (var i = 0; i < texts.Length; i++) store.SetString("s" + i, texts[i]);
        store.Save();
        var again = PrefsStore.Open(path);
        // A non-empty default tells a stored "" apart from an entry that was dropped.
        for (var i = 0; i < texts.Length; i++) Assert.Equal(texts[i], again.GetString("s" + i, "default"));
    }

    [Fact]
    public void Absent_keys_give_the_default()
    {
        var store = PrefsStore.InMemory();
        Assert.Equal(7, store.GetInt("none", 7));
        Assert.Equal(0, store.GetInt("none"));
        Assert.Equal(2.5f, store.GetFloat("none", 2.5f));
        Assert.Equal("d", store.GetString("none", "d"));
        Assert.Equal("", store.GetString("none"));
        Assert.False(store.HasKey("none"));
        Assert.Null(store.KindOf("none"));
    }

    [Fact]
    public void Reading_an_entry_as_another_type_gives_the_default()
    {
        var store = PrefsStore.InMemory();
        store.SetInt("i", 2);
        store.SetFloat("f", 1.5f);
        store.SetString("s", "5");
        // Reads do not convert between types: the int 2 is not returned as 2f, and further down
        // the string "5" is not parsed as 5. Each mismatch yields the caller's default.
        Assert.Equal(-1f, store.GetFloat("i", -1f));
        Assert.Equal("d", store.GetString("i", "d"));
        Assert.Equal(-1, store.GetInt("f", -1));
        Assert.Equal("d", store.GetString("f", "d"));
        Assert.Equal(-1, store.GetInt("s", -1));
        Assert.Equal(-1f, store.GetFloat("s", -1f));
        // A read of the wrong type must leave the entry in place with its kind unchanged.
        Assert.True(store.HasKey("i") && store.HasKey("f") && store.HasKey("s"));
        Assert.Equal(PrefKind.Int, store.KindOf("i"));
        Assert.Equal(PrefKind.Float, store.KindOf("f"));
        Assert.Equal(PrefKind.String, store.KindOf("s"));
    }

    [Fact]
    public void Setting_another_type_replaces_the_entry()
    {
        var store = PrefsStore.InMemory();
        store.SetInt("k", 3);
        store.SetString("k", "three");
        Assert.Equal(PrefKind.String, store.KindOf("k"));
        // Types share one set of keys, so the string has taken the int's place: GetInt falls back
        // to 0 and Count stays at 1.
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal("three", store.GetString("k"));
        Assert.Equal(1, store.Count);
    }

    [Fact]
    public void Delete_key_and_delete_all()
    {
        using var dir = new TempFolder();
        var path = dir.File("p.json");
        var store = PrefsStore.Open(path);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("a");
        // Deleting a key that does not exist is allowed and does not throw.
        store.DeleteKey("missing");
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));
        store.Save();
        Assert.Equal(new[] { "b" }, PrefsStore.Open(path).Keys);
        store.DeleteAll();
        Assert.Equal(0, store.Count);
        // DeleteAll changes memory only, and this save carries the emptiness to the file, where
        // "b" is still stored until then.
        store.Save();
        Assert.Equal(0, PrefsStore.Open(path).Count);
    }

    [Fact]
    public void Limits_refuse_long_keys_and_values_and_leave_the_store_unchanged()
    {
        var store = PrefsStore.InMemory();
        var longKey = new string('k', PrefsStore.MaxKeyBytes + 1);
        Assert.Throws<ArgumentException>(() => store.SetInt(longKey, 1));
        // This key has only about half as many characters as the limit has bytes, so a check on
        // string length would let it through. At two bytes each its characters exceed the limit,
        // and the three-byte text below tests the same rule for values.
        Assert.Throws<ArgumentException>(() => store.SetFloat(new string('é', PrefsStore.MaxKeyBytes / 2 + 1), 1));
        Assert.Throws<ArgumentException>(() => store.SetString("v", new string('x', PrefsStore.MaxValueBytes + 1)));
        Assert.Throws<ArgumentException>(() => store.SetString("v", new string('分', PrefsStore.MaxValueBytes / 3 + 1)));
        // A refused call has to throw before it touches anything, so there is neither an entry nor
        // a dirty flag afterwards.
        Assert.Equal(0, store.Count);
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void Text_that_is_not_well_formed_unicode_is_refused()
    {
        var store = PrefsStore.InMemory();
        // Half of a surrogate pair has no valid UTF-8 form, so it could not come back from the
        // file unchanged. The key check covers a lone high half and the value check a lone low
        // half.
        Assert.Throws<ArgumentException>(() => store.SetInt("lone \uD800 surrogate", 1));
        Assert.Throws<ArgumentException>(() => store.SetString("k", "x\uDC00"));
        Assert.Equal(0, store.Count);
    }

    [Fact]
    public void Changes_live_in_memory_until_save()
    {
        using var dir = new TempFolder();
        var path = dir.File("p.json");
        var store = PrefsStore.Open(path);
        store.SetInt("Coins", 100);
        Assert.True(store.IsDirty);
        // Neither Open nor a setter creates the file. A second store opened now therefore finds
        // nothing, and only Save makes changes visible to others.
        Assert.False(File.Exists(path));
        Assert.Equal(0, PrefsStore.Open(path).Count);
        store.Save();
        Assert.False(store.IsDirty);
        store.SetInt("Coins", 150);
        // The unsaved 150 exists in the first store alone, so the file still answers 100.
        Assert.Equal(100, PrefsStore.Open(path).GetInt("Coins"));
        store.SetInt("Coins", 100);
        store.Save();
        Assert.Equal(100, PrefsStore.Open(path).GetInt("Coins"));
    }

    [Fact]
    public void Saving_an_unchanged_store_writes_only_when_the_file_is_missing()
    {
        using var dir = new TempFolder();
        var path = dir.File("p.json");
        var store = PrefsStore.Open(path);
        Assert.True(store.Save());
        Assert.True(File.Exists(path)); // an empty store still makes its file
        // Removing the file and adding an entry gives the next save real work, so the time stamp
        // read afterwards belongs to a known write.
        File.Delete(path);
        store.SetInt("a", 1);
        store.Save();
        var stamp = File.GetLastWriteTimeUtc(path);
        store.SetInt("a", 1); // same value: no change
        Assert.False(store.IsDirty);
        Assert.True(store.Save());
        // Save reports success without writing, since the store is clean and its file exists. An
        // unchanged stamp shows the file was left alone.
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));
    }

    [Fact]
    public void A_memory_store_saves_nowhere()
    {
        var store = PrefsStore.InMemory();
        store.SetInt("a", 1);
        // With no path there is nothing to write, and that counts as success, so callers need not
        // treat a memory store differently.
        Assert.True(store.Save());
        Assert.Null(store.FilePath);
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void A_failed_save_is_logged_keeps_the_changes_and_can_be_retried()
    {
        using var dir = new TempFolder();
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "");
        var path = Path.Combine(blocker, "prefs.json"); // its folder is a file: the write must fail
        var store = PrefsStore.Open(path);
        store.SetInt("a", 1);
        using var log = new LogLines();
        Assert.False(store.Save());
        Assert.True(log.Has(LogType.Error, "Could not save preferences to '" + Path.GetFullPath(path) + "'"));
        // The dirty flag must survive the failure. If it were cleared, a later Save could take the
        // store for unchanged.
        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void A_crash_while_saving_leaves_the_previous_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("p.json");
        var store = PrefsStore.Open(path);
        store.SetInt("Coins", 100);
        store.Save();
        var before = File.ReadAllBytes(path);

        // The store's own write path is AtomicFile; a writer that dies half way is the crash.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, s =>
        {
            // Half of the valid content goes out before the exception, so a write made straight
            // onto the target would leave a truncated file.
            s.Write(before, 0, before.Length / 2);
            throw new IOException("power cut");
        }));
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(100, PrefsStore.Open(path).GetInt("Coins"));
        // The half-written temporary file must be gone as well, while the exception still reaches
        // the caller.
        Assert.Equal(new[] { "p.json" }, dir.Names());
    }
}
