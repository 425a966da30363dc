using OpenCvSharp;

namespace SpotDiff.Levels.Photos;

internal sealed partial class PhotoEditor
{
    /// <summary>
    /// Things painted out with the background from beside them: of the places of the thing's size around
    /// it, the one whose surroundings match the ring around the thing best (and that holds nothing that
    /// stands out itself) is cloned over it, so the grain, the lines and the light of the background go on.
    /// </summary>
    private IEnumerable<PhotoEdit> Removals()
    {
        // Each thing is painted out on its own thread; the scaled photo the places are sought on is made first.
        var things = Objects;
        PrepareScaled(1);
        PrepareScaled(2);
        var made = new PhotoEdit?[things.Count];
        Parallel.For(0, things.Count, i => made[i] = Removal(things[i]));
        return made.OfType<PhotoEdit>();
    }

    private PhotoEdit? Removal(PhotoObject o)
    {
        if (PlaceAround(DifferenceKinds.Removed, Inflate(o.Box, 9)) is not { } area) return null;
        using var hole = MaskAround(o, 8);
        var near = new List<Point>();
        foreach (double reach in new[] { 0.6, 0.8, 1.0, 1.3, 1.7, 2.2 })
            for (int k = 0; k < 16; k++)
            {
                double a = k * Math.PI / 8;
                near.Add(new Point(o.Around.X + (int)(reach * o.Around.Width * Math.Cos(a)), o.Around.Y + (int)(reach * o.Around.Height * Math.Sin(a))));
            }
        // The ways of filling it, the most natural first: the ground of a clean place nearby laid over, its
        // grain and lines going on; then, where the ground is plain, or out of focus and softly lit, its mean
        // from all round. Each is given the player's look (see GivenAway) and the first that looks untouched
        // is taken: a patch whose light or grain is not the ring's gives way to the smooth fill (a thing out of
        // focus lies on ground out of focus, whose light falls smoothly, where a patch laid over often shows
        // its rim). A place for a blurred thing is sought at half the size, where a blur loses nothing.
        bool blurred = o.Sharpness < MinSharpness;
        var fills = new List<Func<(Mat Patch, float Fit)>>();
        if (BestPlace(o, near, blurred ? 2 : 1, hole) is { } found) fills.Add(() => (Covered(o, found.Place, hole, BoxOf(area)), found.Fit));
        if (o.Busy <= (blurred ? 2 * PlainGround : PlainGround)) fills.Add(() => (Inpainted(o, hole, BoxOf(area)), 0.5f));
        if (fills.Count == 0) { GateCounts.Dies("remove: no clean place, ground not plain", true, o.Box, $"busy {o.Busy:F0} sharpness {o.Sharpness:F2}"); return null; }
        foreach (var fill in fills)
        {
            var (patch, fit) = fill();
            var edit = Measure(area, patch) with { Fit = fit, Whole = true };
            if (GivenAway(edit) is not { } why) return edit with { Looked = true };
            if (fill == fills[^1]) LetGo(edit, why);
            edit.Patch.Dispose();
        }
        return null;
    }

    /// <summary>
    /// The box of the photo with the hole laid over by the ground from <paramref name="place"/> as it is,
    /// its light evened to the ring's by one step of colour and its rim feathered over a few pixels: the
    /// grain and lines of the ground go on unchanged, with no tint spreading in from the rim.
    /// </summary>
    private Mat Covered(PhotoObject o, Point place, Mat hole, Rect box)
    {
        using var source = _picture[new Rect(place, o.Around.Size)];
        // The light is compared just outside the hole, past the thing's shadow, which goes with the thing.
        using var rim = RimOf(hole);
        var here = Cv2.Mean(_picture[o.Around], rim);
        var there = Cv2.Mean(source, rim);
        using var ground = new Mat();
        source.ConvertTo(ground, MatType.CV_32FC3);
        Cv2.Add(ground, new Scalar(here.Val0 - there.Val0, here.Val1 - there.Val1, here.Val2 - there.Val2), ground);
        // Laid into the box, with the photo itself outside the thing's surroundings.
        using var laid = new Mat();
        _picture[box].ConvertTo(laid, MatType.CV_32FC3);
        var overlap = o.Around & box;
        ground[new Rect(overlap.X - o.Around.X, overlap.Y - o.Around.Y, overlap.Width, overlap.Height)]
            .CopyTo(laid[new Rect(overlap.X - box.X, overlap.Y - box.Y, overlap.Width, overlap.Height)]);
        using var laid8 = new Mat();
        laid.ConvertTo(laid8, MatType.CV_8UC3);
        using var weight = new Mat(box.Size, MatType.CV_32FC1, Scalar.All(0));
        using (var f = new Mat())
        {
            hole.ConvertTo(f, MatType.CV_32FC1, 1 / 255.0);
            f[new Rect(overlap.X - o.Around.X, overlap.Y - o.Around.Y, overlap.Width, overlap.Height)]
                .CopyTo(weight[new Rect(overlap.X - box.X, overlap.Y - box.Y, overlap.Width, overlap.Height)]);
        }
        Cv2.GaussianBlur(weight, weight, new Size(0, 0), 2.5);
        return Blend(box, laid8, weight);
    }

    /// <summary>The ring's largest standard deviation below which the ground round a thing counts as plain.</summary>
    private const double PlainGround = 14;

    /// <summary>
    /// The box of the photo with the hole (a mask of the thing's surroundings) filled from its rim: the
    /// rim's colours carried smoothly across the hole (see <see cref="Smoothed"/>), the ground's grain laid
    /// over them (none round a thing out of focus), and the whole cloned seamlessly.
    /// </summary>
    private Mat Inpainted(PhotoObject o, Mat hole, Rect box)
    {
        using var rim = RimOf(hole);
        Cv2.MeanStdDev(_picture[o.Around], out _, out var sd, rim);
        // The ground's fall of light across the hole from its rim, then its grain over it.
        using var ground = new Mat();
        bool blurred = o.Sharpness < MinSharpness;
        Smoothed(_picture[o.Around], hole, ground);
        using var grain = new Mat(o.Around.Size, MatType.CV_16SC3);
        Cv2.SetTheRNG((ulong)(o.Box.X * 31 + o.Box.Y + 1));
        // Ground out of focus has no grain: what spreads its rim's colours is the fall of light, carried across already.
        double share = blurred ? 0 : 1;
        Cv2.Randn(grain, Scalar.All(0), new Scalar(share * sd.Val0, share * sd.Val1, share * sd.Val2));
        using var grained = new Mat();
        Cv2.Add(ground, grain, grained, null, (int)MatType.CV_8UC3.Depth);
        return Clone(grained, hole, o.Around.TopLeft, box);
    }

    /// <summary>
    /// Fills the hole of <paramref name="picture"/> with the mean of the ground round each of its pixels,
    /// nearer ground weighing more (a normalised blur over the ground alone): light that falls smoothly
    /// across the ground (a vignette, a ground out of focus) goes on smoothly, where inpainting along lines
    /// leaves a cross of seams.
    /// </summary>
    private static void Smoothed(Mat picture, Mat hole, Mat filled)
    {
        using var keep = new Mat();
        Cv2.BitwiseNot(hole, keep);
        using var weight = new Mat();
        keep.ConvertTo(weight, MatType.CV_32FC1, 1 / 255.0);
        using var ground = new Mat();
        picture.ConvertTo(ground, MatType.CV_32FC3);
        using var weight3 = new Mat();
        Cv2.Merge(new[] { weight, weight, weight }, weight3);
        Cv2.Multiply(ground, weight3, ground);
        double sigma = Math.Max(picture.Cols, picture.Rows) / 4.0;
        Cv2.GaussianBlur(ground, ground, new Size(0, 0), sigma);
        Cv2.GaussianBlur(weight3, weight3, new Size(0, 0), sigma);
        Cv2.Max(weight3, Scalar.All(1e-4), weight3);
        Cv2.Divide(ground, weight3, ground);
        picture.CopyTo(filled);
        using var smooth = new Mat();
        ground.ConvertTo(smooth, MatType.CV_8UC3);
        smooth.CopyTo(filled, hole);
    }

    /// <summary>The band of a few pixels just outside the hole (a mask of the same box).</summary>
    private static Mat RimOf(Mat hole)
    {
        var rim = new Mat();
        Cv2.Dilate(hole, rim, null, iterations: 3);
        Cv2.Subtract(rim, hole, rim);
        return rim;
    }

    private readonly Dictionary<int, (Mat Picture, Mat Taken)> _scaled = new();

    /// <summary>
    /// Of the <paramref name="places"/> (top-left corners in the photo) for a box the size of the thing's
    /// surroundings, the one whose pixels under the thing's ring match the ring best, compared at
    /// 1/<paramref name="step"/> size; none whose <paramref name="footprint"/> would cover a face, the main
    /// subject or anything that stands out, none that does not match well.
    /// </summary>
    private (Point Place, float Fit)? BestPlace(PhotoObject o, IEnumerable<Point> places, int step, Mat footprint, double? most = null)
    {
        var scaled = PrepareScaled(step);
        using var template = Scaled(_picture[o.Around], step);
        using var ring = Scaled(o.Ring, step);
        using var print = Scaled(footprint, step);
        var size = template.Size();
        var bounds = new Rect(0, 0, scaled.Picture.Cols - size.Width, scaled.Picture.Rows - size.Height);
        var ranked = new List<(Point At, double Score)>();
        using var d = new Mat();
        foreach (var p in places)
        {
            var at = new Point(p.X / step, p.Y / step);
            if (!bounds.Contains(at)) continue;
            Cv2.Absdiff(scaled.Picture[new Rect(at, size)], template, d);
            var m = Cv2.Mean(d, ring);
            ranked.Add((at, (m.Val0 + m.Val1 + m.Val2) / 3));
        }
        double limit = most ?? Math.Max(20, o.Busy);
        using var overlap = new Mat();
        foreach (var (at, score) in ranked.OrderBy(r => r.Score))
        {
            if (score > limit) return null;
            Cv2.BitwiseAnd(scaled.Taken[new Rect(at, size)], print, overlap);
            if (Cv2.CountNonZero(overlap) == 0) return (new Point(at.X * step, at.Y * step), (float)(1 - score / 30));
        }
        return null;
    }

    /// <summary>The photo and what is taken in it (things, faces, the subject) at 1/<paramref name="step"/> size, made once.</summary>
    private (Mat Picture, Mat Taken) PrepareScaled(int step)
    {
        lock (_scaled)
        {
            if (_scaled.TryGetValue(step, out var scaled)) return scaled;
            using var taken = new Mat();
            Cv2.BitwiseOr(StandingOut, Protected(), taken);
            return _scaled[step] = (Scaled(_picture, step), Scaled(taken, step));
        }
    }

    private static Mat Scaled(Mat m, int step)
    {
        if (step == 1) return m.Clone();
        var small = new Mat();
        Cv2.Resize(m, small, new Size(m.Cols / step, m.Rows / step), 0, 0, m.Channels() == 1 ? InterpolationFlags.Nearest : InterpolationFlags.Area);
        return small;
    }

    private static Rect Scale(Rect r, int step) => new(r.X / step, r.Y / step, r.Width / step, r.Height / step);

    private static Rect Inflate(Rect r, int by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private Rect Clip(Rect r)
    {
        int x0 = Math.Max(0, r.X), y0 = Math.Max(0, r.Y);
        int x1 = Math.Min(_picture.Cols, r.Right), y1 = Math.Min(_picture.Rows, r.Bottom);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
