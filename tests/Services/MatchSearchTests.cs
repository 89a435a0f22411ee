/*
 * Checks the online-match search at two levels: the reachability probe, called directly against a
 * loopback server, and the pop-up that uses the probe's answer when its button is pressed. The
 * constructor and Dispose run around each test case, because the settings are static and would
 * otherwise carry a changed timeout or address into the next test. The pop-up tests then drive
 * simulated time in steps that stop just before and just after an expected change.
 */
using System.Net;
using System.Net.Sockets;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Services;
using Wobblecrag.Engine.Storage;
using Wobblecrag.Tests.Screens;

namespace Wobblecrag.Tests.Services;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.Services;
using Wobblecrag.Game.Services.Rewards;
using Wobblecrag.Game.UI.Framework;

/// <summary>The match search: its reachability probe against a loopback server, and the pop-up online and offline.</summary>
public sealed class MatchSearchTests : ScreensTest, IDisposable
{
    readonly LoopbackServer _server = new();

    public MatchSearchTests()
    {
        ServiceSettings.Current = new ServiceSettings { ProbeTimeout = 2f };
        new SceneObject("Help").AddComponent<Help>();
    }

    public void Dispose()
    {
        _server.Dispose();
        ServiceSettings.Current = new ServiceSettings();
    }

    [Theory]
    [InlineData(200, "hello", true)]
    [InlineData(204, "", true)]
    [InlineData(298, "", true)]
    [InlineData(299, "edge", false)]
    [InlineData(301, "", false)]
    [InlineData(404, "missing", false)]
    [InlineData(500, "broke", false)]
    public void TheProbeGivesEightyCharactersForAnAnswerFrom200To298AndNothingOtherwise(int status, string body, bool online)
    {
        // The 301 case points at a route that answers 200 with "moved". If the probe followed
        // redirects it would report online with that text, so the expected empty result proves
        // that it stops at the first answer.
        _server.Route("/p", new LoopbackServer.Reply(status, System.Text.Encoding.UTF8.GetBytes(body),
            Location: status == 301 ? "/elsewhere" : null));
        _server.Route("/elsewhere", 200, "moved");
        string text = TamselWebRequests.GetHtmlFromUrl(_server.Url("/p"));
        Assert.Equal(online, FindMatchScreen.IsConnected(_server.Url("/p")));
        // A successful read is padded with NUL characters to 80: "hello" comes back as 5 letters
        // and 75 NULs, and an empty 204 as 80 NULs. That keeps an empty but successful page
        // distinct from the empty string of a failure.
        if (online) Assert.Equal(body.PadRight(80, '\0'), text);
        else Assert.Equal("", text);
    }

    [Fact]
    public void ALongPageIsCutToItsFirstEightyCharacters()
    {
        _server.Route("/long", 200, new string('a', 70) + "ünïcödé-and-more");
        // The limit counts characters, not bytes: 70 plus the 10 in "ünïcödé-an" makes 80,
        // although those 10 take 14 bytes in UTF-8.
        Assert.Equal(new string('a', 70) + "ünïcödé-an", TamselWebRequests.GetHtmlFromUrl(_server.Url("/long")));
    }

    [Fact]
    public void AServerThatNeverAnswersCountsAsOfflineAfterTheTimeOut()
    {
        // Port 0 lets the system pick a free port. The listener never accepts or replies, so only
        // the probe's own timeout can end the wait.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            ServiceSettings.Current = new ServiceSettings { ProbeTimeout = 0.4f };
            string url = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/";
            var clock = System.Diagnostics.Stopwatch.StartNew();
            Assert.False(FindMatchScreen.IsConnected(url));
            // The lower bound shows that the probe really waited for its 0.4 seconds instead of
            // failing at once; the wide upper bound leaves room for a slow machine.
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.3, 10);
        }
        finally
        {
            silent.Stop();
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("http://example.com/")] // plain http is for loopback only
    [InlineData("file:///etc/passwd")]
    public void NoAddressOrARefusedOneIsOffline(string url) => Assert.False(FindMatchScreen.IsConnected(url));

    [Fact]
    public void OfflineTheSearchSpinsTenSecondsThenSaysSoAndTheXGoesBackToTheHub()
    {
        var popup = FindMatchScreen.Show()!;
        Frames(1);
        popup.ChallengeButtonClick();
        Assert.True(popup._spineLoading!.ActiveSelf);
        // 9.9 and then 0.2 seconds straddle the ten-second limit, so the caution label has to
        // appear between 9.9 and 10.1.
        Seconds(9.9f);
        Assert.False(popup._cautionLabel!.ActiveSelf);
        Seconds(0.2f);
        Assert.True(popup._cautionLabel.ActiveSelf);
        Assert.Equal(GameMode.Normal, GameData.mode);

        popup.ExitButtonClick();
        Frames(1);
        Assert.False(popup.Object.ActiveSelf);
        Assert.False(Loading.IsVisible);
        // opened again it is idle
        Assert.Same(popup, FindMatchScreen.Show());
        // Show hands back the same pop-up object, so the spinner and caution label left on by the
        // first search have to be reset on reopening.
        Assert.False(popup._spineLoading.ActiveSelf);
        Assert.False(popup._cautionLabel.ActiveSelf);
    }

    [Fact]
    public void OnlineOnePressStartsOneMatchWithTheTypedNameAnOpponentNameAndNoCustomLevel()
    {
        _server.Route("/probe", 204);
        ServiceSettings.Current = new ServiceSettings { ProbeUrl = _server.Url("/probe"), ProbeTimeout = 2f };
        // Set only so that the later null check can prove that starting a match clears it.
        App.CustomLevel = new CustomLevel("Mine");
        GameData.nameDoll = "Old";
        var popup = FindMatchScreen.Show()!;
        Frames(1);
        Assert.Equal("Old", popup.nameP1!.Text);
        popup.nameP1.Text = "Zed";

        // The second press arrives while the first search is running and must change nothing: one
        // opponent name, one log line.
        popup.ChallengeButtonClick();
        popup.ChallengeButtonClick();
        Assert.True(popup.isMatch);
        Assert.Equal(GameMode.OnlineFake, GameData.mode);
        Assert.Equal("Zed", Prefs.GetString("NameDoll"));
        string opponent = GameData.nameDollFake;
        Assert.False(string.IsNullOrWhiteSpace(opponent));
        Assert.NotEqual("DollFake", opponent);
        Assert.True(popup._spineLoading!.ActiveSelf);

        // Loading must still be hidden after 2.9 seconds and visible by 5.1, which brackets the
        // start of the match without fixing the exact moment.
        Seconds(2.9f);
        Assert.False(Loading.IsVisible);
        Seconds(2.2f);
        Assert.True(Loading.IsVisible);
        Assert.Null(App.CustomLevel);
        Assert.Equal(opponent, GameData.nameDollFake); // the second press drew no second opponent
        Assert.Single(LogLines.Entries, e => e.Message == "Name PlayerZed");
    }
}
