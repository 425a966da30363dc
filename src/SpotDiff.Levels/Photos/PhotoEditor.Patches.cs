using OpenCvSharp;

namespace SpotDiff.Levels.Photos;

internal sealed partial class PhotoEditor
{
    /// <summary>How much a thing grows when it is enlarged.</summary>
    private const double Growth = 1.35;

    /// <summary>
    /// Things turned left to right about their own middle: only things that are not their own mirror
    /// image, and only where the background at the outline of the turned thing is the same as the photo's,
    /// so the turn adds no new edge.
    /// </summary>
    private IEnumerable<PhotoEdit> Mirrorings()
    {
        foreach (var o in Objects)
        {
            var box = o.Around;
            using var flipped = new Mat();
            Cv2.Flip(_picture[box], flipped, FlipMode.Y);
            using var mask = MaskAround(o);
            using var turnedMask = new Mat();
            Cv2.Flip(mask, turnedMask, FlipMode.Y);
            using var region = new Mat();
            Cv2.BitwiseOr(mask, turnedMask, region);
            Cv2.Dilate(region, region, null, iterations: 6);
            if (Laid(DifferenceKinds.Mirrored, o, flipped, region, box) is { } edit) yield return edit;
        }
    }

    /// <summary>
    /// Things grown about their middle over the ground round them: the grown thing is laid along its own
    /// outline, softened by a pixel, on the photo as it is, so the only new edge is the thing's own rim, a
    /// little further out. Only where what it grows over is the plain ring round it, not another thing
    /// (a face or the subject under its area is let go with every other kind's, in <see cref="Kept"/>).
    /// </summary>
    private IEnumerable<PhotoEdit> Enlargements()
    {
        foreach (var o in Objects)
        {
            var c = new Point2d(o.Box.X + o.Box.Width / 2.0, o.Box.Y + o.Box.Height / 2.0);
            int w = (int)Math.Ceiling(o.Box.Width * Growth) + 4, h = (int)Math.Ceiling(o.Box.Height * Growth) + 4;
            if (PlaceAround(DifferenceKinds.Resized, new Rect((int)(c.X - w / 2.0), (int)(c.Y - h / 2.0), w, h)) is not { } area) continue;
            var box = BoxOf(area);
            if (Clip(box) != box) continue;
            // Photo to box: x' = Growth (x − c) + c − box's corner.
            using var map = new Mat(2, 3, MatType.CV_64FC1);
            map.Set(0, 0, Growth); map.Set(0, 1, 0.0); map.Set(0, 2, c.X - box.X - Growth * c.X);
            map.Set(1, 0, 0.0); map.Set(1, 1, Growth); map.Set(1, 2, c.Y - box.Y - Growth * c.Y);
            using var grown = new Mat();
            Cv2.WarpAffine(_picture, grown, map, box.Size, InterpolationFlags.Cubic, BorderTypes.Reflect);
            using var whole = new Mat(_picture.Size(), MatType.CV_8UC1, Scalar.All(0));
            o.Mask.CopyTo(whole[o.Box]);
            using var grownMask = new Mat();
            Cv2.WarpAffine(whole, grownMask, map, box.Size, InterpolationFlags.Linear);
            Cv2.Threshold(grownMask, grownMask, 127, 255, ThresholdTypes.Binary);
            // What the grown thing covers beyond the thing must be ground as plain as the ring round it.
            using var beyond = new Mat();
            Cv2.Subtract(grownMask, whole[box], beyond);
            if (Cv2.CountNonZero(beyond) == 0) continue;
            Cv2.MeanStdDev(_picture[box], out _, out var sd, beyond);
            if (Math.Max(sd.Val0, Math.Max(sd.Val1, sd.Val2)) > 1.25 * o.Busy + 6) continue;
            // And one ground all round: a door grown at the foot of a wall would run onto the grass below it.
            if (GateCounts.Dies("resized: over two grounds", TwoGrounds(_picture[box], beyond, new Point(c.X - box.X, c.Y - box.Y)), box)) continue;
            using var soft = new Mat();
            grownMask.ConvertTo(soft, MatType.CV_32FC1, 1 / 255.0);
            Cv2.GaussianBlur(soft, soft, new Size(0, 0), 1);
            yield return Measure(area, Blend(box, grown, soft)) with { Fit = (float)o.Solidity, Whole = true };
        }
    }

    /// <summary>
    /// <paramref name="changed"/> (pixels for <paramref name="box"/>) cloned into the photo under
    /// <paramref name="region"/>, when the change is plain inside and the pixels at the region's outline
    /// match the photo's there; null otherwise.
    /// </summary>
    private PhotoEdit? Laid(string kind, PhotoObject o, Mat changed, Mat region, Rect box)
    {
        var bounds = Cv2.BoundingRect(region);
        if (bounds.Width == 0 || bounds.X == 0 || bounds.Y == 0 || bounds.Right >= box.Width || bounds.Bottom >= box.Height) return null;
        var held = new Rect(box.X + bounds.X, box.Y + bounds.Y, bounds.Width, bounds.Height);
        if (PlaceAround(kind, held) is not { } area) return null;
        // The change itself: most of the region must move far in colour, or it is only a texture turned.
        using var far = Pixels.FarApart(_picture[box], changed, 48);
        Cv2.BitwiseAnd(far, region, far);
        if (Cv2.CountNonZero(far) < 0.3 * Cv2.CountNonZero(region)) return null;
        // And as a player sees it: at the size the level is shown, softened by a shown pixel, a thing nearly its own
        // mirror image (an eagle on a staff) or fine grain turned (twigs on mulch) looks just as it did.
        double shown = ShareChangedWhenShown(_picture[box], changed, region);
        if (GateCounts.Dies($"{kind}: alike when shown", shown < MinShownChange, box, $"{shown:F2}")) return null;
        // The outline: the band just inside the region must be the photo's own background there.
        using var inner = new Mat();
        Cv2.Erode(region, inner, null, iterations: 3);
        using var band = new Mat();
        Cv2.Subtract(region, inner, band);
        using var d = new Mat();
        Cv2.Absdiff(_picture[box], changed, d);
        var rms = Cv2.Mean(d, band);
        double seam = (rms.Val0 + rms.Val1 + rms.Val2) / 3;
        if (seam > Math.Max(16, o.Busy)) return null;
        var patch = Clone(changed, region, box.TopLeft, BoxOf(area));
        // A thing grown moves its whole outline across the ground; a thing turned may look much as it did.
        return Measure(area, patch) with { Fit = (float)(1 - seam / 30), Whole = kind == DifferenceKinds.Resized };
    }

    /// <summary>The least share of a turned thing's region that must still differ at the size it is shown.</summary>
    private const double MinShownChange = 0.3;

    /// <summary>
    /// The share of <paramref name="region"/> whose colour still moves by the visible distance when both pictures are
    /// brought to the size the level is shown and softened by a shown pixel (what the eye resolves there).
    /// </summary>
    private static double ShareChangedWhenShown(Mat original, Mat changed, Mat region)
    {
        var size = new Size(Math.Max(1, (int)Math.Round(original.Cols * ShownScale)), Math.Max(1, (int)Math.Round(original.Rows * ShownScale)));
        using var a = new Mat();
        using var b = new Mat();
        using var r = new Mat();
        Cv2.Resize(original, a, size, 0, 0, InterpolationFlags.Area);
        Cv2.Resize(changed, b, size, 0, 0, InterpolationFlags.Area);
        Cv2.Resize(region, r, size, 0, 0, InterpolationFlags.Nearest);
        Cv2.GaussianBlur(a, a, new Size(0, 0), 1);
        Cv2.GaussianBlur(b, b, new Size(0, 0), 1);
        int all = Cv2.CountNonZero(r);
        if (all == 0) return 0;
        using var far = Pixels.FarApart(a, b, LevelRules.VisibleDistance);
        Cv2.BitwiseAnd(far, r, far);
        return Cv2.CountNonZero(far) / (double)all;
    }

    /// <summary>How far apart in colour (RGB) the ground on two sides of a grown thing may lie and still be one ground.</summary>
    private const double OneGround = 28;

    /// <summary>
    /// Whether the ground under <paramref name="beyond"/> (a ring round <paramref name="middle"/>) is of two
    /// colours: the wedges above, below, left and right of the middle, any two of them, lie apart in colour.
    /// </summary>
    private static bool TwoGrounds(Mat picture, Mat beyond, Point middle)
    {
        var bytes = Pixels.Bytes(picture);
        var under = Pixels.Bytes(beyond);
        var sums = new double[4, 3];
        var counts = new int[4];
        int rows = picture.Rows, cols = picture.Cols;
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                if (under[y * cols + x] == 0) continue;
                int dx = x - middle.X, dy = y - middle.Y;
                int wedge = Math.Abs(dy) >= Math.Abs(dx) ? (dy < 0 ? 0 : 1) : (dx < 0 ? 2 : 3);
                int i = (y * cols + x) * 3;
                for (int k = 0; k < 3; k++) sums[wedge, k] += bytes[i + k];
                counts[wedge]++;
            }
        for (int a = 0; a < 4; a++)
            for (int b = a + 1; b < 4; b++)
            {
                if (counts[a] < 20 || counts[b] < 20) continue;
                double gap = 0;
                for (int k = 0; k < 3; k++) gap += Math.Pow(sums[a, k] / counts[a] - sums[b, k] / counts[b], 2);
                if (Math.Sqrt(gap) > OneGround) return true;
            }
        return false;
    }
}
