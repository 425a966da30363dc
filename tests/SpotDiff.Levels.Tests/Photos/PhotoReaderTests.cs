using OpenCvSharp;
using SpotDiff.Levels.Photos;

namespace SpotDiff.Levels.Tests.Photos;

public sealed class PhotoReaderTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("spotdiff-reader-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A camera held upright stores its rows sideways and says so in the EXIF orientation tag.</summary>
    [Theory]
    [InlineData(1, 640, 480)]
    [InlineData(6, 480, 640)]
    [InlineData(8, 480, 640)]
    [InlineData(3, 640, 480)]
    public void The_orientation_tag_turns_the_picture_upright(ushort orientation, int width, int height)
    {
        // The sensor's rows: a red block in the top-left corner.
        using var rows = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(200));
        // OpenCV keeps channels in blue, green, red order, so this is red and shows up in Item2
        // below. A thickness of -1 fills the shape.
        Cv2.Rectangle(rows, new Rect(0, 0, 100, 60), new Scalar(0, 0, 255), -1);
        Cv2.ImEncode(".jpg", rows, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 95));
        var path = Path.Combine(_folder, "camera.jpg");
        File.WriteAllBytes(path, WithOrientation(jpeg, orientation));

        using var picture = PhotoReader.Read(path);
        Assert.Equal((width, height), (picture.Cols, picture.Rows));
        // Where the red block lands: 6 turns it clockwise (top-right), 8 the other way (bottom-left), 3 half round.
        var (x, y) = orientation switch { 6 => (width - 20, 20), 8 => (20, height - 20), 3 => (width - 20, height - 20), _ => (20, 20) };
        // At takes the row first, hence (y, x). The sampled point lies 20 pixels in from the
        // corner, inside the block whether it is 100×60 or, after a quarter turn, 60×100. The grey
        // around it has blue at 200, so the low blue limit is what tells the two apart, with room
        // for JPEG loss.
        var red = picture.At<Vec3b>(y, x);
        Assert.True(red.Item2 > 200 && red.Item0 < 60, $"pixel ({x}, {y}) is {red}");
    }

    /// <summary>A camera's JPEG is decoded at the smallest size that still covers its level (of its own shape), never below it.</summary>
    [Theory]
    [InlineData(4000, 3000, 2000, 1500)]
    [InlineData(3000, 4000, 750, 1000)]
    [InlineData(4000, 4000, 1000, 1000)]
    [InlineData(1600, 1200, 1600, 1200)]
    [InlineData(9800, 7400, 1225, 925)]
    public void A_large_jpeg_is_decoded_no_larger_than_a_level_needs(int width, int height, int readWidth, int readHeight)
    {
        using var scene = new Mat(height, width, MatType.CV_8UC3, new Scalar(90, 160, 40));
        Cv2.Circle(scene, new Point(width / 2, height / 2), height / 4, new Scalar(20, 20, 220), -1);
        Cv2.ImEncode(".jpg", scene, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90));
        var path = Path.Combine(_folder, "camera.jpg");
        File.WriteAllBytes(path, jpeg);
        using var picture = PhotoReader.Read(path);
        // The sizes are whole, half and eighth scale: 9800×7400 becomes 1225×925, while 4000×3000
        // stops at 2000×1500 because a quarter, 1000×750, would be too small.
        Assert.Equal((readWidth, readHeight), (picture.Cols, picture.Rows));
        // The middle is still the red disc: the picture was scaled, not cut.
        var mid = picture.At<Vec3b>(readHeight / 2, readWidth / 2);
        // The ground has green at 160 and the disc at 20, so the green limit separates them even
        // after JPEG loss.
        Assert.True(mid.Item2 > 180 && mid.Item1 < 60, mid.ToString());
    }

    [Fact]
    public void A_webp_picture_is_read()
    {
        using var scene = TestPictures.Scene(5, 400, 300);
        var path = Path.Combine(_folder, "scene.webp");
        // Skia writes the WebP and takes encoded bytes, so the scene is handed over as PNG, which
        // loses nothing.
        Cv2.ImEncode(".png", scene, out var png);
        using var image = SkiaSharp.SKImage.FromEncodedData(png);
        using var webp = image.Encode(SkiaSharp.SKEncodedImageFormat.Webp, 90);
        File.WriteAllBytes(path, webp.ToArray());
        using var picture = PhotoReader.Read(path);
        Assert.Equal((400, 300), (picture.Cols, picture.Rows));
    }

    [Fact]
    public void A_file_over_the_cap_is_refused_before_it_is_read()
    {
        var path = Path.Combine(_folder, "huge.jpg");
        // SetLength gives the file its size, one byte over the cap, without building a picture. A
        // null problem fails the check below too, since null contains no text.
        using (var f = File.Create(path)) f.SetLength(PhotoHeader.MaxBytes + 1);
        Assert.Contains("up to 40 MB", PhotoHeader.Problem(path)?.Message);
    }

    /// <summary>
    /// Only regular files are read, and none blocks or reads without end: a pipe, a device behind a
    /// link, a folder and an empty file are each one sentence, at once.
    /// </summary>
    [Theory]
    [InlineData("a pipe", "it is empty or not a regular file")]
    [InlineData("a link to /dev/zero", "it is empty or not a regular file")]
    [InlineData("a link to /dev/urandom", "it is empty or not a regular file")]
    [InlineData("a folder", "it is a folder, not a picture file")]
    [InlineData("a link to a folder", "it is a folder, not a picture file")]
    [InlineData("an empty file", "it is empty or not a regular file")]
    [InlineData("a broken link", "there is no such file")]
    public async Task A_file_that_is_not_a_regular_picture_file_is_refused_without_waiting(string what, string said)
    {
        var path = Path.Combine(_folder, "z.png");
        switch (what)
        {
            case "a pipe":
                if (OperatingSystem.IsWindows()) return;
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) await mkfifo.WaitForExitAsync();
                break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a link to a folder": File.CreateSymbolicLink(path, _folder); break;
            case "an empty file": File.WriteAllBytes(path, []); break;
            case "a broken link": File.CreateSymbolicLink(path, Path.Combine(_folder, "gone.png")); break;
        }
        var problem = Task.Run(() => PhotoHeader.Problem(path));
        Assert.Same(problem, await Task.WhenAny(problem, Task.Delay(TimeSpan.FromSeconds(10))));
        var refused = await problem;
        Assert.Equal($"z.png cannot be read: {said}.", refused?.Message);
        Assert.Equal(PhotoRefused.Texts.Unreadable, refused?.Spanish);
    }

    /// <summary>A small PNG that declares a giant is refused from its header: decoding it would cost gigabytes.</summary>
    [Theory]
    [InlineData(12000, 12000, false)]
    [InlineData(8000, 6001, false)]
    [InlineData(8000, 6000, true)]
    public void A_picture_of_more_pixels_than_the_cap_is_refused_from_its_header(int width, int height, bool taken)
    {
        var path = Path.Combine(_folder, "giant.png");
        File.WriteAllBytes(path, Declaring(width, height));
        var problem = PhotoHeader.Problem(path);
        if (taken) Assert.Null(problem);
        else
        {
            Assert.Equal(PhotoRefused.Texts.TooManyPixels, problem?.Spanish);
            Assert.Equal("giant.png is too large: pictures of up to 48 megapixels are taken.", problem?.Message);
        }
    }

    /// <summary>A real small PNG whose header is made to declare another size (its checksum made again).</summary>
    private static byte[] Declaring(int width, int height)
    {
        using var bitmap = new SkiaSharp.SKBitmap(4, 4);
        bitmap.Erase(SkiaSharp.SKColors.Teal);
        var png = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).ToArray();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        uint crc = 0xFFFFFFFF;
        foreach (byte b in png.AsSpan(12, 17))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320 & (0 - (crc & 1)));
        }
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), ~crc);
        return png;
    }

    /// <summary>The JPEG with an EXIF block right after its start marker holding only the orientation tag.</summary>
    private static byte[] WithOrientation(byte[] jpeg, ushort orientation)
    {
        var exif = new List<byte>();
        exif.AddRange("Exif\0\0"u8.ToArray());
        // A TIFF header: "II" for little-endian, the fixed 42, and the offset 8 at which the first
        // directory starts, counted from this header.
        exif.AddRange(new byte[] { (byte)'I', (byte)'I', 42, 0, 8, 0, 0, 0 });
        exif.AddRange(new byte[] { 1, 0 });
        // The single entry: tag 0x0112, type 3 (a 16-bit number), count 1, then the value padded
        // to four bytes. Orientations run from 1 to 8, so the low byte is enough.
        exif.AddRange(new byte[] { 0x12, 0x01, 3, 0, 1, 0, 0, 0, (byte)orientation, 0, 0, 0 });
        exif.AddRange(new byte[] { 0, 0, 0, 0 });
        // The segment length counts its own two bytes but not the marker: 32 bytes of EXIF give
        // 34. It is written high byte first, unlike the little-endian block it describes.
        int length = exif.Count + 2;
        var result = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE1, (byte)(length >> 8), (byte)length };
        result.AddRange(exif);
        // The JPEG's own two-byte start marker is dropped because the result already opens with
        // one.
        result.AddRange(jpeg.Skip(2));
        return result.ToArray();
    }
}

public class PhotoRefusedTests
{
    /// <summary>Every refusal the player may read on screen has its text in the nine languages.</summary>
    [Fact]
    public void Every_refusal_is_in_the_translation_table_in_every_language()
    {
        var table = File.ReadAllText(Path.Combine(new SpotDiff.Engine.Hosting.GameOptions().ResolveContent(), "i18n", "translations.json"));
        using var doc = System.Text.Json.JsonDocument.Parse(table);
        var rows = doc.RootElement.GetProperty("categories").EnumerateArray().SelectMany(c => c.GetProperty("texts").EnumerateArray()).ToList();
        var texts = typeof(PhotoRefused.Texts).GetFields().Select(f => (string)f.GetValue(null)!).ToList();
        Assert.NotEmpty(texts);
        // A text with a count gives a language its plural forms, an object; the Spanish "other" form is its id.
        static IEnumerable<string?> Forms(System.Text.Json.JsonElement v) =>
            v.ValueKind == System.Text.Json.JsonValueKind.Object ? v.EnumerateObject().Select(f => f.Value.GetString()) : [v.GetString()];
        static string? Id(System.Text.Json.JsonElement es) =>
            es.ValueKind == System.Text.Json.JsonValueKind.Object ? es.GetProperty("other").GetString() : es.GetString();
        foreach (var spanish in texts)
        {
            var row = rows.SingleOrDefault(r => r.TryGetProperty("es", out var es) && Id(es) == spanish);
            Assert.True(row.ValueKind == System.Text.Json.JsonValueKind.Object, $"'{spanish}' is not in the table");
            foreach (var language in new[] { "en", "pt", "fr", "it", "ja", "ru", "zh", "de" })
                Assert.DoesNotContain(Forms(row.GetProperty(language)), f => string.IsNullOrEmpty(f));
        }
    }
}
