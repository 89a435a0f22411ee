/*
 * Writes the body of each stored object as binary records, values in the order of the members in
 * its shape. Large objects are not nested: a member holds a reference to an id, and the object
 * waits in _queue as a Pending entry until its own record is written. Vectors, keys, pairs and
 * enum keys are written in place instead, under negative ids from the same _nextId counter. Lists
 * and maps take two steps, first the collection's own record and then an array of its contents.
 * The writers share the buffer _buf with its length _len, and _classIds, which tells whether a
 * class was already described.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Wobblecrag.Game.Content.Replay.Codec;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;

/// <summary>The stored classes written as records: the program classes, their lists, arrays and maps.</summary>
internal sealed partial class ObjectGraphWriter
{
    // ---- program classes ----

    void WriteReplay(int id, Replay r)
    {
        // The member calls after BeginClass must follow the member order of the shape, since the
        // values carry no names. The same holds for each class writer below.
        BeginClass(id, NrbfShapes.Replay);
        Reference(Required(r.Curves, "Replay.Curves"), Kind.ListCurves);
        Reference(Required(r.Events, "Replay.Events"), Kind.ListEvents);
        // May be null, unlike the two lists, so it goes to Reference without Required.
        Reference(r.CustomLevel, Kind.CustomLevel);
    }

    void WriteCurve(int id, ReplayCurve c)
    {
        BeginClass(id, NrbfShapes.ReplayCurve);
        StringValue(c.GameObjectPath);
        if (c.Type is null) Byte(NrbfRecord.ObjectNull);
        else
        {
            // Checked before an id is taken, so a rejected type leaves no entry behind in _typeIds
            // or the queue.
            if (string.IsNullOrEmpty(c.Type.TypeName))
                throw new ArgumentException("A ReplayCurve.Type names no type; use null for no type reference");
            // A type that is already known reuses its id, so curves with the same type point to
            // one holder record. The id is entered before the holder is queued, which lets later
            // curves refer to a record that is not yet written.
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
        // This member can hold different types, so a float needs a tag and a type code in front,
        // while Time above is written bare. Types other than float and string are refused, int
        // included.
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
        // PropNames and SpawnedIds may be null; the lists and maps that a graph cannot do without
        // go through Required in the other writers.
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
        // The vector is written in place as a complete record between the members around it, not
        // as a reference.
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
        // The three vectors are separate records, each with an id of its own, even when their
        // values are equal.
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
        // All six collections of a backup are required: an empty one is accepted, a null one
        // throws with the name of the member.
        Reference(Required(b.ItemBuyStatus, "Backup.ItemBuyStatus"), Kind.MapStringBool);
        Reference(Required(b.Customlevels, "Backup.Customlevels"), Kind.ListCustomLevels);
        Reference(Required(b.LevelsRecords, "Backup.LevelsRecords"), Kind.MapStringInt);
        Reference(Required(b.Replays, "Backup.Replays"), Kind.MapStringReplay);
        Reference(Required(b.ReplaysData, "Backup.ReplaysData"), Kind.MapStringDismount);
        Reference(Required(b.Statistics, "Backup.Statistics"), Kind.MapStatInt);
    }

    void Vector(CustomVector3 v)
    {
        // Takes the current number, negates it and moves the counter on: at 12 the record gets -12
        // and the next id is based on 13. Both kinds of id draw on one counter, so they never
        // share a number.
        BeginClass(-_nextId++, NrbfShapes.CustomVector3);
        Single(v.X);
        Single(v.Y);
        Single(v.Z);
    }

    /// <summary>
    /// Stops the write with the member's name in the message, before a null gets into a place where
    /// a list or map must be.
    /// </summary>
    static T Required<T>(T? value, string what) where T : class =>
        value ?? throw new ArgumentException(what + " is null; a stored graph needs it");

    // ---- lists ----

    void WriteList<T>(int id, List<T> list, NrbfClassShape shape, Kind itemsKind)
    {
        BeginClass(id, shape);
        // "_items": a fresh array object of the list's capacity.
        int itemsId = _nextId++;
        // The entry carries the list itself, not a copy; itemsKind decides that its contents are
        // written and not the list record again. The list must therefore stay unchanged until the
        // queue is worked off.
        _queue.Enqueue(new Pending(itemsId, list, itemsKind));
        MemberReference(itemsId);
        // The number of used items, while the array gets the capacity as its length: 3 items with
        // capacity 4 give a size of 3 and an array of 4 slots.
        Int(list.Count);
        Int(0); // "_version": the list's change counter is not kept by the model; readers ignore it.
    }

    /// <summary>
    /// Ends with the element type code. The caller must add what that type calls for, such as a
    /// class name and library id or a primitive code, before the first element.
    /// </summary>
    void ArrayHeader(int id, int length, byte binaryType, byte arrayType = NrbfArrayType.Single)
    {
        Byte(NrbfRecord.BinaryArray);
        Int(id);
        Byte(arrayType);
        Int(1); // rank
        Int(length);
        Byte(binaryType);
    }

    void WriteClassItems<T>(int id, List<T> list, string elementClass, Kind elementKind) where T : class
    {
        int capacity = list.Capacity;
        ArrayHeader(id, capacity, NrbfBinaryType.Class);
        String(elementClass);
        Int(NrbfClassShape.LibraryId);
        for (int i = 0; i < list.Count; i++)
        {
            // Null is refused among the used items, because in this array it marks the spare slots
            // after them.
            var item = list[i] ?? throw new ArgumentException($"A list of {elementClass} holds null at index {i}");
            Reference(item, elementKind);
        }
        // Fills up to the length declared in the header; without it a reader would take the
        // following records for elements.
        Nulls(capacity - list.Count);
    }

    void WriteKeyItems(int id, List<ReplayKey> list)
    {
        int capacity = list.Capacity;
        ArrayHeader(id, capacity, NrbfBinaryType.Class);
        String(ObjectGraphNames.ReplayKey);
        Int(NrbfClassShape.LibraryId);
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        var shape = NrbfShapes.ReplayKey;
        // Zero means that no ReplayKey was written yet. The first one has to carry the full class
        // description, and later ones name that record by its id.
        int first = _classIds[shape.Index];
        int i = 0;
        if (first == 0 && span.Length > 0)
        {
            // Writes the first key through the normal path, after which _classIds holds the id
            // that the fast loop needs.
            BeginClass(-_nextId++, shape);
            Single(span[0].Time);
            Single(span[0].Value);
            first = _classIds[shape.Index];
            i = 1;
        }
        // Every later key: ClassWithId (1 + 4 + 4 bytes) and the two floats.
        Ensure((span.Length - i + (capacity - span.Length)) * 17);
        // Fetched after Ensure, so that the loop writes into the buffer that has the room. Until
        // _len is set again below, no other write method may be called, as it would start at the
        // old position.
        var buf = _buf;
        int pos = _len;
        for (; i < span.Length; i++)
        {
            // Layout of the 17 bytes: the record type at 0, the key's own id at 1, the id of the
            // describing record at 5, Time at 9 and Value at 13.
            buf[pos] = NrbfRecord.ClassWithId;
            BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(pos + 1), -_nextId++);
            BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(pos + 5), first);
            BinaryPrimitives.WriteSingleLittleEndian(buf.AsSpan(pos + 9), span[i].Time);
            BinaryPrimitives.WriteSingleLittleEndian(buf.AsSpan(pos + 13), span[i].Value);
            pos += 17;
        }
        // Hands the position back before the loop below goes on with Byte, Int and Single.
        _len = pos;
        // Slots past the size hold zero keys.
        for (int j = span.Length; j < capacity; j++)
        {
            // True only for an empty list with spare capacity when no key was written before. The
            // first spare slot then carries the description, and the others take the short form.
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
        // An array whose elements are arrays is a jagged array to every reader of the format (files written before
        // said single-dimension here; the reader takes both).
        ArrayHeader(id, capacity, NrbfBinaryType.PrimitiveArray, NrbfArrayType.Jagged);
        // The extra information for an array of primitive arrays: the type of the inner elements.
        Byte(NrbfPrimitive.Int32);
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i] ?? throw new ArgumentException($"DismountData.SpawnedIds holds null at index {i}");
            // Inner arrays are objects of their own, so the slot holds a reference and
            // WriteIntArray writes the numbers as a separate record.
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
        // The space must be reserved before the span over _buf is taken, and _len is moved by hand
        // because the copy goes around the usual write methods.
        Ensure(values.Length * 4);
        var dst = _buf.AsSpan(_len, values.Length * 4);
        // The format wants the low byte first, which is how a little-endian machine holds the
        // numbers, so the block is copied whole; other machines convert each one.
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
        // Nulls are counted and written as one run just before the next string or at the end: "a",
        // null, null, "b", null gives a string, a run of 2, a string and a run of 1. Nulls is also
        // called with 0 when there is no gap.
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
        Nulls(nulls);
    }

    // ---- maps ----

    void WriteMap<TKey, TValue>(int id, Dictionary<TKey, TValue> map, NrbfShapes.MapShapes shapes, Kind pairsKind) where TKey : notnull
    {
        // "HashSize" is the bucket count: 0 for a map that never held an entry (then no "KeyValuePairs" member).
        int hashSize = map.EnsureCapacity(0);
        // The shape must agree with the test of hashSize below, as one shape has the pairs member
        // and the other has not. A map whose entries were all removed keeps its buckets, so it
        // uses the full shape with a pairs array of length 0.
        BeginClass(id, hashSize == 0 ? shapes.Empty : shapes.Full);
        Int(0); // "Version": the map's change counter is not kept by the model; readers ignore it.
        var comparer = shapes.Comparer;
        // The comparer comes from the shapes, not from the map, so maps written with the same
        // comparer object refer to one record, which is queued once.
        if (!_objectIds.TryGetValue(comparer, out var comparerId))
        {
            comparerId = _nextId++;
            _objectIds.Add(comparer, comparerId);
            _queue.Enqueue(new Pending(comparerId, comparer, Kind.Comparer));
        }
        MemberReference(comparerId);
        Int(hashSize);
        if (hashSize != 0)
        {
            int pairsId = _nextId++;
            _queue.Enqueue(new Pending(pairsId, map, pairsKind));
            MemberReference(pairsId);
        }
    }

    void WritePairs<TKey, TValue>(int id, Dictionary<TKey, TValue> map, NrbfShapes.MapShapes shapes) where TKey : notnull
    {
        // Unlike a list, the array has exactly one slot for each entry, so no filling follows.
        // Pairs are written in the order in which the map is enumerated.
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
                    // The casts to uint cover both ends in one test: -1 becomes 4294967295 and
                    // fails like a number above the last name.
                    if ((uint)stat > (uint)StatisticsName.TotalDismemberments)
                        throw new ArgumentException("Backup.Statistics holds the unknown StatisticsName " + (int)stat);
                    // The enum key is a small record with one number inside, not a bare int, and
                    // it stands in place of the key within the pair.
                    BeginClass(-_nextId++, NrbfShapes.StatisticsName);
                    Int((int)stat);
                    break;
                default:
                    throw new InvalidOperationException("Unexpected map key type " + key.GetType().Name);
            }
            // Bool and int values are written bare, while a replay or dismount becomes a
            // reference, so an object that is used elsewhere in the graph is not nested here.
            switch (value)
            {
                case bool b: Bool(b); break;
                case int n: Int(n); break;
                case Replay r: Reference(r, Kind.Replay); break;
                case DismountData d: Reference(d, Kind.Dismount); break;
                case null: Byte(NrbfRecord.ObjectNull); break;
                default: throw new InvalidOperationException("Unexpected map value type " + value.GetType().Name);
            }
        }
    }
}
