using OpenCvSharp;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Photos;

/// <summary>
/// A thing in the photo: a compact region with a closed outline that stands apart from what is around
/// it. <see cref="Mask"/> (0/255) covers <see cref="Box"/>; <see cref="Ring"/> is the band of background
/// around it, as a mask of <see cref="Around"/>.
/// </summary>
internal sealed class PhotoObject : IDisposable
{
    public required Rect Box { get; init; }
    public required Mat Mask { get; init; }
    public required Rect Around { get; init; }
    public required Mat Ring { get; init; }
    public required int Pixels { get; init; }
    /// <summary>The mean colour distance between the thing and its ring.</summary>
    public required double Contrast { get; init; }
    /// <summary>The ring's largest standard deviation of a channel: how plain the background is.</summary>
    public required double Busy { get; init; }
    /// <summary>The share of its convex hull the outline fills.</summary>
    public required double Solidity { get; init; }
    /// <summary>How sharp the outline is (see <see cref="PhotoEditor"/>'s measure): a thing in focus about a quarter, a blur a tenth.</summary>
    public required double Sharpness { get; init; }

    public Point Centre => new(Box.X + Box.Width / 2, Box.Y + Box.Height / 2);

    public void Dispose()
    {
        Mask.Dispose();
        Ring.Dispose();
    }
}

internal sealed partial class PhotoEditor
{
    /// <summary>How far from the local background a pixel's colour must lie to start a thing.</summary>
    private const double StandOut = 42;
    private const int RingWidth = 10;
    private const double MinContrast = 40;
    private const double MaxBusy = 40;
    private const int MaxObjects = 24;

    private List<PhotoObject>? _objects;
    private Mat? _standing;

    /// <summary>The things found in the photo, the most distinct first, none on a face or on the main subject.</summary>
    private List<PhotoObject> Objects => _objects ??= FindObjects();

    /// <summary>Where the photo differs from its local background (0/255), at two scales.</summary>
    private Mat StandingOut => _standing ??= StandOutMap(StandOut, 2, 4);

    /// <summary>
    /// Where the photo differs by <paramref name="distance"/> from its local background, at the sizes given
    /// (a half and a quarter: things of about 20 to 100 pixels; an eighth: things up to an area's size).
    /// </summary>
    private Mat StandOutMap(double distance, params int[] steps)
    {
        var map = new Mat(_picture.Size(), MatType.CV_8UC1, Scalar.All(0));
        foreach (int step in steps)
        {
            using var small = new Mat();
            Cv2.Resize(_picture, small, new Size(_picture.Cols / step, _picture.Rows / step), 0, 0, InterpolationFlags.Area);
            using var near = new Mat();
            Cv2.MedianBlur(small, near, 21);
            using var far = Pixels.FarApart(small, near, distance);
            using var up = new Mat();
            Cv2.Resize(far, up, _picture.Size(), 0, 0, InterpolationFlags.Linear);
            Cv2.Threshold(up, up, 127, 255, ThresholdTypes.Binary);
            Cv2.BitwiseOr(map, up, map);
        }
        using var kernel = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(5, 5));
        Cv2.MorphologyEx(map, map, MorphTypes.Open, kernel);
        Cv2.MorphologyEx(map, map, MorphTypes.Close, kernel, iterations: 2);
        return map;
    }

    private List<PhotoObject> FindObjects()
    {
        // Faces and the subject are looked for while the things are cut out.
        var protecting = Task.Run(Protected);
        // Seeds from the map of what stands out, from a stricter one, where things that touch come apart,
        // and from one at an eighth of the size, where large things stand out whole.
        using var strict = StandOutMap(StandOut * 1.7, 2, 4);
        using var large = StandOutMap(StandOut, 8);
        using var labels = new Mat();
        using var strictLabels = new Mat();
        using var largeLabels = new Mat();
        using var segmentLabels = Segments();
        var seeds = Seeds(StandingOut, labels).Select(s => (s.Box, Labels: labels, s.Label))
            .Concat(Seeds(strict, strictLabels).Select(s => (s.Box, Labels: strictLabels, s.Label)))
            .Concat(Seeds(large, largeLabels).Select(s => (s.Box, Labels: largeLabels, s.Label)))
            .Concat(SegmentSeeds(segmentLabels).Select(s => (s.Box, Labels: segmentLabels, s.Label))).ToList();
        var found = new PhotoObject?[seeds.Count];
        Parallel.For(0, seeds.Count, i => found[i] = Outline(seeds[i].Box, seeds[i].Labels, seeds[i].Label));
        var protect = protecting.Result;
        using (var guarded = new Mat())
            for (int i = 0; i < found.Length; i++)
            {
                if (found[i] is not { } o) continue;
                // A thing on a face or on the main subject is left alone, with a margin.
                using var near = MaskAround(o, 4);
                Cv2.BitwiseAnd(protect[o.Around], near, guarded);
                if (!GateCounts.Dies("thing: on face or subject", Cv2.CountNonZero(guarded) != 0, o.Box)) continue;
                o.Dispose();
                found[i] = null;
            }
        var kept = new List<PhotoObject>();
        foreach (var o in found.Where(o => o != null).OrderByDescending(o => o!.Contrast * Math.Sqrt(o.Pixels)))
        {
            if (GateCounts.Dies("thing: overlaps a better one", kept.Any(k => AreaOf(k.Box & o!.Box) > 0.3 * Math.Min(AreaOf(k.Box), AreaOf(o.Box))), o!.Box)) { o!.Dispose(); continue; }
            kept.Add(o!);
        }
        foreach (var k in kept) GateCounts.Passes("thing: found", k.Box, $"contrast {k.Contrast:F0} busy {k.Busy:F0} sharpness {k.Sharpness:F2}");
        return kept;
    }

    /// <summary>
    /// The longest side a thing may have: its area, with the margin the levels keep and a few pixels of
    /// the ground round the thing, still fits the largest area a level has.
    /// </summary>
    private static int MaxThingSide => DifferencePlanner.MaxHalfSpan * 2 - 2 * (int)DifferencePlanner.AreaMargin - 2 * 8;

    /// <summary>
    /// The largest patches of the map (0/255) that could be things of an area's size, each with its label
    /// in <paramref name="labels"/>: at least <paramref name="minSide"/> a side and <paramref name="minPixels"/>
    /// pixels, filling a fifth of their box at least (not a thin line wandering across it).
    /// </summary>
    private static List<(Rect Box, int Label)> Blobs(Mat map, Mat labels, int minSide, int minPixels, int most)
    {
        using var stats = new Mat();
        using var centroids = new Mat();
        int n = Cv2.ConnectedComponentsWithStats(map, labels, stats, centroids);
        var blobs = new List<(Rect Box, int Label, int Pixels)>();
        for (int l = 1; l < n; l++)
        {
            var box = new Rect(stats.At<int>(l, 0), stats.At<int>(l, 1), stats.At<int>(l, 2), stats.At<int>(l, 3));
            int pixels = stats.At<int>(l, 4);
            if (box.Width < minSide || box.Height < minSide || box.Width > MaxThingSide || box.Height > MaxThingSide) continue;
            if (pixels < minPixels || pixels < 0.2 * box.Width * box.Height) continue;
            blobs.Add((box, l, pixels));
        }
        return blobs.OrderByDescending(s => s.Pixels).Take(most).Select(s => (s.Box, s.Label)).ToList();
    }

    /// <summary>The patches of the stand-out map that could seed a thing.</summary>
    private static List<(Rect Box, int Label)> Seeds(Mat map, Mat labels) => Blobs(map, labels, 14, 200, MaxObjects / 2);

    /// <summary>
    /// The whole thing a patch of the stand-out map belongs to, cut out by GrabCut from a box around the
    /// patch; null when the cut runs out of its box (part of something larger) or has no closed, smooth
    /// outline.
    /// </summary>
    private PhotoObject? Outline(Rect seed, Mat labels, int label)
    {
        GateCounts.Passes("seed: offered", seed, "");
        int grow = Math.Max(14, Math.Max(seed.Width, seed.Height) / 3);
        var roi = Clip(new Rect(seed.X - grow, seed.Y - grow, seed.Width + 2 * grow, seed.Height + 2 * grow));
        using var cut = new Mat(roi.Size, MatType.CV_8UC1, Scalar.All((int)GrabCutClasses.PR_BGD));
        using (var mine = new Mat())
        {
            Cv2.Compare(labels[roi], Scalar.All(label), mine, CmpTypes.EQ);
            cut.SetTo(Scalar.All((int)GrabCutClasses.PR_FGD), mine);
            using var core = new Mat();
            Cv2.Erode(mine, core, null, iterations: 3);
            cut.SetTo(Scalar.All((int)GrabCutClasses.FGD), core);
        }
        Cv2.Rectangle(cut, new Rect(0, 0, roi.Width, roi.Height), Scalar.All((int)GrabCutClasses.BGD), 3);
        using var bgModel = new Mat();
        using var fgModel = new Mat();
        // GrabCut starts from OpenCV's random numbers of the thread it runs on: seeded by the box, the same photo cuts the same.
        Cv2.SetTheRNG((ulong)(seed.X * 7919 + seed.Y * 104729 + 1));
        if (roi.Width * roi.Height > 120 * 120)
        {
            // A large box is cut at half size; the outline is smoothed afterwards anyway.
            using var half = new Mat();
            Cv2.Resize(_picture[roi], half, new Size(roi.Width / 2, roi.Height / 2), 0, 0, InterpolationFlags.Area);
            using var halfCut = new Mat();
            Cv2.Resize(cut, halfCut, half.Size(), 0, 0, InterpolationFlags.Nearest);
            Cv2.GrabCut(half, halfCut, new Rect(0, 0, half.Cols, half.Rows), bgModel, fgModel, 2, GrabCutModes.InitWithMask);
            Cv2.Resize(halfCut, cut, cut.Size(), 0, 0, InterpolationFlags.Nearest);
        }
        else Cv2.GrabCut(_picture[roi], cut, roi, bgModel, fgModel, 2, GrabCutModes.InitWithMask);
        using var fg = new Mat();
        Cv2.Compare(cut, Scalar.All((int)GrabCutClasses.PR_FGD), fg, CmpTypes.EQ);
        using (var sure = new Mat())
        {
            Cv2.Compare(cut, Scalar.All((int)GrabCutClasses.FGD), sure, CmpTypes.EQ);
            Cv2.BitwiseOr(fg, sure, fg);
        }
        // A smooth, closed outline: the largest piece, its holes filled, its rim rounded.
        using var kernel = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(5, 5));
        Cv2.MorphologyEx(fg, fg, MorphTypes.Open, kernel);
        Cv2.MorphologyEx(fg, fg, MorphTypes.Close, kernel);
        Cv2.FindContours(fg, out var contours, out _, RetrievalModes.External, ContourApproximationModes.ApproxSimple);
        if (GateCounts.Dies("outline: nothing cut", contours.Length == 0, seed)) return null;
        var outline = contours.OrderByDescending(c => Cv2.ContourArea(c)).First();
        double area = Cv2.ContourArea(outline);
        if (GateCounts.Dies("outline: too small", area < 250, seed)) return null;
        double hull = Cv2.ContourArea(Cv2.ConvexHull(outline));
        double solidity = hull > 0 ? area / hull : 0;
        if (GateCounts.Dies("outline: not solid", solidity < 0.6, seed, $"solidity {solidity:F2}")) return null;
        using var shape = new Mat(roi.Size, MatType.CV_8UC1, Scalar.All(0));
        Cv2.DrawContours(shape, new[] { outline }, 0, Scalar.All(255), -1);
        Cv2.GaussianBlur(shape, shape, new Size(0, 0), 2);
        Cv2.Threshold(shape, shape, 127, 255, ThresholdTypes.Binary);
        var local = Cv2.BoundingRect(shape);
        // A cut that reaches the band GrabCut was told is background belongs to something larger.
        if (GateCounts.Dies("outline: runs out of its box", local.Width == 0 || local.X <= 4 || local.Y <= 4 || local.Right >= roi.Width - 4 || local.Bottom >= roi.Height - 4, seed)) return null;
        if (GateCounts.Dies("outline: too large", local.Width > MaxThingSide || local.Height > MaxThingSide, seed)) return null;
        var box = new Rect(roi.X + local.X, roi.Y + local.Y, local.Width, local.Height);
        var around = Clip(new Rect(box.X - RingWidth - 2, box.Y - RingWidth - 2, box.Width + 2 * RingWidth + 4, box.Height + 2 * RingWidth + 4));
        using var inAround = new Mat(around.Size, MatType.CV_8UC1, Scalar.All(0));
        shape[new Rect(box.X - roi.X, box.Y - roi.Y, box.Width, box.Height)].CopyTo(inAround[new Rect(box.X - around.X, box.Y - around.Y, box.Width, box.Height)]);
        using var near = new Mat();
        Cv2.Dilate(inAround, near, kernel, iterations: 1);
        var ring = new Mat();
        Cv2.Dilate(inAround, ring, null, iterations: RingWidth);
        Cv2.Subtract(ring, near, ring);
        var (contrast, busy) = ThingOnGround(_picture[around], inAround, ring);
        if (!OnItsGround("ring", box, contrast, busy)) { ring.Dispose(); return null; }
        return new PhotoObject
        {
            Box = box,
            Mask = inAround[new Rect(box.X - around.X, box.Y - around.Y, box.Width, box.Height)].Clone(),
            Around = around,
            Ring = ring,
            Pixels = Cv2.CountNonZero(inAround),
            Contrast = contrast,
            Busy = busy,
            Solidity = solidity,
            Sharpness = Sharpness(around, inAround, contrast),
        };
    }

    /// <summary>
    /// The ground round a thing, measured on a band round it (a mask of the same box as the thing's): how
    /// far the thing's mean colour lies from the band's, and the band's largest standard deviation of a
    /// channel, how plain the ground is.
    /// </summary>
    private static (double Contrast, double Busy) ThingOnGround(Mat patch, Mat thing, Mat band)
    {
        var inside = Cv2.Mean(patch, thing);
        Cv2.MeanStdDev(patch, out var rimMean, out var rimSd, band);
        double contrast = Math.Sqrt(Enumerable.Range(0, 3).Sum(c => (inside[c] - rimMean[c]) * (inside[c] - rimMean[c])));
        return (contrast, Math.Max(rimSd.Val0, Math.Max(rimSd.Val1, rimSd.Val2)));
    }

    /// <summary>
    /// Whether a thing lies on a background: the band round it is of one stuff, and the thing stands well
    /// off it. Counted at <paramref name="test"/>'s gates.
    /// </summary>
    private static bool OnItsGround(string test, Rect box, double contrast, double busy)
    {
        string how = $"contrast {contrast:F0} busy {busy:F0}";
        return !(GateCounts.Dies($"{test}: too little contrast", contrast < MinContrast, box, how) | GateCounts.Dies($"{test}: too busy", busy > MaxBusy, box, how));
    }

    /// <summary>
    /// How sharp a thing's outline is: the mean step of lightness across its rim per pixel, as a share of
    /// the thing's contrast with its ground. A thing in focus steps in a pixel or two (about a half and
    /// more); a blur in the distance takes ten (a tenth).
    /// </summary>
    private double Sharpness(Rect around, Mat thing, double contrast)
    {
        using var grey = new Mat();
        Cv2.CvtColor(_picture[around], grey, ColorConversionCodes.BGR2GRAY);
        using var gx = new Mat();
        using var gy = new Mat();
        Cv2.Sobel(grey, gx, MatType.CV_32F, 1, 0);
        Cv2.Sobel(grey, gy, MatType.CV_32F, 0, 1);
        using var magnitude = new Mat();
        Cv2.Magnitude(gx, gy, magnitude);
        using var rim = new Mat();
        Cv2.MorphologyEx(thing, rim, MorphTypes.Gradient, null, iterations: 2);
        // The Sobel kernel weighs a step of one by about eight at its centre; the colour contrast is about a grey step times the root of three.
        return Cv2.Mean(magnitude, rim).Val0 / 8 / Math.Max(1, contrast / Math.Sqrt(3));
    }

    private static int AreaOf(Rect r) => r.Width * r.Height;

    /// <summary>The thing's mask as a mask of its <see cref="PhotoObject.Around"/> box.</summary>
    private static Mat MaskAround(PhotoObject o, int dilate = 0)
    {
        var m = new Mat(o.Around.Size, MatType.CV_8UC1, Scalar.All(0));
        o.Mask.CopyTo(m[new Rect(o.Box.X - o.Around.X, o.Box.Y - o.Around.Y, o.Box.Width, o.Box.Height)]);
        if (dilate > 0) Cv2.Dilate(m, m, null, iterations: dilate);
        return m;
    }

    /// <summary>
    /// Lays <paramref name="source"/>'s pixels under <paramref name="mask"/> (both of one size) into the
    /// photo with their top-left corner at <paramref name="at"/>, by seamless cloning, so the boundary takes
    /// the colours around it; returns the changed box <paramref name="box"/> of the photo.
    /// </summary>
    private Mat Clone(Mat source, Mat mask, Point at, Rect box)
    {
        // OpenCV centres the mask's bounding box (inside a one-pixel border) on the point given.
        using var inner = mask.Clone();
        Cv2.Rectangle(inner, new Rect(0, 0, inner.Cols, inner.Rows), Scalar.All(0), 1);
        var b = Cv2.BoundingRect(inner);
        var context = Clip(new Rect(box.X - 4, box.Y - 4, box.Width + 8, box.Height + 8));
        using var dst = _picture[context].Clone();
        var centre = new Point(at.X + b.X + b.Width / 2 - context.X, at.Y + b.Y + b.Height / 2 - context.Y);
        using var blended = new Mat();
        Cv2.SeamlessClone(source, dst, inner, centre, blended, SeamlessCloneFlags.NormalClone);
        return blended[new Rect(box.X - context.X, box.Y - context.Y, box.Width, box.Height)].Clone();
    }
}

