using SpotDiff.Levels.Art;

namespace SpotDiff.Levels.Generator;

/// <summary>Which habits a place takes, and how big a thing is drawn where it stands.</summary>
public static class Placing
{
    /// <summary>
    /// Whether a thing of the habit may be put in the place: standing things stand on ground, a road or a
    /// surface; things that lie, there too (a ball on a court); plants grow from the ground; birds fly, fish swim,
    /// pans hang on a wall; planets and Earths only in the sky of space (a scene not under the sky).
    /// </summary>
    public static bool Allows(Habit habit, Place place, bool space) => habit switch
    {
        Habit.Stands => place is Place.Ground or Place.Surface or Place.Road,
        Habit.Lies => place is Place.Ground or Place.Surface or Place.Road,
        Habit.Grows => place == Place.Ground,
        Habit.Flies => place == Place.Sky,
        Habit.Swims => place == Place.Water,
        Habit.Hangs => place == Place.Wall,
        Habit.Orbits => place == Place.Sky && space,
        _ => false,
    };

    /// <summary>Whether the art may go in the zone of the theme.</summary>
    public static bool Belongs(ArtPlace art, Zone zone, Theme theme) => art.Habits.Any(h => Allows(h, zone.Place, !theme.Outdoors));

    /// <summary>Whether things in the place rest on what is under them (and so stand on the zone's band, with a shadow).</summary>
    public static bool Rests(Place place) => place is Place.Ground or Place.Surface or Place.Road;

    /// <summary>The zone's items that belong in it.</summary>
    public static IReadOnlyList<Item> ItemsFor(Zone zone, Theme theme, ArtMeasures measures) =>
        zone.Items.Where(i => Belongs(measures.Place(i.Art), zone, theme)).ToList();

    /// <summary>
    /// What a thing's size class is multiplied by in the zone: the theme's items keep, on the whole, the size
    /// the theme gave them, but among themselves they are as big as their size classes say.
    /// </summary>
    public static float ZoneScale(Zone zone, ArtMeasures measures)
    {
        if (zone.Items.Count == 0) return 1;
        float given = zone.Items.Average(i => i.Scale), classes = zone.Items.Average(i => Factor(i, measures));
        return given / classes;
    }

    /// <summary>How much bigger than a medium thing the item is drawn: by its class, or the size the theme gives it (a toy).</summary>
    public static float Factor(Item item, ArtMeasures measures) =>
        item.Size is { } size ? ArtPlace.SizeFactors[(int)size] : measures.Place(item.Art).SizeFactor;

    /// <summary>The size factor of the art in the zone, as the zone lists it.</summary>
    public static float Factor(Zone zone, string art, ArtMeasures measures) =>
        zone.Items.FirstOrDefault(i => i.Art == art) is { } item ? Factor(item, measures) : measures.Place(art).SizeFactor;

    /// <summary>Where in the zone's depth a prop is, 0 far to 1 near; null when the zone has one depth.</summary>
    public static float? DepthShare(Zone zone, Prop p)
    {
        if (zone.Kind == ZoneKind.Ground)
            return zone.Bottom > zone.Top ? Math.Clamp((p.BaseY - zone.Top) / (zone.Bottom - zone.Top), 0, 1) : 0;
        return zone.DepthHi > zone.DepthLo ? Math.Clamp((p.Depth - zone.DepthLo) / (zone.DepthHi - zone.DepthLo), 0, 1) : null;
    }

    /// <summary>The size of a view box of the art at depth share <paramref name="u"/> of the zone, for a level of the given scale.</summary>
    public static float SizeAt(Zone zone, string art, float u, float scale, ArtMeasures measures) =>
        Math.Max(ScenePlanner.MinSize, Difficulty.Lerp(zone.FarSize, zone.NearSize, u) * Factor(zone, art, measures) * ZoneScale(zone, measures) * scale);
}
