using System.Collections;
using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Services;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Game.Services.Feed;

/// <summary>
/// The notification feed: one text file of news items on the publisher's host, loaded at most once per refresh period
/// and cached on the preferences store. Only a good answer (2xx, readable) replaces the cache; a failed, oversized or
/// unreadable download keeps the last good cache, and a slow one leaves the feed empty for this program run.
/// </summary>
public static class PellNotificate
{
    /// <summary>Path of the feed file on the feed host (the address comes from <see cref="ServiceSettings.FeedUrl"/>).</summary>
    public const string PUBLIC_LINK = "/Marrowind%20Notifications/Notifications.txt";

    /// <summary>Path of the test feed on the same host.</summary>
    public const string TEST_LINK = "/Marrowind%20Notifications/Notifications%20test.txt";

    /// <summary>The largest feed read, bytes; a bigger answer counts as a failed download.</summary>
    public const int MaxFeedBytes = 256 * 1024;

    const string Tag = "PellNotification";
    const string LastLoadKey = Tag + ": Last Load";
    const string CacheKey = Tag + ": Loaded Cache";

    static bool _test;
    static string _appName = "";
    static TimeSpan _frequency;

    /// <summary>A load is running.</summary>
    public static bool IsLoading { get; private set; }

    /// <summary>The items to show, in feed order.</summary>
    public static List<PellNotification> Notifications { get; private set; } = new();

    internal static string AppName => _appName;

    public static void Init(string appName, TimeSpan frequency, bool test)
    {
        _appName = appName ?? "";
        _frequency = frequency;
        _test = test;
        Notifications = new List<PellNotification>();
    }

    internal static void ResetForTests()
    {
        _appName = "";
        _test = false;
        IsLoading = false;
        Notifications = new List<PellNotification>();
    }

    /// <summary>The feed's address: the configured one, or its test file.</summary>
    public static string Address()
    {
        string url = ServiceSettings.Current.FeedUrl;
        if (!_test || url.Length == 0) return url;
        int slash = url.LastIndexOf('/');
        return slash < 0 ? url : url[..slash] + TEST_LINK[TEST_LINK.LastIndexOf('/')..];
    }

    /// <summary>When the last good download finished; <see cref="DateTime.MinValue"/> when never or unreadable.</summary>
    public static DateTime LastLoad()
    {
        string text = Prefs.GetString(LastLoadKey, "");
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)) return t;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out t)) return t;
        return DateTime.MinValue;
    }

    /// <summary>Refreshes <see cref="Notifications"/>, giving the download at most timeout seconds of real time.</summary>
    public static IEnumerator Load(float timeout, Action<List<PellNotification>>? onLoadedAction)
    {
        if (string.IsNullOrEmpty(_appName))
        {
            Log.Warning("PellNotificate" + " is not inited!");
            yield break;
        }
        if (IsLoading)
        {
            Log.Warning("PellNotificate" + " is already loading!");
            yield break;
        }
        IsLoading = true;
        try
        {
            var last = LastLoad();
            if (last != DateTime.MinValue && Clock.Now - last < _frequency)
            {
                Notifications = Parse(Prefs.GetString(CacheKey, ""));
                onLoadedAction?.Invoke(Notifications);
                yield break;
            }
            string url = Address();
            if (!Http.CheckAddress(url, out _, out string reason))
            {
                if (url.Length > 0) Log.Warning("PellNotificate" + " feed address not used: " + reason);
                UseCache(onLoadedAction);
                yield break;
            }
            using var request = Http.GetText(url, TimeSpan.FromSeconds(timeout), MaxFeedBytes);
            float start = Time.RealtimeSinceStartup;
            while (Time.RealtimeSinceStartup - start < timeout)
            {
                if (request.IsDone)
                {
                    string text = request.Text;
                    if (!request.IsSuccess)
                    {
                        Log.Warning("PellNotificate" + " feed not loaded: " + request.Error);
                        UseCache(onLoadedAction);
                    }
                    else if (!TryParse(text, out var items))
                    {
                        Log.Warning("PellNotificate" + " feed unreadable, the last one is kept");
                        UseCache(onLoadedAction);
                    }
                    else
                    {
                        Notifications = items;
                        Prefs.SetString(CacheKey, text);
                        Prefs.SetString(LastLoadKey, Clock.Now.ToString("o", CultureInfo.InvariantCulture));
                        Prefs.Save();
                        onLoadedAction?.Invoke(Notifications);
                    }
                    break;
                }
                yield return Wait.EndOfFrame;
            }
        }
        finally
        {
            IsLoading = false;
        }
    }

    static void UseCache(Action<List<PellNotification>>? onLoadedAction)
    {
        Notifications = Parse(Prefs.GetString(CacheKey, ""));
        onLoadedAction?.Invoke(Notifications);
    }

    /// <summary>The feed's items for this application that are not completed; a reading error keeps what was read.</summary>
    public static List<PellNotification> Parse(string text)
    {
        TryParse(text, out var items);
        return items;
    }

    /// <summary>As <see cref="Parse"/>; false when the reading stopped at an error.</summary>
    public static bool TryParse(string text, out List<PellNotification> items)
    {
        var maps = new List<Dictionary<string, string>>();
        bool ok = ReadBlocks(text ?? "", maps);
        items = new List<PellNotification>();
        foreach (var map in maps)
        {
            if (map.TryGetValue("appName", out var app) && !string.IsNullOrEmpty(app))
            {
                if (app[0] == '-' ? app[1..] == _appName : app != _appName) continue;
            }
            var item = new PellNotification(map);
            if (!item.IsCompleted) items.Add(item);
        }
        return ok;
    }

    // Blocks in braces; inside one, texts in double quotes alternate as key and value. There is no escape: a text ends
    // at the next quote, and one character after each closing quote is skipped unread.
    static bool ReadBlocks(string text, List<Dictionary<string, string>> maps)
    {
        if (text.Length == 0) return true;
        try
        {
            int position = 0;
            while (true)
            {
                int open = text.IndexOf('{', position);
                if (open < 0) break;
                position = open + 1;
                int close = text.IndexOf('}', position);
                if (close < 0) break;
                var map = new Dictionary<string, string>(StringComparer.Ordinal);
                maps.Add(map);
                int s = open;
                string key = "";
                while (s < close)
                {
                    int q1 = text.IndexOf('"', s);
                    if (q1 < 0 || q1 >= close) break;
                    int q2 = text.IndexOf('"', q1 + 1);
                    if (q2 < 0) break;
                    string str = text.Substring(q1 + 1, q2 - q1 - 1);
                    if (key.Length == 0)
                    {
                        key = str;
                        map.Add(str, "");
                    }
                    else
                    {
                        map[key] = str;
                        key = "";
                    }
                    s = q2 + 2;
                }
                if (position >= text.Length) break;
            }
            return true;
        }
        catch (ArgumentException e)
        {
            Log.Error("PellNotificate" + " " + e.Message);
            return false;
        }
    }
}

/// <summary>One item of the feed: its keys and values, and how many more times it may be shown.</summary>
public sealed class PellNotification
{
    public readonly Dictionary<string, string> _data;
    public readonly string? _key;

    public PellNotification(Dictionary<string, string> data)
    {
        _data = data;
        if (!data.TryGetValue("name", out var name) || string.IsNullOrEmpty(name)) return;
        _key = "PellNotification" + " " + name;
        if (Prefs.HasKey(_key)) return;
        if (!data.TryGetValue("shows", out var s) || !int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int shows)) shows = 0;
        if (shows == 0) shows = 1;
        Prefs.SetInt(_key, shows);
        Prefs.Save();
    }

    /// <summary>The value of a key, or null when the item lacks it.</summary>
    public string? Item(string key) => _data.TryGetValue(key, out var v) ? v : null;

    public bool IsCompleted => _key is not null && Prefs.GetInt(_key, 0) <= 0;

    /// <summary>Declined: one show fewer.</summary>
    public void SetShown()
    {
        if (_key is null) return;
        Prefs.SetInt(_key, Prefs.GetInt(_key, 0) - 1);
        Prefs.Save();
    }

    /// <summary>Accepted: never shown again.</summary>
    public void SetCompleted()
    {
        if (_key is null) return;
        Prefs.SetInt(_key, 0);
        Prefs.Save();
    }
}
