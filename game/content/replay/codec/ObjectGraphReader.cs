namespace Wobblecrag.Game.Content.Replay.Codec;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;

/// <summary>
/// Reads one stored object graph: our own decoder (<see cref="StoredStream"/>) walks the stream once and checks its
/// framing and caps, then a closed binding layer maps only the stored classes and members to the stored C# classes, by
/// their names; no type named in the stream is ever loaded or resolved. The root class and every member's record kind
/// are checked; sizes are capped before the reader allocates for them; each referenced object is bound once (shared
/// references stay shared) and a reference back to an object still being bound is a cycle and an error. Every failure
/// is an <see cref="ObjectGraphFormatException"/>. Single-use: one instance reads one stream.
/// </summary>
internal sealed partial class ObjectGraphReader
{
    /// <summary>The root classes a file may hold.</summary>
    internal enum RootKind { Replay, DismountData, CustomLevel, Backup }

    readonly string _file;
    readonly ObjectGraphLimits _limits;
    readonly StoredStream _s;
    readonly Dictionary<int, object> _bound = new();
    readonly HashSet<int> _inProgress = new();
    readonly Dictionary<int, string> _strings = new();
    long _elements;
    int _depth;

    ObjectGraphReader(StoredStream stream, string file, ObjectGraphLimits limits)
    {
        _s = stream;
        _file = file;
        _limits = limits;
    }

    // ---- entry points ----

    /// <summary>Reads the whole stream (up to the size cap) and binds it.</summary>
    public static object Read(Stream stream, string file, ObjectGraphLimits limits, RootKind? expected)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var bytes = ReadAll(stream, file, limits);
        return Read(bytes, file, limits, expected);
    }

    /// <summary>Binds a complete file content.</summary>
    public static object Read(byte[] data, string file, ObjectGraphLimits limits, RootKind? expected)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.LongLength > limits.MaxBytes)
            throw new ObjectGraphFormatException(file, $"the file is {data.LongLength} bytes, more than the {limits.MaxBytes} allowed");
        var stream = StoredStream.Scan(data, file, limits);
        return new ObjectGraphReader(stream, file, limits).Bind(expected);
    }

    static byte[] ReadAll(Stream stream, string file, ObjectGraphLimits limits)
    {
        long max = limits.MaxBytes;
        try
        {
            if (stream.CanSeek)
            {
                long remaining = Math.Max(0, stream.Length - stream.Position);
                if (remaining > max) throw new ObjectGraphFormatException(file, $"the file is {remaining} bytes, more than the {max} allowed");
                var exact = new byte[remaining];
                stream.ReadExactly(exact);
                return exact;
            }
            using var ms = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (ms.Length + n > max) throw new ObjectGraphFormatException(file, $"the file is more than the {max} bytes allowed");
                ms.Write(chunk, 0, n);
            }
            return ms.ToArray();
        }
        catch (EndOfStreamException e)
        {
            throw new ObjectGraphFormatException(file, "the file ended while it was read", e);
        }
    }

    object Bind(RootKind? expected)
    {
        var root = _s.ValueOf(_s.Root);
        if (root.Kind != ValueKind.Class) return Fail($"the root record is {Describe(root)}, not a stored class");
        var meta = ClassOf(root.Offset).Meta;
        RootKind kind;
        if (Is(meta, Expected.Replay)) kind = RootKind.Replay;
        else if (Is(meta, Expected.DismountData)) kind = RootKind.DismountData;
        else if (Is(meta, Expected.CustomLevel)) kind = RootKind.CustomLevel;
        else if (Is(meta, Expected.Backup)) kind = RootKind.Backup;
        else return Fail($"the root class {Name(meta)} (library {Library(meta)}) is not one of the stored root classes");
        if (expected is { } want && want != kind) Fail($"the root is a {kind}, not a {want}");

        return kind switch
        {
            RootKind.Replay => Shared(root.Offset, "Replay", o => ReadReplay(ClassOf(o))),
            RootKind.DismountData => Shared(root.Offset, "DismountData", o => ReadDismount(ClassOf(o))),
            RootKind.CustomLevel => Shared(root.Offset, "CustomLevel", o => ReadCustomLevel(ClassOf(o))),
            _ => Shared(root.Offset, "Backup", o => ReadBackup(ClassOf(o))),
        };
    }
}
