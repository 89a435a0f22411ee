/*
 * Tests the typed preference values for bool, int, float and string on top of the Prefs store. In
 * encoded mode both key and value are stored as encoded text; in plain mode the key stays readable
 * and the entry has a type of its own. A value object keeps changes to itself until it is saved,
 * so the tests write with one object and read with a new one. An entry that cannot be read must
 * give the default and never an exception.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Tests.PlayerData;

using Wobblecrag.Game.App;

public sealed class PreferenceValueTests : PlayerDataTest
{
    [Theory]
    [InlineData("abc", "akpXWQ==")]
    [InlineData("", "")]
    [InlineData("Coins", "PU1uYnA5MlE=")]
    public void Encoding_matches_the_stored_form(string plain, string encoded)
    {
        // Fixed pairs pin the exact encoded text. Keys are encoded in the same way, so with
        // another encoding the entries already stored would not even be found.
        Assert.Equal(encoded, PlayerPrefInt.Encrypt(plain));
        Assert.Equal(plain, PlayerPrefInt.Decrypt(encoded));
    }

    /// <summary>
    /// The cases include letters outside ASCII, an emoji that takes two chars, and signs that
    /// Base64 itself uses.
    /// </summary>
    [Theory]
    [InlineData("True")]
    [InlineData("Record Level 1: Street")]
    [InlineData("分数 🚗 Привет")]
    [InlineData("a+b/c=")]
    public void Decoding_inverts_encoding(string plain) => Assert.Equal(plain, PlayerPrefBool.Decrypt(PlayerPrefBool.Encrypt(plain)));

    [Fact]
    public void Decoding_text_that_is_not_an_encoding_throws_format_exception()
    {
        Assert.Throws<FormatException>(() => PlayerPrefInt.Decrypt("not base64!"));
        // This one is valid Base64, but the bytes inside are not an encoding. Both failures
        // surface as the same exception type, so a reader has one to catch.
        Assert.Throws<FormatException>(() => PlayerPrefInt.Decrypt(Convert.ToBase64String("%%%%"u8.ToArray())));
    }

    // Each kind: a value to store, its plain-mode store entry writer, and what a damaged plain entry of another type reads as.
    public static TheoryData<string, bool> KindsAndModes()
    {
        // Four kinds in two modes make eight cases.
        var data = new TheoryData<string, bool>();
        foreach (var kind in new[] { "bool", "int", "float", "string" })
        {
            data.Add(kind, false);
            data.Add(kind, true);
        }
        return data;
    }

    /// <summary>
    /// The stored value differs from the default for each kind; otherwise a read that wrongly fell
    /// back to the default would pass. 0.1f has no exact binary form and so tests the text form of
    /// floats.
    /// </summary>
    static (object Default, object Stored) Values(string kind) => kind switch
    {
        "bool" => (true, false),
        "int" => (7, -123),
        "float" => (0.5f, 0.1f),
        _ => ("dflt", "stored 分数"),
    };

    /// <summary>
    /// The default must be boxed as exactly the type of its kind, since unboxing does not convert:
    /// an int passed for "float" would throw.
    /// </summary>
    static object Make(string kind, string key, bool crypt, object dflt) => kind switch
    {
        "bool" => new PlayerPrefBool(key, crypt, (bool)dflt),
        "int" => new PlayerPrefInt(key, crypt, (int)dflt),
        "float" => new PlayerPrefFloat(key, crypt, (float)dflt),
        _ => new PlayerPrefString(key, crypt, (string)dflt),
    };

    static object ValueOf(object pref) => pref switch
    {
        PlayerPrefBool b => b.Value,
        PlayerPrefInt i => i.Value,
        PlayerPrefFloat f => f.Value,
        PlayerPrefString s => s.Value,
        _ => throw new ArgumentException(),
    };

    static void SetAndSave(object pref, object value)
    {
        switch (pref)
        {
            case PlayerPrefBool b: b.SetAndSave((bool)value); break;
            case PlayerPrefInt i: i.SetAndSave((int)value); break;
            case PlayerPrefFloat f: f.SetAndSave((float)value); break;
            case PlayerPrefString s: s.SetAndSave((string)value); break;
        }
    }

    [Theory]
    [MemberData(nameof(KindsAndModes))]
    public void Absent_present_and_damaged_entries(string kind, bool crypt)
    {
        var (dflt, stored) = Values(kind);
        // absent
        Assert.Equal(dflt, ValueOf(Make(kind, "k", crypt, dflt)));
        // present: written by one object, read by a new one
        SetAndSave(Make(kind, "k", crypt, dflt), stored);
        Assert.Equal(stored, ValueOf(Make(kind, "k", crypt, dflt)));
        // The int class encodes the key for all four kinds, so they must share one encoding.
        var storedKey = crypt ? PlayerPrefInt.Encrypt("k") : "k";
        Assert.True(Prefs.HasKey(storedKey));
        // Encoded entries are strings whatever their kind. In plain mode a bool is stored as an
        // int.
        Assert.Equal(crypt ? PrefKind.String : kind switch { "bool" or "int" => PrefKind.Int, "float" => PrefKind.Float, _ => PrefKind.String },
            Prefs.Store.KindOf(storedKey));
        // One check for both modes: an encoded value must leave no entry under the readable key,
        // and a plain one must have it.
        Assert.Equal(crypt, !Prefs.HasKey("k"));

        // damaged: an encoded entry that is not an encoding, or decodes to text of the wrong kind, reads as the default
        if (crypt)
        {
            Prefs.SetString(storedKey, "@@ not base64 @@");
            Assert.Equal(dflt, ValueOf(Make(kind, "k", crypt, dflt)));
            Assert.True(LogLines.Contains("Stored value of \"k\" cannot be decoded; using the default", LogType.Warning));
            // Strings are left out because "twelve" is a perfectly good string once decoded.
            if (kind != "string")
            {
                Prefs.SetString(storedKey, PlayerPrefInt.Encrypt("twelve"));
                Assert.Equal(dflt, ValueOf(Make(kind, "k", crypt, dflt)));
                // Only the start of the warning is compared, as its end depends on the kind.
                Assert.True(LogLines.ContainsPart("Stored value of \"k\" is not a", LogType.Warning));
            }
        }
        else
        {
            // a plain entry of another type reads as the default (the store is typed)
            if (kind == "string") Prefs.SetInt("k", 5); else Prefs.SetString("k", "5");
            // No conversion takes place: the text "5" read as an int gives the default 7, not 5.
            Assert.Equal(dflt, ValueOf(Make(kind, "k", crypt, dflt)));
        }
    }

    [Fact]
    public void A_plain_bool_is_true_only_for_the_int_1()
    {
        // Each default in this test is the opposite of the expected result, so the answer can only
        // come from the entry.
        Prefs.SetInt("b", 2);
        Assert.False(new PlayerPrefBool("b", false, true).Value);
        Prefs.SetInt("b", 1);
        Assert.True(new PlayerPrefBool("b", false, false).Value);
        Prefs.SetInt("b", 0);
        Assert.False(new PlayerPrefBool("b", false, true).Value);
    }

    [Theory]
    [InlineData(" true ", true)]
    [InlineData("FALSE", false)]
    [InlineData("True", true)]
    public void Encoded_bools_read_any_letter_case_and_blanks(string text, bool expected)
    {
        // The default is the opposite of the expected value, so a failed read cannot pass.
        Prefs.SetString(PlayerPrefBool.Encrypt("b"), PlayerPrefBool.Encrypt(text));
        Assert.Equal(expected, new PlayerPrefBool("b", true, !expected).Value);
    }

    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData(" -2.25e1 ", -22.5f)]
    [InlineData("1,5", 0.5f)] // not a number in the invariant form: the default, never 15
    public void Encoded_float_texts_read_in_the_invariant_form(string text, float expected)
    {
        Prefs.SetString(PlayerPrefFloat.Encrypt("f"), PlayerPrefFloat.Encrypt(text));
        Assert.Equal(expected, new PlayerPrefFloat("f", true, 0.5f).Value);
    }

    [Fact]
    public void Encoded_numbers_are_written_as_invariant_text_with_seven_digits_for_floats()
    {
        new PlayerPrefFloat("f", true, 0).SetAndSave(1f / 3f);
        // Seven digits are fewer than a float may need: the shortest exact text of this value is
        // 0.33333334. A value read back can therefore differ slightly from the one that was set.
        Assert.Equal("0.3333333", PlayerPrefFloat.Decrypt(Prefs.GetString(PlayerPrefFloat.Encrypt("f"))));
        new PlayerPrefInt("i", true, 0).SetAndSave(-42);
        Assert.Equal("-42", PlayerPrefInt.Decrypt(Prefs.GetString(PlayerPrefInt.Encrypt("i"))));
        new PlayerPrefBool("b", true, false).SetAndSave(true);
        Assert.Equal("True", PlayerPrefBool.Decrypt(Prefs.GetString(PlayerPrefBool.Encrypt("b"))));
    }

    [Fact]
    public void Set_and_add_stay_in_memory_until_save_and_revert_drops_them()
    {
        var coins = new PlayerPrefInt("Coins", true, 100);
        coins.Add(50);
        // 100 + 50 + 1 is 151, but only in this object. A second one still reads 100, its default,
        // since nothing has been stored.
        coins.Set(coins.Value + 1);
        Assert.Equal(151, coins.Value);
        Assert.Equal(100, new PlayerPrefInt("Coins", true, 100).Value);
        coins.Revert();
        Assert.Equal(100, coins.Value);
        // After the revert the sum starts from 100 again, so 70 is saved and not 121.
        coins.Add(-30);
        coins.Save();
        Assert.Equal(70, new PlayerPrefInt("Coins", true, 100).Value);

        var progress = new PlayerPrefFloat("GoalValue", true, 0);
        // Revert must go back to the stored value. Subtracting the ten steps again could leave a
        // rounding remainder instead of exactly 0.
        for (var i = 0; i < 10; i++) progress.Add(0.02f);
        progress.Revert();
        Assert.Equal(0f, progress.Value);
    }

    [Fact]
    public void Save_flushes_the_whole_store_including_entries_written_without_a_flush()
    {
        using var dir = new Storage.TempFolder();
        var path = dir.File("prefs.json");
        Prefs.UseFile(path);
        try
        {
            GameData.scorePoint = 12.5f; // a counter: set without a flush
            // The save of the coins is what brings the counter set above into the file.
            new PlayerPrefInt("Coins", true, 100).SetAndSave(5);
            // Opening the same path again makes the checks below read what reached the disk, not
            // what was still in memory.
            Prefs.UseFile(path);
            Assert.Equal(12.5f, GameData.scorePoint);
            Assert.Equal(5, new PlayerPrefInt("Coins", true, 100).Value);
        }
        finally
        {
            // Runs before the temporary folder is disposed at the end of the method, so the store
            // no longer uses a file in it by then.
            Prefs.UseMemory();
        }
    }
}
