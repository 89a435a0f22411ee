/*
 * Builds the game's objects from the class records of a stored graph: replays, dismount data,
 * custom levels, backups and the parts inside them. A read method hands Load a MemberSet and a
 * stack span, then takes each member from the slot that has the same index as in the set. Nested
 * lists and maps go through List and Map, which check the record's kind and class and then call
 * ReadList or ReadMap with a delegate for each element, key or value. Objects that several owners
 * can refer to are read inside a callback given to Shared under the record's offset, after
 * NotCycle. Content that does not fit ends in Fail, with a message that names the owner and member
 * or the element.
 */
using System.Runtime.CompilerServices;
using N = Wobblecrag.Game.Content.Replay.Codec.ObjectGraphNames;

namespace Wobblecrag.Game.Content.Replay.Codec;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;

/// <summary>The stored classes read from their records: the program classes, their lists and their maps.</summary>
internal sealed partial class ObjectGraphReader
{
    // ---- program classes ----

    static readonly MemberSet ReplayMembers = new(N.Field("Curves"), N.Field("Events"), N.Field("CustomLevel"));

    /// <summary>
    /// Curves and Events must be present, since List fails on a null, so a replay without events
    /// still needs a stored list with _size 0. CustomLevel goes through OptionalClass instead.
    /// </summary>
    Replay ReadReplay(Cls c)
    {
        Span<StoredValue> v = stackalloc StoredValue[3];
        Load(c, Expected.Replay, ReplayMembers, v);
        return new Replay
        {
            Curves = List(c, ReplayMembers[0], v[0], Expected.ListCurves, ClassElement(Expected.ReplayCurve, "ReplayCurve", ReadCurve)),
            Events = List(c, ReplayMembers[1], v[1], Expected.ListEvents, ClassElement(Expected.ReplayEvent, "ReplayEvent", ReadEvent)),
            CustomLevel = OptionalClass(c, ReplayMembers[2], v[2], Expected.CustomLevel, ReadCustomLevel),
        };
    }

    /// <summary>
    /// ReadCurve uses these names by index, so the order here and the indexes there must change
    /// together: 0 is the path, 1 the type, 2 the property name and 3 the keys.
    /// </summary>
    static readonly MemberSet CurveMembers = new(N.Field("GameObjectPath"), N.Field("Type"), N.Field("PropertyName"), N.Field("Keys"));

    /// <summary>
    /// AggressiveOptimization makes the JIT compile the method fully optimized on its first call
    /// instead of going through the tiers. It is set here on methods that run once per curve, key,
    /// event or list.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    ReplayCurve ReadCurve(Cls c)
    {
        Span<StoredValue> v = stackalloc StoredValue[4];
        Load(c, Expected.ReplayCurve, CurveMembers, v);
        var curve = new ReplayCurve
        {
            GameObjectPath = Text(c, CurveMembers[0], v[0]),
            PropertyName = Text(c, CurveMembers[2], v[2]),
        };
        var type = Record(c, CurveMembers[1], v[1]);
        // A null type is accepted: curve.Type then keeps whatever value a new ReplayCurve starts
        // with.
        if (type.Kind != ValueKind.Null)
        {
            NotCycle(type, "type reference");
            if (type.Kind != ValueKind.Class) Fail($"{Where(c, CurveMembers[1])} is {Describe(type)}, not a type holder");
            else curve.Type = Shared(type.Offset, "type holder", o => ReadTypeHolder(ClassOf(o)));
        }
        curve.Keys = List(c, CurveMembers[3], v[3], Expected.ListKeys, KeyElement);
        return curve;
    }

    /// <summary>
    /// The names are kept as UTF-8 bytes because IndexOf searches a record's member names in that
    /// form; encoding them once avoids doing it for each holder.
    /// </summary>
    static readonly byte[] HolderData = System.Text.Encoding.UTF8.GetBytes(N.TypeHolderData);
    static readonly byte[] HolderAssembly = System.Text.Encoding.UTF8.GetBytes(N.TypeHolderAssembly);

    /// <summary>
    /// Reads a type reference as two texts, the type name and the library name. Neither is resolved
    /// to a runtime type; they only fill a ReplayComponentType.
    /// </summary>
    ReplayComponentType ReadTypeHolder(Cls c)
    {
        // Identified by its three members: "Data" (string), a kind member (Int32), "AssemblyName" (string).
        var meta = c.Meta;
        // The two known names may stand at any position, so their indexes are looked up in the
        // record instead of being fixed by a MemberSet.
        int data = _s.IndexOf(meta, HolderData), assembly = _s.IndexOf(meta, HolderAssembly);
        if (meta.Count != 3 || data < 0 || assembly < 0 || data == assembly)
            Fail($"the type reference record {Name(c)} does not have the three members Data, kind and AssemblyName");
        // The three indexes 0, 1 and 2 add up to 3, so subtracting the two known ones leaves the
        // third. With Data at 0 and AssemblyName at 2, the kind is at 1. This holds only because
        // the test above has made sure of three members and two different indexes.
        int kind = 3 - data - assembly;
        Span<StoredValue> v = stackalloc StoredValue[3];
        // Values fills the span in the record's own member order, which is why the slots below are
        // picked with the indexes just found.
        _s.Values(meta, c.ValuesStart, v);
        // The number itself is dropped; the call is there to check the member as an integer. Its
        // name comes from the record because it was found by position.
        Int(c, _s.MemberName(meta, kind), v[kind]);
        var typeName = OptionalText(c, N.TypeHolderData, v[data]);
        var library = OptionalText(c, N.TypeHolderAssembly, v[assembly]);
        // A missing type name is an error, while a missing library name becomes an empty string on
        // the next line.
        if (string.IsNullOrEmpty(typeName)) Fail($"the type reference record {Name(c)} names no type");
        return new ReplayComponentType(typeName!, library ?? "");
    }

    static readonly MemberSet KeyMembers = new("Time", "Value");

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    ReplayKey ReadKey(Cls c)
    {
        Span<StoredValue> v = stackalloc StoredValue[2];
        Load(c, Expected.ReplayKey, KeyMembers, v);
        return new ReplayKey(Float(c, "Time", v[0]), Float(c, "Value", v[1]));
    }

    static readonly MemberSet EventMembers = new(N.Field("Time"), N.Field("GameObjectPath"), N.Field("MethodName"), N.Field("MethodParameter"));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    ReplayEvent ReadEvent(Cls c)
    {
        Span<StoredValue> v = stackalloc StoredValue[4];
        Load(c, Expected.ReplayEvent, EventMembers, v);
        var e = new ReplayEvent
        {
            Time = Float(c, EventMembers[0], v[0]),
            GameObjectPath = Text(c, EventMembers[1], v[1]),
            MethodName = Text(c, EventMembers[2], v[2]),
        };
        var raw = v[3];
        // A Single is stored as raw bits, so the low 32 bits are reinterpreted, not converted:
        // 0x3F800000 becomes 1.0. Other primitives, such as an Int32 or a Double, end in the last
        // arm and are refused even if their value would fit a float.
        e.MethodParameter = raw switch
        {
            { Kind: ValueKind.Null } => null,
            { Kind: ValueKind.Primitive, Primitive: NrbfPrimitive.Single } => BitConverter.Int32BitsToSingle((int)raw.Bits),
            { Kind: ValueKind.String } => OptionalText(c, EventMembers[3], raw),
            _ => Fail($"{Where(c, EventMembers[3])} is {Describe(raw)}; a parameter is a Single, a string or null"),
        };
        return e;
    }

    static readonly MemberSet DismountMembers = new(
        N.Field("Time"), N.Field("DollName"), N.Field("LevelName"), N.Field("PoseIndex"),
        N.Field("VehicleName"), N.Field("PropNames"), N.Field("Score"), N.Field("SpawnedIds"));

    /// <summary>
    /// The members at index 5 and 7 are missing from the initializer because they are handed over
    /// through AdoptPropNames and AdoptSpawnedIds afterwards.
    /// </summary>
    DismountData ReadDismount(Cls c)
    {
        Span<StoredValue> v = stackalloc StoredValue[8];
        Load(c, Expected.DismountData, DismountMembers, v);
        var d = new DismountData
        {
            Time = Date(c, DismountMembers[0], v[0]),
            DollName = Text(c, DismountMembers[1], v[1]),
            LevelName = Text(c, DismountMembers[2], v[2]),
            PoseIndex = Int(c, DismountMembers[3], v[3]),
            VehicleName = OptionalText(c, DismountMembers[4], v[4]),
            Score = Int(c, DismountMembers[6], v[6]),
        };
        // A null array of prop names counts as an empty one, so AdoptPropNames never receives null
        // here.
        d.AdoptPropNames(StringArray(c, DismountMembers[5], v[5]) ?? []);
        var spawned = Record(c, DismountMembers[7], v[7]);
        // Unlike the lists read through List, this one may be null; AdoptSpawnedIds is then not
        // called and the new object keeps its initial ids.
        if (spawned.Kind != ValueKind.Null)
        {
            NotCycle(spawned, "list");
            if (spawned.Kind != ValueKind.Class || !Is(ClassOf(spawned.Offset).Meta, Expected.ListIntArrays))
                Fail($"{Where(c, DismountMembers[7])} is {Describe(spawned)}, not a {Expected.ListIntArrays.Display}");
            d.AdoptSpawnedIds(Shared(spawned.Offset, "list", o => ReadIntArrayList(ClassOf(o))));
        }
        return d;
    }

    static readonly MemberSet LevelMembers = new(
        N.Field("Name"), N.Field("Image"), N.Field("Time"), N.Field("StickmanZonePosition"),
        N.Field("LevelItemsInfo"), N.Field("IsValid"), N.Field("CameraPosition"), N.Field("CameraOrtho"));

    /// <summary>
    /// Serves the level inside a replay as well as the levels of a backup, so a change here affects
    /// both. The two positions are required, because Vector refuses null.
    /// </summary>
    CustomLevel ReadCustomLevel(Cls c)
    {
        Span<StoredValue> v = stackalloc StoredValue[8];
        Load(c, Expected.CustomLevel, LevelMembers, v);
        return new CustomLevel
        {
            Name = Text(c, LevelMembers[0], v[0]),
            Image = ByteArray(c, LevelMembers[1], v[1]),
            Time = Date(c, LevelMembers[2], v[2]),
            StickmanZonePosition = Vector(c, LevelMembers[3], v[3]),
            LevelItemsInfo = List(c, LevelMembers[4], v[4], Expected.ListLevelItems, ClassElement(Expected.LevelItemInfo, "LevelItemInfo", ReadLevelItem)),
            IsValid = Bool(c, LevelMembers[5], v[5]),
            CameraPosition = Vector(c, LevelMembers[6], v[6]),
            CameraOrtho = Float(c, LevelMembers[7], v[7]),
        };
    }

    static readonly MemberSet ItemMembers = new(
        N.Field("Name"), N.Field("Position"), N.Field("Rotation"), N.Field("Scale"), N.Field("Speed"), N.Field("IsKinematic"));

    LevelItemInfo ReadLevelItem(Cls c)
    {
        Span<StoredValue> v = stackalloc StoredValue[6];
        Load(c, Expected.LevelItemInfo, ItemMembers, v);
        return new LevelItemInfo
        {
            Name = Text(c, ItemMembers[0], v[0]),
            Position = Vector(c, ItemMembers[1], v[1]),
            Rotation = Vector(c, ItemMembers[2], v[2]),
            Scale = Vector(c, ItemMembers[3], v[3]),
            Speed = Int(c, ItemMembers[4], v[4]),
            IsKinematic = Bool(c, ItemMembers[5], v[5]),
        };
    }

    static readonly MemberSet VectorMembers = new(N.Field("X"), N.Field("Y"), N.Field("Z"));

    /// <summary>
    /// The value is tested as it stands, without a call to Record first, so it has to be a class
    /// record in place. Null fails too, as its kind is not Class. Each call builds a new vector,
    /// with no use of Shared.
    /// </summary>
    CustomVector3 Vector(Cls owner, string member, StoredValue r)
    {
        if (r.Kind != ValueKind.Class) return Fail<CustomVector3>($"{Where(owner, member)} is {Describe(r)}, not a CustomVector3");
        var c = ClassOf(r.Offset);
        Span<StoredValue> v = stackalloc StoredValue[3];
        Load(c, Expected.CustomVector3, VectorMembers, v);
        return new CustomVector3(Float(c, VectorMembers[0], v[0]), Float(c, VectorMembers[1], v[1]), Float(c, VectorMembers[2], v[2]));
    }

    static readonly MemberSet BackupMembers = new(
        N.Field("Coins"), N.Field("GoalIndex"), N.Field("GoalValue"), N.Field("PlayedTime"), N.Field("ItemBuyStatus"),
        N.Field("Customlevels"), N.Field("LevelsRecords"), N.Field("Replays"), N.Field("ReplaysData"), N.Field("Statistics"));

    /// <summary>
    /// In each Map call the map type, the pair type and the two part readers describe the same key
    /// and value types and must be changed together. All lists and maps are required, even when
    /// they are empty.
    /// </summary>
    Backup ReadBackup(Cls c)
    {
        Span<StoredValue> v = stackalloc StoredValue[10];
        Load(c, Expected.Backup, BackupMembers, v);
        return new Backup
        {
            Coins = Int(c, BackupMembers[0], v[0]),
            GoalIndex = Int(c, BackupMembers[1], v[1]),
            GoalValue = Float(c, BackupMembers[2], v[2]),
            PlayedTime = Int(c, BackupMembers[3], v[3]),
            ItemBuyStatus = Map(c, BackupMembers[4], v[4], Expected.MapStringBool, Expected.PairStringBool, StringKey, BoolValue),
            Customlevels = List(c, BackupMembers[5], v[5], Expected.ListCustomLevels, ClassElement(Expected.CustomLevel, "CustomLevel", ReadCustomLevel)),
            LevelsRecords = Map(c, BackupMembers[6], v[6], Expected.MapStringInt, Expected.PairStringInt, StringKey, IntValue),
            Replays = Map(c, BackupMembers[7], v[7], Expected.MapStringReplay, Expected.PairStringReplay, StringKey, ReplayValue),
            ReplaysData = Map(c, BackupMembers[8], v[8], Expected.MapStringDismount, Expected.PairStringDismount, StringKey, DismountValue),
            Statistics = Map(c, BackupMembers[9], v[9], Expected.MapStatInt, Expected.PairStatInt, StatisticsKey, IntValue),
        };
    }

    // ---- lists ----

    delegate T ElementReader<T>(StoredValue element, int index);

    /// <summary>
    /// Makes the element reader for one stored class. The null test comes first so that it gets its
    /// own message, and the class is matched before the offset reaches Shared, so read only sees
    /// records of the expected type. The index serves the messages only.
    /// </summary>
    ElementReader<T> ClassElement<T>(Expected type, string what, Func<Cls, T> read) where T : class =>
        (element, index) =>
        {
            if (element.Kind == ValueKind.Null) return Fail<T>($"element {index} of a list of {what} is null");
            NotCycle(element, what);
            if (element.Kind != ValueKind.Class || !Is(ClassOf(element.Offset).Meta, type))
                return Fail<T>($"element {index} of a list of {what} is {Describe(element)}, not a {what}");
            return Shared(element.Offset, what, o => read(ClassOf(o)));
        };

    /// <summary>
    /// Keys skip NotCycle and Shared: each element is read directly into its own ReplayKey. The
    /// class is not matched here; ReadKey passes the expected type to Load.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    ReplayKey KeyElement(StoredValue element, int index)
    {
        if (element.Kind != ValueKind.Class) return Fail<ReplayKey>($"element {index} of a list of ReplayKey is {Describe(element)}, not a ReplayKey");
        return ReadKey(ClassOf(element.Offset));
    }

    /// <summary>
    /// Checks the list record itself and leaves the content to ReadList. Record must run first,
    /// because the kind and offset used below are those of its result, not of the raw slot.
    /// </summary>
    List<T> List<T>(Cls owner, string member, StoredValue r, Expected listType, ElementReader<T> element)
    {
        r = Record(owner, member, r);
        if (r.Kind == ValueKind.Null) return Fail<List<T>>($"{Where(owner, member)} is null; a list is required");
        NotCycle(r, "list");
        if (r.Kind != ValueKind.Class || !Is(ClassOf(r.Offset).Meta, listType))
            return Fail<List<T>>($"{Where(owner, member)} is {Describe(r)}, not a {listType.Display}");
        return Shared(r.Offset, "list", o => ReadList(ClassOf(o), element));
    }

    static readonly MemberSet ListMembers = new(N.ListItems, N.ListSize, N.ListVersion);

    /// <summary>
    /// Load gets null for the expected type because List has already matched the list's class. Only
    /// the first _size slots of _items are read, since the array is the list's capacity: with _size
    /// 5 and 8 slots, the last 3 are left alone.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    List<T> ReadList<T>(Cls list, ElementReader<T> element)
    {
        Span<StoredValue> v = stackalloc StoredValue[3];
        Load(list, null, ListMembers, v);
        // The version is checked as an integer and then dropped; a rebuilt list has no use for it.
        Int(list, N.ListVersion, v[2]);
        int size = Int(list, N.ListSize, v[1]);
        var items = Record(list, N.ListItems, v[0]);
        if (items.Kind == ValueKind.Null)
        {
            // A list without an array is valid only if it claims no elements.
            if (size != 0) Fail($"the list {Name(list)} has _size {size} but no _items");
            return new List<T>();
        }
        if (!IsRecordArray(items, out var info))
            return Fail<List<T>>($"the _items of the list {Name(list)} is {Describe(items)}, not an array of objects");
        int length = CheckLength(info.Length, "the _items of the list " + Name(list));
        // This bound must hold before the next lines: size sets the capacity of the new list and
        // the number of calls to Next, which would otherwise run past the end of the array.
        if (size < 0 || size > length) Fail($"the list {Name(list)} has _size {size} for {length} slots");
        var result = new List<T>(size);
        var elements = new StoredStream.Elements(_s, info.ElementsStart);
        for (int i = 0; i < size; i++) result.Add(element(elements.Next(), i));
        return result;
    }

    /// <summary>
    /// Follows the same steps as ReadList but has its own loop, because its elements are int arrays
    /// and not class records. ReadDismount has already matched the list's class.
    /// </summary>
    List<int[]> ReadIntArrayList(Cls list)
    {
        Span<StoredValue> v = stackalloc StoredValue[3];
        Load(list, null, ListMembers, v);
        Int(list, N.ListVersion, v[2]);
        int size = Int(list, N.ListSize, v[1]);
        var items = Record(list, N.ListItems, v[0]);
        if (items.Kind == ValueKind.Null)
        {
            if (size != 0) Fail($"the list {Name(list)} has _size {size} but no _items");
            return new List<int[]>();
        }
        // Jagged (as written now) and single-dimension (as written before) arrays of int arrays both come here.
        if (!IsRecordArray(items, out var info, jaggedToo: true))
            return Fail<List<int[]>>($"the _items of the list {Name(list)} is {Describe(items)}, not an array of int arrays");
        int length = CheckLength(info.Length, "the _items of the list " + Name(list));
        if (size < 0 || size > length) Fail($"the list {Name(list)} has _size {size} for {length} slots");
        var result = new List<int[]>(size);
        var elements = new StoredStream.Elements(_s, info.ElementsStart);
        for (int i = 0; i < size; i++)
        {
            var e = elements.Next();
            if (e.Kind == ValueKind.Null) Fail($"element {i} of the list {Name(list)} is null");
            if (!IsArrayOf(e, NrbfPrimitive.Int32, out var ints))
                return Fail<List<int[]>>($"element {i} of the list {Name(list)} is {Describe(e)}, not an int array");
            // Only the check matters here, so the result is dropped; it has to come before
            // IntArray builds the array.
            CheckLength(ints.Length, $"element {i} of the list {Name(list)}");
            // The callback ignores its offset because ints already describes the array found at
            // that place.
            result.Add(Shared(e.Offset, "int array", _ => IntArray(ints)));
        }
        return result;
    }

    // ---- maps ----

    delegate T PairPart<T>(Cls pair, string member, StoredValue value);

    /// <summary>
    /// The counterpart of List for maps. The pair type is passed along because ReadMap must match
    /// the class of each pair, while the map's own class is settled here.
    /// </summary>
    Dictionary<TKey, TValue> Map<TKey, TValue>(Cls owner, string member, StoredValue r, Expected mapType, Expected pairType,
        PairPart<TKey> key, PairPart<TValue> value) where TKey : notnull
    {
        r = Record(owner, member, r);
        if (r.Kind == ValueKind.Null) return Fail<Dictionary<TKey, TValue>>($"{Where(owner, member)} is null; a map is required");
        NotCycle(r, "map");
        if (r.Kind != ValueKind.Class || !Is(ClassOf(r.Offset).Meta, mapType))
            return Fail<Dictionary<TKey, TValue>>($"{Where(owner, member)} is {Describe(r)}, not a {mapType.Display}");
        return Shared(r.Offset, "map", o => ReadMap(ClassOf(o), pairType, key, value));
    }

    static readonly MemberSet MapMembers = new(N.DictVersion, N.DictComparer, N.DictHashSize, N.DictPairs);
    /// <summary>
    /// A map may be stored without its KeyValuePairs member. The first three names stand at the
    /// same indexes as in MapMembers, so ReadMap can use slots 0 to 2 in both cases.
    /// </summary>
    static readonly MemberSet EmptyMapMembers = new(N.DictVersion, N.DictComparer, N.DictHashSize);
    static readonly MemberSet PairMembers = new(N.PairKey, N.PairValue);
    static readonly byte[] PairsName = System.Text.Encoding.UTF8.GetBytes(N.DictPairs);

    Dictionary<TKey, TValue> ReadMap<TKey, TValue>(Cls map, Expected pairType, PairPart<TKey> key, PairPart<TValue> value)
        where TKey : notnull
    {
        // The presence of the member decides which set Load is given; slot 3 may be read only when
        // this is true.
        bool hasPairs = _s.IndexOf(map.Meta, PairsName) >= 0;
        Span<StoredValue> v = stackalloc StoredValue[4];
        Load(map, null, hasPairs ? MapMembers : EmptyMapMembers, v);
        Int(map, N.DictVersion, v[0]);
        int hashSize = Int(map, N.DictHashSize, v[2]);
        // The stored comparer is checked for its kind and then left unused: the new dictionary
        // compares keys with the default equality of TKey.
        var comparer = Record(map, N.DictComparer, v[1]);
        if (comparer.Kind is not ValueKind.Null and not ValueKind.Class)
            Fail($"the Comparer of the map {Name(map)} is {Describe(comparer)}, not a comparer object");
        if (!hasPairs)
        {
            // HashSize is trusted for nothing but this test: a map without pairs must also claim
            // to be empty.
            if (hashSize != 0) Fail($"the map {Name(map)} has HashSize {hashSize} but no KeyValuePairs");
            return new Dictionary<TKey, TValue>();
        }
        var r = Record(map, N.DictPairs, v[3]);
        // A member that is present but null is an error, unlike a member that is absent.
        if (r.Kind == ValueKind.Null) return Fail<Dictionary<TKey, TValue>>($"the KeyValuePairs of the map {Name(map)} is null");
        if (!IsRecordArray(r, out var info))
            return Fail<Dictionary<TKey, TValue>>($"the KeyValuePairs of the map {Name(map)} is {Describe(r)}, not an array of pairs");
        // Must stay ahead of the dictionary below, which reserves room for this many pairs at
        // once.
        CheckLength(info.Length, "the KeyValuePairs of the map " + Name(map));
        // "HashSize" is only a hint: the pairs decide the size.
        var result = new Dictionary<TKey, TValue>(info.Length);
        var elements = new StoredStream.Elements(_s, info.ElementsStart);
        // Allocated once outside the loop, since stackalloc memory is released only when the
        // method returns and one block per pair would pile up on the stack. Both slots are loaded
        // again for each pair.
        Span<StoredValue> kv = stackalloc StoredValue[2];
        for (int i = 0; i < info.Length; i++)
        {
            var e = elements.Next();
            if (e.Kind != ValueKind.Class || !Is(ClassOf(e.Offset).Meta, pairType))
                return Fail<Dictionary<TKey, TValue>>($"pair {i} of the map {Name(map)} is {Describe(e)}, not a {pairType.Display}");
            var pair = ClassOf(e.Offset);
            Load(pair, pairType, PairMembers, kv);
            var k = key(pair, N.PairKey, kv[0]);
            // The value is read before TryAdd runs, so a bad value is reported ahead of a repeated
            // key. A second pair with the same key fails instead of replacing the first.
            if (!result.TryAdd(k, value(pair, N.PairValue, kv[1]))) Fail($"the map {Name(map)} holds the key '{k}' twice");
        }
        return result;
    }

    /// <summary>
    /// A null key is turned into a read failure here; the dictionary would otherwise throw its own
    /// ArgumentNullException.
    /// </summary>
    string StringKey(Cls pair, string member, StoredValue v) =>
        OptionalText(pair, member, v) ?? Fail<string>($"a key of the map is null");

    static readonly MemberSet EnumMembers = new(N.EnumValue);

    /// <summary>
    /// An enum key is stored as a class record with the single member value__, so it is unpacked
    /// like a small object, in place and without Record.
    /// </summary>
    StatisticsName StatisticsKey(Cls pair, string member, StoredValue r)
    {
        if (r.Kind != ValueKind.Class) return Fail<StatisticsName>($"{Where(pair, member)} is {Describe(r)}, not a StatisticsName");
        var c = ClassOf(r.Offset);
        Span<StoredValue> v = stackalloc StoredValue[1];
        Load(c, Expected.StatisticsName, EnumMembers, v);
        int value = Int(c, N.EnumValue, v[0]);
        // The casts to uint cover both ends with one comparison: -1 becomes 4294967295 and fails
        // like any number that is too large. The bound follows the enum member but the range in
        // the message is fixed text, so a statistic added after TotalDismemberments needs both
        // changed.
        if ((uint)value > (uint)StatisticsName.TotalDismemberments) Fail($"the StatisticsName {value} is not one of the statistics 0 to 14");
        return (StatisticsName)value;
    }

    bool BoolValue(Cls pair, string member, StoredValue v) => Bool(pair, member, v);

    int IntValue(Cls pair, string member, StoredValue v) => Int(pair, member, v);

    /// <summary>
    /// The nullable result lets a key map to null, so users of the Replays map must expect an entry
    /// without a replay. DismountValue does the same for ReplaysData.
    /// </summary>
    Replay? ReplayValue(Cls pair, string member, StoredValue v) => OptionalClass(pair, member, v, Expected.Replay, ReadReplay);

    DismountData? DismountValue(Cls pair, string member, StoredValue v) => OptionalClass(pair, member, v, Expected.DismountData, ReadDismount);
}
