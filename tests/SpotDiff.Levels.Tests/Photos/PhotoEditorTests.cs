using OpenCvSharp;
using SpotDiff.Game.Pictures;
using SpotDiff.Levels.Photos;

namespace SpotDiff.Levels.Tests.Photos;

public class PhotoEditorTests
{
    /// <summary>Pebbles of a few colours lying apart on a grainy table top, large enough to be plain on a tall picture shown small.</summary>
    private static Mat Table(int width, int height, bool grey)
    {
        var m = new Mat(height, width, MatType.CV_8UC3, grey ? new Scalar(150, 150, 150) : new Scalar(120, 160, 190));
        using (var grain = new Mat(height, width, MatType.CV_8UC3))
        {
            Cv2.Randn(grain, Scalar.All(0), Scalar.All(5));
            if (grey) Cv2.CvtColor(Cv2.Split(grain)[0], grain, ColorConversionCodes.GRAY2BGR);
            Cv2.Add(m, grain, m);
        }
        var rng = new Random(5);
        var colours = new[] { new Scalar(30, 30, 200), new Scalar(200, 80, 20), new Scalar(40, 170, 40), new Scalar(20, 200, 230) };
        for (int y = 120; y < height - 120; y += 220)
            for (int x = 120; x < width - 120; x += 230)
            {
                var c = colours[rng.Next(colours.Length)];
                if (grey) c = Scalar.All(c.Val0 * 0.3 + c.Val1 * 0.4 + c.Val2 * 0.3 < 110 ? 40 : 235);
                var centre = new Point(x + rng.Next(-20, 20), y + rng.Next(-20, 20));
                // Some pebbles are round, some long, so a turn about the middle shows.
                Cv2.Ellipse(m, new RotatedRect(new Point2f(centre.X, centre.Y), new Size2f(60 + rng.Next(30), 44 + rng.Next(20)), rng.Next(180)), c, -1, LineTypes.AntiAlias);
                if (rng.Next(2) == 0) Cv2.Circle(m, centre + new Point(32, -10), 13, c, -1, LineTypes.AntiAlias);
            }
        return m;
    }

    [Fact]
    public void Vivid_pieces_on_a_busy_ground_are_recoloured_whole_and_nothing_beside_them()
    {
        // Boards of every shade of a dull brown: no ground of one stuff, so nothing here is a thing to lift off.
        using var wall = new Mat(900, 1200, MatType.CV_8UC3);
        var rng = new Random(9);
        for (int x = 0; x < 1200; x += 6)
        {
            int v = 60 + rng.Next(140);
            Cv2.Rectangle(wall, new Rect(x, 0, 6, 900), new Scalar(v * 0.65, v * 0.8, v), -1);
        }
        var discs = new[] { new Point(250, 250), new Point(700, 300), new Point(450, 650), new Point(950, 650) };
        foreach (var c in discs) Cv2.Circle(wall, c, 45, new Scalar(30, 30, 210), -1, LineTypes.AntiAlias);
        var recoloured = Candidates(wall)[DifferenceKinds.Recoloured];
        Assert.True(recoloured.Count >= 2, $"{recoloured.Count} pieces recoloured");
        foreach (var e in recoloured)
        {
            var changed = Changes(e, discs, wall, 30).Where(c => c.Changed).ToList();
            int inside = changed.Count(c => c.Distance <= 47), outside = changed.Count - inside;
            Assert.Equal(0, outside);
            Assert.True(inside > 0.8 * Math.PI * 45 * 45, $"{e.Area}: {inside} pixels of the piece recoloured");
        }
    }

    /// <summary>Each pixel of the edit's box: how far it lies from the middle of the disc the box holds, and whether its colour moved by <paramref name="distance"/>.</summary>
    private static IEnumerable<(double Distance, bool Changed)> Changes(PhotoEdit e, IEnumerable<Point> discs, Mat original, int distance)
    {
        var box = PhotoEditor.BoxOf(e.Area);
        var disc = discs.Single(c => box.Contains(c));
        using var far = Pixels.FarApart(e.Patch, original[box], distance);
        var changed = Pixels.Bytes(far);
        for (int y = 0; y < box.Height; y++)
            for (int x = 0; x < box.Width; x++)
                yield return (Math.Sqrt(Math.Pow(box.X + x - disc.X, 2) + Math.Pow(box.Y + y - disc.Y, 2)), changed[y * box.Width + x] != 0);
    }

    private static Dictionary<string, List<PhotoEdit>> Candidates(Mat picture) =>
        new PhotoEditor(picture, 3).Candidates(CancellationToken.None);

    [Theory]
    [InlineData(1200, 900)]
    [InlineData(900, 1200)]
    [InlineData(1000, 1000)]
    public void Things_on_a_table_are_painted_out_whole_on_a_picture_of_any_shape(int width, int height)
    {
        using var table = Table(width, height, grey: false);
        var candidates = Candidates(table);
        var removed = candidates[DifferenceKinds.Removed].Where(e => e.Fit > 0).ToList();
        Assert.True(removed.Count >= 3, $"{removed.Count} things painted out; {string.Join(", ", candidates.Select(c => $"{c.Key} {c.Value.Count}"))}");
        foreach (var e in candidates.Values.SelectMany(l => l))
        {
            var box = PhotoEditor.BoxOf(e.Area);
            Assert.True(box.X >= 0 && box.Y >= 0 && box.Right <= width && box.Bottom <= height, $"{e.Area} leaves the {width}×{height} picture");
            Assert.Equal(box.Size, e.Patch.Size());
        }
        // Where a pebble was, the table goes on: nothing of the pebble's colour is left in its area.
        foreach (var e in removed)
        {
            using var table2 = new Mat(e.Patch.Size(), MatType.CV_8UC3, new Scalar(120, 160, 190));
            using var far = Pixels.FarApart(e.Patch, table2, 40);
            Assert.True(Cv2.CountNonZero(far) < 0.01 * far.Rows * far.Cols, $"{e.Area}: {Cv2.CountNonZero(far)} pixels unlike the table");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_thing_a_few_pixels_from_the_photos_edge_is_painted_out_whole(int side)
    {
        // Pebbles round a large one in the middle, the photo's subject, one of them so near the edge that its
        // ring of ground runs off the picture: the ground inside is ground enough.
        using var table = new Mat(900, 1200, MatType.CV_8UC3, new Scalar(120, 160, 190));
        using (var grain = new Mat(900, 1200, MatType.CV_8UC3))
        {
            Cv2.Randn(grain, Scalar.All(0), Scalar.All(5));
            Cv2.Add(table, grain, table);
        }
        var centre = side switch { 0 => new Point(38, 450), 1 => new Point(600, 38), 2 => new Point(1162, 450), _ => new Point(600, 862) };
        foreach (var c in new[] { centre, new Point(350, 300), new Point(850, 300), new Point(350, 600), new Point(850, 600) })
            Cv2.Circle(table, c, 30, new Scalar(30, 30, 200), -1, LineTypes.AntiAlias);
        Cv2.Circle(table, new Point(600, 450), 80, new Scalar(30, 30, 200), -1, LineTypes.AntiAlias);
        var removed = Candidates(table)[DifferenceKinds.Removed];
        var e = Assert.Single(removed, r => PhotoEditor.BoxOf(r.Area).Contains(centre));
        var box = PhotoEditor.BoxOf(e.Area);
        Assert.True(box.X >= 0 && box.Y >= 0 && box.Right <= 1200 && box.Bottom <= 900, $"{e.Area} leaves the picture");
        using var plain = new Mat(e.Patch.Size(), MatType.CV_8UC3, new Scalar(120, 160, 190));
        using var far = Pixels.FarApart(e.Patch, plain, 40);
        Assert.True(Cv2.CountNonZero(far) < 0.01 * far.Rows * far.Cols, $"{e.Area}: {Cv2.CountNonZero(far)} pixels unlike the table");
    }

    [Fact]
    public void A_black_and_white_photo_gains_no_colour_and_its_flat_things_keep_their_tone()
    {
        using var table = Table(1200, 900, grey: true);
        var candidates = Candidates(table);
        Assert.Empty(candidates[DifferenceKinds.Recoloured]);
        foreach (var e in candidates.Values.SelectMany(l => l))
        {
            var channels = Cv2.Split(e.Patch);
            using var spread = new Mat();
            Cv2.Absdiff(channels[0], channels[2], spread);
            Cv2.MinMaxLoc(spread, out _, out double most);
            Assert.True(most <= 24, $"{e.Area}: a colour of {most} apart");
            foreach (var c in channels) c.Dispose();
        }
    }

    [Fact]
    public void A_level_takes_as_many_removals_as_it_can()
    {
        using var table = Table(1200, 900, grey: false);
        var chosen = PhotoEditor.Choose(Candidates(table), table.Size());
        Assert.True(PhotoEditor.Enough(chosen));
        Assert.InRange(chosen.Count(c => c.Area.Kind == DifferenceKinds.Removed), 2, 3);
    }

    [Fact]
    public void The_same_photo_gives_the_same_changes_though_the_things_are_cut_out_in_parallel()
    {
        using var table = Table(1200, 900, grey: false);
        var first = Candidates(table).SelectMany(c => c.Value).Select(e => e.Area).ToList();
        for (int run = 0; run < 3; run++)
            Assert.Equal(first, Candidates(table).SelectMany(c => c.Value).Select(e => e.Area).ToList());
    }

    /// <summary>Discs of radius 30 lying apart on a grainy table; shaded ones are lighter in the middle, as a lit pebble is.</summary>
    private static (Mat Picture, List<Point> Centres) Discs(bool grey, bool shaded, bool light = false)
    {
        var m = new Mat(900, 1200, MatType.CV_8UC3, grey ? Scalar.All(light ? 80 : 170) : new Scalar(120, 160, 190));
        using (var grain = new Mat(900, 1200, MatType.CV_8UC1))
        {
            Cv2.Randn(grain, Scalar.All(0), Scalar.All(5));
            using var grain3 = new Mat();
            Cv2.CvtColor(grain, grain3, ColorConversionCodes.GRAY2BGR);
            Cv2.Add(m, grain3, m);
        }
        var centres = new List<Point>();
        for (int y = 150; y < 800; y += 200)
            for (int x = 150; x < 1100; x += 220)
            {
                var c = new Point(x, y);
                centres.Add(c);
                for (int r = 30; r > 0; r -= 2)
                {
                    double v = (shaded ? 60 + 40.0 * (30 - r) / 30 : 70) + (light ? 90 : 0);
                    Cv2.Circle(m, c, r, grey ? Scalar.All(v) : new Scalar(v * 0.4, v * 0.6, v * 2.5), -1, LineTypes.AntiAlias);
                }
            }
        return (m, centres);
    }

    /// <summary>A thing darker than its ground (as often a hole or a shadow as a thing) is never made lighter.</summary>
    [Fact]
    public void A_dark_thing_is_never_made_lighter()
    {
        var (picture, centres) = Discs(grey: true, shaded: true);
        using var _ = picture;
        foreach (var e in Candidates(picture)[DifferenceKinds.Recoloured])
        {
            var box = PhotoEditor.BoxOf(e.Area);
            Assert.True(Cv2.Mean(e.Patch).Val0 <= Cv2.Mean(picture[box]).Val0 + 1, $"{e.Area}: made lighter");
        }
    }

    /// <summary>
    /// Things of the photo's own colour (sunlit blocks on a wall of a red canyon) keep their hue: in another
    /// colour they would read as paint. Vivid blue things on the same wall may take another colour.
    /// </summary>
    [Fact]
    public void A_thing_of_the_photos_own_colour_keeps_its_hue()
    {
        using var wall = new Mat(900, 1200, MatType.CV_8UC3, new Scalar(40, 90, 190));
        using (var grain = new Mat(900, 1200, MatType.CV_8UC3))
        {
            Cv2.SetTheRNG(5);
            Cv2.Randn(grain, Scalar.All(0), Scalar.All(6));
            Cv2.Add(wall, grain, wall);
        }
        var own = new[] { new Point(250, 250), new Point(700, 250), new Point(450, 650) };
        foreach (var c in own) Cv2.Circle(wall, c, 45, new Scalar(70, 150, 250), -1, LineTypes.AntiAlias);
        using var hsv = new Mat();
        Cv2.CvtColor(wall, hsv, ColorConversionCodes.BGR2HSV);
        foreach (var e in Candidates(wall)[DifferenceKinds.Recoloured].Where(e => own.Any(c => PhotoEditor.BoxOf(e.Area).Contains(c))))
        {
            using var after = new Mat();
            Cv2.CvtColor(e.Patch, after, ColorConversionCodes.BGR2HSV);
            double hueBefore = Cv2.Mean(hsv[PhotoEditor.BoxOf(e.Area)]).Val0, hueAfter = Cv2.Mean(after).Val0;
            Assert.True(Math.Abs(hueAfter - hueBefore) <= 4, $"{e.Area}: hue {hueBefore:F0} → {hueAfter:F0}");
        }
    }

    [Fact]
    public void A_shaded_thing_on_a_black_and_white_photo_is_made_darker_whole_its_shading_kept()
    {
        var (picture, centres) = Discs(grey: true, shaded: true, light: true);
        using var _ = picture;
        var toned = Candidates(picture)[DifferenceKinds.Recoloured];
        Assert.NotEmpty(toned);
        using var greyPicture = new Mat();
        Cv2.CvtColor(picture, greyPicture, ColorConversionCodes.BGR2GRAY);
        foreach (var e in toned)
        {
            var box = PhotoEditor.BoxOf(e.Area);
            var disc = centres.Single(c => box.Contains(c));
            using var after = new Mat();
            Cv2.CvtColor(e.Patch, after, ColorConversionCodes.BGR2GRAY);
            var before = Pixels.Bytes(greyPicture[box]);
            var now = Pixels.Bytes(after);
            var steps = new List<int>();
            for (int y = 0; y < box.Height; y++)
                for (int x = 0; x < box.Width; x++)
                {
                    double d = Math.Sqrt(Math.Pow(box.X + x - disc.X, 2) + Math.Pow(box.Y + y - disc.Y, 2));
                    int step = now[y * box.Width + x] - before[y * box.Width + x];
                    if (d <= 26) steps.Add(step);
                    else if (d >= 36) Assert.True(Math.Abs(step) <= 3, $"{e.Area}: the table moved by {step} at {d:F0} px from the disc's middle");
                }
            // Lighter than the table, so darker now, and by the same step all over: the shading is still there.
            double mean = steps.Average(), spread = Math.Sqrt(steps.Average(t => (t - mean) * (t - mean)));
            Assert.True(mean <= -40, $"{e.Area}: darker by only {-mean:F0}");
            Assert.True(spread <= 8, $"{e.Area}: the step spreads by {spread:F0}, the shading is lost");
        }
    }

    /// <summary>
    /// Things on a plain table: round pebbles of fine speckle (their own mirror image at the size the level is
    /// shown, though every pixel moves when turned) in the top row, and half-blue half-red pebbles (plainly
    /// turned) in the rows below. Only the two-coloured ones are turned.
    /// </summary>
    [Fact]
    public void Only_a_thing_that_looks_different_turned_is_turned()
    {
        using var m = new Mat(900, 1200, MatType.CV_8UC3, new Scalar(120, 160, 190));
        using var fine = new Mat(450, 600, MatType.CV_8UC3);
        Cv2.SetTheRNG(7);
        Cv2.Randu(fine, Scalar.All(0), Scalar.All(255));
        using var speckle = new Mat();
        Cv2.Resize(fine, speckle, new Size(1200, 900), 0, 0, InterpolationFlags.Nearest);
        var halves = new List<Point>();
        for (int y = 150; y < 800; y += 250)
            for (int x = 150; x < 1100; x += 250)
            {
                var c = new Point(x, y);
                using var disc = new Mat(m.Size(), MatType.CV_8UC1, Scalar.All(0));
                Cv2.Circle(disc, c, 40, Scalar.All(255), -1);
                if (y < 300) { speckle.CopyTo(m, disc); continue; }
                halves.Add(c);
                Cv2.Circle(m, c, 40, new Scalar(90, 40, 20), -1, LineTypes.AntiAlias);
                Cv2.Ellipse(m, c, new Size(40, 40), 0, -90, 90, new Scalar(30, 30, 200), -1, LineTypes.AntiAlias);
            }
        var turned = Candidates(m)[DifferenceKinds.Mirrored];
        Assert.NotEmpty(turned);
        foreach (var e in turned)
            Assert.True(halves.Any(c => Math.Abs(c.X - e.Area.X) < 60 && Math.Abs(c.Y - e.Area.Y) < 60), $"{e.Area}: a speckled pebble turned");
    }

    /// <summary>
    /// Pebbles on a table whose lower part is another ground, a shade darker (a wall's foot above a path): those standing on
    /// the line between the two are not grown, which would run them over both; those on one ground are.
    /// </summary>
    [Fact]
    public void A_thing_is_grown_only_over_one_ground()
    {
        var (picture, centres) = Discs(grey: false, shaded: false);
        using var _ = picture;
        const int line = 350;
        using (var lower = picture[new Rect(0, line, picture.Cols, picture.Rows - line)])
            lower.SetTo(new Scalar(96, 134, 166));
        foreach (var c in centres.Where(c => c.Y > line - 60))
            Cv2.Circle(picture, c, 30, new Scalar(28, 42, 175), -1, LineTypes.AntiAlias);
        var grown = Candidates(picture)[DifferenceKinds.Resized];
        Assert.NotEmpty(grown);
        foreach (var e in grown)
        {
            var box = PhotoEditor.BoxOf(e.Area);
            Assert.False(box.Y < line && box.Bottom > line, $"{e.Area}: grown over the line between two grounds");
        }
    }

    [Fact]
    public void A_grown_thing_covers_a_ring_of_ground_round_it_and_changes_nothing_beyond()
    {
        var (picture, centres) = Discs(grey: false, shaded: false);
        using var _ = picture;
        var grown = Candidates(picture)[DifferenceKinds.Resized];
        Assert.True(grown.Count >= 3, $"{grown.Count} things grown");
        foreach (var e in grown)
        {
            var changes = Changes(e, centres, picture, 40).ToList();
            Assert.DoesNotContain(changes, c => c.Changed && c.Distance >= 44);
            var ring = changes.Where(c => c.Distance is >= 33 and <= 38).ToList();
            Assert.True(ring.Count(c => c.Changed) > 0.9 * ring.Count, $"{e.Area}: {ring.Count(c => c.Changed)} of {ring.Count} pixels of the ring covered");
        }
    }

    [Fact]
    public void The_choice_finds_three_kinds_when_the_first_removal_would_crowd_out_the_only_recolouring()
    {
        using var patch = new Mat(1, 1, MatType.CV_8UC3);
        PhotoEdit At(string kind, int x, int y) => new(DifferenceArea.Circle(kind, x, y, 40), patch, 1, new Sighting(500, 120, 500));
        var candidates = new Dictionary<string, List<PhotoEdit>>
        {
            [DifferenceKinds.Removed] = new() { At(DifferenceKinds.Removed, 150, 150), At(DifferenceKinds.Removed, 500, 150), At(DifferenceKinds.Removed, 850, 150) },
            [DifferenceKinds.Recoloured] = new() { At(DifferenceKinds.Recoloured, 160, 160) },
            [DifferenceKinds.Added] = new() { At(DifferenceKinds.Added, 1000, 700), At(DifferenceKinds.Added, 500, 700) },
            [DifferenceKinds.Mirrored] = new(),
            [DifferenceKinds.Resized] = new(),
        };
        var chosen = PhotoEditor.Choose(candidates, new Size(1200, 900));
        Assert.True(PhotoEditor.Enough(chosen), string.Join(", ", chosen.Select(c => c.Area)));
        Assert.Contains(chosen, c => c.Area.Kind == DifferenceKinds.Recoloured);
    }

    /// <summary>
    /// Ground out of focus: soft blobs of light of many colours, as a long lens blurs leaves and flowers
    /// behind what it is focused on.
    /// </summary>
    private static Mat Bokeh(int seed)
    {
        var m = new Mat(900, 1200, MatType.CV_8UC3, new Scalar(150, 170, 190));
        var rng = new Random(seed);
        for (int i = 0; i < 40; i++)
            Cv2.Circle(m, new Point(rng.Next(1200), rng.Next(900)), 30 + rng.Next(40), new Scalar(rng.Next(90, 250), rng.Next(90, 250), rng.Next(90, 250)), -1);
        Cv2.GaussianBlur(m, m, new Size(0, 0), 12);
        return m;
    }

    /// <summary>
    /// A furry animal's body in focus: fine-grained fur in the ellipse given (its colours <paramref name="spread"/>
    /// either side of a tawny brown), with dark spots (eyes, markings) on it.
    /// </summary>
    private static void Animal(Mat m, Rect body, int seed, int spread = 70)
    {
        using var fur = new Mat(m.Size(), MatType.CV_8UC3);
        Cv2.SetTheRNG((ulong)seed);
        Cv2.Randu(fur, new Scalar(130 - spread, 155 - spread, 180 - spread), new Scalar(130 + spread, 155 + spread, 180 + spread));
        Cv2.GaussianBlur(fur, fur, new Size(0, 0), 1);
        using var shape = new Mat(m.Size(), MatType.CV_8UC1, Scalar.All(0));
        Cv2.Ellipse(shape, new RotatedRect(new Point2f(body.X + body.Width / 2f, body.Y + body.Height / 2f), new Size2f(body.Width, body.Height), 0), Scalar.All(255), -1);
        fur.CopyTo(m, shape);
        var rng = new Random(seed);
        for (int i = 0; i < 5; i++)
        {
            var at = new Point(body.X + body.Width / 4 + rng.Next(body.Width / 2), body.Y + body.Height / 4 + rng.Next(body.Height / 2));
            if (new Rect(0, 0, m.Cols, m.Rows).Contains(at)) Cv2.Circle(m, at, 24, new Scalar(20, 20, 30), -1, LineTypes.AntiAlias);
        }
    }

    private static bool Inside(Rect box, Rect body)
    {
        // Within the body's ellipse, at any corner or the middle of the box.
        double cx = body.X + body.Width / 2.0, cy = body.Y + body.Height / 2.0;
        return new[] { box.TopLeft, box.BottomRight, new Point(box.Right, box.Y), new Point(box.X, box.Bottom), new Point(box.X + box.Width / 2, box.Y + box.Height / 2) }
            .Any(p => Math.Pow((p.X - cx) / (body.Width / 2.0), 2) + Math.Pow((p.Y - cy) / (body.Height / 2.0), 2) <= 1);
    }

    /// <summary>
    /// A close-up: one furry head in focus filling the middle, off to one side, or two animals side by side,
    /// with dark spots on their fur, before ground out of focus: nothing on an animal is changed, and the
    /// blobs of the blurred ground, soft as they are, are no things to change either.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_close_up_keeps_its_animals_in_focus_whole_and_changes_nothing_in_the_blur_behind_them(int animals)
    {
        using var picture = Bokeh(4);
        var bodies = animals == 1
            ? new[] { new Rect(-100, -60, 900, 1020) }
            : new[] { new Rect(60, 180, 420, 1000), new Rect(700, 140, 420, 1000) };
        for (int i = 0; i < bodies.Length; i++) Animal(picture, bodies[i], 4 + i);
        var all = Candidates(picture).SelectMany(c => c.Value).ToList();
        Assert.True(all.Count == 0, string.Join(", ", all.Select(e => e.Area)));
    }

    /// <summary>
    /// Sharp pebbles lying on ground out of focus are things of their own: they may be changed, and
    /// nothing else may, however much a soft blob of the blur stands off the ground round it.
    /// </summary>
    [Fact]
    public void On_ground_out_of_focus_only_a_thing_that_is_sharp_itself_is_changed()
    {
        using var picture = Bokeh(7);
        var pebbles = new[] { new Point(200, 200), new Point(600, 160), new Point(1000, 240), new Point(260, 700), new Point(700, 620), new Point(1010, 720) };
        foreach (var p in pebbles)
        {
            Cv2.Circle(picture, p, 30, new Scalar(40, 60, 80), -1, LineTypes.AntiAlias);
            Cv2.Circle(picture, p + new Point(-8, -8), 9, new Scalar(150, 170, 190), -1, LineTypes.AntiAlias);
        }
        var all = Candidates(picture).SelectMany(c => c.Value).ToList();
        Assert.NotEmpty(all);
        // A pebble (far darker than any blob of the blur) is in the area before or after: taken away, changed or set down.
        static double Darkest(Mat m)
        {
            using var grey = new Mat();
            Cv2.CvtColor(m, grey, ColorConversionCodes.BGR2GRAY);
            Cv2.MinMaxLoc(grey, out double least, out _);
            return least;
        }
        foreach (var e in all)
            Assert.True(Math.Min(Darkest(picture[PhotoEditor.BoxOf(e.Area)]), Darkest(e.Patch)) < 75, $"{e.Area}: changes the blur, with no pebble");
    }

    /// <summary>
    /// Animals pressed together fill the whole frame, sharp all over (hens in a coop, seen close): there is
    /// no ground for a thing to lie on, and their eyes and markings on the fur are parts of them, never changed.
    /// </summary>
    [Fact]
    public void Animals_filling_the_frame_sharp_all_over_give_no_change_on_their_fur()
    {
        using var picture = new Mat(900, 1200, MatType.CV_8UC3, Scalar.All(0));
        var bodies = new[] { new Rect(-400, -400, 2000, 1700), new Rect(-200, -100, 800, 700), new Rect(500, -150, 900, 650), new Rect(-100, 400, 700, 700), new Rect(450, 350, 950, 750) };
        for (int i = 0; i < bodies.Length; i++) Animal(picture, bodies[i], 20 + i, spread: 100);
        var all = Candidates(picture).SelectMany(c => c.Value).ToList();
        Assert.True(all.Count == 0, string.Join(", ", all.Select(e => e.Area)));
    }

    /// <summary>
    /// Three furry animals side by side fill most of a close-up, none of them in the middle alone, on a
    /// plain lawn with a few stones: every animal is kept whole (its spots and fur untouched), and the
    /// changes are found on the stones.
    /// </summary>
    [Fact]
    public void Several_animals_side_by_side_are_each_kept_whole()
    {
        using var picture = new Mat(900, 1200, MatType.CV_8UC3, new Scalar(60, 150, 90));
        using (var grain = new Mat(900, 1200, MatType.CV_8UC3))
        {
            Cv2.Randn(grain, Scalar.All(0), Scalar.All(4));
            Cv2.Add(picture, grain, picture);
        }
        var animals = new[] { new Rect(40, 150, 340, 560), new Rect(430, 120, 340, 600), new Rect(820, 170, 340, 540) };
        for (int i = 0; i < animals.Length; i++) Animal(picture, animals[i], 10 + i, spread: 30);
        var stones = new[] { new Point(80, 70), new Point(600, 60), new Point(1120, 80), new Point(90, 830), new Point(600, 830), new Point(1110, 820) };
        foreach (var p in stones) Cv2.Ellipse(picture, new RotatedRect(new Point2f(p.X, p.Y), new Size2f(56, 40), 20), new Scalar(150, 160, 170), -1, LineTypes.AntiAlias);
        var all = Candidates(picture).SelectMany(c => c.Value).ToList();
        Assert.NotEmpty(all);
        foreach (var e in all)
            Assert.False(animals.Any(a => Inside(PhotoEditor.BoxOf(e.Area), a)), $"{e.Area}: on an animal");
    }
}
