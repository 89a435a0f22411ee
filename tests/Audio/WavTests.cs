/*
 * Checks WavReader and AudioLoaders on bytes built in memory, so the tests need no sound files.
 * Wav writes a header from raw field values, which lets a test ask for odd formats, false sizes
 * and zero rates. Decoded clips are compared by frame count and, where values matter, sample by
 * sample to three decimals.
 */
using System.Text;
using Wobblecrag.Engine.Audio;

namespace Wobblecrag.Tests.Audio;

public sealed class WavTests
{
    /// <summary>
    /// The RIFF size stays 0, so reading must not depend on it. dataSize changes only the size the
    /// data chunk declares, not the bytes written.
    /// </summary>
    static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, uint? dataSize = null, bool extraChunk = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(0); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        // Declares 3 bytes but writes 4: RIFF pads odd chunks to an even length, and a reader that
        // skips only 3 misses "fmt ".
        if (extraChunk) { w.Write(Encoding.ASCII.GetBytes("LIST")); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); }
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16);
        w.Write((short)format); w.Write((short)channels); w.Write(rate); w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(dataSize ?? (uint)data.Length); w.Write(data);
        return ms.ToArray();
    }

    [Fact]
    public void Sixteen_bit_round_trip()
    {
        var clip = new AudioClip("x", new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f }, 2, 22050);
        var back = WavReader.Read(WavReader.Write16(clip));
        Assert.Equal((2, 22050, 3), (back.Channels, back.SampleRate, back.FrameCount));
        for (int i = 0; i < 6; i++) Assert.Equal(clip.Samples[i], back.Samples[i], 3);
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 255 gives 127/128 = 0.992. The 24-bit bytes 0, 0,
    /// 0x40 are 4194304, and 4194304/8388608 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 0.992f })]
    [InlineData(1, 24, new byte[] { 0, 0, 0x80, 0, 0, 0x40 }, new[] { -1f, 0.5f })]
    [InlineData(3, 32, new byte[] { 0, 0, 0, 0x3f, 0, 0, 0x80, 0xbf }, new[] { 0.5f, -1f })]
    public void Other_sample_formats_decode(int format, int bits, byte[] data, float[] expected)
    {
        var clip = WavReader.Read(Wav(format, 1, 8000, bits, data, extraChunk: true));
        Assert.Equal(expected.Length, clip.FrameCount);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], clip.Samples[i], 3);
    }

    [Fact]
    public void A_data_size_beyond_the_file_takes_what_is_there()
    {
        var clip = WavReader.Read(Wav(1, 1, 8000, 16, new byte[] { 0, 0x40, 0, 0xC0 }, dataSize: 0xFFFFFFF0));
        Assert.Equal(2, clip.FrameCount);
    }

    [Theory]
    [InlineData("not riff")]
    [InlineData("no data")]
    [InlineData("adpcm")]
    [InlineData("rate 0")]
    [InlineData("no channels")]
    public void Broken_files_are_refused(string what)
    {
        // RIFF header (12 bytes) plus fmt chunk (24) make 36, so the "no data" cut ends just
        // before the data chunk.
        byte[] file = what switch
        {
            "not riff" => Encoding.ASCII.GetBytes("OggS0000000000000000"),
            "no data" => Wav(1, 1, 8000, 16, Array.Empty<byte>())[..36],
            "adpcm" => Wav(2, 1, 8000, 4, new byte[4]),
            "rate 0" => Wav(1, 1, 0, 16, new byte[4]),
            _ => Wav(1, 0, 8000, 16, new byte[4]),
        };
        Assert.Throws<FormatException>(() => WavReader.Read(file));
    }

    [Fact]
    public void Loaders_pick_the_format_by_extension()
    {
        var def = Encoding.UTF8.GetBytes("""{ "length": 0.1, "layers": [ { "wave": "sine", "freq": 1200 } ] }""");
        Assert.Equal(2205, AudioLoaders.Load(".sound", def, "click").FrameCount);
        var music = Encoding.UTF8.GetBytes("""{ "bpm": 120, "rate": 8000, "tracks": [ { "notes": "C4:2" } ] }""");
        // At 120 bpm a beat lasts 0.5 s, so two beats at 8000 Hz make 8000 frames.
        Assert.Equal(8000, AudioLoaders.Load(".music", music, "menu").FrameCount);
        Assert.Throws<FormatException>(() => AudioLoaders.Load(".ogg", def, "x"));
    }
}
