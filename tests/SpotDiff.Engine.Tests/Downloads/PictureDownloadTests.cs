using System.Diagnostics;
using System.Text;
using SkiaSharp;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Downloads;

namespace SpotDiff.Engine.Tests.Downloads;

public sealed class PictureDownloadTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly LoopbackServer _server = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _server.Dispose();

    /// <summary>A 4×3 picture whose corners tell which way up it was decoded.</summary>
    internal static byte[] Encoded(SKEncodedImageFormat format, int width = 4, int height = 3)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.Erase(new SKColor(20, 200, 40));
        bitmap.SetPixel(0, 0, new SKColor(255, 0, 0));
        bitmap.SetPixel(width - 1, height - 1, new SKColor(0, 0, 255, 128));
        using var data = bitmap.Encode(format, 100) ?? throw new InvalidOperationException($"cannot encode {format}");
        return data.ToArray();
    }

    private static void WaitDone(PictureDownload download)
    {
        var clock = Stopwatch.StartNew();
        while (!download.IsDone)
        {
            Assert.True(clock.Elapsed < Patience, $"{download} still running after {Patience}");
            Thread.Sleep(5);
        }
    }

    private PictureDownload Fetch(string path, DownloadOptions? options = null)
    {
        var d = PictureDownload.Start(_server.Url(path), _log, options);
        WaitDone(d);
        return d;
    }

    [Fact]
    public void A_png_arrives_as_its_pixels()
    {
        _server.On("/a.png", LoopbackServer.Picture(Encoded(SKEncodedImageFormat.Png)));

        var d = Fetch("/a.png");

        Assert.True(d.Succeeded, d.Problem);
        Assert.Null(d.Problem);
        Assert.Equal((4, 3), (d.Result.Width, d.Result.Height));
        var px = d.Result.Rgba!;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, px[..4]);
        // Straight alpha, as the host's textures expect it, not premultiplied.
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, px[^4..]);
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    [InlineData(SKEncodedImageFormat.Webp)]
    public void Other_formats_decode_too(SKEncodedImageFormat format)
    {
        _server.On("/p", LoopbackServer.Answer(200, Encoded(format, 16, 9), "application/octet-stream"));

        var d = Fetch("/p");

        Assert.True(d.Succeeded, d.Problem);
        Assert.Equal((16, 9), (d.Result.Width, d.Result.Height));
    }

    [Fact]
    public void A_redirect_to_another_web_address_is_followed_but_not_for_ever()
    {
        _server.On("/moved", LoopbackServer.Redirect("/a.png"))
               .On("/a.png", LoopbackServer.Picture(Encoded(SKEncodedImageFormat.Png)));
        for (int i = 0; i < 6; i++) _server.On($"/loop{i}", LoopbackServer.Redirect($"/loop{i + 1}"));

        Assert.True(Fetch("/moved").Succeeded);
        var endless = Fetch("/loop0");
        Assert.False(endless.Succeeded);
        Assert.Equal("more than 5 redirects", endless.Problem);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "404", "HTTP 404" },
        { "html", "not a picture" },
        { "empty", "empty" },
        { "truncated", "cut short" },
        { "hung-up", "" },
        { "to-file", "redirect to file:///etc/passwd not followed" },
        { "to-ftp", "redirect to ftp://" },
        { "to-data", "redirect to data:" },
        { "huge-announced", "announced" },
        { "huge-unannounced", "goes past" },
        { "giant-picture", "a 40×20 picture is outside the 32×32" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void What_is_not_a_whole_picture_becomes_the_unavailable_card(string what, string reason)
    {
        var png = Encoded(SKEncodedImageFormat.Png, 24, 24);
        var options = new DownloadOptions { MaxBytes = 5000, MaxSide = 32 };
        _server.On("/x", what switch
        {
            "404" => LoopbackServer.Answer(404, Encoding.ASCII.GetBytes("gone"), "text/plain"),
            "html" => LoopbackServer.Answer(200, Encoding.UTF8.GetBytes("<html><body>hello</body></html>"), "image/png"),
            "empty" => LoopbackServer.Answer(200, Array.Empty<byte>(), "image/png"),
            "truncated" => LoopbackServer.Answer(200, png[..(png.Length / 2)], "image/png"),
            "hung-up" => LoopbackServer.Answer(200, png[..(png.Length / 2)], "image/png", length: png.Length),
            "to-file" => LoopbackServer.Redirect("file:///etc/passwd"),
            // Our own port: following it would mean speaking HTTP to an ftp: address, and a second request here.
            "to-ftp" => LoopbackServer.Redirect($"ftp://127.0.0.1:{_server.Port}/a.png", 301),
            "to-data" => LoopbackServer.Redirect("data:image/png;base64,AAAA", 307),
            "huge-announced" => LoopbackServer.Answer(200, new byte[6000], "image/png"),
            "huge-unannounced" => LoopbackServer.Answer(200, new byte[6000], "image/png", length: -1),
            "giant-picture" => LoopbackServer.Picture(Encoded(SKEncodedImageFormat.Png, 40, 20)),
            _ => throw new ArgumentException(what),
        });

        var d = Fetch("/x", options);

        Assert.False(d.Succeeded);
        Assert.Same(UnavailablePicture.Instance, d.Result);
        Assert.Contains(reason, d.Problem);
        Assert.True(d.IsDone);
        Assert.Equal(1, _server.Requests);
        var line = Assert.Single(_log.Lines);
        Assert.StartsWith($"download failed: {_server.Url("/x")}: ", line);
    }

    [Theory]
    [InlineData("drip")]
    [InlineData("silence")]
    public void A_server_too_slow_runs_into_the_time_limit(string how)
    {
        _server.On("/slow", how == "drip" ? LoopbackServer.Drip(TimeSpan.FromMilliseconds(50)) : LoopbackServer.Silence());
        var clock = Stopwatch.StartNew();

        var d = Fetch("/slow", new DownloadOptions { TimeLimit = TimeSpan.FromMilliseconds(600) });

        Assert.InRange(clock.Elapsed.TotalSeconds, 0.55, 5);
        Assert.Same(UnavailablePicture.Instance, d.Result);
        Assert.Contains("within 0.6 s", d.Problem);
        Assert.Single(_log.Lines);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1:{port}/a.png")]
    [InlineData("data:image/png;base64,iVBORw0KGgo=")]
    [InlineData("/pictures/a.png")]
    [InlineData("pictures/a.png")]
    [InlineData("not an address at all")]
    [InlineData("http://")]
    [InlineData("")]
    public void Only_web_addresses_reach_the_network(string url)
    {
        url = url.Replace("{port}", _server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var clock = Stopwatch.StartNew();
        var d = PictureDownload.Start(url, _log);
        WaitDone(d);

        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 1);
        Assert.False(d.Succeeded);
        Assert.Same(UnavailablePicture.Instance, d.Result);
        Assert.Equal(0, _server.Requests);
        Assert.Equal($"download failed: {url}: {d.Problem}", Assert.Single(_log.Lines));
    }

    [Fact]
    public void The_unavailable_card_is_drawn_not_blank()
    {
        var card = UnavailablePicture.Instance;
        var px = card.Rgba!;
        int At(int x, int y) => (y * card.Width + x) * 4;

        Assert.Equal(0, px[At(0, 0) + 3]); // rounded corner
        Assert.Equal(255, px[At(20, card.Height / 2) + 3]);
        var colours = Enumerable.Range(0, card.Width * card.Height).Select(i => BitConverter.ToInt32(px, i * 4)).Distinct().Count();
        Assert.True(colours > 10, "only the plain card was drawn: the pictogram is missing");
    }

    [Fact]
    public void The_failure_line_is_written_once_and_only_once_done()
    {
        _server.On("/slow", LoopbackServer.Silence());
        var d = PictureDownload.Start(_server.Url("/slow"), _log, new DownloadOptions { TimeLimit = TimeSpan.FromMilliseconds(200) });

        Assert.False(d.IsDone);
        Assert.Same(UnavailablePicture.Instance, d.Result);
        Assert.Null(d.Problem);
        WaitDone(d);
        _ = d.IsDone;
        _ = d.IsDone;
        Assert.Single(_log.Lines);
    }
}
