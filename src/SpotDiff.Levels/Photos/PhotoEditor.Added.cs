using OpenCvSharp;
using SkiaSharp;
using SpotDiff.Levels.Art;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Photos;

internal sealed partial class PhotoEditor
{
    private const int ShadowOffset = 5;

    /// <summary>How many of our art objects are tried, for a photo with too few things of its own to copy.</summary>
    private const int ArtTried = 3;

    /// <summary>
    /// Things of the photo copied to another place of it where the ground around them is the same as
    /// theirs (compared at a quarter of the size), cloned seamlessly so
    /// the copy takes the light of its new place.
    /// </summary>
    private IEnumerable<PhotoEdit> Additions()
    {
        foreach (var o in Objects)
        {
            if (o.Solidity < 0.7) continue;
            using var print = MaskAround(o, 6);
            int step = Math.Max(8, o.Around.Width / 4), rows = _picture.Rows, cols = _picture.Cols;
            var places = new List<Point>();
            for (int y = 0; y < rows; y += step)
                for (int x = 0; x < cols; x += step)
                    // Near the thing's own height: what stands on the ground stays on it, what flies stays in the sky.
                    if ((Math.Abs(x - o.Around.X) > o.Around.Width || Math.Abs(y - o.Around.Y) > o.Around.Height) && Math.Abs(y - o.Around.Y) <= rows / 5)
                        places.Add(new Point(x, y));
            if (BestPlace(o, places, 4, print) is not { } found) continue;
            var at = Inflate(new Rect(found.Place, o.Around.Size), -RingWidth + 4);
            if (PlaceAround(DifferenceKinds.Added, at) is not { } area) continue;
            using var source = _picture[o.Around].Clone();
            var patch = Clone(source, print, found.Place, BoxOf(area));
            yield return Measure(area, patch) with { Fit = found.Fit };
        }
    }

    /// <summary>
    /// One of our art objects set down on a plain spot away from the subject, sized to it, with a soft
    /// shadow below and to the right, so it sits on the photo rather than floating over it; never on a
    /// black-and-white photo.
    /// </summary>
    private IEnumerable<PhotoEdit> ArtAdditions()
    {
        if (Grey) yield break;
        var codes = Themes.AllArt();
        var book = new ArtBook(_contentRoot);
        using var detail = DetailMap();
        var protect = Protected();
        var spots = Grid(45, 60).Where(p => protect.At<byte>(p.Y, p.X) == 0).OrderBy(p => detail.At<float>(p.Y, p.X));
        foreach (var spot in Spread(spots, ArtTried, 160))
        {
            int size = 80 + _rng.Next(50);
            var room = new Rect(spot.X - size / 2, spot.Y - size / 2, size + ShadowOffset + 4, size + ShadowOffset + 4);
            if (Clip(room) != room) continue;
            using (var under = protect[room])
                if (Cv2.CountNonZero(under) > 0) continue;
            if (PlaceAround(DifferenceKinds.Added, room) is not { } area) continue;
            var code = codes[_rng.Next(codes.Count)];
            if (!book.Has(code)) continue;
            var box = BoxOf(area);
            using var art = Render(book.Get(code), size);
            yield return Measure(area, Stamp(box, art, new Point(spot.X - size / 2 - box.X, spot.Y - size / 2 - box.Y))) with { Art = true, Fit = 0 };
        }
    }

    /// <summary>The art as premultiplied blue-green-red-alpha floats (0–1), <paramref name="size"/> pixels square.</summary>
    private static Mat Render(ArtPicture art, int size)
    {
        var info = new SKImageInfo(size, size, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            float scale = size / Math.Max(art.ViewBox.Width, art.ViewBox.Height);
            canvas.Scale(scale);
            canvas.Translate(-art.ViewBox.Left, -art.ViewBox.Top);
            canvas.DrawPicture(art.Picture);
        }
        using var bytes = new Mat(size, size, MatType.CV_8UC4);
        System.Runtime.InteropServices.Marshal.Copy(bitmap.Bytes, 0, bytes.Data, size * size * 4);
        var f = new Mat();
        bytes.ConvertTo(f, MatType.CV_32FC4, 1 / 255.0);
        return f;
    }

    /// <summary>The box of the original with the shadow, then the art, laid over it at <paramref name="at"/>.</summary>
    private Mat Stamp(Rect box, Mat art, Point at)
    {
        using var under = new Mat();
        _picture[box].ConvertTo(under, MatType.CV_32FC3, 1 / 255.0);
        var parts = Cv2.Split(art);
        try
        {
            using var alpha = new Mat(box.Height, box.Width, MatType.CV_32FC1, Scalar.All(0));
            using var shadow = new Mat(box.Height, box.Width, MatType.CV_32FC1, Scalar.All(0));
            var place = new Rect(at.X, at.Y, art.Cols, art.Rows);
            parts[3].CopyTo(alpha[place]);
            parts[3].CopyTo(shadow[new Rect(at.X + ShadowOffset, at.Y + ShadowOffset, art.Cols, art.Rows)]);
            Cv2.GaussianBlur(shadow, shadow, new Size(0, 0), 3);
            Cv2.Multiply(shadow, Scalar.All(0.45), shadow);
            // Darken by the shadow, then lay the premultiplied art over: c = art + under × (1 − α).
            using var keep = new Mat();
            Cv2.Subtract(Scalar.All(1), shadow, keep);
            using var keep3 = new Mat();
            Cv2.Merge(new[] { keep, keep, keep }, keep3);
            Cv2.Multiply(under, keep3, under);
            using var rest = new Mat();
            Cv2.Subtract(Scalar.All(1), alpha, rest);
            using var rest3 = new Mat();
            Cv2.Merge(new[] { rest, rest, rest }, rest3);
            Cv2.Multiply(under, rest3, under);
            using var colour = new Mat(box.Height, box.Width, MatType.CV_32FC3, Scalar.All(0));
            using var artColour = new Mat();
            Cv2.Merge(new[] { parts[0], parts[1], parts[2] }, artColour);
            artColour.CopyTo(colour[place]);
            Cv2.Add(under, colour, under);
            var result = new Mat();
            under.ConvertTo(result, MatType.CV_8UC3, 255);
            return result;
        }
        finally
        {
            foreach (var p in parts) p.Dispose();
        }
    }
}
