using SkiaSharp;

namespace SpotDiff.LevelFormat;

/// <summary>
/// The checks of a player's picture file made from its header alone, before any pixel is decoded: PNG,
/// JPEG or WebP, at most <see cref="MaxBytes"/> on disk and <see cref="MaxSide"/> pixels a side, at
/// least <see cref="MinWidth"/>×<see cref="MinHeight"/> either way round. They need only the picture
/// codec, so the game's window makes them as files are picked, without starting the level maker.
/// </summary>
public static class PhotoHeader
{
    public const long MaxBytes = 40L * 1024 * 1024;
    public const int MaxSide = 12000;

    /// <summary>The most pixels a picture is decoded at (a 48-megapixel camera's): more would cost the maker gigabytes.</summary>
    public const long MaxPixels = 48_000_000;
    public const int MinWidth = 320;
    public const int MinHeight = 240;

    /// <summary>Whether the file can be read as a player's picture; null when it can, else the one sentence why not.</summary>
    public static PhotoRefused? Problem(string path)
    {
        try
        {
            using var codec = Open(path);
            return null;
        }
        catch (PhotoRefused e)
        {
            return e;
        }
    }

    /// <summary>As <see cref="Problem(string)"/>, for a picture already in memory (one of a puzzle file's) named <paramref name="name"/>.</summary>
    public static PhotoRefused? Problem(byte[] bytes, string name)
    {
        try
        {
            if (bytes.Length == 0)
                throw new PhotoRefused($"{name} cannot be read: it is empty.", PhotoRefused.Texts.Unreadable, name);
            if (bytes.Length > MaxBytes)
                throw new PhotoRefused($"{name} is too large: pictures of up to {MaxBytes / (1024 * 1024)} MB are taken.", PhotoRefused.Texts.TooLargeFile, name, MaxBytes / (1024 * 1024));
            using var codec = Open(bytes, name);
            return null;
        }
        catch (PhotoRefused e)
        {
            return e;
        }
    }

    /// <summary>The file's codec, its header checked; <see cref="PhotoRefused"/> when it cannot be used.</summary>
    public static SKCodec Open(string path)
    {
        var name = Path.GetFileName(path);
        return Open(ReadCapped(path, name), name);
    }

    private static SKCodec Open(byte[] bytes, string name)
    {
        var codec = SKCodec.Create(new MemoryStream(bytes));
        if (codec == null || codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Webp))
        {
            codec?.Dispose();
            throw new PhotoRefused($"{name} is not a picture: PNG, JPEG and WebP files are taken.", PhotoRefused.Texts.NotAPicture, name);
        }
        var s = codec.Info.Size;
        if (s.Width > MaxSide || s.Height > MaxSide)
        {
            codec.Dispose();
            throw new PhotoRefused($"{name} is too large: pictures of up to {MaxSide} pixels a side are taken.", PhotoRefused.Texts.TooLargeSide, name, MaxSide);
        }
        // A JPEG is decoded at a fraction of its size (PhotoReader); a PNG or WebP only at its full size.
        var least = codec.GetScaledDimensions(0.125f);
        if ((long)least.Width * least.Height > MaxPixels)
        {
            codec.Dispose();
            throw new PhotoRefused($"{name} is too large: pictures of up to {MaxPixels / 1_000_000} megapixels are taken.", PhotoRefused.Texts.TooManyPixels, name, MaxPixels / 1_000_000);
        }
        if (Math.Max(s.Width, s.Height) < MinWidth || Math.Min(s.Width, s.Height) < MinHeight)
        {
            codec.Dispose();
            throw new PhotoRefused($"{name} is too small ({s.Width}×{s.Height}): pictures from {MinWidth}×{MinHeight} up are taken.", PhotoRefused.Texts.TooSmall, name, MinWidth, MinHeight);
        }
        return codec;
    }

    /// <summary>
    /// The file's bytes, when it is a regular file (through any links) of at most <see cref="MaxBytes"/>.
    /// A folder, a device, a pipe or a socket is refused before it is opened: nothing waits on a pipe
    /// or reads a device without end. A file that grows while it is read is cut off at the cap.
    /// </summary>
    private static byte[] ReadCapped(string path, string name)
    {
        try
        {
            FileSystemInfo entry = new FileInfo(path);
            if (entry.LinkTarget != null) entry = entry.ResolveLinkTarget(returnFinalTarget: true) ?? entry;
            entry.Refresh();
            if (Directory.Exists(entry.FullName))
                throw new PhotoRefused($"{name} cannot be read: it is a folder, not a picture file.", PhotoRefused.Texts.Unreadable, name);
            if (!entry.Exists || entry is not FileInfo file)
                throw new PhotoRefused($"{name} cannot be read: there is no such file.", PhotoRefused.Texts.Unreadable, name);
            // Devices, pipes and sockets have no length; neither has an empty file, which is no picture either.
            if (file.Length == 0)
                throw new PhotoRefused($"{name} cannot be read: it is empty or not a regular file.", PhotoRefused.Texts.Unreadable, name);
            if (file.Length > MaxBytes)
                throw new PhotoRefused($"{name} is too large: pictures of up to {MaxBytes / (1024 * 1024)} MB are taken.", PhotoRefused.Texts.TooLargeFile, name, MaxBytes / (1024 * 1024));
            using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read);
            var bytes = new byte[(int)file.Length];
            int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            return read == bytes.Length ? bytes : bytes[..read];
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new PhotoRefused($"{name} cannot be read: {e.Message}", PhotoRefused.Texts.Unreadable, name);
        }
    }
}
