using System.Runtime.CompilerServices;
using System.Buffers.Binary;
using System.Text;

namespace Wobblecrag.Game.Content.Replay.Codec;

/// <summary>What a value in a stored stream is.</summary>
internal enum ValueKind : byte { Null, Primitive, Class, String, Array }

/// <summary>
/// One value of a member or an array element: the null record, a primitive (its type and raw bits), or a record (its
/// offset in the stream, references already followed).
/// </summary>
internal readonly record struct StoredValue(ValueKind Kind, byte Primitive, long Bits, int Offset)
{
    public static readonly StoredValue Null = new(ValueKind.Null, 0, 0, -1);
}

/// <summary>
/// The metadata of one class in a stream: its name, library and members, as the full class record declared them. Member
/// names stay UTF-8 spans of the stream and are compared as bytes; <see cref="FixedOffsets"/> gives each member's place
/// when every member is a primitive of fixed size (curve keys, vectors), so such records are read without a walk.
/// </summary>
internal sealed class ClassMeta
{
    public required int Id { get; init; }
    public required string Name { get; init; }
    public required int LibraryId { get; init; }
    public required int Count { get; init; }
    public required int[] NameStarts { get; init; }
    public required int[] NameLengths { get; init; }
    public required byte[] BinaryTypes { get; init; }
    public required byte[] Primitives { get; init; }
    public int[]? FixedOffsets { get; init; }

    /// <summary>Where the values of the defining record begin.</summary>
    public required int ValuesStart { get; init; }

    // Binder caches: the parsed class name, which expected classes it matches, the member order for each member set.
    public System.Reflection.Metadata.TypeName? ParsedName;
    public bool NameParsed;
    public ulong MatchChecked, MatchResult;
    public object? MemberSet;
    public int[]? MemberOrder;
}

/// <summary>
/// One decoded stored stream of the binary object-graph format (MS-NRBF), our own decoder for exactly the record kinds
/// the stored files use. <see cref="Scan"/> walks the whole stream once and checks its framing and every cap while it
/// goes (records, array lengths, nesting, classes), without allocating per record; binding then reads values straight
/// from the bytes. Every failure is an <see cref="ObjectGraphFormatException"/>.
/// </summary>
internal sealed partial class StoredStream
{
    /// <summary>Most class and library definitions one stream may hold (the stored classes need about 40).</summary>
    public const int MaxDefinitions = 4096;

    /// <summary>Longest class or library name, in UTF-8 bytes (the stored names are at most about 400).</summary>
    public const int MaxNameBytes = 4096;

    /// <summary>Most members one class may declare (the stored classes have at most 10).</summary>
    public const int MaxClassMembers = 1024;

    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    readonly byte[] _data;
    readonly string _file;
    readonly ObjectGraphLimits _limits;
    Dictionary<int, ClassMeta> _metas = new();
    Dictionary<int, ClassMeta> _metaAt = new();
    Dictionary<int, string> _libraries = new();

    // Every record with an id (with a negative one only when the stream refers to one): (id << 32) | offset, sorted by
    // id after the scan.
    long[] _ids = new long[64];
    int _idCount;
    long _records;
    int _definitions;

    StoredStream(byte[] data, string file, ObjectGraphLimits limits)
    {
        _data = data;
        _file = file;
        _limits = limits;
    }

    public byte[] Data => _data;

    /// <summary>The offset of the root record.</summary>
    public int Root { get; private set; }

    public Exception Fail(string problem) => new ObjectGraphFormatException(_file, problem);

    // ---- lookups ----

    /// <summary>The offset of the record with this id, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int OffsetOf(int id)
    {
        int lo = 0, hi = _idCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int at = (int)(_ids[mid] >> 32);
            if (at == id) return (int)(uint)_ids[mid];
            if (at < id) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }

    public ClassMeta? Meta(int id) => _metas.GetValueOrDefault(id);

    public string? Library(int id) => _libraries.GetValueOrDefault(id);

    public byte Kind(int offset) => _data[offset];

    public int IdAt(int offset) => BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(offset + 1));

    int I32(int at) => BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(at));

    /// <summary>The class record at <paramref name="offset"/>: its metadata and where its values begin.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public (ClassMeta Meta, int ValuesStart) ClassAt(int offset)
    {
        if (_data[offset] == NrbfRecord.ClassWithId)
            return (MetaFor(I32(offset + 5))!, offset + 9);
        var meta = _metaAt[offset];
        return (meta, meta.ValuesStart);
    }

    /// <summary>A member name of a class as text (for messages and the type holder's kind member).</summary>
    public string MemberName(ClassMeta meta, int index) => Encoding.UTF8.GetString(_data, meta.NameStarts[index], meta.NameLengths[index]);

    public bool MemberIs(ClassMeta meta, int index, ReadOnlySpan<byte> utf8) =>
        _data.AsSpan(meta.NameStarts[index], meta.NameLengths[index]).SequenceEqual(utf8);

    /// <summary>The index of the member with this UTF-8 name, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int IndexOf(ClassMeta meta, ReadOnlySpan<byte> utf8)
    {
        for (int i = 0; i < meta.Count; i++)
            if (MemberIs(meta, i, utf8)) return i;
        return -1;
    }

    // ---- values ----

    /// <summary>Every member value of the class record, in declared order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Values(ClassMeta meta, int valuesStart, Span<StoredValue> into)
    {
        if (meta.FixedOffsets is { } fixedAt)
        {
            for (int i = 0; i < meta.Count; i++) into[i] = PrimitiveAt(valuesStart + fixedAt[i], meta.Primitives[i], out _);
            return;
        }
        int at = valuesStart;
        for (int i = 0; i < meta.Count; i++)
            into[i] = meta.BinaryTypes[i] == NrbfBinaryType.Primitive ? PrimitiveAt(at, meta.Primitives[i], out at) : ValueAt(at, out at);
    }

    /// <summary>The value record at <paramref name="at"/> (libraries before it skipped, a reference followed).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public StoredValue ValueAt(int at, out int next)
    {
        while (_data[at] == NrbfRecord.BinaryLibrary) at = SkipLibrary(at);
        byte kind = _data[at];
        switch (kind)
        {
            case NrbfRecord.ObjectNull:
                next = at + 1;
                return StoredValue.Null;
            case NrbfRecord.MemberReference:
                next = at + 5;
                int id = I32(at + 1);
                int target = OffsetOf(id);
                if (target < 0) throw Fail($"a reference to the record {id}, which the stream does not hold");
                return RecordValue(target);
            case NrbfRecord.MemberPrimitiveTyped:
                return PrimitiveAt(at + 2, _data[at + 1], out next);
            default:
                next = SkipRecord(at, 0);
                return RecordValue(at);
        }
    }

    /// <summary>The value of the record that starts at <paramref name="offset"/>.</summary>
    public StoredValue ValueOf(int offset) => RecordValue(offset);

    StoredValue RecordValue(int offset) => _data[offset] switch
    {
        NrbfRecord.ClassWithId or NrbfRecord.ClassWithMembersAndTypes or NrbfRecord.SystemClassWithMembersAndTypes => new(ValueKind.Class, 0, 0, offset),
        NrbfRecord.BinaryObjectString => new(ValueKind.String, 0, 0, offset),
        NrbfRecord.BinaryLibrary => throw Fail($"a reference leads to the library record {IdAt(offset)}, not to an object"),
        _ => new(ValueKind.Array, 0, 0, offset),
    };

    /// <summary>A primitive value in place: its raw bits (a Decimal or Char keeps only its type; nothing stored uses them).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public StoredValue PrimitiveAt(int at, byte primitive, out int next)
    {
        var d = _data;
        long bits;
        switch (primitive)
        {
            case NrbfPrimitive.Boolean: case NrbfPrimitive.Byte: case 10: bits = d[at]; next = at + 1; break;
            case 7: case 14: bits = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(at)); next = at + 2; break;
            case NrbfPrimitive.Int32: case NrbfPrimitive.Single: case 15: bits = (uint)I32(at); next = at + 4; break;
            case 6:
            case 9:
            case 12:
            case NrbfPrimitive.DateTime:
            case 16:
                bits = BinaryPrimitives.ReadInt64LittleEndian(d.AsSpan(at)); next = at + 8; break;
            case 3: bits = 0; next = at + Utf8Length(d[at]); break;
            default: bits = 0; next = SkipLengthPrefixed(at); break; // 5: Decimal, as text
        }
        return new StoredValue(ValueKind.Primitive, primitive, bits, -1);
    }

    /// <summary>
    /// The text of the string record at <paramref name="offset"/>, or null when it is longer than
    /// <paramref name="maxLength"/> (<paramref name="length"/> then says how long, at least) or not valid UTF-8
    /// (<paramref name="length"/> -1).
    /// </summary>
    public string? StringAt(int offset, int maxLength, out int length)
    {
        int at = offset + 5;
        int bytes = LengthPrefix(ref at);
        if (bytes > 3L * maxLength)
        {
            length = bytes / 3;
            return null;
        }
        try
        {
            var s = StrictUtf8.GetString(_data, at, bytes);
            length = s.Length;
            return s.Length > maxLength ? null : s;
        }
        catch (DecoderFallbackException)
        {
            length = -1;
            return null;
        }
    }

    // ---- arrays ----

    /// <summary>An array record: its kind, length, element type and where its elements begin.</summary>
    internal readonly record struct ArrayInfo(byte Record, byte ArrayType, int Rank, int Length, byte ElementType, byte ElementPrimitive, int ElementsStart);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ArrayInfo ArrayAt(int offset)
    {
        int at = offset + 5;
        switch (_data[offset])
        {
            case NrbfRecord.ArraySinglePrimitive:
                return new(NrbfRecord.ArraySinglePrimitive, NrbfArrayType.Single, 1, I32(at), NrbfBinaryType.Primitive, _data[at + 4], at + 5);
            case NrbfRecord.ArraySingleObject:
                return new(NrbfRecord.ArraySingleObject, NrbfArrayType.Single, 1, I32(at), NrbfBinaryType.Object, 0, at + 4);
            case NrbfRecord.ArraySingleString:
                return new(NrbfRecord.ArraySingleString, NrbfArrayType.Single, 1, I32(at), NrbfBinaryType.String, 0, at + 4);
            default:
                {
                    byte arrayType = _data[at];
                    int rank = I32(at + 1);
                    at += 5;
                    long count = 1;
                    for (int r = 0; r < rank; r++) count *= I32(at + 4 * r);
                    at += 4 * rank;
                    if (arrayType >= 3) at += 4 * rank;
                    byte elementType = _data[at++];
                    byte prim = 0;
                    if (elementType is NrbfBinaryType.Primitive or NrbfBinaryType.PrimitiveArray) prim = _data[at++];
                    else if (elementType == NrbfBinaryType.SystemClass) at = SkipLengthPrefixed(at);
                    else if (elementType == NrbfBinaryType.Class) at = SkipLengthPrefixed(at) + 4;
                    return new(NrbfRecord.BinaryArray, arrayType, rank, (int)count, elementType, prim, at);
                }
        }
    }

    /// <summary>Walks the elements of an array of records: each element once, a null run as that many nulls.</summary>
    public struct Elements(StoredStream stream, int start)
    {
        int _at = start;
        int _nulls;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public StoredValue Next()
        {
            if (_nulls > 0)
            {
                _nulls--;
                return StoredValue.Null;
            }
            var d = stream._data;
            while (d[_at] == NrbfRecord.BinaryLibrary) _at = stream.SkipLibrary(_at);
            switch (d[_at])
            {
                case NrbfRecord.ObjectNullMultiple256:
                    _nulls = d[_at + 1] - 1;
                    _at += 2;
                    return StoredValue.Null;
                case NrbfRecord.ObjectNullMultiple:
                    _nulls = stream.I32(_at + 1) - 1;
                    _at += 5;
                    return StoredValue.Null;
                default:
                    return stream.ValueAt(_at, out _at);
            }
        }
    }

    public ReadOnlySpan<byte> Raw(int start, int length) => _data.AsSpan(start, length);
}
