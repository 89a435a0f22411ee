using System.Globalization;

namespace Wobblecrag.Engine.Audio;

/// <summary>
/// A chiptune loop as note sequences (files ending in ".music", JSON), rendered to one mono clip when loaded.
/// Each track plays its notes one after another and repeats until the loop is full; the loop lasts <see cref="Beats"/>
/// beats (0: as long as the longest track).
/// <para>
/// Notes are written as <c>name:beats</c>, separated by blanks or commas: <c>C4:1 Eb4:0.5 F#3:0.5 R:2 C4+E4+G4:4</c>.
/// A name is a letter A–G, an optional '#' or 'b' and an octave (-1..9; C4 is middle C), or a MIDI number; "R" or "-" is a
/// rest, '+' joins the keys of a chord, and a missing ":beats" means one beat. On a noise track the key only sets how
/// bright the hit is ("X" is a plain hit, like C6).
/// </para>
/// </summary>
public sealed class MusicDefinition
{
    public const float MaxLength = 120f;

    /// <summary>Shortest note, beats (a 64th of a whole note).</summary>
    public const float MinBeats = 1f / 16f;

    public float Bpm { get; set; } = 120f;
    public int Rate { get; set; } = 22050;

    /// <summary>Length of the loop in beats; 0 takes the longest track.</summary>
    public float Beats { get; set; }

    public float Volume { get; set; } = 1f;
    public int Seed { get; set; }
    public List<MusicTrack> Tracks { get; set; } = new();

    /// <summary>Reads and checks a definition.</summary>
    /// <exception cref="FormatException">malformed JSON, a bad note or a value out of range, with the reason.</exception>
    public static MusicDefinition Parse(string json)
    {
        var d = SoundDefinition.ParseJson<MusicDefinition>(json, "music definition");
        d.Validate();
        return d;
    }

    public void Validate()
    {
        Check(float.IsFinite(Bpm) && Bpm is >= 20f and <= 400f, "bpm must be 20 to 400");
        Check(Rate is >= 8000 and <= 48000, "rate must be 8000 to 48000");
        Check(float.IsFinite(Beats) && Beats >= 0f, "beats must be 0 or more");
        Check(float.IsFinite(Volume) && Volume is >= 0f and <= 4f, "volume must be 0 to 4");
        Check(Tracks.Count is > 0 and <= 16, "1 to 16 tracks");
        float longest = 0f;
        foreach (var t in Tracks)
        {
            t.Validate();
            longest = MathF.Max(longest, ParseNotes(t.Notes).Sum(n => n.Beats));
        }
        float beats = Beats > 0f ? Beats : longest;
        Check(beats > 0f, "the loop has no length");
        Check(beats * 60f / Bpm <= MaxLength, "the loop is longer than " + MaxLength + " s");
    }

    static void Check(bool ok, string message)
    {
        if (!ok) throw new FormatException("music definition: " + message);
    }

    /// <summary>Equal temperament, A4 (MIDI 69) = 440 Hz.</summary>
    public static float Frequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>One note or chord (no keys: a rest) and its length in beats.</summary>
    public readonly record struct Note(int[] Keys, float Beats);

    /// <summary>Parses a note string (see the class comment).</summary>
    /// <exception cref="FormatException">names the bad token.</exception>
    public static List<Note> ParseNotes(string? text)
    {
        var list = new List<Note>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        foreach (var token in text.Split(new[] { ' ', ',', '\t', '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries))
        {
            if (list.Count >= 4096) throw new FormatException("music definition: more than 4096 notes in a track");
            int colon = token.IndexOf(':');
            string keys = colon < 0 ? token : token[..colon];
            float beats = 1f;
            if (colon >= 0 && (!float.TryParse(token[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out beats)
                               || !float.IsFinite(beats) || beats < MinBeats || beats > 1024f))
                throw new FormatException("music definition: bad length in note '" + token + "'");
            if (keys is "R" or "r" or "-") { list.Add(new Note(Array.Empty<int>(), beats)); continue; }
            var parts = keys.Split('+');
            var midi = new int[parts.Length];
            for (int i = 0; i < parts.Length; i++)
                midi[i] = KeyOf(parts[i]) ?? throw new FormatException("music definition: bad note '" + token + "'");
            list.Add(new Note(midi, beats));
        }
        return list;
    }

    static int? KeyOf(string s)
    {
        if (s.Length == 0) return null;
        if (s is "X" or "x") return 84;
        if (char.IsDigit(s[0])) return int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int m) && m <= 127 ? m : null;
        int semitone = char.ToUpperInvariant(s[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -100,
        };
        if (semitone < 0) return null;
        int i = 1;
        if (i < s.Length && s[i] == '#') { semitone++; i++; }
        else if (i < s.Length && s[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(s.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave) || octave is < -1 or > 9)
            return null;
        int key = (octave + 1) * 12 + semitone;
        return key is >= 0 and <= 127 ? key : null;
    }
}

/// <summary>One voice of a music loop.</summary>
public sealed class MusicTrack
{
    public Waveform Wave { get; set; } = Waveform.Square;
    public float Duty { get; set; } = 0.5f;
    public float Volume { get; set; } = 0.3f;

    /// <summary>Octaves added to every key.</summary>
    public int Octave { get; set; }

    /// <summary>Share of each note's length that sounds, 0.05..1 (the rest is silence, so repeated notes stay apart).</summary>
    public float Gate { get; set; } = 0.9f;

    public Envelope Envelope { get; set; } = new() { Attack = 0.005f, Decay = 0.1f, Sustain = 0.6f, Release = 0.03f };
    public Lfo? Vibrato { get; set; }

    /// <summary>One-pole low-pass cut-off (0: off).</summary>
    public float Lowpass { get; set; }

    public string Notes { get; set; } = "";

    internal void Validate()
    {
        static void Check(bool ok, string m) { if (!ok) throw new FormatException("music definition: " + m); }
        Check(float.IsFinite(Duty) && Duty is >= 0.01f and <= 0.99f, "duty must be 0.01 to 0.99");
        Check(float.IsFinite(Volume) && Volume is >= 0f and <= 4f, "track volume must be 0 to 4");
        Check(Octave is >= -4 and <= 4, "octave must be -4 to 4");
        Check(float.IsFinite(Gate) && Gate is >= 0.05f and <= 1f, "gate must be 0.05 to 1");
        Check(float.IsFinite(Lowpass) && Lowpass is >= 0f and <= 20000f, "lowpass must be 0 to 20000 Hz");
        Envelope.Validate();
        Vibrato?.Validate();
    }
}
