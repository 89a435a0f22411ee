using System.Net;
using System.Text;

namespace Wobblecrag.Engine.Services;

/// <summary>The outcome of one GET: a status for every answer (no exception on 4xx/5xx), the body, or the transport error.</summary>
public sealed class HttpResult
{
    internal HttpResult(int status, byte[] body, string error)
    {
        StatusCode = status;
        Body = body;
        Error = error;
    }

    /// <summary>The HTTP status; 0 when no answer came (refused address, time-out, connection failure, body over the cap).</summary>
    public int StatusCode { get; }

    /// <summary>The body (also for error statuses); empty after a transport failure.</summary>
    public byte[] Body { get; }

    /// <summary>Empty when an answer came; otherwise what went wrong.</summary>
    public string Error { get; }

    /// <summary>An answer came with a status from 200 to 299.</summary>
    public bool IsSuccess => StatusCode is >= 200 and <= 299;

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Body);

    /// <summary>The body as a stream (a fresh one each call).</summary>
    public Stream OpenBody() => new MemoryStream(Body, writable: false);

    internal static HttpResult Failed(string error) => new(0, Array.Empty<byte>(), error);
}

/// <summary>
/// HTTP GET for the online stand-ins: the reachability probe, the notification feed, the promotion image and the remote
/// configuration. Addresses come from the operator's settings and are checked by <see cref="CheckAddress"/>: https for
/// remote hosts (certificate validation always on), plain http only for loopback (the tests' server). Redirects are not
/// followed (a 3xx is returned as it is). Every request has a time-out (5 s unless given; the client's own 100 s would
/// freeze the window) and a cap on the body size.
/// </summary>
public static class Http
{
    /// <summary>Body cap of text requests, bytes.</summary>
    public const int DefaultMaxBytes = 1024 * 1024;

    /// <summary>Body cap of image requests, bytes.</summary>
    public const int MaxImageBytes = 2 * 1024 * 1024;

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request brings its own
    };

    /// <summary>The settings' default time-out.</summary>
    public static TimeSpan DefaultTimeout => TimeSpan.FromSeconds(ServiceSettings.Current.HttpTimeout);

    /// <summary>True when url is an absolute https address, or http to a loopback host; reason says why not.</summary>
    public static bool CheckAddress(string? url, out Uri? uri, out string reason)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) { reason = "no address"; return false; }
        // on Unix "/x" parses as an implicit file address: an absolute address must name its scheme
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || !url.StartsWith(u.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            reason = "not an absolute address";
            return false;
        }
        if (!string.IsNullOrEmpty(u.UserInfo)) { reason = "credentials in the address"; return false; }
        if (u.Scheme == Uri.UriSchemeHttps) { uri = u; reason = ""; return true; }
        if (u.Scheme == Uri.UriSchemeHttp)
        {
            if (IsLoopback(u)) { uri = u; reason = ""; return true; }
            reason = "plain http is only for loopback";
            return false;
        }
        reason = "scheme " + u.Scheme + " is not allowed";
        return false;
    }

    internal static bool IsLoopback(Uri u) =>
        u.IsLoopback || IPAddress.TryParse(u.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);

    /// <summary>Blocking GET on the calling thread. Never throws for network trouble: see <see cref="HttpResult"/>.</summary>
    public static HttpResult Get(string url, TimeSpan? timeout = null, int maxBytes = DefaultMaxBytes) =>
        Task.Run(() => GetAsync(url, timeout, maxBytes, CancellationToken.None)).GetAwaiter().GetResult();

    /// <summary>
    /// Blocking GET of at most the first maxBytes of the body: a longer body is cut there instead of failing (the probe,
    /// and readers that only look at the start of a page).
    /// </summary>
    public static HttpResult GetPrefix(string url, int maxBytes, TimeSpan? timeout = null) =>
        Task.Run(() => GetAsync(url, timeout, maxBytes, CancellationToken.None, truncate: true)).GetAwaiter().GetResult();

    /// <summary>The same as <see cref="Get"/> without blocking; completes on a worker thread.</summary>
    public static async Task<HttpResult> GetAsync(string url, TimeSpan? timeout, int maxBytes, CancellationToken cancel, bool truncate = false)
    {
        if (!CheckAddress(url, out var uri, out var reason))
        {
            Log.Warning("HTTP request refused (" + reason + "): " + Shorten(url));
            return HttpResult.Failed("refused: " + reason);
        }
        var limit = timeout ?? DefaultTimeout;
        if (limit <= TimeSpan.Zero) limit = DefaultTimeout;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(limit);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (!truncate && response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                return HttpResult.Failed($"body of {declared} bytes is over the cap of {maxBytes}");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var body = new MemoryStream();
            var buffer = new byte[16 * 1024];
            while (true)
            {
                int want = truncate ? (int)Math.Min(buffer.Length, maxBytes - body.Length) : buffer.Length;
                if (want == 0) break;
                int n = await stream.ReadAsync(buffer.AsMemory(0, want), cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (body.Length + n > maxBytes) return HttpResult.Failed($"body over the cap of {maxBytes} bytes");
                body.Write(buffer, 0, n);
            }
            return new HttpResult(status, body.ToArray(), "");
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return HttpResult.Failed($"timed out after {limit.TotalSeconds:0.###} s");
        }
        catch (OperationCanceledException)
        {
            return HttpResult.Failed("cancelled");
        }
        catch (Exception ex) // whatever the network or the server did, the caller gets a result, never an exception
        {
            return HttpResult.Failed(ex.GetType().Name + ": " + ex.Message);
        }
    }

    /// <summary>Asynchronous text GET, polled by the frame loop (a sequence can yield it).</summary>
    public static HttpTextRequest GetText(string url, TimeSpan? timeout = null, int maxBytes = DefaultMaxBytes) =>
        new(url, timeout, maxBytes);

    /// <summary>
    /// Asynchronous image GET: at most <see cref="MaxImageBytes"/> bytes, decoded off the main thread by decode; make, when
    /// given, turns the decoded image into what the game keeps (a texture) on the main thread. Any failure gives null.
    /// </summary>
    public static HttpImageRequest<T> GetImage<T>(string url, Func<byte[], T?> decode, Func<T, T?>? make = null, TimeSpan? timeout = null)
        where T : class => new(url, decode, make, timeout);

    /// <summary>A PNG image as a texture (at most 2048 pixels a side), decoded off the main thread; null on any failure.</summary>
    public static HttpImageRequest<Graphics.Texture2D> GetTexture(string url, TimeSpan? timeout = null) =>
        GetImage(url, bytes => Graphics.Png.Decode(bytes), null, timeout);

    /// <summary>
    /// Reachability: a blocking GET of the settings' probe address with the probe time-out; true for a 2xx answer.
    /// An empty address means offline.
    /// </summary>
    public static bool Probe(string? url = null, TimeSpan? timeout = null)
    {
        var s = ServiceSettings.Current;
        url ??= s.ProbeUrl;
        if (string.IsNullOrWhiteSpace(url)) return false;
        return GetPrefix(url, 1024, timeout ?? TimeSpan.FromSeconds(s.ProbeTimeout)).IsSuccess;
    }

    internal static string Shorten(string? url) => url is null ? "" : url.Length <= 200 ? url : url[..200] + "…";
}

/// <summary>An asynchronous text GET. Completion is seen on the main thread: <see cref="IsDone"/> turns true in the frame loop.</summary>
public sealed class HttpTextRequest : IAsyncOp, IDisposable
{
    readonly CancellationTokenSource _cancel = new();
    HttpResult? _result;

    internal HttpTextRequest(string url, TimeSpan? timeout, int maxBytes)
    {
        Url = url;
        Http.GetAsync(url, timeout, maxBytes, _cancel.Token).ContinueWith(t =>
        {
            var r = t.IsCompletedSuccessfully ? t.Result : HttpResult.Failed(t.Exception?.GetBaseException().Message ?? "failed");
            Dispatcher.Post(() => _result ??= r);
        }, TaskScheduler.Default);
    }

    public string Url { get; }

    public bool IsDone => _result is not null;

    /// <summary>The body as text (also for HTTP error statuses); "" until done and after a transport failure.</summary>
    public string Text => _result?.Text ?? "";

    /// <summary>0 until done and after a transport failure.</summary>
    public int StatusCode => _result?.StatusCode ?? 0;

    /// <summary>Empty for an answer; otherwise what went wrong (also for HTTP error statuses).</summary>
    public string Error => _result is null ? "" : _result.Error.Length > 0 ? _result.Error : _result.IsSuccess ? "" : "HTTP " + _result.StatusCode;

    /// <summary>Done with an answer of status 2xx.</summary>
    public bool IsSuccess => _result?.IsSuccess ?? false;

    /// <summary>Cancels the request if it still runs; a cancelled request finishes with an error.</summary>
    public void Dispose()
    {
        if (_result is null) _cancel.Cancel();
    }
}

/// <summary>An asynchronous image GET; <see cref="Image"/> is the decoded image, null on any failure.</summary>
public sealed class HttpImageRequest<T> : IAsyncOp, IDisposable where T : class
{
    readonly CancellationTokenSource _cancel = new();
    bool _done;

    internal HttpImageRequest(string url, Func<byte[], T?> decode, Func<T, T?>? make, TimeSpan? timeout)
    {
        Url = url;
        Task.Run(async () =>
        {
            var r = await Http.GetAsync(url, timeout, Http.MaxImageBytes, _cancel.Token).ConfigureAwait(false);
            if (!r.IsSuccess) return ((T?)null, r.Error.Length > 0 ? r.Error : "HTTP " + r.StatusCode);
            try
            {
                var img = decode(r.Body);
                return (img, img is null ? "not an image" : "");
            }
            catch (Exception ex) { return (null, "not an image: " + ex.Message); }
        }).ContinueWith(t =>
        {
            var (img, error) = t.IsCompletedSuccessfully ? t.Result : (null, "failed");
            Dispatcher.Post(() =>
            {
                if (_done) return;
                try { Image = img is not null && make is not null ? make(img) : img; }
                catch (Exception ex) { Image = null; error = ex.Message; }
                Error = Image is null && error.Length == 0 ? "no image" : error;
                _done = true;
            });
        }, TaskScheduler.Default);
    }

    public string Url { get; }
    public bool IsDone => _done;
    public T? Image { get; private set; }
    public string Error { get; private set; } = "";

    public void Dispose()
    {
        if (!_done) _cancel.Cancel();
    }
}
