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

    /// <summary>
    /// A strength and up to <see cref="Pending.MaxPoints"/> points kept as numbers: a replay recorded during a crash
    /// stores this and writes the text (the same text as <see cref="Begin"/> and <see cref="AppendPoint"/> give) when
    /// the recording ends, so a hit allocates nothing.
    /// </summary>
    public struct Pending
    {
        public const int MaxPoints = 4;

        // four plain fields, no generic buffer: nothing here waits for the JIT compiler at a run's first hit
        Vector3 _p0, _p1, _p2, _p3;

        public Pending(float strength) => Strength = strength;

        /// <summary>A strength and one point (a crash, a wheel's dust).</summary>
        public Pending(float strength, Vector3 point)
            : this(strength) => Add(point);

        public float Strength { get; }
        public int Count { get; private set; }

        /// <summary>Adds a point; false (and nothing added) when it already holds <see cref="MaxPoints"/>.</summary>
        public bool Add(Vector3 p)
        {
            switch (Count)
            {
                case 0: _p0 = p; break;
                case 1: _p1 = p; break;
                case 2: _p2 = p; break;
                case 3: _p3 = p; break;
                default: return false;
            }
            Count++;
            return true;
        }

        public readonly Vector3 this[int i] => i switch
        {
            0 => _p0,
            1 => _p1,
            2 => _p2,
            3 => _p3,
            _ => throw new ArgumentOutOfRangeException(nameof(i)),
        };

        public readonly string ToText()
        {
            var sb = Begin(Strength);
            for (int i = 0; i < Count; i++) AppendPoint(sb, this[i]);
            return sb.ToString();
        }
    }

    /// <summary>Strength and one point as one text.</summary>
    public static string Format(float strength, Vector3 point) => new Pending(strength, point).ToText();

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
