using OpenCvSharp;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Photos;

internal sealed partial class PhotoEditor
{
    /// <summary>Hues things are commonly painted or grow in (OpenCV's hue, 0–180): red, orange, yellow, green, blue, purple.</summary>
    private static readonly int[] CommonHues = { 0, 12, 26, 60, 108, 140 };

    private const double VividSaturation = 120;
    private const double VividValue = 110;

    /// <summary>The sharpness of outline a thing needs to be recoloured.</summary>
    private const double MinSharpness = 0.16;

    /// <summary>
    /// Coloured things with a closed, smooth outline given another common colour: the hue of every pixel
    /// of the thing turns by the same step (its shading and highlights stay), its outline softened by a
    /// pixel so the edge stays the photo's.
    /// </summary>
    private IEnumerable<PhotoEdit> Recolourings()
    {
        using var hsv = new Mat();
        Cv2.CvtColor(_picture, hsv, ColorConversionCodes.BGR2HSV_FULL);
        foreach (var o in Objects)
        {
            // Only a thing with a clean outline on a plain ground, large enough to be seen as a thing.
            if (GateCounts.Dies("recolour: not solid, plain or large", o.Solidity < 0.85 || o.Busy > 22 || o.Pixels < 800)) continue;
            // A blur in the distance given a new colour looks like a smudge of paint: only a thing in focus.
            if (GateCounts.Dies("recolour: blurred", o.Sharpness < MinSharpness)) continue;
            var mean = Cv2.Mean(hsv[o.Box], o.Mask);
            // A vivid thing (a sweet, a toy, a flower, a coat) takes another colour; a dull brown or grey one
            // is fur, wood or stone, whose colour is its own, and a black-and-white photo has no colours:
            // such a thing comes out lighter or darker, as a pebble or a leaf of another kind would.
            // A thing of the colour of the ground round it is one of many of a kind (a petal of a flower, a
            // leaf of a bush): in another colour it would stand out as paint, so it only changes its tone.
            // So is a thing of the photo's own colour (a wall of a red canyon, a leaf of a green wood).
            bool vivid = !Grey && mean.Val1 >= VividSaturation && mean.Val2 >= VividValue && !OfItsGround(hsv, o)
                && !OfThePhotosColour(hsv, CircularMeanHue(hsv[o.Box], o.Mask) * 180 / 256, mean.Val1);
            var edit = vivid ? Recoloured(hsv, o.Box, o.Mask) : Retoned(o);
            // A new colour first, a new lightness after.
            if (edit != null) yield return edit with { Fit = (float)o.Solidity * (vivid ? 1 : 0.8f), Whole = true };
        }
    }

    /// <summary>Whether the ring round the thing is coloured, and of about the thing's hue.</summary>
    private static bool OfItsGround(Mat hsv, PhotoObject o)
    {
        using var around = hsv[o.Around];
        var ring = Cv2.Mean(around, o.Ring);
        if (ring.Val1 < VividSaturation / 2) return false;
        using var thing = MaskAround(o);
        return HueGap(CircularMeanHue(around, o.Ring) * 180 / 256, CircularMeanHue(around, thing) * 180 / 256) < 30;
    }

    /// <summary>The share of the photo's pixels, coloured much as a thing is, that makes that colour the photo's own.</summary>
    private const double OwnHueShare = 0.2;

    /// <summary>The photo's coloured pixels by hue (OpenCV's full range, 0–256) and saturation in sixteenths, as shares of all its pixels.</summary>
    private double[,]? _colourShares;

    /// <summary>
    /// Whether a fifth of the photo or more is coloured as a thing of <paramref name="hue"/> (OpenCV's 0–180)
    /// and <paramref name="saturation"/> (0–255) is, within 30° and a fifth of saturation: the photo's own
    /// colour, the colour of its ground (a red canyon, a green wood), which another thing of it would share.
    /// <paramref name="hsv"/> is the photo in HSV of the full hue range.
    /// </summary>
    private bool OfThePhotosColour(Mat hsv, double hue, double saturation)
    {
        if (_colourShares == null)
        {
            var bytes = Pixels.Bytes(hsv);
            var shares = new double[256, 16];
            double one = 3.0 / bytes.Length;
            for (int i = 0; i < bytes.Length; i += 3)
                if (bytes[i + 1] >= VividSaturation / 2 && bytes[i + 2] >= VividValue / 2) shares[bytes[i], bytes[i + 1] / 16] += one;
            _colourShares = shares;
        }
        double share = 0;
        for (int h = 0; h < 256; h++)
        {
            if (HueGap(h * 180 / 256.0, hue) > 15) continue;
            for (int k = 0; k < 16; k++)
                if (Math.Abs(k * 16 + 8 - saturation) <= 52) share += _colourShares[h, k];
        }
        return share >= OwnHueShare;
    }

    /// <summary>How far a thing's lightness moves when it is made darker (Lab's L, 0–255).</summary>
    private const int ToneStep = 75;

    /// <summary>The least mean lightness (Lab's L, 0–255) and spread of it a thing needs to be made lighter or darker.</summary>
    private const double MinToned = 60, MinShading = 7;

    /// <summary>
    /// A thing lighter than its ground made darker, so it stands off the ground still: its lightness moves
    /// by one step, its shading, grain and colour stay. Null when no area can hold it, the thing is darker
    /// than its ground, or the step would sink its shadows to black.
    /// </summary>
    private PhotoEdit? Retoned(PhotoObject o)
    {
        if (PlaceAround(DifferenceKinds.Recoloured, Inflate(o.Box, 3)) is not { } area) return null;
        var box = BoxOf(area);
        using var lab = new Mat();
        Cv2.CvtColor(_picture[box], lab, ColorConversionCodes.BGR2Lab);
        using var thing = new Mat(box.Size, MatType.CV_8UC1, Scalar.All(0));
        o.Mask.CopyTo(thing[new Rect(o.Box.X - box.X, o.Box.Y - box.Y, o.Box.Width, o.Box.Height)]);
        // Its light and shading measured inside its rim, where no ground is blended in.
        using var core = new Mat();
        Cv2.Erode(thing, core, null, iterations: 3);
        if (Cv2.CountNonZero(core) == 0) return null;
        Cv2.MeanStdDev(lab, out var l, out var lsd, core);
        // A dark thing darkened sinks into black, and a flat one has no shading to keep: either looks painted on.
        if (l.Val0 < MinToned || lsd.Val0 < MinShading) return null;
        using var aroundLab = new Mat();
        Cv2.CvtColor(_picture[o.Around], aroundLab, ColorConversionCodes.BGR2Lab);
        // A thing darker than its ground is as often a hole, a niche or a shadow as a thing: made lighter it
        // looks painted on. Only a thing lighter than its ground is toned, and darker (a stone of another kind).
        if (l.Val0 < Cv2.Mean(aroundLab, o.Ring).Val0) return null;
        int step = -ToneStep;
        // The thing's own range of light must still fit after the step, or it turns flat black.
        if (l.Val0 + step - 1.5 * lsd.Val0 < 5) return null;
        using var moved = new Mat();
        Cv2.Add(lab, new Scalar(step > 0 ? step : 0, 0, 0), moved);
        if (step < 0) Cv2.Subtract(moved, new Scalar(-step, 0, 0), moved);
        using var toned = new Mat();
        Cv2.CvtColor(moved, toned, ColorConversionCodes.Lab2BGR);
        using var soft = new Mat();
        thing.ConvertTo(soft, MatType.CV_32FC1, 1 / 255.0);
        Cv2.GaussianBlur(soft, soft, new Size(0, 0), 1);
        return Measure(area, Blend(box, toned, soft));
    }

    /// <summary>
    /// The thing under <paramref name="mask"/> (0/255, of <paramref name="thing"/>) given another common
    /// colour; null when no area can hold it.
    /// </summary>
    private PhotoEdit? Recoloured(Mat hsv, Rect thing, Mat mask)
    {
        if (PlaceAround(DifferenceKinds.Recoloured, Inflate(thing, 3)) is not { } area) return null;
        double hue = CircularMeanHue(hsv[thing], mask) * 180 / 256;
        // Green is mostly leaves and grass, which turn yellow or red, never blue.
        bool green = hue is >= 35 and <= 85;
        var choices = CommonHues.Where(h => HueGap(h, hue) >= 35 && (!green || h <= 26)).ToArray();
        int target = choices[_rng.Next(choices.Length)];
        int shift = (int)Math.Round((target - hue) * 256 / 180);
        var box = BoxOf(area);
        using var turned = hsv[box].Clone();
        var h = Pixels.Bytes(turned);
        for (int i = 0; i < h.Length; i += 3) h[i] = (byte)((h[i] + shift) & 255);
        System.Runtime.InteropServices.Marshal.Copy(h, 0, turned.Data, h.Length);
        using var recoloured = new Mat();
        Cv2.CvtColor(turned, recoloured, ColorConversionCodes.HSV2BGR_FULL);
        using var soft = new Mat(box.Height, box.Width, MatType.CV_32FC1, Scalar.All(0));
        using (var region = new Mat())
        {
            mask.ConvertTo(region, MatType.CV_32FC1, 1 / 255.0);
            region.CopyTo(soft[new Rect(thing.X - box.X, thing.Y - box.Y, thing.Width, thing.Height)]);
        }
        Cv2.GaussianBlur(soft, soft, new Size(0, 0), 1);
        return Measure(area, Blend(box, recoloured, soft));
    }

    /// <summary>
    /// Pieces of one vivid colour with a closed, smooth, full outline, found where the photo has too few
    /// things: a sign, a door, a fruit in a heap, a car's paint. The photo is smoothed by mean shift at a
    /// quarter of its size and flooded from vivid pixels; a flood that stays compact, away from the
    /// picture's edge, of a thing's size, is a piece.
    /// </summary>
    private IEnumerable<PhotoEdit> PieceRecolourings()
    {
        if (Grey) yield break;
        const int step = 4;
        using var small = new Mat();
        Cv2.Resize(_picture, small, new Size(_picture.Cols / step, _picture.Rows / step), 0, 0, InterpolationFlags.Area);
        using var smooth = new Mat();
        Cv2.PyrMeanShiftFiltering(small, smooth, 6, 20);
        using var smallHsv = new Mat();
        Cv2.CvtColor(smooth, smallHsv, ColorConversionCodes.BGR2HSV_FULL);
        var hsvBytes = Pixels.Bytes(smallHsv);
        using var hsv = new Mat();
        Cv2.CvtColor(_picture, hsv, ColorConversionCodes.BGR2HSV_FULL);
        int w = small.Cols, hgt = small.Rows;
        using var flooded = new Mat(hgt + 2, w + 2, MatType.CV_8UC1, Scalar.All(0));
        int maxSide = MaxThingSide / step;
        int minPixels = 800 / (step * step);
        var pieces = new List<(Rect Box, Mat Mask, double Solidity)>();
        for (int y = 2; y < hgt - 2; y += 3)
            for (int x = 2; x < w - 2; x += 3)
            {
                int i = (y * w + x) * 3;
                if (hsvBytes[i + 1] < VividSaturation || hsvBytes[i + 2] < VividValue || flooded.At<byte>(y + 1, x + 1) != 0) continue;
                using var one = new Mat(hgt + 2, w + 2, MatType.CV_8UC1, Scalar.All(0));
                Cv2.FloodFill(smooth, one, new Point(x, y), Scalar.All(0), out var r, new Scalar(10, 10, 10), new Scalar(10, 10, 10),
                    FloodFillFlags.Link4 | FloodFillFlags.MaskOnly | (FloodFillFlags)(255 << 8));
                Cv2.BitwiseOr(flooded, one, flooded);
                if (r.Width < 6 || r.Height < 6 || r.Width > maxSide || r.Height > maxSide) continue;
                if (r.X <= 1 || r.Y <= 1 || r.Right >= w - 1 || r.Bottom >= hgt - 1) continue;
                using var piece = one[new Rect(r.X + 1, r.Y + 1, r.Width, r.Height)].Clone();
                Cv2.FindContours(piece, out var contours, out _, RetrievalModes.External, ContourApproximationModes.ApproxSimple);
                if (contours.Length != 1) continue;
                double area = Cv2.ContourArea(contours[0]), hull = Cv2.ContourArea(Cv2.ConvexHull(contours[0]));
                if (area < minPixels || hull <= 0 || area / hull < 0.9) continue;
                // At the photo's size, its outline smoothed as a thing's is.
                var box = new Rect(r.X * step, r.Y * step, r.Width * step, r.Height * step);
                var mask = new Mat();
                Cv2.Resize(piece, mask, box.Size, 0, 0, InterpolationFlags.Linear);
                Cv2.GaussianBlur(mask, mask, new Size(0, 0), 2);
                Cv2.Threshold(mask, mask, 127, 255, ThresholdTypes.Binary);
                pieces.Add((box, mask, area / hull));
            }
        foreach (var (box, mask, solidity) in pieces.OrderByDescending(p => p.Solidity))
        {
            using (mask)
            {
                var mean = Cv2.Mean(hsv[box], mask);
                if (mean.Val1 < VividSaturation || mean.Val2 < VividValue || OfThePhotosColour(hsv, CircularMeanHue(hsv[box], mask) * 180 / 256, mean.Val1)) continue;
                if (Recoloured(hsv, box, mask) is { } edit) yield return edit with { Fit = (float)solidity };
            }
        }
    }

    /// <summary>The mean of the hues (0–256, OpenCV's full range) under the mask, taken round the circle.</summary>
    private static double CircularMeanHue(Mat hsv, Mat mask)
    {
        var bytes = Pixels.Bytes(hsv);
        var m = Pixels.Bytes(mask);
        double sx = 0, sy = 0;
        for (int i = 0; i < m.Length; i++)
        {
            if (m[i] == 0) continue;
            double a = bytes[i * 3] * Math.PI * 2 / 256;
            double w = bytes[i * 3 + 1];
            sx += w * Math.Cos(a);
            sy += w * Math.Sin(a);
        }
        double angle = Math.Atan2(sy, sx);
        return (angle < 0 ? angle + 2 * Math.PI : angle) * 256 / (2 * Math.PI);
    }

    private static double HueGap(double a, double b)
    {
        double d = Math.Abs(a - b) % 180;
        return Math.Min(d, 180 - d);
    }

    private bool? _grey;

    /// <summary>Whether the photo is black and white (or all but): then nothing gains a colour.</summary>
    private bool Grey => _grey ??= GreyPicture();

    private bool GreyPicture()
    {
        using var hsv = new Mat();
        Cv2.CvtColor(_picture, hsv, ColorConversionCodes.BGR2HSV);
        return Cv2.Mean(hsv).Val1 < 25;
    }
}
