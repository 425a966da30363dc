using OpenCvSharp;
using SpotDiff.Game.Pictures;

namespace SpotDiff.Levels.Photos;

internal sealed partial class PhotoEditor
{
    /// <summary>Hues things are commonly painted or grow in (OpenCV's hue, 0–180): red, orange, yellow, green, blue, purple.</summary>
    private static readonly int[] CommonHues = { 0, 12, 26, 60, 108, 140 };

    private const double VividSaturation = 120;
    private const double VividValue = 110;

    /// <summary>
    /// Coloured things with a closed, smooth outline given another common colour: the hue of every pixel
    /// of the thing turns by the same step (its shading and highlights stay), its outline softened by a
    /// pixel so the edge stays the photo's.
    /// </summary>
    private IEnumerable<PhotoEdit> Recolourings()
    {
        if (Grey) yield break;
        using var hsv = new Mat();
        Cv2.CvtColor(_picture, hsv, ColorConversionCodes.BGR2HSV_FULL);
        foreach (var o in Objects)
        {
            // Only a thing with a clean outline on a plain ground, large enough to be seen as a thing.
            if (o.Solidity < 0.85 || o.Busy > 22 || o.Pixels < 800) continue;
            var mean = Cv2.Mean(hsv[o.Box], o.Mask);
            // Only a vivid thing (a sweet, a toy, a flower, a coat): a dull brown or grey one is fur, wood or
            // stone, whose colour is its own.
            if (mean.Val1 < VividSaturation || mean.Val2 < VividValue) continue;
            if (PlaceAround(DifferenceKinds.Recoloured, Inflate(o.Box, 3)) is not { } area) continue;
            double hue = CircularMeanHue(hsv[o.Box], o.Mask) * 180 / 256;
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
                o.Mask.ConvertTo(region, MatType.CV_32FC1, 1 / 255.0);
                region.CopyTo(soft[new Rect(o.Box.X - box.X, o.Box.Y - box.Y, o.Box.Width, o.Box.Height)]);
            }
            Cv2.GaussianBlur(soft, soft, new Size(0, 0), 1);
            yield return Measure(area, Blend(box, recoloured, soft)) with { Fit = (float)o.Solidity };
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
