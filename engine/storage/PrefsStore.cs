using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Wobblecrag.Engine.Storage;

/// <summary>The type of a preferences entry.</summary>
public enum PrefKind { Int, Float, String }

/// <summary>
/// The preferences store: a typed key-value table kept in memory and written to one file by atomic replace.
/// <list type="bullet">
/// <item><b>Typed entries.</b> Each key holds one int, float or string. Setting a key with another type replaces the entry
/// (and its type). <b>Reading an entry as another type returns the default</b> (a stored int is not a float, a stored
/// string "5" is not an int); <see cref="HasKey"/> is true whatever the type, and <see cref="KindOf"/> tells the type.</item>
/// <item><b>Keys</b> are arbitrary Unicode text compared ordinally (Base64 with "+/=", blanks, ":" and any script); in the
/// file they are JSON strings, never file names. Text that is not well-formed UTF-16 (a lone surrogate) is refused.</item>
/// <item><b>Limits</b> (UTF-8 bytes): a key up to <see cref="MaxKeyBytes"/> (1 KiB), a string value up to
/// <see cref="MaxValueBytes"/> (64 KiB); a longer key or value is refused with an <see cref="ArgumentException"/> and the
/// store is unchanged.</item>
/// <item><b>Floats</b> are stored as their raw 32 bits, so every value (including -0, infinities and NaN payloads) reads
/// back bit for bit.</item>
/// <item><b>Persistence.</b> Reads and writes touch memory only. <see cref="Save"/> writes the whole table through
/// <see cref="AtomicFile"/>: unsaved changes are lost only on a crash, and a crash while saving leaves the previous file.</item>
/// <item><b>Damaged file.</b> A file that cannot be read as a store (bad JSON, wrong layout, unreadable, oversized) is moved
/// aside to <c>&lt;file&gt;.damaged</c> (or ".damaged-2", "-3", ...), kept for inspection, with a warning in the log; the store
/// then starts empty rather than failing.</item>
/// </list>
/// Thread-safe (one lock); the game uses it from the main thread.
/// </summary>
public sealed class PrefsStore
{
    public const int MaxKeyBytes = 1024;
    public const int MaxValueBytes = 64 * 1024;
    /// <summary>A store file larger than this is treated as damaged.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    const string FormatName = "wobblecrag-prefs";
    const int FormatVersion = 1;

    readonly struct Entry
    {
        public Entry(PrefKind kind, int i, float f, string? s) { Kind = kind; I = i; F = f; S = s; }
        public readonly PrefKind Kind;
        public readonly int I;
        public readonly float F;
        public readonly string? S;

        public bool SameAs(in Entry o) => Kind == o.Kind && Kind switch
        {
            PrefKind.Int => I == o.I,
            PrefKind.Float => BitConverter.SingleToInt32Bits(F) == BitConverter.SingleToInt32Bits(o.F),
            _ => string.Equals(S, o.S, StringComparison.Ordinal),
        };
    }

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly object _gate = new();
    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    bool _dirty;

    PrefsStore(string? filePath) { FilePath = filePath; }

    /// <summary>The file this store saves to, or null for a memory-only store.</summary>
    public string? FilePath { get; }

    /// <summary>True when there are changes that <see cref="Save"/> has not written yet.</summary>
    public bool IsDirty { get { lock (_gate) return _dirty; } }

    public int Count { get { lock (_gate) return _entries.Count; } }

    /// <summary>The keys in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                var keys = _entries.Keys.ToList();
                keys.Sort(string.CompareOrdinal);
                return keys;
            }
        }
    }

    /// <summary>A store without a file (tests); <see cref="Save"/> does nothing.</summary>
    public static PrefsStore InMemory() => new(null);

    /// <summary>
    /// A store over <paramref name="path"/>, loaded from it when it exists. A damaged file is moved aside (see the class
    /// notes) and the store starts empty. Nothing is written until <see cref="Save"/>.
    /// </summary>
    public static PrefsStore Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var store = new PrefsStore(Path.GetFullPath(path));
        store.Load();
        return store;
    }

    // ---- reading -------------------------------------------------------------------------------------------------

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _entries.ContainsKey(key);
    }

    /// <summary>The type of the entry, or null when there is none.</summary>
    public PrefKind? KindOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _entries.TryGetValue(key, out var e) ? e.Kind : null;
    }

    /// <summary>The int entry, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == PrefKind.Int ? e.I : defaultValue;
    }

    /// <summary>The float entry, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == PrefKind.Float ? e.F : defaultValue;
    }

    /// <summary>The string entry, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == PrefKind.String ? e.S! : defaultValue;
    }

    // ---- writing (memory only) -----------------------------------------------------------------------------------

    public void SetInt(string key, int value) => Put(key, new Entry(PrefKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(PrefKind.Float, 0, value, null));

    /// <exception cref="ArgumentException">the value is longer than <see cref="MaxValueBytes"/> or not well-formed.</exception>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var bytes = Utf8Length(value, "value");
        if (bytes > MaxValueBytes)
            throw new ArgumentException($"Preference value for key '{Shorten(key)}' is {bytes} bytes; the limit is {MaxValueBytes}", nameof(value));
        Put(key, new Entry(PrefKind.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.Remove(key)) _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_entries.Count > 0) _dirty = true;
            _entries.Clear();
        }
    }

    void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        var bytes = Utf8Length(key, "key");
        if (bytes > MaxKeyBytes)
            throw new ArgumentException($"Preference key '{Shorten(key)}' is {bytes} bytes; the limit is {MaxKeyBytes}", nameof(key));
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var old) && old.SameAs(entry)) return;
            _entries[key] = entry;
            _dirty = true;
        }
    }

    static int Utf8Length(string text, string what)
    {
        try { return StrictUtf8.GetByteCount(text); }
        catch (EncoderFallbackException)
        {
            throw new ArgumentException($"Preference {what} '{Shorten(text)}' is not well-formed Unicode (a lone surrogate)", what);
        }
    }

    static string Shorten(string text) => text.Length <= 40 ? text : text.Substring(0, 40) + "...";

    // ---- the file --------------------------------------------------------------------------------------------------

    /// <summary>
    /// Writes the whole store to its file (atomic replace) when something changed since the last save or load, or when the
    /// file is missing. Returns false, with an error in the log, when the write failed; the changes then stay in memory and
    /// the store stays dirty, so a later save can try again. A memory-only store returns true and writes nothing.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            lock (_gate) _dirty = false;
            return true;
        }
        if (_unreadable)
        {
            Log.Warning($"Preferences not saved: '{FilePath}' could not be read at start, so it is kept as it is");
            return false;
        }
        byte[] content;
        lock (_gate)
        {
            if (!_dirty && File.Exists(FilePath)) return true;
            content = Serialize();
            _dirty = false;
        }
        try
        {
            AtomicFile.WriteAllBytes(FilePath, content);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate) _dirty = true;
            Log.Error($"Could not save preferences to '{FilePath}': {e.Message}");
            return false;
        }
    }

    byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", FormatVersion);
            w.WriteStartArray("entries");
            var keys = _entries.Keys.ToList();
            keys.Sort(string.CompareOrdinal);
            foreach (var key in keys)
            {
                var e = _entries[key];
                w.WriteStartObject();
                w.WriteString("key", key);
                switch (e.Kind)
                {
                    case PrefKind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", e.I);
                        break;
                    case PrefKind.Float:
                        w.WriteString("type", "float");
                        // The bits are the value; the text is for people reading the file and is ignored on load.
                        w.WriteNumber("bits", BitConverter.SingleToUInt32Bits(e.F));
                        w.WriteString("text", e.F.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", e.S);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    void Load()
    {
        var path = FilePath!;
        if (!File.Exists(path)) return;
        string? reason;
        try
        {
            var bytes = GameFiles.ReadAllBytes(path, MaxFileBytes);
            reason = Parse(bytes, out var loaded);
            if (reason is null)
            {
                foreach (var (k, v) in loaded) _entries[k] = v;
                return;
            }
        }
        catch (FileTooLargeException e)
        {
            reason = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the file is there but could not be read (locked, no permission): it may be perfectly good, so it is
            // neither moved aside nor written over this session
            _unreadable = true;
            Log.Warning($"Preferences file '{path}' could not be read ({e.Message}); playing without saving over it");
            return;
        }
        _entries.Clear();
        MoveAside(path, reason);
    }

    bool _unreadable;

    /// <summary>Null when the content is a store (entries in <paramref name="entries"/>), else why it is not.</summary>
    static string? Parse(byte[] bytes, out List<(string, Entry)> entries)
    {
        entries = new List<(string, Entry)>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            return "not valid JSON: " + e.Message;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String ||
                format.GetString() != FormatName)
                return "the format name is missing or wrong";
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number ||
                !version.TryGetInt32(out var v) || v != FormatVersion)
                return "unknown format version";
            if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
                return "the entry list is missing";
            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                string? why;
                string? key;
                Entry entry;
                try { why = ParseEntry(item, out key, out entry); }
                catch (InvalidOperationException e) { why = "text that is not valid UTF-8: " + e.Message; key = null; entry = default; }
                if (why is not null) return $"entry {index}: {why}";
                entries.Add((key!, entry));
                index++;
            }
        }
        return null;
    }

    static string? ParseEntry(JsonElement item, out string? key, out Entry entry)
    {
        key = null;
        entry = default;
        if (item.ValueKind != JsonValueKind.Object) return "not an object";
        if (!item.TryGetProperty("key", out var k) || k.ValueKind != JsonValueKind.String) return "no key";
        key = k.GetString()!;
        if (!item.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) return "no type";
        switch (t.GetString())
        {
            case "int":
                if (!item.TryGetProperty("value", out var iv) || iv.ValueKind != JsonValueKind.Number || !iv.TryGetInt32(out var i))
                    return "an int entry without an int value";
                entry = new Entry(PrefKind.Int, i, 0f, null);
                return null;
            case "float":
                if (!item.TryGetProperty("bits", out var bv) || bv.ValueKind != JsonValueKind.Number || !bv.TryGetUInt32(out var bits))
                    return "a float entry without its bits";
                entry = new Entry(PrefKind.Float, 0, BitConverter.UInt32BitsToSingle(bits), null);
                return null;
            case "string":
                if (!item.TryGetProperty("value", out var sv) || sv.ValueKind != JsonValueKind.String)
                    return "a string entry without a string value";
                entry = new Entry(PrefKind.String, 0, 0f, sv.GetString()!);
                return null;
            default:
                return "unknown type";
        }
    }

    static void MoveAside(string path, string reason)
    {
        var aside = path + ".damaged";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = path + ".damaged-" + n;
        try
        {
            File.Move(path, aside);
            Log.Warning($"Preferences file '{path}' is damaged ({reason}); kept as '{aside}', starting with empty preferences");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences file '{path}' is damaged ({reason}) and could not be moved aside ({e.Message}); starting with empty preferences");
        }
    }
}
