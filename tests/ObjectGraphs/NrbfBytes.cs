/*
 * Assembles an expected byte stream through chained calls that append to one growing list and
 * return the same instance. The primitive calls write bare values, and the record calls put a
 * record type byte in front and build the rest from the primitives. Nothing checks ids, counts or
 * order, so the caller must write the header first, the end record last, and as many member values
 * as a class or array announces. Records that name a game class refer to library id 2, so the
 * library has to be written under that id. The static helpers at the bottom describe class members
 * and spell generic type names.
 */
using System.Buffers.Binary;
using System.Text;

namespace Wobblecrag.Tests.ObjectGraphs;

/// <summary>
/// A hand assembler for expected streams: each call appends one field or record exactly as MS-NRBF and the game's layouts spell
/// it. It shares no code with the writer, so the golden tests compare the writer against the layouts, not against itself.
/// </summary>
internal sealed class NrbfBytes
{
    /// <summary>
    /// Also goes inside generic type names through GameArg, so a changed character alters those
    /// strings and their length prefixes too.
    /// </summary>
    public const string Lib = "Assembly-Quillet, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string Core = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    // BinaryTypeEnumeration
    public const byte BtPrimitive = 0, BtString = 1, BtObject = 2, BtSystemClass = 3, BtClass = 4, BtStringArray = 6, BtPrimitiveArray = 7;

    // PrimitiveTypeEnumeration
    public const byte PBool = 1, PByte = 2, PInt = 8, PFloat = 11, PDate = 13;

    readonly List<byte> _b = new();

    public byte[] ToArray() => _b.ToArray();

    /// <summary>
    /// Equals the offset at which the next call will write.
    /// </summary>
    public int Length => _b.Count;

    public NrbfBytes U8(byte v)
    {
        _b.Add(v);
        return this;
    }

    /// <summary>
    /// Little-endian whatever the host's byte order: 1 becomes 01 00 00 00, and -1 becomes four FF
    /// bytes.
    /// </summary>
    public NrbfBytes I32(int v)
    {
        Span<byte> s = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(s, v);
        _b.AddRange(s.ToArray());
        return this;
    }

    public NrbfBytes F32(float v)
    {
        Span<byte> s = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(s, v);
        _b.AddRange(s.ToArray());
        return this;
    }

    public NrbfBytes U64(ulong v)
    {
        Span<byte> s = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(s, v);
        _b.AddRange(s.ToArray());
        return this;
    }

    public NrbfBytes Bool(bool v) => U8(v ? (byte)1 : (byte)0);

    /// <summary>LengthPrefixedString: 7-bit length of the UTF-8 bytes, then the bytes.</summary>
    public NrbfBytes Lps(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        uint n = (uint)bytes.Length;
        // Low seven bits go first, with the top bit set while more follow. A length of 300 gives
        // AC, then 300 >> 7 = 2 gives 02. Lengths under 128 take one byte, and an empty string is
        // a single 0.
        while (n >= 0x80)
        {
            _b.Add((byte)(n | 0x80));
            n >>= 7;
        }
        _b.Add((byte)n);
        _b.AddRange(bytes);
        return this;
    }

    public NrbfBytes Raw(params byte[] bytes)
    {
        _b.AddRange(bytes);
        return this;
    }

    // ---- records ----

    /// <summary>SerializedStreamHeader: root id, header id -1, major 1, minor 0.</summary>
    public NrbfBytes Header(int rootId = 1) => U8(0).I32(rootId).I32(-1).I32(1).I32(0);

    /// <summary>
    /// Game class records refer to the library by number, so it belongs ahead of them and needs id
    /// 2.
    /// </summary>
    public NrbfBytes Library(int id, string name = Lib) => U8(12).I32(id).Lps(name);

    public NrbfBytes End() => U8(11);

    public NrbfBytes Null() => U8(10);

    /// <summary>
    /// Stands for a run of nulls with its count in one byte, so it reaches 255 at most; longer runs
    /// take NullsMany.
    /// </summary>
    public NrbfBytes Nulls256(int count) => U8(13).U8((byte)count);

    public NrbfBytes NullsMany(int count) => U8(14).I32(count);

    public NrbfBytes Ref(int id) => U8(9).I32(id);

    /// <summary>
    /// The id lets a later Ref point at this text instead of repeating it.
    /// </summary>
    public NrbfBytes Str(int id, string text) => U8(6).I32(id).Lps(text);

    /// <summary>
    /// Reuses the names and types of an earlier class record, whose object id is metadataId, so the
    /// member values follow directly.
    /// </summary>
    public NrbfBytes ClassWithId(int id, int metadataId) => U8(1).I32(id).I32(metadataId);

    /// <summary>
    /// For a member declared as object: the class record gives no primitive type there, so the
    /// value carries its own type byte.
    /// </summary>
    public NrbfBytes TypedSingle(float v) => U8(8).U8(PFloat).F32(v);

    /// <summary>ClassWithMembersAndTypes (program class) with its library id.</summary>
    public NrbfBytes GameClass(int id, string name, params M[] members) => U8(5).ClassInfoAndTypes(id, name, members).I32(2);

    /// <summary>SystemClassWithMembersAndTypes.</summary>
    public NrbfBytes SysClass(int id, string name, params M[] members) => U8(4).ClassInfoAndTypes(id, name, members);

    /// <summary>
    /// Three passes, because the format groups names, then type bytes, then extra info, instead of
    /// keeping each member together. An int X and a string N give both names, the types 0 and 1,
    /// then a lone 8 for the int; strings, objects and string arrays add no extra info.
    /// </summary>
    NrbfBytes ClassInfoAndTypes(int id, string name, M[] members)
    {
        I32(id).Lps(name).I32(members.Length);
        foreach (var m in members) Lps(m.Name);
        foreach (var m in members) U8(m.Type);
        foreach (var m in members)
        {
            if (m.Type is BtPrimitive or BtPrimitiveArray) U8(m.Prim);
            else if (m.Type == BtSystemClass) Lps(m.ClassName!);
            else if (m.Type == BtClass) Lps(m.ClassName!).I32(2);
        }
        return this;
    }

    /// <summary>BinaryArray, single-dimension, rank 1; the element type's additional info follows.</summary>
    public NrbfBytes ArrayOfGame(int id, int length, string elementClass) => U8(7).I32(id).U8(0).I32(1).I32(length).U8(BtClass).Lps(elementClass).I32(2);

    /// <summary>
    /// Unlike the game variant, no library id follows the element class name.
    /// </summary>
    public NrbfBytes ArrayOfSystem(int id, int length, string elementClass) => U8(7).I32(id).U8(0).I32(1).I32(length).U8(BtSystemClass).Lps(elementClass);

    /// <summary>BinaryArray of int arrays: jagged (array type 1) as the writer writes it; 0 (single) in files written before.</summary>
    public NrbfBytes ArrayOfIntArrays(int id, int length, byte arrayType = 1) => U8(7).I32(id).U8(arrayType).I32(1).I32(length).U8(BtPrimitiveArray).U8(PInt);

    /// <summary>
    /// Elements follow as bare values without record bytes, since the type byte in front covers
    /// them all.
    /// </summary>
    public NrbfBytes IntArray(int id, params int[] values)
    {
        U8(15).I32(id).I32(values.Length).U8(PInt);
        foreach (var v in values) I32(v);
        return this;
    }

    public NrbfBytes ByteArray(int id, params byte[] values) => U8(15).I32(id).I32(values.Length).U8(PByte).Raw(values);

    /// <summary>
    /// Writes the header alone. The caller appends string, reference or null records until they
    /// cover the length, and a null run covers several elements at once.
    /// </summary>
    public NrbfBytes StringArrayHeader(int id, int length) => U8(17).I32(id).I32(length);

    /// <summary>One member of a class record: name, binary type, additional info.</summary>
    internal readonly record struct M(string Name, byte Type, byte Prim = 0, string? ClassName = null);

    /// <summary>
    /// The name C# gives an auto-property's storage, which is what gets serialized: Name becomes
    /// &lt;Name&gt;k__BackingField.
    /// </summary>
    public static string F(string property) => "<" + property + ">k__BackingField";

    public static M P(string name, byte prim) => new(name, BtPrimitive, prim);
    public static M S(string name) => new(name, BtString);
    public static M O(string name) => new(name, BtObject);
    public static M SA(string name) => new(name, BtStringArray);
    public static M PA(string name, byte prim) => new(name, BtPrimitiveArray, prim);
    /// <summary>
    /// Sys adds just the class name to the extra info, while Cls adds the name and library id 2.
    /// </summary>
    public static M Sys(string name, string className) => new(name, BtSystemClass, 0, className);
    public static M Cls(string name, string className) => new(name, BtClass, 0, className);

    /// <summary>
    /// The brackets belong to the argument and ListOf adds its own pair, so a list type reads
    /// List`1[[name, assembly]].
    /// </summary>
    public static string GameArg(string name) => "[" + name + ", " + Lib + "]";
    public static string CoreArg(string name) => "[" + name + ", " + Core + "]";
    public static string ListOf(string arg) => "System.Collections.Generic.List`1[" + arg + "]";
    /// <summary>
    /// The two arguments are joined by a comma without a space, unlike the parts inside each
    /// argument.
    /// </summary>
    public static string MapOf(string k, string v) => "System.Collections.Generic.Dictionary`2[" + k + "," + v + "]";
    public static string PairOf(string k, string v) => "System.Collections.Generic.KeyValuePair`2[" + k + "," + v + "]";
}
