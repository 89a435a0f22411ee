/*
 * Checks the word lists of OpponentNames and the names that GiveAName builds from them. Types 1 to
 * 6 join a first name with a second one or give one of the two, type 7 builds a word from syllable
 * lists, and the tested types outside that range give a fixed text or a part of it. The drawing
 * tests seed the static Rng first, so they see the same names in each run, and draw hundreds of
 * names to meet the rare outcomes too.
 */
using Wobblecrag.Engine;

namespace Wobblecrag.Tests.PlayerData;

using Wobblecrag.Game.App;

public sealed class NameTests : PlayerDataTest
{
    [Fact]
    public void The_shipped_lists_have_the_fixed_sizes_first_entries_and_empty_entries()
    {
        var n = OpponentNames.Shipped;
        // Compares the size and only as many leading entries as the caller passes.
        void Check(IReadOnlyList<string> list, int size, params string[] first)
        {
            Assert.Equal(size, list.Count);
            Assert.Equal(first, list.Take(first.Length));
        }
        Check(n.FirstNamesA, 321, "Alicia", "Amanda", "Amy");
        Check(n.FirstNamesB, 386, "Aaliyah", "Abby", "Abigail");
        Check(n.FirstNamesC, 280, "Aaron", "Adam", "Alan");
        Check(n.FirstNamesD, 320, "Aaron", "Abraham", "Adam");
        Check(n.Surnames, 828, "Abbott", "Adams", "Adkins");
        Check(n.FantasyNamesE, 534, "Aerilaya", "Aelrie", "Aelua");
        Check(n.FantasyNamesF, 561, "Adorellan", "Abarat", "Adamar");
        Check(n.FamilyBeginnings, 98, "Ad", "Al", "Ae", "An");
        Check(n.FamilyEndings, 100, "beros", "bella", "balar");
        Check(n.Onsets, 29, "gh", "br", "c", "cr");
        Check(n.FirstVowels, 35, "a", "e", "ae", "ao", "ai", "au", "uo");
        Check(n.Middles, 82, "cr", "cz", "dr");
        Check(n.SecondVowels, 22, "a", "e", "i", "");
        Check(n.Codas, 10, "ks", "l", "ls", "n");
        // The empty entries stand together at the end: 24 filled and 5 empty onsets make 29, 65
        // filled and 17 empty middles make 82. Their number counts, because each one is a further
        // chance to draw nothing.
        Assert.Equal(Enumerable.Repeat("", 5), n.Onsets.Skip(24));
        Assert.DoesNotContain("", n.Onsets.Take(24));
        Assert.Equal(Enumerable.Repeat("", 17), n.Middles.Skip(65));
        Assert.DoesNotContain("", n.Middles.Take(65));
        Assert.Equal(1, n.SecondVowels.Count(v => v.Length == 0));
        Assert.DoesNotContain("", n.Codas);
        // After the seven leading entries, some of two letters, the other 28 are single vowels.
        Assert.All(n.FirstVowels.Skip(7), v => Assert.Equal(1, v.Length));
        // The syllable lists are left out here, since some of them hold empty entries that the
        // pattern would refuse.
        var words = n.FirstNamesA.Concat(n.FirstNamesB).Concat(n.FirstNamesC).Concat(n.FirstNamesD).Concat(n.Surnames)
            .Concat(n.FantasyNamesE).Concat(n.FantasyNamesF).Concat(n.FamilyBeginnings).Concat(n.FamilyEndings);
        Assert.All(words, w => Assert.Matches("^[A-Za-z]+$", w));
    }

    [Theory]
    [InlineData(0, new[] { "No Name", "No", "Name" })]
    [InlineData(-4, new[] { "No Name", "No", "Name" })]
    [InlineData(8, new[] { "Base will be updated", "Base", "will", "be", "updated" })]
    [InlineData(100, new[] { "Base will be updated", "Base", "will", "be", "updated" })]
    public void Fixed_names_come_whole_or_as_one_part(int type, string[] allowed)
    {
        Rng.InitState(5);
        // The set must match exactly: each part has to turn up within 300 draws, and no other text
        // may.
        var seen = Enumerable.Range(0, 300).Select(_ => OpponentNames.Shipped.GiveAName(type)).ToHashSet();
        Assert.Equal(allowed.OrderBy(x => x), seen.OrderBy(x => x));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Person_names_are_a_first_name_and_a_surname_or_one_of_them(int type)
    {
        var n = OpponentNames.Shipped;
        var firsts = (type switch { 1 => n.FirstNamesA, 2 => n.FirstNamesB, 3 => n.FirstNamesC, 4 => n.FirstNamesD, 5 => n.FantasyNamesE, _ => n.FantasyNamesF }).ToHashSet();
        // Types 5 and 6 have no surname list. Their second name is a beginning and an ending
        // without a blank, as "Ad" and "beros" give "Adberos". Nothing marks the joint, so each
        // beginning that fits is tried.
        bool IsSecond(string s) => type <= 4
            ? n.Surnames.Contains(s)
            : n.FamilyBeginnings.Any(b => s.StartsWith(b, StringComparison.Ordinal) && n.FamilyEndings.Contains(s.Substring(b.Length)));
        Rng.InitState(type);
        var whole = 0;
        for (var i = 0; i < 900; i++)
        {
            var name = n.GiveAName(type);
            var parts = name.Split(' ');
            if (parts.Length == 2)
            {
                whole++;
                Assert.Contains(parts[0], firsts);
                Assert.True(IsSecond(parts[1]), name);
            }
            else
            {
                Assert.Single(parts);
                Assert.True(firsts.Contains(name) || IsSecond(name), name);
            }
        }
        // Two ninths of 900 is 200, and the range leaves 60 to either side for chance.
        Assert.InRange(whole, 140, 260); // two in nine
    }

    [Fact]
    public void Built_words_are_one_lowercase_word()
    {
        Rng.InitState(77);
        for (var i = 0; i < 500; i++) Assert.Matches("^[a-z]+$", OpponentNames.Shipped.GiveAName(7));
    }

    [Fact]
    public void A_built_word_never_has_an_empty_middle_after_an_empty_onset()
    {
        // Tiny lists make every possible word known: "" onsets force the middle "m"; "b" allows "" (then vowel "o").
        var names = OpponentNames.Parse("""
            [FirstNamesA] 1
            A
            [FirstNamesB] 1
            B
            [FirstNamesC] 1
            C
            [FirstNamesD] 1
            D
            [Surnames] 1
            S
            [FantasyNamesE] 1
            E
            [FantasyNamesF] 1
            F
            [FamilyBeginnings] 1
            G
            [FamilyEndings] 1
            h
            [Onsets] 2
            (empty)
            b
            [FirstVowels] 1
            a
            [Middles] 2
            (empty)
            m
            [SecondVowels] 2
            o
            (empty)
            [Codas] 1
            k
            """);
        Rng.InitState(3);
        // The empty onset gives only "amok", while "b" gives "bamok" with the middle and "baok"
        // without it. "aok" would be the forbidden word, with onset and middle both empty.
        var seen = Enumerable.Range(0, 400).Select(_ => names.GiveAName(7)).ToHashSet();
        Assert.Equal(new[] { "amok", "bamok", "baok" }, seen.OrderBy(s => s, StringComparer.Ordinal));
    }

    /// <summary>
    /// In turn: a header that promises two entries but has one, an entry before any header, and a
    /// header without its count.
    /// </summary>
    [Theory]
    [InlineData("[Onsets] 2\nx\n")]
    [InlineData("x\n")]
    [InlineData("[Onsets]\n")]
    public void Damaged_lists_are_refused(string content) =>
        Assert.Throws<FormatException>(() => OpponentNames.Parse(content));
}
