namespace SpotDiff.LevelFormat;

/// <summary>
/// The rules every level keeps, so that a player never loses a life on a change the game does not
/// know of, nor hunts for one that cannot be seen. Each check returns the broken rules as lines.
/// </summary>
public static class LevelRules
{
    /// <summary>The built-in levels' picture size, which a player's picture is scaled to fit.</summary>
    public const int BuiltInWidth = 1200, BuiltInHeight = 900;

    /// <summary>The differences of a level.</summary>
    public const int Count = LevelSet.Differences;

    /// <summary>The smallest and largest half-extent of an area, its nearest to a built-in picture's edge and to another area (px).</summary>
    public const int MinHalfSpan = 45, MaxHalfSpan = 100, EdgeMargin = 30, AreaGap = 20;

    /// <summary>The loosest rule a built-in level keeps (level 1's), which a player's level is held to.</summary>
    public static readonly VisibilityRule OwnLevelVisibility = VisibilityRule.ForDifficulty(1);

    /// <summary>
    /// What a level's layout must keep: the built-in levels' size or any a player's picture gives (up to
    /// it), the margin from the edge, and how many kinds of change it mixes.
    /// </summary>
    public sealed record LayoutRule(bool BuiltInSize, int EdgeMargin, int MinKinds)
    {
        public static readonly LayoutRule BuiltIn = new(true, LevelRules.EdgeMargin, 3);

        /// <summary>A level made from one photo: its shape, areas up to the edge, three kinds.</summary>
        public static readonly LayoutRule OwnPhoto = new(false, 0, 3);

        /// <summary>A level from a pair: its changes are what they are, of whatever kinds.</summary>
        public static readonly LayoutRule OwnPair = new(false, 0, 1);
    }

    /// <summary>Share of an area's pixels that must change for the change to count as visible.</summary>
    public const float VisibleShare = 0.08f;

    /// <summary>How far (RGB Euclidean distance, 0–441) a pixel must change to count as changed.</summary>
    public const int VisibleDistance = 60;

    /// <summary>The rules on a built-in level's file alone: size, five areas, kinds, margins, spacing and sizes.</summary>
    public static List<RuleFault> CheckLayout(Level level) => CheckLayout(level, LayoutRule.BuiltIn);

    /// <summary>The rules on a level file alone, as <paramref name="rule"/> holds them.</summary>
    public static List<RuleFault> CheckLayout(Level level, LayoutRule rule)
    {
        var problems = new List<RuleFault>();
        if (rule.BuiltInSize ? level.Width != BuiltInWidth || level.Height != BuiltInHeight
                : level.Width is < LevelFile.MinSide or > BuiltInWidth || level.Height is < LevelFile.MinSide or > BuiltInHeight)
            problems.Add(new(LevelRule.Size, rule.BuiltInSize ? $"picture is {level.Width}×{level.Height}, not {BuiltInWidth}×{BuiltInHeight}"
                : $"picture is {level.Width}×{level.Height}, not within {LevelFile.MinSide}×{LevelFile.MinSide} to {BuiltInWidth}×{BuiltInHeight}"));
        var diffs = level.Differences;
        if (diffs.Count != Count) problems.Add(new(LevelRule.Count, $"{diffs.Count} differences, not {Count}"));
        foreach (var d in diffs.Where(d => !DifferenceKinds.All.Contains(d.Kind)))
            problems.Add(new(LevelRule.Kind, $"unknown kind '{d.Kind}'"));
        int kinds = diffs.Select(d => d.Kind).Distinct().Count();
        if (kinds < rule.MinKinds) problems.Add(new(LevelRule.Kinds, $"only {kinds} kinds of difference"));
        int e = rule.EdgeMargin;
        for (int i = 0; i < diffs.Count; i++)
        {
            var d = diffs[i];
            var at = $"difference {i + 1} ({d})";
            var b = d.Bounds;
            if (b.Left < e || b.Top < e || b.Right > level.Width - e || b.Bottom > level.Height - e)
                problems.Add(new(LevelRule.Edge, e == 0 ? $"{at} reaches out of the picture" : $"{at} is nearer than {e} px to the edge"));
            if (d.HalfSpanMin < MinHalfSpan) problems.Add(new(LevelRule.AreaSize, $"{at} is smaller than allowed (radius or half-side under {MinHalfSpan} px)"));
            if (d.HalfSpanMax > MaxHalfSpan) problems.Add(new(LevelRule.AreaSize, $"{at} is larger than allowed (radius or half-side over {MaxHalfSpan} px)"));
            for (int j = i + 1; j < diffs.Count; j++)
                if (d.GapTo(diffs[j]) < AreaGap)
                    problems.Add(new(LevelRule.Spacing, $"{at} and difference {j + 1} are closer than {AreaGap} px"));
        }
        return problems;
    }

    /// <summary>
    /// The rules on the pixels: nothing changes outside the areas; each area holds a visible change (in a
    /// generated level, visible in greyscale too); and the edited scene drawn whole differs from the untouched
    /// picture only inside the areas, so no change is cut off at an area's border. <paramref name="minShare"/>
    /// is the share of each area's pixels that must change visibly.
    /// </summary>
    public static List<RuleFault> CheckPixels(Level level, LevelRender render, float minShare = VisibleShare)
    {
        var problems = new List<RuleFault>();
        int w = level.Width, h = level.Height;
        var inside = new int[w * h];
        for (int k = 0; k < level.Differences.Count; k++)
        {
            var b = level.Differences[k].Bounds;
            for (int y = Math.Max(0, (int)b.Top); y < Math.Min(h, (int)MathF.Ceiling(b.Bottom)); y++)
                for (int x = Math.Max(0, (int)b.Left); x < Math.Min(w, (int)MathF.Ceiling(b.Right)); x++)
                    if (level.Differences[k].ContainsPixel(x, y)) inside[y * w + x] = k + 1;
        }
        int outsideChanged = 0, cut = 0;
        var changed = new int[level.Differences.Count];
        var total = new int[level.Differences.Count];
        for (int i = 0; i < w * h; i++)
        {
            int o = i * 4;
            int area = inside[i];
            if (area == 0)
            {
                if (!Same(render.Original, render.Edited, o)) outsideChanged++;
                if (!Same(render.Original, render.EditedScene, o)) cut++;
            }
            else
            {
                total[area - 1]++;
                if (Distance2(render.Original, render.Edited, o) >= VisibleDistance * VisibleDistance) changed[area - 1]++;
            }
        }
        if (outsideChanged > 0) problems.Add(new(LevelRule.Outside, $"{outsideChanged} pixels change outside the areas"));
        if (cut > 0) problems.Add(new(LevelRule.Cut, $"the edited scene differs in {cut} pixels outside the areas (a change is cut at an area's border)"));
        for (int k = 0; k < changed.Length; k++)
        {
            float share = total[k] == 0 ? 0 : changed[k] / (float)total[k];
            if (share < minShare || total[k] == 0)
                problems.Add(new(LevelRule.Faint, $"difference {k + 1} ({level.Differences[k]}) changes {share:P1} of its pixels visibly, under {minShare:P0}"));
        }
        // A generated scene's every change must be plain in greyscale too; a change made in a player's own photo keeps the photo's light.
        if (level.Source is LevelSource.Generated) problems.AddRange(CheckGreyscale(level, render));
        return problems;
    }

    /// <summary>Every difference must be plain on luminance alone too, so a player who cannot tell red from green finds it.</summary>
    public static List<RuleFault> CheckGreyscale(Level level, LevelRender render)
    {
        var rule = VisibilityFor(level);
        var problems = new List<RuleFault>();
        for (int k = 0; k < level.Differences.Count; k++)
        {
            var d = level.Differences[k];
            if (rule.Check(rule.MeasureGrey(render.Original, render.Edited, level.Width, level.Height, d)) is { } why)
                problems.Add(new(LevelRule.Greyscale, $"difference {k + 1} ({d}) in greyscale: {why}"));
        }
        return problems;
    }

    private static bool Same(byte[] a, byte[] b, int o) => a[o] == b[o] && a[o + 1] == b[o + 1] && a[o + 2] == b[o + 2] && a[o + 3] == b[o + 3];

    private static int Distance2(byte[] a, byte[] b, int o)
    {
        int dr = a[o] - b[o], dg = a[o + 1] - b[o + 1], db = a[o + 2] - b[o + 2];
        return dr * dr + dg * dg + db * db;
    }

    /// <summary>The rule of visibility for a built-in level.</summary>
    public static VisibilityRule VisibilityFor(Level level) => VisibilityRule.ForDifficulty(Difficulty.Of(level.Number));

    /// <summary>How each difference looks at the size the picture is shown.</summary>
    public static IReadOnlyList<Sighting> Sightings(Level level, LevelRender render)
    {
        var rule = VisibilityFor(level);
        return level.Differences.Select(d => rule.Measure(render.Original, render.Edited, level.Width, level.Height, d)).ToList();
    }

    /// <summary>The median patch a built-in level aims at, in shown pixels: it falls evenly (on a log scale) from the first level to the last.</summary>
    public static float MedianAim(int level) =>
        MathF.Exp(Difficulty.Lerp(MathF.Log(EasiestMedian), MathF.Log(HardestMedian), Difficulty.Of(level)));

    /// <summary>The median patch of level 1 and of level 200 (about 43×43 and 17×17 shown pixels).</summary>
    public const float EasiestMedian = 1850, HardestMedian = 300;

    /// <summary>How far a level's median patch may stray from its aim, as a factor either way.</summary>
    public const float MedianLeeway = 1.4f;

    /// <summary>
    /// The differences too faint to be found by eye at the size they are shown, and a level whose
    /// median difference is far off the difficulty curve.
    /// </summary>
    public static List<RuleFault> CheckSightings(Level level, IReadOnlyList<Sighting> sightings)
    {
        var rule = VisibilityFor(level);
        var problems = new List<RuleFault>();
        for (int k = 0; k < sightings.Count; k++)
            if (rule.Check(sightings[k]) is { } why) problems.Add(new(LevelRule.Unseen, $"difference {k + 1} ({level.Differences[k]}): {why}"));
        if (sightings.Count > 0)
        {
            float median = sightings.Select(s => s.Patch).Order().ElementAt(sightings.Count / 2), aim = MedianAim(level.Number);
            if (median > aim * MedianLeeway || median < aim / MedianLeeway)
                problems.Add(new(LevelRule.Curve, $"its median difference shows {median:F0} px, off the curve's {aim:F0} px (within ×{MedianLeeway})"));
        }
        return problems;
    }
}

/// <summary>A level's pixels: the untouched picture, the edited one, and the edited scene drawn whole.</summary>
public sealed record LevelRender(byte[] Original, byte[] Edited, byte[] EditedScene);
