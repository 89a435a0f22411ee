namespace Wobblecrag.Engine.Storage;

/// <summary>
/// The game's preferences: a static face over one <see cref="PrefsStore"/> (see there for types, limits, floats and the
/// damaged-file rule). In short: entries are typed, and <b>reading an entry as another type returns the default</b>;
/// everything lives in memory until <see cref="Save"/>, which writes the whole store by atomic replace.
/// <para>
/// The store is "prefs.json" in <see cref="Platform.PersistentDataPath"/>, loaded lazily on first use. <see cref="UseFile"/>
/// points it at another file (loaded on first use); <see cref="UseMemory"/> swaps in an empty memory-only store (tests).
/// Either drops the current store <b>without saving it</b>.
/// </para>
/// </summary>
public static class Prefs
{
    /// <summary>File name of the store in the data folder.</summary>
    public const string DefaultFileName = "prefs.json";

    static readonly object Gate = new();
    static PrefsStore? _store;
    static string? _path;
    static bool _memory;

    /// <summary>The store in use, loading it when this is the first use.</summary>
    public static PrefsStore Store
    {
        get
        {
            lock (Gate)
            {
                if (_store is not null) return _store;
                _store = _memory
                    ? PrefsStore.InMemory()
                    : PrefsStore.Open(_path ?? Path.Combine(Platform.PersistentDataPath, DefaultFileName));
                return _store;
            }
        }
    }

    /// <summary>Points the preferences at <paramref name="path"/>; the file is read on first use.</summary>
    public static void UseFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (Gate)
        {
            _path = path;
            _memory = false;
            _store = null;
        }
    }

    /// <summary>Replaces the preferences with an empty store that has no file (tests; the headless test host).</summary>
    public static void UseMemory()
    {
        lock (Gate)
        {
            _memory = true;
            _store = PrefsStore.InMemory();
        }
    }

    /// <summary>Back to the default file in the data folder, read on first use.</summary>
    public static void UseDefaultFile()
    {
        lock (Gate)
        {
            _path = null;
            _memory = false;
            _store = null;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>
    /// Writes the store if it changed (see <see cref="PrefsStore.Save"/>). When nothing has used the preferences yet there
    /// is nothing to write, and the file is not read just to save it. Returns false when the write failed (logged).
    /// </summary>
    public static bool Save()
    {
        PrefsStore? store;
        lock (Gate)
        {
            if (_held > 0) return true;
            store = _store;
        }
        return store?.Save() ?? true;
    }

    static int _held;

    /// <summary>
    /// Holds back the file writes of <see cref="Save"/> (which then report true and write nothing) until
    /// <see cref="HeldSaves.Flush"/> or the end of the returned scope, which writes once what changed. For a burst of
    /// writes that each save, such as a restore of the whole profile: one file write in place of one per value.
    /// </summary>
    public static HeldSaves HoldSaves()
    {
        lock (Gate) _held++;
        return new HeldSaves();
    }

    /// <summary>A scope of <see cref="HoldSaves"/>; see there.</summary>
    public sealed class HeldSaves : IDisposable
    {
        bool _ended;

        internal HeldSaves() { }

        /// <summary>Writes what changed so far, the scope going on; false when the write failed (logged).</summary>
        public bool Flush()
        {
            PrefsStore? store;
            lock (Gate) store = _store;
            return store?.Save() ?? true;
        }

        /// <summary>Ends the scope and writes what changed; false when the write failed (logged).</summary>
        public bool End()
        {
            if (_ended) return true;
            _ended = true;
            lock (Gate) _held--;
            return Save();
        }

        public void Dispose() => End();
    }
}
