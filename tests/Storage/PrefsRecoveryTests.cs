/*
 * Checks what PrefsStore.Open does with files it cannot fully accept, with hand-written ones and
 * with none at all. The Damaged cases are mostly small edits of the one-entry text in Good, and a
 * single theory runs each through opening, warning, keeping the old bytes and saving again. The
 * other tests cover the naming of several kept files, the tolerance for unknown members and the
 * silent start without a file.
 */
using System.Text;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Tests.Storage;

public class PrefsRecoveryTests
{
    /// <summary>
    /// The cases edit this text with Replace, so its exact spelling matters: extra spaces would
    /// make a replacement miss and leave the file undamaged.
    /// </summary>
    const string Good = "{\"format\":\"wobblecrag-prefs\",\"version\":1,\"entries\":[{\"key\":\"Coins\",\"type\":\"int\",\"value\":5}]}";

    // what, content, entries recovered from it
    public static TheoryData<string, byte[], int> Damaged => new()
    {
        { "empty file", Array.Empty<byte>(), 0 },
        { "binary junk", new byte[] { 0xFF, 0xFE, 0x00, 0x13, 0x37 }, 0 },
        { "cut short", Encoding.UTF8.GetBytes(Good.Substring(0, Good.Length / 2)), 0 },
        { "not an object", Encoding.UTF8.GetBytes("[1,2,3]"), 0 },
        { "foreign json", Encoding.UTF8.GetBytes("{\"Coins\":5}"), 0 },
        { "newer version", Encoding.UTF8.GetBytes(Good.Replace("\"version\":1", "\"version\":2")), 1 },
        { "int too large", Encoding.UTF8.GetBytes(Good.Replace("\"value\":5", "\"value\":5000000000")), 0 },
        { "int as text", Encoding.UTF8.GetBytes(Good.Replace("\"value\":5", "\"value\":\"5\"")), 0 },
        { "unknown type", Encoding.UTF8.GetBytes(Good.Replace("\"int\"", "\"bool\"")), 0 },
        { "float without bits", Encoding.UTF8.GetBytes(Good.Replace("\"int\"", "\"float\"")), 0 },
        { "key missing", Encoding.UTF8.GetBytes(Good.Replace("\"key\":\"Coins\",", "")), 0 },
        { "trailing junk", Encoding.UTF8.GetBytes(Good + "}"), 1 },
        { "invalid utf-8", Encoding.UTF8.GetBytes(Good.Replace("Coins", "C\u00FFins")).Select(b => b == 0xC3 ? (byte)0xC0 : b).ToArray(), 0 },
    };

    /// <summary>
    /// An entry can survive although its file is rejected: a newer version number or a stray
    /// closing brace still yields Coins. For the invalid UTF-8 case, "ÿ" is encoded as C3 BF and
    /// its first byte changed to C0, which UTF-8 never uses.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_store_keeps_what_reads(string what, byte[] content, int recovered)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        File.WriteAllBytes(path, content);
        // The sink has to be in place before the store opens, because the warnings are logged
        // during the load. Matching on this test's own path keeps lines from tests running
        // alongside out of the result.
        using var log = new LogLines();

        var store = PrefsStore.Open(path);

        Assert.True(store.Count == recovered, what);
        Assert.False(File.Exists(path));
        Assert.Equal(content, File.ReadAllBytes(path + ".damaged")); // kept, byte for byte
        Assert.True(log.Has(LogType.Warning, "Preferences file '" + Path.GetFullPath(path) + "' is damaged"), what);
        Assert.True(log.Has(LogType.Warning, "kept as '" + Path.GetFullPath(path) + ".damaged'"), what);

        // The game goes on: the next save writes a good file next to the kept one.
        store.SetInt("Coins", 100);
        Assert.True(store.Save());
        Assert.Equal(100, PrefsStore.Open(path).GetInt("Coins"));
        // No ".bak" appears: the damaged file had already been moved away, so this save found no
        // previous file to keep.
        Assert.Equal(new[] { "prefs.json", "prefs.json.damaged" }, dir.Names());
    }

    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first_one_kept()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, "first damage");
        // The store is not saved, so the path stays free for the next damaged text. The kept names
        // run ".damaged", ".damaged-2", ".damaged-3".
        PrefsStore.Open(path);
        File.WriteAllText(path, "second damage");
        PrefsStore.Open(path);
        File.WriteAllText(path, "third damage");
        PrefsStore.Open(path);
        Assert.Equal("first damage", File.ReadAllText(path + ".damaged"));
        Assert.Equal("second damage", File.ReadAllText(path + ".damaged-2"));
        Assert.Equal("third damage", File.ReadAllText(path + ".damaged-3"));
    }

    [Fact]
    public void A_good_file_written_by_hand_loads_and_duplicate_keys_keep_the_last()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, """
            {
              "format": "wobblecrag-prefs", "version": 1,
              "entries": [
                { "key": "a", "type": "int", "value": 1 },
                { "key": "a", "type": "string", "value": "two" },
                { "key": "f", "type": "float", "bits": 1069547520, "text": "whatever" },
                { "key": "\u5206\u6570", "type": "int", "value": -3, "extra": true }
              ],
              "comment": "unknown members are ignored"
            }
            """);
        var store = PrefsStore.Open(path);
        // The later entry replaces the earlier one together with its type, so "a" is now a string.
        Assert.Equal("two", store.GetString("a"));
        // 1069547520 is the bit pattern of 1.5 as a 32-bit float; the contradicting "text" member
        // has no effect.
        Assert.Equal(1.5f, store.GetFloat("f"));
        Assert.Equal(-3, store.GetInt("分数"));
        Assert.True(File.Exists(path));
        Assert.False(File.Exists(path + ".damaged"));
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_without_a_warning()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        using var log = new LogLines();
        var store = PrefsStore.Open(path);
        // A first start is not damage: nothing is logged, and opening alone creates no file.
        Assert.Equal(0, store.Count);
        Assert.False(log.Has(LogType.Warning, path));
        Assert.Empty(dir.Names());
    }
}
