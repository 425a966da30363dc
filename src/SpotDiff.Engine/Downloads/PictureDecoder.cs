using SkiaSharp;
using SpotDiff.Engine.Assets;

namespace SpotDiff.Engine.Downloads;

/// <summary>Encoded picture bytes (PNG, JPEG, WebP, GIF's first frame…) to RGBA pixels, refusing what is not whole.</summary>
internal static class PictureDecoder
{
    /// <summary>The picture, or null with the reason.</summary>
    public static Picture? Decode(string name, byte[] bytes, int maxSide, out string? problem)
    {
        if (bytes.Length == 0)
        {
            problem = "the body is empty";
            return null;
        }
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null)
        {
            problem = $"the body ({bytes.Length} bytes) is not a picture";
            return null;
        }
        // The header alone tells the size; refuse a giant before reserving its pixels.
        var size = codec.Info.Size;
        if (size.Width <= 0 || size.Height <= 0 || size.Width > maxSide || size.Height > maxSide)
        {
            problem = $"a {size.Width}×{size.Height} picture is outside the {maxSide}×{maxSide} taken";
            return null;
        }
        var target = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[target.BytesSize];
        var result = codec.GetPixels(target, rgba);
        if (result != SKCodecResult.Success)
        {
            // IncompleteInput still fills the missing rows (with grey); a half picture is not what the level means.
            var format = codec.EncodedFormat.ToString().ToUpperInvariant();
            problem = result == SKCodecResult.IncompleteInput
                ? $"the {format} picture is cut short"
                : $"the {format} picture cannot be decoded ({result})";
            return null;
        }
        problem = null;
        return Picture.FromPixels(name, size.Width, size.Height, rgba);
    }
}
