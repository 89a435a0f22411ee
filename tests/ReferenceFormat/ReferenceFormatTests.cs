/*
 * Checks that ObjectGraphFormat and BinaryFormatter agree on the content of the stored files. The
 * Fixed table or Samples makes a graph of the game's model, one side writes it and the other reads
 * it, and Convert translates between the game's model and the classes the formatter uses. Dump
 * then turns the graph and the result into text, and equal texts mean equal values. A new stored
 * member therefore has to be added to both models, both directions of Convert, Samples and Dump; a
 * member that Dump leaves out is not compared at all.
 */
using System.Globalization;
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;
using S = ReplaySystem.Models;
// The game's classes by aliases only: their plain names here are the stand-ins of the stored classes.
using GBackup = Wobblecrag.Game.App.Backup;
using GStatisticsName = Wobblecrag.Game.App.StatisticsName;
using GE = Wobblecrag.Game.Content.Editor;
using GR = Wobblecrag.Game.Content.Replay;
using ObjectGraphFormat = Wobblecrag.Game.Content.Replay.Codec.ObjectGraphFormat;

namespace Wobblecrag.ReferenceFormat;

/// <summary>
/// The game's stored files against the runtime's own BinaryFormatter, both ways: the formatter reads every value back
/// from the game's bytes, and the game reads every value back from the formatter's bytes. Fixed graphs of every stored
/// class and a few hundred seeded random ones.
/// <para>
/// Values are compared, not bytes. The byte differences the format allows between the two writers are:
/// the list and map change counters ("_version", "Version"), written as 0 by the game; the object id numbering;
/// equal strings written once and referenced after by the game; the game's one fresh "_items" array per list (empty
/// lists included); and the maps' HashSize (the bucket count of each writer's own map). One difference comes from the
/// check itself: the formatter cannot write a member declared as a type, so its curves declare the type member as an
/// Object (see <see cref="CurveSurrogate"/>).
/// </para>
/// </summary>
public class ReferenceFormatTests
{
    /// <summary>
    /// Changing the seed, or the order or number of draws anywhere in Samples, gives other random
    /// graphs.
    /// </summary>
    const ulong Seed = 0x5EED_F0A7_0B1E_C7UL;
    const int RandomGraphs = 300;

#pragma warning disable SYSLIB0011
    /// <summary>
    /// Makes a new formatter for each use. The binder maps the type names in the stream to classes,
    /// and the selector supplies the surrogate for the type member of curves, which differs between
    /// reading and writing. The formatter is marked obsolete, so the warning is switched off just
    /// around its uses.
    /// </summary>
    static BinaryFormatter Formatter(bool writing = false) =>
        new() { Binder = new StandInBinder(), SurrogateSelector = TypeHolderSurrogate.Selector(writing) };
#pragma warning restore SYSLIB0011

    /// <summary>
    /// Has to stay a property. Static fields are initialised in the order of the text, so a field
    /// at this place would read Fixed while it is still null.
    /// </summary>
    public static TheoryData<string> FixedNames => new(Fixed.Keys);

    /// <summary>
    /// Each entry is a function, so a test builds its own graph and may change it, as the cases
    /// with a null type, vehicle or image do. The cases keep apart what is easily mixed up: a
    /// missing list, an empty list, and a list of empty arrays.
    /// </summary>
    static readonly Dictionary<string, Func<object>> Fixed = new()
    {
        ["empty replay"] = () => new GR.Replay(),
        ["replay with a level"] = () => Samples.Replay(new Rng(1), 4, 6, 5, withLevel: true),
        ["replay without types"] = () => { var r = Samples.Replay(new Rng(2), 3, 2, 2, withLevel: false); foreach (var c in r.Curves) c.Type = null; return r; },
        ["run record"] = () => Samples.Dismount(new Rng(3), spawns: true),
        ["run record without spawns or vehicle"] = () => { var d = Samples.Dismount(new Rng(4), spawns: false); d.VehicleName = null; return d; },
        ["run record with empty spawn lists"] = () => new GR.DismountData("Doll", "L", 0, "Bike", [], 1) { SpawnedIds = [[], [], [5]] },
        ["custom level"] = () => Samples.Level(new Rng(5), 3),
        ["custom level without image or pieces"] = () => { var l = Samples.Level(new Rng(6), 0); l.Image = null; return l; },
        ["empty backup"] = () => new GBackup(1, 2, 3, 4),
        ["backup"] = () => Samples.Backup(new Rng(7), 3),
    };

    [Theory]
    [MemberData(nameof(FixedNames))]
    public void Fixed_graphs_read_back_exactly_both_ways(string name)
    {
        var graph = Fixed[name]();
        Assert.Equal(Dump.Of(graph), Dump.Of(TheirReadOfOurs(graph)));
        Assert.Equal(Dump.Of(graph), Dump.Of(OurReadOfTheirs(graph)));
    }

    [Fact]
    public void Seeded_random_graphs_read_back_exactly_both_ways()
    {
        // One generator runs through the whole loop, so graph i depends on all graphs before it.
        // To repeat a reported failure, start again from the seed and count up to that index.
        var rng = new Rng(Seed);
        int theirs = 0, ours = 0;
        for (int i = 0; i < RandomGraphs; i++)
        {
            var graph = Samples.Any(rng);
            // The text is taken once, before either trip, and serves as the measure for both
            // directions.
            var want = Dump.Of(graph);
            Assert.True(want == Dump.Of(TheirReadOfOurs(graph)), $"graph {i}: the formatter read other values from the game's bytes");
            theirs++;
            Assert.True(want == Dump.Of(OurReadOfTheirs(graph)), $"graph {i}: the game read other values from the formatter's bytes");
            ours++;
        }
        // The counters show that the loop really took each graph both ways.
        Assert.Equal(RandomGraphs, theirs);
        Assert.Equal(RandomGraphs, ours);
    }

    [Fact]
    public void The_spawn_list_is_a_jagged_array_record_to_the_formatter()
    {
        var d = new GR.DismountData("Doll", "L", 0, null, ["A"], 1) { SpawnedIds = [[1, 2], [3]] };
        // The plain name DismountData is the formatter's class here, not the game's. The result is
        // checked without Convert, so the inner arrays of lengths 2 and 1 are seen just as the
        // formatter built them.
        var back = (DismountData)Deserialize(ObjectGraphFormat.WriteToArray(d));
        Assert.Equal([[1, 2], [3]], back.SpawnedIds!);
    }

    /// <summary>The game writes, the formatter reads; the result is turned back into the game's model.</summary>
    static object TheirReadOfOurs(object graph) => Convert.ToGame(Deserialize(ObjectGraphFormat.WriteToArray(graph)));

    /// <summary>The formatter writes the stand-ins of the graph; the game reads.</summary>
    static object OurReadOfTheirs(object graph)
    {
        using var ms = new MemoryStream();
#pragma warning disable SYSLIB0011
        // The graph is translated first, because the formatter has to see its own classes and not
        // the game's.
        Formatter(writing: true).Serialize(ms, Convert.ToStandIn(graph));
#pragma warning restore SYSLIB0011
        return ObjectGraphFormat.Read(ms.ToArray(), "reference");
    }

    static object Deserialize(byte[] bytes)
    {
#pragma warning disable SYSLIB0011
        return Formatter().Deserialize(new MemoryStream(bytes));
#pragma warning restore SYSLIB0011
    }
}

/// <summary>A small seeded generator (xorshift), so every graph is remade from the seed.</summary>
internal sealed class Rng(ulong seed)
{
    /// <summary>
    /// A state of 0 would stay 0 for ever, since shifting and xoring zero gives zero. The added 1
    /// lets seed 0 start from 1, and the multiplication spreads small seeds such as 1 to 7 over the
    /// whole 64 bits.
    /// </summary>
    ulong _s = seed * 0x9E3779B97F4A7C15UL + 1;

    public ulong Next()
    {
        _s ^= _s << 13;
        _s ^= _s >> 7;
        _s ^= _s << 17;
        return _s;
    }

    /// <summary>
    /// Gives 0 to max - 1. The remainder is taken unsigned, so it is never negative, and max must
    /// be above 0 or the division throws.
    /// </summary>
    public int Int(int max) => (int)(Next() % (ulong)max);
    /// <summary>
    /// Keeps the low 32 bits, so negative and very large numbers come up as often as others.
    /// </summary>
    public int AnyInt() => (int)Next();
    public bool Bool() => (Next() & 1) == 1;

    /// <summary>Any float bit pattern now and then (NaNs, infinities, negative zero, subnormals), plain values mostly.</summary>
    public float Float() => Int(8) == 0 ? BitConverter.Int32BitsToSingle((int)Next()) : (AnyInt() % 100000) / 64f;

    public string Text()
    {
        // These characters take one to four bytes in UTF-8, and the emoji takes two chars. A
        // length counted in chars where bytes are meant, or the other way round, therefore shows
        // up.
        string[] alphabet = ["a", "Z", "0", " ", "/", ".", "Ω", "ж", "漢", "🙂", "\u00e9", "_"];
        // One text in five is empty by choice, and a few more by the second draw. With at most 23
        // picks a text has up to 46 chars.
        int n = Int(5) == 0 ? 0 : Int(24);
        var sb = new StringBuilder();
        for (int i = 0; i < n; i++) sb.Append(alphabet[Int(alphabet.Length)]);
        return sb.ToString();
    }

    /// <summary>
    /// The ticks stay below 3,000,000 times 1,000,000,000, or 3e15, far under the largest a
    /// DateTime allows. Two draws are needed because Int takes only an int as its limit. The kind
    /// runs over 0 to 2: unspecified, UTC and local.
    /// </summary>
    public DateTime Date() => new(Int(3_000_000) * 1_000_000_000L + Int(1_000_000_000), (DateTimeKind)Int(3));
}

internal static class Samples
{
    static readonly GR.ReplayComponentType[] Types =
    [
        GR.ReplayComponentType.Transform, GR.ReplayComponentType.SpriteRenderer, GR.ReplayComponentType.Camera,
        GR.ReplayComponentType.ScoreReplayElement, GR.ReplayComponentType.Vehicle, GR.ReplayComponentType.VehicleWheel,
    ];

    /// <summary>
    /// Each of the four stored classes comes up about a quarter of the time. The counts may be 0,
    /// so empty lists occur as well.
    /// </summary>
    public static object Any(Rng rng) => rng.Int(4) switch
    {
        0 => Replay(rng, rng.Int(6), rng.Int(20), rng.Int(8), rng.Bool()),
        1 => Dismount(rng, rng.Bool()),
        2 => Level(rng, rng.Int(5)),
        _ => Backup(rng, rng.Int(4)),
    };

    public static GR.Replay Replay(Rng rng, int curves, int keys, int events, bool withLevel)
    {
        var r = new GR.Replay { CustomLevel = withLevel ? Level(rng, rng.Int(3)) : null };
        for (int c = 0; c < curves; c++)
        {
            // One curve in five has no type, one in five an invented one (a quarter of the
            // remaining four fifths), and the rest a known one. The added "T" keeps an invented
            // type name from being empty.
            var type = rng.Int(5) == 0 ? null : rng.Int(4) == 0 ? new GR.ReplayComponentType(rng.Text() + "T", rng.Text()) : Types[rng.Int(Types.Length)];
            // Null is passed for the keys, yet the curve has a list that the next line can add to.
            var curve = new GR.ReplayCurve(rng.Text(), type, rng.Text(), null);
            for (int k = 0; k < keys; k++) curve.Keys.Add(new GR.ReplayKey(rng.Float(), rng.Float()));
            r.Curves.Add(curve);
        }
        for (int e = 0; e < events; e++)
        {
            // A float, a string or nothing: the three kinds of parameter that Dump can write out
            // by value.
            object? parameter = rng.Int(3) switch { 0 => rng.Float(), 1 => rng.Text(), _ => null };
            r.Events.Add(new GR.ReplayEvent(rng.Float(), rng.Text(), rng.Text(), parameter));
        }
        return r;
    }

    public static GR.DismountData Dismount(Rng rng, bool spawns)
    {
        var props = new string[rng.Int(5)];
        for (int i = 0; i < props.Length; i++) props[i] = rng.Text();
        var d = new GR.DismountData(rng.Text(), rng.Text(), rng.AnyInt(), rng.Int(4) == 0 ? null : rng.Text(), props, rng.AnyInt()) { Time = rng.Date() };
        // Without spawns the member is left unset. With them it may still be an empty list, and
        // the two must not be confused when read back.
        if (spawns)
        {
            var lists = new List<int[]>();
            // The count is drawn once, in the initialiser, and counted down. Drawn in the
            // condition, it would change with each round.
            for (int i = rng.Int(5); i > 0; i--)
            {
                var ids = new int[rng.Int(6)];
                for (int j = 0; j < ids.Length; j++) ids[j] = rng.AnyInt();
                lists.Add(ids);
            }
            d.SpawnedIds = lists;
        }
        return d;
    }

    public static GE.CustomLevel Level(Rng rng, int pieces)
    {
        var l = new GE.CustomLevel(rng.Text())
        {
            Image = rng.Int(3) == 0 ? null : Bytes(rng),
            Time = rng.Date(),
            StickmanZonePosition = Vector(rng),
            IsValid = rng.Bool(),
            CameraPosition = Vector(rng),
            CameraOrtho = rng.Float(),
        };
        for (int i = 0; i < pieces; i++)
            l.LevelItemsInfo.Add(new GE.LevelItemInfo { Name = rng.Text(), Position = Vector(rng), Rotation = Vector(rng), Scale = Vector(rng), Speed = rng.AnyInt(), IsKinematic = rng.Bool() });
        return l;
    }

    public static GBackup Backup(Rng rng, int replays)
    {
        var b = new GBackup(rng.AnyInt(), rng.AnyInt(), rng.Float(), rng.AnyInt());
        // Random texts can repeat, above all the empty one, and Add would throw on a second use of
        // a key. The map may thus hold fewer entries than were drawn.
        for (int i = rng.Int(4); i > 0; i--) b.ItemBuyStatus.TryAdd(rng.Text(), rng.Bool());
        for (int i = rng.Int(3); i > 0; i--) b.Customlevels.Add(Level(rng, rng.Int(3)));
        for (int i = rng.Int(4); i > 0; i--) b.LevelsRecords.TryAdd(rng.Text(), rng.AnyInt());
        for (int i = 0; i < replays; i++)
        {
            // The number makes the keys distinct. A replay and its run record share one key, but
            // either may be null without the other, as each is drawn separately.
            string key = "Replay " + i;
            b.Replays[key] = rng.Int(5) == 0 ? null : Replay(rng, rng.Int(3), rng.Int(6), rng.Int(4), rng.Bool());
            b.ReplaysData[key] = rng.Int(5) == 0 ? null : Dismount(rng, rng.Bool());
        }
        // About half of the statistics get an entry. The others must stay absent after a round
        // trip and not come back as 0.
        foreach (var s in Enum.GetValues<GStatisticsName>())
            if (rng.Bool()) b.Statistics[s] = rng.AnyInt();
        return b;
    }

    static GE.CustomVector3 Vector(Rng rng) => new(rng.Float(), rng.Float(), rng.Float());

    static byte[] Bytes(Rng rng)
    {
        var b = new byte[rng.Int(40)];
        for (int i = 0; i < b.Length; i++) b[i] = (byte)rng.Next();
        return b;
    }
}

/// <summary>The game's model and the stand-in classes, one into the other.</summary>
internal static class Convert
{
    /// <summary>
    /// Chooses by the class of the root object; the nested objects are handled by the overloads
    /// below. A class without a case throws, so a new stored class cannot be passed over.
    /// </summary>
    public static object ToStandIn(object graph) => graph switch
    {
        GR.Replay r => Replay(r),
        GR.DismountData d => Dismount(d),
        GE.CustomLevel l => Level(l),
        GBackup b => Backup(b),
        _ => throw new ArgumentException(graph.GetType().Name),
    };

    /// <summary>
    /// The way back. The plain names in these patterns are the formatter's classes, while those
    /// with the GR, GE and G prefixes are the game's.
    /// </summary>
    public static object ToGame(object graph) => graph switch
    {
        S.Replay r => Replay(r),
        DismountData d => Dismount(d),
        CustomLevel l => Level(l),
        Backup b => Backup(b),
        _ => throw new ArgumentException(graph.GetType().Name),
    };

    /// <summary>
    /// A curve's type becomes a holder of its two names, type and assembly, and a missing type
    /// stays null. The event parameter is handed on as it is, still a boxed float, a string or
    /// null.
    /// </summary>
    static S.Replay Replay(GR.Replay r) => new()
    {
        Curves = r.Curves.Select(c => new S.ReplayCurve
        {
            GameObjectPath = c.GameObjectPath,
            Type = c.Type is null ? null : new TypeHolderStandIn(c.Type.TypeName, c.Type.AssemblyName),
            PropertyName = c.PropertyName,
            Keys = c.Keys.Select(k => new S.ReplayKey { Time = k.Time, Value = k.Value }).ToList(),
        }).ToList(),
        Events = r.Events.Select(e => new S.ReplayEvent { Time = e.Time, GameObjectPath = e.GameObjectPath, MethodName = e.MethodName, MethodParameter = e.MethodParameter }).ToList(),
        CustomLevel = r.CustomLevel is null ? null : Level(r.CustomLevel),
    };

    /// <summary>
    /// The model's strings are not nullable here, so a null becomes an empty text. A type member of
    /// an unexpected class throws at once, since dropping it would hide that the type record was
    /// read wrongly.
    /// </summary>
    static GR.Replay Replay(S.Replay r) => new()
    {
        Curves = r.Curves.Select(c => new GR.ReplayCurve
        {
            GameObjectPath = c.GameObjectPath ?? "",
            Type = c.Type is null ? null : c.Type is TypeHolderStandIn t ? new GR.ReplayComponentType(t.Data, t.HolderAssembly) : throw new InvalidDataException("a curve type that is not a type holder"),
            PropertyName = c.PropertyName ?? "",
            Keys = c.Keys.Select(k => new GR.ReplayKey(k.Time, k.Value)).ToList(),
        }).ToList(),
        Events = r.Events.Select(e => new GR.ReplayEvent(e.Time, e.GameObjectPath ?? "", e.MethodName ?? "", e.MethodParameter)).ToList(),
        CustomLevel = r.CustomLevel is null ? null : Level(r.CustomLevel),
    };

    /// <summary>
    /// The prop names and the spawn lists are shared with the source and not copied, so neither
    /// graph may be changed while the other is in use.
    /// </summary>
    static DismountData Dismount(GR.DismountData d) => new()
    {
        Time = d.Time, DollName = d.DollName, LevelName = d.LevelName, PoseIndex = d.PoseIndex, VehicleName = d.VehicleName,
        PropNames = d.PropNames, Score = d.Score, SpawnedIds = d.SpawnedIds,
    };

    /// <summary>
    /// A missing vehicle and missing spawn lists stay null, because they are values of their own.
    /// Only the members that must not be null are replaced.
    /// </summary>
    static GR.DismountData Dismount(DismountData d) => new()
    {
        Time = d.Time, DollName = d.DollName ?? "", LevelName = d.LevelName ?? "", PoseIndex = d.PoseIndex, VehicleName = d.VehicleName,
        PropNames = d.PropNames ?? [], Score = d.Score, SpawnedIds = d.SpawnedIds,
    };

    /// <summary>
    /// Copies without any arithmetic, so unusual floats reach Dump with their bits unchanged.
    /// </summary>
    static CustomVector3 V(GE.CustomVector3 v) => new() { X = v.X, Y = v.Y, Z = v.Z };

    static GE.CustomVector3 V(CustomVector3 v) => new(v.X, v.Y, v.Z);

    static CustomLevel Level(GE.CustomLevel l) => new()
    {
        Name = l.Name, Image = l.Image, Time = l.Time, StickmanZonePosition = V(l.StickmanZonePosition),
        LevelItemsInfo = l.LevelItemsInfo.Select(i => new LevelItemInfo { Name = i.Name, Position = V(i.Position), Rotation = V(i.Rotation), Scale = V(i.Scale), Speed = i.Speed, IsKinematic = i.IsKinematic }).ToList(),
        IsValid = l.IsValid, CameraPosition = V(l.CameraPosition), CameraOrtho = l.CameraOrtho,
    };

    static GE.CustomLevel Level(CustomLevel l) => new()
    {
        Name = l.Name ?? "", Image = l.Image, Time = l.Time, StickmanZonePosition = V(l.StickmanZonePosition),
        LevelItemsInfo = l.LevelItemsInfo.Select(i => new GE.LevelItemInfo { Name = i.Name ?? "", Position = V(i.Position), Rotation = V(i.Rotation), Scale = V(i.Scale), Speed = i.Speed, IsKinematic = i.IsKinematic }).ToList(),
        IsValid = l.IsValid, CameraPosition = V(l.CameraPosition), CameraOrtho = l.CameraOrtho,
    };

    /// <summary>
    /// The maps are filled in the order of the source, which matters because Dump writes them in
    /// the order they are enumerated. A null replay or run record keeps its key.
    /// </summary>
    static Backup Backup(GBackup b) => new()
    {
        Coins = b.Coins, GoalIndex = b.GoalIndex, GoalValue = b.GoalValue, PlayedTime = b.PlayedTime,
        ItemBuyStatus = new(b.ItemBuyStatus),
        Customlevels = b.Customlevels.Select(Level).ToList(),
        LevelsRecords = new(b.LevelsRecords),
        Replays = b.Replays.ToDictionary(p => p.Key, p => p.Value is null ? null : Replay(p.Value)),
        ReplaysData = b.ReplaysData.ToDictionary(p => p.Key, p => p.Value is null ? null : Dismount(p.Value)),
        Statistics = b.Statistics.ToDictionary(p => (StatisticsName)(int)p.Key, p => p.Value),
    };

    static GBackup Backup(Backup b) => new()
    {
        Coins = b.Coins, GoalIndex = b.GoalIndex, GoalValue = b.GoalValue, PlayedTime = b.PlayedTime,
        ItemBuyStatus = new(b.ItemBuyStatus),
        Customlevels = b.Customlevels.Select(Level).ToList(),
        LevelsRecords = new(b.LevelsRecords),
        Replays = b.Replays.ToDictionary(p => p.Key, p => p.Value is null ? null : Replay(p.Value)),
        ReplaysData = b.ReplaysData.ToDictionary(p => p.Key, p => p.Value is null ? null : Dismount(p.Value)),
        Statistics = b.Statistics.ToDictionary(p => (GStatisticsName)(int)p.Key, p => p.Value),
    };
}

/// <summary>Every value of a graph of the game's model as text: floats by their bits, dates by ticks and kind, in order.</summary>
internal static class Dump
{
    /// <summary>
    /// The text serves only for comparison. Whatever is to count as a difference must appear in it,
    /// and null, empty and missing values need distinct forms.
    /// </summary>
    public static string Of(object graph)
    {
        var sb = new StringBuilder();
        Write(sb, graph);
        return sb.ToString();
    }

    /// <summary>
    /// Comparing bits tells 0 (00000000) from negative zero (80000000), which == treats as equal.
    /// It also lets a NaN match itself, which == never does.
    /// </summary>
    static string F(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);
    /// <summary>
    /// The kind is written too, since DateTime's own equality looks only at the ticks.
    /// </summary>
    static string D(DateTime d) => d.Ticks.ToString(CultureInfo.InvariantCulture) + "/" + d.Kind;
    /// <summary>
    /// Real texts are in quotes, so a null, an empty text and the word "null" all look different.
    /// </summary>
    static string T(string? s) => s is null ? "null" : "\"" + s + "\"";
    static string V(GE.CustomVector3 v) => $"({F(v.X)},{F(v.Y)},{F(v.Z)})";

    /// <summary>
    /// Calls itself for nested levels, replays and run records. Null is a case of its own, so a
    /// missing child leaves a mark in the text.
    /// </summary>
    static void Write(StringBuilder sb, object? o)
    {
        switch (o)
        {
            case null: sb.Append("null;"); break;
            case GR.Replay r:
                sb.Append("Replay{");
                foreach (var c in r.Curves)
                {
                    sb.Append($"curve {T(c.GameObjectPath)} {(c.Type is null ? "null" : T(c.Type.TypeName) + "," + T(c.Type.AssemblyName))} {T(c.PropertyName)} keys");
                    foreach (var k in c.Keys) sb.Append(' ').Append(F(k.Time)).Append(':').Append(F(k.Value));
                    sb.Append(';');
                }
                // A float parameter is marked with "f" and a string is quoted. Any other class is
                // written as "?" with its type, so a parameter read back as the wrong type shows
                // as a difference.
                foreach (var e in r.Events)
                    sb.Append($"event {F(e.Time)} {T(e.GameObjectPath)} {T(e.MethodName)} {e.MethodParameter switch { null => "null", float f => "f" + F(f), string s => T(s), var x => "?" + x.GetType() }};");
                Write(sb, r.CustomLevel);
                sb.Append('}');
                break;
            case GR.DismountData d:
                sb.Append($"Dismount{{{D(d.Time)} {T(d.DollName)} {T(d.LevelName)} {d.PoseIndex} {T(d.VehicleName)} [{string.Join(",", d.PropNames.Select(T))}] {d.Score} ");
                // No list gives null and an empty one []. Three lists, of which only the last
                // holds a 5, give [[],[],[5]].
                sb.Append(d.SpawnedIds is null ? "null" : "[" + string.Join(",", d.SpawnedIds.Select(a => "[" + string.Join(",", a) + "]")) + "]");
                sb.Append('}');
                break;
            case GE.CustomLevel l:
                // System.Convert is written in full because the class Convert above hides it in
                // this namespace.
                sb.Append($"Level{{{T(l.Name)} {(l.Image is null ? "null" : System.Convert.ToHexString(l.Image))} {D(l.Time)} {V(l.StickmanZonePosition)} {l.IsValid} {V(l.CameraPosition)} {F(l.CameraOrtho)}");
                foreach (var i in l.LevelItemsInfo) sb.Append($" item {T(i.Name)} {V(i.Position)} {V(i.Rotation)} {V(i.Scale)} {i.Speed} {i.IsKinematic}");
                sb.Append('}');
                break;
            case GBackup b:
                sb.Append($"Backup{{{b.Coins} {b.GoalIndex} {F(b.GoalValue)} {b.PlayedTime} buy");
                // Entries are not sorted first, so a reader that changes their order fails the
                // comparison as well.
                foreach (var (k, v) in b.ItemBuyStatus) sb.Append($" {T(k)}={v}");
                sb.Append(" levels ");
                foreach (var l in b.Customlevels) Write(sb, l);
                sb.Append(" records");
                foreach (var (k, v) in b.LevelsRecords) sb.Append($" {T(k)}={v}");
                sb.Append(" replays");
                foreach (var (k, v) in b.Replays) { sb.Append($" {T(k)}="); Write(sb, v); }
                sb.Append(" data");
                foreach (var (k, v) in b.ReplaysData) { sb.Append($" {T(k)}="); Write(sb, v); }
                sb.Append(" stats");
                foreach (var (k, v) in b.Statistics) sb.Append($" {k}={v}");
                sb.Append('}');
                break;
            // An unknown class throws. Writing nothing for it would let two different graphs look
            // equal.
            default: throw new ArgumentException(o.GetType().Name);
        }
    }
}
