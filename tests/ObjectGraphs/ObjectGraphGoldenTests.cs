/*
 * Builds the expected stream record by record with NrbfBytes, writes the same model through
 * ObjectGraphFormat and compares the bytes, so a change in numbering, record order or member order
 * shows at its first byte. Ids come from one counter: 1 is the root, 2 the library, the rest
 * follow as the writer first meets each value. Strings and value types stand in place; lists,
 * arrays and other objects leave a reference and follow later in id order. A few tests read
 * instead: they feed back written, altered or hand-built bytes.
 */
using static Wobblecrag.Tests.ObjectGraphs.NrbfBytes;

namespace Wobblecrag.Tests.ObjectGraphs;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Content.Replay.Codec;

/// <summary>
/// Byte-exact checks of the writer against streams assembled by hand from the file layouts (ids, record order, class
/// records, strings and their reuse, lists, maps, value types in place, the type holder, dates, nulls).
/// </summary>
public class ObjectGraphGoldenTests
{
    const string RC = "ReplaySystem.Models.ReplayCurve";
    const string RE = "ReplaySystem.Models.ReplayEvent";
    const string RK = "ReplaySystem.Models.ReplayKey";
    /// <summary>
    /// Written as a plain string inside the type holder, not as a library record, so it takes an
    /// ordinary string id.
    /// </summary>
    const string EngineLib = "Wobblecrag.Engine, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// The stored value is the local tick count without conversion, so the expected bytes are the
    /// same in every time zone of the test machine.
    /// </summary>
    static readonly DateTime LocalTime = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Local);

    /// <summary>Ticks in the low 62 bits, kind 2 (local) in the top two.</summary>
    static ulong RawLocal(DateTime t) => (ulong)t.Ticks | (2UL << 62);

    /// <summary>
    /// Compares the common prefix first, so a mismatch is reported with its position and
    /// surroundings. The length check comes last and catches the case where one stream is merely
    /// the start of the other.
    /// </summary>
    static void AssertBytes(byte[] expected, byte[] actual)
    {
        for (int i = 0; i < Math.Min(expected.Length, actual.Length); i++)
        {
            if (expected[i] != actual[i])
            {
                Assert.Fail($"first difference at byte {i}: expected 0x{expected[i]:X2}, got 0x{actual[i]:X2}\n" +
                            $"expected …{Hex(expected, i)}\nactual   …{Hex(actual, i)}");
            }
        }
        Assert.Equal(expected.Length, actual.Length);
    }

    /// <summary>
    /// Gives up to 24 bytes from eight before the position, cut at both ends of the array. For
    /// position 100 of 105 bytes it starts at 92 and shows 13; for position 3 it starts at 0.
    /// </summary>
    static string Hex(byte[] b, int at) => Convert.ToHexString(b, Math.Max(0, at - 8), Math.Min(b.Length - Math.Max(0, at - 8), 24));

    [Fact]
    public void Header_and_library_record_open_every_stream()
    {
        var bytes = ObjectGraphFormat.WriteToArray(new DismountData());
        var expected = new NrbfBytes().Header().Library(2).ToArray();
        // One type byte 0, then four little-endian integers: root id 1, header id -1, major
        // version 1, minor version 0. That makes 17 bytes, so the library record starts at index
        // 17.
        Assert.Equal(
            new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0 },
            bytes.AsSpan(0, 17).ToArray());
        Assert.Equal(expected, bytes.AsSpan(0, expected.Length).ToArray());
        Assert.Equal(12, bytes[17]); // BinaryLibrary
        // Index 17 holds the record type and 18 to 21 the library id, so the name's length prefix
        // is at 22. The name has 71 characters; below 128 the prefix takes a single byte.
        Assert.Equal((byte)"Assembly-Quillet, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null".Length, bytes[22]);
        Assert.Equal(11, bytes[^1]); // MessageEnd
    }

    /// <summary>
    /// The order is part of the layout: the values in an expected stream must follow these eight
    /// members one for one, from the date to the spawned ids.
    /// </summary>
    static M[] DismountMembers =>
    [
        P(F("Time"), PDate), S(F("DollName")), S(F("LevelName")), P(F("PoseIndex"), PInt), S(F("VehicleName")),
        SA(F("PropNames")), P(F("Score"), PInt), Sys(F("SpawnedIds"), ListOf(CoreArg("System.Int32[]"))),
    ];

    [Fact]
    public void Run_record_without_vehicle_or_spawners()
    {
        var d = new DismountData
        {
            Time = LocalTime, DollName = "Doll", LevelName = "CustomMy level", PoseIndex = 2, VehicleName = null,
            PropNames = ["Box", "", "Box"], Score = 1234,
        };
        // A null takes no id, so with no vehicle the prop array gets 5. The empty string is a real
        // record with its own id 7, unlike null, and the second "Box" becomes a reference to 6.
        var expected = new NrbfBytes()
            .Header().Library(2)
            .GameClass(1, "DismountData", DismountMembers)
            .U64(RawLocal(LocalTime)).Str(3, "Doll").Str(4, "CustomMy level").I32(2).Null().Ref(5).I32(1234).Null()
            .StringArrayHeader(5, 3).Str(6, "Box").Str(7, "").Ref(6)
            .End();
        AssertBytes(expected.ToArray(), ObjectGraphFormat.WriteToArray(d));
    }

    [Fact]
    public void Run_record_with_vehicle_and_spawned_ids()
    {
        var d = new DismountData
        {
            Time = LocalTime, DollName = "Doll", LevelName = "Level1", PoseIndex = 0, VehicleName = "Bike",
            PropNames = ["Box", "", "Box"], Score = -5, SpawnedIds = [[4, 5], []],
        };
        // Here "Bike" takes id 5 and moves the prop array to 6 and the spawn list to 7. The list
        // is a class around its item array, so the chain runs from 7 to 10 and on to 11 and 12; an
        // empty int array still gets a record of its own.
        var expected = new NrbfBytes()
            .Header().Library(2)
            .GameClass(1, "DismountData", DismountMembers)
            .U64(RawLocal(LocalTime)).Str(3, "Doll").Str(4, "Level1").I32(0).Str(5, "Bike").Ref(6).I32(-5).Ref(7)
            .StringArrayHeader(6, 3).Str(8, "Box").Str(9, "").Ref(8)
            .SysClass(7, ListOf(CoreArg("System.Int32[]")), Sys("_items", "System.Int32[][]"), P("_size", PInt), P("_version", PInt))
            .Ref(10).I32(2).I32(0)
            .ArrayOfIntArrays(10, 2).Ref(11).Ref(12)
            .IntArray(11, 4, 5)
            .IntArray(12)
            .End();
        AssertBytes(expected.ToArray(), ObjectGraphFormat.WriteToArray(d));
    }

    [Fact]
    public void Run_record_written_before_with_a_single_dimension_spawn_list_still_reads()
    {
        // Files written before the spawn list became a jagged array record say array type 0 there.
        var old = new NrbfBytes()
            .Header().Library(2)
            .GameClass(1, "DismountData", DismountMembers)
            .U64(RawLocal(LocalTime)).Str(3, "Doll").Str(4, "Level1").I32(0).Str(5, "Bike").Null().I32(-5).Ref(7)
            .SysClass(7, ListOf(CoreArg("System.Int32[]")), Sys("_items", "System.Int32[][]"), P("_size", PInt), P("_version", PInt))
            .Ref(10).I32(2).I32(0)
            .ArrayOfIntArrays(10, 3, arrayType: 0).Ref(11).Ref(12).Null()
            .IntArray(11, 4, 5)
            .IntArray(12)
            .End();
        // The stored item array has three slots but _size is 2, so the trailing null must be
        // dropped and two entries come back.
        var d = ObjectGraphFormat.Read<DismountData>(old.ToArray(), "old.add");
        Assert.Equal([[4, 5], []], d.SpawnedIds!);
        Assert.Equal("Bike", d.VehicleName);
    }

    [Fact]
    public void Backup_with_empty_and_non_empty_maps()
    {
        // Covers maps with two entries and with one entry beside three that were left untouched,
        // since filled and untouched maps have different class records.
        var b = new Backup(500, 3, 0.25f, 3600);
        b.ItemBuyStatus.Add("Box", true);
        b.ItemBuyStatus.Add("LevelEditor", false);
        b.Statistics.Add(StatisticsName.BestScore, 7);

        string s = CoreArg("System.String"), bo = CoreArg("System.Boolean"), i = CoreArg("System.Int32");
        string st = GameArg("StatisticsName");
        // The comparer's class follows from the key type: string keys name the generic comparer,
        // the enum key names the enum comparer. Maps with string keys share one comparer object,
        // record 9.
        string stringComparer = "System.Collections.Generic.GenericEqualityComparer`1[" + s + "]";
        string statComparer = "System.Collections.Generic.EnumEqualityComparer`1[" + st + "]";
        // A map without entries leaves out the KeyValuePairs member altogether instead of storing
        // null there, so its class record has three members.
        M[] emptyMap(string k) => [P("Version", PInt), Sys("Comparer", k), P("HashSize", PInt)];

        // The root's six collections take ids 3 to 8 before any of their contents are numbered.
        // Values in place use the same counter with the sign turned: the first pair is -14, its
        // key text 15, the second pair -16 and its key 17. The enum key is itself a class in place
        // (-19) with one integer, 1 for BestScore. HashSize is 3 for the map with one entry as
        // well.
        var expected = new NrbfBytes()
            .Header().Library(2)
            .GameClass(1, "Backup",
                P(F("Coins"), PInt), P(F("GoalIndex"), PInt), P(F("GoalValue"), PFloat), P(F("PlayedTime"), PInt),
                Sys(F("ItemBuyStatus"), MapOf(s, bo)), Sys(F("Customlevels"), ListOf(GameArg("CustomLevel"))),
                Sys(F("LevelsRecords"), MapOf(s, i)), Sys(F("Replays"), MapOf(s, GameArg("ReplaySystem.Models.Replay"))),
                Sys(F("ReplaysData"), MapOf(s, GameArg("DismountData"))), Sys(F("Statistics"), MapOf(st, i)))
            .I32(500).I32(3).F32(0.25f).I32(3600).Ref(3).Ref(4).Ref(5).Ref(6).Ref(7).Ref(8)
            // 3: a map that holds entries: four members; HashSize is the bucket count (3 for two entries).
            .SysClass(3, MapOf(s, bo), P("Version", PInt), Sys("Comparer", stringComparer), P("HashSize", PInt), Sys("KeyValuePairs", PairOf(s, bo) + "[]"))
            .I32(0).Ref(9).I32(3).Ref(10)
            // 4: an empty list of custom levels.
            .SysClass(4, ListOf(GameArg("CustomLevel")), Cls("_items", "CustomLevel[]"), P("_size", PInt), P("_version", PInt))
            .Ref(11).I32(0).I32(0)
            // 5, 6, 7: maps that never held an entry: three members, HashSize 0; the string comparer object is shared.
            .SysClass(5, MapOf(s, i), emptyMap(stringComparer)).I32(0).Ref(9).I32(0)
            .SysClass(6, MapOf(s, GameArg("ReplaySystem.Models.Replay")), emptyMap(stringComparer)).I32(0).Ref(9).I32(0)
            .SysClass(7, MapOf(s, GameArg("DismountData")), emptyMap(stringComparer)).I32(0).Ref(9).I32(0)
            .SysClass(8, MapOf(st, i), P("Version", PInt), Sys("Comparer", statComparer), P("HashSize", PInt), Sys("KeyValuePairs", PairOf(st, i) + "[]"))
            .I32(0).Ref(12).I32(3).Ref(13)
            .SysClass(9, stringComparer)
            // 10: the pairs, in place with negative ids.
            .ArrayOfSystem(10, 2, PairOf(s, bo))
            .SysClass(-14, PairOf(s, bo), S("key"), P("value", PBool)).Str(15, "Box").Bool(true)
            .ClassWithId(-16, -14).Str(17, "LevelEditor").Bool(false)
            .ArrayOfGame(11, 0, "CustomLevel")
            .SysClass(12, statComparer)
            .ArrayOfSystem(13, 1, PairOf(st, i))
            .SysClass(-18, PairOf(st, i), Cls("key", "StatisticsName"), P("value", PInt))
            .GameClass(-19, "StatisticsName", P("value__", PInt)).I32(1)
            .I32(7)
            .End();
        AssertBytes(expected.ToArray(), ObjectGraphFormat.WriteToArray(b));
    }

    [Fact]
    public void Replay_with_key_lists_shared_strings_and_event_parameters()
    {
        // Both curves have the same path and component type, so the second must refer to the first
        // one's string and type holder. The capacity of 3 for two keys leaves a spare slot, which
        // must be written too.
        var c1 = new ReplayCurve("Doll/Head", ReplayComponentType.Transform, "localPosition.x", null)
        {
            Keys = new List<ReplayKey>(3) { new(0f, 1f), new(0.5f, 2f) },
        };
        var c2 = new ReplayCurve("Doll/Head", ReplayComponentType.Transform, "localPosition.y", null)
        {
            Keys = new List<ReplayKey>(1) { new(0f, 3f) },
        };
        // One event has a number as its parameter and the other has null, which covers the typed
        // value and the null record in the same member.
        var r = new Replay
        {
            Curves = new List<ReplayCurve>(2) { c1, c2 },
            Events = new List<ReplayEvent>(2) { new(1.5f, "Doll/Head", "Blow", 2.5f), new(2f, "Doll", "ShowBone", null) },
        };

        // Curves 7 and 8 and events 9 and 10 get their ids from the two item arrays, before the
        // path text gets 11. A repeated class refers to the id of the record that first defined
        // it, so 8 names 7 and 16 names 14. The last integer of each list, _version, is 0 although
        // the lists were filled by adding.
        var expected = new NrbfBytes()
            .Header().Library(2)
            .GameClass(1, "ReplaySystem.Models.Replay",
                Sys(F("Curves"), ListOf(GameArg(RC))), Sys(F("Events"), ListOf(GameArg(RE))), Cls(F("CustomLevel"), "CustomLevel"))
            .Ref(3).Ref(4).Null()
            .SysClass(3, ListOf(GameArg(RC)), Cls("_items", RC + "[]"), P("_size", PInt), P("_version", PInt)).Ref(5).I32(2).I32(0)
            .SysClass(4, ListOf(GameArg(RE)), Cls("_items", RE + "[]"), P("_size", PInt), P("_version", PInt)).Ref(6).I32(2).I32(0)
            .ArrayOfGame(5, 2, RC).Ref(7).Ref(8)
            .ArrayOfGame(6, 2, RE).Ref(9).Ref(10)
            .GameClass(7, RC, S(F("GameObjectPath")), Sys(F("Type"), "System.Type"), S(F("PropertyName")), Sys(F("Keys"), ListOf(GameArg(RK))))
            .Str(11, "Doll/Head").Ref(12).Str(13, "localPosition.x").Ref(14)
            // The second curve: ClassWithId; its path text and its type holder are referenced, not written again.
            .ClassWithId(8, 7).Ref(11).Ref(12).Str(15, "localPosition.y").Ref(16)
            .GameClass(9, RE, P(F("Time"), PFloat), S(F("GameObjectPath")), S(F("MethodName")), O(F("MethodParameter")))
            .F32(1.5f).Ref(11).Str(17, "Blow").TypedSingle(2.5f)
            .ClassWithId(10, 9).F32(2f).Str(18, "Doll").Str(19, "ShowBone").Null()
            .SysClass(12, "System.UnitySerializationHolder", S("Data"), P("UnityType", PInt), S("AssemblyName"))
            .Str(20, "Wobblecrag.Engine.Transform").I32(4).Str(21, EngineLib)
            .SysClass(14, ListOf(GameArg(RK)), Cls("_items", RK + "[]"), P("_size", PInt), P("_version", PInt)).Ref(22).I32(2).I32(0)
            .ClassWithId(16, 14).Ref(23).I32(1).I32(0)
            // Keys in place with negative ids; the slot past the size holds a zero key.
            .ArrayOfGame(22, 3, RK)
            .GameClass(-24, RK, P("Time", PFloat), P("Value", PFloat)).F32(0f).F32(1f)
            .ClassWithId(-25, -24).F32(0.5f).F32(2f)
            .ClassWithId(-26, -24).F32(0f).F32(0f)
            .ArrayOfGame(23, 1, RK)
            .ClassWithId(-27, -24).F32(0f).F32(3f)
            .End();
        AssertBytes(expected.ToArray(), ObjectGraphFormat.WriteToArray(r));
    }

    [Fact]
    public void Custom_level_without_pieces()
    {
        // The test sets neither position nor the camera size: the numbers 0, 5, 0.1 and -2, -3,
        // -100 and 14 below are the model's own initial values, and changing those breaks this
        // test.
        var l = new CustomLevel("My level") { Time = LocalTime, Image = [1, 2, 3] };
        // The picture reserves id 4 when its reference is written, so the vector in place after it
        // is -5. The picture's bytes follow once all the root's members are out.
        var expected = new NrbfBytes()
            .Header().Library(2)
            .GameClass(1, "CustomLevel",
                S(F("Name")), PA(F("Image"), PByte), P(F("Time"), PDate), Cls(F("StickmanZonePosition"), "CustomVector3"),
                Sys(F("LevelItemsInfo"), ListOf(GameArg("LevelItemInfo"))), P(F("IsValid"), PBool),
                Cls(F("CameraPosition"), "CustomVector3"), P(F("CameraOrtho"), PFloat))
            .Str(3, "My level").Ref(4).U64(RawLocal(LocalTime))
            .GameClass(-5, "CustomVector3", P(F("X"), PFloat), P(F("Y"), PFloat), P(F("Z"), PFloat)).F32(0f).F32(5f).F32(0.1f)
            .Ref(6).Bool(false)
            .ClassWithId(-7, -5).F32(-2f).F32(-3f).F32(-100f)
            .F32(14f)
            .ByteArray(4, 1, 2, 3)
            .SysClass(6, ListOf(GameArg("LevelItemInfo")), Cls("_items", "LevelItemInfo[]"), P("_size", PInt), P("_version", PInt))
            .Ref(8).I32(0).I32(0)
            .ArrayOfGame(8, 0, "LevelItemInfo")
            .End();
        AssertBytes(expected.ToArray(), ObjectGraphFormat.WriteToArray(l));
    }

    [Fact]
    public void Custom_level_with_a_piece_and_null_runs_past_the_size()
    {
        // One piece in a list of capacity 5 leaves four empty slots. Pieces are objects, so these
        // slots are nulls and join into one run, unlike the replay's spare key, which is a value
        // and is written as zeros.
        var l = new CustomLevel("L") { LevelItemsInfo = new List<LevelItemInfo>(5) { new("Box", new(1, 2, 3), new(0, 0, 90), Vector3.One, 4, true) } };
        // The missing picture takes no id, which makes the first vector -4 instead of -5, and the
        // unset date is eight zero bytes. All later vectors refer back to -4 for their class.
        var expected = new NrbfBytes()
            .Header().Library(2)
            .GameClass(1, "CustomLevel",
                S(F("Name")), PA(F("Image"), PByte), P(F("Time"), PDate), Cls(F("StickmanZonePosition"), "CustomVector3"),
                Sys(F("LevelItemsInfo"), ListOf(GameArg("LevelItemInfo"))), P(F("IsValid"), PBool),
                Cls(F("CameraPosition"), "CustomVector3"), P(F("CameraOrtho"), PFloat))
            .Str(3, "L").Null().U64(0)
            .GameClass(-4, "CustomVector3", P(F("X"), PFloat), P(F("Y"), PFloat), P(F("Z"), PFloat)).F32(0f).F32(5f).F32(0.1f)
            .Ref(5).Bool(false)
            .ClassWithId(-6, -4).F32(-2f).F32(-3f).F32(-100f)
            .F32(14f)
            .SysClass(5, ListOf(GameArg("LevelItemInfo")), Cls("_items", "LevelItemInfo[]"), P("_size", PInt), P("_version", PInt))
            .Ref(7).I32(1).I32(0)
            .ArrayOfGame(7, 5, "LevelItemInfo").Ref(8).Nulls256(4)
            .GameClass(8, "LevelItemInfo",
                S(F("Name")), Cls(F("Position"), "CustomVector3"), Cls(F("Rotation"), "CustomVector3"), Cls(F("Scale"), "CustomVector3"),
                P(F("Speed"), PInt), P(F("IsKinematic"), PBool))
            .Str(9, "Box")
            .ClassWithId(-10, -4).F32(1f).F32(2f).F32(3f)
            .ClassWithId(-11, -4).F32(0f).F32(0f).F32(90f)
            .ClassWithId(-12, -4).F32(1f).F32(1f).F32(1f)
            .I32(4).Bool(true)
            .End();
        AssertBytes(expected.ToArray(), ObjectGraphFormat.WriteToArray(l));
    }

    [Fact]
    public void Long_null_runs_use_the_multiple_null_record()
    {
        // 300 slots with one curve leave 299 nulls, more than the 255 that the one-byte count of
        // the short run record can hold.
        var r = new Replay { Curves = new List<ReplayCurve>(300) { new() } };
        var bytes = ObjectGraphFormat.WriteToArray(r);
        var run = new NrbfBytes().NullsMany(299).ToArray();
        Assert.True(bytes.AsSpan().IndexOf(run) > 0);
        var back = ObjectGraphFormat.Read<Replay>(bytes, "r.rpl");
        Assert.Single(back.Curves);
    }

    [Fact]
    public void Dates_keep_their_ticks_and_kind_not_ToBinary()
    {
        foreach (var kind in new[] { DateTimeKind.Local, DateTimeKind.Utc, DateTimeKind.Unspecified })
        {
            var t = new DateTime(638_500_000_000_000_000L, kind);
            var bytes = ObjectGraphFormat.WriteToArray(new DismountData { Time = t });
            // The date is the first member, so its eight bytes start right after the class record.
            ulong raw = BitConverter.ToUInt64(bytes, Header_and_library_length + DismountClassRecordLength);
            // The kind's number goes into the top two bits: 0 for unspecified, 1 for UTC, 2 for
            // local. ToBinary would shift a local time to UTC first, so its ticks could differ.
            Assert.Equal((ulong)t.Ticks | ((ulong)kind << 62), raw);
            var back = ObjectGraphFormat.Read<DismountData>(bytes, "d.add").Time;
            Assert.Equal(t.Ticks, back.Ticks);
            Assert.Equal(kind, back.Kind);
        }
    }

    [Fact]
    public void Local_time_with_both_kind_bits_reads_as_local_time()
    {
        // Kind bits 3: a local time in the ambiguous hour of a daylight-saving change, as the runtime stores it internally.
        var t = new DateTime(638_500_000_000_000_000L, DateTimeKind.Local);
        var bytes = ObjectGraphFormat.WriteToArray(new DismountData { Time = t });
        int at = Header_and_library_length + DismountClassRecordLength;
        // Overwrites the date in place with both kind bits set. The ticks below them stay the
        // same, so the two checks that follow show that a reader must mask both bits and still
        // answer local.
        BitConverter.GetBytes((ulong)t.Ticks | (3UL << 62)).CopyTo(bytes, at);
        var back = ObjectGraphFormat.Read<DismountData>(bytes, "d.add").Time;
        Assert.Equal(DateTimeKind.Local, back.Kind);
        Assert.Equal(t.Ticks, back.Ticks);
    }

    /// <summary>
    /// Measured with the same builder as the expected streams, so the offset follows the layout if
    /// names change.
    /// </summary>
    static int Header_and_library_length => new NrbfBytes().Header().Library(2).Length;

    /// <summary>
    /// Ids have a fixed width, so the id passed here has no effect on the length.
    /// </summary>
    static int DismountClassRecordLength => new NrbfBytes().GameClass(1, "DismountData", DismountMembers).Length;
}
