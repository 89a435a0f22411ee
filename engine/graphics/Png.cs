/*
 * Converts a Texture2D to PNG bytes and back. Encode tries five filters on each row, keeps the one
 * that scores lowest and streams it into a single compressed IDAT chunk. Decode wraps TryDecode,
 * which walks the chunks, inflates the joined image data into a buffer sized from the header, then
 * undoes the filters and turns samples into pixels. Both directions flip the rows, since textures
 * keep the bottom row first, and both use the same Paeth predictor and CRC table. Working buffers
 * are local to each call.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Wobblecrag.Engine.Graphics;

/// <summary>
/// PNG encoding (RGBA, 8 bits) and decoding (every standard colour type and bit depth, interlaced or not). Decoding is
/// written for untrusted files: the signature, chunk lengths and CRCs and the IHDR size are checked before anything is
/// allocated, and any failure gives null with one warning.
/// </summary>
public static class Png
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>The largest side <see cref="Decode"/> accepts by default.</summary>
    public const int DefaultMaxSide = 2048;

    // ----- encoding -----

    /// <summary>The texture's CPU copy as a PNG file (top row first, as the format stores it).</summary>
    public static byte[] Encode(Texture2D texture, CompressionLevel level = CompressionLevel.Optimal)
    {
        int w = texture.Width, h = texture.Height;
        var prev = new byte[w * 4];
        var cur = new byte[w * 4];
        var trial = new byte[w * 4];
        // One byte longer than a row: byte 0 holds the filter type that the decoder reads before
        // the row.
        var best = new byte[1 + w * 4];

        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], h);
        // Bit depth 8 and colour type 6 give four bytes a pixel, which the row buffers and the 4
        // passed to FilterRow rely on. The zeros mean deflate, the standard filter method and no
        // interlacing.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(ms, "IHDR", ihdr);
        // each filtered row goes straight into the compressor: a screen's picture never sits whole a second time
        using (var zs = new MemoryStream())
        {
            // Closing this stream flushes the last compressed bytes and the zlib checksum, so the
            // IDAT chunk is written only after the block ends; leaveOpen keeps zs readable until
            // then.
            using (var z = new ZLibStream(zs, level, leaveOpen: true))
            {
                for (int row = 0; row < h; row++)
                {
                    // file row 0 is the top: our bottom-up row h-1
                    var src = texture.Pixels.AsSpan((h - 1 - row) * w, w);
                    for (int x = 0; x < w; x++)
                    {
                        var p = src[x];
                        cur[x * 4] = p.R; cur[x * 4 + 1] = p.G; cur[x * 4 + 2] = p.B; cur[x * 4 + 3] = p.A;
                    }
                    int bestType = 0;
                    long bestScore = long.MaxValue;
                    for (int type = 0; type < 5; type++)
                    {
                        // The top row has nothing above it, and null makes FilterRow predict from
                        // zeros there. From then on prev holds the unfiltered row above, as the
                        // decoder will have it.
                        FilterRow(type, cur, row == 0 ? null : prev, trial, 4);
                        long score = 0;
                        // The score sums the distance of each byte from zero, read as signed: 254
                        // counts as 2, not 254. Small residues tend to compress better, so this
                        // picks a filter without compressing the row five times.
                        foreach (var b in trial) score += (sbyte)b < 0 ? -(sbyte)b : (sbyte)b;
                        // The next type overwrites trial, so a winner is copied out at once. On a
                        // tie the lower type stays.
                        if (score < bestScore) { bestScore = score; bestType = type; trial.CopyTo(best, 1); }
                    }
                    best[0] = (byte)bestType;
                    z.Write(best);
                    (prev, cur) = (cur, prev);
                }
            }
            // GetBuffer returns the whole backing array without a copy, including unused capacity,
            // so it is cut to the written length.
            WriteChunk(ms, "IDAT", zs.GetBuffer().AsSpan(0, (int)zs.Length));
        }
        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>
    /// Stores each byte minus its prediction, modulo 256, so that Unfilter can add it back: 3
    /// predicted as 5 gives 254, and 254 + 5 wraps to 3. The output must be a different array from
    /// cur, because later predictions read cur's unfiltered bytes.
    /// </summary>
    static void FilterRow(int type, byte[] cur, byte[]? prev, byte[] outRow, int bpp)
    {
        for (int i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0;
            int b = prev is null ? 0 : prev[i];
            int c = prev is null || i < bpp ? 0 : prev[i - bpp];
            int pred = type switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => Paeth(a, b, c), _ => 0 };
            outRow[i] = (byte)(cur[i] - pred);
        }
    }

    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers the type and the data but not the length, hence the slice from byte
        // 4. It starts at all ones and is inverted at the end; TryDecode repeats the same steps.
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, head[4..]), data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    // ----- decoding -----

    /// <summary>Reads only the size from a PNG header; false when the bytes do not start like a PNG.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> file, out int width, out int height)
    {
        width = height = 0;
        // 33 bytes are the 8-byte signature plus a whole IHDR chunk: length 4, type 4, data 13,
        // checksum 4. The checksum and the range of the size are not examined here, so true does
        // not mean that Decode will accept the file.
        if (file.Length < 33 || !file[..8].SequenceEqual(Signature)) return false;
        if (BinaryPrimitives.ReadInt32BigEndian(file[8..]) != 13 || !file.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(file[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(file[20..]);
        return true;
    }

    /// <summary>A texture from a PNG file, or null with a warning when the file is not a PNG we accept.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> file, int maxSide = DefaultMaxSide)
    {
        try
        {
            // Refusals that TryDecode foresees come back as text; corrupt compressed data surfaces
            // as an exception and is caught below. Exception types outside that filter reach the
            // caller.
            var error = TryDecode(file, maxSide, out var texture);
            if (error is null) return texture;
            Log.Warning("PNG refused: " + error);
            return null;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException or OverflowException or IndexOutOfRangeException)
        {
            Log.Warning("PNG refused: " + ex.Message);
            return null;
        }
    }

    static string? TryDecode(ReadOnlySpan<byte> file, int maxSide, out Texture2D? texture)
    {
        texture = null;
        if (file.Length < 8 || !file[..8].SequenceEqual(Signature)) return "not a PNG signature";
        int pos = 8;
        int width = 0, height = 0, depth = 0, colorType = 0, interlace = 0;
        bool haveHeader = false, ended = false;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        int[]? transparentKey = null;
        // Image data may be split over several IDAT chunks that form one zlib stream, so their
        // contents are joined here in file order before inflating.
        using var idat = new MemoryStream();
        // 12 bytes is the smallest chunk: length, type and checksum with no data. Fewer bytes left
        // over end the loop, and without an IEND the file is then refused as truncated.
        while (pos + 12 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file[pos..]);
            // Subtracting from the file length avoids the overflow that pos + 12 + length could
            // cause. With 100 bytes and pos 60, at most 28 data bytes fit.
            if (length < 0 || length > file.Length - pos - 12) return "a chunk runs past the end of the file";
            var type = file.Slice(pos + 4, 4);
            var data = file.Slice(pos + 8, length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(file[(pos + 8 + length)..]);
            uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
            if (crc != stored) return "a chunk's checksum does not match";
            pos += 12 + length;
            if (!haveHeader)
            {
                // The header must come first because the meaning of tRNS below depends on the
                // colour type.
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return "the first chunk is not IHDR";
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8]; colorType = data[9]; interlace = data[12];
                // Bounds every later allocation: the default limit allows at most 2048 x 2048 =
                // 4,194,304 pixels. The message casts to uint because a size with its top bit set
                // reads as negative.
                if (width <= 0 || height <= 0 || width > maxSide || height > maxSide)
                    return $"size {(uint)width}x{(uint)height} is outside 1..{maxSide}";
                if (data[10] != 0 || data[11] != 0 || interlace > 1) return "unknown compression, filter or interlace method";
                if (!ValidDepth(colorType, depth)) return $"colour type {colorType} with bit depth {depth} is not valid";
                haveHeader = true;
                continue;
            }
            // Chunks not named here are skipped when the first letter of their type is lowercase
            // (bit 0x20), which marks them as optional. An uppercase one refuses the file, and so
            // does a second IHDR.
            if (type.SequenceEqual("PLTE"u8))
            {
                if (length % 3 != 0 || length > 768) return "bad palette";
                palette = data.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                // For indexed images tRNS lists one alpha per palette entry; for grey and RGB it
                // names one sample value that is fully transparent. For other colour types, or
                // when too short, it is ignored.
                if (colorType == 3) paletteAlpha = data.ToArray();
                else if (colorType == 0 && length >= 2) transparentKey = new int[] { BinaryPrimitives.ReadUInt16BigEndian(data) };
                else if (colorType == 2 && length >= 6)
                    transparentKey = new int[] { BinaryPrimitives.ReadUInt16BigEndian(data), BinaryPrimitives.ReadUInt16BigEndian(data[2..]), BinaryPrimitives.ReadUInt16BigEndian(data[4..]) };
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) { ended = true; break; }
            else if ((type[0] & 0x20) == 0) return "an unknown critical chunk";
        }
        if (!haveHeader) return "no IHDR";
        if (!ended) return "the file is truncated (no IEND)";
        if (colorType == 3 && palette is null) return "an indexed image without a palette";

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * depth;
        // Filters work on bytes, so pixels smaller than a byte use the byte before as their left
        // neighbour.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Each row takes a filter byte plus its bits rounded up to whole bytes: 10 pixels at 1 bit
        // need 1 + 2 = 3. Empty passes take no bytes, not even filter bytes.
        long expected = 0;
        foreach (var (pw, ph) in Passes(width, height, interlace))
            if (pw > 0 && ph > 0) expected += (long)ph * (1 + ((long)pw * bitsPerPixel + 7) / 8);
        var raw = new byte[expected];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int got = 0;
            // Read may return fewer bytes than asked, so it repeats until the buffer is full. Data
            // inflating beyond the expected size is never read.
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n <= 0) return "the image data is truncated";
                got += n;
            }
        }

        var pixels = new Color32[width * height];
        int offset = 0;
        int passIndex = 0;
        foreach (var (pw, ph) in Passes(width, height, interlace))
        {
            // Counted before the skip below, so that the pass number still matches the Adam7
            // tables when an earlier pass is empty.
            int pass = passIndex++;
            if (pw == 0 || ph == 0) continue;
            int stride = (int)(((long)pw * bitsPerPixel + 7) / 8);
            // A fresh zeroed row for each pass, because the first row of a pass has no row above
            // it to predict from.
            var prev = new byte[stride];
            var cur = new byte[stride];
            for (int y = 0; y < ph; y++)
            {
                byte filter = raw[offset];
                if (filter > 4) return "bad row filter";
                Array.Copy(raw, offset + 1, cur, 0, stride);
                offset += 1 + stride;
                Unfilter(filter, cur, prev, bpp);
                for (int x = 0; x < pw; x++)
                {
                    var c = ReadPixel(cur, x, colorType, depth, palette, paletteAlpha, transparentKey);
                    var (fx, fy) = interlace == 0 ? (x, y) : Adam7Position(pass, x, y);
                    pixels[(height - 1 - fy) * width + fx] = c; // stored bottom row first
                }
                (prev, cur) = (cur, prev);
            }
        }
        texture = new Texture2D(width, height, pixels);
        return null;
    }

    static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Adam7 start offsets (X0, Y0) and steps (Dx, Dy), indexed by pass; Passes and Adam7Position
    /// must read the same tables to agree on where pixels go.
    /// </summary>
    static readonly int[] AdamX0 = { 0, 4, 0, 2, 0, 1, 0 }, AdamY0 = { 0, 0, 4, 0, 2, 0, 1 };
    static readonly int[] AdamDx = { 8, 8, 4, 4, 2, 2, 1 }, AdamDy = { 8, 8, 8, 4, 4, 2, 2 };

    /// <summary>
    /// Yields the size of each pass, rounding up so that a partial step still counts. At width 5
    /// the second pass has (5 - 4 + 7) / 8 = 1 column; at width 4 it has 0, and the callers skip
    /// it.
    /// </summary>
    static IEnumerable<(int W, int H)> Passes(int width, int height, int interlace)
    {
        if (interlace == 0) { yield return (width, height); yield break; }
        for (int p = 0; p < 7; p++)
            yield return ((width - AdamX0[p] + AdamDx[p] - 1) / AdamDx[p], (height - AdamY0[p] + AdamDy[p] - 1) / AdamDy[p]);
    }

    static (int, int) Adam7Position(int pass, int x, int y) => (AdamX0[pass] + x * AdamDx[pass], AdamY0[pass] + y * AdamDy[pass]);

    /// <summary>
    /// Restores the row in place from left to right, since the left neighbour must already be
    /// restored when it is read. prev must be the restored row above, not its filtered bytes.
    /// </summary>
    static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        for (int i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            int pred = filter switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => Paeth(a, b, c), _ => 0 };
            cur[i] = (byte)(cur[i] + pred);
        }
    }

    /// <summary>
    /// Picks the neighbour (a left, b above, c above left) closest to a + b - c. For 10, 20, 12 the
    /// estimate is 18 and the distances 8, 2, 6, so 20 wins. Ties go to a, then b; that order is
    /// part of the format, so changing it breaks files.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static int Sample(byte[] row, int index, int depth)
    {
        switch (depth)
        {
            case 8: return row[index];
            case 16: return (row[index * 2] << 8) | row[index * 2 + 1];
            default:
                // Small samples are packed from the high bits down. At depth 2, index 5 starts at
                // bit 10: byte 1, shift 8 - 2 - 2 = 4, mask 3.
                int bit = index * depth;
                int shift = 8 - depth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
        }
    }

    /// <summary>
    /// Sixteen-bit samples keep their high byte; those under 8 bits are stretched so the largest
    /// value becomes 255, as 2 at depth 2 gives 2 * 255 / 3 = 170. Palette indices must not go
    /// through this.
    /// </summary>
    static byte To8(int v, int depth) => depth switch
    {
        16 => (byte)(v >> 8),
        8 => (byte)v,
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    static Color32 ReadPixel(byte[] row, int x, int colorType, int depth, byte[]? palette, byte[]? paletteAlpha, int[]? key)
    {
        switch (colorType)
        {
            case 0:
                {
                    int g = Sample(row, x, depth);
                    byte v = To8(g, depth);
                    // The key is compared with the raw sample, since different 16-bit values can
                    // share the same 8-bit result.
                    byte a = key is not null && key[0] == g ? (byte)0 : (byte)255;
                    return new Color32(v, v, v, a);
                }
            case 2:
                {
                    int r = Sample(row, x * 3, depth), g = Sample(row, x * 3 + 1, depth), b = Sample(row, x * 3 + 2, depth);
                    byte a = key is not null && key[0] == r && key[1] == g && key[2] == b ? (byte)0 : (byte)255;
                    return new Color32(To8(r, depth), To8(g, depth), To8(b, depth), a);
                }
            case 3:
                {
                    int i = Sample(row, x, depth);
                    if (i * 3 + 2 >= palette!.Length) return default; // out-of-palette index: transparent
                    // The alpha list may be shorter than the palette; entries past its end are
                    // opaque.
                    byte a = paletteAlpha is not null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                    return new Color32(palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], a);
                }
            case 4:
                {
                    byte v = To8(Sample(row, x * 2, depth), depth);
                    return new Color32(v, v, v, To8(Sample(row, x * 2 + 1, depth), depth));
                }
            default:
                return new Color32(To8(Sample(row, x * 4, depth), depth), To8(Sample(row, x * 4 + 1, depth), depth),
                    To8(Sample(row, x * 4 + 2, depth), depth), To8(Sample(row, x * 4 + 3, depth), depth));
        }
    }

    static class Crc32
    {
        static readonly uint[] Table = Build();

        static uint[] Build()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                // Runs the eight bit steps for one byte value ahead of time, so Update needs a
                // single lookup per byte.
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        /// <summary>
        /// Takes and returns the running value without the starting ones or the final inversion,
        /// which lets callers chain the type and the data into one checksum.
        /// </summary>
        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
