using System.Text.Json;
using System.Text.Json.Serialization;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Engine.Services;

/// <summary>What the advertising stand-in does with load and show requests.</summary>
public enum AdsMode
{
    /// <summary>Loads fill after <see cref="ServiceSettings.AdLoadDelay"/> and shown ads are placeholders in the window.</summary>
    Simulate,
    /// <summary>Loads never complete and nothing is ever ready.</summary>
    NeverReady,
    /// <summary>Every load fails with "no fill".</summary>
    Fail,
}

/// <summary>
/// The operator's settings of the online stand-ins, read once from "services.json" in the data folder (every key optional).
/// There is no network here but what these name: with the addresses empty the probe reports offline, the feed stays
/// empty and remote configuration comes from the local file.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";
    const int MaxFileBytes = 64 * 1024;

    // placeholders of the advertising account's shapes: an 86-character key and 16-hex-digit unit ids
    public string AdsSdkKey { get; set; } = "wobblecrag-placeholder-sdk-key-" + new string('0', 55);
    public string InterstitialUnitId { get; set; } = "00000000000000a1";
    public string RewardedUnitId { get; set; } = "00000000000000b2";
    public string BannerUnitId { get; set; } = "00000000000000c3";
    public string AppOpenUnitId { get; set; } = "00000000000000d4";

    /// <summary>The hub page's hidden tap code: 16 characters, each '0' or '1'.</summary>
    public string HubTapCode { get; set; } = "0110100110010110";

    /// <summary>The game's page in the store app ("market://details?id=package", opened as the store's web page).</summary>
    public string StoreUrl { get; set; } = "market://details?id=com.wobblecrag.game";

    public AdsMode AdsMode { get; set; } = AdsMode.Simulate;

    /// <summary>Real seconds from a load request to its loaded event.</summary>
    public float AdLoadDelay { get; set; } = 1f;

    /// <summary>Real seconds before the interstitial's close button appears.</summary>
    public float InterstitialSeconds { get; set; } = 3f;

    /// <summary>Real seconds a rewarded advertisement must be watched to earn its reward.</summary>
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>Real seconds the app-open splash stays.</summary>
    public float AppOpenSeconds { get; set; } = 2f;

    /// <summary>Address of the reachability probe (https; http only for loopback). Empty: always offline.</summary>
    public string ProbeUrl { get; set; } = "";

    /// <summary>Seconds the probe waits for an answer.</summary>
    public float ProbeTimeout { get; set; } = 5f;

    /// <summary>Address of the notification feed. Empty: no feed.</summary>
    public string FeedUrl { get; set; } = "";

    /// <summary>Address of the remote configuration (a JSON object of key to text). Empty: the local file.</summary>
    public string RemoteConfigUrl { get; set; } = "";

    /// <summary>Local remote-configuration file, relative to the data folder.</summary>
    public string RemoteConfigFile { get; set; } = "remote_config.json";

    /// <summary>Seconds a fetch must wait after the previous one; a sooner fetch is throttled. 0: never throttled.</summary>
    public float RemoteConfigMinFetchInterval { get; set; }

    /// <summary>Result of the services dependency check.</summary>
    public ServiceStatus ServicesStatus { get; set; } = ServiceStatus.Available;

    /// <summary>Default time-out of HTTP requests, seconds.</summary>
    public float HttpTimeout { get; set; } = 5f;

    static ServiceSettings? _current;
    static readonly object Gate = new();

    /// <summary>The settings in force: loaded from the data folder on first use; tests set their own.</summary>
    public static ServiceSettings Current
    {
        get { lock (Gate) return _current ??= LoadDefault(); }
        set { lock (Gate) _current = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Reads settings text; a bad file gives the defaults and a warning.</summary>
    public static ServiceSettings Parse(string json)
    {
        try
        {
            var s = JsonSerializer.Deserialize<ServiceSettings>(json, Json) ?? new ServiceSettings();
            // The enum converter also takes numbers, and any number at all: one outside the named values is as unreadable
            // as an unknown name.
            if (!Enum.IsDefined(s.AdsMode)) throw new JsonException($"AdsMode {(int)s.AdsMode} is not one of the modes");
            if (!Enum.IsDefined(s.ServicesStatus)) throw new JsonException($"ServicesStatus {(int)s.ServicesStatus} is not one of the statuses");
            s.Sanitise();
            return s;
        }
        catch (JsonException ex)
        {
            Log.Warning("Service settings unreadable, using defaults: " + ex.Message);
            return new ServiceSettings();
        }
    }

    static ServiceSettings LoadDefault()
    {
        try
        {
            // reading must not create the data folder: look where it would be
            var path = Path.Combine(Platform.DataPathUnder(Platform.AppRoot), FileName);
            if (!File.Exists(path)) return new ServiceSettings();
            return Parse(System.Text.Encoding.UTF8.GetString(GameFiles.ReadAllBytes(path, MaxFileBytes)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Service settings not read, using defaults: " + ex.Message);
            return new ServiceSettings();
        }
    }

    void Sanitise()
    {
        static float Sec(float v, float fallback) => float.IsFinite(v) && v >= 0f && v <= 3600f ? v : fallback;
        AdLoadDelay = Sec(AdLoadDelay, 1f);
        InterstitialSeconds = Sec(InterstitialSeconds, 3f);
        RewardedSeconds = Sec(RewardedSeconds, 5f);
        AppOpenSeconds = Sec(AppOpenSeconds, 2f);
        ProbeTimeout = Sec(ProbeTimeout, 5f) is > 0f and var p ? p : 5f;
        HttpTimeout = Sec(HttpTimeout, 5f) is > 0f and var h ? h : 5f;
        RemoteConfigMinFetchInterval = Sec(RemoteConfigMinFetchInterval, 0f);
        AdsSdkKey ??= ""; InterstitialUnitId ??= ""; RewardedUnitId ??= ""; BannerUnitId ??= ""; AppOpenUnitId ??= "";
        HubTapCode ??= ""; StoreUrl ??= "";
        ProbeUrl ??= ""; FeedUrl ??= ""; RemoteConfigUrl ??= ""; RemoteConfigFile ??= "remote_config.json";
    }
}
