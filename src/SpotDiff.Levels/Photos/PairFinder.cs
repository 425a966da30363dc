using OpenCvSharp;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Photos;

/// <summary>
/// What the finder saw in a pair: the areas it keeps (most visible first), how many it found, the
/// second picture aligned on the first, and the kept areas that hold only part of their change.
/// <see cref="All"/> is every change placed.
/// </summary>
internal sealed record PairFindings(IReadOnlyList<DifferenceArea> Areas, int Found, Mat Aligned, IReadOnlyList<DifferenceArea> Cut)
{
    /// <summary>Every change placed, the kept ones first.</summary>
    public IReadOnlyList<DifferenceArea> All { get; init; } = Areas;
}

/// <summary>
/// Finds where two pictures of one scene differ, as a player sees it. The second is first aligned on
/// the first (a small shift, scale or rotation, as from a tripod or a scanner). Both are then looked at
/// as large as they are shown in the level's frames, and a shown pixel counts as changed only when no
/// pixel of the other picture next to it has nearly its colour: what is left of a line or an edge
/// that alignment did not put back exactly is no change, while a line drawn anew, a soft tint, an
/// outline and a small object are. The changed pixels that hold a patch make a change, with the
/// fainter changed pixels about them; changes near each other are one (a change may fall apart into
/// pieces); and every change whose area holds a patch the visibility rule calls plain is kept, at
/// the edge of the picture too.
/// </summary>
internal static class PairFinder
{
    /// <summary>The rule a change of a pair must pass: the loosest a built-in level keeps.</summary>
    public static readonly VisibilityRule Rule = Visibility.Rule;

    /// <summary>How many shown pixels a neighbour may lie off and still explain a pixel's colour.</summary>
    private const int Slack = 1;

    /// <summary>
    /// The fewest changed shown pixels that start a change. Less than the rule's patch, so a change
    /// that scrapes past the rule is not lost to the slack; the rule itself decides on the area.
    /// </summary>
    private const int MinSeed = 60;

    /// <summary>How far (shown pixels) the fainter part of a change reaches from its patch.</summary>
    private const int Reach = 10;

    /// <summary>Pieces closer than this (shown pixels) are one change.</summary>
    private const int GroupGap = 15;

    /// <summary>A pair that differs in more places than this is two scenes.</summary>
    private const int MostChanges = 60;

    /// <summary>
    /// Both pictures at the level's size; the second is aligned on the first. <see cref="PhotoRefused"/>
    /// when they do not show the same scene.
    /// </summary>
    public static PairFindings Find(Mat first, Mat second, CancellationToken cancel = default)
    {
        var aligned = Align(first, second);
        try
        {
            cancel.ThrowIfCancellationRequested();
            var frame = first.Size();
            float scale = VisibilityRule.ShownScale(frame.Width, frame.Height);
            var changes = Changes(first, aligned, scale);
            cancel.ThrowIfCancellationRequested();
            if (changes.Count > MostChanges || changes.Sum(c => c.Width * c.Height) > frame.Width * frame.Height / 3.0 * scale * scale)
                throw new PhotoRefused("The two pictures do not show the same scene: they differ almost everywhere.", PhotoRefused.Texts.NotSameScene);
            var scored = new List<(Rect Change, DifferenceArea Area, bool Whole, int Patch)>();
            foreach (var shown in changes)
            {
                var change = new Rect((int)MathF.Floor(shown.X / scale), (int)MathF.Floor(shown.Y / scale),
                    (int)MathF.Ceiling(shown.Width / scale), (int)MathF.Ceiling(shown.Height / scale)) & new Rect(0, 0, frame.Width, frame.Height);
                var area = AreaPlacing.Around(DifferenceKinds.Replaced, change, frame);
                bool whole = area != null;
                // A change larger than any area gets the largest, about its middle: the rest is left out.
                area ??= AreaPlacing.Inside(DifferenceKinds.Replaced, change.X + change.Width / 2, change.Y + change.Height / 2,
                    Math.Min(AreaPlacing.Side(change.Width), DifferencePlanner.MaxHalfSpan * 2),
                    Math.Min(AreaPlacing.Side(change.Height), DifferencePlanner.MaxHalfSpan * 2), frame);
                int patch = Patch(first, aligned, area);
                if (patch < Rule.MinPatch) continue;
                scored.Add((change, area, whole, patch));
            }
            // The plainest first; a change held whole before one an area can hold only part of. All are
            // placed, so that a refusal counts the changes a level could have had.
            var kept = new List<DifferenceArea>();
            var cut = new List<DifferenceArea>();
            foreach (var (change, area, whole, _) in scored.OrderByDescending(s => s.Whole).ThenByDescending(s => s.Patch))
            {
                if (Placed(first, aligned, area, change, whole, kept, frame) is not { } placed) continue;
                kept.Add(placed with { Kind = KindOf(first, aligned, placed) });
                var b = placed.Bounds;
                if (b.Left > change.Left || b.Top > change.Top || b.Right < change.Right || b.Bottom < change.Bottom) cut.Add(kept[^1]);
            }
            var areas = kept.Take(DifferencePlanner.Count).ToList();
            return new PairFindings(areas, kept.Count, aligned, cut.Where(areas.Contains).ToList()) { All = kept };
        }
        catch
        {
            aligned.Dispose();
            throw;
        }
    }

    /// <summary>How far (level pixels) inside an area that holds only part of its change the change fades out.</summary>
    private const int Fade = 14;

    /// <summary>
    /// The level's edited picture: the aligned second inside the areas, the first everywhere else, so a
    /// difference left out is copied back and no unmarked one is left. Where an area holds only part of
    /// a change, the change fades out towards the area's edge instead of stopping at a straight seam.
    /// </summary>
    public static Mat Edited(Mat first, PairFindings found)
    {
        var edited = first.Clone();
        using var mask = AreaPlacing.Mask(found.Areas.Except(found.Cut), first.Size());
        found.Aligned.CopyTo(edited, mask);
        foreach (var area in found.Cut)
        {
            var box = PhotoEditor.BoxOf(area) & new Rect(0, 0, first.Cols, first.Rows);
            var b = area.Bounds;
            var weight = new float[box.Width * box.Height];
            for (int y = 0; y < box.Height; y++)
                for (int x = 0; x < box.Width; x++)
                {
                    float px = box.X + x + 0.5f, py = box.Y + y + 0.5f;
                    float inside = Math.Min(Math.Min(px - b.Left, b.Right - px), Math.Min(py - b.Top, b.Bottom - py));
                    weight[y * box.Width + x] = Math.Clamp(inside / Fade, 0, 1);
                }
            using var w = new Mat(box.Height, box.Width, MatType.CV_32FC1);
            System.Runtime.InteropServices.Marshal.Copy(weight, 0, w.Data, weight.Length);
            using var w3 = new Mat();
            Cv2.Merge(new[] { w, w, w }, w3);
            using var a = new Mat();
            using var o = new Mat();
            first[box].ConvertTo(o, MatType.CV_32FC3);
            found.Aligned[box].ConvertTo(a, MatType.CV_32FC3);
            // o + (a − o)·w
            Cv2.Subtract(a, o, a);
            Cv2.Multiply(a, w3, a);
            Cv2.Add(o, a, o);
            using var blended = new Mat();
            o.ConvertTo(blended, MatType.CV_8UC3);
            blended.CopyTo(edited[box]);
        }
        return edited;
    }

    /// <summary>The largest changed patch in the area, in shown pixels.</summary>
    private static int Patch(Mat first, Mat aligned, DifferenceArea area)
    {
        var box = PhotoEditor.BoxOf(area);
        return Visibility.Sighting(first[box], aligned[box], area with { X = area.X - box.X, Y = area.Y - box.Y }).Patch;
    }

    /// <summary>
    /// The area, or the nearest one of its size that keeps its distance from the areas kept (two changes
    /// close together each get an area, pushed apart): one that still holds the whole change when there
    /// is one, else one that still holds a plain part of it; null when none does.
    /// </summary>
    private static DifferenceArea? Placed(Mat first, Mat aligned, DifferenceArea area, Rect change, bool whole, List<DifferenceArea> kept, Size frame)
    {
        if (AreaPlacing.Fits(area, kept, frame)) return area;
        int w = area.W, h = area.H, left = area.X - w / 2, top = area.Y - h / 2;
        var moves = new List<(int Shift, int Holds, DifferenceArea Area)>();
        int m = (int)DifferencePlanner.AreaMargin;
        var roomy = new Rect(change.X - m, change.Y - m, change.Width + 2 * m, change.Height + 2 * m) & new Rect(0, 0, frame.Width, frame.Height);
        // The left and top edges that keep the change, or a good part of it, inside the area, inside the picture.
        int reach = DifferencePlanner.MinHalfSpan;
        int l0 = Math.Max(0, Math.Min(change.Left - w + reach, change.Right - w)), l1 = Math.Min(frame.Width - w, Math.Max(change.Right - reach, change.Left));
        int t0 = Math.Max(0, Math.Min(change.Top - h + reach, change.Bottom - h)), t1 = Math.Min(frame.Height - h, Math.Max(change.Bottom - reach, change.Top));
        for (int l = l0; l <= l1; l += 2)
            for (int t = t0; t <= t1; t += 2)
            {
                var moved = area with { X = l + w / 2, Y = t + h / 2 };
                if (!AreaPlacing.Fits(moved, kept, frame)) continue;
                var box = new Rect(l, t, w, h);
                // Best an area that holds the change with its margin, then one that holds the change, then part of it.
                int holds = !whole ? 0 : box.Contains(roomy) ? 2 : box.Contains(change) ? 1 : 0;
                moves.Add((Math.Abs(l - left) + Math.Abs(t - top), holds, moved));
            }
        foreach (var (_, _, moved) in moves.OrderByDescending(m => m.Holds).ThenBy(m => m.Shift).Where((_, i) => i % 3 == 0).Take(16))
            if (Patch(first, aligned, moved) >= Rule.MinPatch) return moved;
        return null;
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
        Exposed(first, aligned);
        return aligned;
    }

    /// <summary>
    /// Gives the aligned picture the first's exposure and white balance: each channel scaled and shifted
    /// so that, over the pixels that did not change, its mean and spread are the first's. Two shots from
    /// a tripod seldom match, and the level shows the second's pixels inside the first's.
    /// </summary>
    private static void Exposed(Mat first, Mat aligned)
    {
        // Measured on the pictures at a quarter of their size: as good for a mean, and much quicker.
        var size = new Size(Math.Max(1, first.Cols / 4), Math.Max(1, first.Rows / 4));
        using var a = new Mat();
        using var b = new Mat();
        Cv2.Resize(first, a, size, 0, 0, InterpolationFlags.Area);
        Cv2.Resize(aligned, b, size, 0, 0, InterpolationFlags.Area);
        using var same = new Mat(size, MatType.CV_8UC1, Scalar.All(255));
        using var map = new Mat(3, 4, MatType.CV_64FC1, Scalar.All(0));
        for (int pass = 0; pass < 2; pass++)
        {
            Cv2.MeanStdDev(a, out var ma, out var sa, same);
            Cv2.MeanStdDev(b, out var mb, out var sb, same);
            for (int c = 0; c < 3; c++)
            {
                double gain = sb[c] > 1 ? Math.Clamp(sa[c] / sb[c], 0.8, 1.25) : 1;
                map.Set(c, c, gain);
                map.Set(c, 3, ma[c] - gain * mb[c]);
            }
            if (pass == 1) break;
            // The second pass leaves out what changed, now that exposure no longer looks like a change.
            using var mapped = new Mat();
            Cv2.Transform(b, mapped, map);
            using var changed = Pixels.FarApart(a, mapped, Rule.MinContrast / 2.0);
            Cv2.BitwiseNot(changed, same);
        }
        Cv2.Transform(aligned, aligned, map);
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
        Refine(first, second, warp, previousScale);
        warp.Set(0, 2, (float)(warp.At<float>(0, 2) / previousScale));
        warp.Set(1, 2, (float)(warp.At<float>(1, 2) / previousScale));
        // A tripod or a scanner moves a picture a little; more than this is two different scenes.
        double a00 = warp.At<float>(0, 0), a01 = warp.At<float>(0, 1), a10 = warp.At<float>(1, 0), a11 = warp.At<float>(1, 1);
        double sx = Math.Sqrt(a00 * a00 + a10 * a10), sy = Math.Sqrt(a01 * a01 + a11 * a11);
        double angle = Math.Abs(Math.Atan2(a10, a00)) * 180 / Math.PI;
        double shift = Math.Max(Math.Abs(warp.At<float>(0, 2)), Math.Abs(warp.At<float>(1, 2)));
        if (sx is < 0.85 or > 1.15 || sy is < 0.85 or > 1.15 || angle > 8 || shift > first.Cols / 8.0)
            throw new PhotoRefused("The two pictures do not show the same scene: they cannot be lined up.", PhotoRefused.Texts.NotSameScene);
        return warp;
    }

    /// <summary>
    /// The map found again, this time over the pixels that match once mapped: the differences pull the
    /// correlation a little their way (a clean pair came out a fifth of a per cent too large), and left
    /// out, they no longer do. <paramref name="warp"/> is at <paramref name="scale"/> of the pictures' size.
    /// </summary>
    private static void Refine(Mat first, Mat second, Mat warp, double scale)
    {
        int factor = (int)Math.Round(1 / scale);
        using var a = Grey(first, factor);
        using var b = Grey(second, factor);
        using var mapped = new Mat();
        Cv2.WarpAffine(b, mapped, warp, a.Size(), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        using var d = new Mat();
        Cv2.Absdiff(a, mapped, d);
        using var far = new Mat();
        Cv2.Threshold(d, far, 0.08, 255, ThresholdTypes.Binary);
        using var differ = new Mat();
        far.ConvertTo(differ, MatType.CV_8UC1);
        Cv2.Dilate(differ, differ, null, iterations: 4);
        using var match = new Mat();
        Cv2.BitwiseNot(differ, match);
        // Too little left to correlate on: keep the map as it is.
        if (Cv2.CountNonZero(match) < match.Rows * match.Cols / 3) return;
        using var refined = warp.Clone();
        try
        {
            Cv2.FindTransformECC(a, b, refined, MotionTypes.Affine, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 1e-4), match, 5);
            refined.CopyTo(warp);
        }
        catch (OpenCVException)
        {
        }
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

    /// <summary>
    /// The boxes (in shown pixels) of the changes: each patch of changed pixels with the fainter change
    /// about it, pieces near each other joined as long as an area can still hold them.
    /// </summary>
    private static List<Rect> Changes(Mat first, Mat aligned, float scale)
    {
        var shownSize = new Size((int)MathF.Ceiling(first.Cols * scale), (int)MathF.Ceiling(first.Rows * scale));
        using var a = Shown(first, shownSize);
        using var b = Shown(aligned, shownSize);
        using var distance = Unexplained(a, b);
        using var changed = new Mat();
        Cv2.Threshold(distance, changed, Rule.MinContrast - 0.5, 255, ThresholdTypes.Binary);
        changed.ConvertTo(changed, MatType.CV_8UC1);
        using var faint = new Mat();
        Cv2.Threshold(distance, faint, Rule.MinContrast / 2.0, 255, ThresholdTypes.Binary);
        faint.ConvertTo(faint, MatType.CV_8UC1);
        using var labels = new Mat();
        using var stats = new Mat();
        using var centroids = new Mat();
        int n = Cv2.ConnectedComponentsWithStats(changed, labels, stats, centroids, PixelConnectivity.Connectivity4);
        var whole = new Rect(0, 0, shownSize.Width, shownSize.Height);
        var pieces = new List<(Rect Box, int Pixels)>();
        for (int l = 1; l < n; l++)
        {
            int pixels = stats.At<int>(l, (int)ConnectedComponentsTypes.Area);
            if (pixels < MinSeed) continue;
            var seed = new Rect(stats.At<int>(l, 0), stats.At<int>(l, 1), stats.At<int>(l, 2), stats.At<int>(l, 3));
            var near = new Rect(seed.X - Reach, seed.Y - Reach, seed.Width + 2 * Reach, seed.Height + 2 * Reach) & whole;
            var reach = Cv2.BoundingRect(faint[near]);
            var box = reach.Width > 0 ? seed | new Rect(reach.X + near.X, reach.Y + near.Y, reach.Width, reach.Height) : seed;
            pieces.Add((box, pixels));
        }
        return Grouped(pieces.OrderByDescending(p => p.Pixels).Select(p => p.Box).ToList(), scale);
    }

    /// <summary>The pieces joined into changes: near ones are one, while an area can hold them together.</summary>
    private static List<Rect> Grouped(List<Rect> pieces, float scale)
    {
        int most = (int)((DifferencePlanner.MaxHalfSpan * 2 - 2 * DifferencePlanner.AreaMargin) * scale);
        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int i = 0; i < pieces.Count && !joined; i++)
                for (int j = i + 1; j < pieces.Count && !joined; j++)
                {
                    var u = pieces[i] | pieces[j];
                    if (Gap(pieces[i], pieces[j]) > GroupGap || (u.Width > most || u.Height > most) && !Overlap(pieces[i], pieces[j])) continue;
                    pieces[i] = u;
                    pieces.RemoveAt(j);
                    joined = true;
                }
        }
        return pieces;
    }

    private static int Gap(Rect a, Rect b) =>
        Math.Max(Math.Max(a.Left - b.Right, b.Left - a.Right), Math.Max(a.Top - b.Bottom, b.Top - a.Bottom));

    private static bool Overlap(Rect a, Rect b) => (a & b).Width > 0;

    /// <summary>The picture as large as it is shown, each shown pixel the mean of the pixels it covers.</summary>
    private static Mat Shown(Mat picture, Size size)
    {
        var small = new Mat();
        Cv2.Resize(picture, small, size, 0, 0, InterpolationFlags.Area);
        small.ConvertTo(small, MatType.CV_32FC3);
        return small;
    }

    /// <summary>
    /// Each shown pixel's colour distance to the nearest colour among the other picture's pixels next
    /// to it, the larger of the two ways round: a pixel only moved by the alignment finds its colour
    /// next door, a changed one does not.
    /// </summary>
    private static Mat Unexplained(Mat a, Mat b)
    {
        using var ab = Nearest(a, b);
        using var ba = Nearest(b, a);
        var d = new Mat();
        Cv2.Max(ab, ba, d);
        Cv2.Sqrt(d, d);
        return d;
    }

    /// <summary>The squared distance from each pixel of <paramref name="a"/> to the nearest colour of <paramref name="b"/> within the slack.</summary>
    private static Mat Nearest(Mat a, Mat b)
    {
        using var padded = new Mat();
        Cv2.CopyMakeBorder(b, padded, Slack, Slack, Slack, Slack, BorderTypes.Replicate);
        using var sum = Mat.Ones(1, 3, MatType.CV_32FC1).ToMat();
        Mat? nearest = null;
        using var d = new Mat();
        using var d2 = new Mat();
        for (int dy = -Slack; dy <= Slack; dy++)
            for (int dx = -Slack; dx <= Slack; dx++)
            {
                using var moved = padded[new Rect(Slack + dx, Slack + dy, a.Cols, a.Rows)];
                Cv2.Subtract(a, moved, d);
                Cv2.Multiply(d, d, d);
                Cv2.Transform(d, d2, sum);
                if (nearest == null) nearest = d2.Clone();
                else Cv2.Min(nearest, d2, nearest);
            }
        return nearest!;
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
