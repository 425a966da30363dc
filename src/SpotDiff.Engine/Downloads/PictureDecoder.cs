using System.Runtime.InteropServices;
using SkiaSharp;
using SpotDiff.Engine.Assets;

namespace SpotDiff.Engine.Downloads;

/// <summary>
/// Encoded picture bytes (PNG, JPEG, WebP, GIF's first frame…) to RGBA pixels, refusing what is not whole.
/// The header is read first: a picture of more pixels than taken is refused before any is decoded, and
/// one larger than the game shows is shrunk while it is decoded, so the memory a decode takes is about
/// that of the picture the game keeps, not of the one the server sent.
/// </summary>
internal static class PictureDecoder
{
    /// <summary>Pictures decoded whole before being shrunk, when the format cannot be decoded smaller or row by row.</summary>
    private const long MaxWholeDecodePixels = 4096L * 4096;

    /// <summary>The picture, or null with the reason. Throws <see cref="OperationCanceledException"/> when <paramref name="token"/> is cancelled.</summary>
    public static Picture? Decode(string name, byte[] bytes, DownloadOptions o, CancellationToken token, out string? problem)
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
        if (size.Width <= 0 || size.Height <= 0 || size.Width > o.MaxSide || size.Height > o.MaxSide)
        {
            problem = $"a {size.Width}×{size.Height} picture is outside the {o.MaxSide}×{o.MaxSide} taken";
            return null;
        }
        if ((long)size.Width * size.Height > o.MaxPixels)
        {
            problem = $"a {size.Width}×{size.Height} picture has more than the {o.MaxPixels} pixels taken";
            return null;
        }
        var (width, height) = Fit(size.Width, size.Height, o.LargestShown);
        byte[]? rgba;
        if (width == size.Width && height == size.Height)
            rgba = Whole(codec, out problem);
        else
        {
            var smaller = codec.GetScaledDimensions((float)width / size.Width);
            rgba = smaller.Width < size.Width && smaller.Width >= width && smaller.Height >= height
                ? ScaledByCodec(codec, smaller, width, height, out problem)
                : Streamed(codec, bytes, width, height, token, out problem);
        }
        return rgba == null ? null : Picture.FromPixels(name, width, height, rgba);
    }

    /// <summary>The size a picture is kept at: within <paramref name="box"/>, its shape kept, never enlarged.</summary>
    public static (int Width, int Height) Fit(int width, int height, (int Width, int Height) box)
    {
        double scale = Math.Min(1, Math.Min((double)box.Width / width, (double)box.Height / height));
        if (scale >= 1) return (width, height);
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    private static byte[]? Whole(SKCodec codec, out string? problem)
    {
        var size = codec.Info.Size;
        var target = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[target.BytesSize];
        return Decoded(codec, codec.GetPixels(target, rgba), out problem) ? rgba : null;
    }

    // IncompleteInput still fills the missing rows (with grey); a half picture is not what the level means.
    private static bool Decoded(SKCodec codec, SKCodecResult result, out string? problem)
    {
        if (result == SKCodecResult.Success)
        {
            problem = null;
            return true;
        }
        var format = codec.EncodedFormat.ToString().ToUpperInvariant();
        problem = result == SKCodecResult.IncompleteInput
            ? $"the {format} picture is cut short"
            : $"the {format} picture cannot be decoded ({result})";
        return false;
    }

    /// <summary>JPEG (by eighths) and WebP decode straight at a smaller size; the rest of the way is a resample.</summary>
    private static byte[]? ScaledByCodec(SKCodec codec, SKSizeI smaller, int width, int height, out string? problem)
    {
        using var decoded = new SKBitmap(new SKImageInfo(smaller.Width, smaller.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (!Decoded(codec, codec.GetPixels(decoded.Info, decoded.GetPixels()), out problem)) return null;
        return Resampled(decoded.PeekPixels(), width, height);
    }

    /// <summary>A premultiplied pixmap resampled to the size kept, as straight-alpha RGBA.</summary>
    private static byte[] Resampled(SKPixmap from, int width, int height)
    {
        using var kept = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var to = kept.PeekPixels())
            from.ScalePixels(to, new SKSamplingOptions(SKCubicResampler.Mitchell));
        return Straight(kept);
    }

    private static byte[] Straight(SKBitmap premultiplied)
    {
        var info = new SKImageInfo(premultiplied.Width, premultiplied.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = premultiplied.PeekPixels();
            pixmap.ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes, 0, 0);
        }
        finally
        {
            handle.Free();
        }
        return rgba;
    }

    /// <summary>
    /// Row by row: a PNG through our own row reader, other formats through the codec's scanlines where it
    /// has them; a format with neither is decoded whole when that is not too large.
    /// </summary>
    private static byte[]? Streamed(SKCodec codec, byte[] bytes, int width, int height, CancellationToken token, out string? problem)
    {
        var size = codec.Info.Size;
        var format = codec.EncodedFormat.ToString().ToUpperInvariant();
        if (codec.EncodedFormat == SKEncodedImageFormat.Png && PngRows.Open(bytes) is { } png)
        {
            var shrink = new Shrinker(size.Width, size.Height, width, height);
            if (!png.Read(shrink.Add, token))
            {
                problem = $"the {format} picture is cut short or damaged";
                return null;
            }
            problem = null;
            return shrink.Finish();
        }
        var start = codec.StartScanlineDecode(new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (start == SKCodecResult.Success)
        {
            var shrink = new Shrinker(size.Width, size.Height, width, height);
            var row = new byte[size.Width * 4];
            bool bottomUp = codec.ScanlineOrder == SKCodecScanlineOrder.BottomUp;
            var handle = GCHandle.Alloc(row, GCHandleType.Pinned);
            try
            {
                for (int i = 0; i < size.Height; i++)
                {
                    if ((i & 63) == 0) token.ThrowIfCancellationRequested();
                    if (codec.GetScanlines(handle.AddrOfPinnedObject(), 1, row.Length) != 1)
                    {
                        problem = $"the {format} picture is cut short";
                        return null;
                    }
                    shrink.Add(bottomUp ? size.Height - 1 - i : i, row);
                }
            }
            finally
            {
                handle.Free();
            }
            problem = null;
            return shrink.Finish();
        }
        if ((long)size.Width * size.Height > MaxWholeDecodePixels)
        {
            problem = $"a {size.Width}×{size.Height} {format} picture is too large to shrink";
            return null;
        }
        using var whole = new SKBitmap(new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (!Decoded(codec, codec.GetPixels(whole.Info, whole.GetPixels()), out problem)) return null;
        return Resampled(whole.PeekPixels(), width, height);
    }

    /// <summary>
    /// Shrinks a picture handed in one row at a time (premultiplied RGBA): each row is added into the kept
    /// row it falls in, and a kept pixel is the average of the source pixels it covers. Only the kept
    /// picture and one row of sums are held.
    /// </summary>
    private sealed class Shrinker
    {
        private readonly int _sourceWidth, _sourceHeight, _width, _height;
        private readonly int[] _column, _perColumn;
        private readonly uint[] _sums;
        private readonly byte[] _kept;
        private int _current = -1, _rows;

        public Shrinker(int sourceWidth, int sourceHeight, int width, int height)
        {
            (_sourceWidth, _sourceHeight, _width, _height) = (sourceWidth, sourceHeight, width, height);
            _column = new int[sourceWidth];
            _perColumn = new int[width];
            for (int x = 0; x < sourceWidth; x++)
            {
                _column[x] = (int)((long)x * width / sourceWidth);
                _perColumn[_column[x]]++;
            }
            _sums = new uint[width * 4];
            _kept = new byte[width * height * 4];
        }

        /// <summary>Source row <paramref name="y"/>; rows come in order, top down or bottom up.</summary>
        public void Add(int y, byte[] row)
        {
            int target = (int)((long)y * _height / _sourceHeight);
            if (target != _current)
            {
                Emit();
                _current = target;
            }
            var sums = _sums;
            var column = _column;
            for (int x = 0; x < _sourceWidth; x++)
            {
                int s = column[x] * 4, p = x * 4;
                sums[s] += row[p];
                sums[s + 1] += row[p + 1];
                sums[s + 2] += row[p + 2];
                sums[s + 3] += row[p + 3];
            }
            _rows++;
        }

        /// <summary>The kept picture, straight alpha.</summary>
        public byte[] Finish()
        {
            Emit();
            Unpremultiply(_kept);
            return _kept;
        }

        private void Emit()
        {
            if (_current < 0 || _rows == 0) return;
            var into = _kept.AsSpan(_current * _width * 4, _width * 4);
            for (int x = 0; x < _width; x++)
            {
                uint n = (uint)(_perColumn[x] * _rows);
                for (int c = 0; c < 4; c++)
                {
                    int s = x * 4 + c;
                    into[s] = (byte)((_sums[s] + n / 2) / n);
                    _sums[s] = 0;
                }
            }
            _rows = 0;
        }
    }

    /// <summary>Premultiplied RGBA to straight alpha, in place, as the host's textures take it.</summary>
    private static void Unpremultiply(byte[] rgba)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            for (int c = 0; c < 3; c++)
                rgba[i + c] = a == 0 ? (byte)0 : (byte)Math.Min(255, (rgba[i + c] * 255 + a / 2) / a);
        }
    }
}
