using OpenCvSharp;
using SpotDiff.Game.Pictures;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Photos;

/// <summary>
/// One change the editor could make: its area and the area's pixels after the change (the bounding
/// box of the area; pixels of the box outside the area are the original's).
/// </summary>
internal sealed record PhotoEdit(DifferenceArea Area, Mat Patch, float Share, Sighting Sighting)
{
    /// <summary>Whether the change shows clearly by both measures, not just scraping past them.</summary>
    public bool Plain => Share >= LevelRules.VisibleShare * 1.5f && Sighting.Patch >= Visibility.Rule.MinPatch * 1.3f;
}

/// <summary>
/// Makes the edited picture of a single photo. Each kind of change looks for the places where it
/// would show (a small distinct detail to paint out, a region of one colour to recolour, a plain spot
/// for one of our art objects, a busy patch to mirror or enlarge); every candidate is made and measured
/// by the visibility rule, and five are chosen, at least three kinds and at most two of a kind, kept
/// apart as the built-in levels keep theirs. Every change is confined to its area by its mask.
/// </summary>
internal sealed partial class PhotoEditor
{
    private const int MaxOfAKind = 2;
    private const int MinKinds = 3;

    private readonly Mat _picture;
    private readonly Random _rng;
    private readonly string _contentRoot;

    /// <summary>The level's size: that of the picture.</summary>
    private Size Frame => _picture.Size();

    public PhotoEditor(Mat picture, string contentRoot, int seed)
    {
        _picture = picture;
        _contentRoot = contentRoot;
        _rng = new Random(seed);
    }

    /// <summary>The candidates of every kind, each list best first.</summary>
    public Dictionary<string, List<PhotoEdit>> Candidates(CancellationToken cancel, IProgress<float>? progress = null)
    {
        var makers = new (string Kind, Func<IEnumerable<PhotoEdit>> Make)[]
        {
            (DifferenceKinds.Removed, Removals),
            (DifferenceKinds.Recoloured, Recolourings),
            (DifferenceKinds.Added, Additions),
            (DifferenceKinds.Mirrored, Mirrorings),
            (DifferenceKinds.Resized, Enlargements),
        };
        var all = new Dictionary<string, List<PhotoEdit>>();
        for (int i = 0; i < makers.Length; i++)
        {
            cancel.ThrowIfCancellationRequested();
            all[makers[i].Kind] = makers[i].Make().Where(e => e.Plain).OrderByDescending(e => e.Sighting.Patch).ToList();
            progress?.Report((i + 1) / (float)makers.Length);
        }
        return all;
    }

    /// <summary>Five edits of at least three kinds, apart from each other; fewer when the photo has not enough to change.</summary>
    public static List<PhotoEdit> Choose(Dictionary<string, List<PhotoEdit>> candidates, Size frame)
    {
        var chosen = new List<PhotoEdit>();
        var kinds = candidates.Where(c => c.Value.Count > 0).OrderByDescending(c => c.Value[0].Sighting.Patch).Select(c => c.Key).ToList();
        bool progress = true;
        while (chosen.Count < DifferencePlanner.Count && progress)
        {
            progress = false;
            foreach (var kind in kinds)
            {
                if (chosen.Count >= DifferencePlanner.Count) break;
                if (chosen.Count(c => c.Area.Kind == kind) >= MaxOfAKind) continue;
                var pick = candidates[kind].FirstOrDefault(e => AreaPlacing.Fits(e.Area, chosen.Select(c => c.Area), frame));
                if (pick == null) continue;
                chosen.Add(pick);
                progress = true;
            }
        }
        return chosen;
    }

    public static bool Enough(IReadOnlyCollection<PhotoEdit> chosen) =>
        chosen.Count == DifferencePlanner.Count && chosen.Select(c => c.Area.Kind).Distinct().Count() >= MinKinds;

    /// <summary>The original with the chosen edits, each copied in through its area's mask only.</summary>
    public Mat Apply(IEnumerable<PhotoEdit> edits)
    {
        var edited = _picture.Clone();
        foreach (var e in edits)
        {
            var box = BoxOf(e.Area);
            using var mask = AreaPlacing.Mask(new[] { e.Area }, Frame);
            e.Patch.CopyTo(edited[box], mask[box]);
        }
        return edited;
    }

    /// <summary>The pixel box an area's bounds cover, from even pixels (so a box's shown pixels are the picture's).</summary>
    public static Rect BoxOf(DifferenceArea area)
    {
        var b = area.Bounds;
        int x0 = (int)MathF.Floor(b.Left) & ~1, y0 = (int)MathF.Floor(b.Top) & ~1;
        return new Rect(x0, y0, (int)MathF.Ceiling(b.Right) - x0, (int)MathF.Ceiling(b.Bottom) - y0);
    }

    /// <summary>Measures a candidate: the patch is the box of the area in the edited picture.</summary>
    private PhotoEdit Measure(DifferenceArea area, Mat patch)
    {
        var box = BoxOf(area);
        using var original = _picture[box];
        // Outside its area a patch is the original, whatever the change did there.
        using var mask = AreaPlacing.Mask(new[] { area }, Frame);
        using var outside = new Mat();
        Cv2.BitwiseNot(mask[box], outside);
        original.CopyTo(patch, outside);
        using var o = original.Clone();
        var shifted = area with { X = area.X - box.X, Y = area.Y - box.Y };
        return new PhotoEdit(area, patch, Visibility.Share(o, patch, shifted), Visibility.Sighting(o, patch, shifted));
    }

    /// <summary>Blends <paramref name="changed"/> over the original's box with a weight of 0–1 per pixel.</summary>
    private Mat Blend(Rect box, Mat changed, Mat weight)
    {
        using var o = new Mat();
        _picture[box].ConvertTo(o, MatType.CV_32FC3);
        using var c = new Mat();
        changed.ConvertTo(c, MatType.CV_32FC3);
        using var w3 = new Mat();
        Cv2.Merge(new[] { weight, weight, weight }, w3);
        using var inv = new Mat();
        Cv2.Subtract(Scalar.All(1), w3, inv);
        using var a = new Mat();
        using var b = new Mat();
        Cv2.Multiply(c, w3, a);
        Cv2.Multiply(o, inv, b);
        using var sum = new Mat();
        Cv2.Add(a, b, sum);
        var result = new Mat();
        sum.ConvertTo(result, MatType.CV_8UC3);
        return result;
    }

    /// <summary>A disc weight: 1 inside, falling to 0 over <paramref name="feather"/> pixels before radius <paramref name="r"/>.</summary>
    private static Mat Disc(Rect box, DifferenceArea area, int r, float feather)
    {
        var w = new Mat(box.Height, box.Width, MatType.CV_32FC1);
        var values = new float[box.Width * box.Height];
        for (int y = 0; y < box.Height; y++)
            for (int x = 0; x < box.Width; x++)
            {
                float dx = box.X + x + 0.5f - area.X, dy = box.Y + y + 0.5f - area.Y;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                values[y * box.Width + x] = Math.Clamp((r - d) / feather, 0f, 1f);
            }
        System.Runtime.InteropServices.Marshal.Copy(values, 0, w.Data, values.Length);
        return w;
    }

    /// <summary>Each pixel's local detail: the mean size of the Laplacian over a window the size of an area.</summary>
    private Mat DetailMap()
    {
        using var grey = new Mat();
        Cv2.CvtColor(_picture, grey, ColorConversionCodes.BGR2GRAY);
        using var lap = new Mat();
        Cv2.Laplacian(grey, lap, MatType.CV_32F, 3);
        using var abs = new Mat();
        Cv2.Absdiff(lap, Scalar.All(0), abs);
        var detail = new Mat();
        Cv2.BoxFilter(abs, detail, MatType.CV_32F, new Size(61, 61));
        return detail;
    }

    /// <summary>Centres on a grid, inside the margins an area of radius <paramref name="r"/> needs.</summary>
    private IEnumerable<Point> Grid(int step, int r)
    {
        int e = DifferencePlanner.EdgeMargin + r;
        for (int y = e; y <= Frame.Height - e; y += step)
            for (int x = e; x <= Frame.Width - e; x += step)
                yield return new Point(x, y);
    }

    /// <summary>The first <paramref name="count"/> spots, in the order given, that stand at least <paramref name="apart"/> pixels from each other on both axes.</summary>
    private static List<Point> Spread(IEnumerable<Point> spots, int count, int apart)
    {
        var taken = new List<Point>();
        foreach (var spot in spots)
        {
            if (taken.Count >= count) break;
            if (!taken.Any(t => Math.Abs(t.X - spot.X) < apart && Math.Abs(t.Y - spot.Y) < apart)) taken.Add(spot);
        }
        return taken;
    }
}
