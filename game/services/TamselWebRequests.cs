using Wobblecrag.Engine;
using Wobblecrag.Engine.Services;

namespace Wobblecrag.Game.Services;

/// <summary>
/// The reachability probe the match search decides on. The request always carries a time-out (the settings'
/// <see cref="ServiceSettings.ProbeTimeout"/> unless given), so an unreachable address costs the screen a few seconds
/// at most, never the HTTP client's 100 s.
/// </summary>
public static class TamselWebRequests
{
    /// <summary>Characters a successful probe returns.</summary>
    public const int ProbeLength = 80;

    /// <summary>
    /// Blocking GET of url. A status from 200 to 298: the first 80 characters of the body, padded with NUL characters
    /// to 80 (so an empty body still gives a non-empty text). Any other status, a time-out, a refused address or any
    /// other failure: the empty text.
    /// </summary>
    public static string GetHtmlFromUrl(string? url, TimeSpan? timeout = null)
    {
        if (string.IsNullOrWhiteSpace(url)) return "";
        var limit = timeout ?? TimeSpan.FromSeconds(ServiceSettings.Current.ProbeTimeout);
        // UTF-8 takes at most 4 bytes a character: this many bytes always hold the first 80 characters
        var r = Http.GetPrefix(url, ProbeLength * 4, limit);
        if (r.StatusCode is < 200 or > 298)
        {
            Log.Info("Probe: " + (r.Error.Length > 0 ? r.Error : "HTTP " + r.StatusCode));
            return "";
        }
        string text = r.Text;
        if (text.Length > ProbeLength) text = text[..ProbeLength];
        return text.PadRight(ProbeLength, '\0');
    }
}
