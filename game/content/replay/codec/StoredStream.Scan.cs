/*
 * Walks a serialized object graph from header to end record, checks its framing and builds the
 * tables that later lookups use. Scan runs ScanAll, which checks the header, calls Walk, walks
 * again if negative ids turn out to be needed, then sorts the id table and finds the root.
 * SkipRecord is the recursive centre: the Skip methods take an offset and return the one just past
 * what they read. While _scanning is true they also register ids, libraries and class metadata;
 * after that they move over the bytes using what the scan stored.
 */
using System.Runtime.CompilerServices;
using System.Buffers.Binary;
using System.Text;

namespace Wobblecrag.Game.Content.Replay.Codec;

/// <summary>
/// The one walk over a stream: framing, record kinds, lengths against the bytes that are left, and the caps (records,
/// array lengths, nesting, class definitions) checked as each record is met, so a hostile file is refused after reading
/// at most its own bytes once and with no allocation per record.
/// </summary>
internal sealed partial class StoredStream
{
    /// <summary>
    /// Set by Walk. It turns on the side effects of the Skip methods, such as Register, Define and
    /// ReadMeta, so that skipping over a record again later does not count or define it twice.
    /// </summary>
    bool _scanning;

    /// <summary>Decodes the framing of <paramref name="data"/> (the header checked, every record walked once).</summary>
    public static StoredStream Scan(byte[] data, string file, ObjectGraphLimits limits)
    {
        var s = new StoredStream(data, file, limits);
        s.ScanAll();
        return s;
    }

    // Values written in place have negative ids, and the format's writers never refer to them: they are kept in the id
    // table only when the stream does refer to one (then the walk is made again keeping them).
    bool _keepNegative;
    bool _negativeWanted;

    /// <summary>
    /// A private signal for a second walk. ScanAll catches it, and MetaFor cannot raise it again
    /// because _keepNegative is true by then.
    /// </summary>
    sealed class NegativeIdsWanted : Exception;

    void ScanAll()
    {
        var d = _data;
        // The header record: type 0, root id, header id, major version 1, minor version 0.
        if (d.Length < 17 || d[0] != NrbfRecord.SerializedStreamHeader)
            throw Fail(d.Length == 0 ? "the file is empty" : "the file does not start with the stream header record");
        int rootId = I32(1);
        int major = I32(9), minor = I32(13);
        if (major != 1 || minor != 0) throw Fail($"the stream header has version {major}.{minor}, not 1.0");
        try
        {
            Walk();
            // The first walk has left negative ids out of the table, so a reference or a root that
            // needs one could not be found without a second walk.
            if (_negativeWanted || rootId < 0) throw new NegativeIdsWanted();
        }
        catch (NegativeIdsWanted)
        {
            // Everything the first walk filled is emptied, or the second would report a library id
            // as used twice and count records and definitions double.
            _metas = new();
            _metaAt = new();
            _libraries = new();
            _ids = new long[64];
            _idCount = 0;
            _records = 0;
            _definitions = 0;
            _aliases = null;
            _aliasesScanned = 0;
            _lastMeta = null;
            _keepNegative = true;
            Walk();
        }

        // An id names one record; values written in place (negative ids) may repeat one, and the first counts.
        Array.Sort(_ids, 0, _idCount);
        // Each entry has the id in the upper 32 bits and the offset in the lower, so sorting puts
        // equal ids together with the earliest offset first. The loop packs the survivors to the
        // front: -2@90, 3@50, -2@40 sorts to -2@40, -2@90, 3@50 and leaves -2@40, 3@50.
        int kept = Math.Min(1, _idCount);
        for (int i = 1; i < _idCount; i++)
        {
            long id = _ids[i] >> 32;
            if (id != _ids[kept - 1] >> 32) _ids[kept++] = _ids[i];
            else if (id >= 0) throw Fail($"the record id {id} is used twice");
        }
        _idCount = kept;
        Root = OffsetOf(rootId);
        if (Root < 0) throw Fail($"the root record {rootId} is not in the stream");
    }

    /// <summary>
    /// Goes record by record from offset 17, just past the header, until the end record, which has
    /// to be the last byte of the data.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Walk()
    {
        var d = _data;
        _scanning = true;
        int at = 17;
        while (true)
        {
            Need(at, 1);
            byte kind = d[at];
            if (kind == NrbfRecord.MessageEnd)
            {
                at++;
                break;
            }
            if (kind is NrbfRecord.ObjectNullMultiple or NrbfRecord.ObjectNullMultiple256)
                throw Fail($"a {RecordName(kind)} record stands outside any array");
            at = SkipRecord(at, 0);
        }
        _scanning = false;
        if (at != d.Length) throw Fail($"{d.Length - at} bytes follow the end record");
    }

    /// <summary>
    /// The long parameter makes the sum 64-bit, so a huge count read from the data cannot wrap
    /// round and pass as small.
    /// </summary>
    void Need(int at, long count)
    {
        if (at + count > _data.Length) throw Fail("the file ends early");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Register(int id, int offset)
    {
        if (!_scanning) return;
        if (++_records > _limits.MaxRecords) throw Fail($"the stream holds {_records} records, more than the {_limits.MaxRecords} allowed");
        if (id < 0 && !_keepNegative) return;
        // Doubling stops at one more than the record cap, which is enough because the check above
        // keeps the number of entries within the cap.
        if (_idCount == _ids.Length) Array.Resize(ref _ids, (int)Math.Min((long)_ids.Length * 2, _limits.MaxRecords + 1L));
        // Packs id and offset into one sortable long: id 5 at offset 17 becomes
        // 0x0000000500000011.
        _ids[_idCount++] = ((long)id << 32) | (uint)offset;
    }

    void Define()
    {
        // Classes and libraries share one count, since both leave an entry in memory that outlives
        // the reading of their record.
        if (++_definitions > MaxDefinitions) throw Fail($"the stream defines more than the {MaxDefinitions} classes and libraries allowed");
    }

    /// <summary>A 7-bit length prefix at <paramref name="at"/> (moved past it), checked against the bytes left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int LengthPrefix(ref int at)
    {
        // Seven bits come from each byte, lowest first, until one has its high bit clear: 0xAC
        // 0x02 gives 44 + (2 << 7) = 300.
        int value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            Need(at, 1);
            byte b = _data[at++];
            // Four bytes give 28 bits, so the fifth may add three more, up to int.MaxValue. This
            // also refuses a continuation bit there, and value cannot turn negative.
            if (shift == 28 && b > 0x07) throw Fail("a length prefix is larger than the largest length");
            value |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                // Callers rely on this: once the prefix is accepted, its whole content lies within
                // the data and can be sliced without another check.
                Need(at, value);
                return value;
            }
        }
        throw Fail("a length prefix is longer than five bytes");
    }

    int SkipLengthPrefixed(int at)
    {
        int n = LengthPrefix(ref at);
        return at + n;
    }

    /// <summary>A text of the metadata (class or library name): valid UTF-8 within the length cap.</summary>
    string NameText(ref int at, string what)
    {
        int n = LengthPrefix(ref at);
        // The cap is tested before decoding, so an oversized name costs no string.
        if (n > MaxNameBytes) throw Fail($"{what} is {n} bytes long, more than the {MaxNameBytes} allowed");
        try
        {
            var s = StrictUtf8.GetString(_data, at, n);
            at += n;
            return s;
        }
        catch (DecoderFallbackException e)
        {
            throw new ObjectGraphFormatException(_file, $"{what} is not valid UTF-8 text", e);
        }
    }

    int SkipLibrary(int at)
    {
        Need(at, 5);
        int id = I32(at + 1);
        int start = at;
        at += 5;
        // After the scan the name and id are already stored, so just the position matters.
        if (!_scanning) return SkipLengthPrefixed(at);
        var name = NameText(ref at, "a library name");
        Define();
        if (!_libraries.TryAdd(id, name)) throw Fail($"the library id {id} is used twice");
        // The library's id goes into the same table as object ids, so an object with the same
        // non-negative id is refused as a duplicate in ScanAll.
        Register(id, start);
        return at;
    }

    /// <summary>
    /// Zero means no fixed size, and unknown types get it as well, so ValidPrimitive has to be
    /// asked first.
    /// </summary>
    static int PrimitiveSize(byte primitive) => primitive switch
    {
        NrbfPrimitive.Boolean or NrbfPrimitive.Byte or 10 => 1,
        7 or 14 => 2,
        NrbfPrimitive.Int32 or NrbfPrimitive.Single or 15 => 4,
        6 or 9 or 12 or NrbfPrimitive.DateTime or 16 => 8,
        _ => 0, // Char (UTF-8, 1 to 4 bytes) and Decimal (as text) vary
    };

    static bool ValidPrimitive(byte primitive) => primitive is >= 1 and <= 16 and not 4;

    /// <summary>
    /// The first byte alone tells the length: 0x41 gives 1, 0xC3 gives 2, 0xE2 gives 3 and 0xF0
    /// gives 4.
    /// </summary>
    static int Utf8Length(byte lead) => lead < 0x80 ? 1 : lead < 0xE0 ? 2 : lead < 0xF0 ? 3 : 4;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int SkipPrimitive(int at, byte primitive)
    {
        if (!ValidPrimitive(primitive)) throw Fail($"the primitive type {primitive} is not one of the format's");
        int size = PrimitiveSize(primitive);
        if (size > 0)
        {
            Need(at, size);
            return at + size;
        }
        if (primitive == 3)
        {
            Need(at, 1);
            int n = Utf8Length(_data[at]);
            Need(at, n);
            return at + n;
        }
        return SkipLengthPrefixed(at);
    }

    /// <summary>One record at <paramref name="at"/> with everything inside it; returns where the next record begins.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int SkipRecord(int at, int depth)
    {
        // Nested values recurse, so this cap bounds how much call stack their nesting can use.
        if (depth > _limits.MaxDepth) throw Fail($"the records nest deeper than {_limits.MaxDepth} levels");
        Need(at, 1);
        byte kind = _data[at];
        switch (kind)
        {
            // A library is no nesting level, so depth stays the same; during the scan a run of
            // libraries is bounded by Define instead.
            case NrbfRecord.BinaryLibrary:
                // A library record may stand before the record that first names it.
                return SkipRecord(SkipLibrary(at), depth);
            case NrbfRecord.ObjectNull:
                return at + 1;
            case NrbfRecord.MemberReference:
                Need(at, 5);
                if (_scanning && I32(at + 1) < 0) _negativeWanted = true;
                return at + 5;
            case NrbfRecord.MemberPrimitiveTyped:
                Need(at, 2);
                return SkipPrimitive(at + 2, _data[at + 1]);
            case NrbfRecord.BinaryObjectString:
                {
                    Need(at, 5);
                    Register(I32(at + 1), at);
                    return SkipLengthPrefixed(at + 5);
                }
            case NrbfRecord.ClassWithId:
                {
                    Need(at, 9);
                    int metaId = I32(at + 5);
                    // The metadata is looked up before this record is registered, so a record
                    // cannot name itself as its class.
                    var meta = MetaFor(metaId) ?? throw Fail($"a class record refers to the class {metaId}, which no record before it defines");
                    Register(I32(at + 1), at);
                    return SkipValues(meta, at + 9, depth);
                }
            case NrbfRecord.SystemClassWithMembersAndTypes:
            case NrbfRecord.ClassWithMembersAndTypes:
                {
                    Need(at, 5);
                    int id = I32(at + 1);
                    // After the scan the metadata is found by offset, not by id, because negative
                    // ids may repeat with different classes.
                    var meta = _scanning ? ReadMeta(at, kind == NrbfRecord.SystemClassWithMembersAndTypes) : _metaAt[at];
                    Register(id, at);
                    return SkipValues(meta, meta.ValuesStart, depth);
                }
            // The element cap is not applied: an element takes at least one byte, so the bytes
            // left bound the length.
            case NrbfRecord.ArraySinglePrimitive:
                {
                    Need(at, 10);
                    int length = I32(at + 5);
                    byte prim = _data[at + 9];
                    if (length < 0) throw Fail($"the array record {I32(at + 1)} declares {length} elements");
                    if (!ValidPrimitive(prim)) throw Fail($"the primitive type {prim} is not one of the format's");
                    Register(I32(at + 1), at);
                    return SkipPrimitives(at + 10, length, prim);
                }
            // The cap matters here because a null run of five bytes can stand for millions of
            // elements.
            case NrbfRecord.ArraySingleObject:
            case NrbfRecord.ArraySingleString:
                {
                    Need(at, 9);
                    int length = I32(at + 5);
                    CheckArrayLength(length, I32(at + 1));
                    Register(I32(at + 1), at);
                    return SkipElements(at + 9, length, depth);
                }
            case NrbfRecord.BinaryArray:
                return SkipBinaryArray(at, depth);
            case 2 or 3 or 21 or 22:
                throw Fail($"the stream uses a record kind that is not supported ({RecordName(kind)})");
            case NrbfRecord.ObjectNullMultiple or NrbfRecord.ObjectNullMultiple256:
                throw Fail($"a {RecordName(kind)} record stands outside an array");
            case NrbfRecord.MessageEnd:
            case NrbfRecord.SerializedStreamHeader:
                throw Fail($"a {RecordName(kind)} record stands where a value belongs");
            default:
                throw Fail($"the stream does not follow the binary object-graph format (unknown record type {kind})");
        }
    }

    /// <summary>
    /// The class metadata a ClassWithId record names: that of a full class record, or of another ClassWithId record
    /// (which has its class's metadata). The second kind is looked up only when the first fails, over the records met so
    /// far, once each.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    ClassMeta? MetaFor(int metaId)
    {
        // Runs of records of one class (a curve's keys) ask for the same metadata again and again.
        if (_lastMeta is { } last && _lastMetaId == metaId) return last;
        if (_metas.TryGetValue(metaId, out var meta))
        {
            _lastMeta = meta;
            _lastMetaId = metaId;
            return meta;
        }
        if (!_scanning) return _aliases?.GetValueOrDefault(metaId);
        // The search below goes through _ids, where the first walk leaves out negative ids, so the
        // walk has to start again and keep them.
        if (metaId < 0 && !_keepNegative) throw new NegativeIdsWanted();
        _aliases ??= new Dictionary<int, ClassMeta>();
        // Ids are still in stream order during the walk, so chains resolve: with class record 3,
        // then 7 naming 3, 9 naming 7 and 11 naming 9, the metadata of 3 passes from 7 to 9 to 11.
        // The counter is a field, so a later search resumes where this one stopped.
        for (; _aliasesScanned < _idCount; _aliasesScanned++)
        {
            int offset = (int)(uint)_ids[_aliasesScanned];
            if (_data[offset] != NrbfRecord.ClassWithId) continue;
            var of = _metas.GetValueOrDefault(I32(offset + 5)) ?? _aliases.GetValueOrDefault(I32(offset + 5));
            if (of is not null) _aliases.TryAdd(I32(offset + 1), of);
        }
        return _aliases.GetValueOrDefault(metaId);
    }

    Dictionary<int, ClassMeta>? _aliases;
    ClassMeta? _lastMeta;
    int _lastMetaId;
    int _aliasesScanned;

    void CheckArrayLength(long length, int id)
    {
        if (length < 0 || length > _limits.MaxArrayLength)
            throw Fail($"the array record {id} declares {length} elements, more than the {_limits.MaxArrayLength} allowed");
    }

    int SkipPrimitives(int at, long count, byte prim)
    {
        int size = PrimitiveSize(prim);
        if (size > 0)
        {
            // The product is computed as a long and checked first, so the int cast below cannot
            // lose bits.
            Need(at, count * size);
            return at + (int)(count * size);
        }
        for (long i = 0; i < count; i++) at = SkipPrimitive(at, prim);
        return at;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int SkipBinaryArray(int at, int depth)
    {
        int start = at;
        Need(at, 10);
        int id = I32(at + 1);
        byte arrayType = _data[at + 5];
        int rank = I32(at + 6);
        at += 10;
        if (arrayType > 5) throw Fail($"the array record {id} has the unknown array type {arrayType}");
        if (arrayType >= 3) throw Fail($"the stream uses a record kind that is not supported (an array with lower bounds)");
        // Array type 2 is the one that may have several dimensions; 0 and 1 must have rank 1.
        if (rank < 1 || rank > 32 || (arrayType != 2 && rank != 1)) throw Fail($"the array record {id} has rank {rank}");
        Need(at, 4L * rank);
        long count = 1;
        for (int r = 0; r < rank; r++)
        {
            int length = I32(at + 4 * r);
            if (length < 0) throw Fail($"the array record {id} declares {length} elements");
            count *= length;
            // Testing after each factor keeps both operands within int range, so the long product
            // cannot overflow; lengths 2, 3 and 4 give 24.
            if (count > int.MaxValue) throw Fail($"the array record {id} declares more elements than an array holds");
        }
        at += 4 * rank;
        Need(at, 1);
        byte elementType = _data[at++];
        byte prim = 0;
        // Some element types carry extra description that has to be passed to reach the elements:
        // a type byte for primitives, a name for system classes, a name and four more bytes for
        // other classes.
        switch (elementType)
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray:
                Need(at, 1);
                prim = _data[at++];
                if (!ValidPrimitive(prim)) throw Fail($"the primitive type {prim} is not one of the format's");
                break;
            case NrbfBinaryType.SystemClass:
                at = SkipLengthPrefixed(at);
                break;
            case NrbfBinaryType.Class:
                at = SkipLengthPrefixed(at);
                Need(at, 4);
                at += 4;
                break;
            case NrbfBinaryType.String or NrbfBinaryType.Object or 5 or NrbfBinaryType.StringArray:
                break;
            default:
                throw Fail($"the array record {id} has the unknown element type {elementType}");
        }
        // Primitive elements lie bare, without record bytes, and are bounded by the data, so they
        // skip the array cap.
        if (elementType == NrbfBinaryType.Primitive)
        {
            Register(id, start);
            return SkipPrimitives(at, count, prim);
        }
        CheckArrayLength(count, id);
        Register(id, start);
        return SkipElements(at, (int)count, depth);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int SkipElements(int at, int count, int depth)
    {
        int i = 0;
        while (i < count)
        {
            Need(at, 1);
            switch (_data[at])
            {
                case NrbfRecord.ObjectNullMultiple256:
                    {
                        Need(at, 2);
                        int n = _data[at + 1];
                        // A run of zero would add no element, and one past the end would stand for
                        // elements that do not exist: with 3 left, a run of 4 is refused.
                        if (n < 1 || n > count - i) throw Fail($"a run of {n} nulls does not fit the {count - i} elements left of its array");
                        i += n;
                        at += 2;
                        break;
                    }
                case NrbfRecord.ObjectNullMultiple:
                    {
                        Need(at, 5);
                        int n = I32(at + 1);
                        if (n < 1 || n > count - i) throw Fail($"a run of {n} nulls does not fit the {count - i} elements left of its array");
                        i += n;
                        at += 5;
                        break;
                    }
                // A library fills no element, so i stays and the loop looks at the next record.
                case NrbfRecord.BinaryLibrary:
                    at = SkipLibrary(at);
                    break;
                case NrbfRecord.ObjectNull:
                    i++;
                    at++;
                    break;
                default:
                    at = SkipValue(at, depth + 1);
                    i++;
                    break;
            }
        }
        return at;
    }

    int SkipValue(int at, int depth) => SkipRecord(at, depth);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int SkipValues(ClassMeta meta, int at, int depth)
    {
        // Members that are all of fixed size are passed in one step: for three Int32 the last
        // offset is 8 and the last size 4, so 12 bytes.
        if (meta.FixedOffsets is not null)
        {
            int size = meta.Count == 0 ? 0 : meta.FixedOffsets[^1] + PrimitiveSize(meta.Primitives[^1]);
            Need(at, size);
            return at + size;
        }
        for (int i = 0; i < meta.Count; i++)
        {
            // A primitive member is a bare value, as its type is in the metadata; other members
            // start with a record byte.
            if (meta.BinaryTypes[i] == NrbfBinaryType.Primitive) at = SkipPrimitive(at, meta.Primitives[i]);
            else
            {
                Need(at, 1);
                if (_data[at] is NrbfRecord.ObjectNullMultiple or NrbfRecord.ObjectNullMultiple256)
                    throw Fail($"a {RecordName(_data[at])} record stands where a member value belongs");
                at = SkipValue(at, depth + 1);
            }
        }
        return at;
    }

    /// <summary>The class metadata of a full class record (a system class has no library id).</summary>
    ClassMeta ReadMeta(int start, bool system)
    {
        // The parts follow in fixed order: id, name, member count, member names, type bytes, extra
        // type data, library id for non-system classes, then the values.
        int id = I32(start + 1);
        int at = start + 5;
        var name = NameText(ref at, "a class name");
        var shown = Shown(name);
        Need(at, 4);
        int count = I32(at);
        at += 4;
        // A negative count declares no members (as other readers of the format take it).
        if (count < 0) count = 0;
        if (count > MaxClassMembers) throw Fail($"the class {shown} declares {count} members, more than the {MaxClassMembers} allowed");
        // Names are kept as positions in the data, which spares a string per member.
        var starts = new int[count];
        var lengths = new int[count];
        for (int i = 0; i < count; i++)
        {
            int n = LengthPrefix(ref at);
            if (!System.Text.Unicode.Utf8.IsValid(_data.AsSpan(at, n))) throw Fail($"a member name of the class {shown} is not valid UTF-8 text");
            starts[i] = at;
            lengths[i] = n;
            at += n;
        }
        // The type bytes stand together first, and the extra data for them follows in the same
        // order.
        Need(at, count);
        var types = _data.AsSpan(at, count).ToArray();
        at += count;
        var prims = new byte[count];
        for (int i = 0; i < count; i++)
        {
            switch (types[i])
            {
                case NrbfBinaryType.Primitive:
                case NrbfBinaryType.PrimitiveArray:
                    Need(at, 1);
                    prims[i] = _data[at++];
                    if (!ValidPrimitive(prims[i])) throw Fail($"the member {i} of the class {shown} has the primitive type {prims[i]}, not one of the format's");
                    break;
                case NrbfBinaryType.SystemClass:
                    at = SkipLengthPrefixed(at);
                    break;
                case NrbfBinaryType.Class:
                    at = SkipLengthPrefixed(at);
                    Need(at, 4);
                    at += 4;
                    break;
                case NrbfBinaryType.String or NrbfBinaryType.Object or 5 or NrbfBinaryType.StringArray:
                    break;
                default:
                    throw Fail($"the member {i} of the class {shown} has the unknown member type {types[i]}");
            }
        }
        // Stays -1 for a system class, whose metadata ends without a library id.
        int library = -1;
        if (!system)
        {
            Need(at, 4);
            library = I32(at);
            at += 4;
            if (!_libraries.ContainsKey(library)) throw Fail($"the class {shown} names the library {library}, which no record before it defines");
        }
        int[]? fixedAt = null;
        // Offsets are computed once for the class, so that its objects can be skipped without a
        // loop: Int32, Boolean, Single gives 0, 4, 5.
        if (count > 0 && Array.TrueForAll(types, t => t == NrbfBinaryType.Primitive) && Array.TrueForAll(prims, p => PrimitiveSize(p) > 0))
        {
            fixedAt = new int[count];
            int offset = 0;
            for (int i = 0; i < count; i++)
            {
                fixedAt[i] = offset;
                offset += PrimitiveSize(prims[i]);
            }
        }
        Define();
        var meta = new ClassMeta
        {
            Id = id, Name = name, LibraryId = library, Count = count, NameStarts = starts, NameLengths = lengths,
            BinaryTypes = types, Primitives = prims, FixedOffsets = fixedAt, ValuesStart = at,
        };
        // A repeated negative id is allowed and the first metadata stays under it; _metaAt still
        // keeps this one by its offset.
        if (!_metas.TryAdd(id, meta) && id >= 0) throw Fail($"the record id {id} is used twice");
        _metaAt.Add(start, meta);
        return meta;
    }

    /// <summary>A name from the stream as a message shows it: control characters as '?', at most 200 characters.</summary>
    public static string Shown(string name)
    {
        // The cut keeps a long name from filling the message, and the ellipsis below shows it was
        // made.
        var chars = name.Length > 200 ? name[..200].ToCharArray() : name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars) + (name.Length > 200 ? "…" : "");
    }

    public static string RecordName(byte kind) => kind switch
    {
        NrbfRecord.SerializedStreamHeader => "SerializedStreamHeader",
        NrbfRecord.ClassWithId => "ClassWithId",
        2 => "SystemClassWithMembers",
        3 => "ClassWithMembers",
        NrbfRecord.SystemClassWithMembersAndTypes => "SystemClassWithMembersAndTypes",
        NrbfRecord.ClassWithMembersAndTypes => "ClassWithMembersAndTypes",
        NrbfRecord.BinaryObjectString => "BinaryObjectString",
        NrbfRecord.BinaryArray => "BinaryArray",
        NrbfRecord.MemberPrimitiveTyped => "MemberPrimitiveTyped",
        NrbfRecord.MemberReference => "MemberReference",
        NrbfRecord.ObjectNull => "ObjectNull",
        NrbfRecord.MessageEnd => "MessageEnd",
        NrbfRecord.BinaryLibrary => "BinaryLibrary",
        NrbfRecord.ObjectNullMultiple256 => "ObjectNullMultiple256",
        NrbfRecord.ObjectNullMultiple => "ObjectNullMultiple",
        NrbfRecord.ArraySinglePrimitive => "ArraySinglePrimitive",
        NrbfRecord.ArraySingleObject => "ArraySingleObject",
        NrbfRecord.ArraySingleString => "ArraySingleString",
        21 => "MethodCall",
        22 => "MethodReturn",
        _ => "unknown (" + kind + ")",
    };
}
