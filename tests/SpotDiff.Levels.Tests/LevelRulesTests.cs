/*
 * Checks the layout rules a level's difference areas must keep, and the gap measure between two
 * areas. One sound layout, Good, must pass CheckLayout without a problem, and each entry of Broken
 * alters it to break a named rule. The gap test works on pairs of areas directly and needs no
 * level.
 */
using SpotDiff.Game.Pictures;
using SpotDiff.Game.Tests.Pictures;
using SpotDiff.Levels;

namespace SpotDiff.Levels.Tests;

public class LevelRulesTests
{
    /// <summary>
    /// Keep this layout sound: if it broke a rule itself, the altered cases could report that rule
    /// for the wrong reason.
    /// </summary>
    private static readonly DifferenceArea[] Good =
    {
        DifferenceArea.Circle("removed", 200, 200, 60),
        DifferenceArea.Circle("added", 600, 200, 50),
        DifferenceArea.Rect("moved", 1000, 200, 140, 100),
        DifferenceArea.Circle("recoloured", 300, 650, 70),
        DifferenceArea.Rect("mirrored", 800, 650, 110, 120),
    };

    private static Level With(params DifferenceArea[] areas) => new(1, 1200, 900, new LevelSource.Generated("garden", 1), areas);

    private static Level Replace(int index, DifferenceArea area)
    {
        // ToArray makes a copy, so the shared static layout stays unchanged for the other cases.
        var areas = Good.ToArray();
        areas[index] = area;
        return With(areas);
    }

    [Fact]
    public void A_well_spread_level_keeps_every_rule() => Assert.Empty(LevelRules.CheckLayout(With(Good)));

    /// <summary>
    /// Positions are centres. A circle at x 70 with radius 60 leaves 10 pixels to the edge, which
    /// is too near. For spacing, the first circle ends at x 260: one starting at 240 overlaps it,
    /// and one starting at 270 leaves 10 pixels and is still refused.
    /// </summary>
    public static TheoryData<string, Level, LevelRule> Broken => new()
    {
        { "four areas", With(Good[..4]), LevelRule.Count },
        { "two kinds", With(Good.Select((a, i) => a with { Kind = i % 2 == 0 ? "removed" : "added" }).ToArray()), LevelRule.Kinds },
        { "unknown kind", Replace(0, Good[0] with { Kind = "wobbled" }), LevelRule.Kind },
        { "near the edge", Replace(0, DifferenceArea.Circle("removed", 70, 200, 60)), LevelRule.Edge },
        { "rect near the bottom", Replace(4, DifferenceArea.Rect("mirrored", 800, 830, 110, 120)), LevelRule.Edge },
        { "tiny", Replace(1, DifferenceArea.Circle("added", 600, 200, 30)), LevelRule.AreaSize },
        { "thin rect", Replace(2, DifferenceArea.Rect("moved", 1000, 200, 140, 60)), LevelRule.AreaSize },
        { "large", Replace(3, DifferenceArea.Circle("recoloured", 300, 650, 130)), LevelRule.AreaSize },
        { "overlapping", Replace(1, DifferenceArea.Circle("added", 300, 200, 60)), LevelRule.Spacing },
        { "touching", Replace(1, DifferenceArea.Circle("added", 330, 200, 60)), LevelRule.Spacing },
        { "wrong size", With(Good) with { Width = 1024 }, LevelRule.Size },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_rule_is_reported_as_that_rule(string what, Level level, LevelRule broken)
    {
        var problems = LevelRules.CheckLayout(level);
        // An altered layout may break further rules too, so it is enough that the named one is
        // among those reported.
        Assert.True(problems.Any(p => p.Rule == broken), $"{what}: {string.Join(" | ", problems)}");
    }

    [Theory]
    [InlineData(AreaShape.Circle, AreaShape.Circle, 0, 0)]
    [InlineData(AreaShape.Circle, AreaShape.Rect, 0, 0)]
    [InlineData(AreaShape.Rect, AreaShape.Rect, 0, 0)]
    [InlineData(AreaShape.Rect, AreaShape.Rect, 30, 40)]
    [InlineData(AreaShape.Circle, AreaShape.Rect, 30, 40)]
    public void Gaps_between_areas_are_measured_edge_to_edge(AreaShape a, AreaShape b, int dx, int dy)
    {
        // Two areas 100 across, placed so their edges are exactly (dx, dy) apart along each axis.
        DifferenceArea Make(AreaShape s, int x, int y) => s == AreaShape.Circle ? DifferenceArea.Circle("added", x, y, 50) : DifferenceArea.Rect("added", x, y, 100, 100);
        var first = Make(a, 300, 300);
        // With dy 0 the areas share a row and the gap is dx. With 30 and 40 two rectangles are 50
        // apart from corner to corner, while a circle curves away from its corner: the distance
        // from its centre is about 120.4, less the radius 50, so about 70.4.
        var second = Make(b, 300 + 100 + dx, 300 + (dy == 0 ? 0 : 100 + dy));
        float gap = first.GapTo(second);
        Assert.Equal(gap, second.GapTo(first), 3);
        if (dy == 0) Assert.Equal(dx, gap, 3);
        else if (a == AreaShape.Rect && b == AreaShape.Rect) Assert.Equal(50, gap, 3);
        else Assert.True(gap > 50, $"gap {gap}");
    }
}
