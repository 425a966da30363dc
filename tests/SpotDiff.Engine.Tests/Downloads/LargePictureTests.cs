using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using SkiaSharp;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Downloads;

namespace SpotDiff.Engine.Tests.Downloads;

/// <summary>Pictures larger than the game shows, pictures for a screen that has gone, and addresses with a password.</summary>
public sealed class LargePictureTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _server.Dispose();

    // Four quadrants: red, green, blue and a half-transparent white, 160×120.
    private static readonly SKColor[] Quadrants = [new(255, 0, 0), new(0, 255, 0), new(0, 0, 255), new(255, 255, 255, 128)];

    private static SKBitmap QuadrantBitmap(SKColorType type = SKColorType.Rgba8888)
    {
        var bitmap = new SKBitmap(new SKImageInfo(160, 120, type, type == SKColorType.Gray8 ? SKAlphaType.Opaque : SKAlphaType.Unpremul));
        for (int y = 0; y < 120; y++)
            for (int x = 0; x < 160; x++)
                bitmap.SetPixel(x, y, Quadrants[(y >= 60 ? 2 : 0) + (x >= 80 ? 1 : 0)]);
        return bitmap;
    }

    private static byte[] Encode(SKBitmap bitmap, SKEncodedImageFormat format)
    {
        using var data = bitmap.Encode(format, 95) ?? throw new InvalidOperationException($"cannot encode {format}");
        return data.ToArray();
    }

    /// <summary>An 8-bit palette PNG of the quadrants, with tRNS, written by hand: the drawing library writes none.</summary>
    private static byte[] PalettePng()
    {
        var rows = new MemoryStream();
        for (int y = 0; y < 120; y++)
        {
            rows.WriteByte(0);
            for (int x = 0; x < 160; x++) rows.WriteByte((byte)((y >= 60 ? 2 : 0) + (x >= 80 ? 1 : 0)));
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) rows.WriteTo(z);
        var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        void Chunk(string type, byte[] body)
        {
            Span<byte> n = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(n, (uint)body.Length);
            file.Write(n);
            var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
            file.Write(typed);
            BinaryPrimitives.WriteUInt32BigEndian(n, Crc32(typed));
            file.Write(n);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, 160);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), 120);
        header[8] = 8;
        header[9] = 3;
        Chunk("IHDR", header);
        Chunk("PLTE", [255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255]);
        Chunk("tRNS", [255, 255, 255, 128]);
        Chunk("IDAT", packed.ToArray());
        Chunk("IEND", []);
        return file.ToArray();
    }

    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    private PictureDownload Fetch(string path, DownloadOptions options) => WaitFor(PictureDownload.Start(_server.Url(path), _log, options));

    [Theory]
    [InlineData("png", 2)]
    [InlineData("grey png", 2)]
    [InlineData("palette png", 2)]
    [InlineData("jpeg", 10)]
    [InlineData("webp", 10)]
    public void A_picture_larger_than_the_game_shows_is_kept_at_the_shown_size_with_its_colours(string kind, int tolerance)
    {
        using var rgba = QuadrantBitmap();
        using var grey = QuadrantBitmap(SKColorType.Gray8);
        byte[] body = kind switch
        {
            "png" => Encode(rgba, SKEncodedImageFormat.Png),
            "grey png" => Encode(grey, SKEncodedImageFormat.Png),
            "palette png" => PalettePng(),
            "jpeg" => Encode(rgba, SKEncodedImageFormat.Jpeg),
            _ => Encode(rgba, SKEncodedImageFormat.Webp),
        };
        _server.On("/big", LoopbackServer.Picture(body));

        // The shown size is a quarter of the picture's each way, and not of its shape: the shape is kept.
        var d = Fetch("/big", new DownloadOptions { LargestShown = (40, 40) });

        Assert.True(d.Succeeded, d.Problem);
        Assert.Equal((40, 30), (d.Result.Width, d.Result.Height));
        for (int q = 0; q < 4; q++)
        {
            int x = q % 2 == 0 ? 10 : 30, y = q < 2 ? 7 : 22;
            var want = kind == "grey png" ? Grey(Quadrants[q]) : Quadrants[q];
            if (kind is "jpeg" or "grey png") want = want.WithAlpha(255);
            int at = (y * 40 + x) * 4;
            var got = d.Result.Rgba!.AsSpan(at, 4).ToArray();
            byte[] expected = [want.Red, want.Green, want.Blue, want.Alpha];
            for (int c = 0; c < 4; c++)
                Assert.True(Math.Abs(got[c] - expected[c]) <= tolerance, $"{kind} quadrant {q}: {string.Join(",", got)} for {string.Join(",", expected)}");
        }
    }

    [Theory]
    [InlineData("png")]
    [InlineData("opaque png")]
    [InlineData("grey png")]
    [InlineData("palette png")]
    public void Rows_read_for_a_texture_are_the_file_s_own_plain_colours_row_by_row(string kind)
    {
        using var rgba = QuadrantBitmap();
        using var grey = QuadrantBitmap(SKColorType.Gray8);
        using var opaque = new SKBitmap(new SKImageInfo(160, 120, SKColorType.Rgba8888, SKAlphaType.Opaque));
        for (int y = 0; y < 120; y++)
            for (int x = 0; x < 160; x++) opaque.SetPixel(x, y, new SKColor((byte)x, (byte)(y * 2), (byte)(x ^ y)));
        byte[] file = kind switch
        {
            "png" => Encode(rgba, SKEncodedImageFormat.Png),
            "opaque png" => Encode(opaque, SKEncodedImageFormat.Png),
            "grey png" => Encode(grey, SKEncodedImageFormat.Png),
            _ => PalettePng(),
        };
        using var want = SKBitmap.Decode(file, new SKImageInfo(160, 120, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var png = PngRows.Open(file)!;
        var rows = new List<int>();
        Assert.True(png.Read((y, row) =>
        {
            rows.Add(y);
            Assert.True(want.GetPixelSpan().Slice(y * 160 * 4, 160 * 4).SequenceEqual(row), $"{kind} row {y}");
        }, CancellationToken.None, premultiply: false));
        Assert.Equal(Enumerable.Range(0, 120), rows);
    }

    private static SKColor Grey(SKColor c)
    {
        using var one = new SKBitmap(new SKImageInfo(1, 1, SKColorType.Gray8, SKAlphaType.Opaque));
        one.SetPixel(0, 0, c);
        return one.GetPixel(0, 0);
    }

    [Fact]
    public void A_picture_of_more_pixels_than_taken_is_refused_from_its_header()
    {
        using var rgba = QuadrantBitmap();
        _server.On("/big", LoopbackServer.Picture(Encode(rgba, SKEncodedImageFormat.Png)));

        var d = Fetch("/big", new DownloadOptions { MaxPixels = 160 * 119 });

        Assert.False(d.Succeeded);
        Assert.Equal($"a 160×120 picture has more than the {160 * 119} pixels taken", d.Problem);
    }

    [Fact]
    public void A_cut_short_png_being_shrunk_is_refused_not_shown_half_grey()
    {
        using var rgba = QuadrantBitmap();
        var png = Encode(rgba, SKEncodedImageFormat.Png);
        _server.On("/cut", LoopbackServer.Picture(png[..(png.Length * 2 / 3)]));

        var d = Fetch("/cut", new DownloadOptions { LargestShown = (40, 40) });

        Assert.False(d.Succeeded);
        Assert.Contains("cut short", d.Problem);
    }

    [Theory]
    [InlineData("while it runs")]
    [InlineData("after it arrived")]
    public void A_download_for_a_screen_that_has_gone_keeps_no_picture(string when)
    {
        using var rgba = QuadrantBitmap();
        _server.On("/slow", LoopbackServer.Drip(TimeSpan.FromMilliseconds(50)))
               .On("/a.png", LoopbackServer.Picture(Encode(rgba, SKEncodedImageFormat.Png)));

        PictureDownload d;
        if (when == "while it runs")
        {
            d = PictureDownload.Start(_server.Url("/slow"), _log);
            Thread.Sleep(150);
            d.Abandon();
            d = WaitFor(d);
            Assert.Contains("abandoned", d.Problem);
        }
        else
        {
            d = Fetch("/a.png", DownloadOptions.Default);
            Assert.True(d.Succeeded);
            d.Abandon();
        }
        Assert.False(d.Succeeded);
        Assert.Same(UnavailablePicture.Instance, d.Result);
    }

    private static PictureDownload WaitFor(PictureDownload d)
    {
        var clock = Stopwatch.StartNew();
        while (!d.IsDone)
        {
            // Far sooner than the minute a dripping server is otherwise given.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"{d} still running");
            Thread.Sleep(5);
        }
        return d;
    }

    [Theory]
    [InlineData("http://player:s3cret@127.0.0.1:{port}/gone.png")]
    [InlineData("http://player%40home:s3cr%65t@127.0.0.1:{port}/gone.png")]
    [InlineData("ftp://player:s3cret@example.com/a.png")]
    [InlineData("htp:/player:s3cret@@example.com")]
    public void A_user_name_and_password_in_an_address_never_reach_the_log(string url)
    {
        url = url.Replace("{port}", _server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _server.On("/gone.png", LoopbackServer.Answer(404, [], "text/plain"));

        var d = WaitFor(PictureDownload.Start(url, _log));

        var line = Assert.Single(_log.Lines);
        Assert.DoesNotContain("s3cr", line);
        Assert.DoesNotContain("player", line);
        Assert.DoesNotContain("s3cr", d.ToString());
    }
}
