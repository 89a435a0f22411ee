/*
 * Checks which links UrlOpener passes on to the launcher. A recording launcher stands in for the
 * static one during each test, so no browser opens, and Dispose puts the previous one back.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Services;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Services;

[Collection("Runtime")]
public sealed class UrlOpenerTests : EngineTest, IDisposable
{
    sealed class FakeLauncher : IUrlLauncher
    {
        public readonly List<string> Calls = new();
        public void Launch(string url) => Calls.Add(url);
    }

    readonly FakeLauncher _launcher = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this catches the previous launcher
    /// before it is replaced.
    /// </summary>
    readonly IUrlLauncher _before = UrlOpener.Launcher;

    public UrlOpenerTests() => UrlOpener.Launcher = _launcher;

    public void Dispose() => UrlOpener.Launcher = _before;

    /// <summary>
    /// Secure links and plain http to loopback pass unchanged, including &amp; and ; in the query.
    /// A market link for an app id is rewritten to the store's https page.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/game?a=1&b=2;c", "https://example.com/game?a=1&b=2;c")]
    [InlineData("http://127.0.0.1:8080/promo", "http://127.0.0.1:8080/promo")]
    [InlineData("market://details?id=com.example.wobble", "https://play.google.com/store/apps/details?id=com.example.wobble")]
    public void Accepted_links_reach_the_opener_once_as_one_address(string url, string opened)
    {
        Assert.True(UrlOpener.Open(url));
        Assert.Equal(new[] { opened }, _launcher.Calls);
    }

    /// <summary>
    /// Covers other schemes, addresses without a scheme, plain http beyond loopback, and spaces,
    /// quotes, backticks, pipes or line breaks in otherwise good links. Market links must be a
    /// details page with a plain id, so the semicolon allowed in an https query is refused there.
    /// Empty and null return false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,hi")]
    [InlineData("relative/page.html")]
    [InlineData("/etc/passwd")]
    [InlineData("www.example.com")]
    [InlineData("http://example.com/")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/`reboot`")]
    [InlineData("https://example.com/x|rm")]
    [InlineData("https://example.com/\"; rm -rf ~")]
    [InlineData("https://example.com/\nsecond")]
    [InlineData("market://details?id=com.example;reboot")]
    [InlineData("market://search?q=x")]
    [InlineData("")]
    [InlineData(null)]
    public void Other_links_are_refused_and_logged(string? url)
    {
        Assert.False(UrlOpener.Open(url));
        Assert.Empty(_launcher.Calls);
        Assert.True(LogLines.ContainsPart("Link refused (", LogType.Warning));
    }
}
