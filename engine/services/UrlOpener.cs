using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Wobblecrag.Engine.Services;

/// <summary>Starts the system's browser with one address; the seam tests replace.</summary>
public interface IUrlLauncher
{
    void Launch(string url);
}

/// <summary>Remembers the links it was asked to open instead of opening them (tests; set by the test host's reset).</summary>
public sealed class RecordingUrlLauncher : IUrlLauncher
{
    readonly List<string> _calls = new();

    public IReadOnlyList<string> Calls { get { lock (_calls) return _calls.ToArray(); } }

    public void Launch(string url) { lock (_calls) _calls.Add(url); }
}

/// <summary>
/// Opens links (the feed's, the promotion's, the store page) in the system browser. Only absolute https addresses, http to
/// loopback, and store addresses of the form "market://details?id=package" (opened as the store's web page) are accepted;
/// everything else (file:, javascript:, relative paths, blanks, quotes, back-ticks and other characters no address
/// contains) is refused and logged. The platform opener gets the address as one argument, never through a shell.
/// </summary>
public static partial class UrlOpener
{
    /// <summary>What launches the browser; the platform opener unless a test sets its own.</summary>
    public static IUrlLauncher Launcher { get; set; } = new PlatformLauncher();

    /// <summary>Opens url when it passes the checks; false (and a warning) when refused or the opener failed.</summary>
    public static bool Open(string? url)
    {
        if (!TryNormalise(url, out var target, out var reason))
        {
            Log.Warning("Link refused (" + reason + "): " + Http.Shorten(url));
            return false;
        }
        try
        {
            Launcher.Launch(target);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning("Link could not be opened: " + ex.Message);
            return false;
        }
    }

    /// <summary>The address the browser would get, or why url is refused.</summary>
    public static bool TryNormalise(string? url, out string target, out string reason)
    {
        target = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty"; return false; }
        if (url.Length > 2048) { reason = "too long"; return false; }
        foreach (char c in url)
            if (c <= ' ' || c >= 0x7f || "\"'`<>\\^{}|".Contains(c))
            {
                reason = "character not allowed in a link";
                return false;
            }
        if (url.StartsWith("market://", StringComparison.OrdinalIgnoreCase))
        {
            var m = StoreLink().Match(url);
            if (!m.Success) { reason = "not a store address"; return false; }
            target = "https://play.google.com/store/apps/details?id=" + m.Groups[1].Value;
            reason = "";
            return true;
        }
        if (!Http.CheckAddress(url, out var uri, out reason)) return false;
        target = uri!.AbsoluteUri;
        return true;
    }

    [GeneratedRegex(@"^market://details\?id=([A-Za-z][A-Za-z0-9_]*(?:\.[A-Za-z][A-Za-z0-9_]*)+)$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex StoreLink();

    /// <summary>xdg-open on Linux, open on macOS, the shell's URL handler on Windows; the address is one argument.</summary>
    sealed class PlatformLauncher : IUrlLauncher
    {
        public void Launch(string url)
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
            {
                psi = new ProcessStartInfo("rundll32.exe") { UseShellExecute = false };
                psi.ArgumentList.Add("url.dll,FileProtocolHandler");
            }
            else psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
        }
    }
}
