/*
 * Turns records of a scanned stream, addressed by byte offset, into typed values for the methods
 * that read whole classes. A class reader takes a Cls from ClassOf, calls Load to check class and
 * members and to fill a span of StoredValue, then passes each value to a converter such as Int,
 * Text or OptionalClass. Shared keeps the state of the object walk in _bound, _inProgress and
 * _depth, while CheckLength adds up _elements. Class checks go through Is, Parsed and Expected,
 * whose results are cached on the ClassMeta. Problems end in Fail, which throws with the file
 * name.
 */
using System.Runtime.CompilerServices;
using System.Reflection.Metadata;
using System.Text;
using N = Wobblecrag.Game.Content.Replay.Codec.ObjectGraphNames;

namespace Wobblecrag.Game.Content.Replay.Codec;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;

/// <summary>Record primitives of the binder: classes and their members, values, shared objects and cycles, class names.</summary>
internal sealed partial class ObjectGraphReader
{
    /// <summary>A class record: its metadata, where its values begin, and where the record begins (its identity).</summary>
    internal readonly record struct Cls(ClassMeta Meta, int ValuesStart, int Offset);

    /// <summary>The member names a stored class has, as text and as UTF-8.</summary>
    internal sealed class MemberSet
    {
        /// <summary>
        /// The order of the names is a contract: Load puts the value of names[k] into slot k, so
        /// callers index their span by this order. The array is kept, not copied, and Utf8 is made
        /// from it once, so it must not change afterwards.
        /// </summary>
        public MemberSet(params string[] names)
        {
            Names = names;
            Utf8 = names.Select(Encoding.UTF8.GetBytes).ToArray();
        }

        /// <summary>
        /// Text form, used for messages and for finding unknown members; the lookup in Order uses
        /// the bytes in Utf8 at the same index.
        /// </summary>
        public string[] Names { get; }
        public byte[][] Utf8 { get; }
        public int Length => Names.Length;
        public string this[int index] => Names[index];
    }

    /// <summary>
    /// The offset goes into the result unchanged, because Shared and NotCycle use it as the key of
    /// the record.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Cls ClassOf(int offset)
    {
        var (meta, values) = _s.ClassAt(offset);
        return new Cls(meta, values, offset);
    }

    // ---- shared objects, cycles, depth ----

    /// <summary>
    /// Binds a referenceable record once: a second reference gets the same object; a reference to a record that is still
    /// being bound is a cycle.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    T Shared<T>(int offset, string what, Func<int, T> bind) where T : class
    {
        // The finished objects are looked up first, so a second reference returns the same
        // instance without running bind again. The key is the offset alone, so the cast catches a
        // record that was bound earlier as another type.
        if (_bound.TryGetValue(offset, out var done))
            return done as T ?? Fail<T>($"one record is used both as a {done.GetType().Name} and as a {what}");
        // The offset stays in the set for as long as bind runs, including the nested binds it
        // starts. Meeting it again there means that the record contains itself.
        if (!_inProgress.Add(offset)) return Fail<T>($"a {what} refers back to itself (a cycle)");
        // Counts the Shared calls that are open at the same moment, not the objects in all: with
        // MaxDepth 3, a fourth nested call fails while any number of siblings pass. This bounds
        // the recursion on the call stack.
        if (++_depth > _limits.MaxDepth) Fail($"the objects nest deeper than {_limits.MaxDepth} levels");
        var result = bind(offset);
        _depth--;
        _inProgress.Remove(offset);
        // Stored only after bind has returned, so _bound holds complete objects and a half-filled
        // one cannot be handed out. A failing bind throws past these steps, which ends the work of
        // this single-use reader.
        _bound[offset] = result;
        return result;
    }

    /// <summary>A reference to a record that is still being bound (an object that contains the referrer) is a cycle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void NotCycle(StoredValue v, string what)
    {
        // A negative offset stands for no record, so there is nothing to look up.
        if (v.Offset >= 0 && _inProgress.Contains(v.Offset)) Fail($"a reference to a {what} leads back to an object that contains it (a cycle)");
    }

    /// <summary>
    /// Binds a member that holds either null or an object of one given class. The read delegate
    /// runs inside Shared, so two members that refer to one record receive the same object.
    /// </summary>
    T? OptionalClass<T>(Cls owner, string member, StoredValue v, Expected type, Func<Cls, T> read) where T : class
    {
        if (v.Kind == ValueKind.Null) return null;
        // Comes before the class check so that a reference back to an enclosing object of another
        // class is reported as a cycle and not as a wrong class.
        NotCycle(v, type.Display);
        if (v.Kind != ValueKind.Class || !Is(ClassOf(v.Offset).Meta, type)) return Fail<T>($"{Where(owner, member)} is {Describe(v)}, not a {type.Display}");
        return Shared(v.Offset, type.Display, o => read(ClassOf(o)));
    }

    /// <summary>
    /// Has to run before an array is allocated, as the length comes straight from the stream. It
    /// returns the length so that it can be used inside an expression; with count false only the
    /// limit for one array applies and the running total stays as it is.
    /// </summary>
    int CheckLength(int length, string what, bool count = true)
    {
        if (length < 0 || length > _limits.MaxArrayLength) Fail($"{what} declares {length} elements, more than the {_limits.MaxArrayLength} allowed");
        if (!count) return length;
        // The total is a long and each added length is already capped, so the sum cannot wrap
        // around. Many arrays that are each short enough still fail together once they pass
        // MaxTotalElements.
        _elements += length;
        if (_elements > _limits.MaxTotalElements) Fail($"the arrays hold more than the {_limits.MaxTotalElements} elements allowed in all");
        return length;
    }

    // ---- members ----

    /// <summary>
    /// Checks that the record is of the expected class (when given) and has exactly the given members, and puts the
    /// value of each given member, in the given order, into <paramref name="values"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Load(Cls c, Expected? type, MemberSet members, Span<StoredValue> values)
    {
        var meta = c.Meta;
        if (type is not null && !Is(meta, type)) Fail($"found the class {Name(meta)} where a {type.Display} belongs");
        // Must come before the stackalloc below: Order returns only if the class has exactly as
        // many members as the MemberSet, so the stack space is bounded by a list in our code and
        // not by a count from the stream.
        var order = Order(meta, members);
        // With fixed offsets, each value is read directly at ValuesStart plus its own offset,
        // without walking the members before it. Both indexes use order[k], the position in the
        // stored class, while k is the position in the caller's list.
        if (meta.FixedOffsets is { } fixedAt)
        {
            for (int k = 0; k < order.Length; k++)
                values[k] = _s.PrimitiveAt(c.ValuesStart + fixedAt[order[k]], meta.Primitives[order[k]], out _);
            return;
        }
        // Without fixed offsets the values are read in stored order and then rearranged. If the
        // caller asks for A, B and the class stores B, A, order is [1, 0], so values[0] takes
        // all[1] and values[1] takes all[0].
        Span<StoredValue> all = stackalloc StoredValue[meta.Count];
        _s.Values(meta, c.ValuesStart, all);
        for (int k = 0; k < order.Length; k++) values[k] = all[order[k]];
    }

    /// <summary>Where each given member sits among the class's members (checked once per class metadata).</summary>
    int[] Order(ClassMeta meta, MemberSet members)
    {
        // Compared by reference, so the cache helps only when callers pass the same MemberSet
        // instance each time. The metadata remembers one set; asking with another repeats the
        // check and replaces it.
        if (ReferenceEquals(meta.MemberSet, members)) return meta.MemberOrder!;
        var order = new int[members.Length];
        // Equal counts, each name found and no position used twice together make the match one to
        // one, whatever order the stream stores the members in.
        bool ok = meta.Count == members.Length;
        for (int k = 0; ok && k < members.Length; k++)
        {
            order[k] = _s.IndexOf(meta, members.Utf8[k]);
            if (order[k] < 0) ok = false;
        }
        if (ok && order.Distinct().Count() != order.Length) ok = false;
        if (!ok)
        {
            // Reached only on a mismatch, to find the most useful message: first a stored member
            // we do not know, then a wanted one that is absent.
            for (int i = 0; i < meta.Count; i++)
            {
                var name = _s.MemberName(meta, i);
                if (Array.IndexOf(members.Names, name) < 0) Fail($"the class {Name(meta)} has the unknown member '{StoredStream.Shown(name)}'");
            }
            foreach (var m in members.Names)
                if (_s.IndexOf(meta, Encoding.UTF8.GetBytes(m)) < 0) Fail($"the class {Name(meta)} lacks the member '{m}'");
            // Left for the case where both searches find nothing, such as stored members A, B, A
            // against A, B: no name is unknown and none is lacking, but the counts are 3 and 2.
            Fail($"the class {Name(meta)} does not have the members {string.Join(", ", members.Names)}");
        }
        // Written only after the check has passed, so a cached order is a valid one and the early
        // return needs no further test.
        meta.MemberOrder = order;
        meta.MemberSet = members;
        return order;
    }

    /// <summary>
    /// Accepts the exact stored type only: an Int16 or Int64 fails and is not converted. The value
    /// is the low 32 bits of Bits, with the sign kept by the cast.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int Int(Cls c, string member, StoredValue v) =>
        v is { Kind: ValueKind.Primitive, Primitive: NrbfPrimitive.Int32 } ? (int)v.Bits : Fail<int>($"{Where(c, member)} is not an Int32");

    /// <summary>
    /// Bits carries the raw pattern of the float, so it is reinterpreted and not converted:
    /// 0x3F800000 gives 1.0f, where a numeric cast would give 1065353216. NaN and the infinities
    /// pass through here.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float Float(Cls c, string member, StoredValue v) =>
        v is { Kind: ValueKind.Primitive, Primitive: NrbfPrimitive.Single } ? BitConverter.Int32BitsToSingle((int)v.Bits) : Fail<float>($"{Where(c, member)} is not a Single");

    /// <summary>
    /// Any value of Bits other than zero counts as true.
    /// </summary>
    bool Bool(Cls c, string member, StoredValue v) =>
        v is { Kind: ValueKind.Primitive, Primitive: NrbfPrimitive.Boolean } ? v.Bits != 0 : Fail<bool>($"{Where(c, member)} is not a Boolean");

    /// <summary>
    /// Splits the packed 64 bits by hand so that bad input ends in a format error that names the
    /// member.
    /// </summary>
    DateTime Date(Cls c, string member, StoredValue v)
    {
        if (v is not { Kind: ValueKind.Primitive, Primitive: NrbfPrimitive.DateTime }) return Fail<DateTime>($"{Where(c, member)} is not a DateTime");
        // The tick count in the low 62 bits and the kind in the top 2 (3, a local time in a repeated hour, is local).
        ulong raw = (ulong)v.Bits;
        // 62 bits can hold about 4.6e18, while the last DateTime has about 3.16e18 ticks, so the
        // masked number can still be too large. The DateTime constructor would throw its own
        // exception for that, hence the test below.
        long ticks = (long)(raw & 0x3FFF_FFFF_FFFF_FFFFUL);
        int kind = (int)(raw >> 62);
        if (ticks > DateTime.MaxValue.Ticks) Fail($"{Where(c, member)} holds a date beyond the last one");
        return new DateTime(ticks, kind == 3 ? DateTimeKind.Local : (DateTimeKind)kind);
    }

    /// <summary>A string member; the null record gives "".</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    string Text(Cls c, string member, StoredValue v) => OptionalText(c, member, v) ?? "";

    /// <summary>
    /// Keeps null apart from an empty string, for members where the difference matters; Text folds
    /// the two together.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    string? OptionalText(Cls c, string member, StoredValue v) => v.Kind switch
    {
        ValueKind.Null => null,
        ValueKind.String => StringOf(v, c, member),
        _ => Fail<string>($"{Where(c, member)} is {Describe(v)}, not a string"),
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    string StringOf(StoredValue v, Cls c, string member)
    {
        // Strings are cached by record offset, apart from _bound, so one that is referenced many
        // times is decoded and measured once and shared as one instance.
        if (_strings.TryGetValue(v.Offset, out var s)) return s;
        s = _s.StringAt(v.Offset, _limits.MaxStringLength, out int length);
        if (s is null)
        {
            // A null result has two causes, told apart by the length: negative for bytes that are
            // not valid UTF-8, otherwise the real length of a text over the limit. Both calls
            // throw, so s is not null after this block.
            if (length < 0) Fail($"{Where(c, member)} is not valid UTF-8 text");
            Fail($"{Where(c, member)} is {length} characters long, more than the {_limits.MaxStringLength} allowed");
        }
        _strings.Add(v.Offset, s!);
        return s!;
    }

    /// <summary>An object member: the null record or a record.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    StoredValue Record(Cls c, string member, StoredValue v) =>
        v.Kind == ValueKind.Primitive ? Fail<StoredValue>($"{Where(c, member)} is {Describe(v)}, not an object") : v;

    /// <summary>
    /// True only for a one-dimensional array of exactly this primitive type. The kind is tested
    /// before ArrayAt, so info stays at its default for a value that is no array; callers may use
    /// info only after true.
    /// </summary>
    bool IsArrayOf(StoredValue v, byte primitive, out StoredStream.ArrayInfo info)
    {
        info = default;
        if (v.Kind != ValueKind.Array) return false;
        info = _s.ArrayAt(v.Offset);
        return info.ElementPrimitive == primitive && info.ElementType == NrbfBinaryType.Primitive
            && info.ArrayType == NrbfArrayType.Single && info.Rank == 1;
    }

    /// <summary>An array of records (not of primitives nor of strings): list items and map pairs.</summary>
    bool IsRecordArray(StoredValue v, out StoredStream.ArrayInfo info, bool jaggedToo = false)
    {
        info = default;
        if (v.Kind != ValueKind.Array) return false;
        info = _s.ArrayAt(v.Offset);
        // This record form is an array of plain objects and declares no element class, so what
        // each element is has to be checked when it is read.
        if (info.Record == NrbfRecord.ArraySingleObject) return true;
        // The general array form states its shape. Jagged counts only on request, for lists whose
        // items are themselves arrays: the writer marks those as jagged, while a single-dimension
        // mark is taken in either case.
        return info.Record == NrbfRecord.BinaryArray && info.Rank == 1
            && (info.ArrayType == NrbfArrayType.Single || (jaggedToo && info.ArrayType == NrbfArrayType.Jagged))
            && info.ElementType is not NrbfBinaryType.Primitive and not NrbfBinaryType.String;
    }

    /// <summary>
    /// Gives null for the null record and otherwise one shared array for each record, however many
    /// members refer to it.
    /// </summary>
    byte[]? ByteArray(Cls c, string member, StoredValue v)
    {
        var r = Record(c, member, v);
        if (r.Kind == ValueKind.Null) return null;
        if (!IsArrayOf(r, NrbfPrimitive.Byte, out var info)) return Fail<byte[]>($"{Where(c, member)} is {Describe(r)}, not a byte array");
        // Checked before the copy is allocated. The limit is the one for the whole file in bytes,
        // and the length is not added to the element total of CheckLength.
        if (info.Length < 0 || info.Length > _limits.MaxBytes) Fail($"{Where(c, member)} declares {info.Length} bytes, more than allowed");
        return Shared(r.Offset, "byte array", _ => _s.Raw(info.ElementsStart, info.Length).ToArray());
    }

    /// <summary>
    /// Expects info of an Int32 array whose length has already been checked, since it allocates and
    /// multiplies by 4 without a test of its own.
    /// </summary>
    int[] IntArray(StoredStream.ArrayInfo info)
    {
        var raw = _s.Raw(info.ElementsStart, info.Length * 4);
        var ints = new int[info.Length];
        // The stream stores integers with the low byte first, so on a little-endian machine the
        // block is copied as it is. Elsewhere each group of four is decoded, so that 01 00 00 00
        // gives 1 on both.
        if (BitConverter.IsLittleEndian) raw.CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(ints.AsSpan()));
        else for (int i = 0; i < ints.Length; i++) ints[i] = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(raw[(i * 4)..]);
        return ints;
    }

    /// <summary>A string array member; null elements give "" (an empty slot).</summary>
    string[]? StringArray(Cls c, string member, StoredValue v)
    {
        var r = Record(c, member, v);
        if (r.Kind == ValueKind.Null) return null;
        // ArrayAt is asked only for an array record; for other kinds the default info is never
        // looked at, because the test below repeats the kind first.
        StoredStream.ArrayInfo info = r.Kind == ValueKind.Array ? _s.ArrayAt(r.Offset) : default;
        // A string array has two stored forms: the short record made for strings, and the general
        // array record with one dimension and string elements.
        bool strings = r.Kind == ValueKind.Array && (info.Record == NrbfRecord.ArraySingleString
            || (info.Record == NrbfRecord.BinaryArray && info.ArrayType == NrbfArrayType.Single && info.Rank == 1 && info.ElementType == NrbfBinaryType.String));
        if (!strings) return Fail<string[]>($"{Where(c, member)} is {Describe(r)}, not a string array");
        CheckLength(info.Length, Where(c, member));
        var result = new string[info.Length];
        // Elements is a forward cursor, so Next must be called exactly once for each slot, in
        // order, null slots included.
        var elements = new StoredStream.Elements(_s, info.ElementsStart);
        for (int i = 0; i < result.Length; i++)
        {
            var e = elements.Next();
            result[i] = e.Kind switch
            {
                ValueKind.Null => "",
                ValueKind.String => StringOf(e, c, member),
                _ => Fail<string>($"element {i} of {Where(c, member)} is {Describe(e)}, not a string"),
            };
        }
        return result;
    }

    // ---- class names ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool Is(ClassMeta meta, Expected type)
    {
        // Each Expected owns one bit in two masks on the metadata: Index 3 uses bit value 8.
        // MatchChecked says that the question was answered and MatchResult holds the answer, so a
        // "no" is remembered too. A ulong has 64 bits and the shift wraps beyond them, so there
        // must be no more than 64 Expected instances.
        ulong bit = 1UL << type.Index;
        if ((meta.MatchChecked & bit) != 0) return (meta.MatchResult & bit) != 0;
        var name = Parsed(meta);
        bool match = name is not null && type.Matches(name);
        meta.MatchChecked |= bit;
        if (match) meta.MatchResult |= bit;
        return match;
    }

    /// <summary>The class's name with its library, parsed once; null when it is not a valid type name.</summary>
    TypeName? Parsed(ClassMeta meta)
    {
        if (meta.NameParsed) return meta.ParsedName;
        // Set before parsing, so a name that fails to parse is not tried again: ParsedName stays
        // null and later calls return that.
        meta.NameParsed = true;
        // The class name and its library are parsed apart: a library name that does not parse leaves the class without one.
        if (!TypeName.TryParse(meta.Name.AsSpan(), out var parsed)) return null;
        // A negative LibraryId means that the class record names no library.
        var library = meta.LibraryId >= 0 ? _s.Library(meta.LibraryId) : null;
        if (library is not null && parsed.AssemblyName is null)
        {
            // A simple name can take the library directly. A generic or array name is parsed again
            // as one text, "name, library", so that the library belongs to the whole type.
            if (parsed.IsSimple && AssemblyNameInfo.TryParse(library.AsSpan(), out var assembly)) parsed = parsed.WithAssemblyName(assembly);
            else if (TypeName.TryParse((meta.Name + ", " + library).AsSpan(), out var whole)) parsed = whole;
        }
        meta.ParsedName = parsed;
        return parsed;
    }

    /// <summary>The record's class name for messages, without library names ("System.Collections.Generic.List`1&lt;CustomLevel&gt;").</summary>
    string Name(ClassMeta meta)
    {
        // Name is called while a failure message is being built, so an exception from walking a
        // strange type name must not replace the real problem. The stored name is shown in that
        // case.
        try
        {
            return StoredStream.Shown(Parsed(meta) is { } t ? Short(t, 0) : meta.Name);
        }
        catch (Exception)
        {
            return StoredStream.Shown(meta.Name);
        }
    }

    string Name(Cls c) => Name(c.Meta);

    /// <summary>
    /// Gives "none" both for a class without a library and for a name that does not parse.
    /// </summary>
    string Library(ClassMeta meta) => Parsed(meta)?.AssemblyName?.Name ?? "none";

    /// <summary>
    /// Builds the name recursively, dropping the library of each part: a list of int arrays becomes
    /// "System.Collections.Generic.List`1&lt;System.Int32[]&gt;". The depth limit keeps a deeply
    /// nested name from growing the message and the stack; parts below level 8 show as "…".
    /// </summary>
    static string Short(TypeName t, int depth)
    {
        if (depth > 8) return "…";
        if (t.IsSZArray) return Short(t.GetElementType(), depth + 1) + "[]";
        if (!t.IsConstructedGenericType) return t.FullName;
        var args = t.GetGenericArguments().Select(a => Short(a, depth + 1));
        return t.GetGenericTypeDefinition().FullName + "<" + string.Join(", ", args) + ">";
    }

    /// <summary>
    /// The common start of member messages, giving for example "the member 'Time' of" followed by
    /// the class name.
    /// </summary>
    string Where(Cls c, string member) => $"the member '{member}' of {Name(c)}";

    /// <summary>What a value is, with its article: "the null record", "a record of the class X", "an Int32 value".</summary>
    string Describe(StoredValue v) => v.Kind switch
    {
        ValueKind.Null => "the null record",
        ValueKind.Class => "a record of the class " + Name(ClassOf(v.Offset)),
        ValueKind.Primitive => Article(PrimitiveName(v.Primitive)) + " value",
        _ => Article(StoredStream.RecordName(_s.Kind(v.Offset))) + " record",
    };

    /// <summary>
    /// Maps the format's primitive codes to .NET type names for messages. Code 4 has no type of its
    /// own, and 16 is taken by the last arm.
    /// </summary>
    static string PrimitiveName(byte primitive) => primitive switch
    {
        1 => "Boolean",
        2 => "Byte",
        3 => "Char",
        5 => "Decimal",
        6 => "Double",
        7 => "Int16",
        8 => "Int32",
        9 => "Int64",
        10 => "SByte",
        11 => "Single",
        12 => "TimeSpan",
        13 => "DateTime",
        14 => "UInt16",
        15 => "UInt32",
        _ => "UInt64",
    };

    /// <summary>
    /// Looks at the first letter only, so the word must not be empty: "Int32" gives "an Int32" and
    /// "Single" gives "a Single".
    /// </summary>
    static string Article(string word) => ("AEIOU".Contains(word[0]) ? "an " : "a ") + word;

    /// <summary>
    /// Never returns. The type parameter only lets the call stand where a value is needed, as in a
    /// conditional or a switch arm.
    /// </summary>
    T Fail<T>(string problem) => throw new ObjectGraphFormatException(_file, problem);

    /// <summary>
    /// The form for plain statements; its object result allows "return Fail(...)" in a method that
    /// returns object.
    /// </summary>
    object Fail(string problem) => throw new ObjectGraphFormatException(_file, problem);

    /// <summary>
    /// A class name that the binder accepts: a program class (by its name, in the library "Assembly-Quillet" of any
    /// version), a core type (in "mscorlib" or "System.Private.CoreLib", or with no library inside a generic name), a
    /// single-dimension array of one, or a runtime generic class with such arguments.
    /// </summary>
    internal sealed class Expected
    {
        /// <summary>
        /// Source of the Index numbers, raised once by each constructor call.
        /// </summary>
        static int _count;

        /// <summary>
        /// Compared with the full name of the type or, for a generic, of its definition. It is ""
        /// for an array, where Matches goes by _element alone.
        /// </summary>
        readonly string _name;
        readonly bool _game;
        readonly Expected[] _args;
        readonly Expected? _element;

        /// <summary>
        /// Private, so the set of accepted types is closed and the number of instances is fixed by
        /// the static fields below.
        /// </summary>
        Expected(string name, bool game, Expected[] args, Expected? element, string display)
        {
            _name = name;
            _game = game;
            _args = args;
            _element = element;
            Display = display;
            // Increment returns the new count, so the first instance gets 0. Is uses this number
            // as a bit position.
            Index = Interlocked.Increment(ref _count) - 1;
        }

        public int Index { get; }
        public string Display { get; }
        public static int Count => Volatile.Read(ref _count);

        static Expected GameClass(string name) => new(name, true, [], null, name);
        static Expected Core(string name) => new(name, false, [], null, name);
        static Expected ArrayOf(Expected element) => new("", false, [], element, element.Display + "[]");
        static Expected Generic(string definition, string display, params Expected[] args) => new(definition, false, args, null, display);

        public bool Matches(TypeName t)
        {
            try
            {
                // The three forms are told apart by the fields: an element means an array,
                // arguments mean a generic, and neither means a plain class. The array case must
                // come first, as the next line turns arrays away.
                if (_element is not null) return t.IsSZArray && _element.Matches(t.GetElementType());
                if (t.IsArray || t.IsPointer || t.IsByRef) return false;
                if (_args.Length > 0)
                {
                    if (!t.IsConstructedGenericType) return false;
                    var definition = t.GetGenericTypeDefinition();
                    // The library may be attached to the definition or to the whole constructed
                    // type, so the second is asked when the first has none.
                    if (definition.FullName != _name || !IsCore(definition.AssemblyName ?? t.AssemblyName)) return false;
                    var args = t.GetGenericArguments();
                    if (args.Length != _args.Length) return false;
                    // Arguments are matched in order and by the same rules, so a map from String
                    // to Replay needs a core string and a Replay from the game library.
                    for (int i = 0; i < args.Length; i++)
                        if (!_args[i].Matches(args[i])) return false;
                    return true;
                }
                if (t.IsConstructedGenericType || t.FullName != _name) return false;
                // A program class must name its library, while a core type may come without one.
                // Only the simple name is compared, so version and key do not matter.
                return _game ? t.AssemblyName?.Name == N.GameLibrarySimpleName : IsCore(t.AssemblyName);
            }
            catch (Exception)
            {
                // A type name that cannot be examined counts as no match, and the caller then
                // reports the class by name.
                return false;
            }
        }

        static bool IsCore(AssemblyNameInfo? assembly) =>
            assembly is null || assembly.Name is "mscorlib" or "System.Private.CoreLib";

        /// <summary>
        /// Static fields are initialized from top to bottom. The lists, maps and pairs below read
        /// Display of their parts at once, so each part must be declared above the types that use
        /// it.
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

        static readonly Expected String = Core(N.String);
        static readonly Expected Boolean = Core(N.Boolean);
        static readonly Expected Int32 = Core(N.Int32);

        static Expected ListOf(Expected element) => Generic(N.List, "list of " + element.Display, element);
        static Expected MapOf(Expected key, Expected value) => Generic(N.Dictionary, $"map from {key.Display} to {value.Display}", key, value);
        static Expected PairOf(Expected key, Expected value) => Generic(N.KeyValuePair, $"pair of {key.Display} and {value.Display}", key, value);

        public static readonly Expected ListCurves = ListOf(ReplayCurve);
        public static readonly Expected ListEvents = ListOf(ReplayEvent);
        public static readonly Expected ListKeys = ListOf(ReplayKey);
        public static readonly Expected ListLevelItems = ListOf(LevelItemInfo);
        public static readonly Expected ListCustomLevels = ListOf(CustomLevel);
        /// <summary>
        /// The inner array type is created here first, as the argument, so it takes an Index of its
        /// own just before the list does.
        /// </summary>
        public static readonly Expected ListIntArrays = ListOf(ArrayOf(Int32));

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
