/*
 * Keeps colours in two forms: Color does its arithmetic in floats that may leave [0, 1], and
 * Color32 holds the four bytes used for drawing. Implicit conversions run both ways, but going to
 * bytes clamps and rounds, so only values that are exact byte steps survive it. Colours are also
 * read from text and JSON: TryParse looks at the JSON kind and hands a string to TryParseHex or an
 * array to TryFromArray. These readers report bad input by returning false with the colour left at
 * its default, while Parse throws instead.
 */
using System.Globalization;
using System.Text.Json;

namespace Wobblecrag.Engine.Graphics;

/// <summary>
/// A colour as four floats, straight (not premultiplied) alpha. Channels may exceed 1 while computing (tints of 1.25);
/// they are clamped to [0, 1] only when drawn.
/// </summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Grey => Gray;
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);

    /// <summary>The same colour with another alpha.</summary>
    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Lerp with t clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// A t outside [0, 1] extrapolates: from 0.2 to 0.6 at t = 1.5 gives 0.2 + 0.4 * 1.5 = 0.8.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Channel-wise product: tinting multiplies.</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled along with the colour, so White * 0.5f is half transparent; follow with
    /// WithAlpha to dim the colour alone.
    /// </summary>
    public static Color operator *(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);
    public static Color operator *(float s, Color a) => a * s;
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    /// <summary>
    /// Alpha is subtracted too: the difference of two opaque colours has alpha 0.
    /// </summary>
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    /// <summary>
    /// Dividing by zero does not throw: channels become infinite or NaN, which ToByte later turns
    /// into 255, or into 0 for negative infinity and NaN.
    /// </summary>
    public static Color operator /(Color a, float s) => new(a.R / s, a.G / s, a.B / s, a.A / s);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>Bytes as drawn: each channel clamped to [0, 1], then rounded.</summary>
    public readonly Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    static byte ToByte(float v)
    {
        if (!(v > 0f)) return 0; // NaN too
        if (v >= 1f) return 255;
        // Here v lies strictly between 0 and 1, so the product fits a byte. Halves round to the
        // even number: 0.5 gives 127.5, then 128.
        return (byte)MathF.Round(v * 255f);
    }

    /// <summary>
    /// Exact comparison with no tolerance; a colour with a NaN channel is not equal even to itself.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");

    /// <summary>"#RRGGBB" or "#RRGGBBAA" (the '#' is optional); false for anything else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = default;
        if (text is null) return false;
        var s = text.Trim();
        if (s.StartsWith('#')) s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        // The hex style accepts no sign, "0x" prefix or inner space, so such text fails here even
        // when its length is right.
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so they move up one byte and an opaque alpha fills the low
        // one: FF8000 becomes FF8000FF, the layout the shifts below expect.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>Three or four finite floats [r, g, b(, a)]; alpha defaults to 1.</summary>
    public static bool TryFromArray(ReadOnlySpan<float> v, out Color color)
    {
        color = default;
        if (v.Length is not (3 or 4)) return false;
        // Only NaN and infinities are refused; finite values outside [0, 1], such as a tint of
        // 1.25, pass unchanged.
        foreach (var x in v) if (!float.IsFinite(x)) return false;
        color = new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        return true;
    }

    /// <summary>A template value: a "#RRGGBB[AA]" string or an [r, g, b(, a)] array of floats.</summary>
    public static bool TryParse(JsonElement e, out Color color)
    {
        color = default;
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return TryParseHex(e.GetString(), out color);
            case JsonValueKind.Array:
                {
                    int n = e.GetArrayLength();
                    // Checked before the loop so that i cannot run past the four-element buffer.
                    if (n is not (3 or 4)) return false;
                    Span<float> v = stackalloc float[4];
                    int i = 0;
                    foreach (var x in e.EnumerateArray())
                    {
                        // The kind is tested first because TryGetSingle throws on an element that
                        // is not a number.
                        if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out v[i])) return false;
                        i++;
                    }
                    // The slice passes on the real length, by which TryFromArray picks the alpha;
                    // with the whole buffer, a three-element array would take its alpha from the
                    // unwritten fourth slot.
                    return TryFromArray(v[..n], out color);
                }
            default:
                return false;
        }
    }

    /// <summary>Like <see cref="TryParseHex"/>, throwing <see cref="FormatException"/> on bad text.</summary>
    public static Color Parse(string text) =>
        TryParseHex(text, out var c) ? c : throw new FormatException("not a colour \"#RRGGBB[AA]\": " + text);
}

/// <summary>A colour as four bytes; converts to <see cref="Color"/> by dividing by 255.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r; G = g; B = b; A = a;
    }

    public static implicit operator Color32(Color c) => c.ToColor32();

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        // The clamp keeps each result between the two end bytes, so the casts cannot overflow.
        // They truncate where ToByte rounds: 0 to 255 at t = 0.5 gives 127, not 128.
        t = Math.Clamp(t, 0f, 1f);
        return new Color32(
            (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    public readonly bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// The four bytes fill the int exactly, so different colours never share a hash code; it is
    /// negative when R is 128 or more.
    /// </summary>
    public override readonly int GetHashCode() => (R << 24) | (G << 16) | (B << 8) | A;
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public override readonly string ToString() => $"RGBA32({R}, {G}, {B}, {A})";
}
