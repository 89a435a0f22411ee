using System.Text;

namespace Wobblecrag.Engine.Assets;

/// <summary>
/// The rules for resource paths: '/'-separated names without extension, relative to the resource folder. A path that
/// breaks them is refused before any lookup, so names that come from run records, custom levels or the backup can only
/// ever reach an asset that is in the index.
/// </summary>
public static class ResourcePath
{
    /// <summary>The longest path accepted.</summary>
    public const int MaxLength = 200;

    /// <summary>True when the path may be looked up; otherwise the reason it is refused.</summary>
    public static bool IsValid(string? path, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(path)) { reason = "empty"; return false; }
        if (path.Length > MaxLength) { reason = "longer than " + MaxLength + " characters"; return false; }
        foreach (char ch in path)
        {
            if (char.IsControl(ch)) { reason = "control character"; return false; }
            if (ch == '\\') { reason = "backslash"; return false; }
        }
        if (path[0] == '/' || System.IO.Path.IsPathRooted(path) || (path.Length >= 2 && path[1] == ':' && char.IsAsciiLetter(path[0])))
        {
            reason = "rooted";
            return false;
        }
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0) { reason = "empty segment"; return false; }
            if (segment is "." or "..") { reason = "'" + segment + "' segment"; return false; }
        }
        return true;
    }

    public static bool IsValid(string? path) => IsValid(path, out _);

    /// <summary>The path as it may be shown in a log line: control characters escaped, cut after the length limit.</summary>
    public static string Show(string? path)
    {
        if (path is null) return "(null)";
        var sb = new StringBuilder(Math.Min(path.Length, MaxLength + 8) + 2);
        sb.Append('"');
        for (int i = 0; i < path.Length; i++)
        {
            if (i == MaxLength) { sb.Append("..."); break; }
            char ch = path[i];
            if (char.IsControl(ch)) sb.Append("\\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        return sb.Append('"').ToString();
    }
}
