using System.Diagnostics;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;

namespace Wobblecrag.Game.Services.Feed;

/// <summary>
/// Opens outside links (from the feed and the remote settings) in the system browser. Only an absolute http or https
/// address is opened, and it is handed to the platform's opener as one argument, never through a shell command line;
/// anything else is dropped with a log line.
/// </summary>
public static class SafeLinks
{
    /// <summary>The longest address opened.</summary>
    public const int MaxLength = 2048;

    /// <summary>The address is one the game opens.</summary>
    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > MaxLength) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeHttp) return false;
        if (url.Any(char.IsControl)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>Opens the address, or logs why it was not opened.</summary>
    public static void Open(string? url)
    {
        if (!IsAllowed(url, out var uri))
        {
            Log.Warning("Link not opened: " + ResourcePath.Show(url));
            return;
        }
        try
        {
            var info = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri!.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) info.ArgumentList.Add(uri!.AbsoluteUri);
            Process.Start(info)?.Dispose();
        }
        catch (Exception e)
        {
            Log.Warning("Link not opened: " + e.Message);
        }
    }
}
