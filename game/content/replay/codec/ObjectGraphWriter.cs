/*
 * Turns a replay, dismount, custom level or backup into one binary stream, in a pooled buffer that
 * grows as needed. Write and ToArray each create a writer, run WriteGraph once, hand over the
 * first _len bytes and release the buffer in a finally block. WriteGraph emits the header, library
 * and root, then drains the queue that the record methods fill while they write. WriteObject picks
 * the method for a queued object by its Kind. Ids, class records and texts already used are kept
 * in fields, so the output depends on what was written before.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Wobblecrag.Game.Content.Replay.Codec;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;

/// <summary>
/// Writes one stored object graph in the game's file layouts (MS-NRBF): the header, the library record, the root and
/// then every referenced object once, in first-reference order (a queue), and the end record. Class records are full
/// on a class's first object and ClassWithId after; strings are written once and referenced after (equal texts share
/// one record); value types (vectors, curve keys, statistics names, key and value pairs) are written in place with
/// negative ids. Single-use: one instance writes one stream.
/// </summary>
internal sealed partial class ObjectGraphWriter
{
    /// <summary>
    /// Says how a queued object is written, which its runtime type alone cannot: a
    /// List&lt;ReplayCurve&gt; arrives both as ListCurves for the list record and as ItemsCurves
    /// for its element array, and a dictionary likewise under a Map and a Pairs kind.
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
    /// Id was fixed when the object was first referenced, and its record must carry that same id or
    /// the references already written point nowhere.
    /// </summary>
    readonly record struct Pending(int Id, object Obj, Kind Kind);

    static readonly byte[] LibraryName = Encoding.UTF8.GetBytes(ObjectGraphNames.GameLibrary);

    /// <summary>
    /// Rented, so it may be longer than asked for and hold old bytes past _len; Ensure can swap it,
    /// so callers must not keep a copy of the reference.
    /// </summary>
    byte[] _buf;
    int _len;
    /// <summary>
    /// One counter numbers objects, strings and the library, since they share one id space; the
    /// root takes 1 and the library 2.
    /// </summary>
    int _nextId = 1;
    /// <summary>
    /// Holds, by shape.Index, the id of the first object written with that shape, or 0 before there
    /// is one.
    /// </summary>
    readonly int[] _classIds = new int[NrbfShapes.ShapeCount];
    readonly Dictionary<string, int> _strings = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys compare by identity, so two equal but separate objects keep separate records and no
    /// Equals override can merge them.
    /// </summary>
    readonly Dictionary<object, int> _objectIds = new(ReferenceEqualityComparer.Instance);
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
            // The stream is touched after the whole graph has been built, so a failure in
            // WriteGraph leaves it unwritten.
            w.WriteGraph(root);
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
            // The copy is needed because the buffer goes back to the pool on the way out.
            return w._buf.AsSpan(0, w._len).ToArray();
        }
        finally
        {
            w.Release();
        }
    }

    void Release()
    {
        var b = _buf;
        // Swapping in an empty array first makes a second call do nothing, so the same array is
        // not returned to the pool twice.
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
        // Registering the root here lets a member that points back to it become a reference to id
        // 1 instead of a second record.
        _objectIds[root] = rootId;

        // Header: root id, header id -1, version 1.0.
        Byte(NrbfRecord.SerializedStreamHeader);
        Int(rootId);
        Int(-1);
        Int(1);
        Int(0);

        // The root is a program class, so the program's library comes first.
        int libraryId = _nextId++;
        // Class records copy ready-made metadata from their shape, so the library's number has to
        // match the constant; taking the root id first makes it 2.
        System.Diagnostics.Debug.Assert(libraryId == NrbfClassShape.LibraryId);
        Byte(NrbfRecord.BinaryLibrary);
        Int(libraryId);
        LengthPrefix(LibraryName.Length);
        Bytes(LibraryName);

        // Writing an object may queue more, so the loop ends once no record has brought in a new
        // reference.
        WriteObject(new Pending(rootId, root, kind));
        while (_queue.TryDequeue(out var next)) WriteObject(next);

        Byte(NrbfRecord.MessageEnd);
    }

    void WriteObject(in Pending p)
    {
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

            // The queued object is the shape itself, and the class record is complete without
            // member values.
            case Kind.Comparer: BeginClass(p.Id, (NrbfClassShape)p.Obj); break;
            case Kind.TypeHolder:
                var t = (ReplayComponentType)p.Obj;
                BeginClass(p.Id, NrbfShapes.TypeHolder);
                // The three values carry no names here, so they must follow the member order of
                // the TypeHolder metadata.
                StringValue(t.TypeName);
                Int(ObjectGraphNames.TypeHolderPlainType);
                StringValue(t.AssemblyName);
                break;
            // Reached when a Kind is added without a case above.
            default:
                throw new InvalidOperationException("Unknown pending kind " + p.Kind);
        }
    }
}
