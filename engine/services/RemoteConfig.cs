using System.Globalization;
using System.Text.Json;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Engine.Services;

public enum FetchStatus { Success, Failure, Pending }

public enum FetchFailureReason { Other, Throttled, Error }

/// <summary>How the last fetch went; <see cref="ThrottleEnd"/> is local time.</summary>
public readonly record struct RemoteConfigState(FetchStatus LastFetch, FetchFailureReason FailureReason, DateTime ThrottleEnd);

/// <summary>A fetch came sooner than the minimum fetch interval allows.</summary>
public sealed class RemoteConfigThrottledException(DateTime until) : IOException("fetch throttled until " + until.ToString("s", CultureInfo.InvariantCulture))
{
    public DateTime ThrottleEnd { get; } = until;
}

/// <summary>Where a value came from.</summary>
public enum ConfigValueSource { Static, Default, Remote }

/// <summary>One configuration value, kept as text.</summary>
public readonly struct ConfigValue
{
    readonly string? _text;

    public ConfigValue(string? text, ConfigValueSource source)
    {
        _text = text;
        Source = source;
    }

    public ConfigValueSource Source { get; }

    /// <summary>The text; "" when the key has no value.</summary>
    public string AsText() => _text ?? "";

    /// <summary>The text as a decimal whole number.</summary>
    /// <exception cref="FormatException">empty, not a number, or out of range.</exception>
    public long AsLong()
    {
        var t = AsText().Trim();
        if (long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v)) return v;
        throw new FormatException("remote value '" + AsText() + "' is not a whole number");
    }

    /// <summary>The text as a finite number.</summary>
    /// <exception cref="FormatException">empty, not a number, or not finite.</exception>
    public double AsDouble()
    {
        if (double.TryParse(AsText().Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v)) return v;
        throw new FormatException("remote value '" + AsText() + "' is not a number");
    }

    public override string ToString() => AsText();
}

/// <summary>
/// The remote configuration stand-in. A fetch reads a JSON object of key to text (numbers and booleans are taken as their
/// text; other values are skipped) from the address in the settings, or by default from the local file in the data
/// folder, into the "fetched" set; <see cref="ActivateAsync"/> makes it the "active" set and stores it in the data folder,
/// so a later run starts with the values of the last activation. <see cref="Get"/> reads the active value, else the
/// default, else "".
/// <para>
/// The fetch task completes on a worker thread: faulted on any I/O or format failure (and on throttling), cancelled on
/// cancellation. Hand its completion to the main thread with <see cref="Dispatcher.ContinueOnMainThread(Task, Action{Task})"/>.
/// </para>
/// </summary>
public static class RemoteConfig
{
    public const string ActiveFileName = "remote_config_active.json";
    public const int MaxBytes = 64 * 1024;
    public const int MaxKeys = 256;

    static readonly object Gate = new();
    static Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    static Dictionary<string, string>? _active;
    static Dictionary<string, string>? _fetched;
    static DateTime? _lastFetchAttempt, _lastSuccess;
    static RemoteConfigState _state = new(FetchStatus.Success, FetchFailureReason.Other, DateTime.MinValue);
    static string? _folder;

    /// <summary>
    /// The folder of the local configuration file and of the stored active set; the data folder unless set (null: the data
    /// folder again; "": none, nothing is read or stored, as after the test host's reset).
    /// </summary>
    public static string? Folder
    {
        get { lock (Gate) return _folder ?? Platform.PersistentDataPath; }
        set { lock (Gate) { _folder = value; _active = null; } }
    }

    static string FolderPath() => _folder ?? Platform.PersistentDataPath;

    public static RemoteConfigState State
    {
        get { lock (Gate) return _state; }
    }

    public static void SetDefaults(IReadOnlyDictionary<string, string> defaults)
    {
        lock (Gate) _defaults = new Dictionary<string, string>(defaults, StringComparer.Ordinal);
    }

    /// <summary>The active value of key (else its default, else "").</summary>
    public static ConfigValue Get(string key)
    {
        lock (Gate)
        {
            if (Active().TryGetValue(key, out var v)) return new ConfigValue(v, ConfigValueSource.Remote);
            if (_defaults.TryGetValue(key, out var d)) return new ConfigValue(d, ConfigValueSource.Default);
            return new ConfigValue(null, ConfigValueSource.Static);
        }
    }

    /// <summary>Keys of the active set, ordinal order.</summary>
    public static IReadOnlyList<string> Keys
    {
        get { lock (Gate) return Active().Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>
    /// Fetches into the fetched set. With cacheExpiration above zero a set fetched less than that long ago is kept without
    /// asking again. A fetch sooner than the settings' minimum interval after the previous one is throttled.
    /// </summary>
    public static Task FetchAsync(TimeSpan cacheExpiration, CancellationToken cancel = default)
    {
        var settings = ServiceSettings.Current;
        var now = Clock.Now;
        string folder;
        lock (Gate)
        {
            if (cacheExpiration > TimeSpan.Zero && _fetched is not null && _lastSuccess is { } ok && now - ok < cacheExpiration)
            {
                _state = new RemoteConfigState(FetchStatus.Success, FetchFailureReason.Other, _state.ThrottleEnd);
                return Task.CompletedTask;
            }
            var interval = TimeSpan.FromSeconds(settings.RemoteConfigMinFetchInterval);
            if (interval > TimeSpan.Zero && _lastFetchAttempt is { } last && now - last < interval)
            {
                var end = last + interval;
                _state = new RemoteConfigState(FetchStatus.Failure, FetchFailureReason.Throttled, end);
                return Task.FromException(new RemoteConfigThrottledException(end));
            }
            _lastFetchAttempt = now;
            folder = FolderPath();
            _state = new RemoteConfigState(FetchStatus.Pending, FetchFailureReason.Other, _state.ThrottleEnd);
        }
        return Task.Run(async () =>
        {
            try
            {
                var values = await Read(settings, folder, cancel).ConfigureAwait(false);
                lock (Gate)
                {
                    _fetched = values;
                    _lastSuccess = now;
                    _state = new RemoteConfigState(FetchStatus.Success, FetchFailureReason.Other, _state.ThrottleEnd);
                }
            }
            catch (OperationCanceledException)
            {
                lock (Gate) _state = new RemoteConfigState(FetchStatus.Failure, FetchFailureReason.Other, _state.ThrottleEnd);
                throw;
            }
            catch
            {
                lock (Gate) _state = new RemoteConfigState(FetchStatus.Failure, FetchFailureReason.Error, _state.ThrottleEnd);
                throw;
            }
        }, CancellationToken.None);
    }

    /// <summary>
    /// Makes the fetched set active and stores it; completes at once, true when there was a fetched set to activate. The
    /// fetched set stays, so activating twice changes nothing.
    /// </summary>
    public static Task<bool> ActivateAsync()
    {
        Dictionary<string, string> snapshot;
        string path;
        lock (Gate)
        {
            if (_fetched is null) return Task.FromResult(false);
            _active = new Dictionary<string, string>(_fetched, StringComparer.Ordinal);
            snapshot = _active;
            path = FolderPath() is { Length: > 0 } dir ? Path.Combine(dir, ActiveFileName) : "";
        }
        if (path.Length == 0) return Task.FromResult(true);
        try
        {
            AtomicFile.Write(path, s =>
            {
                using var w = new Utf8JsonWriter(s, new JsonWriterOptions { Indented = true });
                w.WriteStartObject();
                foreach (var kv in snapshot.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
                w.WriteEndObject();
            });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Remote configuration not stored: " + ex.Message);
        }
        return Task.FromResult(true);
    }

    /// <summary>Forgets every set, default and state, and where the active set is kept (test reset).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _defaults = new Dictionary<string, string>(StringComparer.Ordinal);
            _active = null;
            _fetched = null;
            _lastFetchAttempt = _lastSuccess = null;
            _state = new RemoteConfigState(FetchStatus.Success, FetchFailureReason.Other, DateTime.MinValue);
            _folder = null;
        }
    }

    // under Gate
    static Dictionary<string, string> Active()
    {
        if (_active is not null) return _active;
        _active = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var dir = FolderPath();
            if (dir.Length > 0 && Path.Combine(dir, ActiveFileName) is var path && File.Exists(path)) _active = ParseValues(GameFiles.ReadAllBytes(path, MaxBytes));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Warning("Stored remote configuration ignored: " + ex.Message);
        }
        return _active;
    }

    static async Task<Dictionary<string, string>> Read(ServiceSettings settings, string folder, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        if (!string.IsNullOrWhiteSpace(settings.RemoteConfigUrl))
        {
            var r = await Http.GetAsync(settings.RemoteConfigUrl, null, MaxBytes, cancel).ConfigureAwait(false);
            cancel.ThrowIfCancellationRequested();
            if (!r.IsSuccess) throw new IOException("remote configuration: " + (r.Error.Length > 0 ? r.Error : "HTTP " + r.StatusCode));
            return ParseValues(r.Body);
        }
        if (folder.Length == 0) throw new FileNotFoundException("no folder for the remote configuration file", settings.RemoteConfigFile);
        var path = GameFiles.SafePath(folder, settings.RemoteConfigFile);
        if (!File.Exists(path)) throw new FileNotFoundException("remote configuration file not found", settings.RemoteConfigFile);
        return ParseValues(GameFiles.ReadAllBytes(path, MaxBytes));
    }

    /// <summary>A JSON object of key to value; strings kept, numbers and booleans as their text, anything else skipped.</summary>
    /// <exception cref="FormatException">not a JSON object, or too many keys.</exception>
    public static Dictionary<string, string> ParseValues(ReadOnlySpan<byte> json)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("remote configuration is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (result.Count >= MaxKeys) throw new FormatException("remote configuration has more than " + MaxKeys + " keys");
                if (p.Name.Length is 0 or > 128) continue;
                string? v = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (v is null) Log.Warning("Remote configuration value of '" + p.Name + "' skipped: not a text, number or boolean");
                else result[p.Name] = v;
            }
        }
        catch (JsonException ex)
        {
            throw new FormatException("remote configuration: " + ex.Message, ex);
        }
        catch (InvalidOperationException ex)
        {
            // A key or text whose escapes are not valid UTF-16 (a lone surrogate such as "\ud800") cannot be read as text.
            throw new FormatException("remote configuration: a key or value is not valid text (" + ex.Message + ")", ex);
        }
        return result;
    }
}
