using OpenCvSharp;
using SpotDiff.Game.Pictures;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Photos;

/// <summary>What the finder saw in a pair: the areas it keeps (most visible first) and all it found.</summary>
internal sealed record PairFindings(IReadOnlyList<DifferenceArea> Areas, int Found, Mat Aligned);

/// <summary>
/// Finds where two pictures of one scene differ. The second is first aligned on the first (a small
/// shift, scale or rotation, as from a tripod or a scanner); then the colour difference of the two,
/// smoothed so that sensor noise and JPEG blocks fall under the threshold, is thresholded, opened to
/// drop the thin seams interpolation leaves along edges, and closed so that the parts of one change
/// group into one region. A region too small to see, or that no allowed area can hold, does not count.
/// </summary>
internal static class PairFinder
{
    /// <summary>Colour distance (0–441) of the smoothed pictures above which a pixel counts as changed.</summary>
    private const double ChangeThreshold = 45;

    /// <summary>Changes closer than this (pixels) are one region.</summary>
    private const int GroupDistance = 24;

    /// <summary>Fewest changed pixels of a region: less is a speck no player could see.</summary>
    private const int MinPixels = 150;

    /// <summary>
    /// Both pictures at level size; the second is aligned on the first. <see cref="PhotoRefused"/> when
    /// they do not show the same scene.
    /// </summary>
    public static PairFindings Find(Mat first, Mat second, CancellationToken cancel = default)
    {
        var aligned = Align(first, second);
        cancel.ThrowIfCancellationRequested();
        using var changed = Changed(first, aligned);
        cancel.ThrowIfCancellationRequested();
        var regions = Regions(changed);
        if (regions.Count > 60 || regions.Sum(r => r.Width * r.Height) > LevelFrame.Width * LevelFrame.Height / 3)
            throw new PhotoRefused("The two pictures do not show the same scene: they differ almost everywhere.", PhotoRefused.Texts.NotSameScene);
        var scored = new List<(DifferenceArea Area, int Visible)>();
        foreach (var r in regions)
        {
            if (AreaPlacing.Around(DifferenceKinds.Replaced, r) is not { } area) continue;
            var (visible, total) = Visibility.Count(first, aligned, area);
            if (visible < LevelRules.VisibleShare * total) continue;
            var box = PhotoEditor.BoxOf(area);
            if (!Visibility.Rule.Passes(Visibility.Sighting(first[box], aligned[box], area with { X = area.X - box.X, Y = area.Y - box.Y }))) continue;
            scored.Add((area with { Kind = KindOf(first, aligned, area) }, visible));
        }
        var kept = new List<DifferenceArea>();
        foreach (var (area, _) in scored.OrderByDescending(s => s.Visible))
            if (kept.Count < DifferencePlanner.Count && AreaPlacing.Fits(area, kept)) kept.Add(area);
        return new PairFindings(kept, scored.Count, aligned);
    }

    /// <summary>The second picture warped onto the first; where it has no pixels, the first's stand in.</summary>
    private static Mat Align(Mat first, Mat second)
    {
        var warp = Warp(first, second);
        var aligned = new Mat();
        Cv2.WarpAffine(second, aligned, warp, first.Size(), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap,
            BorderTypes.Constant, Scalar.All(0));
        using var ones = new Mat(second.Size(), MatType.CV_8UC1, Scalar.All(255));
        using var valid = new Mat();
        Cv2.WarpAffine(ones, valid, warp, first.Size(), InterpolationFlags.Nearest | InterpolationFlags.WarpInverseMap,
            BorderTypes.Constant, Scalar.All(0));
        using var invalid = new Mat();
        Cv2.BitwiseNot(valid, invalid);
        Cv2.Dilate(invalid, invalid, null, iterations: 2);
        first.CopyTo(aligned, invalid);
        return aligned;
    }

    /// <summary>
    /// The affine map from the first picture's pixels to the second's, by enhanced correlation on
    /// greys, coarse to fine; the identity when there is nothing to correct.
    /// </summary>
    private static Mat Warp(Mat first, Mat second)
    {
        var warp = Mat.Eye(2, 3, MatType.CV_32FC1).ToMat();
        double previousScale = 0;
        foreach (int factor in new[] { 4, 2 })
        {
            using var a = Grey(first, factor);
            using var b = Grey(second, factor);
            double scale = 1.0 / factor;
            if (previousScale > 0)
            {
                warp.Set(0, 2, (float)(warp.At<float>(0, 2) * scale / previousScale));
                warp.Set(1, 2, (float)(warp.At<float>(1, 2) * scale / previousScale));
            }
            try
            {
                Cv2.FindTransformECC(a, b, warp, MotionTypes.Affine,
                    new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 50, 1e-4), null, 5);
            }
            catch (OpenCVException)
            {
                throw new PhotoRefused("The two pictures do not show the same scene: they cannot be lined up.", PhotoRefused.Texts.NotSameScene);
            }
            previousScale = scale;
        }
        warp.Set(0, 2, (float)(warp.At<float>(0, 2) / previousScale));
        warp.Set(1, 2, (float)(warp.At<float>(1, 2) / previousScale));
        // A tripod or a scanner moves a picture a little; more than this is two different scenes.
        double a00 = warp.At<float>(0, 0), a01 = warp.At<float>(0, 1), a10 = warp.At<float>(1, 0), a11 = warp.At<float>(1, 1);
        double sx = Math.Sqrt(a00 * a00 + a10 * a10), sy = Math.Sqrt(a01 * a01 + a11 * a11);
        double angle = Math.Abs(Math.Atan2(a10, a00)) * 180 / Math.PI;
        double shift = Math.Max(Math.Abs(warp.At<float>(0, 2)), Math.Abs(warp.At<float>(1, 2)));
        if (sx is < 0.85 or > 1.15 || sy is < 0.85 or > 1.15 || angle > 8 || shift > LevelFrame.Width / 8.0)
            throw new PhotoRefused("The two pictures do not show the same scene: they cannot be lined up.", PhotoRefused.Texts.NotSameScene);
        return warp;
    }

    private static Mat Grey(Mat picture, int factor)
    {
        using var g = new Mat();
        Cv2.CvtColor(picture, g, ColorConversionCodes.BGR2GRAY);
        using var small = new Mat();
        Cv2.Resize(g, small, new Size(picture.Cols / factor, picture.Rows / factor), 0, 0, InterpolationFlags.Area);
        var f = new Mat();
        small.ConvertTo(f, MatType.CV_32FC1, 1 / 255.0);
        return f;
    }

    /// <summary>The changed pixels as a 0/255 mask.</summary>
    private static Mat Changed(Mat first, Mat aligned)
    {
        using var a = new Mat();
        using var b = new Mat();
        Cv2.GaussianBlur(first, a, new Size(7, 7), 2);
        Cv2.GaussianBlur(aligned, b, new Size(7, 7), 2);
        var mask = Pixels.FarApart(a, b, ChangeThreshold);
        using var open = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(5, 5));
        Cv2.MorphologyEx(mask, mask, MorphTypes.Open, open);
        return mask;
    }

    /// <summary>The bounding boxes of the changed pixels, nearby changes grouped into one.</summary>
    private static List<Rect> Regions(Mat changed)
    {
        using var grouped = new Mat();
        using var close = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(GroupDistance, GroupDistance));
        Cv2.Dilate(changed, grouped, close);
        using var labels = new Mat();
        using var stats = new Mat();
        using var centroids = new Mat();
        int n = Cv2.ConnectedComponentsWithStats(grouped, labels, stats, centroids, PixelConnectivity.Connectivity8);
        var boxes = new Rect?[n];
        var counts = new int[n];
        var li = Pixels.Ints(labels);
        var ci = Pixels.Bytes(changed);
        int cols = changed.Cols;
        // The box of each group is that of its own changed pixels, not of the grown mask.
        for (int i = 0; i < ci.Length; i++)
        {
            if (ci[i] == 0) continue;
            int l = li[i];
            counts[l]++;
            var p = new Rect(i % cols, i / cols, 1, 1);
            boxes[l] = boxes[l] is { } r ? r.Union(p) : p;
        }
        var list = new List<Rect>();
        for (int l = 1; l < n; l++)
            if (counts[l] >= MinPixels && boxes[l] is { } r) list.Add(r);
        return list;
    }

    /// <summary>
    /// A guess at what changed in the area, for the level file: the same outlines in other colours
    /// (recoloured), much less detail (removed), much more (added), else something in place of something
    /// else (replaced). Play does not depend on it; a flat object laid over a busy spot reads as removed.
    /// </summary>
    private static string KindOf(Mat first, Mat aligned, DifferenceArea area)
    {
        var b = area.Bounds;
        var roi = new Rect((int)b.Left, (int)b.Top, (int)(b.Right - b.Left), (int)(b.Bottom - b.Top));
        double da = Detail(first[roi]), db = Detail(aligned[roi]);
        if (da > db * 1.6) return DifferenceKinds.Removed;
        if (db > da * 1.6) return DifferenceKinds.Added;
        using var ga = new Mat();
        using var gb = new Mat();
        Cv2.CvtColor(first[roi], ga, ColorConversionCodes.BGR2GRAY);
        Cv2.CvtColor(aligned[roi], gb, ColorConversionCodes.BGR2GRAY);
        using var edgesA = new Mat();
        using var edgesB = new Mat();
        Cv2.Canny(ga, edgesA, 50, 150);
        Cv2.Canny(gb, edgesB, 50, 150);
        using var both = new Mat();
        Cv2.BitwiseAnd(edgesA, edgesB, both);
        using var grown = new Mat();
        Cv2.Dilate(edgesB, grown, null, iterations: 2);
        Cv2.BitwiseAnd(edgesA, grown, both);
        int ea = Cv2.CountNonZero(edgesA);
        return ea > 0 && Cv2.CountNonZero(both) > 0.7 * ea ? DifferenceKinds.Recoloured : DifferenceKinds.Replaced;
    }

    private static double Detail(Mat patch)
    {
        using var g = new Mat();
        Cv2.CvtColor(patch, g, ColorConversionCodes.BGR2GRAY);
        using var lap = new Mat();
        Cv2.Laplacian(g, lap, MatType.CV_32F, 3);
        Cv2.MeanStdDev(lap, out _, out var sd);
        return sd.Val0 + 1;
    }
}
