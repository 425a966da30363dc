/*
 * Checks how two pictures of one scene become the five areas of a level, from finding the
 * differences up to the files written. The lower tests call PairFinder.Find, which aligns the
 * second picture and returns the areas and the count of what it found; others call
 * PhotoLevelMaker.Pair for the blended picture, or Make for the whole way from files to a level
 * folder. The pictures come from KnownPair and DrawnPair, whose true boxes are known, often worn
 * by Damaged first. Holds then decides whether an area belongs to a true box.
 */
using OpenCvSharp;
using SpotDiff.Game.Pictures;
using SpotDiff.Levels.Photos;

namespace SpotDiff.Levels.Tests.Photos;

public class PairFinderTests
{
    /// <summary>
    /// The columns are the name shown on failure, the noise, the JPEG quality, the turn in degrees
    /// and the shift; a zero leaves that step out in Damaged.
    /// </summary>
    public static TheoryData<string, double, int, double, double> Damage => new()
    {
        { "clean", 0, 0, 0, 0 },
        { "sensor noise", 8, 0, 0, 0 },
        { "JPEG at quality 60", 0, 60, 0, 0 },
        { "a 2-pixel shift", 0, 0, 0, 2 },
        { "a 1-degree turn", 0, 0, 1, 0 },
        { "all of it", 6, 70, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Finds_exactly_the_five_changes_inside_their_true_areas(string what, double noise, int jpeg, double degrees, double shift)
    {
        var pair = new KnownPair(5);
        using var first = Damaged(pair.First, noise, jpeg, 0, 0, 1);
        // Only the second picture is turned and shifted, so the finder has to align it. The seeds
        // differ, so the noise is not the same in both and does not cancel out in the difference.
        using var second = Damaged(pair.Second, noise, jpeg, degrees, shift, 2);
        var found = PairFinder.Find(first, second);
        using var _ = found.Aligned;
        Assert.True(found.Areas.Count == 5, $"{what}: {found.Areas.Count} areas: {string.Join("; ", found.Areas)}");
        Assert.Equal(5, found.Found);
        foreach (var change in pair.Changes)
        {
            // The five spots lie more than 140 pixels apart on at least one axis and Holds wants a
            // centre within 70, so one area cannot serve two changes. Five areas and one holder
            // for each change therefore make a one-to-one match.
            var holding = found.Areas.Where(a => Holds(a, change)).ToList();
            Assert.True(holding.Count == 1, $"{what}: change at {change} is held by {holding.Count} areas: {string.Join("; ", found.Areas)}");
        }
    }

    [Fact]
    public void More_than_five_keeps_the_five_most_visible_and_copies_the_rest_back()
    {
        var pair = new KnownPair(7);
        using var first = Damaged(pair.First, 4, 80, 0, 0, 1);
        using var second = Damaged(pair.Second, 4, 80, 0.5, 1, 2);
        var found = PairFinder.Find(first, second);
        found.Aligned.Dispose();
        // Found counts all the differences, also those beyond the five that become areas.
        Assert.Equal(7, found.Found);
        var (edited, areas) = PhotoLevelMaker.Pair(first, second, default);
        using (edited)
        {
            Assert.Equal(5, areas.Count);
            // The two small additions are the least visible: they are the ones left out.
            foreach (var change in pair.Changes.Take(5))
                Assert.Single(areas, a => Holds(a, change));
            using var mask = AreaPlacing.Mask(areas, first.Size());
            using var outside = new Mat();
            Cv2.BitwiseNot(mask, outside);
            using var diff = new Mat();
            Cv2.Absdiff(first, edited, diff);
            using var grey = new Mat();
            Cv2.CvtColor(diff, grey, ColorConversionCodes.BGR2GRAY);
            using var outsideDiff = new Mat();
            // Copying through a mask into an empty Mat first fills it with zeros, so only
            // differences outside the areas can remain. None may: the two changes left out have to
            // be covered with the first picture again.
            grey.CopyTo(outsideDiff, outside);
            Assert.Equal(0, Cv2.CountNonZero(outsideDiff));
        }
    }

    /// <summary>A second shot a little brighter and warmer: its pixels inside the areas take the first's exposure, so no area shows as a lighter box.</summary>
    [Fact]
    public void A_brighter_second_shot_leaves_no_seam_round_the_areas()
    {
        var pair = new KnownPair(5);
        using var brighter = new Mat();
        // Each channel becomes 1.08 times its value plus 8, cut off at 255: 100 turns into 116.
        pair.Second.ConvertTo(brighter, MatType.CV_8UC3, 1.08, 8);
        var (edited, areas) = PhotoLevelMaker.Pair(pair.First, brighter, default);
        using (edited)
        {
            Assert.Equal(5, areas.Count);
            foreach (var area in areas)
            {
                // The area's rim: inside it, beyond the change it holds.
                var b = area.Bounds;
                // A strip four pixels high along the top of the bounds, where the edited picture
                // should still look like the first.
                var rim = new Rect((int)b.Left, (int)b.Top, (int)(b.Right - b.Left), 4);
                using var d = new Mat();
                Cv2.Absdiff(pair.First[rim], edited[rim], d);
                var mean = Cv2.Mean(d);
                // The worst channel decides. A channel of 100 whose exposure was not matched would
                // be 16 off, four times the limit.
                Assert.True(Math.Max(mean.Val0, Math.Max(mean.Val1, mean.Val2)) < 4, $"{area}: the rim differs by {mean}");
            }
        }
    }

    /// <summary>A change larger than the largest area gets one on its middle, and fades out towards its edge instead of stopping at a seam.</summary>
    [Fact]
    public void A_change_too_large_for_an_area_fades_out_inside_it()
    {
        var pair = new KnownPair(4);
        var large = new Rect(500, 560, 400, 240);
        // The block is the fifth change, beside the pair's four. The part is a view, so adding to
        // it writes into the second picture itself: blue up by 90, green and red down by 60, held
        // within 0 to 255.
        using (var part = pair.Second[large]) Cv2.Add(part, new Scalar(90, -60, -60), part);
        var (edited, areas) = PhotoLevelMaker.Pair(pair.First, pair.Second, default);
        using (edited)
        {
            var area = Assert.Single(areas, a => large.Contains(new Point(a.X, a.Y)));
            var b = area.Bounds;
            var rim = new Rect((int)b.Left, (int)b.Top, (int)(b.Right - b.Left), 2);
            using var d = new Mat();
            Cv2.Absdiff(pair.First[rim], edited[rim], d);
            // Val0 is blue, the channel the block raises by 90; a mean under 8 shows that the
            // change has nearly faded out at the rim.
            Assert.True(Cv2.Mean(d).Val0 < 8, $"{area}: the rim differs by {Cv2.Mean(d)}");
            // Its middle is the second picture's (give or take the exposure matching).
            var middle = new Rect(area.X - 20, area.Y - 20, 40, 40);
            using var m = new Mat();
            Cv2.Absdiff(pair.Second[middle], edited[middle], m);
            // The second picture can be compared directly, pixel for pixel, because this pair was
            // neither turned nor shifted.
            Assert.True(Cv2.Mean(m).Val0 < 3 && Cv2.Mean(m).Val2 < 3, $"{area}: the middle is not the change ({Cv2.Mean(m)})");
        }
    }

    [Theory]
    [InlineData(0, "no difference")]
    [InlineData(1, "only 1 place that")]
    [InlineData(3, "only 3 places")]
    public void Fewer_than_five_says_how_many(int changes, string said)
    {
        var pair = new KnownPair(changes);
        using var first = Damaged(pair.First, 6, 70, 0, 0, 1);
        using var second = Damaged(pair.Second, 6, 70, 1, 2, 2);
        var refused = Assert.ThrowsAny<PhotoRefused>(() => PhotoLevelMaker.Pair(first, second, default));
        Assert.Contains(said, refused.Message);
        // The count goes to the translation as data, under one key for every count.
        if (changes > 0)
        {
            Assert.Equal(PhotoRefused.Texts.FewDifferences, refused.Spanish);
            Assert.Equal(new object[] { changes }, refused.Args);
        }
    }

    [Theory]
    [InlineData(false, "only 1 place that can be seen")]
    [InlineData(true, "page-b.png cannot be read: there is no such file")]
    public void A_refused_pair_of_files_says_why_and_writes_nothing(bool secondMissing, string said)
    {
        var page = new DrawnPair();
        var folder = Directory.CreateTempSubdirectory("spotdiff-pair-").FullName;
        try
        {
            // Only one change on the page: the second is the first with the sail added.
            using var second = page.First.Clone();
            // The triangle runs to x = 940 on a page 900 wide, so drawing cuts it at the right
            // edge.
            Cv2.FillConvexPoly(second, new[] { new Point(840, 300), new Point(940, 420), new Point(840, 420) }, new Scalar(40, 40, 200), LineTypes.AntiAlias);
            var a = TestPictures.Save(page.First, folder, "page-a.png");
            // When the second is to be missing, only its path is made and nothing is saved there.
            var b = secondMissing ? Path.Combine(folder, "page-b.png") : TestPictures.Save(second, folder, "page-b.png");
            var outDir = Path.Combine(folder, "level");
            var refused = Assert.ThrowsAny<PhotoRefused>(() => new PhotoLevelMaker().Make(new[] { a, b }, outDir, 1));
            Assert.Contains(said, refused.Message);
            // Nothing in the test creates this folder, so its absence shows that the refusal came
            // before Make wrote there.
            Assert.False(Directory.Exists(outDir));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_pair_of_picture_files_becomes_a_level_of_the_five_changes_whatever_their_kinds()
    {
        var pair = new KnownPair(5);
        var folder = Directory.CreateTempSubdirectory("spotdiff-pair-").FullName;
        try
        {
            var a = TestPictures.Save(Damaged(pair.First, 4, 85, 0, 0, 1), folder, "scan-a.jpg");
            var b = TestPictures.Save(Damaged(pair.Second, 4, 85, 1, 2, 2), folder, "scan-b.jpg");
            var outDir = Path.Combine(folder, "level");
            var level = new PhotoLevelMaker().Make(new[] { a, b }, outDir, 1);
            Assert.Equal(5, level.Differences.Count);
            // The level file is read back and must give the same differences as the level in
            // memory, in the same order.
            Assert.Equal(level.Differences, LevelFile.Read(Path.Combine(outDir, PhotoLevelMaker.LevelFileName)).Differences);
            foreach (var change in pair.Changes) Assert.Single(level.Differences, d => Holds(d, change));
            Assert.All(level.Differences, d => Assert.Contains(d.Kind, DifferenceKinds.All));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A known pair saved as two scanned pictures in a folder of its own, for <paramref name="test"/>; the folder goes after.</summary>
    private static void WithScans(KnownPair pair, Action<KnownPair, string, string, string> test)
    {
        var folder = Directory.CreateTempSubdirectory("spotdiff-pair-").FullName;
        try
        {
            var a = TestPictures.Save(Damaged(pair.First, 4, 85, 0, 0, 1), folder, "scan-a.jpg");
            // The second scan is turned by a degree and shifted, so tests using these files go
            // through the alignment too.
            var b = TestPictures.Save(Damaged(pair.Second, 4, 85, 1, 2, 2), folder, "scan-b.jpg");
            test(pair, folder, a, b);
        }
        finally
        {
            // The folder goes even when an assertion in the test throws, so the test must read
            // what it needs before it returns.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>For the game, a pair of too few differences is refused and what was found kept as a draft, but no level file.</summary>
    [Fact]
    public void A_pair_of_too_few_differences_leaves_a_draft_for_the_editor_when_asked() =>
        WithScans(new KnownPair(4), (pair, folder, a, b) =>
        {
            var own = new SpotDiff.Game.OwnLevels.OwnLevelFolder(Path.Combine(folder, "save"));
            // With KeepsDrafts set, the refusal still throws, but the folder keeps what was found.
            var maker = new PhotoLevelMaker() { KeepsDrafts = true };
            var refused = Assert.ThrowsAny<PhotoRefused>(() => maker.Make(new[] { a, b }, own.FolderOf(1), 1));
            Assert.Equal(PhotoRefused.Texts.FewDifferences, refused.Spanish);
            var draft = own.ReadDraft(1)!;
            Assert.Equal(4, draft.Differences.Count);
            foreach (var change in pair.Changes) Assert.Single(draft.Differences, d => Holds(d, change));
            // A folder with a draft and pictures but no level file must not count as a finished
            // level.
            Assert.False(own.IsWhole(1));
            Assert.False(File.Exists(Path.Combine(own.FolderOf(1), PhotoLevelMaker.LevelFileName)));
            foreach (var file in new[] { SpotDiff.Game.OwnLevels.OwnLevelFolder.OriginalFile, SpotDiff.Game.OwnLevels.OwnLevelFolder.AlignedFile })
                Assert.True(File.Exists(Path.Combine(own.FolderOf(1), file)), file);
        });

    /// <summary>A pair of seven differences keeps, beside its level of five, the second picture aligned and all seven found, for the area editor.</summary>
    [Fact]
    public void A_pair_level_keeps_its_aligned_second_picture_and_every_difference_found() =>
        WithScans(new KnownPair(7), (pair, folder, a, b) =>
        {
            var own = new SpotDiff.Game.OwnLevels.OwnLevelFolder(Path.Combine(folder, "save"));
            var outDir = own.FolderOf(1);
            var level = new PhotoLevelMaker().Make(new[] { a, b }, outDir, 1);
            var found = own.Found(1, level);
            Assert.Equal(7, found.Count);
            // The level's own five come first and in the level's order; the two left out follow
            // them.
            Assert.Equal(level.Differences, found.Take(5));
            foreach (var change in pair.Changes) Assert.Single(found, d => Holds(d, change));
            Assert.True(SpotDiff.Engine.Assets.PngInfo.TryReadSize(Path.Combine(outDir, SpotDiff.Game.OwnLevels.OwnLevelFolder.AlignedFile), out int w, out int h));
            // The aligned picture has the level's size, so an area's coordinates mean the same
            // place in both.
            Assert.Equal((level.Width, level.Height), (w, h));
        });

    public static TheoryData<int, bool> PageCases()
    {
        // Seven choices, from -1 (nothing left out) to 5, each clean and scanned, make 14 cases.
        var cases = new TheoryData<int, bool>();
        foreach (bool scanned in new[] { false, true })
            for (int leaveOut = -1; leaveOut < DrawnPair.PlainCount; leaveOut++) cases.Add(leaveOut, scanned);
        return cases;
    }

    /// <summary>
    /// On a drawn page, every change a player sees gets exactly one area, whatever it is (a thin line, a
    /// small dot, a soft tint, a change cut by the edge, two pieces, an outline), and no area goes to a
    /// speck or a tint too faint to see; the page keeps its portrait shape.
    /// </summary>
    [Theory]
    [MemberData(nameof(PageCases))]
    public void On_a_drawn_page_every_plain_change_gets_one_area_and_nothing_else_does(int leaveOut, bool scanned)
    {
        var page = new DrawnPair(leaveOut);
        using var firstPage = scanned ? Damaged(page.First, 3, 85, 0, 0, 1) : page.First.Clone();
        using var secondPage = scanned ? Damaged(page.Second, 3, 80, 0.5, 2, 2) : page.Second.Clone();
        using var first = LevelFrame.Fit(firstPage);
        // The second page is fitted to the first one's size, since the two are compared pixel by
        // pixel.
        using var second = LevelFrame.Fit(secondPage, first.Size());
        // A page of 900×1200 brought to 900 high is scaled by 0.75, which gives 675 across; the
        // frame is one pixel wider. The boxes in Changes use the same 0.75, and the slack in Holds
        // covers the rest.
        Assert.Equal((676, 900), (first.Cols, first.Rows));
        var found = PairFinder.Find(first, second);
        found.Aligned.Dispose();
        var what = $"leaving out {leaveOut}, {(scanned ? "scanned" : "clean")}: {string.Join("; ", found.Areas)}";
        Assert.True(found.Areas.Count == 5, what);
        // With nothing left out this is six, though only five get areas; a speck or faint tint
        // counted by mistake would push it higher.
        Assert.True(found.Found == page.Changes.Count, $"{what}: found {found.Found}");
        foreach (var area in found.Areas)
        {
            Assert.True(page.Changes.Count(c => Holds(area, c)) == 1, $"{what}: {area} holds no change of its own");
            Assert.DoesNotContain(page.Faint, f => Overlaps(area, f));
        }
        // With six plain changes one has to go without an area, so only the check from area to
        // change above can hold. With five, each change must also have its own area.
        if (page.Changes.Count == 5)
            foreach (var change in page.Changes)
                Assert.True(found.Areas.Count(a => Holds(a, change)) == 1, $"{what}: change at {change}");
    }

    [Fact]
    public void Two_different_scenes_are_not_a_pair()
    {
        using var a = TestPictures.Scene(1);
        using var b = TestPictures.Scene(2);
        // The finder itself has to refuse here, instead of returning the many places where two
        // scenes differ.
        var refused = Assert.ThrowsAny<PhotoRefused>(() => PairFinder.Find(a, b));
        Assert.Contains("not show the same scene", refused.Message);
    }

    /// <summary>The area's centre is near the change and its bounds hold the change (give or take the alignment).</summary>
    private static bool Holds(DifferenceArea area, Rect change)
    {
        var b = area.Bounds;
        // Each side may fall short by three pixels: a change from x = 200 to 240 is held by bounds
        // from 203 to 237, but not from 204. The centre must also lie within 70 pixels on both
        // axes, so a very large area does not pass just by covering the change.
        const int slack = 3;
        return b.Left <= change.Left + slack && b.Top <= change.Top + slack && b.Right >= change.Right - slack && b.Bottom >= change.Bottom - slack
            && Math.Abs(area.X - (change.X + change.Width / 2)) < 70 && Math.Abs(area.Y - (change.Y + change.Height / 2)) < 70;
    }

    private static bool Overlaps(DifferenceArea area, Rect r)
    {
        var b = area.Bounds;
        // The comparisons are strict, so boxes that only touch do not overlap: one ending at x =
        // 300 is clear of one starting there.
        return b.Left < r.Right && r.Left < b.Right && b.Top < r.Bottom && r.Top < b.Bottom;
    }

    /// <summary>
    /// Wears a picture in the order a scan would: moved first, then noise, then JPEG, so the
    /// compression works on the noise as well. The input stays as it was, and the caller owns the
    /// Mat returned.
    /// </summary>
    private static Mat Damaged(Mat m, double noise, int jpeg, double degrees, double shift, int seed)
    {
        // Without a move the picture is cloned, because the steps below dispose what they replace
        // and would otherwise destroy the caller's picture. The second offset is half the first: a
        // shift of 2 gives 2 and 1.
        var result = degrees != 0 || shift != 0 ? TestPictures.Moved(m, degrees, shift, shift / 2) : m.Clone();
        if (noise > 0)
        {
            var n = TestPictures.Noisy(result, noise, seed);
            result.Dispose();
            result = n;
        }
        if (jpeg > 0)
        {
            var j = TestPictures.Jpeg(result, jpeg);
            result.Dispose();
            result = j;
        }
        return result;
    }
}
