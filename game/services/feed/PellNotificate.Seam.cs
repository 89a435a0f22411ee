// Stand-in for the remote notification feed until it lands: it loads at once and holds no item.
using System.Collections;

namespace Wobblecrag.Game.Services.Feed;

public static class PellNotificate
{
    /// <summary>The feed's items in list order.</summary>
    public static List<PellNotification> Notifications { get; } = new();

    public static void Init(string appName, TimeSpan refreshPeriod, bool isTest)
    {
        _ = appName;
        _ = refreshPeriod;
        _ = isTest;
    }

    /// <summary>Refreshes the feed, giving the download at most the seconds given; ends at once.</summary>
    public static IEnumerator Load(float timeout, Action? done)
    {
        _ = timeout;
        done?.Invoke();
        yield break;
    }
}

/// <summary>One item of the feed: its key-value pairs and its show counters.</summary>
public sealed class PellNotification
{
    public Dictionary<string, string> Item { get; } = new(StringComparer.Ordinal);

    public void SetShown() { }

    public void SetCompleted() { }
}
