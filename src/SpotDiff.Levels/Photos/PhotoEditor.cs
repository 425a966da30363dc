using OpenCvSharp;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Photos;

/// <summary>
/// One change the editor could make: its area and the area's pixels after the change (the bounding
/// box of the area; pixels of the box outside the area are the original's).
/// </summary>
internal sealed record PhotoEdit(DifferenceArea Area, Mat Patch, float Share, Sighting Sighting)
{
    /// <summary>How well the change fits the photo, 0–1: the better the match of what it lays down with what was there.</summary>
    public float Fit { get; init; }

    /// <summary>
    /// Whether the change keeps the visibility rule, as the level's check will measure it, and changes
    /// what is there rather than its grain: its patch moves twice the rule's contrast on the mean (fur or
    /// grass laid anew moves about as far as the grain goes, and no one sees a thing changed). A whole
    /// thing seen at a patch under half as large again as the rule's (a bird taken out of the sky) also
    /// changes the share of its area's pixels the built-in levels' check asks for, so it is not lost in its area.
    /// </summary>
    public bool Plain => Sighting.Patch >= Visibility.Rule.MinPatch && (Whole
        ? (Sighting.Patch >= 3 * Visibility.Rule.MinPatch / 2 || Share >= LevelRules.VisibleShare) && Sighting.Contrast >= 5 * Visibility.Rule.MinContrast / 4
        : Sighting.Contrast >= 2 * Visibility.Rule.MinContrast);

    /// <summary>
    /// Whether the change takes away or sets down a whole thing cut out along its outline: its shape comes
    /// or goes, which is seen at a smaller step of colour than grain laid anew, so such a change needs
    /// less contrast on the mean (a bird taken out of the sky is seen at the rule's own patch).
    /// </summary>
    public bool Whole { get; init; }

    /// <summary>Whether the change was given the player's look as it was made (see <see cref="PhotoEditor.GivenAway"/>) and passed.</summary>
    public bool Looked { get; init; }
}

/// <summary>
/// Makes the edited picture of a single photo from the things in it: a thing is a compact region that
/// stands apart from what is around it, cut out whole by GrabCut. Things are painted out with the
/// background from beside them, recoloured, copied to another place where the ground is the same,
/// turned or grown about their middle; never on a face or the photo's main subject. Every candidate
/// is made and measured by the visibility rule, and five are chosen, at least three kinds, as many
/// removals as the photo allows (up to three), at most two of another kind, never one of our art objects,
/// kept apart as the built-in levels keep theirs. Every change is confined to its area by its mask.
/// Works on a picture of any shape.
/// </summary>
internal sealed partial class PhotoEditor
{
    private const int MaxOfAKind = 2;
    private const int MaxRemoved = 3;
    private const int MinKinds = 3;

    /// <summary>The order kinds are taken in, the most natural first.</summary>
    private static readonly string[] Preferred =
    {
        DifferenceKinds.Removed, DifferenceKinds.Recoloured, DifferenceKinds.Added, DifferenceKinds.Mirrored, DifferenceKinds.Resized,
    };

    private readonly Mat _picture;
    private readonly Random _rng;

    public PhotoEditor(Mat picture, int seed)
    {
        _picture = picture;
        _rng = new Random(seed);
    }

    /// <summary>Whether the change keeps off every face and the main subject.</summary>
    private bool Untouched(PhotoEdit e)
    {
        using var under = Protected()[Clip(BoxOf(e.Area))];
        return Cv2.CountNonZero(under) == 0;
    }

    /// <summary>
    /// The plain changes that keep off faces and the main subject and show no sign of being made (see
    /// <see cref="GivenAway"/>, each looked at in parallel); the others' pixels are let go.
    /// </summary>
    private List<PhotoEdit> Kept(IEnumerable<PhotoEdit> made)
    {
        var plain = new List<PhotoEdit>();
        foreach (var e in made)
        {
            if (!GateCounts.Dies($"{e.Area.Kind}: not plain", !e.Plain, BoxOf(e.Area), $"patch {e.Sighting.Patch} mean {e.Sighting.Contrast:F0}") && !GateCounts.Dies($"{e.Area.Kind}: on face or subject", !Untouched(e))
                && !GateCounts.Dies($"{e.Area.Kind}: soft, on ground out of focus", Blurred(e), BoxOf(e.Area))
                && !GateCounts.Dies($"{e.Area.Kind}: on the grain of a photo grained all over", OnTexture(e), BoxOf(e.Area))) plain.Add(e);
            else e.Patch.Dispose();
        }
        // Last, the look a player takes at it: an edit that shows it was made is let go for the next.
        var why = new string?[plain.Count];
        Parallel.For(0, plain.Count, i => why[i] = plain[i].Looked ? null : GivenAway(plain[i]));
        var kept = new List<PhotoEdit>();
        for (int i = 0; i < plain.Count; i++)
        {
            var e = plain[i];
            if (why[i] is { } given) { LetGo(e, given); e.Patch.Dispose(); }
            else kept.Add(e);
        }
        return kept;
    }

    /// <summary>Lets go of what the search for candidates found; only <see cref="Apply"/> is left to call.</summary>
    private void Forget()
    {
        foreach (var o in _objects ?? new List<PhotoObject>()) o.Dispose();
        _standing?.Dispose();
        _protected?.Dispose();
        _detail?.Dispose();
        _detail = null;
        _focus?.Dispose();
        _focus = null;
        _textured = null;
        foreach (var (picture, taken) in _scaled.Values) { picture.Dispose(); taken.Dispose(); }
        _scaled.Clear();
        (_objects, _standing, _protected) = (null, null, null);
    }

    /// <summary>The candidates of every kind, each list best first.</summary>
    public Dictionary<string, List<PhotoEdit>> Candidates(CancellationToken cancel, IProgress<float>? progress = null)
    {
        // The changes on things first, best fitting first; then, for a photo with too few things, the others.
        var makers = new (string Kind, Func<IEnumerable<PhotoEdit>> Make, Func<IEnumerable<PhotoEdit>> Fallback)[]
        {
            (DifferenceKinds.Removed, Removals, DetailRemovals),
            (DifferenceKinds.Recoloured, Recolourings, PieceRecolourings),
            (DifferenceKinds.Added, Additions, Enumerable.Empty<PhotoEdit>),
            (DifferenceKinds.Mirrored, Mirrorings, Enumerable.Empty<PhotoEdit>),
            (DifferenceKinds.Resized, Enlargements, Enumerable.Empty<PhotoEdit>),
        };
        var all = new Dictionary<string, List<PhotoEdit>>();
        for (int i = 0; i < makers.Length; i++)
        {
            cancel.ThrowIfCancellationRequested();
            all[makers[i].Kind] = Kept(makers[i].Make()).OrderByDescending(e => e.Fit).ToList();
            progress?.Report((i + 1) / (float)(makers.Length + 1));
        }
        // A photo with too few things: the other changes, after those on things.
        if (!Enough(Choose(all, Frame)))
            foreach (var m in makers)
            {
                cancel.ThrowIfCancellationRequested();
                all[m.Kind].AddRange(Kept(m.Fallback()).OrderByDescending(e => e.Sighting.Patch));
            }
        foreach (var (kind, list) in all) GateCounts.Add($"{kind}: kept", list.Count);
        GateCounts.Write();
        Forget();
        return all;
    }

    /// <summary>
    /// Five edits of at least three kinds, apart from each other; fewer when the photo has not enough to
    /// change. One of each kind is taken first until there are three kinds, then removals, then the others.
    /// </summary>
    public static List<PhotoEdit> Choose(Dictionary<string, List<PhotoEdit>> candidates, Size frame)
    {
        // The most natural kinds are tried first; when the first pick of one kind crowds out another's, the
        // kinds are tried in every other order, and the first order that gives a level is kept.
        var first = Choose(candidates, frame, Preferred);
        if (Enough(first)) return first;
        foreach (var order in Orders(Preferred))
            if (Choose(candidates, frame, order) is var other && Enough(other)) return other;
        return first;
    }

    private static IEnumerable<string[]> Orders(string[] kinds) => kinds.Length <= 1
        ? new[] { kinds }
        : kinds.SelectMany((k, i) => Orders(kinds.Where((_, j) => j != i).ToArray()).Select(rest => rest.Prepend(k).ToArray()));

    private static List<PhotoEdit> Choose(Dictionary<string, List<PhotoEdit>> candidates, Size frame, string[] order)
    {
        var chosen = new List<PhotoEdit>();
        bool Take(string kind, int most)
        {
            if (chosen.Count >= DifferencePlanner.Count || !candidates.TryGetValue(kind, out var list)) return false;
            if (chosen.Count(c => c.Area.Kind == kind) >= most) return false;
            var pick = list.FirstOrDefault(e => !chosen.Contains(e) && AreaPlacing.Fits(e.Area, chosen.Select(c => c.Area), frame));
            if (pick == null) return false;
            chosen.Add(pick);
            return true;
        }
        int Kinds() => chosen.Select(c => c.Area.Kind).Distinct().Count();
        foreach (var kind in order)
            if (Kinds() < MinKinds) Take(kind, 1);
        while (Take(DifferenceKinds.Removed, MaxRemoved)) { }
        bool more = true;
        while (more)
        {
            more = false;
            foreach (var kind in Preferred.Skip(1)) more |= Take(kind, MaxOfAKind);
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
            using var mask = MaskOf(e.Area, box);
            e.Patch.CopyTo(edited[box], mask);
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

    /// <summary>The level's size: that of the picture.</summary>
    private Size Frame => _picture.Size();

    /// <summary>
    /// An area holding the change, as the levels place theirs, inside the picture; null when none can. Of
    /// a change reaching past the picture's edge (a thing near it, with the ground round it), only what
    /// lies in the picture need be held.
    /// </summary>
    private DifferenceArea? PlaceAround(string kind, Rect change)
    {
        if (AreaPlacing.Around(kind, change, Frame) is not { } area) return null;
        var b = area.Bounds;
        var held = Clip(change);
        return held.Left >= b.Left && held.Top >= b.Top && held.Right <= b.Right && held.Bottom <= b.Bottom ? area : null;
    }

    /// <summary>The area's pixels as a 0/255 mask of <paramref name="box"/>.</summary>
    private static Mat MaskOf(DifferenceArea area, Rect box)
    {
        var values = new byte[box.Width * box.Height];
        for (int y = 0; y < box.Height; y++)
            for (int x = 0; x < box.Width; x++)
                if (area.ContainsPixel(box.X + x, box.Y + y)) values[y * box.Width + x] = 255;
        var mask = new Mat(box.Height, box.Width, MatType.CV_8UC1);
        System.Runtime.InteropServices.Marshal.Copy(values, 0, mask.Data, values.Length);
        return mask;
    }

    /// <summary>Measures a candidate: the patch is the box of the area in the edited picture.</summary>
    private PhotoEdit Measure(DifferenceArea area, Mat patch)
    {
        var box = BoxOf(area);
        using var original = _picture[box];
        // Outside its area a patch is the original, whatever the change did there.
        using var mask = MaskOf(area, box);
        using var outside = new Mat();
        Cv2.BitwiseNot(mask, outside);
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

    private Mat? _detail;

    /// <summary>Each pixel's detail: the size of the Laplacian of the photo's lightness there.</summary>
    private Mat Detail => _detail ??= DetailMap();

    private Mat DetailMap()
    {
        using var grey = new Mat();
        Cv2.CvtColor(_picture, grey, ColorConversionCodes.BGR2GRAY);
        using var lap = new Mat();
        Cv2.Laplacian(grey, lap, MatType.CV_32F, 3);
        var abs = new Mat();
        Cv2.Absdiff(lap, Scalar.All(0), abs);
        return abs;
    }
}
