using System.Formats.Nrbf;
using System.Reflection.Metadata;
using N = Wobblecrag.Game.Content.Replay.Codec.ObjectGraphNames;

namespace Wobblecrag.Game.Content.Replay.Codec;

using Wobblecrag.Game;

/// <summary>
/// Reads one stored object graph through System.Formats.Nrbf's decoder and a closed binding layer: only the
/// stored classes and members map to the stored C# classes, by their names; no type named in the stream is ever
/// loaded or resolved. The root class and every member's record kind are checked; sizes are capped before the reader
/// allocates for them; each referenced object is bound once (shared references stay shared) and a reference back to an
/// object still being bound is a cycle and an error. Every failure is an <see cref="ObjectGraphFormatException"/>.
/// Single-use: one instance reads one stream.
/// </summary>
internal sealed partial class ObjectGraphReader
{
    /// <summary>The root classes a file may hold.</summary>
    internal enum RootKind { Replay, DismountData, CustomLevel, Backup }

    static readonly PayloadOptions DecoderOptions = new() { UndoTruncatedTypeNames = false };

    readonly string _file;
    readonly ObjectGraphLimits _limits;
    readonly Dictionary<SerializationRecordId, object> _bound = new();
    readonly HashSet<SerializationRecordId> _inProgress = new();
    readonly TypeName?[] _matched = new TypeName?[Expected.Count];
    readonly Dictionary<object, (Expected? Type, string[] Members)> _checkedMetadata = new(ReferenceEqualityComparer.Instance);
    long _elements;
    int _depth;

    ObjectGraphReader(string file, ObjectGraphLimits limits)
    {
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
        var reader = new ObjectGraphReader(file, limits);
        if (data.LongLength > limits.MaxBytes)
            reader.Fail($"the file is {data.LongLength} bytes, more than the {limits.MaxBytes} allowed");
        return reader.Bind(data, expected);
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

    object Bind(byte[] data, RootKind? expected)
    {
        // The header record: type 0, root id, header id, major version 1, minor version 0.
        if (data.Length < 17 || data[0] != NrbfRecord.SerializedStreamHeader)
            Fail(data.Length == 0 ? "the file is empty" : "the file does not start with the stream header record");
        int major = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(9));
        int minor = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(13));
        if (major != 1 || minor != 0) Fail($"the stream header has version {major}.{minor}, not 1.0");

        SerializationRecord root;
        IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records;
        var input = new MemoryStream(data, writable: false);
        try
        {
            root = NrbfDecoder.Decode(input, out records, DecoderOptions, leaveOpen: true);
        }
        catch (Exception e) when (e is not ObjectGraphFormatException)
        {
            throw new ObjectGraphFormatException(_file, DecoderProblem(e), e);
        }
        if (input.Position != input.Length) Fail($"{input.Length - input.Position} bytes follow the end record");
        if (records.Count > _limits.MaxRecords) Fail($"the stream holds {records.Count} records, more than the {_limits.MaxRecords} allowed");

        if (root is not ClassRecord rootClass) return Fail($"the root record is {Describe(root)}, not a stored class");
        RootKind kind;
        if (Is(rootClass, Expected.Replay)) kind = RootKind.Replay;
        else if (Is(rootClass, Expected.DismountData)) kind = RootKind.DismountData;
        else if (Is(rootClass, Expected.CustomLevel)) kind = RootKind.CustomLevel;
        else if (Is(rootClass, Expected.Backup)) kind = RootKind.Backup;
        else return Fail($"the root class {Name(rootClass)} (library {Library(rootClass)}) is not one of the stored root classes");
        if (expected is { } want && want != kind) Fail($"the root is a {kind}, not a {want}");

        try
        {
            return kind switch
            {
                RootKind.Replay => Shared(rootClass, "Replay", ReadReplay),
                RootKind.DismountData => Shared(rootClass, "DismountData", ReadDismount),
                RootKind.CustomLevel => Shared(rootClass, "CustomLevel", ReadCustomLevel),
                _ => Shared(rootClass, "Backup", ReadBackup),
            };
        }
        catch (Exception e) when (e is System.Runtime.Serialization.SerializationException or InvalidOperationException
                                      or KeyNotFoundException or NotSupportedException or System.Text.DecoderFallbackException)
        {
            // The decoder resolves some references and checks some types only when the binder asks for them; anything
            // else that escapes the binder is a bug and is not hidden as a refusal.
            throw new ObjectGraphFormatException(_file, "a record does not fit the stored classes (" + e.Message + ")", e);
        }
    }

    static string DecoderProblem(Exception e) => e switch
    {
        EndOfStreamException => "the file ends early",
        NotSupportedException => "the stream uses a record kind that is not supported (" + e.Message + ")",
        _ => "the stream does not follow the binary object-graph format (" + e.Message + ")",
    };
}
