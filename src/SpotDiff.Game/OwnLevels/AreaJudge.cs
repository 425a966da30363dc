namespace SpotDiff.Game.OwnLevels;

/// <summary>The own levels' rule for the area editor: the visibility rule and the level rules the maker checks a level by.</summary>
public sealed class AreaJudge : IAreaJudge
{
    public AreaVerdict Judge(LevelPixels pixels, DifferenceArea area)
    {
        var rule = LevelRules.OwnLevelVisibility;
        var seen = rule.Measure(pixels.Original, pixels.Edited, pixels.Width, pixels.Height, area);
        var grey = rule.MeasureGrey(pixels.Original, pixels.Edited, pixels.Width, pixels.Height, area);
        return new AreaVerdict(seen.Side, MathF.Sqrt(rule.MinPatch), seen.Contrast, rule.Passes(grey), rule.Passes(seen));
    }

    public int SmallestHalfSpan => LevelRules.MinHalfSpan;

    public IReadOnlyList<LevelUnfair> Problems(LevelPixels pixels, IReadOnlyList<DifferenceArea> areas)
    {
        var level = new Level(1, pixels.Width, pixels.Height, new LevelSource.Files(OwnLevelFolder.OriginalFile, OwnLevelFolder.EditedFile), areas);
        // A level edited by hand may mix any kinds, as a pair's does.
        var problems = LevelRules.CheckLayout(level, LevelRules.LayoutRule.OwnPair).Select(p => new LevelUnfair(false, p.Line)).ToList();
        // The edited picture is the player's own: only the changes outside every area matter here.
        var render = new LevelRender(pixels.Original, pixels.Edited, pixels.Edited);
        problems.AddRange(LevelRules.CheckPixels(level, render, 0).Where(p => p.Rule == LevelRule.Outside).Select(p => new LevelUnfair(true, p.Line)));
        return problems;
    }
}
