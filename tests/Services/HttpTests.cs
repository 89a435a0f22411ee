using System.Collections;
using System.Text;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Services;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Services;

[Collection("Runtime")]
public sealed class HttpTests : EngineTest, IDisposable
{
    readonly LoopbackServer _server = new();

    public HttpTests()
    {
        Runtime.AddModule(new DispatcherModule());
        ServiceSettings.Current = new ServiceSettings();
    }

    public void Dispose() => _server.Dispose();

    [Theory]
    [InlineData(200, "hello", true)]
    [InlineData(204, "", true)]
    [InlineData(299, "edge", true)]
    [InlineData(404, "missing page", false)]
    [InlineData(500, "server broke", false)]
    public void Every_status_comes_back_with_its_body(int status, string body, bool success)
    {
        _server.Route("/p", status, body);
        var r = Http.Get(_server.Url("/p"));
        Assert.Equal((status, body, success, ""), (r.StatusCode, r.Text, r.IsSuccess, r.Error));
        Assert.Equal(body, new StreamReader(r.OpenBody()).ReadToEnd());
    }

    [Fact]
    public void Redirects_are_returned_not_followed()
    {
        _server.Route("/old", new LoopbackServer.Reply(301, Array.Empty<byte>(), Location: "/new"));
        _server.Route("/new", 200, "moved");
        var r = Http.Get(_server.Url("/old"));
        Assert.Equal(301, r.StatusCode);
        Assert.Equal(1, _server.Requests);
    }

    [Fact]
    public void A_slow_server_times_out()
    {
        _server.Route("/slow", 200, "late", delay: 3f);
        var r = Http.Get(_server.Url("/slow"), TimeSpan.FromSeconds(0.3));
        Assert.Equal(0, r.StatusCode);
        Assert.Contains("timed out", r.Error);
        Assert.Empty(r.Body);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_over_the_cap_fails_with_or_without_a_declared_length(bool sendLength)
    {
        _server.Route("/big", new LoopbackServer.Reply(200, new byte[5000], SendLength: sendLength));
        var r = Http.Get(_server.Url("/big"), maxBytes: 4096);
        Assert.Equal(0, r.StatusCode);
        Assert.Contains("cap", r.Error);
        Assert.Equal(5000, Http.Get(_server.Url("/big"), maxBytes: 5000).Body.Length);
    }

    [Fact]
    public void A_prefix_read_cuts_a_long_page_and_the_probe_accepts_it()
    {
        _server.Route("/home", new LoopbackServer.Reply(200, Encoding.UTF8.GetBytes(new string('a', 200_000)), SendLength: false));
        var r = Http.GetPrefix(_server.Url("/home"), 80);
        Assert.Equal((200, 80), (r.StatusCode, r.Body.Length));
        Assert.True(Http.Probe(_server.Url("/home")));
    }

    [Theory]
    [InlineData("http://example.com/feed.txt", "plain http is only for loopback")]
    [InlineData("ftp://127.0.0.1/x", "scheme ftp")]
    [InlineData("file:///etc/passwd", "scheme file")]
    [InlineData("/feed.txt", "not an absolute address")]
    [InlineData("", "no address")]
    [InlineData("https://user:secret@example.com/", "credentials")]
    public void Addresses_outside_the_rules_are_refused_without_a_request(string url, string reason)
    {
        var r = Http.Get(url);
        Assert.Equal(0, r.StatusCode);
        Assert.Contains(reason, r.Error);
        Assert.True(LogLines.ContainsPart("HTTP request refused (" + reason, LogType.Warning));
    }

    [Fact]
    public void The_probe_needs_a_success_and_an_address()
    {
        _server.Route("/up", 200, "ok").Route("/down", 503, "busy");
        Assert.True(Http.Probe(_server.Url("/up")));
        Assert.False(Http.Probe(_server.Url("/down")));
        Assert.False(Http.Probe());                 // no probe address in the settings: offline
        ServiceSettings.Current = new ServiceSettings { ProbeUrl = _server.Url("/up") };
        Assert.True(Http.Probe());
    }

    /// <summary>Steps frames until done, real seconds at most; the request must only complete inside a frame.</summary>
    bool FramesUntil(Func<bool> done, float seconds = 5f)
    {
        var end = Environment.TickCount64 + (long)(seconds * 1000);
        while (!done() && Environment.TickCount64 < end)
        {
            Thread.Sleep(5);
            Runtime.Step(0.02f);
        }
        return done();
    }

    [Fact]
    public void An_asynchronous_text_request_completes_on_the_main_thread_and_a_sequence_can_wait_for_it()
    {
        _server.Route("/feed", 200, "items").Route("/gone", 410, "gone for good");
        // the reply comes in on a worker and is handed to the frame loop; it is seen only there
        int queued = Dispatcher.Pending(DispatchPhase.Frame);
        var gone = Http.GetText(_server.Url("/gone"));
        Workers.Until(() => Dispatcher.Pending(DispatchPhase.Frame) > queued, "the reply was not handed to the main thread");
        Assert.False(gone.IsDone);
        var host = new SceneObject("host").AddComponent<Recorder>();
        string? seen = null;
        int thread = -1;
        host.StartSequence(Wait());
        IEnumerator Wait()
        {
            var req = Http.GetText(_server.Url("/feed"));
            yield return req;
            seen = req.Text;
            thread = Environment.CurrentManagedThreadId;
        }
        Assert.True(FramesUntil(() => seen is not null && gone.IsDone));
        Assert.Equal("items", seen);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal((410, "gone for good", "HTTP 410"), (gone.StatusCode, gone.Text, gone.Error));
        var dead = Http.GetText("http://127.0.0.1:1/nothing");
        Assert.True(FramesUntil(() => dead.IsDone));
        Assert.Equal((0, ""), (dead.StatusCode, dead.Text));
        Assert.NotEqual("", dead.Error);
    }

    [Fact]
    public void An_image_request_decodes_off_the_main_thread_and_fails_to_null()
    {
        _server.Route("/img", 200, "IMG:4x4").Route("/junk", 200, "junk")
               .Route("/huge", new LoopbackServer.Reply(200, new byte[Http.MaxImageBytes + 1]));
        int mainThread = Environment.CurrentManagedThreadId, decodeThread = mainThread;
        string? Decode(byte[] b)
        {
            decodeThread = Environment.CurrentManagedThreadId;
            var s = Encoding.ASCII.GetString(b);
            return s.StartsWith("IMG:", StringComparison.Ordinal) ? s[4..] : null;
        }
        var ok = Http.GetImage(_server.Url("/img"), Decode, s => "texture " + s);
        var junk = Http.GetImage(_server.Url("/junk"), Decode);
        var huge = Http.GetImage(_server.Url("/huge"), Decode);
        var missing = Http.GetImage(_server.Url("/nope"), Decode);
        Assert.True(FramesUntil(() => ok.IsDone && junk.IsDone && huge.IsDone && missing.IsDone));
        Assert.Equal("texture 4x4", ok.Image);
        Assert.NotEqual(mainThread, decodeThread);
        Assert.Null(junk.Image);
        Assert.Null(huge.Image);
        Assert.Contains("cap", huge.Error);
        Assert.Null(missing.Image);
        Assert.Equal("HTTP 404", missing.Error);
    }

    [Fact]
    public void A_png_comes_back_as_a_texture()
    {
        var tex = new Wobblecrag.Engine.Graphics.Texture2D(4, 3);
        tex.Fill(Wobblecrag.Engine.Graphics.Color.Red);
        _server.Route("/promo.png", new LoopbackServer.Reply(200, Wobblecrag.Engine.Graphics.Png.Encode(tex))).Route("/text", 200, "not a picture");
        var ok = Http.GetTexture(_server.Url("/promo.png"));
        var bad = Http.GetTexture(_server.Url("/text"));
        Assert.True(FramesUntil(() => ok.IsDone && bad.IsDone));
        Assert.Equal((4, 3), (ok.Image!.Width, ok.Image.Height));
        Assert.Equal(Wobblecrag.Engine.Graphics.Color.Red.ToColor32(), ok.Image.GetPixel32(1, 1));
        Assert.Null(bad.Image);
    }
}
