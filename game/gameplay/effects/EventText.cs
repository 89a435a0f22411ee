using System.Text;
using Wobblecrag.Engine;

namespace Wobblecrag.Game.Gameplay.Effects;

/// <summary>
/// The text of the effect events that replays and backups carry: a strength, then "_" + x + ";" + y + ";" + z for each
/// point ("1.5_2;0.25;0_3;0.5;0"). Numbers are written and read in the invariant "G7" form; a malformed or non-finite
/// field never throws: a bad strength drops the whole text, a bad point drops that point.
/// </summary>
public static class EventText
{
    /// <summary>Starts a text with its strength.</summary>
    public static StringBuilder Begin(float strength) => new StringBuilder(48).Append(FloatText.Format(strength));

    /// <summary>Appends one point.</summary>
    public static void AppendPoint(StringBuilder text, Vector3 p) =>
        text.Append('_').Append(FloatText.Format(p.X)).Append(';').Append(FloatText.Format(p.Y)).Append(';').Append(FloatText.Format(p.Z));

    /// <summary>Strength and one point as one text.</summary>
    public static string Format(float strength, Vector3 point)
    {
        var sb = Begin(strength);
        AppendPoint(sb, point);
        return sb.ToString();
    }

    /// <summary>
    /// Reads a text back: false when it is empty or its strength is not a finite number; points that are not three
    /// finite numbers are skipped.
    /// </summary>
    public static bool TryParse(string? text, out float strength, List<Vector3> points)
    {
        points.Clear();
        strength = 0f;
        if (string.IsNullOrEmpty(text)) return false;
        var fields = text.Split('_');
        if (!FloatText.TryParse(fields[0], out strength)) return false;
        for (int i = 1; i < fields.Length; i++)
        {
            var xyz = fields[i].Split(';');
            if (xyz.Length != 3) continue;
            if (FloatText.TryParse(xyz[0], out var x) && FloatText.TryParse(xyz[1], out var y) && FloatText.TryParse(xyz[2], out var z))
                points.Add(new Vector3(x, y, z));
        }
        return true;
    }
}
