/*
 * Checks ObjectGraphFormat by writing model objects to NRBF bytes and reading them back. Most
 * tests go through RoundTrip, which returns the reread object so that ModelSamples.Same or direct
 * asserts can compare it with the input. Where the stored layout itself matters, the bytes are
 * decoded with NrbfDecoder instead, so the check does not depend on the project's own reader.
 * Other tests cover input the writer must reject with ArgumentException, copying inside
 * DismountData, and reading or writing through streams. The tests share no state, so they can run
 * in any order.
 */
using System.Formats.Nrbf;

namespace Wobblecrag.Tests.ObjectGraphs;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Content.Replay.Codec;

/// <summary>Round trips of every stored class, the awkward cases, the run record's copies, the formatter hook.</summary>
public class ObjectGraphRoundTripTests
{
    /// <summary>
    /// Returns the object from the first read, and the caller must still compare it with the input.
    /// The byte check inside shows only that writing and reading have settled.
    /// </summary>
    static T RoundTrip<T>(T value) where T : class
    {
        var bytes = ObjectGraphFormat.WriteToArray(value);
        var back = ObjectGraphFormat.Read<T>(bytes, "file");
        // Writing what was read gives the same bytes again (the reader keeps everything the writer stores).
        var again = ObjectGraphFormat.WriteToArray(back);
        // Compares the second write with a third, not with the first. A value that changes on its
        // first read, such as a null prop slot that comes back as "", therefore does not fail
        // here.
        Assert.Equal(ObjectGraphFormat.WriteToArray(ObjectGraphFormat.Read<T>(again, "file")), again);
        return back;
    }

    [Fact]
    public void Replay_round_trips()
    {
        var r = ModelSamples.Replay();
        ModelSamples.Same(r, RoundTrip(r));
    }

    [Fact]
    public void Replay_without_custom_level_stores_the_null_record()
    {
        var r = ModelSamples.Replay(withLevel: false);
        var bytes = ObjectGraphFormat.WriteToArray(r);
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        // The string is the name C# gives the backing field of the auto-property CustomLevel.
        // GetRawValue throws for a member that is not there, so a null result shows that the
        // member is stored and holds null.
        Assert.Null(root.GetRawValue("<CustomLevel>k__BackingField"));
        Assert.Null(ObjectGraphFormat.Read<Replay>(bytes, "r.rpl").CustomLevel);
    }

    [Fact]
    public void Empty_replay_round_trips()
    {
        var back = RoundTrip(new Replay());
        Assert.Empty(back.Curves);
        Assert.Empty(back.Events);
        Assert.Null(back.CustomLevel);
    }

    [Fact]
    public void Curve_without_type_and_key_values_keep_every_bit()
    {
        var curve = new ReplayCurve { GameObjectPath = "", PropertyName = "x", Type = null };
        // Plain float comparison cannot vouch for these values: -0f equals 0f, and NaN is unequal
        // to itself under ==. float.Epsilon is the smallest subnormal, which is lost if anything
        // flushes it to zero.
        curve.Keys.AddRange([new(float.NaN, -0f), new(float.PositiveInfinity, float.Epsilon), new(-1e30f, 1e-30f)]);
        var r = new Replay { Curves = { curve } };
        ModelSamples.Same(r, RoundTrip(r));
    }

    [Fact]
    public void Event_parameters_float_string_and_none()
    {
        // The last two events differ only in null against "", and the two must stay distinct after
        // reading.
        var r = new Replay { Events = { new(0f, "a", "m", 2.5f), new(1f, "a", "m", "text"), new(2f, "a", "m", null), new(3f, "a", "m", "") } };
        var back = RoundTrip(r);
        Assert.Equal(2.5f, Assert.IsType<float>(back.Events[0].MethodParameter));
        Assert.Equal("text", back.Events[1].MethodParameter);
        Assert.Null(back.Events[2].MethodParameter);
        Assert.Equal("", back.Events[3].MethodParameter);
    }

    [Fact]
    public void Event_parameter_of_another_type_cannot_be_written()
    {
        // The 3 is boxed as an int. It is not widened to float, and the failure comes while
        // writing, before any bytes are returned.
        var r = new Replay { Events = { new(0f, "a", "m", 3) } };
        Assert.Throws<ArgumentException>(() => ObjectGraphFormat.WriteToArray(r));
    }

    [Fact]
    public void Run_record_round_trips_with_and_without_spawns()
    {
        // Each call to Dismount builds a separate object, so whatever Same compares has to come
        // out equal on every call.
        ModelSamples.Same(ModelSamples.Dismount(), RoundTrip(ModelSamples.Dismount()));
        ModelSamples.Same(ModelSamples.Dismount(false), RoundTrip(ModelSamples.Dismount(false)));
    }

    [Fact]
    public void Run_record_on_a_level_without_spawners_stores_the_null_record()
    {
        var bytes = ObjectGraphFormat.WriteToArray(ModelSamples.Dismount(spawns: false));
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Null(root.GetRawValue("<SpawnedIds>k__BackingField"));
        Assert.Null(ObjectGraphFormat.Read<DismountData>(bytes, "x.add").SpawnedIds);
    }

    [Fact]
    public void Run_record_of_a_custom_level_keeps_the_name_without_a_blank()
    {
        // Prefix and level name are joined with no separator, giving "CustomMy Ramp". The blank
        // inside the name itself must survive.
        var d = new DismountData("Doll", "Custom" + "My Ramp", 0, null, [], 1);
        Assert.Equal("CustomMy Ramp", RoundTrip(d).LevelName);
    }

    [Fact]
    public void Run_record_constructor_takes_the_engine_clock_and_leaves_spawns_absent()
    {
        var before = Wobblecrag.Engine.Clock.Now;
        var d = new DismountData("Doll", "Level1", 1, "", ["A"], 5);
        // The constructor takes no time argument, so its clock reading can only be bracketed:
        // between the reading before it and one after it, with a second of slack on either side.
        Assert.InRange(d.Time, before.AddSeconds(-1), Wobblecrag.Engine.Clock.Now.AddSeconds(1));
        Assert.Equal(DateTimeKind.Local, d.Time.Kind);
        Assert.Null(d.SpawnedIds);
        Assert.Equal(("Doll", "Level1", 1, "", 5), (d.DollName, d.LevelName, d.PoseIndex, d.VehicleName, d.Score));
    }

    [Fact]
    public void F40_a_record_copies_the_prop_array_and_the_spawn_lists()
    {
        string[] props = ["Box", "Spring"];
        var spawns = new List<int[]> { new[] { 1, 2 }, new[] { 3 } };
        var d = new DismountData("Doll", "Level1", 0, null, props, 1) { SpawnedIds = spawns };

        props[0] = "Changed";
        // Changes an inner array, while the next two lines change the outer list. Both levels must
        // have been copied when SpawnedIds was set; a copy of the list alone would show 99 here.
        spawns[0][0] = 99;
        spawns.Clear();
        spawns.Add([7]);

        Assert.Equal(["Box", "Spring"], d.PropNames);
        Assert.Equal([[1, 2], [3]], d.SpawnedIds!);

        var other = new[] { "X" };
        // The property setter has to copy as well, not just the constructor, or the write of "Y"
        // below would reach the record.
        d.PropNames = other;
        other[0] = "Y";
        Assert.Equal(["X"], d.PropNames);
    }

    [Fact]
    public void Run_record_null_prop_slots_read_back_as_empty_slots()
    {
        // Null slots keep their place but return as "", so the array still has four entries and
        // later indexes do not shift.
        var d = new DismountData { PropNames = ["A", null!, null!, "B"] };
        Assert.Equal(["A", "", "", "B"], ObjectGraphFormat.Read<DismountData>(ObjectGraphFormat.WriteToArray(d), "d.add").PropNames);
    }

    [Fact]
    public void Custom_level_round_trips()
    {
        var l = ModelSamples.Level();
        ModelSamples.Same(l, RoundTrip(l));
    }

    [Fact]
    public void Custom_level_defaults()
    {
        var l = new CustomLevel("Name");
        Assert.Equal(new CustomVector3(0, 5, 0.1f), l.StickmanZonePosition);
        Assert.Equal(new CustomVector3(-2, -3, -100), l.CameraPosition);
        Assert.Equal(14f, l.CameraOrtho);
        Assert.Equal(default, l.Time);
        Assert.Null(l.Image);
        Assert.False(l.IsValid);
        Assert.Empty(l.LevelItemsInfo);
        var back = RoundTrip(l);
        ModelSamples.Same(l, back);
    }

    [Fact]
    public void Custom_level_with_no_pieces_stores_a_list_of_size_0()
    {
        var bytes = ObjectGraphFormat.WriteToArray(ModelSamples.Level(pieces: 0));
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        // A List is stored as a class record whose _size holds the element count. An empty list is
        // still a record and not null, which is why the lookup may be dereferenced.
        Assert.Equal(0, root.GetClassRecord("<LevelItemsInfo>k__BackingField")!.GetInt32("_size"));
        Assert.Empty(ObjectGraphFormat.Read<CustomLevel>(bytes, "l.lvl").LevelItemsInfo);
    }

    [Fact]
    public void Shared_pieces_are_written_once_and_stay_shared()
    {
        var level = ModelSamples.Level();
        // The copy gets its own list but holds the same LevelItemInfo and Image references.
        // Assert.Same below then fails if the reader builds a separate object for each use.
        var copy = new CustomLevel(level.Name) { LevelItemsInfo = new List<LevelItemInfo>(level.LevelItemsInfo), Image = level.Image };
        var b = new Backup { Customlevels = { level, copy } };
        var back = RoundTrip(b);
        Assert.Same(back.Customlevels[0].LevelItemsInfo[0], back.Customlevels[1].LevelItemsInfo[0]);
        Assert.Same(back.Customlevels[0].Image, back.Customlevels[1].Image);
    }

    [Fact]
    public void Vector_conversions()
    {
        var v = new CustomVector3(new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), v.ToVector3());
        var item = new LevelItemInfo("Box", new(1, 2, 3), new(4, 5, 6), new(7, 8, 9), 2, true);
        // The three vectors have the same type and are easy to swap, so each has its own numbers.
        // Rotation must come from the second, (4, 5, 6).
        Assert.Equal(new CustomVector3(4, 5, 6), item.Rotation);
    }

    [Fact]
    public void Backup_round_trips()
    {
        var b = ModelSamples.Backup();
        ModelSamples.Same(b, RoundTrip(b));
    }

    [Fact]
    public void Backup_without_replays_stores_maps_of_hash_size_0_without_pairs()
    {
        var b = new Backup(1, 2, 3f, 4);
        var bytes = ObjectGraphFormat.WriteToArray(b);
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        foreach (var member in new[] { "<Replays>k__BackingField", "<ReplaysData>k__BackingField" })
        {
            // A Dictionary that never held an entry has no buckets, so it stores HashSize 0 and
            // leaves out the KeyValuePairs member altogether. The reader must accept that absence
            // as an empty map.
            var map = root.GetClassRecord(member)!;
            Assert.Equal(0, map.GetInt32("HashSize"));
            Assert.False(map.HasMember("KeyValuePairs"));
            Assert.Equal(["Version", "Comparer", "HashSize"], map.MemberNames);
        }
        var back = ObjectGraphFormat.Read<Backup>(bytes, "Wobblecrag.bak");
        Assert.Empty(back.Replays);
        Assert.Empty(back.ReplaysData);
    }

    [Fact]
    public void Cleared_map_keeps_its_buckets_and_an_empty_pair_array()
    {
        var b = new Backup();
        b.LevelsRecords["a"] = 1;
        // The first add allocates buckets, 3 being the smallest size, and Clear drops the entries
        // but keeps the buckets. The map is thus stored with HashSize 3 and a pair array of length
        // 0, unlike one that was never filled.
        b.LevelsRecords.Clear();
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(ObjectGraphFormat.WriteToArray(b)));
        var map = root.GetClassRecord("<LevelsRecords>k__BackingField")!;
        Assert.Equal(3, map.GetInt32("HashSize"));
        Assert.Equal(0, map.GetArrayRecord("KeyValuePairs")!.Lengths[0]);
        Assert.Empty(RoundTrip(b).LevelsRecords);
    }

    [Fact]
    public void Statistics_outside_0_to_14_cannot_be_written()
    {
        var b = new Backup();
        // C# allows a cast to an enum value that has no name, so the range is checked by the
        // writer. 15 is the first value past the upper end.
        b.Statistics[(StatisticsName)15] = 1;
        Assert.Throws<ArgumentException>(() => ObjectGraphFormat.WriteToArray(b));
    }

    [Fact]
    public void Null_lists_and_elements_cannot_be_written()
    {
        Assert.Throws<ArgumentException>(() => ObjectGraphFormat.WriteToArray(new Replay { Curves = null! }));
        // The braces add a null element to the list the Replay already has, whereas the line above
        // replaces the list itself.
        Assert.Throws<ArgumentException>(() => ObjectGraphFormat.WriteToArray(new Replay { Curves = { null! } }));
        Assert.Throws<ArgumentException>(() => ObjectGraphFormat.WriteToArray(new Backup { Statistics = null! }));
        Assert.Throws<ArgumentException>(() => ObjectGraphFormat.WriteToArray("not a root"));
    }

    [Fact]
    public void Read_of_object_returns_the_root_of_any_class()
    {
        // The call names no type, so the class is picked from the bytes. IsType demands that exact
        // class.
        Assert.IsType<Replay>(ObjectGraphFormat.Read(ObjectGraphFormat.WriteToArray(new Replay()), "f"));
        Assert.IsType<DismountData>(ObjectGraphFormat.Read(ObjectGraphFormat.WriteToArray(new DismountData()), "f"));
        Assert.IsType<CustomLevel>(ObjectGraphFormat.Read(ObjectGraphFormat.WriteToArray(new CustomLevel()), "f"));
        Assert.IsType<Backup>(ObjectGraphFormat.Read(ObjectGraphFormat.WriteToArray(new Backup()), "f"));
    }

    [Fact]
    public void Formatter_hook_writes_and_reads_streams_and_names_the_file()
    {
        IObjectGraphFormatter f = new ObjectGraphFormatter();
        var ms = new MemoryStream();
        f.Write(ms, ModelSamples.Dismount());
        ms.Position = 0;
        ModelSamples.Same(ModelSamples.Dismount(), (DismountData)f.Read(ms));

        var path = Path.Combine(Path.GetTempPath(), "wobblecrag-" + Guid.NewGuid().ToString("N") + ".rpl");
        try
        {
            File.WriteAllBytes(path, [0, 1, 2]);
            using var fs = File.OpenRead(path);
            var e = Assert.Throws<ObjectGraphFormatException>(() => f.Read(fs));
            // Read was given no name, so the path in the exception can only come from the
            // FileStream.
            Assert.Equal(path, e.FileName);
            Assert.Contains(path, e.Message);
        }
        finally
        {
            // The stream is declared inside the try block and so is closed before this runs;
            // Windows would refuse to delete the file while it was open.
            File.Delete(path);
        }
    }

    [Fact]
    public void Reading_from_a_non_seekable_stream()
    {
        var bytes = ObjectGraphFormat.WriteToArray(ModelSamples.Replay());
        using var pipe = new NonSeekable(bytes);
        ModelSamples.Same(ModelSamples.Replay(), ObjectGraphFormat.Read<Replay>(pipe, "pipe"));
    }

    [Fact]
    public void Stream_write_appends_at_the_position()
    {
        var ms = new MemoryStream();
        ms.WriteByte(42);
        ObjectGraphFormat.Write(ms, new Backup());
        var bytes = ms.ToArray();
        Assert.Equal(42, bytes[0]);
        // Skips the marker byte. Reading starts at the stream's current position, just as writing
        // did, and not at 0.
        ms.Position = 1;
        Assert.IsType<Backup>(ObjectGraphFormat.Read(ms, "b"));
    }

    /// <summary>
    /// Stands in for a pipe or socket: a reader that asks for Length or Position, or tries to seek,
    /// gets an exception.
    /// </summary>
    internal sealed class NonSeekable(byte[] data) : Stream
    {
        readonly MemoryStream _inner = new(data);
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        /// <summary>
        /// Hands out at most 7 bytes a call, so a reader must loop until it has enough and may
        /// treat only 0 as the end.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, Math.Min(count, 7));
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
