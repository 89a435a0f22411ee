/*
 * Describes the classes that the replay writer stores in the .NET binary serialisation format
 * (MS-NRBF), as blocks of bytes encoded in advance. The constant tables hold the format's type
 * bytes, and NrbfMember joins a member's name to its binary type and the extra data that type
 * needs. Constructing an NrbfClassShape encodes its members into Metadata and takes the next Index
 * from one shared counter. NrbfShapes builds its shapes in static field initialisers, which C#
 * runs in textual order: name strings first, then classes, lists and comparers, then the maps that
 * take a comparer, and the count last.
 */
using System.Buffers.Binary;
using System.Text;
using N = Wobblecrag.Game.Content.Replay.Codec.ObjectGraphNames;

namespace Wobblecrag.Game.Content.Replay.Codec;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>Record type bytes of MS-NRBF 2.1.2.1.</summary>
internal static class NrbfRecord
{
    public const byte SerializedStreamHeader = 0;
    /// <summary>
    /// Names an earlier object of the same class instead of repeating its metadata, so it is valid
    /// only after a full class record with exactly the same members.
    /// </summary>
    public const byte ClassWithId = 1;
    public const byte SystemClassWithMembersAndTypes = 4;
    public const byte ClassWithMembersAndTypes = 5;
    public const byte BinaryObjectString = 6;
    public const byte BinaryArray = 7;
    public const byte MemberPrimitiveTyped = 8;
    public const byte MemberReference = 9;
    public const byte ObjectNull = 10;
    public const byte MessageEnd = 11;
    public const byte BinaryLibrary = 12;
    /// <summary>
    /// Stands for a run of nulls with the run length in one byte; ObjectNullMultiple holds the
    /// length in 32 bits.
    /// </summary>
    public const byte ObjectNullMultiple256 = 13;
    public const byte ObjectNullMultiple = 14;
    public const byte ArraySinglePrimitive = 15;
    public const byte ArraySingleObject = 16;
    public const byte ArraySingleString = 17;
}

/// <summary>BinaryTypeEnumeration of MS-NRBF 2.1.2.2.</summary>
internal static class NrbfBinaryType
{
    public const byte Primitive = 0;
    public const byte String = 1;
    public const byte Object = 2;
    public const byte SystemClass = 3;
    public const byte Class = 4;
    public const byte StringArray = 6;
    public const byte PrimitiveArray = 7;
}

/// <summary>BinaryArrayTypeEnumeration of MS-NRBF 2.4.1.1 (the ones this format uses).</summary>
internal static class NrbfArrayType
{
    public const byte Single = 0;
    /// <summary>
    /// An array whose elements are arrays themselves, such as the "_items" of a list of int arrays.
    /// </summary>
    public const byte Jagged = 1;
}

/// <summary>PrimitiveTypeEnumeration of MS-NRBF 2.1.2.3 (the ones this format uses).</summary>
internal static class NrbfPrimitive
{
    public const byte Boolean = 1;
    public const byte Byte = 2;
    public const byte Int32 = 8;
    /// <summary>
    /// A 32-bit float, 11. NrbfArrayType.Single has the same name but is 0 and means a
    /// one-dimensional array.
    /// </summary>
    public const byte Single = 11;
    public const byte DateTime = 13;
}

/// <summary>One member of a class record: its name, its binary type and the type's additional information.</summary>
internal readonly record struct NrbfMember(string Name, byte BinaryType, byte Primitive = 0, string? ClassName = null)
{
    /// <summary>
    /// The factories tie each binary type to the extra data Encode reads for it: a primitive code
    /// here and in PrimArray, a class name in Sys and Game, nothing in the others. Calling the
    /// constructor directly can leave that data out.
    /// </summary>
    public static NrbfMember Prim(string name, byte primitive) => new(name, NrbfBinaryType.Primitive, primitive);
    public static NrbfMember Str(string name) => new(name, NrbfBinaryType.String);
    public static NrbfMember Obj(string name) => new(name, NrbfBinaryType.Object);
    public static NrbfMember StrArray(string name) => new(name, NrbfBinaryType.StringArray);
    public static NrbfMember PrimArray(string name, byte primitive) => new(name, NrbfBinaryType.PrimitiveArray, primitive);
    /// <summary>
    /// For runtime classes, including generic lists and maps of program classes: only the class
    /// name follows in the metadata.
    /// </summary>
    public static NrbfMember Sys(string name, string className) => new(name, NrbfBinaryType.SystemClass, 0, className);
    /// <summary>
    /// For program classes and arrays of them: Encode adds the library id after the class name,
    /// which Sys members must not have.
    /// </summary>
    public static NrbfMember Game(string name, string className) => new(name, NrbfBinaryType.Class, 0, className);
}

/// <summary>
/// A stored class as the writer emits it: the class name, whether it is a runtime (system) class, and its
/// members in order. <see cref="Metadata"/> is the encoded ClassInfo + MemberTypeInfo (+ library id) that follows the
/// object id in the full class record, computed once.
/// </summary>
internal sealed class NrbfClassShape
{
    /// <summary>The writer's one library record always has id 2: the root (id 1) is a program class, so the library
    /// record comes right after the header and takes the next id.</summary>
    public const int LibraryId = 2;

    /// <summary>
    /// Counts the shapes built so far in the process; it only grows, so an Index is not handed out
    /// twice.
    /// </summary>
    static int _count;

    public NrbfClassShape(string name, bool isSystem, params NrbfMember[] members)
    {
        Name = name;
        IsSystem = isSystem;
        Members = members;
        // Increment returns the new value, so subtracting 1 makes the first shape 0. The atomic
        // step keeps indexes unique and without gaps even if shapes are built on several threads,
        // which a table of Count entries relies on.
        Index = Interlocked.Increment(ref _count) - 1;
        // Must stay last: Encode reads Name, IsSystem and Members.
        Metadata = Encode();
    }

    public string Name { get; }
    public bool IsSystem { get; }
    /// <summary>
    /// Handed out without a copy, like Metadata. Changing an element after construction would leave
    /// the encoded bytes describing the old members.
    /// </summary>
    public NrbfMember[] Members { get; }
    /// <summary>
    /// Follows the order of construction, so adding or moving a shape renumbers the later ones. It
    /// is not part of Metadata and so has no effect on the encoded bytes.
    /// </summary>
    public int Index { get; }
    public byte[] Metadata { get; }

    /// <summary>How many shapes exist (the writer's per-stream table of first ids has this size).</summary>
    public static int Count => Volatile.Read(ref _count);

    /// <summary>
    /// Lays out the class name, the member count, then the members' names, types and extra data,
    /// and for a program class the library id. For ReplayKey the bytes after the class name are 02
    /// 00 00 00, 04 "Time", 05 "Value", 00 00 (two primitives), 0B 0B (both floats) and 02 00 00 00
    /// (the library).
    /// </summary>
    byte[] Encode()
    {
        var ms = new List<byte>(256);
        WriteString(ms, Name);
        WriteInt(ms, Members.Length);
        // Three passes are needed because the format groups all names, then all type bytes, then
        // all extra data; a single loop would interleave them and a reader would lose its place.
        foreach (var m in Members) WriteString(ms, m.Name);
        foreach (var m in Members) ms.Add(m.BinaryType);
        foreach (var m in Members)
        {
            // String, Object and StringArray have no case because the format gives them no extra
            // data. A newly added binary type that does carry some needs a case here, or every
            // byte after it is misread.
            switch (m.BinaryType)
            {
                case NrbfBinaryType.Primitive:
                case NrbfBinaryType.PrimitiveArray:
                    ms.Add(m.Primitive);
                    break;
                case NrbfBinaryType.SystemClass:
                    WriteString(ms, m.ClassName!);
                    break;
                case NrbfBinaryType.Class:
                    WriteString(ms, m.ClassName!);
                    WriteInt(ms, LibraryId);
                    break;
            }
        }
        // This id belongs to the class itself and is separate from those written for its Class
        // members. A runtime class has no library, so its metadata ends with the last member's
        // data.
        if (!IsSystem) WriteInt(ms, LibraryId);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes four bytes, lowest first, whatever the machine's byte order: 2 becomes 02 00 00 00.
    /// </summary>
    static void WriteInt(List<byte> to, int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        foreach (var x in b) to.Add(x);
    }

    /// <summary>
    /// Writes the length as a 7-bit variable-length number, then the UTF-8 bytes. The length counts
    /// bytes, not characters, so text outside ASCII has a larger prefix than its Length.
    /// </summary>
    static void WriteString(List<byte> to, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        uint n = (uint)bytes.Length;
        // Each pass emits the low seven bits with the top bit set to say that more follow. A
        // length of 300 gives AC, then 02; lengths up to 127 skip the loop and take one byte.
        while (n >= 0x80)
        {
            to.Add((byte)(n | 0x80));
            n >>= 7;
        }
        to.Add((byte)n);
        to.AddRange(bytes);
    }
}

/// <summary>The shapes of every class the writer stores, with their exact names and member types.</summary>
internal static class NrbfShapes
{
    /// <summary>
    /// Each list name is used twice, for the member that declares the list and for the list's own
    /// shape below, so the two cannot drift apart. Read before it is set, it would be null and
    /// encoding the member would throw.
    /// </summary>
    static readonly string ListCurvesName = N.ListOf(N.GameArg(N.ReplayCurve));
    static readonly string ListEventsName = N.ListOf(N.GameArg(N.ReplayEvent));
    static readonly string ListKeysName = N.ListOf(N.GameArg(N.ReplayKey));
    static readonly string ListLevelItemsName = N.ListOf(N.GameArg(N.LevelItemInfo));
    static readonly string ListCustomLevelsName = N.ListOf(N.GameArg(N.CustomLevel));
    static readonly string ListIntArraysName = N.ListOf(N.CoreArg(N.Int32Array));

    /// <summary>
    /// Type arguments for the generic names. The Backup members and the MapShapes pass the same
    /// ones to N.DictionaryOf, which makes a declared map type equal to the class name of the map
    /// object.
    /// </summary>
    static readonly string StringArg = N.CoreArg(N.String);
    static readonly string BoolArg = N.CoreArg(N.Boolean);
    static readonly string IntArg = N.CoreArg(N.Int32);
    static readonly string ReplayArg = N.GameArg(N.Replay);
    static readonly string DismountArg = N.GameArg(N.DismountData);
    static readonly string StatArg = N.GameArg(N.StatisticsName);

    /// <summary>
    /// The lists are Sys members although their elements are program classes, because the list type
    /// itself belongs to the runtime; CustomLevel is a program class and carries the library id.
    /// </summary>
    public static readonly NrbfClassShape Replay = new(N.Replay, false,
        NrbfMember.Sys(N.Field("Curves"), ListCurvesName),
        NrbfMember.Sys(N.Field("Events"), ListEventsName),
        NrbfMember.Game(N.Field("CustomLevel"), N.CustomLevel));

    public static readonly NrbfClassShape ReplayCurve = new(N.ReplayCurve, false,
        NrbfMember.Str(N.Field("GameObjectPath")),
        NrbfMember.Sys(N.Field("Type"), N.TypeMemberType),
        NrbfMember.Str(N.Field("PropertyName")),
        NrbfMember.Sys(N.Field("Keys"), ListKeysName));

    /// <summary>
    /// These names are given as they are, without N.Field, unlike the members of the neighbouring
    /// shapes; the stored names are exactly "Time" and "Value".
    /// </summary>
    public static readonly NrbfClassShape ReplayKey = new(N.ReplayKey, false,
        NrbfMember.Prim("Time", NrbfPrimitive.Single),
        NrbfMember.Prim("Value", NrbfPrimitive.Single));

    /// <summary>
    /// MethodParameter is declared as Object because an event carries nothing, a float or a text.
    /// The value's own record then has to tell its type.
    /// </summary>
    public static readonly NrbfClassShape ReplayEvent = new(N.ReplayEvent, false,
        NrbfMember.Prim(N.Field("Time"), NrbfPrimitive.Single),
        NrbfMember.Str(N.Field("GameObjectPath")),
        NrbfMember.Str(N.Field("MethodName")),
        NrbfMember.Obj(N.Field("MethodParameter")));

    /// <summary>
    /// Member order is part of the format, since values follow in this order without names. The
    /// extra data here is 13 for Time, 8 for PoseIndex, 8 for Score and the list name for
    /// SpawnedIds; the string members and PropNames add none.
    /// </summary>
    public static readonly NrbfClassShape DismountData = new(N.DismountData, false,
        NrbfMember.Prim(N.Field("Time"), NrbfPrimitive.DateTime),
        NrbfMember.Str(N.Field("DollName")),
        NrbfMember.Str(N.Field("LevelName")),
        NrbfMember.Prim(N.Field("PoseIndex"), NrbfPrimitive.Int32),
        NrbfMember.Str(N.Field("VehicleName")),
        NrbfMember.StrArray(N.Field("PropNames")),
        NrbfMember.Prim(N.Field("Score"), NrbfPrimitive.Int32),
        NrbfMember.Sys(N.Field("SpawnedIds"), ListIntArraysName));

    /// <summary>
    /// Image is a primitive array, so its extra data is the element code, 2 for bytes, and not a
    /// class name.
    /// </summary>
    public static readonly NrbfClassShape CustomLevel = new(N.CustomLevel, false,
        NrbfMember.Str(N.Field("Name")),
        NrbfMember.PrimArray(N.Field("Image"), NrbfPrimitive.Byte),
        NrbfMember.Prim(N.Field("Time"), NrbfPrimitive.DateTime),
        NrbfMember.Game(N.Field("StickmanZonePosition"), N.CustomVector3),
        NrbfMember.Sys(N.Field("LevelItemsInfo"), ListLevelItemsName),
        NrbfMember.Prim(N.Field("IsValid"), NrbfPrimitive.Boolean),
        NrbfMember.Game(N.Field("CameraPosition"), N.CustomVector3),
        NrbfMember.Prim(N.Field("CameraOrtho"), NrbfPrimitive.Single));

    public static readonly NrbfClassShape LevelItemInfo = new(N.LevelItemInfo, false,
        NrbfMember.Str(N.Field("Name")),
        NrbfMember.Game(N.Field("Position"), N.CustomVector3),
        NrbfMember.Game(N.Field("Rotation"), N.CustomVector3),
        NrbfMember.Game(N.Field("Scale"), N.CustomVector3),
        NrbfMember.Prim(N.Field("Speed"), NrbfPrimitive.Int32),
        NrbfMember.Prim(N.Field("IsKinematic"), NrbfPrimitive.Boolean));

    public static readonly NrbfClassShape CustomVector3 = new(N.CustomVector3, false,
        NrbfMember.Prim(N.Field("X"), NrbfPrimitive.Single),
        NrbfMember.Prim(N.Field("Y"), NrbfPrimitive.Single),
        NrbfMember.Prim(N.Field("Z"), NrbfPrimitive.Single));

    /// <summary>
    /// Each map member's type arguments must match those of its MapShapes below: ItemBuyStatus with
    /// StringBool, LevelsRecords with StringInt, Replays with StringReplay, ReplaysData with
    /// StringDismount and Statistics with StatInt.
    /// </summary>
    public static readonly NrbfClassShape Backup = new(N.Backup, false,
        NrbfMember.Prim(N.Field("Coins"), NrbfPrimitive.Int32),
        NrbfMember.Prim(N.Field("GoalIndex"), NrbfPrimitive.Int32),
        NrbfMember.Prim(N.Field("GoalValue"), NrbfPrimitive.Single),
        NrbfMember.Prim(N.Field("PlayedTime"), NrbfPrimitive.Int32),
        NrbfMember.Sys(N.Field("ItemBuyStatus"), N.DictionaryOf(StringArg, BoolArg)),
        NrbfMember.Sys(N.Field("Customlevels"), ListCustomLevelsName),
        NrbfMember.Sys(N.Field("LevelsRecords"), N.DictionaryOf(StringArg, IntArg)),
        NrbfMember.Sys(N.Field("Replays"), N.DictionaryOf(StringArg, ReplayArg)),
        NrbfMember.Sys(N.Field("ReplaysData"), N.DictionaryOf(StringArg, DismountArg)),
        NrbfMember.Sys(N.Field("Statistics"), N.DictionaryOf(StatArg, IntArg)));

    /// <summary>
    /// An enum value stored as an object is a class with one Int32 member. That is why the keys of
    /// StatInt are Game members and not primitives.
    /// </summary>
    public static readonly NrbfClassShape StatisticsName = new(N.StatisticsName, false,
        NrbfMember.Prim(N.EnumValue, NrbfPrimitive.Int32));

    /// <summary>
    /// A runtime class, so no library id is written. Its type bytes are 1, 0, 1 and the only extra
    /// data is the 8 of the Int32 member.
    /// </summary>
    public static readonly NrbfClassShape TypeHolder = new(N.TypeHolder, true,
        NrbfMember.Str(N.TypeHolderData),
        NrbfMember.Prim(N.TypeHolderKind, NrbfPrimitive.Int32),
        NrbfMember.Str(N.TypeHolderAssembly));

    // Lists: "_items" (the element array), "_size", "_version".
    public static readonly NrbfClassShape ListCurves = GameList(ListCurvesName, N.ReplayCurve);
    public static readonly NrbfClassShape ListEvents = GameList(ListEventsName, N.ReplayEvent);
    public static readonly NrbfClassShape ListKeys = GameList(ListKeysName, N.ReplayKey);
    public static readonly NrbfClassShape ListLevelItems = GameList(ListLevelItemsName, N.LevelItemInfo);
    public static readonly NrbfClassShape ListCustomLevels = GameList(ListCustomLevelsName, N.CustomLevel);
    /// <summary>
    /// Not built by GameList, because the elements are runtime int arrays: "_items" has to be a Sys
    /// member, with "[]" added to the array name and no library id.
    /// </summary>
    public static readonly NrbfClassShape ListIntArrays = new(ListIntArraysName, true,
        NrbfMember.Sys(N.ListItems, N.Int32Array + "[]"),
        NrbfMember.Prim(N.ListSize, NrbfPrimitive.Int32),
        NrbfMember.Prim(N.ListVersion, NrbfPrimitive.Int32));

    // The maps' default equality comparers: runtime classes without members, one object per key type in a stream.
    public static readonly NrbfClassShape StringComparer = new(N.GenericEqualityComparer + "[" + StringArg + "]", true);
    /// <summary>
    /// Without members the metadata is just the name and a zero count. Both comparers must be
    /// declared before the maps, whose constructor reads the comparer's Name.
    /// </summary>
    public static readonly NrbfClassShape StatComparer = new(N.EnumEqualityComparer + "[" + StatArg + "]", true);

    // Maps (full shape with "KeyValuePairs", and the three-member shape of a map that never held an entry).
    public static readonly MapShapes StringBool = new(StringComparer, StringArg, BoolArg, NrbfMember.Str(N.PairKey), NrbfMember.Prim(N.PairValue, NrbfPrimitive.Boolean));
    public static readonly MapShapes StringInt = new(StringComparer, StringArg, IntArg, NrbfMember.Str(N.PairKey), NrbfMember.Prim(N.PairValue, NrbfPrimitive.Int32));
    public static readonly MapShapes StringReplay = new(StringComparer, StringArg, ReplayArg, NrbfMember.Str(N.PairKey), NrbfMember.Game(N.PairValue, N.Replay));
    public static readonly MapShapes StringDismount = new(StringComparer, StringArg, DismountArg, NrbfMember.Str(N.PairKey), NrbfMember.Game(N.PairValue, N.DismountData));
    /// <summary>
    /// The only map here with keys that are not strings, so it takes the enum comparer and a
    /// class-typed key.
    /// </summary>
    public static readonly MapShapes StatInt = new(StatComparer, StatArg, IntArg, NrbfMember.Game(N.PairKey, N.StatisticsName), NrbfMember.Prim(N.PairValue, NrbfPrimitive.Int32));

    /// <summary>How many shapes there are (declared last, so every shape above exists when it is read).</summary>
    public static readonly int ShapeCount = NrbfClassShape.Count;

    /// <summary>
    /// The list is a runtime class but its element array is a program type, so the library id
    /// appears once, after the "_items" type name, and not again at the end.
    /// </summary>
    static NrbfClassShape GameList(string name, string element) => new(name, true,
        NrbfMember.Game(N.ListItems, element + "[]"),
        NrbfMember.Prim(N.ListSize, NrbfPrimitive.Int32),
        NrbfMember.Prim(N.ListVersion, NrbfPrimitive.Int32));

    /// <summary>
    /// Builds the three shapes one map type needs and refers to a comparer shape made beforehand,
    /// so maps with the same key type share one comparer Index.
    /// </summary>
    internal sealed class MapShapes
    {
        public MapShapes(NrbfClassShape comparerShape, string keyArg, string valueArg, NrbfMember key, NrbfMember value)
        {
            Comparer = comparerShape;
            // Set before the shapes, since Full names its pair array after it and Pair takes it as
            // its class name.
            PairName = N.PairOf(keyArg, valueArg);
            var comparer = comparerShape.Name;
            var name = N.DictionaryOf(keyArg, valueArg);
            Full = new NrbfClassShape(name, true,
                NrbfMember.Prim(N.DictVersion, NrbfPrimitive.Int32),
                NrbfMember.Sys(N.DictComparer, comparer),
                NrbfMember.Prim(N.DictHashSize, NrbfPrimitive.Int32),
                NrbfMember.Sys(N.DictPairs, PairName + "[]"));
            // Has the same class name as Full but one member fewer, so it needs its own metadata
            // and Index. If a short map referred back to a full one, a reader would expect a
            // fourth value that is not there.
            Empty = new NrbfClassShape(name, true,
                NrbfMember.Prim(N.DictVersion, NrbfPrimitive.Int32),
                NrbfMember.Sys(N.DictComparer, comparer),
                NrbfMember.Prim(N.DictHashSize, NrbfPrimitive.Int32));
            Pair = new NrbfClassShape(PairName, true, key, value);
        }

        /// <summary>The comparer object's class (shared by all maps with this key type).</summary>
        public NrbfClassShape Comparer { get; }

        /// <summary>The map with the four members.</summary>
        public NrbfClassShape Full { get; }

        /// <summary>The map whose "HashSize" is 0: "Version", "Comparer", "HashSize" only.</summary>
        public NrbfClassShape Empty { get; }

        /// <summary>The key and value pair, written in place in the pair array.</summary>
        public NrbfClassShape Pair { get; }

        /// <summary>The pair's class name (the pair array's element type).</summary>
        public string PairName { get; }
    }
}
