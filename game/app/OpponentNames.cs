using System.Text;
using Wobblecrag.Engine;

namespace Wobblecrag.Game.App;

/// <summary>
/// The name lists for the online match's opponent, read from the game's resource "Names/OpponentNames.txt": one section
/// per list ("[Name] count"), one entry per line, "(empty)" for an empty entry. The counts are checked when the lists load.
/// </summary>
public sealed class OpponentNames
{
    public const string Resource = "Wobblecrag.Names.OpponentNames.txt";

    static OpponentNames? _shipped;

    public IReadOnlyList<string> FirstNamesA { get; private init; } = Array.Empty<string>();
    public IReadOnlyList<string> FirstNamesB { get; private init; } = Array.Empty<string>();
    public IReadOnlyList<string> FirstNamesC { get; private init; } = Array.Empty<string>();
    public IReadOnlyList<string> FirstNamesD { get; private init; } = Array.Empty<string>();
    public IReadOnlyList<string> Surnames { get; private init; } = Array.Empty<string>();
    public IReadOnlyList<string> FantasyNamesE { get; private init; } = Array.Empty<string>();
    public IReadOnlyList<string> FantasyNamesF { get; private init; } = Array.Empty<string>();
    public IReadOnlyList<string> FamilyBeginnings { get; private init; } = Array.Empty<string>();
    public IReadOnlyList<string> FamilyEndings { get; private init; } = Array.Empty<string>();
    public IReadOnlyList<string> Onsets { get; private init; } = Array.Empty<string>();
    public IReadOnlyList<string> FirstVowels { get; private init; } = Array.Empty<string>();
    public IReadOnlyList<string> Middles { get; private init; } = Array.Empty<string>();
    public IReadOnlyList<string> SecondVowels { get; private init; } = Array.Empty<string>();
    public IReadOnlyList<string> Codas { get; private init; } = Array.Empty<string>();

    /// <summary>The lists shipped with the game, loaded on first use.</summary>
    public static OpponentNames Shipped => _shipped ??= Parse(GameResources.ReadText(Resource));

    /// <summary>Reads the section format. </summary>
    /// <exception cref="FormatException">a section is missing, unknown, repeated, or has another number of entries than it says.</exception>
    public static OpponentNames Parse(string content)
    {
        var sections = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        List<string>? current = null;
        var lineNo = 0;
        foreach (var raw in content.Replace("\r\n", "\n").Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (line[0] == '[')
            {
                var close = line.IndexOf(']');
                if (close < 0 || !int.TryParse(line.AsSpan(close + 1).Trim(), out var count))
                    throw new FormatException($"Name lists, line {lineNo}: a section header is \"[Name] count\"");
                var name = line.Substring(1, close - 1);
                if (!sections.TryAdd(name, current = new List<string>()))
                    throw new FormatException($"Name lists, line {lineNo}: section {name} repeats");
                counts[name] = count;
                continue;
            }
            if (current is null) throw new FormatException($"Name lists, line {lineNo}: an entry before the first section");
            current.Add(line == "(empty)" ? "" : line);
        }
        foreach (var (name, list) in sections)
            if (list.Count != counts[name])
                throw new FormatException($"Name lists: section {name} has {list.Count} entries, not {counts[name]}");

        IReadOnlyList<string> Take(string name) => sections.Remove(name, out var list)
            ? list.ToArray()
            : throw new FormatException("Name lists: no section " + name);

        var names = new OpponentNames
        {
            FirstNamesA = Take("FirstNamesA"),
            FirstNamesB = Take("FirstNamesB"),
            FirstNamesC = Take("FirstNamesC"),
            FirstNamesD = Take("FirstNamesD"),
            Surnames = Take("Surnames"),
            FantasyNamesE = Take("FantasyNamesE"),
            FantasyNamesF = Take("FantasyNamesF"),
            FamilyBeginnings = Take("FamilyBeginnings"),
            FamilyEndings = Take("FamilyEndings"),
            Onsets = Take("Onsets"),
            FirstVowels = Take("FirstVowels"),
            Middles = Take("Middles"),
            SecondVowels = Take("SecondVowels"),
            Codas = Take("Codas"),
        };
        if (sections.Count > 0) throw new FormatException("Name lists: unknown section " + sections.Keys.First());
        if (names.Middles.All(m => m.Length == 0) || names.SecondVowels.All(v => v.Length == 0))
            throw new FormatException("Name lists: the middles and second vowels need non-empty entries");
        return names;
    }

    /// <summary>
    /// A random name, every draw from the global random generator. Types 1 to 4: a first name of list A, B, C or D and a
    /// surname; 5 and 6: an elvish name of list E or F and a family name made of a beginning and an ending; 7: one built
    /// word (onset, vowel, middle, vowel, coda); below 1 "No Name", above 7 "Base will be updated". Then two times in nine
    /// the whole name is returned, otherwise one of its blank-separated parts, each equally likely.
    /// </summary>
    public string GiveAName(int type)
    {
        string name;
        if (type < 1) name = "No Name";
        else if (type <= 4)
        {
            var first = type switch { 1 => FirstNamesA, 2 => FirstNamesB, 3 => FirstNamesC, _ => FirstNamesD };
            name = Pick(first) + " " + Pick(Surnames);
        }
        else if (type <= 6)
        {
            var fantasy = type == 5 ? FantasyNamesE : FantasyNamesF;
            name = Pick(fantasy) + " " + Pick(FamilyBeginnings) + Pick(FamilyEndings);
        }
        else if (type == 7) name = BuildWord();
        else name = "Base will be updated";

        if (Rng.Range(1, 10) >= 8) return name;
        var parts = name.Split(' ');
        return parts[Rng.Range(0, parts.Length)];
    }

    string BuildWord()
    {
        var onset = Pick(Onsets);
        var vowel = Pick(FirstVowels);
        var middle = Pick(Middles);
        var second = Pick(SecondVowels);
        var coda = Pick(Codas);
        // An empty middle equals an empty onset, so it only ever follows a non-empty onset.
        while (middle == onset || middle == coda) middle = Pick(Middles);
        if (middle.Length == 0) second = SecondVowels[0];
        else while (second.Length == 0) second = Pick(SecondVowels);
        return new StringBuilder().Append(onset).Append(vowel).Append(middle).Append(second).Append(coda).ToString();
    }

    static string Pick(IReadOnlyList<string> list) => list[Rng.Range(0, list.Count)];
}
