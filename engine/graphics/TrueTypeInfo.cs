/*
 * Turns the bytes of one font file into a bitmap of covered codepoints and a few vertical metrics.
 * TryRead walks the table directory, fills the metrics, then lets ReadCmap choose one character
 * map, whose codepoints ReadFormat12 or ReadFormat4 record through Mark. The table readers do no
 * bounds checks of their own: a slice or read past the span throws, and TryRead turns that into
 * null with a reason. Later queries need only the stored values.
 */
using System.Buffers.Binary;

namespace Wobblecrag.Engine.Graphics;

/// <summary>
/// What a TrueType file covers and its vertical metrics, read from its cmap, hhea and head tables. The font chain
/// checks coverage here because a rasteriser asked for a codepoint its file lacks draws the file's first glyph instead.
/// Collections (.ttc) are refused: the rasteriser cannot read them.
/// </summary>
public sealed class TrueTypeInfo
{
    /// <summary>
    /// One bit per codepoint, 17408 words however few are covered; 0x41 is bit 1 of word 1.
    /// </summary>
    readonly ulong[] _bits = new ulong[(0x110000 + 63) / 64];

    public int UnitsPerEm { get; private set; }
    public int Ascender { get; private set; }
    /// <summary>Negative below the baseline, as stored.</summary>
    public int Descender { get; private set; }
    public int LineGap { get; private set; }
    /// <summary>
    /// 0 when the file has no maxp table, which is not required here.
    /// </summary>
    public int GlyphCount { get; private set; }

    /// <summary>
    /// A negative codepoint becomes huge under the unsigned cast, so it reads as not covered.
    /// </summary>
    public bool Has(int codepoint) => (uint)codepoint < 0x110000 && (_bits[codepoint >> 6] & (1UL << (codepoint & 63))) != 0;

    /// <summary>Pixels from the baseline up to the ascender for a rasteriser that maps ascender − descender to pixelHeight.</summary>
    public float AscentPixels(float pixelHeight) => Ascender * pixelHeight / Math.Max(1, Ascender - Descender);
    /// <summary>
    /// Positive for a descender below the baseline: ascender 800, descender -200 and pixelHeight 20
    /// give 4 here and 16 for the ascent.
    /// </summary>
    public float DescentPixels(float pixelHeight) => -Descender * pixelHeight / Math.Max(1, Ascender - Descender);
    public float LineGapPixels(float pixelHeight) => LineGap * pixelHeight / Math.Max(1, Ascender - Descender);

    void Mark(int cp)
    {
        if ((uint)cp < 0x110000) _bits[cp >> 6] |= 1UL << (cp & 63);
    }

    /// <summary>Reads a font file; null with the reason when it is not a single TrueType/OpenType font we can use.</summary>
    public static TrueTypeInfo? TryRead(ReadOnlySpan<byte> f, out string? error)
    {
        error = null;
        try
        {
            if (f.Length < 12) { error = "too short"; return null; }
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(f);
            if (tag == 0x74746366) { error = "a font collection (.ttc), which the rasteriser cannot load"; return null; }
            if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) { error = "not a TrueType font"; return null; }
            int numTables = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
            int cmap = -1, hhea = -1, head = -1, maxp = -1;
            for (int i = 0; i < numTables; i++)
            {
                var rec = f.Slice(12 + i * 16, 16);
                // Offsets count from the start of the file; one above int.MaxValue turns negative
                // and so counts as a missing table.
                int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                switch (BinaryPrimitives.ReadUInt32BigEndian(rec))
                {
                    case 0x636D6170: cmap = off; break;
                    case 0x68686561: hhea = off; break;
                    case 0x68656164: head = off; break;
                    case 0x6D617870: maxp = off; break;
                }
            }
            if (cmap < 0 || hhea < 0 || head < 0) { error = "missing cmap, hhea or head"; return null; }
            var info = new TrueTypeInfo
            {
                UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(f[(head + 18)..]),
                Ascender = BinaryPrimitives.ReadInt16BigEndian(f[(hhea + 4)..]),
                Descender = BinaryPrimitives.ReadInt16BigEndian(f[(hhea + 6)..]),
                LineGap = BinaryPrimitives.ReadInt16BigEndian(f[(hhea + 8)..]),
                GlyphCount = maxp >= 0 ? BinaryPrimitives.ReadUInt16BigEndian(f[(maxp + 4)..]) : 0,
            };
            if (!info.ReadCmap(f, cmap)) { error = "no Unicode character map"; return null; }
            return info;
        }
        catch (ArgumentOutOfRangeException)
        {
            error = "a table lies outside the file";
            return null;
        }
    }

    bool ReadCmap(ReadOnlySpan<byte> f, int cmap)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(f[(cmap + 2)..]);
        int best = -1, bestRank = 0;
        for (int i = 0; i < n; i++)
        {
            var rec = f.Slice(cmap + 4 + i * 8, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(f[off..]);
            // Format 12 outranks format 4, which holds only 16-bit codepoints. Rank 0 is never
            // chosen, and of equal ranks the first stays because the test below is strict.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank) { bestRank = rank; best = off; }
        }
        if (best < 0) return false;
        int fmt = BinaryPrimitives.ReadUInt16BigEndian(f[best..]);
        if (fmt == 12) ReadFormat12(f, best);
        else ReadFormat4(f, best);
        return true;
    }

    void ReadFormat12(ReadOnlySpan<byte> f, int at)
    {
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(f[(at + 12)..]);
        for (uint g = 0; g < groups; g++)
        {
            var rec = f.Slice(at + 16 + (int)g * 12, 12);
            uint start = BinaryPrimitives.ReadUInt32BigEndian(rec), end = BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            // Besides dropping bad groups, this bounds the loop below: with end at uint.MaxValue,
            // c would wrap to 0 and never pass it.
            if (end >= 0x110000 || start > end) continue;
            // Glyph 0 means no glyph, so a group starting at glyph 0 leaves its first codepoint
            // unmarked.
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) Mark((int)c);
        }
    }

    void ReadFormat4(ReadOnlySpan<byte> f, int at)
    {
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(f[(at + 6)..]);
        // segX2 is the byte length of each parallel array; the extra 2 skips a padding word after
        // the end codes. With at 100 and segX2 8 they start at 114, 124, 132 and 140.
        int ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(f[(ends + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(f[(starts + s * 2)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(f[(deltas + s * 2)..]);
            int roAt = rangeOffsets + s * 2;
            int ro = BinaryPrimitives.ReadUInt16BigEndian(f[roAt..]);
            // 0xFFFF is left out because the closing segment uses it as an end mark.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (ro == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own position in the file: roAt 140, ro 8
                    // and the segment's third codepoint give 152.
                    int gAt = roAt + ro + (c - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(f[gAt..]);
                    // Delta applies to real glyphs only; added to 0 it would make a missing
                    // character look covered.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) Mark(c);
            }
        }
    }
}
