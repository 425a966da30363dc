using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using SkiaSharp;

namespace SpotDiff.Game.Tests.Pictures;

/// <summary>
/// Serves test pictures on 127.0.0.1. A path can be held back until the test lets it go, to choose
/// which download ends first. It stops by itself after its lifetime.
/// </summary>
public sealed class ImagenURLPictureServer : IDisposable
{
    private HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(30));
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body, TaskCompletionSource Gate)> _routes = new();

    public ImagenURLPictureServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            // A listener whose start failed cannot be started again: take a fresh one for each try.
            _listener = new HttpListener();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
            }
        }
        _stop.Token.Register(() =>
        {
            foreach (var r in _routes.Values) r.Gate.TrySetResult();
            try { _listener.Stop(); } catch (ObjectDisposedException) { }
        });
        _ = ServeAsync();
    }

    public int Port { get; private set; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A picture of that size, its top-left pixel red.</summary>
    public static byte[] Png(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(new SKColor(30, 120, 200));
        bitmap.SetPixel(0, 0, SKColors.Red);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public ImagenURLPictureServer Serve(string path, byte[] body, int status = 200, bool held = false)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!held) gate.SetResult();
        _routes[path] = (status, body, gate);
        return this;
    }

    public void Release(string path) => _routes[path].Gate.TrySetResult();

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = AnswerAsync(context);
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            var path = context.Request.Url?.AbsolutePath ?? "";
            if (!_routes.TryGetValue(path, out var route)) route = (404, Array.Empty<byte>(), CompletedGate);
            await route.Gate.Task;
            response.StatusCode = route.Status;
            response.ContentType = "image/png";
            response.ContentLength64 = route.Body.Length;
            await response.OutputStream.WriteAsync(route.Body, _stop.Token);
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or OperationCanceledException or IOException)
        {
            response.Abort();
        }
    }

    private static readonly TaskCompletionSource CompletedGate = MakeCompleted();

    private static TaskCompletionSource MakeCompleted()
    {
        var t = new TaskCompletionSource();
        t.SetResult();
        return t;
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _listener.Close();
        }
        catch (HttpListenerException)
        {
            // The stopped listener's Close looks its port up again, and another test may hold that port by
            // now ("address already in use"): it is closed all the same.
        }
    }
}
