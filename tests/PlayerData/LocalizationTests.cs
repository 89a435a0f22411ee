/*
 * Exercises the language tables behind the static Sl, the parser for table text, and the label
 * component that shows a key's text. The base class gives each test empty tables, so a test that
 * needs real English calls Sl.LoadEnglishTable first. Plural and fallback rules are checked on
 * SlLanguage objects built in the test, and warnings are looked up in the captured log. The label
 * tests at the end follow one component through creation, language changes and destruction.
 */
using Wobblecrag.Engine;

namespace Wobblecrag.Tests.PlayerData;

using Wobblecrag.Game.App;

public sealed class LocalizationTests : PlayerDataTest
{
    [Fact]
    public void A_missing_key_is_its_own_text_with_a_warning()
    {
        // With empty tables the lookup falls back to the key, and the warning names the current
        // language, which is "en" at the start.
        Assert.Equal("BackupDialog", Sl.GetValue("BackupDialog"));
        Assert.True(LogLines.Contains("Language en doesn't contain key BackupDialog", LogType.Warning));
        // The two-string call gives back its second argument and warns about the first, in other
        // words than the missing-key warning above.
        Assert.Equal("x", Sl.GetValue("xx", "x"));
        Assert.True(LogLines.Contains("xx is not exist", LogType.Warning));
        // A count of 3 changes nothing for a missing entry: there are no forms to choose from, so
        // the whole key comes back.
        Assert.Equal("Score", Sl.GetValue("ru", "Score", 3));
    }

    [Fact]
    public void Keys_with_trailing_blanks_are_distinct_keys()
    {
        Sl.LoadEnglishTable();
        // The six trailing blanks belong to the key. Trimming keys on load or lookup would give
        // "Paused" for the next line too, where the bare word must come back as itself.
        Assert.Equal("Paused", Sl.GetValue("暂停      "));
        Assert.Equal("暂停", Sl.GetValue("暂停"));
        Assert.Equal("In one run:", Sl.GetValue("任务:  "));
    }

    [Theory]
    // the table's rule (Russian and every other language): one for 1, 21, 101; few for 2 to 4, 22; many otherwise
    [InlineData("ru", 1, "B")]
    [InlineData("ru", 21, "B")]
    [InlineData("ru", 101, "B")]
    [InlineData("ru", -1, "B")]
    [InlineData("ru", -21, "B")]
    [InlineData("ru", 2, "C")]
    [InlineData("ru", 3, "C")]
    [InlineData("ru", 4, "C")]
    [InlineData("ru", 22, "C")]
    [InlineData("ru", -3, "C")]
    [InlineData("ru", 1004, "C")]
    [InlineData("ru", 0, "A")]
    [InlineData("ru", 5, "A")]
    [InlineData("ru", 11, "A")]
    [InlineData("ru", 12, "A")]
    [InlineData("ru", 14, "A")]
    [InlineData("ru", 20, "A")]
    [InlineData("ru", 25, "A")]
    [InlineData("ru", -11, "A")]
    [InlineData("ru", 111, "A")]
    [InlineData("ru", int.MinValue, "A")]
    [InlineData("t", 21, "B")]
    [InlineData("t", 2, "C")]
    // English: the singular for exactly 1, the plural for every other count
    [InlineData("en", 1, "B")]
    [InlineData("en", 21, "A")]
    [InlineData("en", 31, "A")]
    [InlineData("en", 101, "A")]
    [InlineData("en", 2, "A")]
    [InlineData("en", 22, "A")]
    [InlineData("en", 0, "A")]
    [InlineData("en", 11, "A")]
    [InlineData("en", -1, "A")]
    [InlineData("en", int.MinValue, "A")]
    public void Plural_choice_per_language(string language, int number, string expected)
    {
        var lang = new SlLanguage(language, "Test");
        // The letter that comes back tells which form was taken: A is first, B second, C third.
        // For "ru", 111 ends in 11 and gives A although its last digit is 1, while 1004 ends in 4
        // and gives C. int.MinValue has no positive counterpart in an int, so a rule that starts
        // with Math.Abs would throw there.
        lang.SetValue("k", "A,B,C");
        Assert.Equal(expected, lang.GetValue("k", number));
    }

    [Theory]
    [InlineData(1, "1 second")]
    [InlineData(21, "21 seconds")]
    [InlineData(2, "2 seconds")]
    [InlineData(0, "0 seconds")]
    public void The_end_screen_counts_seconds_in_plain_english(int seconds, string expected)
    {
        Sl.LoadEnglishTable();
        // The entry holds only the word, and the caller puts the number in front. 21 must give "21
        // seconds", where the rule for the other languages would pick the singular.
        Assert.Equal(expected, seconds + " " + Sl.GetValue("秒", seconds));
    }

    [Fact]
    public void Plural_entries_with_fewer_forms_fall_back_to_the_first()
    {
        var lang = new SlLanguage("t", "Test");
        lang.SetValue("one", "only");
        lang.SetValue("two", "A,B");
        lang.SetValue("empty", ",,");
        // An entry without a comma has one form, and it serves for every count tried.
        Assert.All(new[] { 0, 1, 2, 11, 22 }, n => Assert.Equal("only", lang.GetValue("one", n)));
        Assert.Equal("B", lang.GetValue("two", 1));
        // In language "t" a count of 2 asks for the third form. "A,B" has only two, so the first
        // one, "A", is used.
        Assert.Equal("A", lang.GetValue("two", 2));
        // ",," holds three empty forms. A form that exists but is empty is returned as it is,
        // without falling back to the key.
        Assert.Equal("", lang.GetValue("empty", 1));
        Assert.Equal("k", lang.GetValue("k", 1));
        Assert.True(LogLines.Contains("Language t doesn't contain key k", LogType.Warning));
    }

    [Fact]
    public void Changing_language_refreshes_and_notifies_only_on_a_real_change()
    {
        var changes = new List<string>();
        Sl.LanguageChanged += l => changes.Add(l.Id);
        // "en" is already the current language and "de" is not among the known ones, so neither
        // call may raise the event.
        Sl.ChangeLanguage("en");
        Sl.ChangeLanguage("de");
        Assert.Empty(changes);
        Sl.ChangeLanguage("ru");
        Assert.Equal("ru", Sl.CurrentLanguage.Id);
        // Called without an id while "ru" is current, the method ends on "en". The list then holds
        // both real switches, once each and in order.
        Sl.ChangeLanguage();
        Assert.Equal(new[] { "ru", "en" }, changes);
        Assert.Equal(new[] { "en", "ru" }, Sl.GetLanguages().Select(l => l.Id));
        Assert.Equal("Русский", Sl.GetLanguages()[1].Name);
        Assert.Equal("en", Sl.BaseLanguage!.Id);
        // The languages are already set up at this point, so this Init must not add "fr" to them.
        Sl.Init(new SlLanguage("fr", "Français"));
        Assert.False(Sl.IsLanguageExist("fr"));
    }

    [Fact]
    public void The_english_table_loads_cleanly_and_covers_the_player_data_keys()
    {
        var count = Sl.LoadEnglishTable();
        // The lower bound catches a table that is cut short or not found. The parser warns about
        // lines it skips or that repeat a key, so the check below also fails on a single bad line.
        Assert.True(count > 100);
        Assert.DoesNotContain(LogLines.Entries, e => e.Type == LogType.Warning);
        string[] keys =
        {
            "达到", "分数", "做", "翻转", "在空中", "秒", "次", "任务:  ", "高速", "TNT", "Break", "Bones", "BreakHead", "BreakSpine",
            "BreakArm", "BreakLeg", "VehicleParts", "WithoutVehicle", "Arrows", "Saws", "Alive", "Meters", "Parts", "GoalsCompleted",
            "Reward", "你想买这件东西吗?    ", "你想买这张地图吗?   ", "BackupDialog", "None",
            // the statistic names
            "StartsCount", "BestScore", "MaxBrokenBones", "BrokenBones", "BrokenHead", "BrokenSpine", "BrokenArms", "BrokenLegs",
            "MaxFlipsCount", "FlipsCount", "MaxAirTime", "AirTime", "BrokenVehicleParts", "MaxSpeed", "TotalDismemberments",
        };
        // The key list is asked, not GetValue, because GetValue answers a missing key with the key
        // itself and "TNT" would look present.
        foreach (var key in keys)
            Assert.True(Sl.CurrentLanguage.GetKeys().Contains(key), key);
        // the five texts the code formats carry their placeholder
        foreach (var key in new[] { "高速", "TNT", "Reward", "你想买这件东西吗?    ", "你想买这张地图吗?   " })
            Assert.Contains("{0}", Sl.GetValue(key));
        Assert.Equal("Buy the level Street?", Sl.Format(Sl.GetValue("你想买这张地图吗?   "), "Street"));
        Assert.Empty(Sl.GetLanguages()[1].GetKeys()); // "ru" stays empty
    }

    [Fact]
    public void Table_lines_that_cannot_be_used_are_skipped_with_a_warning()
    {
        var entries = LocalizationTable.Parse(
            "# comment\nok\tfine\nno tab here\nbad\tBuy {0?\nesc\tline\\nbreak\\ttab\\\\\nwrong\\q\tx\nok\tagain\nbraces\t{{literal}} {1}\n",
            "t");
        // The second "ok" wins and takes the later place: it stands after "esc", not before it.
        // Doubled braces stay doubled, since they are resolved only when the text is formatted.
        Assert.Equal(new[] { ("esc", "line\nbreak\ttab\\"), ("ok", "again"), ("braces", "{{literal}} {1}") }, entries);
        Assert.True(LogLines.Contains("Localization table t, line 3: no tab between key and text", LogType.Warning));
        Assert.True(LogLines.Contains("Localization table t, line 4: the text of \"bad\" is not a valid format", LogType.Warning));
        Assert.True(LogLines.Contains("Localization table t, line 6: unknown escape", LogType.Warning));
        Assert.True(LogLines.Contains("Localization table t, line 7: \"ok\" repeats line 2", LogType.Warning));
    }

    /// <summary>
    /// A placeholder needs a number and may add a width or a format after it. Doubled braces count
    /// as plain text, and a single brace of either kind makes the text invalid.
    /// </summary>
    [Theory]
    [InlineData("Buy {0}?", true)]
    [InlineData("{0} and {1:F2} and {2,5}", true)]
    [InlineData("{{0}}", true)]
    [InlineData("{0", false)]
    [InlineData("0}", false)]
    [InlineData("{x}", false)]
    [InlineData("{}", false)]
    public void Format_check(string text, bool valid) => Assert.Equal(valid, LocalizationTable.IsValidFormat(text));

    [Fact]
    public void A_malformed_template_shows_the_template_and_the_arguments()
    {
        // string.Format would throw on this template. Sl.Format joins template and arguments with
        // a blank instead, so the player still sees both.
        Assert.Equal("Buy {0 Street", Sl.Format("Buy {0", "Street"));
        Assert.Equal("Reach a speed of 30", Sl.Format("Reach a speed of {0}", "30"));
        Assert.Equal("no placeholder", Sl.Format("no placeholder", 5));
    }
}

public sealed class LocalizedLabelTests : PlayerDataTest
{
    /// <summary>
    /// Builds the label while its object is inactive, so that the private fields can be set by
    /// reflection before the component wakes. Activation comes last: by then the key and the
    /// automatic flag must be in place, or the text would be looked up without them.
    /// </summary>
    static (SceneObject, Engine.UI.Text) Label(string key, bool auto = true)
    {
        var o = new SceneObject("label");
        o.SetActive(false);
        var text = o.AddComponent<Engine.UI.Text>();
        var sl = o.AddComponent<SlText>();
        TemplateFields.Find(typeof(SlText), "_key")!.SetValue(sl, key);
        TemplateFields.Find(typeof(SlText), "_autoSetKeyValue")!.SetValue(sl, auto);
        o.SetActive(true);
        return (o, text);
    }

    [Fact]
    public void A_label_shows_its_key_text_when_created_and_again_on_a_language_change()
    {
        Sl.LoadEnglishTable();
        // Index 1 is "ru". Only "Save" gets a Russian entry, so "Load" can show the fallback
        // further down.
        Sl.GetLanguages()[1].SetValue("Save", "Сохранить");
        var (o, text) = Label("Save");
        Assert.Equal("Save", text.Value);
        var (_, manual) = Label("Load", auto: false);
        // With the flag off nothing is written at creation. The language change below still
        // refreshes this label.
        Assert.Equal("", manual.Value);

        Sl.ChangeLanguage("ru");
        Assert.Equal("Сохранить", text.Value);
        Assert.Equal("Load", manual.Value); // no Russian entry: the key

        Objects.DestroyNow(o);
        Sl.ChangeLanguage("en"); // a destroyed label is no longer refreshed
        // "Save" here would mean that the destroyed component still listens to the language
        // change.
        Assert.Equal("Сохранить", text.Value);
        Assert.Equal("Load", manual.Value);
    }
}
