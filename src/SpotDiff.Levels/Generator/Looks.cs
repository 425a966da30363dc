namespace SpotDiff.Levels.Generator;

/// <summary>
/// The look of a built-in level's backdrop: its layout, its palette, its light and which way round it is
/// drawn, and for outdoor scenes the weather. The n-th level of a theme takes the theme's layouts in turn
/// and the n-th of the theme's looks, in an order of the theme's own, so no two levels share both.
/// </summary>
public static class Looks
{
    /// <summary>Palettes every theme has.</summary>
    public const int Variants = 3;

    private static readonly Mood[] Moods = Enum.GetValues<Mood>();

    /// <summary>How many different looks a theme has: palettes, lights and the two ways round.</summary>
    public static int Count => Variants * Moods.Length * 2;

    /// <summary>The theme's looks in the order its levels take them.</summary>
    public static IReadOnlyList<(int Variant, Mood Mood, bool Mirror)> Of(Theme theme)
    {
        var all = new List<(int, Mood, bool)>();
        for (int v = 0; v < Variants; v++)
            foreach (var m in Moods)
            {
                all.Add((v, m, false));
                all.Add((v, m, true));
            }
        Rng.For(7, "looks " + theme.Name).Shuffle(all);
        return all;
    }

    /// <summary>The backdrop of a level, planned in its layout, with its look and weather set.</summary>
    public static BackdropPlan Dress(Theme theme, int level, long seed, Rng rng)
    {
        int occurrence = Themes.Occurrence(level);
        int layout = occurrence % theme.Layouts.Count;
        var plan = theme.PlanBackdrop(rng, layout) with { Layout = layout };
        var (variant, mood, mirror) = Of(theme)[occurrence % Count];
        var weather = Weather.Clear;
        if (theme.Outdoors)
        {
            float roll = Rng.For(seed, "weather").Next();
            weather = mood == Mood.Overcast && roll < 0.5f ? Weather.Rain : roll < 0.35f ? Weather.Mist : Weather.Clear;
        }
        return plan with { Variant = variant, Mood = mood, Mirror = mirror, Weather = weather };
    }
}
