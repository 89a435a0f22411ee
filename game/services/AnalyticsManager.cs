using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Services;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Game.Services;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Services.Ads;
using Wobblecrag.Game.Services.Promotion;

/// <summary>
/// Checks once per program run that the analytics and remote-configuration services can run, logs the app-open event,
/// fetches the remote configuration and applies its five keys in a fixed order: "game_rate_dialog" (kept),
/// "number_play_count", then the rate type, "game_time_show_ad" (read), the promotion's addresses, the interstitial
/// pacing. The numbers are the publisher's and are taken as they come; the first value that is not a whole number stops
/// the step there, with a log line, and what was applied before it stays. This class sits in the services folder itself
/// (not a folder of its own) because a namespace ending in "Analytics" would hide the engine's analytics log.
/// </summary>
public class AnalyticsManager : Component
{
    /// <summary>Logged, with the status, when the services cannot run.</summary>
    public const string DependencyError = "Could not resolve all analytics dependencies: ";

    volatile int _status = (int)ServiceStatus.UnavailableOther;

    /// <summary>The start-up dependency check's answer; UnavailableOther until it came.</summary>
    public ServiceStatus dependencyStatus => (ServiceStatus)_status;

    /// <summary>1: the rate prompt's rate-now button pays and opens the store page.</summary>
    public static int RateType
    {
        get => Prefs.GetInt("RateType", 0);
        set => Prefs.SetInt("RateType", value);
    }

    /// <summary>The start-up check's continuation, seen by tests.</summary>
    internal Task? Startup { get; private set; }

    protected override void OnStarted()
    {
        // the continuation runs on a worker: it touches only the status, the analytics log and the fetch start
        Startup = Analytics.CheckServicesAsync().ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : ServiceStatus.UnavailableOther;
            _status = (int)status;
            if (status != ServiceStatus.Available)
            {
                Log.Error(DependencyError + status);
                return;
            }
            Analytics.LogEvent(Analytics.EventAppOpen);
            FetchDataAsync();
        }, TaskScheduler.Default);
    }

    public void LogGameEvent(string eventName) => Analytics.LogEvent(eventName);

    public string GetConfigData(string key) => RemoteConfig.Get(key).AsText();

    /// <summary>Fetches with no cache; the outcome is handled on the main thread.</summary>
    public Task FetchDataAsync()
    {
        Log.Info("Fetching data...");
        return RemoteConfig.FetchAsync(TimeSpan.Zero).ContinueOnMainThread(FetchComplete);
    }

    void FetchComplete(Task fetch)
    {
        if (!Objects.Alive(this)) return;
        if (fetch.IsCanceled) Log.Info("Fetch canceled.");
        else if (fetch.IsFaulted) Log.Info("Fetch encountered an error.");
        else Log.Info("Fetch completed successfully!");

        var state = RemoteConfig.State;
        switch (state.LastFetch)
        {
            case FetchStatus.Success:
                _ = RemoteConfig.ActivateAsync();
                ApplyConfig();
                break;
            case FetchStatus.Failure when state.FailureReason == FetchFailureReason.Throttled:
                Log.Info("Fetch throttled until " + state.ThrottleEnd.ToString(CultureInfo.InvariantCulture));
                break;
            case FetchStatus.Failure when state.FailureReason == FetchFailureReason.Error:
                Log.Info("Fetch failed for unknown reason");
                break;
            case FetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
        }
    }

    /// <summary>Applies the active values in order; stops at the first value that is not a whole number.</summary>
    public void ApplyConfig()
    {
        string step = "number_play_count";
        try
        {
            string rate = RemoteConfig.Get("game_rate_dialog").AsText();
            GameData.numberDimountCount = ParseInt(RemoteConfig.Get("number_play_count").AsText());
            step = "game_rate_dialog";
            RateType = ParseInt(rate);
            step = "game_time_show_ad";
            long showAd = RemoteConfig.Get("game_time_show_ad").AsLong();
            string click = RemoteConfig.Get("crosspromotion_url_game").AsText();
            string image = RemoteConfig.Get("image_url_game").AsText();
            if ((OrvexBridge.instance?.promo ?? Get<PromotionManager>()) is { } promo)
            {
                float side = 0.15f * Screen.Width;
                promo.SetData(click, image, new Vector2(side, side));
                promo.position = CrossPromotionPosition.BottomLeft;
            }
            ApplovinBridge.TimeShowAds = showAd;
        }
        catch (FormatException ex)
        {
            Log.Warning("Remote configuration stopped at \"" + step + "\": " + ex.Message);
        }
    }

    static int ParseInt(string text)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        throw new FormatException("'" + (text.Length > 40 ? text[..40] + "…" : text) + "' is not a whole number");
    }
}
