using System.Text;
using Wobblecrag.Engine.Services;

namespace Wobblecrag.Game.Services;

/// <summary>
/// Web requests of the game. The reachability probe is the one in use: the banner and the match search ask it whether the
/// machine is online. Addresses are the operator's settings and pass the engine's checks (https, or http to loopback);
/// the probe waits at most the settings' probe time-out, so a dead network freezes the window for seconds, not minutes.
/// </summary>
public static class TamselWebRequests
{
    public const int ProbeChars = 80;

    /// <summary>
    /// Blocking GET: for a status from 200 to 298, the first 80 characters of the body padded with NUL characters to
    /// exactly 80 (so even an empty body counts as online); for any other status or any failure, "".
    /// </summary>
    public static string GetHtmlFromUrl(string resource)
    {
        if (string.IsNullOrWhiteSpace(resource)) return "";
        try
        {
            var r = Http.GetPrefix(resource, ProbeChars * 4, TimeSpan.FromSeconds(ServiceSettings.Current.ProbeTimeout));
            if (r.StatusCode is < 200 or > 298) return "";
            var text = Encoding.UTF8.GetString(r.Body);
            if (text.Length > ProbeChars) text = text[..ProbeChars];
            return text.PadRight(ProbeChars, '\0');
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return "";
        }
    }
}
