using System.Text;
using Wobblecrag.Engine;

namespace Wobblecrag.Game.App;

/// <summary>
/// The text form of a language table: one entry per line, the key, a tab, the text. Keys and texts are taken exactly,
/// blanks included (trailing blanks belong to many keys). Escapes: "\t" tab, "\n" line break, "\\" backslash. Empty lines
/// and lines starting with "#" are skipped. Plural entries hold their forms separated by ",".
/// <para>
/// Checked while loading, each problem a warning naming the line: a line without a tab or with an unknown escape is
/// skipped; a text whose braces are not a valid format ("{0}" placeholders, "{{" and "}}" for braces) is skipped, so its
/// key falls back to itself; a repeated key keeps the later text.
/// </para>
/// </summary>
public static class LocalizationTable
{
    public static List<(string Key, string Text)> Parse(string content, string languageId)
    {
        var entries = new List<(string, string)>();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        var lines = content.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var where = $"Localization table {languageId}, line {i + 1}";
            if (line.Length == 0 || line[0] == '#') continue;
            var tab = line.IndexOf('\t');
            if (tab < 0)
            {
                Log.Warning(where + ": no tab between key and text");
                continue;
            }
            if (!TryUnescape(line.Substring(0, tab), out var key) || !TryUnescape(line.Substring(tab + 1), out var text))
            {
                Log.Warning(where + ": unknown escape");
                continue;
            }
            if (!IsValidFormat(text))
            {
                Log.Warning(where + ": the text of \"" + key + "\" is not a valid format");
                continue;
            }
            if (seen.TryGetValue(key, out var at))
            {
                Log.Warning(where + ": \"" + key + "\" repeats line " + at);
                entries.RemoveAll(e => e.Item1 == key);
            }
            seen[key] = i + 1;
            entries.Add((key, text));
        }
        return entries;
    }

    static bool TryUnescape(string s, out string result)
    {
        if (s.IndexOf('\\') < 0)
        {
            result = s;
            return true;
        }
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\')
            {
                sb.Append(s[i]);
                continue;
            }
            if (++i >= s.Length) { result = ""; return false; }
            switch (s[i])
            {
                case 't': sb.Append('\t'); break;
                case 'n': sb.Append('\n'); break;
                case '\\': sb.Append('\\'); break;
                default: result = ""; return false;
            }
        }
        result = sb.ToString();
        return true;
    }

    /// <summary>Braces form placeholders "{digits}" (optionally with ",alignment" or ":format") or the escapes "{{" and "}}".</summary>
    public static bool IsValidFormat(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '}')
            {
                if (i + 1 < text.Length && text[i + 1] == '}') { i++; continue; }
                return false;
            }
            if (c != '{') continue;
            if (i + 1 < text.Length && text[i + 1] == '{') { i++; continue; }
            var close = text.IndexOf('}', i + 1);
            if (close < 0) return false;
            var inside = text.Substring(i + 1, close - i - 1);
            var end = inside.IndexOfAny(new[] { ',', ':' });
            var index = end < 0 ? inside : inside.Substring(0, end);
            if (index.Length == 0 || !index.All(char.IsAsciiDigit) || index.Length > 2 || inside.Contains('{')) return false;
            i = close;
        }
        return true;
    }
}
