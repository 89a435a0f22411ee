/*
 * Feeds the reader damaged or hostile streams and checks that each ends in one
 * ObjectGraphFormatException that names the file. The bytes come from three sources: hand-built
 * streams from NrbfBytes, model samples written by ObjectGraphFormat, and such samples with a few
 * bytes changed. Most tests pass them to Refused, which also limits the memory spent on the way.
 * Changes keep the rest of the stream well formed, so that the refusal comes from the rule under
 * test and not from broken framing; the message part checks this where one is given.
 */
using System.Text;
using static Wobblecrag.Tests.ObjectGraphs.NrbfBytes;

namespace Wobblecrag.Tests.ObjectGraphs;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Content.Replay.Codec;

/// <summary>
/// Refusal tables (decision F1): every unreadable content is one <see cref="ObjectGraphFormatException"/> whose message
/// names the file and the problem, and nothing large is allocated on the way.
/// </summary>
public class ObjectGraphRefusalTests
{
    const string File = "Saved Run.rpl";

    /// <summary>
    /// Assert.Throws demands the exact exception type, so an index, memory or derived exception
    /// fails the test too. Allocation is counted on this thread and must stay below 16 MiB, which
    /// catches arrays sized from a declared length. Without a message part, any refusal of the
    /// right form will do.
    /// </summary>
    static ObjectGraphFormatException Refused(byte[] bytes, string? messagePart = null, ObjectGraphLimits? limits = null)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ObjectGraphFormatException>(() => ObjectGraphFormat.Read(bytes, File, limits));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 16 * 1024 * 1024, $"refusing allocated {allocated} bytes: {e.Message}");
        Assert.Equal(File, e.FileName);
        Assert.StartsWith($"Cannot read the stored graph in '{File}': ", e.Message);
        if (messagePart is not null) Assert.True(e.Message.Contains(messagePart, StringComparison.Ordinal), e.Message);
        return e;
    }

    /// <summary>
    /// Each use builds a new array, so a test may replace an element without affecting the others.
    /// </summary>
    static M[] DismountMembers =>
    [
        P(F("Time"), PDate), S(F("DollName")), S(F("LevelName")), P(F("PoseIndex"), PInt), S(F("VehicleName")),
        SA(F("PropNames")), P(F("Score"), PInt), Sys(F("SpawnedIds"), ListOf(CoreArg("System.Int32[]"))),
    ];

    /// <summary>A run record whose PropNames (id 5) and SpawnedIds (id 6) follow as the caller writes them.</summary>
    static NrbfBytes Dismount(bool props = true, bool spawned = false) => new NrbfBytes()
        .Header().Library(2)
        .GameClass(1, "DismountData", DismountMembers)
        .U64(0).Str(3, "Doll").Str(4, "Level").I32(0).Null();

    /// <summary>
    /// Writes the last three members into the same builder: the prop names, a score of 1 and the
    /// spawned ids. With true it leaves a reference to 5 or 6, and the caller must then append that
    /// record, unless its absence is the point, and close the stream.
    /// </summary>
    static NrbfBytes Tail(NrbfBytes b, bool props, bool spawned)
    {
        if (props) b.Ref(5); else b.Null();
        b.I32(1);
        if (spawned) b.Ref(6); else b.Null();
        return b;
    }

    /// <summary>
    /// Replaces one occurrence, counted from 0, in a copy of the bytes. Both texts must have the
    /// same UTF-8 length, or the length prefix before the text and all that follows would no longer
    /// fit.
    /// </summary>
    static byte[] Patch(byte[] bytes, string from, string to, int occurrence = 0)
    {
        Assert.Equal(Encoding.UTF8.GetByteCount(from), Encoding.UTF8.GetByteCount(to));
        var f = Encoding.UTF8.GetBytes(from);
        int at = -1;
        for (int i = 0; i <= occurrence; i++)
        {
            // Each search starts one byte after the previous match. From the initial -1 the first
            // search covers the whole array.
            int next = bytes.AsSpan(at + 1).IndexOf(f);
            Assert.True(next >= 0, "pattern not found: " + from);
            at += 1 + next;
        }
        var copy = (byte[])bytes.Clone();
        Encoding.UTF8.GetBytes(to).CopyTo(copy, at);
        return copy;
    }

    [Fact]
    public void Hand_built_run_record_is_read()
    {
        // The control case for the hand-built refusals: the same helpers with every reference
        // satisfied give a stream that is read, so later refusals are due to the change each test
        // makes.
        var bytes = Tail(Dismount(), props: true, spawned: false).StringArrayHeader(5, 1).Str(7, "Box").End().ToArray();
        var d = ObjectGraphFormat.Read<DismountData>(bytes, File);
        Assert.Equal(["Box"], d.PropNames);
    }

    [Fact]
    public void A_reference_to_a_value_written_in_place_is_followed()
    {
        // Writers never refer to the negative ids of values in place, but the format allows it.
        var bytes = new NrbfBytes().Header().Library(2)
            .GameClass(1, "DismountData", DismountMembers)
            .U64(0).Str(-3, "Doll").Str(4, "Level").I32(0).Ref(-3).Null().I32(1).Null().End().ToArray();
        var d = ObjectGraphFormat.Read<DismountData>(bytes, File);
        Assert.Equal(("Doll", "Doll"), (d.DollName, d.VehicleName));
    }

    // ---- truncation and framing ----

    public static TheoryData<string> Samples => new() { "replay", "dismount", "level", "backup" };

    /// <summary>
    /// The last arm serves "backup", and would serve any other name as well.
    /// </summary>
    static byte[] Sample(string name) => name switch
    {
        "replay" => ObjectGraphFormat.WriteToArray(ModelSamples.Replay(2, 2, 3)),
        "dismount" => ObjectGraphFormat.WriteToArray(ModelSamples.Dismount()),
        "level" => ObjectGraphFormat.WriteToArray(ModelSamples.Level()),
        _ => ObjectGraphFormat.WriteToArray(ModelSamples.Backup(1)),
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Every_truncation_is_refused(string sample)
    {
        // Cuts at every length from 0 to one byte short, so each field of each record is split
        // somewhere. Only the loss of the end record separates the longest cut from a valid file.
        var bytes = Sample(sample);
        for (int n = 0; n < bytes.Length; n++)
        {
            var e = Assert.Throws<ObjectGraphFormatException>(() => ObjectGraphFormat.Read(bytes.AsSpan(0, n).ToArray(), File));
            Assert.Equal(File, e.FileName);
        }
    }

    [Fact]
    public void Empty_file_is_refused() => Refused([], "empty");

    [Fact]
    public void Bytes_after_the_end_record_are_refused()
    {
        var bytes = Sample("dismount").Append((byte)0).ToArray();
        Refused(bytes, "follow the end record");
    }

    [Fact]
    public void Header_of_another_version_is_refused()
    {
        var bytes = Sample("dismount");
        // Index 9 is the low byte of the major version, after the type byte, the root id and the
        // header id.
        bytes[9] = 2;
        Refused(bytes, "version 2.0");
    }

    [Fact]
    public void Not_an_object_graph_is_refused()
    {
        // The text is longer than the 17 bytes of a header, so it is refused for its content and
        // not for being short.
        Refused(Encoding.UTF8.GetBytes("{\"json\": \"no\", \"padding\": 1234567890}"), "stream header");
    }

    [Fact]
    public void File_larger_than_the_cap_is_refused_before_it_is_read()
    {
        var bytes = Sample("replay");
        // The cap has to hold with the same message for a byte array, a memory stream and the
        // NonSeekable stream.
        var limits = new ObjectGraphLimits { MaxBytes = 100 };
        Refused(bytes, "more than the 100 allowed", limits);
        var e = Assert.Throws<ObjectGraphFormatException>(() => ObjectGraphFormat.Read(new MemoryStream(bytes), File, limits));
        Assert.Contains("more than the 100", e.Message);
        e = Assert.Throws<ObjectGraphFormatException>(() => ObjectGraphFormat.Read(new ObjectGraphRoundTripTests.NonSeekable(bytes), File, limits));
        Assert.Contains("more than the 100", e.Message);
    }

    [Fact]
    public void Record_count_and_depth_caps_apply()
    {
        // Lowers one cap at a time on a sample that is otherwise valid; the message shows which
        // cap stopped the reading.
        var bytes = Sample("replay");
        Refused(bytes, "records, more than the 10 allowed", new ObjectGraphLimits { MaxRecords = 10 });
        Refused(bytes, "deeper than 2 levels", new ObjectGraphLimits { MaxDepth = 2 });
        Refused(bytes, "more than the 3 elements allowed in all", new ObjectGraphLimits { MaxTotalElements = 3 });
        Refused(bytes, "characters long", new ObjectGraphLimits { MaxStringLength = 3 });
    }

    /// <summary>A header and then empty string records with ids 1, 2, 3 ... up to about <paramref name="size"/> bytes.</summary>
    internal static byte[] TinyRecords(int size)
    {
        // Each record takes six bytes: the type, a four-byte id and the length 0. The loop keeps
        // one byte free for the end record: with size 30 and a 17-byte header, records go to 17
        // and 23 and the end record to 29. The size must be at least 18.
        var bytes = new byte[size];
        var head = new NrbfBytes().Header().ToArray();
        head.CopyTo(bytes, 0);
        int at = head.Length, id = 1;
        for (; at + 6 + 1 <= size; at += 6)
        {
            bytes[at] = 6;
            BitConverter.GetBytes(id++).CopyTo(bytes, at + 1);
            bytes[at + 5] = 0;
        }
        bytes[at] = 11;
        return bytes.AsSpan(0, at + 1).ToArray();
    }

    /// <summary>The decoder's own refusals: framing that no reader of the format can follow.</summary>
    public static TheoryData<string, byte[], string> DecoderRefusals()
    {
        // One class whose single member holds another object. The root and 40 copies in place,
        // each inside the one before, make 41 levels against the cap of 32; the null closes the
        // innermost.
        var deep = new NrbfBytes().Header().Library(2).GameClass(1, "Nest", O("a"));
        for (int i = 0; i < 40; i++) deep.ClassWithId(-2 - i, 1);
        deep.Null().End();
        // Each row holds a label, the stream and the expected message part. Ids are shared by all
        // kinds of record, which is why an array element with id 3 collides with the doll's name
        // and why a member can point at the library. The array with lower bounds declares a bound
        // of 0 and is refused for its array type alone. In the last row, 0xC3 opens a two-byte
        // character but 0x28 cannot continue one.
        return new()
        {
            { "reference to a record that is not there", Tail(Dismount(), true, false).End().ToArray(), "a reference to the record 5, which the stream does not hold" },
            { "one id for two records", Tail(Dismount(), true, false).StringArrayHeader(5, 1).Str(3, "again").End().ToArray(), "the record id 3 is used twice" },
            { "null run longer than its array", Tail(Dismount(), true, false).StringArrayHeader(5, 2).Nulls256(3).End().ToArray(), "a run of 3 nulls does not fit" },
            { "empty null run", Tail(Dismount(), true, false).StringArrayHeader(5, 2).NullsMany(0).Nulls256(2).End().ToArray(), "a run of 0 nulls" },
            { "class record of a class never defined", new NrbfBytes().Header().Library(2).ClassWithId(1, 99).End().ToArray(), "refers to the class 99" },
            { "class of a library never defined", new NrbfBytes().Header().GameClass(1, "DismountData", DismountMembers).End().ToArray(), "names the library 2" },
            { "null run outside any array", new NrbfBytes().Header().Nulls256(2).End().ToArray(), "stands outside any array" },
            { "unknown record type", new NrbfBytes().Header().U8(0x33).End().ToArray(), "unknown record type 51" },
            { "array with lower bounds", new NrbfBytes().Header().U8(7).I32(1).U8(3).I32(1).I32(1).I32(0).U8(0).U8(PInt).I32(7).End().ToArray(), "not supported" },
            { "records nested in place deeper than the cap", deep.ToArray(), "nest deeper than 32 levels" },
            { "no end record", Tail(Dismount(), false, false).ToArray(), "ends early" },
            { "root id that no record has", new NrbfBytes().Header(rootId: 7).Library(2).Str(1, "x").End().ToArray(), "the root record 7 is not in the stream" },
            { "reference to a library", new NrbfBytes().Header().Library(2).GameClass(1, "DismountData", DismountMembers)
                .U64(0).Ref(2).Null().I32(0).Null().Null().I32(0).Null().End().ToArray(), "leads to the library record 2" },
            { "program class with an array's name", new NrbfBytes().Header().Library(2).GameClass(1, "DismountData[]", P("x", PInt)).I32(1).End().ToArray(),
                "the root class DismountData[] (library Assembly-Quillet) is not one of the stored root classes" },
            { "string that is not UTF-8", new NrbfBytes().Header().Library(2).GameClass(1, "DismountData", DismountMembers)
                .U64(0).U8(6).I32(3).U8(2).Raw(0xC3, 0x28).Null().I32(0).Null().Null().I32(0).Null().End().ToArray(), "is not valid UTF-8 text" },
        };
    }

    [Theory]
    [MemberData(nameof(DecoderRefusals))]
    public void Framing_the_decoder_cannot_follow_is_refused(string what, byte[] bytes, string message)
    {
        _ = what;
        Refused(bytes, message);
    }

    [Fact]
    public void A_file_of_millions_of_tiny_records_is_refused_at_the_record_cap_as_it_is_read()
    {
        // 63 MB of empty strings: about 11 million records, over the cap of 8 Mi.
        var bytes = TinyRecords(63 * 1024 * 1024);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Refused is not used here, as its limit of 16 MiB is too low for a stream read up to 8 Mi
        // records; the limit below is 256 MiB.
        var e = Assert.Throws<ObjectGraphFormatException>(() => ObjectGraphFormat.Read(bytes, File));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains($"records, more than the {ObjectGraphLimits.Default.MaxRecords} allowed", e.Message);
        Assert.True(allocated < 256L * 1024 * 1024, $"refusing allocated {allocated} bytes");
    }

    // ---- root class ----

    [Fact]
    public void Wrong_root_class_is_refused()
    {
        // Both samples are valid files of another kind, so the only thing wrong is the type that
        // the caller asks for.
        var e = Assert.Throws<ObjectGraphFormatException>(() => ObjectGraphFormat.Read<Replay>(Sample("dismount"), File));
        Assert.Contains("the root is a DismountData, not a Replay", e.Message);
        e = Assert.Throws<ObjectGraphFormatException>(() => ObjectGraphFormat.Read<Backup>(Sample("level"), File));
        Assert.Contains("not a Backup", e.Message);
    }

    [Fact]
    public void Root_that_is_not_a_class_is_refused()
    {
        Refused(new NrbfBytes().Header().Str(1, "just text").End().ToArray(), "root record");
    }

    [Fact]
    public void Root_of_an_unknown_class_is_refused()
    {
        // The stream is well formed and names the program's own library; the class name alone must
        // stop it.
        var bytes = new NrbfBytes().Header().Library(2).GameClass(1, "System.Diagnostics.Process", P("x", PInt)).I32(1).End().ToArray();
        Refused(bytes, "the root class System.Diagnostics.Process (library Assembly-Quillet) is not one of the stored root classes");
    }

    [Fact]
    public void Root_class_from_another_library_is_refused()
    {
        // Class name and members are those of a real run record, so the refusal must come from the
        // library's name.
        var bytes = new NrbfBytes().Header().Library(2, "Evil, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")
            .GameClass(1, "DismountData", DismountMembers)
            .U64(0).Null().Null().I32(0).Null().Null().I32(0).Null().End().ToArray();
        Refused(bytes, "the root class DismountData (library Evil) is not one of the stored root classes");
    }

    // ---- classes and members ----

    [Fact]
    public void Unknown_class_in_a_member_is_refused()
    {
        // The first two occurrences are the members' declared types (which the reader does not use), the third the class
        // of the record in place.
        Refused(Patch(Sample("level"), "CustomVector3", "CustomVectorX", occurrence: 2), "found the class CustomVectorX where a CustomVector3 belongs");
    }

    [Fact]
    public void Unknown_member_is_refused()
    {
        Refused(Patch(Sample("dismount"), "<Score>k__BackingField", "<Scorf>k__BackingField"), "the unknown member '<Scorf>k__BackingField'");
        Refused(Patch(Sample("replay"), "_version", "_versioN"), "unknown member '_versioN'");
    }

    [Fact]
    public void Extra_or_missing_members_are_refused()
    {
        // The value 5 for the extra member is written too, which keeps the record complete. The
        // second stream drops the eighth member together with its value.
        var extra = new NrbfBytes().Header().Library(2)
            .GameClass(1, "DismountData", [.. DismountMembers, P("Extra", PInt)])
            .U64(0).Null().Null().I32(0).Null().Null().I32(0).Null().I32(5).End().ToArray();
        Refused(extra, "unknown member 'Extra'");
        var missing = new NrbfBytes().Header().Library(2)
            .GameClass(1, "DismountData", DismountMembers[..7])
            .U64(0).Null().Null().I32(0).Null().Null().I32(0).End().ToArray();
        Refused(missing, "lacks the member '<SpawnedIds>k__BackingField'");
    }

    [Fact]
    public void Member_of_another_primitive_type_is_refused()
    {
        var members = DismountMembers;
        // Index 3 is the pose. Its value is written as a float to match the declaration, so the
        // stream can be followed and the type check has to refuse it.
        members[3] = P(F("PoseIndex"), PFloat);
        var bytes = new NrbfBytes().Header().Library(2).GameClass(1, "DismountData", members)
            .U64(0).Null().Null().F32(1.5f).Null().Null().I32(0).Null().End().ToArray();
        Refused(bytes, "'<PoseIndex>k__BackingField' of DismountData is not an Int32");
    }

    [Fact]
    public void Wrong_record_kinds_are_refused()
    {
        // PropNames refers to an int array.
        Refused(Tail(Dismount(), true, false).IntArray(5, 1, 2).End().ToArray(), "not a string array");
        // SpawnedIds refers to a string.
        Refused(Tail(Dismount(), false, true).Str(6, "list?").End().ToArray());
        // SpawnedIds refers to a class that is not a list.
        Refused(Tail(Dismount(), false, true).GameClass(6, "CustomVector3", P(F("X"), PFloat), P(F("Y"), PFloat), P(F("Z"), PFloat))
            .F32(0).F32(0).F32(0).End().ToArray(), "not a list of System.Int32[]");
    }

    [Fact]
    public void Replay_member_refused_cases()
    {
        const string RC = "ReplaySystem.Models.ReplayCurve", RE = "ReplaySystem.Models.ReplayEvent";
        // Writes the root's class record but none of its three values; the caller goes on with two
        // lists and the custom level.
        NrbfBytes head(bool curvesNull = false) => new NrbfBytes().Header().Library(2)
            .GameClass(1, "ReplaySystem.Models.Replay",
                Sys(F("Curves"), ListOf(GameArg(RC))), Sys(F("Events"), ListOf(GameArg(RE))), Cls(F("CustomLevel"), "CustomLevel"));
        // Writes the root's values, both lists and their item arrays. The size goes into _size of
        // the curve list and the length into its item array, so the two can disagree; the callback
        // writes the array's elements. The event list is empty, and the caller adds only the end
        // record.
        NrbfBytes lists(NrbfBytes b, int size, int length, Action<NrbfBytes> elements)
        {
            b.Ref(3).Ref(4).Null()
                .SysClass(3, ListOf(GameArg(RC)), Cls("_items", RC + "[]"), P("_size", PInt), P("_version", PInt)).Ref(5).I32(size).I32(0)
                .SysClass(4, ListOf(GameArg(RE)), Cls("_items", RE + "[]"), P("_size", PInt), P("_version", PInt)).Ref(6).I32(0).I32(0)
                .ArrayOfGame(5, length, RC);
            elements(b);
            return b.ArrayOfGame(6, 0, RE);
        }

        // A null list.
        Refused(head().Null().Ref(4).Null()
            .SysClass(4, ListOf(GameArg(RE)), Cls("_items", RE + "[]"), P("_size", PInt), P("_version", PInt)).Ref(6).I32(0).I32(0)
            .ArrayOfGame(6, 0, RE).End().ToArray(), "is null; a list is required");
        // _size beyond the capacity, and negative.
        Refused(lists(head(), 3, 2, b => b.Nulls256(2)).End().ToArray(), "_size 3 for 2 slots");
        Refused(lists(head(), -1, 2, b => b.Nulls256(2)).End().ToArray(), "_size -1 for 2 slots");
        // A null element inside the size.
        Refused(lists(head(), 1, 2, b => b.Nulls256(2)).End().ToArray(), "element 0 of a list of ReplayCurve is null");
        // A huge capacity with a tiny payload: refused before the element array is made.
        Refused(lists(head(), 1, 100_000_000, b => b.NullsMany(100_000_000)).End().ToArray(), "declares 100000000 elements");
        // An element of another class.
        Refused(lists(head(), 1, 1, b => b.Ref(4)).End().ToArray(), "not a ReplayCurve");
        // The list's items hold the list itself: a cycle.
        Refused(lists(head(), 1, 1, b => b.Ref(3)).End().ToArray(), "cycle");
        // The custom level member refers back to the replay: a cycle.
        Refused(head().Ref(3).Ref(4).Ref(1)
            .SysClass(3, ListOf(GameArg(RC)), Cls("_items", RC + "[]"), P("_size", PInt), P("_version", PInt)).Ref(5).I32(0).I32(0)
            .SysClass(4, ListOf(GameArg(RE)), Cls("_items", RE + "[]"), P("_size", PInt), P("_version", PInt)).Ref(6).I32(0).I32(0)
            .ArrayOfGame(5, 0, RC).ArrayOfGame(6, 0, RE).End().ToArray(), "cycle");
    }

    [Fact]
    public void Event_parameter_of_another_type_is_refused()
    {
        var r = new Replay { Events = { new(0f, "a", "m", 2.5f) } };
        var bytes = ObjectGraphFormat.WriteToArray(r);
        // Turn the typed Single (8, 11) into a typed Int32 (8, 8).
        var at = bytes.AsSpan().IndexOf(new byte[] { 8, 11, 0, 0, 0x20, 0x40 });
        Assert.True(at > 0);
        bytes[at + 1] = 8;
        Refused(bytes, "a parameter is a Single, a string or null");
    }

    [Fact]
    public void Type_holder_with_other_members_is_refused()
    {
        // A replay with a curve is needed here, because the type holder is written for a curve's
        // component type.
        var bytes = ObjectGraphFormat.WriteToArray(ModelSamples.Replay(1, 1, 0, false));
        Refused(Patch(bytes, "AssemblyName", "AssemblyNamf"), "type reference record");
    }

    // ---- huge declared lengths with tiny payloads ----

    [Fact]
    public void Huge_string_array_is_refused()
    {
        // The null run fills the declared length in a few bytes, so the stream is consistent and
        // the size itself must be refused. In the next line a single string follows, far short of
        // the declared count. The memory limit in Refused is the real check.
        Refused(Tail(Dismount(), true, false).StringArrayHeader(5, int.MaxValue).NullsMany(int.MaxValue).End().ToArray());
        Refused(Tail(Dismount(), true, false).StringArrayHeader(5, int.MaxValue).Str(7, "x").End().ToArray());
    }

    [Fact]
    public void Huge_primitive_arrays_are_refused()
    {
        // SpawnedIds whose int array claims two billion elements.
        var b = Tail(Dismount(), false, true)
            .SysClass(6, ListOf(CoreArg("System.Int32[]")), Sys("_items", "System.Int32[][]"), P("_size", PInt), P("_version", PInt))
            .Ref(7).I32(1).I32(0)
            .ArrayOfIntArrays(7, 1).Ref(8)
            .U8(15).I32(8).I32(int.MaxValue).U8(PInt).I32(1).I32(2)
            .End();
        Refused(b.ToArray());
        // A level picture that claims two billion bytes.
        var level = ObjectGraphFormat.WriteToArray(new CustomLevel("x") { Image = [1, 2, 3] });
        // Record type 15, id 4, length 3 and element type 2 for bytes. The length starts five
        // bytes in, after the type and the id.
        var at = level.AsSpan().IndexOf(new byte[] { 15, 4, 0, 0, 0, 3, 0, 0, 0, 2 });
        Assert.True(at > 0);
        BitConverter.GetBytes(int.MaxValue).CopyTo(level, at + 5);
        Refused(level);
    }

    [Fact]
    public void Huge_list_of_int_arrays_is_refused()
    {
        // The array slots are all covered by one null run, as with the strings, but here they are
        // reached through a list whose _size is just 5.
        var b = Tail(Dismount(), false, true)
            .SysClass(6, ListOf(CoreArg("System.Int32[]")), Sys("_items", "System.Int32[][]"), P("_size", PInt), P("_version", PInt))
            .Ref(7).I32(5).I32(0)
            .ArrayOfIntArrays(7, int.MaxValue).NullsMany(int.MaxValue)
            .End();
        Refused(b.ToArray());
    }

    [Fact]
    public void Huge_string_is_refused()
    {
        // A string record whose length prefix claims 2^31 - 1 bytes.
        var bytes = new NrbfBytes().Header().Library(2).GameClass(1, "DismountData", DismountMembers)
            .U64(0).U8(6).I32(3).Raw(0xFF, 0xFF, 0xFF, 0xFF, 0x07).Raw(65, 66, 67).End().ToArray();
        Refused(bytes);
    }

    [Fact]
    public void Huge_pair_array_is_refused()
    {
        var b = new Backup();
        b.LevelsRecords["a"] = 1;
        var bytes = ObjectGraphFormat.WriteToArray(b);
        // The pair array (BinaryArray, single, rank 1, length 1, system class) of the one map that has pairs.
        var at = bytes.AsSpan().IndexOf(new byte[] { 0, 1, 0, 0, 0, 1, 0, 0, 0, 3 });
        Assert.True(at > 0);
        BitConverter.GetBytes(50_000_000).CopyTo(bytes, at + 5);
        Refused(bytes);
    }

    // ---- maps ----

    [Fact]
    public void Duplicate_map_key_is_refused()
    {
        var b = new Backup();
        // The keys differ in their last letter, so the model accepts both; the patch makes them
        // equal in the bytes, where no dictionary can prevent it.
        b.LevelsRecords["KeyAlpha"] = 1;
        b.LevelsRecords["KeyAlphb"] = 2;
        Refused(Patch(ObjectGraphFormat.WriteToArray(b), "KeyAlphb", "KeyAlpha"), "holds the key 'KeyAlpha' twice");
    }

    [Fact]
    public void Hash_size_without_pairs_is_refused()
    {
        var bytes = ObjectGraphFormat.WriteToArray(new Backup());
        // The first map's HashSize 0 (after Version 0 and the comparer reference) becomes 5.
        var at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes("HashSize"));
        // Looks behind the member name for four zero bytes, the Version, followed by 9, the type
        // of a reference record. Four bytes of id follow that type, so HashSize begins at offset
        // 9.
        int values = bytes.AsSpan(at).IndexOf(new byte[] { 0, 0, 0, 0, 9 }) + at;
        bytes[values + 9] = 5;
        Refused(bytes, "HashSize 5 but no KeyValuePairs");
    }

    [Theory]
    [InlineData(15)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Out_of_range_statistics_name_is_refused(int value)
    {
        var b = new Backup();
        b.Statistics[StatisticsName.TotalDismemberments] = 3;
        var bytes = ObjectGraphFormat.WriteToArray(b);
        // The enum's value stands right after its member type and the library id 2. Matching all
        // of these finds the stored key, 14 for TotalDismemberments, and not some other 14; the
        // last four bytes are then replaced.
        var pattern = new NrbfBytes().Lps("value__").U8(BtPrimitive).U8(PInt).I32(2).I32(14).ToArray();
        int at = bytes.AsSpan().IndexOf(pattern);
        Assert.True(at > 0);
        BitConverter.GetBytes(value).CopyTo(bytes, at + pattern.Length - 4);
        Refused(bytes, $"the StatisticsName {value} is not one of the statistics 0 to 14");
    }

    [Fact]
    public void Every_statistics_name_is_accepted()
    {
        var b = new Backup();
        // The counterpart of the range test: the values 0 to 14 must all pass, and a new name in
        // the enum makes the count of 15 fail.
        foreach (var s in Enum.GetValues<StatisticsName>()) b.Statistics[s] = 1;
        Assert.Equal(15, ObjectGraphFormat.Read<Backup>(ObjectGraphFormat.WriteToArray(b), File).Statistics.Count);
    }

    [Fact]
    public void Unsupported_record_kinds_are_refused()
    {
        // A MethodCall record (21) where the root belongs.
        Refused(new NrbfBytes().Header().U8(21).I32(0).End().ToArray());
        // ClassWithMembers without types (3), which the decoder does not take by design.
        Refused(new NrbfBytes().Header().Library(2).U8(3).I32(1).Lps("DismountData").I32(0).I32(2).End().ToArray());
    }
}
