using System.Formats.Nrbf;
using System.Reflection.Metadata;
using N = Wobblecrag.Game.Content.Replay.Codec.ObjectGraphNames;

namespace Wobblecrag.Game.Content.Replay.Codec;

using Wobblecrag.Game;

/// <summary>The stored classes read from their records: the program classes, their lists and their maps.</summary>
internal sealed partial class ObjectGraphReader
{
    // ---- program classes ----

    Replay ReadReplay(ClassRecord c)
    {
        Members(c, Expected.Replay, ReplayMembers);
        return new Replay
        {
            Curves = List(c, ReplayMembers[0], Expected.ListCurves, ClassElement(Expected.ReplayCurve, "ReplayCurve", ReadCurve)),
            Events = List(c, ReplayMembers[1], Expected.ListEvents, ClassElement(Expected.ReplayEvent, "ReplayEvent", ReadEvent)),
            CustomLevel = OptionalClass(c, ReplayMembers[2], Expected.CustomLevel, ReadCustomLevel),
        };
    }

    static readonly string[] ReplayMembers = [N.Field("Curves"), N.Field("Events"), N.Field("CustomLevel")];

    ReplayCurve ReadCurve(ClassRecord c)
    {
        Members(c, Expected.ReplayCurve, CurveMembers);
        var curve = new ReplayCurve
        {
            GameObjectPath = Text(c, CurveMembers[0]),
            PropertyName = Text(c, CurveMembers[2]),
        };
        var type = Record(c, CurveMembers[1]);
        if (type is not null)
        {
            NotCycle(type, "type reference");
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
        foreach (var m in c.MemberNames)
            if (m != N.TypeHolderData && m != N.TypeHolderAssembly) kindMember = m;
        if (kindMember is null) return Fail<ReplayComponentType>($"the type reference record {Name(c)} has no kind member");
        Int(c, kindMember);
        var data = OptionalText(c, N.TypeHolderData);
        var assembly = OptionalText(c, N.TypeHolderAssembly);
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
        var d = new DismountData
        {
            Time = Date(c, DismountMembers[0]),
            DollName = Text(c, DismountMembers[1]),
            LevelName = Text(c, DismountMembers[2]),
            PoseIndex = Int(c, DismountMembers[3]),
            VehicleName = OptionalText(c, DismountMembers[4]),
            Score = Int(c, DismountMembers[6]),
        };
        d.AdoptPropNames(StringArray(c, DismountMembers[5]) ?? []);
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
        if (r is not ClassRecord v) return Fail<CustomVector3>($"{Where(owner, member)} is {Describe(r)}, not a CustomVector3");
        Members(v, Expected.CustomVector3, VectorMembers);
        return new CustomVector3(Float(v, VectorMembers[0]), Float(v, VectorMembers[1]), Float(v, VectorMembers[2]));
    }

    static readonly string[] VectorMembers = [N.Field("X"), N.Field("Y"), N.Field("Z")];

    Backup ReadBackup(ClassRecord c)
    {
        Members(c, Expected.Backup, BackupMembers);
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
        if (element is not ClassRecord c) return Fail<ReplayKey>($"element {index} of a list of ReplayKey is {Describe(element)}, not a ReplayKey");
        return ReadKey(c);
    }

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
        return Shared(list, "list", l => ReadList(l, element));
    }

    List<T> ReadList<T>(ClassRecord list, ElementReader<T> element)
    {
        var items = ListItems(list, out int size);
        var result = new List<T>(size);
        for (int i = 0; i < size; i++) result.Add(element(items[i], i));
        return result;
    }

    /// <summary>The first "_size" records of a list's "_items" array, after checking both.</summary>
    SerializationRecord?[] ListItems(ClassRecord list, out int size)
    {
        Members(list, null, ListMembers);
        Int(list, N.ListVersion);
        size = Int(list, N.ListSize);
        var r = Record(list, N.ListItems);
        if (r is null)
        {
            if (size != 0) Fail($"the list {Name(list)} has _size {size} but no _items");
            return [];
        }
        if (r is not SZArrayRecord<SerializationRecord> array)
            return Fail<SerializationRecord?[]>($"the _items of the list {Name(list)} is {Describe(r)}, not an array of objects");
        int length = CheckLength(array.Length, "the _items of the list " + Name(list));
        if (size < 0 || size > length) Fail($"the list {Name(list)} has _size {size} for {length} slots");
        return Shared(array, "array", a => a.GetArray(allowNulls: true));
    }

    static readonly string[] ListMembers = [N.ListItems, N.ListSize, N.ListVersion];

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
        return Shared(map, "map", m => ReadMap(m, pairType, key, value));
    }

    Dictionary<TKey, TValue> ReadMap<TKey, TValue>(ClassRecord map, Expected pairType, PairPart<TKey> key, PairPart<TValue> value)
        where TKey : notnull
    {
        bool hasPairs = map.HasMember(N.DictPairs);
        Members(map, null, hasPairs ? MapMembers : EmptyMapMembers);
        Int(map, N.DictVersion);
        int hashSize = Int(map, N.DictHashSize);
        var comparer = Record(map, N.DictComparer);
        if (comparer is not null and not ClassRecord)
            Fail($"the Comparer of the map {Name(map)} is {Describe(comparer)}, not a comparer object");
        if (!hasPairs)
        {
            if (hashSize != 0) Fail($"the map {Name(map)} has HashSize {hashSize} but no KeyValuePairs");
            return new Dictionary<TKey, TValue>();
        }
        var r = Record(map, N.DictPairs);
        if (r is null) return Fail<Dictionary<TKey, TValue>>($"the KeyValuePairs of the map {Name(map)} is null");
        if (r is not SZArrayRecord<SerializationRecord> array)
            return Fail<Dictionary<TKey, TValue>>($"the KeyValuePairs of the map {Name(map)} is {Describe(r)}, not an array of pairs");
        CheckLength(array.Length, "the KeyValuePairs of the map " + Name(map));
        var pairs = Shared(array, "array", a => a.GetArray(allowNulls: true));
        // "HashSize" is only a hint: the pairs decide the size.
        var result = new Dictionary<TKey, TValue>(pairs.Length);
        for (int i = 0; i < pairs.Length; i++)
        {
            if (pairs[i] is not ClassRecord pair || !Is(pair, pairType))
                return Fail<Dictionary<TKey, TValue>>($"pair {i} of the map {Name(map)} is {Describe(pairs[i])}, not a {pairType.Display}");
            Members(pair, pairType, PairMembers);
            var k = key(pair, N.PairKey);
            if (!result.TryAdd(k, value(pair, N.PairValue))) Fail($"the map {Name(map)} holds the key '{k}' twice");
        }
        return result;
    }

    static readonly string[] MapMembers = [N.DictVersion, N.DictComparer, N.DictHashSize, N.DictPairs];
    static readonly string[] EmptyMapMembers = [N.DictVersion, N.DictComparer, N.DictHashSize];
    static readonly string[] PairMembers = [N.PairKey, N.PairValue];

    string StringKey(ClassRecord pair, string member) =>
        OptionalText(pair, member) ?? Fail<string>($"a key of the map is null");

    StatisticsName StatisticsKey(ClassRecord pair, string member)
    {
        var r = Record(pair, member);
        if (r is not ClassRecord c) return Fail<StatisticsName>($"{Where(pair, member)} is {Describe(r)}, not a StatisticsName");
        Members(c, Expected.StatisticsName, EnumMembers);
        int value = Int(c, N.EnumValue);
        if ((uint)value > (uint)StatisticsName.TotalDismemberments) Fail($"the StatisticsName {value} is not one of the statistics 0 to 14");
        return (StatisticsName)value;
    }

    static readonly string[] EnumMembers = [N.EnumValue];

    bool BoolValue(ClassRecord pair, string member) => Bool(pair, member);

    int IntValue(ClassRecord pair, string member) => Int(pair, member);

    Replay? ReplayValue(ClassRecord pair, string member) => OptionalClass(pair, member, Expected.Replay, ReadReplay);

    DismountData? DismountValue(ClassRecord pair, string member) => OptionalClass(pair, member, Expected.DismountData, ReadDismount);
}
