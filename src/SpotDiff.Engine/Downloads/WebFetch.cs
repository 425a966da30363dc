using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace SpotDiff.Engine.Downloads;

/// <summary>The process's one HTTP client and the guarded fetch of a body.</summary>
internal static class WebFetch
{
    private const int MaxRedirects = 5;

    // One client for the whole process: a client per download would leave sockets behind in TIME_WAIT.
    // The time limit is per download (a cancellation token), so the client's own timeout is off.
    private static readonly HttpClient Http = MakeClient();

    private static HttpClient MakeClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Redirects are followed here, not by the handler: it would follow one to ftp: or gopher: and speak
            // HTTP to that port, where a picture download has no business.
            AllowAutoRedirect = false,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            AutomaticDecompression = DecompressionMethods.None,
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        // Some picture hosts turn away requests that do not say who they are.
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("SpotDiff", "1.0"));
        client.DefaultRequestHeaders.Accept.ParseAdd("image/png, image/jpeg, image/webp, image/gif, image/*;q=0.8, */*;q=0.1");
        return client;
    }

    /// <summary>An absolute http or https address with a host; anything else never reaches the network.</summary>
    public static bool TryParseWebAddress(string url, out Uri uri, out string problem)
    {
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
        {
            uri = null!;
            problem = url.Length == 0 ? "no address" : "not an absolute web address";
            return false;
        }
        // On Unix "/pictures/a.png" parses as a file address; it is a relative path that was meant, not file:.
        if (parsed.IsFile && !url.TrimStart().StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            uri = null!;
            problem = "not an absolute web address";
            return false;
        }
        if (!IsWeb(parsed))
        {
            uri = null!;
            problem = $"only http and https addresses are fetched, not {parsed.Scheme}:";
            return false;
        }
        if (string.IsNullOrEmpty(parsed.Host))
        {
            uri = null!;
            problem = "the address has no host";
            return false;
        }
        uri = parsed;
        problem = "";
        return true;
    }

    private static bool IsWeb(Uri uri) => uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The body of a successful answer, within the options' time and size; throws on anything else.</summary>
    public static async Task<byte[]> GetBytesAsync(Uri uri, DownloadOptions o, CancellationToken abandoned = default)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(abandoned);
        limit.CancelAfter(o.TimeLimit);
        try
        {
            using var response = await GetFollowingRedirectsAsync(uri, limit.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                throw new DownloadRefusedException($"HTTP {code} {Shorten(response.ReasonPhrase ?? "")}".TrimEnd());
            long? declared = response.Content.Headers.ContentLength;
            if (declared > o.MaxBytes)
                throw new DownloadRefusedException($"{declared} bytes announced, more than the {o.MaxBytes} taken");
            await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            return await ReadCappedAsync(body, declared, o.MaxBytes, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested && !abandoned.IsCancellationRequested)
        {
            throw new DownloadRefusedException($"no complete answer within {o.TimeLimit.TotalSeconds:0.###} s");
        }
    }

    /// <summary>The first answer that is not a redirect, after at most a few redirects, each to http or https.</summary>
    private static async Task<HttpResponseMessage> GetFollowingRedirectsAsync(Uri uri, CancellationToken token)
    {
        for (int hops = 0; ; hops++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code is not (301 or 302 or 303 or 307 or 308)) return response;
            using (response)
            {
                var location = response.Headers.Location;
                if (location == null) throw new DownloadRefusedException($"HTTP {code} without a Location");
                if (hops == MaxRedirects) throw new DownloadRefusedException($"more than {MaxRedirects} redirects");
                if (!Uri.TryCreate(uri, location, out var next) || !IsWeb(next) || string.IsNullOrEmpty(next.Host))
                    throw new DownloadRefusedException($"HTTP {code}: redirect to {Shorten(location.OriginalString)} not followed");
                // A picture asked for privately is not fetched again in the clear.
                if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                    throw new DownloadRefusedException($"HTTP {code}: redirect from https to {Shorten(next.OriginalString)} not followed");
                uri = next;
            }
        }
    }

    private static async Task<byte[]> ReadCappedAsync(Stream body, long? declared, long maxBytes, CancellationToken token)
    {
        // A lying Content-Length cannot make us reserve more than the cap, nor read past it.
        int initial = (int)Math.Min(declared ?? 64 * 1024, Math.Min(maxBytes, 4 * 1024 * 1024));
        using var kept = new MemoryStream(Math.Max(initial, 0));
        var chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            while (true)
            {
                int n = await body.ReadAsync(chunk.AsMemory(), token).ConfigureAwait(false);
                if (n == 0) break;
                if (kept.Length + n > maxBytes)
                    throw new DownloadRefusedException($"the body goes past the {maxBytes} bytes taken");
                kept.Write(chunk, 0, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return kept.ToArray();
    }

    private static string Shorten(string text) => text.Length <= 120 ? text : text[..120] + "…";
}
