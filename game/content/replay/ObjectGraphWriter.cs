/*
 * Builds the whole byte stream in one pooled buffer, which Write copies to a stream and ToArray to
 * a new array once the graph is complete. WriteGraph writes the root, then drains the queue;
 * WriteObject picks a method by Kind, and that method writes a record followed by its member
 * values. Objects met on the way get an id and a queue entry, so a reference can stand before the
 * record it names. Member values carry no names, so their order must match the shape passed to
 * BeginClass. Ids, first-use tables and the write position are shared by all these methods.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Wobblecrag.Game.Content.Replay;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;

/// <summary>
/// Writes one stored object graph in the game's file layouts (MS-NRBF): the header, the library record, the root and
/// then every referenced object once, in first-reference order (a queue), and the end record. Class records are full
/// on a class's first object and ClassWithId after; strings are written once and referenced after (equal texts share
/// one record); value types (vectors, curve keys, statistics names, key and value pairs) are written in place with
/// negative ids. Single-use: one instance writes one stream.
/// </summary>
internal sealed class ObjectGraphWriter
{
    /// <summary>
    /// The object's own type cannot choose the layout: one List is queued first as a List kind for
    /// its class record and again as an Items kind for its element array, and a Dictionary likewise
    /// as a Map and then a Pairs kind.
    /// </summary>
    enum Kind : byte
    {
        Replay, Curve, Event, CustomLevel, LevelItem, Dismount, Backup,
        ListCurves, ListEvents, ListKeys, ListLevelItems, ListCustomLevels, ListIntArrays,
        ItemsCurves, ItemsEvents, ItemsKeys, ItemsLevelItems, ItemsCustomLevels, ItemsIntArrays,
        IntArray, StringArray, ByteArray,
        MapStringBool, MapStringInt, MapStringReplay, MapStringDismount, MapStatInt,
        PairsStringBool, PairsStringInt, PairsStringReplay, PairsStringDismount, PairsStatInt,
        Comparer, TypeHolder,
    }

    /// <summary>
    /// The id is fixed when the entry is queued, because references to it are already in the stream
    /// by the time the record is written.
    /// </summary>
    readonly record struct Pending(int Id, object Obj, Kind Kind);

    static readonly byte[] LibraryName = Encoding.UTF8.GetBytes(ObjectGraphNames.GameLibrary);

    byte[] _buf;
    /// <summary>
    /// Count of bytes written so far. The rented buffer is usually longer, so its Length says
    /// nothing about the content.
    /// </summary>
    int _len;
    /// <summary>
    /// One counter numbers objects, the library, strings and in-place values. In-place values use
    /// the negated number, so no two ids share a magnitude.
    /// </summary>
    int _nextId = 1;
    /// <summary>
    /// Per shape index, the id of the first object written with that shape. Zero means none yet,
    /// which works because ids start at 1; the entry is negative when the first object was an
    /// in-place value.
    /// </summary>
    readonly int[] _classIds = new int[NrbfShapes.ShapeCount];
    readonly Dictionary<string, int> _strings = new(StringComparer.Ordinal);
    /// <summary>
    /// Identity decides here, not equality: two separate lists with equal content get two records,
    /// while one list referenced twice gets one.
    /// </summary>
    readonly Dictionary<object, int> _objectIds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by the default equality of ReplayComponentType rather than by reference, so instances
    /// that compare equal share one holder record. That is why these do not go through Reference.
    /// </summary>
    readonly Dictionary<ReplayComponentType, int> _typeIds = new();
    readonly Queue<Pending> _queue = new();

    ObjectGraphWriter(int initialCapacity) => _buf = ArrayPool<byte>.Shared.Rent(initialCapacity);

    /// <summary>Writes the graph of <paramref name="root"/> to <paramref name="stream"/>.</summary>
    /// <exception cref="ArgumentException">the root is not a stored root class, or the graph holds a value that cannot be stored.</exception>
    public static void Write(Stream stream, object root)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var w = new ObjectGraphWriter(64 * 1024);
        try
        {
            w.WriteGraph(root);
            // Reached only when the graph is complete, so a value that cannot be stored throws
            // before anything gets to the stream.
            stream.Write(w._buf, 0, w._len);
        }
        finally
        {
            w.Release();
        }
    }

    /// <summary>The graph of <paramref name="root"/> as a new byte array.</summary>
    public static byte[] ToArray(object root)
    {
        var w = new ObjectGraphWriter(64 * 1024);
        try
        {
            w.WriteGraph(root);
            return w._buf.AsSpan(0, w._len).ToArray();
        }
        finally
        {
            w.Release();
        }
    }

    void Release()
    {
        // The field is emptied before the array goes back, so a second call finds length zero and
        // does not return the same array twice.
        var b = _buf;
        _buf = [];
        if (b.Length > 0) ArrayPool<byte>.Shared.Return(b);
    }

    void WriteGraph(object root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var (kind, shape) = root switch
        {
            Replay => (Kind.Replay, NrbfShapes.Replay),
            DismountData => (Kind.Dismount, NrbfShapes.DismountData),
            CustomLevel => (Kind.CustomLevel, NrbfShapes.CustomLevel),
            Backup => (Kind.Backup, NrbfShapes.Backup),
            _ => throw new ArgumentException(
                "Only a Replay, a DismountData, a CustomLevel or a Backup can be the root of a stored graph, not " + root.GetType().Name,
                nameof(root)),
        };
        _ = shape;
        int rootId = _nextId++;
        // The root is registered before anything is written, so an object that refers back to it
        // gets a reference to id 1 instead of a second copy.
        _objectIds[root] = rootId;

        // Header: root id, header id -1, version 1.0.
        Byte(NrbfRecord.SerializedStreamHeader);
        Int(rootId);
        Int(-1);
        Int(1);
        Int(0);

        // The root is a program class, so the program's library comes first.
        int libraryId = _nextId++;
        // Array headers write the constant LibraryId, so the library must really receive that
        // number. The root takes 1 and the library 2; taking another id between the two would
        // break every class reference to the library.
        System.Diagnostics.Debug.Assert(libraryId == NrbfClassShape.LibraryId);
        Byte(NrbfRecord.BinaryLibrary);
        Int(libraryId);
        LengthPrefix(LibraryName.Length);
        Bytes(LibraryName);

        // Writing an object may queue more, so the loop ends only when a pass adds nothing new.
        // The root is written directly and never enters the queue.
        WriteObject(new Pending(rootId, root, kind));
        while (_queue.TryDequeue(out var next)) WriteObject(next);

        Byte(NrbfRecord.MessageEnd);
    }

    void WriteObject(in Pending p)
    {
        // Each cast relies on the kind given when the object was queued; a new kind needs a case
        // here and a matching type at the place that queues it.
        switch (p.Kind)
        {
            case Kind.Replay: WriteReplay(p.Id, (Replay)p.Obj); break;
            case Kind.Curve: WriteCurve(p.Id, (ReplayCurve)p.Obj); break;
            case Kind.Event: WriteEvent(p.Id, (ReplayEvent)p.Obj); break;
            case Kind.CustomLevel: WriteCustomLevel(p.Id, (CustomLevel)p.Obj); break;
            case Kind.LevelItem: WriteLevelItem(p.Id, (LevelItemInfo)p.Obj); break;
            case Kind.Dismount: WriteDismount(p.Id, (DismountData)p.Obj); break;
            case Kind.Backup: WriteBackup(p.Id, (Backup)p.Obj); break;

            case Kind.ListCurves: WriteList(p.Id, (List<ReplayCurve>)p.Obj, NrbfShapes.ListCurves, Kind.ItemsCurves); break;
            case Kind.ListEvents: WriteList(p.Id, (List<ReplayEvent>)p.Obj, NrbfShapes.ListEvents, Kind.ItemsEvents); break;
            case Kind.ListKeys: WriteList(p.Id, (List<ReplayKey>)p.Obj, NrbfShapes.ListKeys, Kind.ItemsKeys); break;
            case Kind.ListLevelItems: WriteList(p.Id, (List<LevelItemInfo>)p.Obj, NrbfShapes.ListLevelItems, Kind.ItemsLevelItems); break;
            case Kind.ListCustomLevels: WriteList(p.Id, (List<CustomLevel>)p.Obj, NrbfShapes.ListCustomLevels, Kind.ItemsCustomLevels); break;
            case Kind.ListIntArrays: WriteList(p.Id, (List<int[]>)p.Obj, NrbfShapes.ListIntArrays, Kind.ItemsIntArrays); break;

            case Kind.ItemsCurves: WriteClassItems(p.Id, (List<ReplayCurve>)p.Obj, ObjectGraphNames.ReplayCurve, Kind.Curve); break;
            case Kind.ItemsEvents: WriteClassItems(p.Id, (List<ReplayEvent>)p.Obj, ObjectGraphNames.ReplayEvent, Kind.Event); break;
            case Kind.ItemsLevelItems: WriteClassItems(p.Id, (List<LevelItemInfo>)p.Obj, ObjectGraphNames.LevelItemInfo, Kind.LevelItem); break;
            case Kind.ItemsCustomLevels: WriteClassItems(p.Id, (List<CustomLevel>)p.Obj, ObjectGraphNames.CustomLevel, Kind.CustomLevel); break;
            case Kind.ItemsKeys: WriteKeyItems(p.Id, (List<ReplayKey>)p.Obj); break;
            case Kind.ItemsIntArrays: WriteIntArrayItems(p.Id, (List<int[]>)p.Obj); break;

            case Kind.IntArray: WriteIntArray(p.Id, (int[])p.Obj); break;
            case Kind.ByteArray: WriteByteArray(p.Id, (byte[])p.Obj); break;
            case Kind.StringArray: WriteStringArray(p.Id, (string[])p.Obj); break;

            case Kind.MapStringBool: WriteMap(p.Id, (Dictionary<string, bool>)p.Obj, NrbfShapes.StringBool, Kind.PairsStringBool); break;
            case Kind.MapStringInt: WriteMap(p.Id, (Dictionary<string, int>)p.Obj, NrbfShapes.StringInt, Kind.PairsStringInt); break;
            case Kind.MapStringReplay: WriteMap(p.Id, (Dictionary<string, Replay?>)p.Obj, NrbfShapes.StringReplay, Kind.PairsStringReplay); break;
            case Kind.MapStringDismount: WriteMap(p.Id, (Dictionary<string, DismountData?>)p.Obj, NrbfShapes.StringDismount, Kind.PairsStringDismount); break;
            case Kind.MapStatInt: WriteMap(p.Id, (Dictionary<StatisticsName, int>)p.Obj, NrbfShapes.StatInt, Kind.PairsStatInt); break;

            case Kind.PairsStringBool: WritePairs(p.Id, (Dictionary<string, bool>)p.Obj, NrbfShapes.StringBool); break;
            case Kind.PairsStringInt: WritePairs(p.Id, (Dictionary<string, int>)p.Obj, NrbfShapes.StringInt); break;
            case Kind.PairsStringReplay: WritePairs(p.Id, (Dictionary<string, Replay?>)p.Obj, NrbfShapes.StringReplay); break;
            case Kind.PairsStringDismount: WritePairs(p.Id, (Dictionary<string, DismountData?>)p.Obj, NrbfShapes.StringDismount); break;
            case Kind.PairsStatInt: WritePairs(p.Id, (Dictionary<StatisticsName, int>)p.Obj, NrbfShapes.StatInt); break;

            // The queued object is the comparer's shape itself, and no member values follow its
            // class record.
            case Kind.Comparer: BeginClass(p.Id, (NrbfClassShape)p.Obj); break;
            case Kind.TypeHolder:
                var t = (ReplayComponentType)p.Obj;
                BeginClass(p.Id, NrbfShapes.TypeHolder);
                StringValue(t.TypeName);
                Int(ObjectGraphNames.TypeHolderPlainType);
                StringValue(t.AssemblyName);
                break;
            default:
                throw new InvalidOperationException("Unknown pending kind " + p.Kind);
        }
    }

    // ---- program classes ----

    void WriteReplay(int id, Replay r)
    {
        BeginClass(id, NrbfShapes.Replay);
        Reference(Required(r.Curves, "Replay.Curves"), Kind.ListCurves);
        Reference(Required(r.Events, "Replay.Events"), Kind.ListEvents);
        // A replay without a custom level is valid and gets the null record, unlike the two lists
        // above, whose absence throws.
        Reference(r.CustomLevel, Kind.CustomLevel);
    }

    void WriteCurve(int id, ReplayCurve c)
    {
        BeginClass(id, NrbfShapes.ReplayCurve);
        StringValue(c.GameObjectPath);
        if (c.Type is null) Byte(NrbfRecord.ObjectNull);
        else
        {
            if (string.IsNullOrEmpty(c.Type.TypeName))
                throw new ArgumentException("A ReplayCurve.Type names no type; use null for no type reference");
            // The lookup and queueing that Reference does, repeated against _typeIds so that type
            // equality applies. Two curves with equal types end up with the same id and one
            // TypeHolder entry in the queue.
            if (!_typeIds.TryGetValue(c.Type, out var typeId))
            {
                typeId = _nextId++;
                _typeIds.Add(c.Type, typeId);
                _queue.Enqueue(new Pending(typeId, c.Type, Kind.TypeHolder));
            }
            MemberReference(typeId);
        }
        StringValue(c.PropertyName);
        Reference(Required(c.Keys, "ReplayCurve.Keys"), Kind.ListKeys);
    }

    void WriteEvent(int id, ReplayEvent e)
    {
        BeginClass(id, NrbfShapes.ReplayEvent);
        Single(e.Time);
        StringValue(e.GameObjectPath);
        StringValue(e.MethodName);
        // The parameter may be of different types, so a float carries its type with it: a record
        // byte, a primitive type byte and 4 value bytes, 6 in all. A boxed int or double is not
        // converted and ends in the exception.
        switch (e.MethodParameter)
        {
            case null:
                Byte(NrbfRecord.ObjectNull);
                break;
            case float f:
                Byte(NrbfRecord.MemberPrimitiveTyped);
                Byte(NrbfPrimitive.Single);
                Single(f);
                break;
            case string s:
                StringValue(s);
                break;
            default:
                throw new ArgumentException(
                    "ReplayEvent.MethodParameter must be a float, a string or null, not " + e.MethodParameter.GetType().Name);
        }
    }

    void WriteDismount(int id, DismountData d)
    {
        BeginClass(id, NrbfShapes.DismountData);
        Date(d.Time);
        StringValue(d.DollName);
        StringValue(d.LevelName);
        Int(d.PoseIndex);
        StringValue(d.VehicleName);
        // PropNames and SpawnedIds may be null and then become null records.
        Reference(d.PropNames, Kind.StringArray);
        Int(d.Score);
        Reference(d.SpawnedIds, Kind.ListIntArrays);
    }

    void WriteCustomLevel(int id, CustomLevel l)
    {
        BeginClass(id, NrbfShapes.CustomLevel);
        StringValue(l.Name);
        Reference(l.Image, Kind.ByteArray);
        Date(l.Time);
        // The vector's record is written right here, between the members of the level, and not
        // queued; the level's remaining members continue after its three floats.
        Vector(l.StickmanZonePosition);
        Reference(Required(l.LevelItemsInfo, "CustomLevel.LevelItemsInfo"), Kind.ListLevelItems);
        Bool(l.IsValid);
        Vector(l.CameraPosition);
        Single(l.CameraOrtho);
    }

    void WriteLevelItem(int id, LevelItemInfo i)
    {
        BeginClass(id, NrbfShapes.LevelItemInfo);
        StringValue(i.Name);
        Vector(i.Position);
        Vector(i.Rotation);
        Vector(i.Scale);
        Int(i.Speed);
        Bool(i.IsKinematic);
    }

    void WriteBackup(int id, Backup b)
    {
        BeginClass(id, NrbfShapes.Backup);
        Int(b.Coins);
        Int(b.GoalIndex);
        Single(b.GoalValue);
        Int(b.PlayedTime);
        Reference(Required(b.ItemBuyStatus, "Backup.ItemBuyStatus"), Kind.MapStringBool);
        Reference(Required(b.Customlevels, "Backup.Customlevels"), Kind.ListCustomLevels);
        Reference(Required(b.LevelsRecords, "Backup.LevelsRecords"), Kind.MapStringInt);
        Reference(Required(b.Replays, "Backup.Replays"), Kind.MapStringReplay);
        Reference(Required(b.ReplaysData, "Backup.ReplaysData"), Kind.MapStringDismount);
        Reference(Required(b.Statistics, "Backup.Statistics"), Kind.MapStatInt);
    }

    void Vector(CustomVector3 v)
    {
        // The minus applies to the value before the increment: with the counter at 7 the vector
        // gets id -7 and the counter moves to 8. The first vector in the stream carries the class
        // metadata, later ones take 9 bytes plus 12 for the floats.
        BeginClass(-_nextId++, NrbfShapes.CustomVector3);
        Single(v.X);
        Single(v.Y);
        Single(v.Z);
    }

    /// <summary>
    /// Stops the write with the member's name when a needed object is missing, where Reference
    /// alone would quietly write a null record.
    /// </summary>
    static T Required<T>(T? value, string what) where T : class =>
        value ?? throw new ArgumentException(what + " is null; a stored graph needs it");

    // ---- lists ----

    void WriteList<T>(int id, List<T> list, NrbfClassShape shape, Kind itemsKind)
    {
        BeginClass(id, shape);
        // "_items": a fresh array object of the list's capacity.
        int itemsId = _nextId++;
        // The same list object is queued again under its Items kind. It has its own id already, so
        // the array id is not entered in _objectIds; the list is written once, and therefore so is
        // its array.
        _queue.Enqueue(new Pending(itemsId, list, itemsKind));
        MemberReference(itemsId);
        Int(list.Count);
        Int(0); // "_version": the list's change counter is not kept by the model; readers ignore it.
    }

    void ArrayHeader(int id, int length, byte binaryType)
    {
        // The caller must go on with the extra type information that binaryType calls for (a class
        // name and library id, a primitive type, or a system class name) and then with exactly
        // length elements.
        Byte(NrbfRecord.BinaryArray);
        Int(id);
        Byte(0); // single-dimension
        Int(1); // rank
        Int(length);
        Byte(binaryType);
    }

    void WriteClassItems<T>(int id, List<T> list, string elementClass, Kind elementKind) where T : class
    {
        // The array is as long as the list's capacity, not its count. A list of 5 with capacity 8
        // declares length 8, writes 5 references and then one null run of 3.
        int capacity = list.Capacity;
        ArrayHeader(id, capacity, NrbfBinaryType.Class);
        String(elementClass);
        Int(NrbfClassShape.LibraryId);
        for (int i = 0; i < list.Count; i++)
        {
            // Null records stand for the unused slots at the end, so a null among the real items
            // is refused.
            var item = list[i] ?? throw new ArgumentException($"A list of {elementClass} holds null at index {i}");
            Reference(item, elementKind);
        }
        Nulls(capacity - list.Count);
    }

    void WriteKeyItems(int id, List<ReplayKey> list)
    {
        int capacity = list.Capacity;
        ArrayHeader(id, capacity, NrbfBinaryType.Class);
        String(ObjectGraphNames.ReplayKey);
        Int(NrbfClassShape.LibraryId);
        // The span looks straight into the list's storage, so the list must not change size while
        // it is in use.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        var shape = NrbfShapes.ReplayKey;
        int first = _classIds[shape.Index];
        int i = 0;
        // If no key has been written in the stream yet, the first one goes through BeginClass,
        // which writes the class metadata and records the id that later keys point to. If an
        // earlier list did that, all keys take the loop below.
        if (first == 0 && span.Length > 0)
        {
            BeginClass(-_nextId++, shape);
            Single(span[0].Time);
            Single(span[0].Value);
            first = _classIds[shape.Index];
            i = 1;
        }
        // Every later key: ClassWithId (1 + 4 + 4 bytes) and the two floats.
        Ensure((span.Length - i + (capacity - span.Length)) * 17);
        // Fetched after Ensure, which may replace _buf. The single reservation covers the
        // remaining keys and the unused slots, so the loop needs no checks: with 5 keys, capacity
        // 8 and the first already written, it is (4 + 3) * 17 = 119 bytes.
        var buf = _buf;
        int pos = _len;
        for (; i < span.Length; i++)
        {
            buf[pos] = NrbfRecord.ClassWithId;
            BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(pos + 1), -_nextId++);
            BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(pos + 5), first);
            BinaryPrimitives.WriteSingleLittleEndian(buf.AsSpan(pos + 9), span[i].Time);
            BinaryPrimitives.WriteSingleLittleEndian(buf.AsSpan(pos + 13), span[i].Value);
            pos += 17;
        }
        // The loop moved only the local position; _len must catch up before the padding below,
        // which appends through _len.
        _len = pos;
        // Slots past the size hold zero keys.
        for (int j = span.Length; j < capacity; j++)
        {
            // Keys are in-place values, so unused slots need full records, not nulls. The full
            // class record is needed here only when no key came before: an empty list with
            // capacity 4 writes one full record and three short ones.
            if (_classIds[shape.Index] == 0) BeginClass(-_nextId++, shape);
            else
            {
                Byte(NrbfRecord.ClassWithId);
                Int(-_nextId++);
                Int(_classIds[shape.Index]);
            }
            Single(0f);
            Single(0f);
        }
    }

    void WriteIntArrayItems(int id, List<int[]> list)
    {
        int capacity = list.Capacity;
        ArrayHeader(id, capacity, NrbfBinaryType.PrimitiveArray);
        // For an array of primitive arrays the header is completed by the element type alone,
        // without a class name or library id.
        Byte(NrbfPrimitive.Int32);
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i] ?? throw new ArgumentException($"DismountData.SpawnedIds holds null at index {i}");
            // The outer array holds only references; the int arrays themselves are queued and
            // follow as records of their own.
            Reference(item, Kind.IntArray);
        }
        Nulls(capacity - list.Count);
    }

    // ---- arrays ----

    void WriteIntArray(int id, int[] values)
    {
        Byte(NrbfRecord.ArraySinglePrimitive);
        Int(id);
        Int(values.Length);
        Byte(NrbfPrimitive.Int32);
        Ensure(values.Length * 4);
        // Sliced after Ensure, since growing would leave the span on the old buffer. On a
        // little-endian machine the ints already have the stream's byte order and are copied as a
        // block; otherwise they are converted one by one.
        var dst = _buf.AsSpan(_len, values.Length * 4);
        if (BitConverter.IsLittleEndian) System.Runtime.InteropServices.MemoryMarshal.AsBytes(values.AsSpan()).CopyTo(dst);
        else for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(dst[(i * 4)..], values[i]);
        _len += values.Length * 4;
    }

    void WriteByteArray(int id, byte[] values)
    {
        Byte(NrbfRecord.ArraySinglePrimitive);
        Int(id);
        Int(values.Length);
        Byte(NrbfPrimitive.Byte);
        Bytes(values);
    }

    void WriteStringArray(int id, string[] values)
    {
        Byte(NrbfRecord.ArraySingleString);
        Int(id);
        Int(values.Length);
        // Nulls are counted and written as one run when the next string arrives. For "a", null,
        // null, "b" the output is a string record, a null run of 2 and another string record.
        int nulls = 0;
        foreach (var s in values)
        {
            if (s is null)
            {
                nulls++;
                continue;
            }
            Nulls(nulls);
            nulls = 0;
            StringValue(s);
        }
        // Flushes a run that reaches the end of the array; with no nulls pending it writes
        // nothing.
        Nulls(nulls);
    }

    // ---- maps ----

    void WriteMap<TKey, TValue>(int id, Dictionary<TKey, TValue> map, NrbfShapes.MapShapes shapes, Kind pairsKind) where TKey : notnull
    {
        // "HashSize" is the bucket count: 0 for a map that never held an entry (then no "KeyValuePairs" member).
        int hashSize = map.EnsureCapacity(0);
        // A map that was filled and then cleared keeps its buckets, so it takes the full shape and
        // gets a pairs array of length 0.
        BeginClass(id, hashSize == 0 ? shapes.Empty : shapes.Full);
        Int(0); // "Version": the map's change counter is not kept by the model; readers ignore it.
        var comparer = shapes.Comparer;
        // Maps whose shapes hold the same comparer instance share one comparer record, since the
        // lookup goes by reference.
        if (!_objectIds.TryGetValue(comparer, out var comparerId))
        {
            comparerId = _nextId++;
            _objectIds.Add(comparer, comparerId);
            _queue.Enqueue(new Pending(comparerId, comparer, Kind.Comparer));
        }
        MemberReference(comparerId);
        Int(hashSize);
        // This test must agree with the choice of shape above: the pairs reference may be written
        // only when the shape declares that member.
        if (hashSize != 0)
        {
            int pairsId = _nextId++;
            _queue.Enqueue(new Pending(pairsId, map, pairsKind));
            MemberReference(pairsId);
        }
    }

    void WritePairs<TKey, TValue>(int id, Dictionary<TKey, TValue> map, NrbfShapes.MapShapes shapes) where TKey : notnull
    {
        // Unlike the lists, the array has exactly as many elements as the map has entries, so no
        // padding follows. Each pair is written in place: its class record, then key, then value.
        ArrayHeader(id, map.Count, NrbfBinaryType.SystemClass);
        String(shapes.PairName);
        foreach (var (key, value) in map)
        {
            BeginClass(-_nextId++, shapes.Pair);
            switch (key)
            {
                case string s:
                    StringValue(s);
                    break;
                case StatisticsName stat:
                    // The unsigned comparison also catches negative values: -1 becomes 4294967295
                    // and is refused.
                    if ((uint)stat > (uint)StatisticsName.TotalDismemberments)
                        throw new ArgumentException("Backup.Statistics holds the unknown StatisticsName " + (int)stat);
                    // An enum key is a small class record of its own inside the pair, with a
                    // negative id and the number as its one member.
                    BeginClass(-_nextId++, NrbfShapes.StatisticsName);
                    Int((int)stat);
                    break;
                default:
                    throw new InvalidOperationException("Unexpected map key type " + key.GetType().Name);
            }
            switch (value)
            {
                case bool b: Bool(b); break;
                case int n: Int(n); break;
                case Replay r: Reference(r, Kind.Replay); break;
                case DismountData d: Reference(d, Kind.Dismount); break;
                // A null value is allowed and keeps its key, so such an entry still appears in the
                // stream.
                case null: Byte(NrbfRecord.ObjectNull); break;
                default: throw new InvalidOperationException("Unexpected map value type " + value.GetType().Name);
            }
        }
    }

    // ---- records ----

    void BeginClass(int id, NrbfClassShape shape)
    {
        // If the first curve had id 9, it carries the full metadata, and each later curve is 9
        // bytes: the record byte, its own id and the 9 to look the metadata up by. The member
        // values must follow directly in both cases.
        int first = _classIds[shape.Index];
        if (first != 0)
        {
            Ensure(9);
            _buf[_len] = NrbfRecord.ClassWithId;
            BinaryPrimitives.WriteInt32LittleEndian(_buf.AsSpan(_len + 1), id);
            BinaryPrimitives.WriteInt32LittleEndian(_buf.AsSpan(_len + 5), first);
            _len += 9;
            return;
        }
        // Metadata supplies everything between the id and the first member value, because nothing
        // else is written there.
        _classIds[shape.Index] = id;
        Byte(shape.IsSystem ? NrbfRecord.SystemClassWithMembersAndTypes : NrbfRecord.ClassWithMembersAndTypes);
        Int(id);
        Bytes(shape.Metadata);
    }

    /// <summary>A member reference to <paramref name="obj"/> (queued on its first reference), or the null record.</summary>
    void Reference(object? obj, Kind kind)
    {
        if (obj is null)
        {
            Byte(NrbfRecord.ObjectNull);
            return;
        }
        // The id is registered as soon as the object is first met, before its record exists. That
        // queues a shared object once and lets circular references end. The kind of the first
        // reference decides how it is written.
        if (!_objectIds.TryGetValue(obj, out var id))
        {
            id = _nextId++;
            _objectIds.Add(obj, id);
            _queue.Enqueue(new Pending(id, obj, kind));
        }
        MemberReference(id);
    }

    void MemberReference(int id)
    {
        Ensure(5);
        _buf[_len] = NrbfRecord.MemberReference;
        BinaryPrimitives.WriteInt32LittleEndian(_buf.AsSpan(_len + 1), id);
        _len += 5;
    }

    /// <summary>A string member: the string record on first use of the text, a member reference after, null for none.</summary>
    void StringValue(string? s)
    {
        if (s is null)
        {
            Byte(NrbfRecord.ObjectNull);
            return;
        }
        if (_strings.TryGetValue(s, out var id))
        {
            MemberReference(id);
            return;
        }
        // Strings take positive ids from the shared counter but are written on the spot instead of
        // being queued, so a later reference to a text points backwards.
        id = _nextId++;
        _strings.Add(s, id);
        Byte(NrbfRecord.BinaryObjectString);
        Int(id);
        String(s);
    }

    void Nulls(int count)
    {
        // One null takes 1 byte, a run of 2 to 255 takes 2 bytes and a longer run 5. Zero writes
        // nothing, so callers need not test for an empty run.
        if (count <= 0) return;
        if (count == 1) Byte(NrbfRecord.ObjectNull);
        else if (count < 256)
        {
            Byte(NrbfRecord.ObjectNullMultiple256);
            Byte((byte)count);
        }
        else
        {
            Byte(NrbfRecord.ObjectNullMultiple);
            Int(count);
        }
    }

    // ---- primitives ----

    void Date(DateTime value)
    {
        // The tick count in the low 62 bits and the kind in the top 2 (Unspecified 0, Utc 1, Local 2); not ToBinary().
        ulong raw = (ulong)value.Ticks | ((ulong)value.Kind << 62);
        // The largest tick count is about 3.16e18, below 2^62 (about 4.61e18), so the kind bits
        // never overlap it. A Local time keeps its local ticks, whereas ToBinary would store them
        // adjusted to UTC.
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buf.AsSpan(_len), raw);
        _len += 8;
    }

    void String(string s)
    {
        // Raw text with a length and no record or id, as used for names inside headers; string
        // members go through StringValue. The bytes are counted first because the length stands
        // before the text and is in bytes, not characters.
        int n = Encoding.UTF8.GetByteCount(s);
        LengthPrefix(n);
        Ensure(n);
        _len += Encoding.UTF8.GetBytes(s, _buf.AsSpan(_len, n));
    }

    void LengthPrefix(int length)
    {
        Ensure(5);
        uint n = (uint)length;
        // Seven bits per byte, lowest first, with the top bit set while more follow: 300 becomes
        // 0xAC, 0x02. An int needs at most 5 bytes, which is what was reserved.
        while (n >= 0x80)
        {
            _buf[_len++] = (byte)(n | 0x80);
            n >>= 7;
        }
        _buf[_len++] = (byte)n;
    }

    void Byte(byte b)
    {
        Ensure(1);
        _buf[_len++] = b;
    }

    void Bool(bool b) => Byte(b ? (byte)1 : (byte)0);

    void Int(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buf.AsSpan(_len), value);
        _len += 4;
    }

    void Single(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buf.AsSpan(_len), value);
        _len += 4;
    }

    void Bytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buf.AsSpan(_len));
        _len += bytes.Length;
    }

    void Ensure(int more)
    {
        // If the int sum overflows it turns negative, and as an unsigned number it exceeds any
        // buffer length. The call then falls through to the exact long sum below.
        if ((uint)(_len + more) <= (uint)_buf.Length) return;
        long needed = (long)_len + more;
        if (needed > Array.MaxLength) throw new ArgumentException("The stored graph would be larger than the largest array");
        // At least doubling keeps repeated small appends from copying each time: needing 70,000
        // bytes with a 65,536-byte buffer asks for 131,072.
        int size = (int)Math.Min(Array.MaxLength, Math.Max(needed, (long)_buf.Length * 2));
        var bigger = ArrayPool<byte>.Shared.Rent(size);
        _buf.AsSpan(0, _len).CopyTo(bigger);
        // The old array goes back to the pool only after its content is copied. Any span or local
        // taken from _buf before this call now points at an array that others may rent, so callers
        // must fetch it again.
        ArrayPool<byte>.Shared.Return(_buf);
        _buf = bigger;
    }
}
