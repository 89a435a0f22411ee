using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Wobblecrag.Tests.Services;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 (never another interface) for the HTTP tests. Each path answers with a scripted
/// status, headers and body, optionally after a delay; the connection closes after every answer.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Reply(int Status, byte[] Body, float DelaySeconds = 0f, bool SendLength = true, string? Location = null);

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Dictionary<string, Reply> _routes = new(StringComparer.Ordinal);
    readonly CancellationTokenSource _stop = new();
    int _requests;

    public LoopbackServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Requests answered so far.</summary>
    public int Requests => Volatile.Read(ref _requests);

    public LoopbackServer Route(string path, Reply reply)
    {
        lock (_routes) _routes[path] = reply;
        return this;
    }

    public LoopbackServer Route(string path, int status, string body = "", float delay = 0f) =>
        Route(path, new Reply(status, Encoding.UTF8.GetBytes(body), delay));

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buf = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 8192)
            {
                if (await stream.ReadAsync(buf, _stop.Token) == 0) return;
                head.Append((char)buf[0]);
            }
            var path = head.ToString().Split(' ')[1];
            Reply? reply;
            lock (_routes) _routes.TryGetValue(path, out reply);
            reply ??= new Reply(404, Encoding.UTF8.GetBytes("not found"));
            Interlocked.Increment(ref _requests);
            if (reply.DelaySeconds > 0f) await Task.Delay(TimeSpan.FromSeconds(reply.DelaySeconds), _stop.Token);
            var h = new StringBuilder($"HTTP/1.1 {reply.Status} Scripted\r\nConnection: close\r\n");
            if (reply.SendLength) h.Append($"Content-Length: {reply.Body.Length}\r\n");
            if (reply.Location is not null) h.Append($"Location: {reply.Location}\r\n");
            h.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(h.ToString()), _stop.Token);
            await stream.WriteAsync(reply.Body, _stop.Token);
        }
        catch { /* the client gave up (time-out tests) */ }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
