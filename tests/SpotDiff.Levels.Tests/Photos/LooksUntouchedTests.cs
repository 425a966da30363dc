using OpenCvSharp;
using SpotDiff.Levels.Photos;

namespace SpotDiff.Levels.Tests.Photos;

/// <summary>The last look at an edit, as a player sees it: a fill that is no ground, a seam, a splat of paint are let go.</summary>
public class LooksUntouchedTests
{
    private static readonly Point Middle = new(600, 450);

    /// <summary>A ground of 1200×900: dark and light stripes eight pixels wide, gravel, or a plain wall with a camera's grain.</summary>
    private static Mat Ground(string kind)
    {
        var m = new Mat(900, 1200, MatType.CV_8UC3, new Scalar(110, 140, 160));
        if (kind == "stripes")
            for (int x = 0; x < 1200; x += 16) Cv2.Rectangle(m, new Rect(x, 0, 8, 900), new Scalar(60, 80, 100), -1);
        // Gravel's grain is a few pixels across, as the player sees it; a camera's is a pixel's.
        int grainSize = kind == "noise" ? 6 : 1;
        using var grain = new Mat(900 / grainSize, 1200 / grainSize, MatType.CV_8UC3);
        Cv2.Randn(grain, Scalar.All(0), Scalar.All(kind == "noise" ? 40 : 3));
        using var large = new Mat();
        Cv2.Resize(grain, large, m.Size(), 0, 0, InterpolationFlags.Cubic);
        Cv2.Add(m, large, m);
        return m;
    }

    /// <summary>The edit of the box round <see cref="Middle"/>: <paramref name="after"/>'s pixels there, measured as the editor measures its own.</summary>
    private static PhotoEdit Edit(string kind, Mat before, Mat after)
    {
        var area = DifferenceArea.Rect(kind, Middle.X, Middle.Y, 160, 160);
        var box = PhotoEditor.BoxOf(area);
        var shifted = area with { X = area.X - box.X, Y = area.Y - box.Y };
        using var o = before[box].Clone();
        var patch = after[box].Clone();
        return new PhotoEdit(area, patch, Visibility.Share(o, patch, shifted), Visibility.Sighting(o, patch, shifted));
    }

    private static string? Verdict(Mat before, Mat after, string kind) => new PhotoEditor(before, 1).GivenAway(Edit(kind, before, after));

    /// <summary>The ground with a dark stone on it, and the ground as it was: the stone painted out as it should be.</summary>
    private static (Mat Stone, Mat Ground) Stone(string ground)
    {
        var plain = Ground(ground);
        var stone = plain.Clone();
        Cv2.Ellipse(stone, new RotatedRect(new Point2f(Middle.X, Middle.Y), new Size2f(90, 70), 20), new Scalar(30, 35, 40), -1, LineTypes.AntiAlias);
        return (stone, plain);
    }

    [Theory]
    [InlineData("stripes")]
    [InlineData("noise")]
    [InlineData("plain")]
    public void A_thing_painted_out_with_its_ground_going_on_passes(string ground)
    {
        var (stone, plain) = Stone(ground);
        using (stone) using (plain)
            Assert.Null(Verdict(stone, plain, DifferenceKinds.Removed));
    }

    [Theory]
    [InlineData("stripes", "smooth")]
    [InlineData("noise", "smooth")]
    [InlineData("plain", "lighter")]
    [InlineData("stripes", "lighter")]
    public void A_fill_that_is_not_the_ground_round_it_is_let_go(string ground, string fill)
    {
        var (stone, plain) = Stone(ground);
        using var _ = stone;
        using var __ = plain;
        using var filled = plain.Clone();
        var hole = new Rect(Middle.X - 55, Middle.Y - 50, 110, 100);
        if (fill == "smooth")
        {
            // The ground's mean laid over the hole, softly: a smear where the ground has a grain or a pattern.
            var mean = Cv2.Mean(plain[new Rect(Middle.X - 150, Middle.Y - 150, 300, 300)]);
            using var soft = new Mat(900, 1200, MatType.CV_8UC3, mean);
            using var weight = new Mat(900, 1200, MatType.CV_8UC1, Scalar.All(0));
            Cv2.Ellipse(weight, new RotatedRect(new Point2f(Middle.X, Middle.Y), new Size2f(110, 90), 20), Scalar.All(255), -1);
            Cv2.GaussianBlur(weight, weight, new Size(0, 0), 3);
            soft.CopyTo(filled, weight);
        }
        else
            // The ground itself laid over, but a rectangle of it lighter: the patch's sides show.
            Cv2.Add(filled[hole], Scalar.All(28), filled[hole]);
        Assert.NotNull(Verdict(stone, filled, DifferenceKinds.Removed));
    }

    [Fact]
    public void A_recolouring_that_follows_no_edge_of_the_photo_is_a_splat_and_a_whole_thing_recoloured_is_not()
    {
        using var wall = Ground("plain");
        // A round patch of the wall tinted red: no edge of the photo runs round it.
        using var splat = wall.Clone();
        using (var weight = new Mat(900, 1200, MatType.CV_8UC1, Scalar.All(0)))
        {
            Cv2.Circle(weight, Middle, 50, Scalar.All(255), -1);
            Cv2.GaussianBlur(weight, weight, new Size(0, 0), 2);
            using var red = new Mat(900, 1200, MatType.CV_8UC3, new Scalar(40, 40, 200));
            red.CopyTo(splat, weight);
        }
        Assert.StartsWith("a blob", Verdict(wall, splat, DifferenceKinds.Recoloured));
        // A blue disc on the wall made red: its outline is the disc's own edge.
        using var disc = wall.Clone();
        Cv2.Circle(disc, Middle, 50, new Scalar(200, 60, 30), -1, LineTypes.AntiAlias);
        using var red2 = wall.Clone();
        Cv2.Circle(red2, Middle, 50, new Scalar(30, 40, 200), -1, LineTypes.AntiAlias);
        Assert.Null(Verdict(disc, red2, DifferenceKinds.Recoloured));
        // The same disc given a pale pink: no painted thing is that washed out.
        using var pale = wall.Clone();
        Cv2.Circle(pale, Middle, 50, new Scalar(150, 130, 185), -1, LineTypes.AntiAlias);
        Assert.StartsWith("a pale", Verdict(disc, pale, DifferenceKinds.Recoloured));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_window_of_a_row_is_painted_out_only_of_a_plain_wall(bool bricks)
    {
        // A facade: rows of dark windows every 200 pixels, one in the middle, on a brick or a plain wall.
        using var wall = new Mat(900, 1200, MatType.CV_8UC3, new Scalar(60, 80, 150));
        if (bricks)
            for (int y = 0; y < 900; y += 12)
            {
                Cv2.Line(wall, new Point(0, y), new Point(1199, y), new Scalar(170, 180, 190), 2);
                for (int x = (y / 12) % 2 * 16; x < 1200; x += 32) Cv2.Line(wall, new Point(x, y), new Point(x, y + 12), new Scalar(170, 180, 190), 2);
            }
        using var facade = wall.Clone();
        for (int y = Middle.Y - 400; y < 900; y += 200)
            for (int x = Middle.X - 600; x < 1200; x += 200)
                Cv2.Rectangle(facade, new Rect(x - 30, y - 40, 60, 80), new Scalar(40, 30, 30), -1);
        // The middle window laid over with the wall as it goes on: a perfect fill, but the row shows the gap.
        using var filled = facade.Clone();
        wall[new Rect(Middle.X - 40, Middle.Y - 50, 80, 100)].CopyTo(filled[new Rect(Middle.X - 40, Middle.Y - 50, 80, 100)]);
        var verdict = Verdict(facade, filled, DifferenceKinds.Removed);
        if (bricks) Assert.StartsWith("one of a row", verdict);
        else Assert.Null(verdict);
    }
}
