using System.Formats.Nrbf;
using System.Reflection.Metadata;
using N = Wobblecrag.Game.Content.Replay.Codec.ObjectGraphNames;

namespace Wobblecrag.Game.Content.Replay.Codec;

using Wobblecrag.Game;

/// <summary>Record primitives of the binder: members and their values, shared objects and cycles, class names.</summary>
internal sealed partial class ObjectGraphReader
{
    // ---- shared objects, cycles, depth ----

    /// <summary>
    /// Binds a referenceable record once: a second reference gets the same object; a reference to a record that is still
    /// being bound is a cycle.
    /// </summary>
    T Shared<TRecord, T>(TRecord record, string what, Func<TRecord, T> bind) where TRecord : SerializationRecord where T : class
    {
        var id = record.Id;
        if (_bound.TryGetValue(id, out var done))
            return done as T ?? Fail<T>($"one record is used both as a {done.GetType().Name} and as a {what}");
        if (!_inProgress.Add(id)) return Fail<T>($"a {what} refers back to itself (a cycle)");
        if (++_depth > _limits.MaxDepth) Fail($"the objects nest deeper than {_limits.MaxDepth} levels");
        var result = bind(record);
        _depth--;
        _inProgress.Remove(id);
        _bound[id] = result;
        return result;
    }

    /// <summary>A reference to a record that is still being bound (an object that contains the referrer) is a cycle.</summary>
    void NotCycle(SerializationRecord r, string what)
    {
        if (_inProgress.Contains(r.Id)) Fail($"a reference to a {what} leads back to an object that contains it (a cycle)");
    }

    T? OptionalClass<T>(ClassRecord owner, string member, Expected type, Func<ClassRecord, T> read) where T : class
    {
        var r = Record(owner, member);
        if (r is null) return null;
        NotCycle(r, type.Display);
        if (r is not ClassRecord c || !Is(c, type)) return Fail<T>($"{Where(owner, member)} is {Describe(r)}, not a {type.Display}");
        return Shared(c, type.Display, read);
    }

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
        if (_checkedMetadata.TryGetValue(metadata, out var done) && ReferenceEquals(done.Members, members) && ReferenceEquals(done.Type, type))
            return;
        if (type is not null && !Is(c, type)) Fail($"found the class {Name(c)} where a {type.Display} belongs");
        CheckMembers(c, members);
        _checkedMetadata[metadata] = (type, members);
    }

    void CheckMembers(ClassRecord c, string[] members)
    {
        bool ok = Count(c) == members.Length;
        if (ok)
            foreach (var m in members)
                if (!c.HasMember(m)) { ok = false; break; }
        if (ok) return;
        foreach (var m in c.MemberNames)
            if (Array.IndexOf(members, m) < 0) Fail($"the class {Name(c)} has the unknown member '{m}'");
        foreach (var m in members)
            if (!c.HasMember(m)) Fail($"the class {Name(c)} lacks the member '{m}'");
        Fail($"the class {Name(c)} does not have the members {string.Join(", ", members)}");
    }

    static int Count(ClassRecord c) => c.MemberNames.TryGetNonEnumeratedCount(out var n) ? n : c.MemberNames.Count();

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
        var raw = Raw(c, member);
        return raw switch
        {
            null => null,
            SerializationRecord r => r,
            _ => Fail<SerializationRecord>($"{Where(c, member)} is {Describe(raw)}, not an object"),
        };
    }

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
        if (s.Length > _limits.MaxStringLength) Fail($"{Where(c, member)} is {s.Length} characters long, more than the {_limits.MaxStringLength} allowed");
        return s;
    }

    byte[]? ByteArray(ClassRecord c, string member)
    {
        var r = Record(c, member);
        if (r is null) return null;
        if (r is not SZArrayRecord<byte> bytes) return Fail<byte[]>($"{Where(c, member)} is {Describe(r)}, not a byte array");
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
        var values = strings.GetArray(allowNulls: true);
        var result = new string[values.Length];
        for (int i = 0; i < values.Length; i++) result[i] = values[i] is { } s ? CheckText(s, c, member) : "";
        return result;
    }

    // ---- class names ----

    bool Is(ClassRecord c, Expected type)
    {
        var name = c.TypeName;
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
            return r.TypeName.AssemblyName?.Name ?? "none";
        }
        catch (Exception)
        {
            return "none";
        }
    }

    static string Short(TypeName t, int depth)
    {
        if (depth > 8) return "…";
        if (t.IsSZArray) return Short(t.GetElementType(), depth + 1) + "[]";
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

    static string Article(string word) => ("AEIOU".Contains(word[0]) ? "an " : "a ") + word;

    T Fail<T>(string problem) => throw new ObjectGraphFormatException(_file, problem);

    object Fail(string problem) => throw new ObjectGraphFormatException(_file, problem);

    /// <summary>
    /// A class name that the binder accepts: a program class (by its name, in the library "Assembly-Quillet" of any
    /// version), a core type (in "mscorlib" or "System.Private.CoreLib", or with no library inside a generic name), a
    /// single-dimension array of one, or a runtime generic class with such arguments.
    /// </summary>
    internal sealed class Expected
    {
        static int _count;

        readonly string _name;
        readonly bool _game;
        readonly Expected[] _args;
        readonly Expected? _element;

        Expected(string name, bool game, Expected[] args, Expected? element, string display)
        {
            _name = name;
            _game = game;
            _args = args;
            _element = element;
            Display = display;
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
                if (_element is not null) return t.IsSZArray && _element.Matches(t.GetElementType());
                if (t.IsArray || t.IsPointer || t.IsByRef) return false;
                if (_args.Length > 0)
                {
                    if (!t.IsConstructedGenericType) return false;
                    var definition = t.GetGenericTypeDefinition();
                    if (definition.FullName != _name || !IsCore(definition.AssemblyName ?? t.AssemblyName)) return false;
                    var args = t.GetGenericArguments();
                    if (args.Length != _args.Length) return false;
                    for (int i = 0; i < args.Length; i++)
                        if (!_args[i].Matches(args[i])) return false;
                    return true;
                }
                if (t.IsConstructedGenericType || t.FullName != _name) return false;
                return _game ? t.AssemblyName?.Name == N.GameLibrarySimpleName : IsCore(t.AssemblyName);
            }
            catch (Exception)
            {
                return false;
            }
        }

        static bool IsCore(AssemblyNameInfo? assembly) =>
            assembly is null || assembly.Name is "mscorlib" or "System.Private.CoreLib";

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
