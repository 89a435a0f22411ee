/*
 * Turns a stored binary object graph into a Replay, DismountData, CustomLevel or Backup. Read
 * checks the size and makes a reader for one use; Bind checks the header, lets NrbfDecoder split
 * the bytes into records, picks the root class and calls its Read method, which works down through
 * members, lists and maps. On the way, Expected compares class names, Members checks member names,
 * and Shared binds a referenced object once while tracking nesting and cycles. Limits on lengths
 * are tested before the arrays are built. Problems end in an exception that carries the file name,
 * so a caller gets a complete object or none.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using N = Wobblecrag.Game.Content.Replay.ObjectGraphNames;

namespace Wobblecrag.Game.Content.Replay;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;

/// <summary>
/// Reads one stored object graph through System.Formats.Nrbf's decoder and a closed binding layer: only the
/// stored classes and members map to the stored C# classes, by their names; no type named in the stream is ever
/// loaded or resolved. The root class and every member's record kind are checked; sizes are capped before the reader
/// allocates for them; each referenced object is bound once (shared references stay shared) and a reference back to an
/// object still being bound is a cycle and an error. Every failure is an <see cref="ObjectGraphFormatException"/>.
/// Single-use: one instance reads one stream.
/// </summary>
internal sealed class ObjectGraphReader
{
    /// <summary>The root classes a file may hold.</summary>
    internal enum RootKind { Replay, DismountData, CustomLevel, Backup }

    /// <summary>
    /// Generic type names that were cut short in the stream are not pieced together again by the
    /// decoder.
    /// </summary>
    static readonly PayloadOptions DecoderOptions = new() { UndoTruncatedTypeNames = false };

    readonly string _file;
    readonly ObjectGraphLimits _limits;
    /// <summary>
    /// Finished objects by record id. Shared adds an entry after binding ends, so a hit is a
    /// complete object.
    /// </summary>
    readonly Dictionary<SerializationRecordId, object> _bound = new();
    /// <summary>
    /// Ids of the objects on the path from the root to the one being bound now; meeting one of them
    /// again means a cycle.
    /// </summary>
    readonly HashSet<SerializationRecordId> _inProgress = new();
    /// <summary>
    /// The type name last accepted for each Expected, at that Expected's Index. Reading Count first
    /// runs the static initialisers of Expected, so the array has a slot for all of its instances.
    /// </summary>
    readonly TypeName?[] _matched = new TypeName?[Expected.Count];
    /// <summary>
    /// Which member-name collections have passed Members, and against what. Keys compare by
    /// identity, because the decoder hands the same collection to records that share metadata.
    /// </summary>
    readonly Dictionary<object, (Expected? Type, string[] Members)> _checkedMetadata = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Running sum of the counted array lengths over the whole stream; a long, so adding int
    /// lengths does not overflow before the limit is tested.
    /// </summary>
    long _elements;
    /// <summary>
    /// How many Shared calls are open, which is the nesting level compared with MaxDepth.
    /// </summary>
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
        // A file of exactly MaxBytes passes. The stream overload has tested this already, but
        // callers can also come here with their own array.
        if (data.LongLength > limits.MaxBytes)
            reader.Fail($"the file is {data.LongLength} bytes, more than the {limits.MaxBytes} allowed");
        return reader.Bind(data, expected);
    }

    /// <summary>
    /// Gives the rest of the stream as one array. With a known length the limit is tested before
    /// the array is allocated; otherwise the data is taken in chunks and the limit is tested before
    /// each one is stored, so the buffer does not grow past it.
    /// </summary>
    static byte[] ReadAll(Stream stream, string file, ObjectGraphLimits limits)
    {
        long max = limits.MaxBytes;
        try
        {
            if (stream.CanSeek)
            {
                // Counts from the current position, not from the start; a position beyond the end
                // gives 0 and not a negative array size.
                long remaining = Math.Max(0, stream.Length - stream.Position);
                if (remaining > max) throw new ObjectGraphFormatException(file, $"the file is {remaining} bytes, more than the {max} allowed");
                var exact = new byte[remaining];
                // Throws EndOfStreamException when the stream delivers less than its length
                // promised; the catch below turns that into a format error.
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
        // One byte of record type and two 4-byte ids put the major version at offset 9 and the
        // minor at 13, ending at 17. The length test above therefore has to come first.
        int major = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(9));
        int minor = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(13));
        if (major != 1 || minor != 0) Fail($"the stream header has version {major}.{minor}, not 1.0");

        SerializationRecord root;
        IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records;
        var input = new MemoryStream(data, writable: false);
        try
        {
            // The stream stays open because its position is read afterwards, to find bytes left
            // over behind the end record.
            root = NrbfDecoder.Decode(input, out records, DecoderOptions, leaveOpen: true);
        }
        catch (Exception e) when (e is not ObjectGraphFormatException)
        {
            // Malformed input can surface as several exception types, so whatever the decoder
            // throws is reported as a format error, with the cause kept inside.
            throw new ObjectGraphFormatException(_file, DecoderProblem(e), e);
        }
        if (input.Position != input.Length) Fail($"{input.Length - input.Position} bytes follow the end record");
        if (records.Count > _limits.MaxRecords) Fail($"the stream holds {records.Count} records, more than the {_limits.MaxRecords} allowed");

        // Fail is declared to return object so that it can stand in a return statement, but it
        // throws and hands nothing back.
        if (root is not ClassRecord rootClass) return Fail($"the root record is {Describe(root)}, not a stored class");
        RootKind kind;
        // The root's class decides the kind, by name and library. What the caller expected is
        // compared afterwards, so the message can name both kinds.
        if (Is(rootClass, Expected.Replay)) kind = RootKind.Replay;
        else if (Is(rootClass, Expected.DismountData)) kind = RootKind.DismountData;
        else if (Is(rootClass, Expected.CustomLevel)) kind = RootKind.CustomLevel;
        else if (Is(rootClass, Expected.Backup)) kind = RootKind.Backup;
        else return Fail($"the root class {Name(rootClass)} (library {Library(rootClass)}) is not one of the stored root classes");
        // A null expectation accepts whichever of the four kinds was found.
        if (expected is { } want && want != kind) Fail($"the root is a {kind}, not a {want}");

        try
        {
            // The root goes through Shared as well, so a reference from deep inside back to the
            // root is found as a cycle.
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

    // ---- program classes ----

    Replay ReadReplay(ClassRecord c)
    {
        // Comes before the values are read, so a missing or extra member is reported by its name
        // and not as a failed lookup.
        Members(c, Expected.Replay, ReplayMembers);
        // Both lists must be present, even if empty; the custom level may be null.
        return new Replay
        {
            Curves = List(c, ReplayMembers[0], Expected.ListCurves, ClassElement(Expected.ReplayCurve, "ReplayCurve", ReadCurve)),
            Events = List(c, ReplayMembers[1], Expected.ListEvents, ClassElement(Expected.ReplayEvent, "ReplayEvent", ReadEvent)),
            CustomLevel = OptionalClass(c, ReplayMembers[2], Expected.CustomLevel, ReadCustomLevel),
        };
    }

    /// <summary>
    /// The reading method picks names by position, so a change of order here must be matched there.
    /// Members also compares this array by identity in its cache, so it has to stay one shared
    /// instance and not be built per call.
    /// </summary>
    static readonly string[] ReplayMembers = [N.Field("Curves"), N.Field("Events"), N.Field("CustomLevel")];

    ReplayCurve ReadCurve(ClassRecord c)
    {
        Members(c, Expected.ReplayCurve, CurveMembers);
        var curve = new ReplayCurve
        {
            GameObjectPath = Text(c, CurveMembers[0]),
            PropertyName = Text(c, CurveMembers[2]),
        };
        // A null type is accepted and leaves curve.Type at its initial value, unlike the key list
        // below, which must be present.
        var type = Record(c, CurveMembers[1]);
        if (type is not null)
        {
            NotCycle(type, "type reference");
            // The else is needed because the compiler does not know that Fail throws, and holder
            // is assigned just when the pattern matches.
            if (type is not ClassRecord holder) Fail($"{Where(c, CurveMembers[1])} is {Describe(type)}, not a type holder");
            else curve.Type = Shared(holder, "type holder", ReadTypeHolder);
        }
        curve.Keys = List(c, CurveMembers[3], Expected.ListKeys, KeyElement);
        return curve;
    }

    static readonly string[] CurveMembers = [N.Field("GameObjectPath"), N.Field("Type"), N.Field("PropertyName"), N.Field("Keys")];

    ReplayComponentType ReadTypeHolder(ClassRecord c)
    {
        // Identified by its three members: "Data" (string), a kind member (Int32), "AssemblyName" (string).
        if (Count(c) != 3 || !c.HasMember(N.TypeHolderData) || !c.HasMember(N.TypeHolderAssembly))
            Fail($"the type reference record {Name(c)} does not have the three members Data, kind and AssemblyName");
        string? kindMember = null;
        // The name of the kind member is not fixed. With three members, two of them known, the one
        // left over must be it.
        foreach (var m in c.MemberNames)
            if (m != N.TypeHolderData && m != N.TypeHolderAssembly) kindMember = m;
        if (kindMember is null) return Fail<ReplayComponentType>($"the type reference record {Name(c)} has no kind member");
        // Read for the type check alone; the value is dropped.
        Int(c, kindMember);
        var data = OptionalText(c, N.TypeHolderData);
        var assembly = OptionalText(c, N.TypeHolderAssembly);
        // The type name is required, while a missing assembly name becomes an empty string. Both
        // remain plain text in the result.
        if (string.IsNullOrEmpty(data)) Fail($"the type reference record {Name(c)} names no type");
        return new ReplayComponentType(data!, assembly ?? "");
    }

    ReplayKey ReadKey(ClassRecord c)
    {
        Members(c, Expected.ReplayKey, KeyMembers);
        return new ReplayKey(Float(c, "Time"), Float(c, "Value"));
    }

    static readonly string[] KeyMembers = ["Time", "Value"];

    ReplayEvent ReadEvent(ClassRecord c)
    {
        Members(c, Expected.ReplayEvent, EventMembers);
        var e = new ReplayEvent
        {
            Time = Float(c, EventMembers[0]),
            GameObjectPath = Text(c, EventMembers[1]),
            MethodName = Text(c, EventMembers[2]),
        };
        var raw = Raw(c, EventMembers[3]);
        // The parameter is stored without a fixed type, so the value itself decides. A boxed Int32
        // or Double is refused, not converted to a float.
        e.MethodParameter = raw switch
        {
            null => null,
            float f => f,
            string s => CheckText(s, c, EventMembers[3]),
            _ => Fail($"{Where(c, EventMembers[3])} is {Describe(raw)}; a parameter is a Single, a string or null"),
        };
        return e;
    }

    static readonly string[] EventMembers = [N.Field("Time"), N.Field("GameObjectPath"), N.Field("MethodName"), N.Field("MethodParameter")];

    DismountData ReadDismount(ClassRecord c)
    {
        Members(c, Expected.DismountData, DismountMembers);
        // Score is member 6 and is set here; members 5 and 7 follow below, through methods that
        // take the arrays without the copy the property setters make.
        var d = new DismountData
        {
            Time = Date(c, DismountMembers[0]),
            DollName = Text(c, DismountMembers[1]),
            LevelName = Text(c, DismountMembers[2]),
            PoseIndex = Int(c, DismountMembers[3]),
            VehicleName = OptionalText(c, DismountMembers[4]),
            Score = Int(c, DismountMembers[6]),
        };
        // A null array becomes an empty one. StringArray builds a new array on each call, so the
        // record can take it over without sharing it.
        d.AdoptPropNames(StringArray(c, DismountMembers[5]) ?? []);
        // Null is kept as null, which stands for a level with no spawner, while a stored empty
        // list stays an empty list.
        var spawned = Record(c, DismountMembers[7]);
        if (spawned is not null) NotCycle(spawned, "list");
        if (spawned is not null) d.AdoptSpawnedIds(Shared(ListRecord(spawned, c, DismountMembers[7], Expected.ListIntArrays), "list", ReadIntArrayList));
        return d;
    }

    static readonly string[] DismountMembers =
    [
        N.Field("Time"), N.Field("DollName"), N.Field("LevelName"), N.Field("PoseIndex"),
        N.Field("VehicleName"), N.Field("PropNames"), N.Field("Score"), N.Field("SpawnedIds"),
    ];

    CustomLevel ReadCustomLevel(ClassRecord c)
    {
        Members(c, Expected.CustomLevel, LevelMembers);
        // The image may be null. The two positions, the item list and the date may not, as their
        // readers fail on the null record.
        var l = new CustomLevel
        {
            Name = Text(c, LevelMembers[0]),
            Image = ByteArray(c, LevelMembers[1]),
            Time = Date(c, LevelMembers[2]),
            StickmanZonePosition = Vector(c, LevelMembers[3]),
            LevelItemsInfo = List(c, LevelMembers[4], Expected.ListLevelItems, ClassElement(Expected.LevelItemInfo, "LevelItemInfo", ReadLevelItem)),
            IsValid = Bool(c, LevelMembers[5]),
            CameraPosition = Vector(c, LevelMembers[6]),
            CameraOrtho = Float(c, LevelMembers[7]),
        };
        return l;
    }

    static readonly string[] LevelMembers =
    [
        N.Field("Name"), N.Field("Image"), N.Field("Time"), N.Field("StickmanZonePosition"),
        N.Field("LevelItemsInfo"), N.Field("IsValid"), N.Field("CameraPosition"), N.Field("CameraOrtho"),
    ];

    LevelItemInfo ReadLevelItem(ClassRecord c)
    {
        Members(c, Expected.LevelItemInfo, ItemMembers);
        return new LevelItemInfo
        {
            Name = Text(c, ItemMembers[0]),
            Position = Vector(c, ItemMembers[1]),
            Rotation = Vector(c, ItemMembers[2]),
            Scale = Vector(c, ItemMembers[3]),
            Speed = Int(c, ItemMembers[4]),
            IsKinematic = Bool(c, ItemMembers[5]),
        };
    }

    static readonly string[] ItemMembers =
    [
        N.Field("Name"), N.Field("Position"), N.Field("Rotation"), N.Field("Scale"), N.Field("Speed"), N.Field("IsKinematic"),
    ];

    CustomVector3 Vector(ClassRecord owner, string member)
    {
        var r = Record(owner, member);
        // The pattern also rejects null, so a vector is required wherever one is read. Vectors
        // bypass Shared: they hold three floats and so cannot take part in a cycle.
        if (r is not ClassRecord v) return Fail<CustomVector3>($"{Where(owner, member)} is {Describe(r)}, not a CustomVector3");
        Members(v, Expected.CustomVector3, VectorMembers);
        return new CustomVector3(Float(v, VectorMembers[0]), Float(v, VectorMembers[1]), Float(v, VectorMembers[2]));
    }

    static readonly string[] VectorMembers = [N.Field("X"), N.Field("Y"), N.Field("Z")];

    Backup ReadBackup(ClassRecord c)
    {
        Members(c, Expected.Backup, BackupMembers);
        // Each Map call names two classes, that of the map and that of its entries, followed by
        // the readers for key and value. The two classes must have the same key and value types,
        // or a well-formed map would fail at its first pair.
        return new Backup
        {
            Coins = Int(c, BackupMembers[0]),
            GoalIndex = Int(c, BackupMembers[1]),
            GoalValue = Float(c, BackupMembers[2]),
            PlayedTime = Int(c, BackupMembers[3]),
            ItemBuyStatus = Map(c, BackupMembers[4], Expected.MapStringBool, Expected.PairStringBool, StringKey, BoolValue),
            Customlevels = List(c, BackupMembers[5], Expected.ListCustomLevels, ClassElement(Expected.CustomLevel, "CustomLevel", ReadCustomLevel)),
            LevelsRecords = Map(c, BackupMembers[6], Expected.MapStringInt, Expected.PairStringInt, StringKey, IntValue),
            Replays = Map(c, BackupMembers[7], Expected.MapStringReplay, Expected.PairStringReplay, StringKey, ReplayValue),
            ReplaysData = Map(c, BackupMembers[8], Expected.MapStringDismount, Expected.PairStringDismount, StringKey, DismountValue),
            Statistics = Map(c, BackupMembers[9], Expected.MapStatInt, Expected.PairStatInt, StatisticsKey, IntValue),
        };
    }

    static readonly string[] BackupMembers =
    [
        N.Field("Coins"), N.Field("GoalIndex"), N.Field("GoalValue"), N.Field("PlayedTime"), N.Field("ItemBuyStatus"),
        N.Field("Customlevels"), N.Field("LevelsRecords"), N.Field("Replays"), N.Field("ReplaysData"), N.Field("Statistics"),
    ];

    // ---- lists ----

    delegate T ElementReader<T>(SerializationRecord? element, int index);

    /// <summary>
    /// Builds the reader that ReadList calls for each element. The index goes into the messages,
    /// and the steps run from null, through cycle and class, to Shared, so an element referenced
    /// twice gives the same object twice.
    /// </summary>
    ElementReader<T> ClassElement<T>(Expected type, string what, Func<ClassRecord, T> read) where T : class =>
        (element, index) =>
        {
            if (element is null) return Fail<T>($"element {index} of a list of {what} is null");
            NotCycle(element, what);
            if (element is not ClassRecord c || !Is(c, type))
                return Fail<T>($"element {index} of a list of {what} is {Describe(element)}, not a {what}");
            return Shared(c, what, read);
        };

    ReplayKey KeyElement(SerializationRecord? element, int index)
    {
        // Null fails the pattern too. Keys go straight to ReadKey without Shared: they hold two
        // floats, so they neither nest nor form cycles.
        if (element is not ClassRecord c) return Fail<ReplayKey>($"element {index} of a list of ReplayKey is {Describe(element)}, not a ReplayKey");
        return ReadKey(c);
    }

    /// <summary>
    /// Checks the class alone; the list's members are checked later, when its contents are read.
    /// Null is refused with the rest, so callers that allow null test for it first.
    /// </summary>
    ClassRecord ListRecord(SerializationRecord? r, ClassRecord owner, string member, Expected listType)
    {
        if (r is not ClassRecord list || !Is(list, listType))
            return Fail<ClassRecord>($"{Where(owner, member)} is {Describe(r)}, not a {listType.Display}");
        return list;
    }

    List<T> List<T>(ClassRecord owner, string member, Expected listType, ElementReader<T> element)
    {
        var r = Record(owner, member);
        if (r is null) return Fail<List<T>>($"{Where(owner, member)} is null; a list is required");
        NotCycle(r, "list");
        var list = ListRecord(r, owner, member, listType);
        // Two members that refer to the same list record receive the same List instance.
        return Shared(list, "list", l => ReadList(l, element));
    }

    List<T> ReadList<T>(ClassRecord list, ElementReader<T> element)
    {
        var items = ListItems(list, out int size);
        // By now size has been held against the array length, so it can be used as a capacity.
        // Slots past it are spare and ignored: 4 slots with a _size of 3 give 3 elements.
        var result = new List<T>(size);
        for (int i = 0; i < size; i++) result.Add(element(items[i], i));
        return result;
    }

    /// <summary>The first "_size" records of a list's "_items" array, after checking both.</summary>
    SerializationRecord?[] ListItems(ClassRecord list, out int size)
    {
        // The class is null here because the caller has already compared it; this checks the
        // member names alone.
        Members(list, null, ListMembers);
        // The version number is checked to be an Int32 and then dropped.
        Int(list, N.ListVersion);
        size = Int(list, N.ListSize);
        var r = Record(list, N.ListItems);
        if (r is null)
        {
            // A missing array is accepted just for an empty list.
            if (size != 0) Fail($"the list {Name(list)} has _size {size} but no _items");
            return [];
        }
        if (r is not SZArrayRecord<SerializationRecord> array)
            return Fail<SerializationRecord?[]>($"the _items of the list {Name(list)} is {Describe(r)}, not an array of objects");
        // Tests the declared length before GetArray allocates. The format can store a run of nulls
        // in a few bytes, so a small file may still declare a long array.
        int length = CheckLength(array.Length, "the _items of the list " + Name(list));
        if (size < 0 || size > length) Fail($"the list {Name(list)} has _size {size} for {length} slots");
        // Nulls are let through because spare slots hold them; a null within the used part is
        // refused by the element reader. Going through Shared lets two lists refer to one array.
        return Shared(array, "array", a => a.GetArray(allowNulls: true));
    }

    static readonly string[] ListMembers = [N.ListItems, N.ListSize, N.ListVersion];

    /// <summary>
    /// Follows the same steps as ReadList and ListItems, but accepts more than one array encoding,
    /// since an array of int arrays does not come from the decoder as an array of class records.
    /// </summary>
    List<int[]> ReadIntArrayList(ClassRecord list)
    {
        Members(list, null, ListMembers);
        Int(list, N.ListVersion);
        int size = Int(list, N.ListSize);
        var r = Record(list, N.ListItems);
        if (r is null)
        {
            if (size != 0) Fail($"the list {Name(list)} has _size {size} but no _items");
            return new List<int[]>();
        }
        if (r is not ArrayRecord array || array.Rank != 1)
            return Fail<List<int[]>>($"the _items of the list {Name(list)} is {Describe(r)}, not an array of int arrays");
        int length = CheckLength(array.Lengths[0], "the _items of the list " + Name(list));
        if (size < 0 || size > length) Fail($"the list {Name(list)} has _size {size} for {length} slots");

        // Single-dimension (BinaryArray of int arrays) and jagged encodings both come here; their elements are int array
        // records or nulls.
        Array elements;
        try
        {
            // In the second form the decoder compares the stored element type with the one given
            // and throws if they differ; the catch turns that into a format error naming the list.
            elements = array is SZArrayRecord<SerializationRecord> records
                ? Shared(records, "array", a => a.GetArray(allowNulls: true))
                : Shared(array, "array", a => a.GetArray(typeof(int[][]), allowNulls: true));
        }
        catch (Exception e) when (e is InvalidCastException or InvalidOperationException or System.Runtime.Serialization.SerializationException)
        {
            return Fail<List<int[]>>($"the _items of the list {Name(list)} is not an array of int arrays ({e.Message})");
        }
        var jagged = new int[]?[size];
        for (int i = 0; i < size; i++)
        {
            // An element may arrive as a finished array or as a record still to be expanded. For a
            // record the length is tested before GetArray allocates, without adding to the total,
            // because the loop below counts each array once.
            jagged[i] = elements.GetValue(i) switch
            {
                null => null,
                int[] ints => ints,
                SZArrayRecord<int> ints => CheckLength(ints.Length, $"element {i} of the list {Name(list)}", count: false) >= 0 ? ints.GetArray() : null,
                var other => Fail<int[]>($"element {i} of the list {Name(list)} is {Describe(other)}, not an int array"),
            };
        }
        var result = new List<int[]>(size);
        for (int i = 0; i < size; i++)
        {
            // Nulls got through the first loop and are refused here, with their index. Slots past
            // size were not looked at in either loop.
            var ids = jagged[i] ?? Fail<int[]>($"element {i} of the list {Name(list)} is null");
            CheckLength(ids.Length, $"element {i} of the list {Name(list)}");
            result.Add(ids);
        }
        return result;
    }

    // ---- maps ----

    delegate T PairPart<T>(ClassRecord pair, string member);

    Dictionary<TKey, TValue> Map<TKey, TValue>(ClassRecord owner, string member, Expected mapType, Expected pairType,
        PairPart<TKey> key, PairPart<TValue> value) where TKey : notnull
    {
        var r = Record(owner, member);
        if (r is null) return Fail<Dictionary<TKey, TValue>>($"{Where(owner, member)} is null; a map is required");
        NotCycle(r, "map");
        if (r is not ClassRecord map || !Is(map, mapType))
            return Fail<Dictionary<TKey, TValue>>($"{Where(owner, member)} is {Describe(r)}, not a {mapType.Display}");
        // The map is bound once per record, like a list, so two references give the same
        // Dictionary.
        return Shared(map, "map", m => ReadMap(m, pairType, key, value));
    }

    Dictionary<TKey, TValue> ReadMap<TKey, TValue>(ClassRecord map, Expected pairType, PairPart<TKey> key, PairPart<TValue> value)
        where TKey : notnull
    {
        // An empty map is stored without its pairs member, so the member names to expect depend on
        // whether it is there.
        bool hasPairs = map.HasMember(N.DictPairs);
        Members(map, null, hasPairs ? MapMembers : EmptyMapMembers);
        Int(map, N.DictVersion);
        int hashSize = Int(map, N.DictHashSize);
        // The comparer must be an object or null, but it is not bound: the result uses the default
        // comparer of its key type.
        var comparer = Record(map, N.DictComparer);
        if (comparer is not null and not ClassRecord)
            Fail($"the Comparer of the map {Name(map)} is {Describe(comparer)}, not a comparer object");
        if (!hasPairs)
        {
            // Without pairs, a hash size other than 0 contradicts the empty map.
            if (hashSize != 0) Fail($"the map {Name(map)} has HashSize {hashSize} but no KeyValuePairs");
            return new Dictionary<TKey, TValue>();
        }
        var r = Record(map, N.DictPairs);
        if (r is null) return Fail<Dictionary<TKey, TValue>>($"the KeyValuePairs of the map {Name(map)} is null");
        if (r is not SZArrayRecord<SerializationRecord> array)
            return Fail<Dictionary<TKey, TValue>>($"the KeyValuePairs of the map {Name(map)} is {Describe(r)}, not an array of pairs");
        // Tested before the pairs are expanded, and counted into the total for the stream.
        CheckLength(array.Length, "the KeyValuePairs of the map " + Name(map));
        var pairs = Shared(array, "array", a => a.GetArray(allowNulls: true));
        // "HashSize" is only a hint: the pairs decide the size.
        var result = new Dictionary<TKey, TValue>(pairs.Length);
        for (int i = 0; i < pairs.Length; i++)
        {
            // A null slot fails here as well. Unlike a list's array, this one has no spare slots,
            // so each entry must be a pair.
            if (pairs[i] is not ClassRecord pair || !Is(pair, pairType))
                return Fail<Dictionary<TKey, TValue>>($"pair {i} of the map {Name(map)} is {Describe(pairs[i])}, not a {pairType.Display}");
            Members(pair, pairType, PairMembers);
            var k = key(pair, N.PairKey);
            // The value is bound before the key is tested. A repeated key is an error, where the
            // indexer would have let the last one win without notice.
            if (!result.TryAdd(k, value(pair, N.PairValue))) Fail($"the map {Name(map)} holds the key '{k}' twice");
        }
        return result;
    }

    static readonly string[] MapMembers = [N.DictVersion, N.DictComparer, N.DictHashSize, N.DictPairs];
    static readonly string[] EmptyMapMembers = [N.DictVersion, N.DictComparer, N.DictHashSize];
    static readonly string[] PairMembers = [N.PairKey, N.PairValue];

    /// <summary>
    /// A null key cannot go into a Dictionary, so it is refused here; an empty string is accepted.
    /// </summary>
    string StringKey(ClassRecord pair, string member) =>
        OptionalText(pair, member) ?? Fail<string>($"a key of the map is null");

    /// <summary>
    /// An enum value used as a key is stored as a small class record with one Int32 member, so it
    /// is unpacked like any other class.
    /// </summary>
    StatisticsName StatisticsKey(ClassRecord pair, string member)
    {
        var r = Record(pair, member);
        if (r is not ClassRecord c) return Fail<StatisticsName>($"{Where(pair, member)} is {Describe(r)}, not a StatisticsName");
        Members(c, Expected.StatisticsName, EnumMembers);
        int value = Int(c, N.EnumValue);
        // The cast to uint lets one comparison cover both ends: -1 becomes 4294967295, which is
        // above 14 and refused just as 15 is.
        if ((uint)value > (uint)StatisticsName.TotalDismemberments) Fail($"the StatisticsName {value} is not one of the statistics 0 to 14");
        return (StatisticsName)value;
    }

    static readonly string[] EnumMembers = [N.EnumValue];

    bool BoolValue(ClassRecord pair, string member) => Bool(pair, member);

    int IntValue(ClassRecord pair, string member) => Int(pair, member);

    /// <summary>
    /// A null value is kept, so a key may be present with no replay behind it.
    /// </summary>
    Replay? ReplayValue(ClassRecord pair, string member) => OptionalClass(pair, member, Expected.Replay, ReadReplay);

    DismountData? DismountValue(ClassRecord pair, string member) => OptionalClass(pair, member, Expected.DismountData, ReadDismount);

    // ---- shared objects, cycles, depth ----

    /// <summary>
    /// Binds a referenceable record once: a second reference gets the same object; a reference to a record that is still
    /// being bound is a cycle.
    /// </summary>
    T Shared<TRecord, T>(TRecord record, string what, Func<TRecord, T> bind) where TRecord : SerializationRecord where T : class
    {
        var id = record.Id;
        // The cast fails when one record is referred to in two roles, for example as a map in one
        // place and as a list in another.
        if (_bound.TryGetValue(id, out var done))
            return done as T ?? Fail<T>($"one record is used both as a {done.GetType().Name} and as a {what}");
        // Add returns false when the id is already on the current path, which means the object
        // contains itself.
        if (!_inProgress.Add(id)) return Fail<T>($"a {what} refers back to itself (a cycle)");
        if (++_depth > _limits.MaxDepth) Fail($"the objects nest deeper than {_limits.MaxDepth} levels");
        // The id stays in progress while the members are bound, and the result is stored
        // afterwards. There is no finally, because a failure ends the whole read and the reader is
        // not used again.
        var result = bind(record);
        _depth--;
        _inProgress.Remove(id);
        _bound[id] = result;
        return result;
    }

    /// <summary>A reference to a record that is still being bound (an object that contains the referrer) is a cycle.</summary>
    void NotCycle(SerializationRecord r, string what)
    {
        // Shared would find the cycle too, but callers run this before comparing classes, so a
        // reference to an enclosing object of another class is reported as a cycle and not as a
        // wrong class.
        if (_inProgress.Contains(r.Id)) Fail($"a reference to a {what} leads back to an object that contains it (a cycle)");
    }

    /// <summary>
    /// For members that may be null. The null test comes first because the cycle check needs a
    /// record id.
    /// </summary>
    T? OptionalClass<T>(ClassRecord owner, string member, Expected type, Func<ClassRecord, T> read) where T : class
    {
        var r = Record(owner, member);
        if (r is null) return null;
        NotCycle(r, type.Display);
        if (r is not ClassRecord c || !Is(c, type)) return Fail<T>($"{Where(owner, member)} is {Describe(r)}, not a {type.Display}");
        return Shared(c, type.Display, read);
    }

    /// <summary>
    /// Tests one array against its own limit and, unless count is false, adds it to the total for
    /// the stream. Callers run it on the declared length where they can, before the array exists.
    /// The return value is the length, unchanged.
    /// </summary>
    int CheckLength(int length, string what, bool count = true)
    {
        if (length < 0 || length > _limits.MaxArrayLength) Fail($"{what} declares {length} elements, more than the {_limits.MaxArrayLength} allowed");
        if (!count) return length;
        _elements += length;
        if (_elements > _limits.MaxTotalElements) Fail($"the arrays hold more than the {_limits.MaxTotalElements} elements allowed in all");
        return length;
    }

    // ---- members ----

    /// <summary>The record is of the expected class (when given) and has exactly the given members.</summary>
    void Members(ClassRecord c, Expected? type, string[] members)
    {
        // Records that share their class metadata (a full record and the ClassWithId records after it) share the
        // decoder's member-name collection, so each metadata is checked once.
        var metadata = c.MemberNames;
        // Identity is enough here, since callers pass static arrays and static Expected instances.
        // If the same metadata is checked against something else, the full check runs again and
        // replaces the entry.
        if (_checkedMetadata.TryGetValue(metadata, out var done) && ReferenceEquals(done.Members, members) && ReferenceEquals(done.Type, type))
            return;
        if (type is not null && !Is(c, type)) Fail($"found the class {Name(c)} where a {type.Display} belongs");
        CheckMembers(c, members);
        // Reached after both checks have passed, so a cached entry stands for metadata that fits.
        _checkedMetadata[metadata] = (type, members);
    }

    void CheckMembers(ClassRecord c, string[] members)
    {
        // An equal count with each expected name present leaves no room for an extra one, so the
        // good case needs a single loop.
        bool ok = Count(c) == members.Length;
        if (ok)
            foreach (var m in members)
                if (!c.HasMember(m)) { ok = false; break; }
        if (ok) return;
        // From here on the work is to find the best message: an unknown member first, then a
        // missing one, then the general mismatch.
        foreach (var m in c.MemberNames)
            if (Array.IndexOf(members, m) < 0) Fail($"the class {Name(c)} has the unknown member '{m}'");
        foreach (var m in members)
            if (!c.HasMember(m)) Fail($"the class {Name(c)} lacks the member '{m}'");
        Fail($"the class {Name(c)} does not have the members {string.Join(", ", members)}");
    }

    /// <summary>
    /// Uses the collection's own count when it has one and walks through the names otherwise.
    /// </summary>
    static int Count(ClassRecord c) => c.MemberNames.TryGetNonEnumeratedCount(out var n) ? n : c.MemberNames.Count();

    /// <summary>
    /// The typed readers below get their values here, so a reference that cannot be resolved or a
    /// text that cannot be decoded is reported with the member's name.
    /// </summary>
    object? Raw(ClassRecord c, string member)
    {
        try
        {
            return c.GetRawValue(member);
        }
        catch (Exception e) when (e is System.Runtime.Serialization.SerializationException or InvalidOperationException
                                      or KeyNotFoundException or NotSupportedException or System.Text.DecoderFallbackException)
        {
            return Fail<object>($"{Where(c, member)} cannot be read ({e.Message})");
        }
    }

    /// <summary>The record a member refers to (references resolved), or null for the null record.</summary>
    SerializationRecord? Record(ClassRecord c, string member)
    {
        // A string or a number arrives as a plain value, not as a record, and is refused as not
        // being an object.
        var raw = Raw(c, member);
        return raw switch
        {
            null => null,
            SerializationRecord r => r,
            _ => Fail<SerializationRecord>($"{Where(c, member)} is {Describe(raw)}, not an object"),
        };
    }

    /// <summary>
    /// The stored type must match exactly. A boxed Int16 or Int64 fails the pattern; nothing is
    /// widened or narrowed.
    /// </summary>
    int Int(ClassRecord c, string member) =>
        Raw(c, member) is int v ? v : Fail<int>($"{Where(c, member)} is not an Int32");

    float Float(ClassRecord c, string member) =>
        Raw(c, member) is float v ? v : Fail<float>($"{Where(c, member)} is not a Single");

    bool Bool(ClassRecord c, string member) =>
        Raw(c, member) is bool v ? v : Fail<bool>($"{Where(c, member)} is not a Boolean");

    DateTime Date(ClassRecord c, string member) =>
        Raw(c, member) is DateTime v ? v : Fail<DateTime>($"{Where(c, member)} is not a DateTime");

    /// <summary>A string member; the null record gives "".</summary>
    string Text(ClassRecord c, string member) => OptionalText(c, member) ?? "";

    /// <summary>
    /// Keeps null apart from an empty string, for members where the difference matters; Text merges
    /// the two.
    /// </summary>
    string? OptionalText(ClassRecord c, string member)
    {
        var raw = Raw(c, member);
        return raw switch
        {
            null => null,
            string s => CheckText(s, c, member),
            _ => Fail<string>($"{Where(c, member)} is {Describe(raw)}, not a string"),
        };
    }

    string CheckText(string s, ClassRecord c, string member)
    {
        // Length counts UTF-16 units, so a character outside the basic plane counts as 2.
        if (s.Length > _limits.MaxStringLength) Fail($"{Where(c, member)} is {s.Length} characters long, more than the {_limits.MaxStringLength} allowed");
        return s;
    }

    byte[]? ByteArray(ClassRecord c, string member)
    {
        var r = Record(c, member);
        if (r is null) return null;
        if (r is not SZArrayRecord<byte> bytes) return Fail<byte[]>($"{Where(c, member)} is {Describe(r)}, not a byte array");
        // Bytes are held to the file size limit rather than the array limit, and they do not add
        // to the element total.
        if (bytes.Length < 0 || bytes.Length > _limits.MaxBytes) Fail($"{Where(c, member)} declares {bytes.Length} bytes, more than allowed");
        return Shared(bytes, "byte array", b => b.GetArray());
    }

    /// <summary>A string array member; null elements give "" (an empty slot).</summary>
    string[]? StringArray(ClassRecord c, string member)
    {
        var r = Record(c, member);
        if (r is null) return null;
        if (r is not SZArrayRecord<string> strings) return Fail<string[]>($"{Where(c, member)} is {Describe(r)}, not a string array");
        CheckLength(strings.Length, Where(c, member));
        // Nulls are allowed because they mark empty slots. The array does not go through Shared,
        // so each call returns one of its own.
        var values = strings.GetArray(allowNulls: true);
        var result = new string[values.Length];
        for (int i = 0; i < values.Length; i++) result[i] = values[i] is { } s ? CheckText(s, c, member) : "";
        return result;
    }

    // ---- class names ----

    bool Is(ClassRecord c, Expected type)
    {
        var name = c.TypeName;
        // Records that share metadata also share their type name instance, so a long list of one
        // class compares the full name once and identities after that. A mismatch is not
        // remembered.
        if (ReferenceEquals(_matched[type.Index], name)) return true;
        if (!type.Matches(name)) return false;
        _matched[type.Index] = name;
        return true;
    }

    /// <summary>The record's class name for messages, without library names ("System.Collections.Generic.List`1&lt;CustomLevel&gt;").</summary>
    static string Name(SerializationRecord r)
    {
        try
        {
            // Runs while an error message is being built, so an exception from an odd name must
            // not replace the problem being reported.
            return Short(r.TypeName, 0);
        }
        catch (Exception)
        {
            return "(unnamed)";
        }
    }

    static string Library(SerializationRecord r)
    {
        try
        {
            // Used in a message only, so a name without a library, or one that cannot be read,
            // gives a placeholder word.
            return r.TypeName.AssemblyName?.Name ?? "none";
        }
        catch (Exception)
        {
            return "none";
        }
    }

    static string Short(TypeName t, int depth)
    {
        // Ends the recursion for deeply nested generic names, which keeps the message short.
        if (depth > 8) return "…";
        if (t.IsSZArray) return Short(t.GetElementType(), depth + 1) + "[]";
        // Plain names end here. The full name of a constructed generic type would carry the
        // library names of its arguments, so the lines below put it together from its parts.
        if (!t.IsConstructedGenericType) return t.FullName;
        var args = t.GetGenericArguments().Select(a => Short(a, depth + 1));
        return t.GetGenericTypeDefinition().FullName + "<" + string.Join(", ", args) + ">";
    }

    static string Where(ClassRecord c, string member) => $"the member '{member}' of {Name(c)}";

    /// <summary>What a member holds, with its article: "the null record", "a record of the class X", "an Int32 value".</summary>
    static string Describe(object? value) => value switch
    {
        null => "the null record",
        ClassRecord c => "a record of the class " + Name(c),
        SerializationRecord r => Article(r.RecordType.ToString()) + " record",
        _ => Article(value.GetType().Name) + " value",
    };

    /// <summary>
    /// Looks at the first letter, in upper case: Int32 gets "an" and String gets "a". The word must
    /// not be empty.
    /// </summary>
    static string Article(string word) => ("AEIOU".Contains(word[0]) ? "an " : "a ") + word;

    /// <summary>
    /// The type parameter lets a throwing call stand where a value is needed, such as after ?? or
    /// in a switch arm.
    /// </summary>
    T Fail<T>(string problem) => throw new ObjectGraphFormatException(_file, problem);

    object Fail(string problem) => throw new ObjectGraphFormatException(_file, problem);

    /// <summary>
    /// A class name that the binder accepts: a program class (by its name, in the library "Assembly-Quillet" of any
    /// version), a core type (in "mscorlib" or "System.Private.CoreLib", or with no library inside a generic name), a
    /// single-dimension array of one, or a runtime generic class with such arguments.
    /// </summary>
    internal sealed class Expected
    {
        /// <summary>
        /// Instances made so far; it hands out Index and gives the size of the reader's _matched
        /// array.
        /// </summary>
        static int _count;

        readonly string _name;
        readonly bool _game;
        readonly Expected[] _args;
        /// <summary>
        /// Set for array types alone. Matches looks at this first, then at _args, and compares
        /// _name by itself when neither applies.
        /// </summary>
        readonly Expected? _element;

        Expected(string name, bool game, Expected[] args, Expected? element, string display)
        {
            _name = name;
            _game = game;
            _args = args;
            _element = element;
            Display = display;
            // Increment returns the new count, so the first instance gets index 0.
            Index = Interlocked.Increment(ref _count) - 1;
        }

        public int Index { get; }
        public string Display { get; }
        public static int Count => Volatile.Read(ref _count);

        static Expected GameClass(string name) => new(name, true, [], null, name);
        static Expected Core(string name) => new(name, false, [], null, name);
        /// <summary>
        /// The name is empty because an array is matched through its element.
        /// </summary>
        static Expected ArrayOf(Expected element) => new("", false, [], element, element.Display + "[]");
        static Expected Generic(string definition, string display, params Expected[] args) => new(definition, false, args, null, display);

        /// <summary>
        /// Compares the parsed name piece by piece, recursing into elements and type arguments. For
        /// a list of int arrays it checks the list definition, then that the argument is a
        /// single-dimension array, then that its element is the core Int32.
        /// </summary>
        public bool Matches(TypeName t)
        {
            try
            {
                if (_element is not null) return t.IsSZArray && _element.Matches(t.GetElementType());
                // Turns away other arrays, pointers and by-reference types before their names are
                // compared.
                if (t.IsArray || t.IsPointer || t.IsByRef) return false;
                if (_args.Length > 0)
                {
                    if (!t.IsConstructedGenericType) return false;
                    var definition = t.GetGenericTypeDefinition();
                    // The library may be given on the definition or on the constructed type, so
                    // the second is used when the first has none.
                    if (definition.FullName != _name || !IsCore(definition.AssemblyName ?? t.AssemblyName)) return false;
                    var args = t.GetGenericArguments();
                    if (args.Length != _args.Length) return false;
                    for (int i = 0; i < args.Length; i++)
                        if (!_args[i].Matches(args[i])) return false;
                    return true;
                }
                if (t.IsConstructedGenericType || t.FullName != _name) return false;
                // A program class needs its library name: a missing one compares unequal and is
                // refused, while IsCore accepts a missing library.
                return _game ? t.AssemblyName?.Name == N.GameLibrarySimpleName : IsCore(t.AssemblyName);
            }
            catch (Exception)
            {
                // A name whose parts cannot be read counts as no match, and the caller then
                // reports the wrong class.
                return false;
            }
        }

        static bool IsCore(AssemblyNameInfo? assembly) =>
            assembly is null || assembly.Name is "mscorlib" or "System.Private.CoreLib";

        /// <summary>
        /// Static fields are initialised in the order they are written. The list, map and pair
        /// types below take these as arguments, so these must stay above them; an element moved
        /// below its user would still be null there.
        /// </summary>
        public static readonly Expected Replay = GameClass(N.Replay);
        public static readonly Expected ReplayCurve = GameClass(N.ReplayCurve);
        public static readonly Expected ReplayKey = GameClass(N.ReplayKey);
        public static readonly Expected ReplayEvent = GameClass(N.ReplayEvent);
        public static readonly Expected DismountData = GameClass(N.DismountData);
        public static readonly Expected CustomLevel = GameClass(N.CustomLevel);
        public static readonly Expected LevelItemInfo = GameClass(N.LevelItemInfo);
        public static readonly Expected CustomVector3 = GameClass(N.CustomVector3);
        public static readonly Expected Backup = GameClass(N.Backup);
        public static readonly Expected StatisticsName = GameClass(N.StatisticsName);

        /// <summary>
        /// Used as parts of the generic types below, so they follow the same rule of order.
        /// </summary>
        static readonly Expected String = Core(N.String);
        static readonly Expected Boolean = Core(N.Boolean);
        static readonly Expected Int32 = Core(N.Int32);

        /// <summary>
        /// Display is built from the element's own Display, so messages read as plain words, such
        /// as "list of ReplayCurve".
        /// </summary>
        static Expected ListOf(Expected element) => Generic(N.List, "list of " + element.Display, element);
        static Expected MapOf(Expected key, Expected value) => Generic(N.Dictionary, $"map from {key.Display} to {value.Display}", key, value);
        static Expected PairOf(Expected key, Expected value) => Generic(N.KeyValuePair, $"pair of {key.Display} and {value.Display}", key, value);

        public static readonly Expected ListCurves = ListOf(ReplayCurve);
        public static readonly Expected ListEvents = ListOf(ReplayEvent);
        public static readonly Expected ListKeys = ListOf(ReplayKey);
        public static readonly Expected ListLevelItems = ListOf(LevelItemInfo);
        public static readonly Expected ListCustomLevels = ListOf(CustomLevel);
        /// <summary>
        /// The inner ArrayOf call makes an instance of its own, which takes an Index too although
        /// no field holds it.
        /// </summary>
        public static readonly Expected ListIntArrays = ListOf(ArrayOf(Int32));

        /// <summary>
        /// Each map type has a pair type below with the same key and value. ReadBackup passes them
        /// together, so a new map needs both.
        /// </summary>
        public static readonly Expected MapStringBool = MapOf(String, Boolean);
        public static readonly Expected MapStringInt = MapOf(String, Int32);
        public static readonly Expected MapStringReplay = MapOf(String, Replay);
        public static readonly Expected MapStringDismount = MapOf(String, DismountData);
        public static readonly Expected MapStatInt = MapOf(StatisticsName, Int32);
        public static readonly Expected PairStringBool = PairOf(String, Boolean);
        public static readonly Expected PairStringInt = PairOf(String, Int32);
        public static readonly Expected PairStringReplay = PairOf(String, Replay);
        public static readonly Expected PairStringDismount = PairOf(String, DismountData);
        public static readonly Expected PairStatInt = PairOf(StatisticsName, Int32);
    }
}
