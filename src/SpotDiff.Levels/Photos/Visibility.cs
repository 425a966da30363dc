using OpenCvSharp;

namespace SpotDiff.Levels.Photos;

/// <summary>
/// How plain a change in an area is, by the rules the built-in levels keep: the share of its pixels
/// whose colour moved far (at level size), and the largest patch of changed pixels at the size the
/// picture is shown (<see cref="VisibilityRule"/>). A player's level is held to the loosest rule a
/// built-in level keeps, as a pair's is: a patch of changed shown pixels, however much of its area it covers.
/// </summary>
internal static class Visibility
{
    public static readonly VisibilityRule Rule = LevelRules.OwnLevelVisibility;

    /// <summary>The share of the area's pixels whose colour moved at least the visible distance.</summary>
    public static float Share(Mat original, Mat edited, DifferenceArea area)
    {
        var (changed, total) = Count(original, edited, area);
        return total == 0 ? 0 : changed / (float)total;
    }

    /// <summary>
    /// The largest changed patch at the size the level is shown, measured on two pictures of the same
    /// box (an area's box starts on even pixels, so the shown grid is that of the whole picture). Every
    /// level's picture fills the built-in size on one side, so all are shown at the same scale.
    /// </summary>
    public static Sighting Sighting(Mat original, Mat edited, DifferenceArea area)
    {
        var o = PhotoLevelMaker.Rgba(original);
        var e = PhotoLevelMaker.Rgba(edited);
        return Rule.Measure(o, e, original.Cols, original.Rows, area, VisibilityRule.ShownScale(LevelFrame.MaxWidth, LevelFrame.MaxHeight));
    }

    /// <summary>Visibly changed pixels and all pixels of the area.</summary>
    public static (int Changed, int Total) Count(Mat original, Mat edited, DifferenceArea area)
    {
        var b = area.Bounds;
        int x0 = Math.Max(0, (int)b.Left), y0 = Math.Max(0, (int)b.Top);
        int x1 = Math.Min(original.Cols, (int)MathF.Ceiling(b.Right)), y1 = Math.Min(original.Rows, (int)MathF.Ceiling(b.Bottom));
        if (x1 <= x0 || y1 <= y0) return (0, 0);
        var roi = new Rect(x0, y0, x1 - x0, y1 - y0);
        var o = Pixels.Bytes(original[roi]);
        var e = Pixels.Bytes(edited[roi]);
        int limit = LevelRules.VisibleDistance * LevelRules.VisibleDistance;
        int changed = 0, total = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                if (!area.ContainsPixel(x, y)) continue;
                total++;
                int i = ((y - y0) * roi.Width + (x - x0)) * 3;
                int d0 = o[i] - e[i], d1 = o[i + 1] - e[i + 1], d2 = o[i + 2] - e[i + 2];
                if (d0 * d0 + d1 * d1 + d2 * d2 >= limit) changed++;
            }
        return (changed, total);
    }
}
