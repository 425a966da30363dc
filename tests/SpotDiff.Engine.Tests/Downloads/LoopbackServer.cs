using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SpotDiff.Engine.Tests.Downloads;

/// <summary>
/// A bare HTTP server on 127.0.0.1 that writes whatever bytes a test asks for: truncated bodies, lying
/// lengths, slow drips, raw redirects. It stops by itself after its lifetime, so a stuck test cannot keep it up.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public delegate Task Reply(Stream client, CancellationToken stop);

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop;
    private readonly ConcurrentDictionary<string, Reply> _routes = new(StringComparer.Ordinal);
    private int _requests;

    public LoopbackServer(TimeSpan? lifetime = null)
    {
        _stop = new CancellationTokenSource(lifetime ?? TimeSpan.FromSeconds(30));
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _stop.Token.Register(() => _listener.Stop());
        _ = AcceptAsync();
    }

    public int Port { get; }
    public int Requests => Volatile.Read(ref _requests);

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public LoopbackServer On(string path, Reply reply)
    {
        _routes[path] = reply;
        return this;
    }

    /// <summary>A status line, headers and body; Content-Length is the body's unless <paramref name="length"/> says otherwise (-1 leaves it out).</summary>
    public static Reply Answer(int status, byte[] body, string type = "application/octet-stream", long? length = null, params string[] headers) =>
        async (client, stop) =>
        {
            var head = new StringBuilder($"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: {type}\r\nConnection: close\r\n");
            long len = length ?? body.Length;
            if (len >= 0) head.Append($"Content-Length: {len}\r\n");
            foreach (var h in headers) head.Append(h).Append("\r\n");
            head.Append("\r\n");
            await client.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop);
            await client.WriteAsync(body, stop);
        };

    public static Reply Picture(byte[] png) => Answer(200, png, "image/png");

    public static Reply Redirect(string location, int status = 302) => Answer(status, Array.Empty<byte>(), "text/plain", null, "Location: " + location);

    /// <summary>Announces a body, then sends one byte of it every <paramref name="every"/> until the client or the server goes.</summary>
    public static Reply Drip(TimeSpan every) =>
        async (client, stop) =>
        {
            await client.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: 100000\r\n\r\n"), stop);
            for (int i = 0; i < 100000; i++)
            {
                await Task.Delay(every, stop);
                await client.WriteAsync(new byte[] { 0x89 }, stop);
                await client.FlushAsync(stop);
            }
        };

    /// <summary>Takes the request and never answers.</summary>
    public static Reply Silence() => (_, stop) => Task.Delay(Timeout.Infinite, stop);

    private static string Reason(int status) => status switch
    {
        200 => "OK", 301 => "Moved Permanently", 302 => "Found", 307 => "Temporary Redirect", 404 => "Not Found", _ => "Status",
    };

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                return;
            }
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var path = await ReadRequestPathAsync(stream, _stop.Token);
            if (path == null) return;
            Interlocked.Increment(ref _requests);
            var reply = _routes.TryGetValue(path, out var r) ? r : Answer(404, Encoding.ASCII.GetBytes("no such thing"), "text/plain");
            await reply(stream, _stop.Token);
            await stream.FlushAsync(_stop.Token);
            client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the server is stopping: either way this connection is over.
        }
    }

    private static async Task<string?> ReadRequestPathAsync(Stream stream, CancellationToken stop)
    {
        var seen = new List<byte>();
        var one = new byte[1];
        while (seen.Count < 16 * 1024)
        {
            if (await stream.ReadAsync(one, stop) == 0) return null;
            seen.Add(one[0]);
            int n = seen.Count;
            if (n >= 4 && seen[n - 4] == '\r' && seen[n - 3] == '\n' && seen[n - 2] == '\r' && seen[n - 1] == '\n') break;
        }
        var requestLine = Encoding.ASCII.GetString(seen.ToArray()).Split("\r\n")[0].Split(' ');
        return requestLine.Length >= 2 ? requestLine[1] : null;
    }

    public void Dispose()
    {
        _stop.Cancel();
    }
}
