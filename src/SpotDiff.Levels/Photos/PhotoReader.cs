using System.Runtime.InteropServices;
using OpenCvSharp;
using SkiaSharp;

namespace SpotDiff.Levels.Photos;

/// <summary>
/// Reads the player's picture files, turned upright by their EXIF orientation. The header is checked
/// first (<see cref="PhotoHeader"/>: formats, file size, sides), before any pixel is decoded, so a giant
/// or a file that is no picture costs nothing.
/// </summary>
public static class PhotoReader
{
    static PhotoReader() => OpenCvLibrary.FindBesideTheProgram();

    /// <summary>
    /// The picture upright, as 8-bit blue-green-red; <see cref="PhotoRefused"/> when it cannot be used.
    /// A camera's picture is decoded straight to the smallest size its codec offers that still covers a
    /// level (a 12-megapixel JPEG at half its size, a portrait one at a quarter): a level is never larger, and the full size would
    /// only cost time and memory.
    /// </summary>
    public static Mat Read(string path)
    {
        using var codec = PhotoHeader.Open(path);
        var size = DecodeSize(codec);
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var four = new Mat(size.Height, size.Width, MatType.CV_8UC4);
        var result = codec.GetPixels(info, four.Data);
        if (result != SKCodecResult.Success && size != codec.Info.Size)
        {
            four.Create(codec.Info.Height, codec.Info.Width, MatType.CV_8UC4);
            result = codec.GetPixels(codec.Info.WithColorType(SKColorType.Rgba8888).WithAlphaType(SKAlphaType.Unpremul), four.Data);
        }
        if (result != SKCodecResult.Success)
            throw new PhotoRefused($"{Path.GetFileName(path)} cannot be read: the picture is damaged or cut short.", PhotoRefused.Texts.Unreadable, Path.GetFileName(path));
        var bgr = new Mat();
        if (codec.Info.AlphaType == SKAlphaType.Opaque)
        {
            Cv2.CvtColor(four, bgr, ColorConversionCodes.RGBA2BGR);
            return Upright(bgr, codec.EncodedOrigin);
        }
        // A transparent picture is seen on white, as a viewer shows it.
        using (var white = new Mat(four.Rows, four.Cols, MatType.CV_8UC3, Scalar.All(255)))
        using (var colour = new Mat())
        using (var alpha = new Mat())
        {
            Cv2.CvtColor(four, colour, ColorConversionCodes.RGBA2BGR);
            Cv2.ExtractChannel(four, alpha, 3);
            white.CopyTo(bgr);
            colour.CopyTo(bgr, alpha);
        }
        return Upright(bgr, codec.EncodedOrigin);
    }

    /// <summary>The smallest size the codec decodes to that still covers the picture's level size.</summary>
    private static SKSizeI DecodeSize(SKCodec codec)
    {
        var full = codec.Info.Size;
        bool turned = codec.EncodedOrigin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        // The level takes the shape of the picture as it stands; the decoded rows must cover it unscaled.
        var upright = turned ? LevelFrame.SizeFor(full.Height, full.Width) : LevelFrame.SizeFor(full.Width, full.Height);
        var need = turned ? new Size(upright.Height, upright.Width) : upright;
        foreach (float scale in new[] { 0.125f, 0.25f, 0.5f })
        {
            var s = codec.GetScaledDimensions(scale);
            if (s.Width >= need.Width && s.Height >= need.Height && s.Width < full.Width) return s;
        }
        return full;
    }

    /// <summary>Turns the decoded rows the way the camera's orientation tag says the picture stands.</summary>
    private static Mat Upright(Mat m, SKEncodedOrigin origin)
    {
        void Flip(FlipMode mode) => Cv2.Flip(m, m, mode);
        void Turn(RotateFlags how) => Cv2.Rotate(m, m, how);
        switch (origin)
        {
            case SKEncodedOrigin.TopRight: Flip(FlipMode.Y); break;
            case SKEncodedOrigin.BottomRight: Turn(RotateFlags.Rotate180); break;
            case SKEncodedOrigin.BottomLeft: Flip(FlipMode.X); break;
            case SKEncodedOrigin.LeftTop: Cv2.Transpose(m, m); break;
            case SKEncodedOrigin.RightTop: Turn(RotateFlags.Rotate90Clockwise); break;
            case SKEncodedOrigin.RightBottom: Cv2.Transpose(m, m); Turn(RotateFlags.Rotate180); break;
            case SKEncodedOrigin.LeftBottom: Turn(RotateFlags.Rotate90Counterclockwise); break;
        }
        return m;
    }
}
