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
        foreach (var o in Objects)
        {
            if (PlaceAround(DifferenceKinds.Removed, Inflate(o.Box, 9)) is not { } area) continue;
            using var hole = MaskAround(o, 8);
            var near = new List<Point>();
            foreach (double reach in new[] { 0.6, 0.8, 1.0, 1.3, 1.7, 2.2 })
                for (int k = 0; k < 16; k++)
                {
                    double a = k * Math.PI / 8;
                    near.Add(new Point(o.Around.X + (int)(reach * o.Around.Width * Math.Cos(a)), o.Around.Y + (int)(reach * o.Around.Height * Math.Sin(a))));
                }
            Mat patch;
            float fit;
            if (BestPlace(o, near, 1, hole) is { } found)
            {
                using var source = _picture[new Rect(found.Place, o.Around.Size)].Clone();
                patch = Clone(source, hole, o.Around.TopLeft, BoxOf(area));
                fit = found.Fit;
            }
            else if (o.Busy <= PlainGround)
            {
                // No place nearby is free of other things, but the ground is plain: it is filled from all round.
                patch = Inpainted(o, hole, BoxOf(area));
                fit = 0.5f;
            }
            else continue;
            yield return Measure(area, patch) with { Fit = fit };
        }
    }

    /// <summary>The ring's largest standard deviation below which the ground round a thing counts as plain.</summary>
    private const double PlainGround = 14;

    /// <summary>
    /// The box of the photo with the hole (a mask of the thing's surroundings) filled from its rim: the
    /// ground's grain, cloned seamlessly, so the fill takes the rim's colours and their fall across the hole.
    /// </summary>
    private Mat Inpainted(PhotoObject o, Mat hole, Rect box)
    {
        Cv2.MeanStdDev(_picture[o.Around], out var mean, out var sd, o.Ring);
        using var ground = new Mat(o.Around.Size, MatType.CV_8UC3, mean);
        using var grain = new Mat(o.Around.Size, MatType.CV_16SC3);
        Cv2.SetTheRNG((ulong)(o.Box.X * 31 + o.Box.Y + 1));
        Cv2.Randn(grain, Scalar.All(0), new Scalar(sd.Val0, sd.Val1, sd.Val2));
        using var grained = new Mat();
        Cv2.Add(ground, grain, grained, null, (int)MatType.CV_8UC3.Depth);
        return Clone(grained, hole, o.Around.TopLeft, box);
    }

    private readonly Dictionary<int, (Mat Picture, Mat Taken)> _scaled = new();

    /// <summary>
    /// Of the <paramref name="places"/> (top-left corners in the photo) for a box the size of the thing's
    /// surroundings, the one whose pixels under the thing's ring match the ring best, compared at
    /// 1/<paramref name="step"/> size; none whose <paramref name="footprint"/> would cover a face, the main
    /// subject or anything that stands out, none that does not match well.
    /// </summary>
    private (Point Place, float Fit)? BestPlace(PhotoObject o, IEnumerable<Point> places, int step, Mat footprint)
    {
        if (!_scaled.TryGetValue(step, out var scaled))
        {
            using var taken = new Mat();
            Cv2.BitwiseOr(StandingOut, Protected(), taken);
            _scaled[step] = scaled = (Scaled(_picture, step), Scaled(taken, step));
        }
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
        double limit = Math.Max(20, o.Busy);
        using var overlap = new Mat();
        foreach (var (at, score) in ranked.OrderBy(r => r.Score))
        {
            if (score > limit) return null;
            Cv2.BitwiseAnd(scaled.Taken[new Rect(at, size)], print, overlap);
            if (Cv2.CountNonZero(overlap) == 0) return (new Point(at.X * step, at.Y * step), (float)(1 - score / 30));
        }
        return null;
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
