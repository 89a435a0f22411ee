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
/// <item><b>Previous save.</b> Each save first keeps the last content known good as <c>&lt;file&gt;.bak</c>.</item>
/// <item><b>Damaged file.</b> A file that cannot be read as a whole store (bad JSON, bad text, wrong layout, oversized, a
/// folder or a pipe in its place) is moved aside to <c>&lt;file&gt;.damaged</c> (or ".damaged-2", "-3", ...), kept for
/// inspection. The store then holds the previous save's entries overlaid with every entry of the damaged file that still
/// reads, and posts one <see cref="StorageNotices">notice</see> for the player telling what was recovered or lost
/// (also <see cref="Recovery"/>). Nothing in the file can stop or hang the load.</item>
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
    /// <summary>
    /// New keys the table holds without growing: a first ever broken bone or statistic written from a physics step
    /// (or anywhere in play) adds its key without making the table anew.
    /// </summary>
    internal const int KeysAhead = 256;

    readonly Dictionary<string, Entry> _entries = new(KeysAhead, StringComparer.Ordinal);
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
    /// file is missing. The last content known good (loaded or saved) is first kept as "&lt;file&gt;.bak", the copy a damaged
    /// file falls back to. Returns false, with an error in the log and (once) a <see cref="StorageNoticeKind.CannotSave"/>
    /// notice, when the write failed; the changes then stay in memory and the store stays dirty, so a later save can try
    /// again. A memory-only store returns true and writes nothing.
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
        byte[]? previous;
        lock (_gate)
        {
            if (!_dirty && File.Exists(FilePath)) return true;
            content = Serialize();
            previous = _lastGood;
            _dirty = false;
        }
        try
        {
            if (previous is not null && !previous.AsSpan().SequenceEqual(content))
                WriteFile(FilePath + AtomicFile.BackupSuffix, previous);
            WriteFile(FilePath, content);
            lock (_gate) _lastGood = content;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate) _dirty = true;
            Log.Error($"Could not save preferences to '{FilePath}': {e.Message}");
            StorageNotices.Post(new StorageNotice(StorageNoticeKind.CannotSave, e.Message));
            return false;
        }
    }

    /// <summary>How a file is written: atomically; tests put a failing writer here (a full disk).</summary>
    internal Action<string, byte[]> WriteFile = static (path, bytes) => AtomicFile.WriteAllBytes(path, bytes);

    /// <summary>The content last read from or written to the file, known to be a whole store.</summary>
    byte[]? _lastGood;

    /// <summary>What the load recovered from a damaged file, or null when the file was whole (or missing).</summary>
    public StorageNotice? Recovery { get; private set; }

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
        string reason;
        byte[]? bytes = null;
        switch (FileKinds.Of(path))
        {
            case FileKind.Missing:
                return;
            case FileKind.Folder:
                reason = "a folder is in its place";
                break;
            case FileKind.Special:
                reason = "a special file (a pipe or device) is in its place";
                break;
            default:
                try
                {
                    bytes = GameFiles.ReadAllBytes(path, MaxFileBytes);
                    var whole = Parse(bytes, out var loaded);
                    if (whole is null)
                    {
                        _entries.EnsureCapacity(loaded.Count + KeysAhead);
                        foreach (var (k, v) in loaded) _entries[k] = v;
                        _lastGood = bytes;
                        return;
                    }
                    reason = whole;
                }
                catch (FileTooLargeException e)
                {
                    reason = e.Message;
                    bytes = null;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // the file is there but could not be read (locked, no permission): it may be perfectly good, so it is
                    // neither moved aside nor written over this session
                    _unreadable = true;
                    Log.Warning($"Preferences file '{path}' could not be read ({e.Message}); playing without saving over it");
                    StorageNotices.Post(new StorageNotice(StorageNoticeKind.CannotSave, "the preferences file cannot be read: " + e.Message));
                    return;
                }
                break;
        }

        // damaged: what the previous save holds, then every entry of the damaged file that still reads (it is newer)
        int fromPrevious = 0, recovered = 0, lost = 0;
        var backupPath = path + AtomicFile.BackupSuffix;
        if (FileKinds.Of(backupPath) == FileKind.File)
        {
            try
            {
                var backup = GameFiles.ReadAllBytes(backupPath, MaxFileBytes);
                if (Parse(backup, out var previous) is null)
                {
                    foreach (var (k, v) in previous) _entries[k] = v;
                    _lastGood = backup;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The previous preferences '{backupPath}' could not be read either: {e.Message}");
            }
        }
        var fromBackup = new Dictionary<string, Entry>(_entries, StringComparer.Ordinal);
        if (bytes is not null)
        {
            var salvaged = Salvage(bytes, out lost);
            recovered = salvaged.Count;
            foreach (var (k, v) in salvaged) _entries[k] = v;
            foreach (var (k, _) in fromBackup)
                if (!salvaged.ContainsKey(k)) fromPrevious++;
        }
        else fromPrevious = fromBackup.Count;
        _entries.EnsureCapacity(_entries.Count + KeysAhead);
        _dirty = _entries.Count > 0;
        var aside = MoveAside(path, reason, recovered, fromPrevious, lost);
        Recovery = recovered + fromPrevious > 0
            ? new StorageNotice(StorageNoticeKind.ProgressRepaired, reason, recovered, fromPrevious, lost, aside)
            : new StorageNotice(StorageNoticeKind.ProgressLost, reason, 0, 0, lost, aside);
        StorageNotices.Post(Recovery);
    }

    bool _unreadable;

    static readonly byte[] KeyName = "\"key\""u8.ToArray(), TypeName = "\"type\""u8.ToArray();

    /// <summary>
    /// Every entry of a damaged file that still reads: each "{" starts an attempt to read one entry object on its own, so
    /// damage anywhere costs only the entries it touches. A later entry of the same key wins, as in a whole file.
    /// <paramref name="lost"/> is how many entries the file seems to have held (its "key" or "type" names) that did not read.
    /// </summary>
    static Dictionary<string, Entry> Salvage(byte[] bytes, out int lost)
    {
        var found = new Dictionary<string, Entry>(StringComparer.Ordinal);
        int entriesSeen = Math.Max(Occurrences(bytes, KeyName), Occurrences(bytes, TypeName));
        int read = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] != (byte)'{') continue;
            var reader = new Utf8JsonReader(bytes.AsSpan(i), new JsonReaderOptions { MaxDepth = 2 });
            try
            {
                if (!JsonDocument.TryParseValue(ref reader, out var doc)) continue;
                using (doc)
                {
                    string? key;
                    Entry entry;
                    string? why;
                    try { why = ParseEntry(doc.RootElement, out key, out entry); }
                    catch (InvalidOperationException) { continue; } // text that is not valid UTF-8
                    if (why is not null) continue;
                    found[key!] = entry;
                    read++;
                    i += (int)reader.BytesConsumed - 1;
                }
            }
            catch (JsonException) { }
        }
        lost = Math.Max(0, entriesSeen - read);
        return found;
    }

    static int Occurrences(byte[] bytes, byte[] what)
    {
        int count = 0;
        for (int at = bytes.AsSpan().IndexOf(what); at >= 0;)
        {
            count++;
            int next = bytes.AsSpan(at + 1).IndexOf(what);
            at = next < 0 ? -1 : at + 1 + next;
        }
        return count;
    }

    /// <summary>Null when the content is a whole store (entries in <paramref name="entries"/>), else why it is not.</summary>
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
            try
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
            catch (InvalidOperationException e)
            {
                return "text that is not valid UTF-8: " + e.Message;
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

    /// <summary>Sets the damaged file (or folder) aside; the name it got, or null when it could not be moved.</summary>
    static string? MoveAside(string path, string reason, int recovered, int fromPrevious, int lost)
    {
        var aside = path + ".damaged";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = path + ".damaged-" + n;
        var outcome = $"{recovered} entries recovered from it, {fromPrevious} from the previous save, {lost} lost";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            Log.Warning($"Preferences file '{path}' is damaged ({reason}); kept as '{aside}'; {outcome}");
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences file '{path}' is damaged ({reason}) and could not be moved aside ({e.Message}); {outcome}");
            return null;
        }
    }
}
