using System.Buffers.Binary;
using System.Text;

namespace Wobblecrag.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files: PCM 8, 16, 24 or 32 bit and IEEE float 32 bit (also in the extensible header), one or two
/// channels; more channels are mixed down to stereo by keeping the first two. Unknown chunks are skipped. Every length in
/// the file is checked against the data actually present, so a truncated or hostile file gives a <see cref="FormatException"/>,
/// never an oversized allocation.
/// </summary>
public static class WavReader
{
    /// <summary>Largest file accepted, bytes.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    public static AudioClip Read(ReadOnlySpan<byte> file, string name = "")
    {
        if (file.Length > MaxBytes) throw new FormatException($"WAV '{name}': {file.Length} bytes is over the limit of {MaxBytes}");
        if (file.Length < 12 || !Tag(file, 0, "RIFF") || !Tag(file, 8, "WAVE")) throw new FormatException($"WAV '{name}': not a RIFF/WAVE file");
        int pos = 12;
        int channels = 0, rate = 0, bits = 0, format = 0;
        ReadOnlySpan<byte> data = default;
        bool haveFmt = false, haveData = false;
        while (pos + 8 <= file.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(pos + 4)..]);
            int body = pos + 8;
            long avail = file.Length - body;
            if (Tag(file, pos, "fmt "))
            {
                if (size < 16 || size > avail) throw new FormatException($"WAV '{name}': bad fmt chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(file[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(file[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 14)..]);
                if (format == 0xFFFE && size >= 40) format = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 24)..]);
                haveFmt = true;
            }
            else if (Tag(file, pos, "data"))
            {
                // a writer that could not seek back leaves the size at 0 or 0xFFFFFFFF: take what is there
                long len = size == 0 || size > avail ? avail : size;
                data = file.Slice(body, (int)len);
                haveData = true;
            }
            long next = body + (long)size + (size & 1);
            if (next > file.Length || haveData && haveFmt) break;
            pos = (int)next;
        }
        if (!haveFmt) throw new FormatException($"WAV '{name}': no fmt chunk");
        if (!haveData) throw new FormatException($"WAV '{name}': no data chunk");
        if (channels < 1 || channels > 8) throw new FormatException($"WAV '{name}': {channels} channels");
        if (rate is < 1000 or > 192000) throw new FormatException($"WAV '{name}': sample rate {rate}");
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32 || isFloat && bits == 32))
            throw new FormatException($"WAV '{name}': format {format} with {bits} bits is not supported");
        int bytesPer = bits / 8;
        int frames = data.Length / (bytesPer * channels);
        int outCh = Math.Min(channels, 2);
        var samples = new float[frames * outCh];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < outCh; c++)
            {
                var s = data.Slice((f * channels + c) * bytesPer, bytesPer);
                float v = bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                    _ when isFloat => BinaryPrimitives.ReadSingleLittleEndian(s),
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
                samples[f * outCh + c] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
            }
        return new AudioClip(name, samples, outCh, rate);
    }

    /// <summary>Writes a clip as 16-bit PCM (the sound preview tool and tests).</summary>
    public static byte[] Write16(AudioClip clip)
    {
        int n = clip.Samples.Length;
        var bytes = new byte[44 + n * 2];
        var b = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + n * 2);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], n * 2);
        for (int i = 0; i < n; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + 2 * i)..], (short)Math.Clamp(MathF.Round(clip.Samples[i] * 32767f), -32768f, 32767f));
        return bytes;
    }

    static bool Tag(ReadOnlySpan<byte> b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];
}

/// <summary>
/// Loads sound files into clips by extension: ".wav" (decoded), ".sound" (a <see cref="SoundDefinition"/> rendered at
/// load) and ".music" (a <see cref="MusicDefinition"/> rendered to a loop). The asset catalogue registers these loaders.
/// </summary>
public static class AudioLoaders
{
    /// <summary>Extensions handled here, with the dot.</summary>
    public static readonly string[] Extensions = { ".wav", ".sound", ".music" };

    /// <summary>Largest definition file accepted, bytes.</summary>
    public const int MaxDefinitionBytes = 256 * 1024;

    /// <summary>
    /// Makes a clip from a file's bytes; name is the clip's name (its resource path). A definition rendered ahead or
    /// baked from these very bytes is taken from <see cref="SoundsAhead"/> instead of rendered here.
    /// </summary>
    /// <exception cref="FormatException">unknown extension or bad content.</exception>
    public static AudioClip Load(string extension, ReadOnlySpan<byte> bytes, string name) =>
        extension.Equals(".sound", StringComparison.OrdinalIgnoreCase) || extension.Equals(".music", StringComparison.OrdinalIgnoreCase)
            ? SoundsAhead.Take(extension, bytes, name)
            : Render(extension, bytes, name);

    /// <summary>Makes a clip from a file's bytes here and now: the wave read, the definition rendered.</summary>
    /// <exception cref="FormatException">unknown extension or bad content.</exception>
    internal static AudioClip Render(string extension, ReadOnlySpan<byte> bytes, string name)
    {
        switch (extension.ToLowerInvariant())
        {
            case ".wav": return WavReader.Read(bytes, name);
            case ".sound": return SoundSynth.Render(SoundDefinition.Parse(Text(bytes, name)), name);
            case ".music": return SoundSynth.Render(MusicDefinition.Parse(Text(bytes, name)), name);
            default: throw new FormatException($"'{name}': {extension} is not a sound file");
        }
    }

    /// <summary>Loads a sound file from disk.</summary>
    public static AudioClip LoadFile(string path)
    {
        var info = new FileInfo(path);
        long cap = info.Extension.Equals(".wav", StringComparison.OrdinalIgnoreCase) ? WavReader.MaxBytes : MaxDefinitionBytes;
        if (info.Exists && info.Length > cap) throw new FormatException($"'{path}': {info.Length} bytes is over the limit of {cap}");
        return Load(info.Extension, File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
    }

    static string Text(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length > MaxDefinitionBytes) throw new FormatException($"'{name}': {bytes.Length} bytes is over the limit of {MaxDefinitionBytes}");
        return Encoding.UTF8.GetString(bytes);
    }
}
