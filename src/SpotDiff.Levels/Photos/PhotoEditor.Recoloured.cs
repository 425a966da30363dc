using OpenCvSharp;
using SpotDiff.Game.Pictures;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Photos;

internal sealed partial class PhotoEditor
{
    /// <summary>
    /// Regions of one colour, their hue turned: each region is grown from a seed while the colour stays
    /// within a small range of the seed's, and kept when it is small enough for an area and coloured
    /// enough for a hue to show. The recolouring goes through a softened mask of the region.
    /// </summary>
    private IEnumerable<PhotoEdit> Recolourings()
    {
        using var smooth = new Mat();
        Cv2.GaussianBlur(_picture, smooth, new Size(5, 5), 1.2);
        using var hsv = new Mat();
        Cv2.CvtColor(_picture, hsv, ColorConversionCodes.BGR2HSV);
        using var filled = new Mat(_picture.Rows + 2, _picture.Cols + 2, MatType.CV_8UC1, Scalar.All(0));
        int maxSide = DifferencePlanner.MaxHalfSpan * 2 - 2 * (int)DifferencePlanner.AreaMargin - 8;
        var regions = new List<(Rect Box, Mat Mask, int Pixels)>();
        var tolerance = new Scalar(9, 9, 9);
        foreach (var seed in Grid(16, 0))
        {
            if (filled.At<byte>(seed.Y + 1, seed.X + 1) != 0) continue;
            var flags = FloodFillFlags.Link4 | FloodFillFlags.FixedRange | FloodFillFlags.MaskOnly | (FloodFillFlags)(255 << 8);
            int pixels = Cv2.FloodFill(smooth, filled, seed, Scalar.All(0), out var box, tolerance, tolerance, flags);
            // The fresh fill is marked 255; it is kept as 1 so that the next fill's mark stands alone.
            var inMask = new Rect(box.X + 1, box.Y + 1, box.Width, box.Height);
            using var mark = new Mat();
            Cv2.Compare(filled[inMask], Scalar.All(255), mark, CmpTypes.EQ);
            filled[inMask].SetTo(Scalar.All(1), mark);
            if (box.Width > maxSide || box.Height > maxSide || pixels < 500 || pixels < 0.25 * box.Width * box.Height) continue;
            regions.Add((box, mark.Clone(), pixels));
        }
        foreach (var (box, mask, _) in regions.OrderByDescending(r => r.Pixels).Take(40))
        {
            using (mask)
            {
                var grown = new Rect(box.X - 4, box.Y - 4, box.Width + 8, box.Height + 8);
                if (AreaPlacing.Around(DifferenceKinds.Recoloured, grown, Frame) is not { } area) continue;
                var mean = Cv2.Mean(hsv[box], mask);
                if (mean.Val1 < 60 || mean.Val2 < 50) continue;
                var areaBox = BoxOf(area);
                using var turned = hsv[areaBox].Clone();
                int shift = 60 + _rng.Next(60);
                // OpenCV's hue runs 0–180.
                var h = Pixels.Bytes(turned);
                for (int i = 0; i < h.Length; i += 3) h[i] = (byte)((h[i] + shift) % 180);
                System.Runtime.InteropServices.Marshal.Copy(h, 0, turned.Data, h.Length);
                using var recoloured = new Mat();
                Cv2.CvtColor(turned, recoloured, ColorConversionCodes.HSV2BGR);
                using var soft = new Mat(areaBox.Height, areaBox.Width, MatType.CV_32FC1, Scalar.All(0));
                using var region = new Mat();
                mask.ConvertTo(region, MatType.CV_32FC1, 1 / 255.0);
                region.CopyTo(soft[new Rect(box.X - areaBox.X, box.Y - areaBox.Y, box.Width, box.Height)]);
                Cv2.GaussianBlur(soft, soft, new Size(5, 5), 1.5);
                yield return Measure(area, Blend(areaBox, recoloured, soft));
            }
        }
        foreach (var (_, mask, _) in regions) mask.Dispose();
    }
}
