using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Wobblecrag.Engine.Assets;

/// <summary>
/// Pictures and sounds that the Release build makes from their definitions once (shape sprites, synthesised clips), kept
/// in the ".baked" folder of the resource folder, so a start reads them instead of painting or rendering them. A baked
/// file is named by its key (a 128-bit hash of the definition's exact bytes, and for a sprite its name) and carries that
/// key, its name and the version of the painter or synthesiser that made it; it ends with a 64-bit hash of everything
/// before (<see cref="ContentHash"/>).
/// A load uses a baked file only when all of that matches what it just read; a missing or stale one is passed over
/// quietly and a damaged one with one warning, and the definition is painted or rendered as without any bake.
/// <code>
/// "WBAK" u16 format, u8 kind, u8 0, i32 maker version, 16 bytes key, i32 name bytes, name (UTF-8),
/// payload (the kind's own), u64 hash of all the bytes before; numbers little-endian
/// </code>
/// </summary>
public static class BakedFiles
{
    /// <summary>The folder of baked files inside the resource folder (hidden, so the resource index never lists it).</summary>
    public const string FolderName = ".baked";

    /// <summary>The list of what a bake wrote, one line a file; the build's mark that the bake is done.</summary>
    public const string ListName = "baked.txt";

    /// <summary>The largest baked file read (a long music loop is a few megabytes).</summary>
    public const long MaxBytes = 64L << 20;

    const uint Magic = 0x4B414257; // "WBAK"
    const ushort FormatVersion = 1;
    const int KeyBytes = 16;
    const int HashBytes = 8;
    const int MaxNameBytes = 1024;
    const int FixedHead = 4 + 2 + 1 + 1 + 4 + KeyBytes + 4;

    internal enum Kind : byte { Sprite = 1, Clip = 2 }

    static int _taken;

    /// <summary>Baked files read and used since the program started.</summary>
    internal static int Taken => Volatile.Read(ref _taken);

    /// <summary>Where loads look for baked files: ".baked" in the resource folder.</summary>
    public static string Folder => Path.Combine(Resources.Root, FolderName);

    /// <summary>The key of a definition: its exact bytes, and the name when what is made carries it.</summary>
    internal static byte[] KeyOf(ReadOnlySpan<byte> definition, string? name)
    {
        var key = new byte[KeyBytes];
        ContentHash a = new(0x5EED_0001), b = new(0x5EED_0002); // two seeds, 128 bits: no two definitions share a key
        if (name is not null)
        {
            var n = Encoding.UTF8.GetBytes(name);
            a.Append(n);
            b.Append(n);
            a.Append([0]);
            b.Append([0]);
        }
        a.Append(definition);
        b.Append(definition);
        BinaryPrimitives.WriteUInt64LittleEndian(key, a.Value);
        BinaryPrimitives.WriteUInt64LittleEndian(key.AsSpan(8), b.Value);
        return key;
    }

    internal static string PathOf(string folder, Kind kind, byte[] key) =>
        Path.Combine(folder, Convert.ToHexStringLower(key) + (kind == Kind.Sprite ? ".sprite" : ".clip"));

    /// <summary>
    /// Whether a baked file for exactly this key, maker version and name (null: any, for what does not carry its name)
    /// is there; only its head is read, the load checks the rest.
    /// </summary>
    internal static bool Has(string folder, Kind kind, int makerVersion, byte[] key, string? name)
    {
        using var r = BakedReader.Open(PathOf(folder, kind, key), kind, makerVersion, key, name);
        return r is not null;
    }

    /// <summary>Writes a baked file whole (to a temporary name first, so a broken bake never leaves half a file under the real one).</summary>
    internal static void Write(string folder, Kind kind, int makerVersion, byte[] key, string name, Action<BinaryWriter> payload)
    {
        var path = PathOf(folder, kind, key);
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            if (nameBytes.Length > MaxNameBytes) throw new ArgumentException($"name of {nameBytes.Length} bytes is too long to bake", nameof(name));
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write((byte)kind);
            w.Write((byte)0);
            w.Write(makerVersion);
            w.Write(key);
            w.Write(nameBytes.Length);
            w.Write(nameBytes);
            payload(w);
        }
        Span<byte> hash = stackalloc byte[HashBytes];
        BinaryPrimitives.WriteUInt64LittleEndian(hash, ContentHash.Of(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
        ms.Write(hash);
        var temp = $"{path}.{Guid.NewGuid():N}.tmp"; // two definitions of the same bytes and name write the same file
        File.WriteAllBytes(temp, ms.ToArray());
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Reads a baked file field by field, every read length-checked against the file; the payload counts only once
    /// <see cref="Verify"/> has compared the closing hash.
    /// </summary>
    internal sealed class BakedReader : IDisposable
    {
        readonly FileStream _file;
        readonly ContentHash _hash = new();
        readonly long _end; // where the closing hash starts
        long _at;

        BakedReader(FileStream file)
        {
            _file = file;
            _end = file.Length - HashBytes;
        }

        /// <summary>Null when nothing usable is there: missing or stale quietly, damaged with one warning.</summary>
        public static BakedReader? Open(string path, Kind kind, int makerVersion, byte[] key, string? name)
        {
            if (!BitConverter.IsLittleEndian) return null;
            FileStream file;
            // small reads come from the stream's buffer, arrays go straight into their own memory
            try { file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 4096, FileOptions.SequentialScan); }
            catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException) { return null; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Damaged(path, "it cannot be read: " + ex.Message);
                return null;
            }
            var r = new BakedReader(file);
            try
            {
                if (r._end + HashBytes > MaxBytes) throw new BakedException($"{r._end + HashBytes} bytes is over the limit of {MaxBytes}");
                Span<byte> head = stackalloc byte[FixedHead];
                r.Read(head);
                if (BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic) throw new BakedException("it is not a baked file");
                // another format or maker version, another key or name: made from something else, not damaged
                if (BinaryPrimitives.ReadUInt16LittleEndian(head[4..]) != FormatVersion || head[6] != (byte)kind
                    || BinaryPrimitives.ReadInt32LittleEndian(head[8..]) != makerVersion || !head.Slice(12, KeyBytes).SequenceEqual(key))
                {
                    r.Dispose();
                    return null;
                }
                int nameLength = BinaryPrimitives.ReadInt32LittleEndian(head[(12 + KeyBytes)..]);
                if (nameLength is < 0 or > MaxNameBytes) throw new BakedException($"a name of {nameLength} bytes");
                Span<byte> nameBytes = stackalloc byte[nameLength];
                r.Read(nameBytes);
                if (name is not null && !nameBytes.SequenceEqual(Encoding.UTF8.GetBytes(name)))
                {
                    r.Dispose();
                    return null;
                }
                return r;
            }
            catch (Exception ex) when (ex is BakedException or IOException)
            {
                Damaged(path, ex.Message);
                r.Dispose();
                return null;
            }
        }

        public static void Damaged(string path, string why) =>
            Log.Warning($"baked file '{path}' is damaged ({why}); made again from its definition");

        /// <summary>Bytes of payload left before the closing hash.</summary>
        public long Left => _end - _at;

        public void Read(Span<byte> into)
        {
            if (into.Length > Left) throw new BakedException($"it ends {into.Length - Left} bytes short");
            try { _file.ReadExactly(into); }
            catch (EndOfStreamException) { throw new BakedException("it ends early"); }
            _hash.Append(into);
            _at += into.Length;
        }

        public int ReadInt32()
        {
            Span<byte> b = stackalloc byte[4];
            Read(b);
            return BinaryPrimitives.ReadInt32LittleEndian(b);
        }

        public float ReadSingle() => BitConverter.Int32BitsToSingle(ReadInt32());

        public byte ReadByte()
        {
            Span<byte> b = stackalloc byte[1];
            Read(b);
            return b[0];
        }

        public string ReadString()
        {
            int n = ReadInt32();
            if (n < 0 || n > MaxNameBytes || n > Left) throw new BakedException($"a text of {n} bytes");
            var b = new byte[n];
            Read(b);
            return Encoding.UTF8.GetString(b);
        }

        /// <summary>An array of n values read whole; n is checked against what the file holds before anything is made.</summary>
        public T[] ReadArray<T>(int n) where T : unmanaged
        {
            int size = Marshal.SizeOf<T>();
            if (n < 0 || (long)n * size > Left) throw new BakedException($"{n} values do not fit in the {Left} bytes left");
            var a = new T[n];
            Read(MemoryMarshal.AsBytes(a.AsSpan()));
            return a;
        }

        /// <summary>Refuses the file unless the payload was read to its end and the closing hash matches every byte read.</summary>
        public void Verify()
        {
            if (_at != _end) throw new BakedException($"{_end - _at} bytes after its payload");
            Span<byte> stored = stackalloc byte[HashBytes];
            try { _file.ReadExactly(stored); }
            catch (EndOfStreamException) { throw new BakedException("it ends early"); }
            if (BinaryPrimitives.ReadUInt64LittleEndian(stored) != _hash.Value) throw new BakedException("its bytes do not match its hash");
        }

        public void Dispose() => _file.Dispose();
    }

    /// <summary>A baked file that is not what it claims to be; the load makes the asset from its definition instead.</summary>
    internal sealed class BakedException(string message) : Exception(message);

    /// <summary>
    /// Reads what a baked file holds, or null: nothing there, made from something else, or damaged (one warning). read
    /// takes the payload; its result counts only when the file's closing hash matches.
    /// </summary>
    internal static T? Read<T>(string folder, Kind kind, int makerVersion, byte[] key, string? name, Func<BakedReader, T> read) where T : class
    {
        var path = PathOf(folder, kind, key);
        using var r = BakedReader.Open(path, kind, makerVersion, key, name);
        if (r is null) return null;
        try
        {
            var value = read(r);
            r.Verify();
            Interlocked.Increment(ref _taken);
            return value;
        }
        catch (Exception ex) when (ex is BakedException or IOException or ArgumentException)
        {
            BakedReader.Damaged(path, ex.Message);
            return null;
        }
    }
}
