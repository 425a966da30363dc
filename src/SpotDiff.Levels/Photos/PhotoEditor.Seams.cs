using OpenCvSharp;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Photos;

/// <summary>
/// A change seen as the player sees it: the original and the edited picture round it at the size the
/// level is shown, where the two differ (its holes filled), the ground round that and its inside.
/// </summary>
internal sealed class ShownChange : IDisposable
{
    public required Mat Original { get; init; }
    public required Mat Edited { get; init; }
    /// <summary>Where the edit moved the colour (0/255), as one closed region per piece.</summary>
    public required Mat Change { get; init; }
    /// <summary>A band of the ground round the change, about a third of its size wide.</summary>
    public required Mat Ring { get; init; }
    /// <summary>The change less its rim, where the feathered edge blends the two.</summary>
    public required Mat Inside { get; init; }
    /// <summary>The change's bounds.</summary>
    public required Rect Bounds { get; init; }

    public void Dispose()
    {
        Original.Dispose();
        Edited.Dispose();
        Change.Dispose();
        Ring.Dispose();
        Inside.Dispose();
    }
}

/// <summary>
/// What the ground of a region is made of, on the shown picture: its fine grain (the mean step of
/// lightness off a one-pixel blur), its middle detail (the spread of what lies between a one- and a
/// three-pixel blur: leaves, heads of a crowd, stones), its spread of colour off a four-pixel blur (the
/// dapple of lit and shaded leaves; none in light that falls smoothly), and its mean colour and the
/// spread of colour about it (Lab).
/// </summary>
internal readonly record struct Ground(double Fine, double Middle, double Spread, double Range, Vec3d Mean)
{
    public static Ground Of(Mat bgr, Mat mask)
    {
        using var lab = new Mat();
        Cv2.CvtColor(bgr, lab, ColorConversionCodes.BGR2Lab);
        Cv2.MeanStdDev(lab, out var mean, out var range, mask);
        using var labF = new Mat();
        lab.ConvertTo(labF, MatType.CV_32FC3);
        using var broad = new Mat();
        Cv2.GaussianBlur(labF, broad, new Size(0, 0), 4);
        Cv2.Subtract(labF, broad, broad);
        Cv2.MeanStdDev(broad, out _, out var sd, mask);
        using var l8 = new Mat();
        Cv2.ExtractChannel(lab, l8, 0);
        using var l = new Mat();
        l8.ConvertTo(l, MatType.CV_32FC1);
        using var one = new Mat();
        using var three = new Mat();
        Cv2.GaussianBlur(l, one, new Size(0, 0), 1);
        Cv2.GaussianBlur(l, three, new Size(0, 0), 3);
        using var fine = new Mat();
        Cv2.Absdiff(l, one, fine);
        using var middle = new Mat();
        Cv2.Subtract(one, three, middle);
        Cv2.MeanStdDev(middle, out _, out var middleSd, mask);
        static double Size(Scalar v) => Math.Sqrt(v.Val0 * v.Val0 + v.Val1 * v.Val1 + v.Val2 * v.Val2);
        return new Ground(Cv2.Mean(fine, mask).Val0, middleSd.Val0, Size(sd), Size(range), new Vec3d(mean.Val0, mean.Val1, mean.Val2));
    }

    /// <summary>How far apart two mean colours lie (Lab, 8-bit).</summary>
    public double Gap(Ground other)
    {
        double a = Mean.Item0 - other.Mean.Item0, b = Mean.Item1 - other.Mean.Item1, c = Mean.Item2 - other.Mean.Item2;
        return Math.Sqrt(a * a + b * b + c * c);
    }

    /// <summary>
    /// Why this ground is not of the stuff of <paramref name="other"/>, or null when it is: its grain, its
    /// middle detail and its dapple of colour each within a factor of <paramref name="like"/> of the
    /// other's (a step of a few grey levels always passing), its mean colour within about one spread of the other's.
    /// </summary>
    public string? UnlikeOf(Ground other, double like)
    {
        static bool Near(double a, double b, double floor, double like) => (a + floor) / (b + floor) is var r && r >= 1 / like && r <= like;
        if (!Near(Fine, other.Fine, 1, like)) return $"grain {Fine:F1} against {other.Fine:F1}";
        if (!Near(Middle, other.Middle, 1.5, like)) return $"detail {Middle:F1} against {other.Middle:F1}";
        if (!Near(Spread, other.Spread, 2, like)) return $"spread {Spread:F1} against {other.Spread:F1}";
        if (Gap(other) > 10 + other.Range) return $"colour {Gap(other):F0} off";
        return null;
    }
}

internal sealed partial class PhotoEditor
{
    /// <summary>How much the level's picture is scaled down to be shown.</summary>
    private static readonly double ShownScale = VisibilityRule.ShownScale(LevelFrame.MaxWidth, LevelFrame.MaxHeight);

    /// <summary>The least colour step (RGB distance) of a shown pixel that counts as changed.</summary>
    private const double ChangedStep = 14;

    /// <summary>How like the ring round it a fill's grain, detail and spread must be (a factor either way).</summary>
    private const double FillLike = 1.8;

    /// <summary>The share of a recoloured thing's outline that must run along an edge the photo already has.</summary>
    private const double FollowedOutline = 0.6;

    /// <summary>
    /// What gives the change away as an edit, on the edited picture at the size it is shown, or null
    /// when it looks untouched: a fill with a new straight edge along its outline that the photo's own
    /// lines do not carry on (a seam), or whose grain, detail, spread or colour is not the ground's round
    /// it (a smear, a flat patch, a blob of light), a thing painted out of a regular facade of its like
    /// that stands on no plain wall; a recolouring whose outline follows no edge of the photo (a splat)
    /// or that gives a thing a pale tint.
    /// </summary>
    internal string? GivenAway(PhotoEdit e)
    {
        var why = Verdict(e);
        if (LooksFolder != null) WriteLook(e, why);
        return why;
    }

    /// <summary>Counts the change as let go for what gives it away, by the reason's first words.</summary>
    private static void LetGo(PhotoEdit e, string why) =>
        GateCounts.Dies($"{e.Area.Kind}: looks edited, {string.Join(' ', why.Split(' ').Take(2))}", true, BoxOf(e.Area), why);

    /// <summary>For tuning: with <c>SPOTDIFF_LOOKS</c> set to a folder, each change judged is written there as the player sees it, the original above the edited, named by its verdict.</summary>
    private static readonly string? LooksFolder = Environment.GetEnvironmentVariable("SPOTDIFF_LOOKS") is { Length: > 0 } folder ? folder : null;

    private void WriteLook(PhotoEdit e, string? why)
    {
        var box = BoxOf(e.Area);
        var context = Clip(Inflate(box, Math.Max(box.Width, box.Height) / 2));
        using var before = _picture[context].Clone();
        using var after = EditedIn(e, context);
        using var both = new Mat();
        Cv2.VConcat(new[] { before, after }, both);
        Cv2.Resize(both, both, new Size(0, 0), ShownScale, ShownScale, InterpolationFlags.Area);
        var name = $"{(why == null ? "kept" : "let-go")}_{e.Area.Kind}_{box.X}_{box.Y}_{why}";
        Cv2.ImWrite(Path.Combine(LooksFolder!, string.Concat(name.Select(c => char.IsLetterOrDigit(c) || c is '.' or '-' ? c : '_')) + ".png"), both);
    }

    private string? Verdict(PhotoEdit e)
    {
        using var shown = Shown(e);
        if (shown == null) return null;
        switch (e.Area.Kind)
        {
            case DifferenceKinds.Removed:
                // What was painted out leaves no edge of its own: any edge along the fill's outline is the fill's.
                if (Seam(shown) is { } seam) return seam;
                var ground = Ground.Of(shown.Edited, shown.Ring);
                if (Ground.Of(shown.Edited, shown.Inside).UnlikeOf(ground, FillLike) is { } unlike) return $"fill's {unlike}";
                if (Darker(shown) is { } shade) return shade;
                // A row of windows on a brick wall: the hole shows where the row breaks. On a plain or a blurred wall it does not.
                if (ground.Fine > 1.5 && ground.Range > 10 && Regular(e)) return "one of a row of its like on a wall that is not plain";
                return null;
            case DifferenceKinds.Recoloured:
                // A thing recoloured keeps the photo's own outline, so its outline is judged by the photo's edges.
                return Splat(shown);
            default:
                // A thing set down, turned or grown brings its own outline along: its ground is judged where it is placed.
                return null;
        }
    }

    /// <summary>The change of the edit at the size it is shown; null when nothing moved there.</summary>
    private ShownChange? Shown(PhotoEdit e)
    {
        var box = BoxOf(e.Area);
        var context = Clip(Inflate(box, Math.Max(24, Math.Max(box.Width, box.Height) / 2)));
        using var edited = EditedIn(e, context);
        var size = new Size(Math.Max(1, (int)Math.Round(context.Width * ShownScale)), Math.Max(1, (int)Math.Round(context.Height * ShownScale)));
        var o = new Mat();
        var d = new Mat();
        Cv2.Resize(_picture[context], o, size, 0, 0, InterpolationFlags.Area);
        Cv2.Resize(edited, d, size, 0, 0, InterpolationFlags.Area);
        using var moved = Pixels.FarApart(o, d, ChangedStep);
        using var kernel = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(3, 3));
        Cv2.MorphologyEx(moved, moved, MorphTypes.Close, kernel, iterations: 2);
        Cv2.MorphologyEx(moved, moved, MorphTypes.Open, kernel);
        Cv2.FindContours(moved, out var pieces, out _, RetrievalModes.External, ContourApproximationModes.ApproxSimple);
        var change = new Mat(size, MatType.CV_8UC1, Scalar.All(0));
        Cv2.DrawContours(change, pieces, -1, Scalar.All(255), -1);
        int pixels = Cv2.CountNonZero(change);
        if (pixels == 0)
        {
            o.Dispose(); d.Dispose(); change.Dispose();
            return null;
        }
        int width = Math.Clamp((int)Math.Sqrt(pixels) / 3, 4, 16);
        var ring = new Mat();
        Cv2.Dilate(change, ring, kernel, iterations: width);
        using (var near = new Mat())
        {
            Cv2.Dilate(change, near, kernel);
            Cv2.Subtract(ring, near, ring);
        }
        var inside = new Mat();
        Cv2.Erode(change, inside, kernel);
        if (Cv2.CountNonZero(inside) == 0) change.CopyTo(inside);
        return new ShownChange { Original = o, Edited = d, Change = change, Ring = ring, Inside = inside, Bounds = Cv2.BoundingRect(change) };
    }

    /// <summary>How far (a Lab channel, 0–255) a fill's middle may lie beyond the usual light or colour of the ground round it.</summary>
    private const double LightSlack = 5;

    /// <summary>
    /// Why the middle of a fill is darker or lighter, or of another tint, than nearly all of the ground
    /// round it (a shadow left where the thing was, a patch of sun brought in, a ghost of its colour), or
    /// null: its mean in each channel of Lab must lie between the ring's fifth lowest and fifth highest,
    /// so a fill of a ground of two tones may take either.
    /// </summary>
    private static string? Darker(ShownChange s)
    {
        using var kernel = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(3, 3));
        using var core = new Mat();
        Cv2.Erode(s.Inside, core, kernel, iterations: Math.Max(1, (int)(0.15 * Math.Sqrt(Cv2.CountNonZero(s.Inside)))));
        if (Cv2.CountNonZero(core) < 9) return null;
        var ring = Pixels.Bytes(s.Ring);
        foreach (var (channel, what) in new[] { (0, "lighter"), (1, "redder"), (2, "yellower") })
        {
            using var values = Channel(s.Edited, channel);
            double middle = Cv2.Mean(values, core).Val0;
            values.GetArray(out float[] all);
            var ground = all.Where((_, i) => ring[i] != 0).OrderBy(v => v).ToArray();
            if (ground.Length < 20) return null;
            double low = ground[ground.Length / 5], high = ground[ground.Length * 4 / 5];
            if (middle < low - LightSlack) return $"fill's middle less {what}: {middle:F0} against {low:F0}";
            if (middle > high + LightSlack) return $"fill's middle {what}: {middle:F0} against {high:F0}";
        }
        return null;
    }

    /// <summary>The edited picture over <paramref name="context"/>, a box holding the edit's area.</summary>
    private Mat EditedIn(PhotoEdit e, Rect context)
    {
        var box = BoxOf(e.Area);
        var edited = _picture[context].Clone();
        using var mask = MaskOf(e.Area, box);
        e.Patch.CopyTo(edited[new Rect(box.X - context.X, box.Y - context.Y, box.Width, box.Height)], mask);
        return edited;
    }

    /// <summary>The edges of a shown picture in any of its Lab channels (0/255).</summary>
    private static Mat Edges(Mat bgr, double low, double high)
    {
        using var lab = new Mat();
        Cv2.CvtColor(bgr, lab, ColorConversionCodes.BGR2Lab);
        var edges = new Mat(bgr.Size(), MatType.CV_8UC1, Scalar.All(0));
        using var channel = new Mat();
        using var one = new Mat();
        for (int c = 0; c < 3; c++)
        {
            Cv2.ExtractChannel(lab, channel, c);
            Cv2.Canny(channel, one, low, high);
            Cv2.BitwiseOr(edges, one, edges);
        }
        return edges;
    }

    /// <summary>The least step of lightness or colour across a shown pixel (Sobel's, about four times the step) that makes an edge.</summary>
    private const double EdgeStep = 24;

    /// <summary>
    /// A straight edge the edit made along its outline, which no line of the photo carries on past the
    /// change's ends (the side of a patch laid over, the rim of a flat fill); null when there is none. An
    /// edge is the edit's where the edited picture's step of lightness is not the original's, in size or
    /// in direction, so a seam across a grain of lines (stripes, bricks) is seen as well as on plain ground.
    /// </summary>
    private static string? Seam(ShownChange s)
    {
        // Of lightness, or of colour alone (a beige tower's cut top against a pale sky of its lightness).
        for (int channel = 0; channel < 3; channel++)
            if (Seam(s, channel) is { } seam) return seam;
        return null;
    }

    private static string? Seam(ShownChange s, int channel)
    {
        using var lightBefore = Channel(s.Original, channel);
        using var lightAfter = Channel(s.Edited, channel);
        using var lightMoved = new Mat();
        Cv2.Subtract(lightAfter, lightBefore, lightMoved);
        using var before = Slopes(lightBefore);
        using var after = Slopes(lightAfter);
        using var difference = new Mat();
        Cv2.Subtract(after, before, difference);
        using var made = Strength(difference);
        using var strength = Strength(after);
        using var fresh = new Mat();
        using var half = new Mat();
        Cv2.Multiply(strength, 0.5, half);
        using var over = new Mat();
        Cv2.Compare(made, half, over, CmpTypes.GE);
        Cv2.Compare(strength, EdgeStep, fresh, CmpTypes.GE);
        Cv2.BitwiseAnd(fresh, over, fresh);
        using var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(3, 3));
        using var band = new Mat();
        using var inner = new Mat();
        Cv2.Dilate(s.Change, band, kernel, iterations: 2);
        Cv2.Erode(s.Change, inner, kernel, iterations: 2);
        Cv2.Subtract(band, inner, band);
        Cv2.BitwiseAnd(fresh, band, fresh);
        int length = Math.Max(10, (int)(0.35 * Math.Max(s.Bounds.Width, s.Bounds.Height)));
        var lines = Cv2.HoughLinesP(fresh, 1, Math.PI / 180, length / 2, length, 3);
        if (lines.Length == 0) return null;
        using var beyond = new Mat();
        Cv2.Dilate(s.Change, beyond, kernel, iterations: 3);
        foreach (var line in lines)
        {
            // Carried on: the photo's own edge, across the line as the seam is, runs on along the line's
            // extension outside the change (a roof line, a kerb, a course of bricks), so the edge is the photo's, continued.
            double dx = line.P2.X - line.P1.X, dy = line.P2.Y - line.P1.Y, n = Math.Sqrt(dx * dx + dy * dy);
            double nx = -dy / n, ny = dx / n;
            // A seam steps across its own line all along it, the same way (the patch lighter than the ground
            // beside it, or darker): edges of a grain in a row (gravel, stripes met again inside a hole) step
            // now this way, now that.
            if (!OneWay(lightAfter, line, nx, ny) || !OneWay(lightMoved, line, nx, ny)) continue;
            int outside = 0, on = 0;
            for (int t = 1; t <= length; t++)
                foreach (var (x0, y0, sign) in new[] { (line.P1.X, line.P1.Y, -1), (line.P2.X, line.P2.Y, 1) })
                {
                    int x = (int)Math.Round(x0 + sign * t * dx / n), y = (int)Math.Round(y0 + sign * t * dy / n);
                    if (x < 1 || y < 1 || x >= beyond.Cols - 1 || y >= beyond.Rows - 1 || beyond.At<byte>(y, x) != 0) continue;
                    outside++;
                    if (Across(before, x, y, nx, ny)) on++;
                }
            if (outside < 4 || on < 0.5 * outside)
                return $"a straight seam of {(int)n} shown pixels";
        }
        return null;
    }

    /// <summary>One channel of a shown picture in Lab (0–255, as floats): 0 its lightness, 1 and 2 its colour.</summary>
    private static Mat Channel(Mat bgr, int channel)
    {
        using var lab = new Mat();
        Cv2.CvtColor(bgr, lab, ColorConversionCodes.BGR2Lab);
        using var l = new Mat();
        Cv2.ExtractChannel(lab, l, channel);
        var light = new Mat();
        l.ConvertTo(light, MatType.CV_32FC1);
        return light;
    }

    /// <summary>The least mean step of lightness or colour (a Lab channel, 0–255) across a line for it to be a seam.</summary>
    private const double SeamStep = 8;

    /// <summary>
    /// Whether <paramref name="light"/> steps across the line the same way along nearly all of it, by
    /// <see cref="SeamStep"/> on the mean: two pixels to one side of it against two to the other.
    /// </summary>
    private static bool OneWay(Mat light, LineSegmentPoint line, double nx, double ny)
    {
        double dx = line.P2.X - line.P1.X, dy = line.P2.Y - line.P1.Y, n = Math.Sqrt(dx * dx + dy * dy);
        int count = 0, up = 0, down = 0;
        double sum = 0;
        for (int t = 0; t <= (int)n; t++)
        {
            double x = line.P1.X + t * dx / n, y = line.P1.Y + t * dy / n;
            int xa = (int)Math.Round(x + 2 * nx), ya = (int)Math.Round(y + 2 * ny), xb = (int)Math.Round(x - 2 * nx), yb = (int)Math.Round(y - 2 * ny);
            if (Math.Min(xa, xb) < 0 || Math.Min(ya, yb) < 0 || Math.Max(xa, xb) >= light.Cols || Math.Max(ya, yb) >= light.Rows) continue;
            double step = light.At<float>(ya, xa) - light.At<float>(yb, xb);
            count++;
            sum += step;
            if (step > 1) up++;
            else if (step < -1) down++;
        }
        if (count < 4) return false;
        // Along nearly all of it: a joint of bricks met every other course is no seam.
        double share = Math.Max(up, down) / (double)count;
        return share >= 0.85 && Math.Abs(sum / count) >= SeamStep;
    }

    /// <summary>The step of lightness at each shown pixel, as two channels (Sobel's x and y).</summary>
    private static Mat Slopes(Mat l)
    {
        using var gx = new Mat();
        using var gy = new Mat();
        Cv2.Sobel(l, gx, MatType.CV_32F, 1, 0);
        Cv2.Sobel(l, gy, MatType.CV_32F, 0, 1);
        var slopes = new Mat();
        Cv2.Merge(new[] { gx, gy }, slopes);
        return slopes;
    }

    private static Mat Strength(Mat slopes)
    {
        var parts = Cv2.Split(slopes);
        var strength = new Mat();
        Cv2.Magnitude(parts[0], parts[1], strength);
        foreach (var p in parts) p.Dispose();
        return strength;
    }

    /// <summary>Whether an edge of the photo steps across the direction (<paramref name="nx"/>, <paramref name="ny"/>) at or next to (x, y).</summary>
    private static bool Across(Mat slopes, int x, int y, double nx, double ny)
    {
        if (x < 1 || y < 1 || x >= slopes.Cols - 1 || y >= slopes.Rows - 1) return false;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                var g = slopes.At<Vec2f>(y + j, x + i);
                double size = Math.Sqrt(g.Item0 * g.Item0 + g.Item1 * g.Item1);
                if (size >= EdgeStep && Math.Abs(g.Item0 * nx + g.Item1 * ny) >= 0.8 * size) return true;
            }
        return false;
    }

    /// <summary>
    /// Why a recolouring reads as paint rather than a thing of another colour: its outline follows no
    /// edge the photo already has (a blob laid over a wall, a band across a gradient), or it gives the
    /// thing a new hue too pale for a painted or grown thing (a pale pink patch); null when it is a thing.
    /// </summary>
    private static string? Splat(ShownChange s)
    {
        using var kernel = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(3, 3));
        using var outline = new Mat();
        Cv2.Erode(s.Change, outline, kernel);
        Cv2.Subtract(s.Change, outline, outline);
        using var edges = Edges(s.Original, 20, 50);
        Cv2.Dilate(edges, edges, kernel, iterations: 2);
        using var followed = new Mat();
        Cv2.BitwiseAnd(outline, edges, followed);
        double share = Cv2.CountNonZero(followed) / (double)Math.Max(1, Cv2.CountNonZero(outline));
        if (share < FollowedOutline) return $"a blob: {share:P0} of its outline on an edge of the photo";
        using var before = new Mat();
        using var after = new Mat();
        Cv2.CvtColor(s.Original, before, ColorConversionCodes.BGR2HSV_FULL);
        Cv2.CvtColor(s.Edited, after, ColorConversionCodes.BGR2HSV_FULL);
        // A grey thing has no hue to turn: its hue is noise.
        if (Cv2.Mean(before, s.Change).Val1 < PaintedSaturation / 2) return null;
        double turned = HueGap(CircularMeanHue(before, s.Change) * 180 / 256, CircularMeanHue(after, s.Change) * 180 / 256);
        double saturation = Cv2.Mean(after, s.Change).Val1;
        if (turned > 20 && saturation < PaintedSaturation) return $"a pale tint: saturation {saturation:F0}";
        return null;
    }

    /// <summary>The least mean saturation (0–255) of a thing given a new hue: painted and grown things are vivid.</summary>
    private const double PaintedSaturation = 80;

    /// <summary>
    /// Whether the thing the edit takes away is one of a regular row of its like round it (a window of a
    /// facade, a baluster, a tile): the shown original about it holds two more places at least that look
    /// like it, by normalised correlation.
    /// </summary>
    private bool Regular(PhotoEdit e)
    {
        var box = BoxOf(e.Area);
        int reach = (int)(1.5 * Math.Max(box.Width, box.Height));
        var around = Clip(Inflate(box, reach));
        // Compared in grey at half the shown size: a row of windows is as plain there, and the search is a tenth of the work.
        double scale = ShownScale / 2;
        var size = new Size((int)(around.Width * scale), (int)(around.Height * scale));
        using var grey = new Mat();
        Cv2.CvtColor(_picture[around], grey, ColorConversionCodes.BGR2GRAY);
        using var shown = new Mat();
        Cv2.Resize(grey, shown, size, 0, 0, InterpolationFlags.Area);
        var own = new Rect((int)((box.X - around.X) * scale), (int)((box.Y - around.Y) * scale), (int)(box.Width * scale), (int)(box.Height * scale));
        own &= new Rect(0, 0, size.Width, size.Height);
        if (own.Width < 4 || own.Height < 4 || own.Width * 2 > size.Width && own.Height * 2 > size.Height) return false;
        using var template = shown[own].Clone();
        using var match = new Mat();
        Cv2.MatchTemplate(shown, template, match, TemplateMatchModes.CCoeffNormed);
        // Its own place, and the places overlapping it by more than half, are not another of its like.
        Cv2.Rectangle(match, new Rect(own.X - own.Width / 2, own.Y - own.Height / 2, own.Width, own.Height), Scalar.All(-1), -1);
        int like = 0;
        for (int i = 0; i < 6; i++)
        {
            Cv2.MinMaxLoc(match, out _, out double best, out _, out var at);
            if (best < 0.6) break;
            like++;
            Cv2.Rectangle(match, new Rect(at.X - own.Width / 2, at.Y - own.Height / 2, own.Width, own.Height), Scalar.All(-1), -1);
        }
        return like >= 2;
    }
}
