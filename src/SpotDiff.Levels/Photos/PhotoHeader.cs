using SkiaSharp;

namespace SpotDiff.Levels.Photos;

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

    /// <summary>The file's codec, its header checked; <see cref="PhotoRefused"/> when it cannot be used.</summary>
    public static SKCodec Open(string path)
    {
        var name = Path.GetFileName(path);
        FileInfo file;
        try
        {
            file = new FileInfo(path);
            if (!file.Exists) throw new PhotoRefused($"{name} cannot be read: there is no such file.", PhotoRefused.Texts.Unreadable, name);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new PhotoRefused($"{name} cannot be read: {e.Message}", PhotoRefused.Texts.Unreadable, name);
        }
        if (file.Length > MaxBytes)
            throw new PhotoRefused($"{name} is too large: pictures of up to {MaxBytes / (1024 * 1024)} MB are taken.", PhotoRefused.Texts.TooLargeFile, name, MaxBytes / (1024 * 1024));
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PhotoRefused($"{name} cannot be read: {e.Message}", PhotoRefused.Texts.Unreadable, name);
        }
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
        if (Math.Max(s.Width, s.Height) < MinWidth || Math.Min(s.Width, s.Height) < MinHeight)
        {
            codec.Dispose();
            throw new PhotoRefused($"{name} is too small ({s.Width}×{s.Height}): pictures from {MinWidth}×{MinHeight} up are taken.", PhotoRefused.Texts.TooSmall, name, MinWidth, MinHeight);
        }
        return codec;
    }
}
