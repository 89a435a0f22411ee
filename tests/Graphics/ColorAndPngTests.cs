/*
 * Checks how colours are parsed, combined and turned into bytes, and that the PNG reader accepts
 * and refuses the right files. Round trips use the engine's own encoder, while BuildPng and Chunk
 * assemble files byte by byte for the formats and defects a test wants to choose itself. Textures
 * keep their bottom row first and PNG files their top row first, so the pixel checks also guard
 * that flip. Refusals are judged by a null result together with a warning in the log.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Graphics;

[Collection("Runtime")]
public class ColorAndPngTests : Core.EngineTest
{
    /// <summary>
    /// Hex pairs are divided by 255 (80 is 128 / 255), the leading # is optional, and a missing
    /// alpha means 1. Float lists are taken as they are, so 1.25 stays above 1.
    /// </summary>
    [Theory]
    [InlineData("\"#FF8000\"", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("\"#ff800040\"", 1f, 128 / 255f, 0f, 64 / 255f)]
    [InlineData("\"00FF00\"", 0f, 1f, 0f, 1f)]
    [InlineData("[0.5, 0.25, 1]", 0.5f, 0.25f, 1f, 1f)]
    [InlineData("[1.25, 1, 1, 0.5]", 1.25f, 1f, 1f, 0.5f)]
    public void Colours_parse_from_hex_and_float_lists(string json, float r, float g, float b, float a)
    {
        using var doc = JsonDocument.Parse(json);
        Assert.True(Color.TryParse(doc.RootElement, out var c));
        Assert.Equal(new Color(r, g, b, a), c);
    }

    /// <summary>
    /// Refused are a hex string of four digits, digits that are not hex, lists of any length but 3
    /// or 4, a list item that is not a number, and an object.
    /// </summary>
    [Theory]
    [InlineData("\"#FF80\"")]
    [InlineData("\"#GG8000\"")]
    [InlineData("[1, 2]")]
    [InlineData("[1, 2, 3, 4, 5]")]
    [InlineData("[1, \"x\", 3]")]
    [InlineData("{}")]
    public void Bad_colours_are_refused(string json)
    {
        using var doc = JsonDocument.Parse(json);
        Assert.False(Color.TryParse(doc.RootElement, out _));
    }

    [Fact]
    public void Drawn_bytes_clamp_channels_and_tints_multiply()
    {
        // 0.5 * 255 is 127.5 and must round up to 128; values outside 0..1 end at 0 or 255.
        Assert.Equal(new Color32(255, 0, 128, 255), new Color(1.25f, -1f, 0.5f, 2f).ToColor32());
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.5f), new Color(1f, 0.5f, 0f, 1f) * new Color(0.5f, 0.5f, 1f, 0.5f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        // The blend factor is clamped too, so 3 gives the end colour and does not overshoot.
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
    }

    /// <summary>
    /// Red follows the column and green the row, so a flipped, shifted or transposed image no
    /// longer matches. At 7x5 nothing wraps: red reaches 6 * 37 = 222 and alpha falls to 255 - 24 =
    /// 231.
    /// </summary>
    static Texture2D Pattern(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.PixelSpan[y * w + x] = new Color32((byte)(x * 37), (byte)(y * 53), (byte)((x ^ y) * 11), (byte)(255 - x * y));
        return t;
    }

    [Fact]
    public void Png_round_trip_keeps_every_pixel_with_the_bottom_row_first()
    {
        var t = Pattern(7, 5);
        var back = Png.Decode(Png.Encode(t));
        Assert.NotNull(back);
        Assert.Equal((7, 5), (back!.Width, back.Height));
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
        Assert.True(Png.TryReadSize(Png.Encode(t), out int w, out int h) && w == 7 && h == 5);
    }

    [Fact]
    public void Png_decodes_a_two_bit_palette_with_transparency_top_row_first()
    {
        // 3x2, palette: red, green, blue (blue 50% transparent); file rows top first: [0 1 2], [2 1 0]
        var raw = new byte[] { 0, 0b00_01_10_00, 0, 0b10_01_00_00 };
        // Each row is a filter byte of 0 and one byte of 2-bit indices, highest bits first, with
        // two bits of padding: 00 01 10 00 reads as 0, 1, 2. The tRNS chunk holds one alpha per
        // palette entry.
        var file = BuildPng(3, 2, bitDepth: 2, colorType: 3, raw,
            ("PLTE", new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255 }), ("tRNS", new byte[] { 255, 255, 128 }));
        var t = Png.Decode(file)!;
        Assert.NotNull(t);
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(0, 1)); // top-left of the file is (0, 1) from the bottom
        Assert.Equal(new Color32(0, 0, 255, 128), t.GetPixel32(2, 1));
        Assert.Equal(new Color32(0, 0, 255, 128), t.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 255, 0, 255), t.GetPixel32(1, 0));
    }

    [Fact]
    public void Png_decodes_interlaced_and_sixteen_bit_images()
    {
        // Adam7 passes of a 7x5 RGBA image, each pass's rows unfiltered
        var t = Pattern(7, 5);
        // First column, first row, column step and row step of the seven passes. Pass 0 takes only
        // (0, 0) of this image, pass 1 only (4, 0), and the last takes every column of rows 1 and
        // 3.
        int[] x0 = { 0, 4, 0, 2, 0, 1, 0 }, y0 = { 0, 0, 4, 0, 2, 0, 1 }, dx = { 8, 8, 4, 4, 2, 2, 1 }, dy = { 8, 8, 8, 4, 4, 2, 2 };
        var raw = new List<byte>();
        for (int p = 0; p < 7; p++)
            for (int y = y0[p]; y < 5; y += dy[p])
            {
                // A pass without columns has no rows in the file, so it must not add a filter byte
                // either.
                if (x0[p] >= 7) break;
                raw.Add(0);
                for (int x = x0[p]; x < 7; x += dx[p])
                {
                    var c = t.GetPixel32(x, 4 - y); // file row y counts from the top
                    raw.AddRange(new[] { c.R, c.G, c.B, c.A });
                }
            }
        var interlaced = BuildPng(7, 5, 8, 6, raw.ToArray());
        // Offset 28: 8 bytes of signature, 8 of chunk length and type, then the last of IHDR's 13
        // data bytes. The stored checksum no longer fits after this, so it has to be redone before
        // decoding.
        interlaced[8 + 8 + 12] = 1; // IHDR interlace byte...
        interlaced = Rechecksum(interlaced);
        Assert.Equal(t.GetPixels32(), Png.Decode(interlaced)!.GetPixels32());

        // 16-bit RGB keeps the high bytes
        var rgb16 = BuildPng(1, 1, 16, 2, new byte[] { 0, 0x12, 0x34, 0xAB, 0xCD, 0xFF, 0x00 });
        // Samples are stored high byte first, so 0x1234 becomes 0x12; RGB has no alpha channel and
        // comes out opaque.
        Assert.Equal(new Color32(0x12, 0xAB, 0xFF, 255), Png.Decode(rgb16)!.GetPixel32(0, 0));
    }

    /// <summary>Recomputes the IHDR checksum after a header byte was changed.</summary>
    static byte[] Rechecksum(byte[] file)
    {
        uint crc = 0xFFFFFFFF;
        // A chunk's checksum covers its type and data but not its length: 4 + 13 = 17 bytes from
        // offset 12, with the checksum itself at 29. The array is changed in place and returned.
        foreach (var b in file.AsSpan(12, 17).ToArray())
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(29), crc ^ 0xFFFFFFFF);
        return file;
    }

    [Fact]
    public void Png_refuses_bad_truncated_and_oversized_files_with_a_warning()
    {
        var good = Png.Encode(Pattern(16, 16));
        var badCrc = (byte[])good.Clone();
        badCrc[20] ^= 0xFF; // inside IHDR's data
        // The last 12 bytes of a file are the whole IEND chunk: length, type, no data, checksum.
        // The 4096 and 2049 files carry complete rows (one filter byte plus 4 per pixel), so only
        // their size is at issue, while a 4x4 RGBA image would need 4 * 17 = 68 bytes and gets 10.
        var cases = new List<(string Why, byte[] File)>
        {
            ("empty", Array.Empty<byte>()),
            ("not a png", "GIF89a........................................"u8.ToArray()),
            ("cut in the header", good[..20]),
            ("cut in the image data", good[..(good.Length / 2)]),
            ("no IEND", good[..^12]),
            ("bad checksum", badCrc),
            ("4096 wide", BuildPng(4096, 1, 8, 6, new byte[1 + 4096 * 4])),
            ("2049 high", BuildPng(1, 2049, 8, 6, new byte[2049 * 5])),
            ("zero wide", BuildPng(0, 1, 8, 6, new byte[1])),
            ("image data too short", BuildPng(4, 4, 8, 6, new byte[10])),
            ("bad bit depth", BuildPng(1, 1, 3, 6, new byte[5])),
        };
        foreach (var (why, file) in cases)
        {
            // Cleared for each case, so a warning left by an earlier file cannot satisfy the
            // check.
            LogLines.Clear();
            Assert.True(Png.Decode(file) is null, why);
            Assert.True(LogLines.ContainsPart("PNG refused", LogType.Warning), why);
        }
        // the size limit is the caller's
        Assert.NotNull(Png.Decode(BuildPng(4096, 1, 8, 6, new byte[1 + 4096 * 4]), maxSide: 4096));
    }

    /// <summary>A PNG made by hand: IHDR, extra chunks, one IDAT of the given unfiltered rows, IEND.</summary>
    internal static byte[] BuildPng(int w, int h, int bitDepth, int colorType, byte[] raw, params (string Type, byte[] Data)[] extra)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = (byte)bitDepth; ihdr[9] = (byte)colorType;
        Chunk(ms, "IHDR", ihdr);
        // Extra chunks go between IHDR and IDAT, where a decoder expects the palette and its
        // alphas.
        foreach (var (type, data) in extra) Chunk(ms, type, data);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before the bytes are taken, since closing it writes
            // the end of the stream; the true argument leaves z open for that.
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        // The length is left out of the checksum, so the loop starts at the type, four bytes into
        // the head.
        foreach (var b in head.AsSpan(4).ToArray().Concat(data))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc ^ 0xFFFFFFFF);
        s.Write(tail);
    }
}
