using SpotDiff.Levels.Art;

namespace SpotDiff.Levels.Generator;

/// <summary>Fills a theme's zones with props: the untouched scene of a level.</summary>
public static class ScenePlanner
{
    public const float Width = 1200, Height = 900;

    /// <summary>The smallest a prop's view box may be: anything smaller is a speck, not a thing to look at.</summary>
    public const float MinSize = 42;

    private static readonly float[] AnyColourHues = { 0, 0, 40, 90, 150, 200, 260, 310 };

    /// <summary>
    /// How much of the smaller of two props the one in front may cover, when they stand in different rows
    /// (one clearly nearer). Props of one row, and floating ones, barely touch.
    /// </summary>
    public const float MaxCover = 0.2f;

    /// <summary>How much props of one row (or two floating ones) may overlap, as a share of the smaller.</summary>
    public const float RowTouch = 0.04f;

    /// <summary>How far apart two bases must be, as a share of the shorter prop's height, to stand in different rows.</summary>
    public const float RowGap = 0.22f;

    /// <summary>How big the props of a level are drawn: larger early, smaller later.</summary>
    public static float ScaleFor(float difficulty) => Difficulty.Lerp(1.3f, 0.74f, difficulty);

    /// <summary>
    /// How many things a scene holds before the theme's density: a handful of larger ones for the first levels,
    /// more for the last, never a crowd: a scene is one place with the things that belong to it.
    /// </summary>
    public static float CountFor(float difficulty) => Difficulty.Lerp(14, 30, difficulty);

    /// <summary>The most things one group (a bed, a bunch, a flock) holds, one that a difference adds among them.</summary>
    public const int MaxGroup = 4;

    /// <summary>The most things a group is composed with: a few, not a row of stamps.</summary>
    public const int ComposedGroup = 3;

    /// <summary>On a shelf, a stall or a counter, two of a kind at most: three alike in a row read as stamped.</summary>
    public const int SurfaceGroup = 2;

    /// <summary>A thing this many times taller than wide (a lamp, a traffic light, a flower on its stem) is never overlapped.</summary>
    public const float Tall = 1.7f;

    /// <summary>How much the members of a group differ in size, either way: less than the scene's leeway for scale.</summary>
    public const float GroupSpread = 0.09f;

    /// <summary>How much two of one group may overlap, as a share of the smaller: a bunch, a clump, a flock in a huddle.</summary>
    public const float GroupOverlap = 0.22f;

    /// <summary>The most a thing of each habit leans either way, in degrees: standing things stand upright.</summary>
    public static float MaxTilt(Habit habit) => habit switch
    {
        Habit.Grows => 7,
        Habit.Lies => 16,
        Habit.Flies or Habit.Swims => 11,
        _ => 0,
    };

    public static Scene Compose(Theme theme, int level, long seed, ArtMeasures measures)
    {
        float t = Difficulty.Of(level);
        var rng = Rng.For(seed, "scene");
        var backdrop = Looks.Dress(theme, level, seed, rng);
        var zones = theme.Zones(backdrop);
        float scale = ScaleFor(t);
        int count = (int)MathF.Round(CountFor(t) * theme.Density) + rng.Int(-2, 3);
        var props = new List<Prop>();
        for (int z = 0; z < zones.Count; z++)
        {
            var zone = zones[z];
            var items = Placing.ItemsFor(zone, theme, measures);
            if (items.Count == 0) continue;
            int quota = Math.Max(1, (int)MathF.Round(count * zone.Share));
            int placed = 0;
            for (int tries = 0; placed < quota && tries < quota * 40; tries++)
            {
                var item = rng.Pick(items);
                var art = measures.Place(item.Art);
                // An art comes once in a picture, or as one group in a zone; a sky has one sun and one moon.
                if (!MayStart(art, z, props, measures)) continue;
                // Apples on the shelf and apples on the counter read as one stamp used twice.
                if (zone.Place == Generator.Place.Surface && props.Any(p => p.Art == item.Art && zones[p.Zone].Place == Generator.Place.Surface)) continue;
                var prop = Place(zone, z, item, props.Count, scale, rng, measures);
                var mates = props.Where(p => p.Zone == z).ToList();
                if (mates.Count > 0 && rng.Chance(zone.Cluster))
                    prop = Beside(prop, rng.Pick(mates), zone, scale, rng, measures);
                // A third at one depth is passed over while there are tries to spare for a place off the line.
                if (!Fits(prop, zone, props, measures) || tries < quota * 20 && InLine(prop, zone, props)) continue;
                props.Add(prop);
                placed++;
                if (!art.Groups) continue;
                var group = new List<Prop> { prop };
                // On a shelf or a stall a thing that comes in groups stands alone or with one more, not always in pairs.
                int size = zone.Place == Generator.Place.Surface ? rng.Int(1, SurfaceGroup + 1) : rng.Int(2, ComposedGroup + 1);
                for (int k = 0; k < size * 4 && group.Count < size; k++)
                {
                    var member = Beside(Place(zone, z, item, props.Count, scale, rng, measures), rng.Pick(group), zone, scale, rng, measures, together: true);
                    // No two of a bed or a flock quite alike in size.
                    float by = rng.Range(1 - GroupSpread, 1 + GroupSpread), h = measures.Get(item.Art).Height * member.Size;
                    // A standing thing keeps its feet where they are, a floating one its middle.
                    member = member with { Size = member.Size * by, BaseY = zone.Kind == ZoneKind.Ground ? member.BaseY : member.BaseY + h * (by - 1) / 2 };
                    if (!Fits(member, zone, props, measures) || !group.Any(g => SceneRules.Beside(g, member, zone, measures.Get(item.Art)))) continue;
                    props.Add(member);
                    group.Add(member);
                    placed++;
                }
            }
        }
        return new Scene(theme.Name, seed, backdrop, Scene.InDrawOrder(props));
    }

    /// <summary>How near in depth, as a share of the ground band, two things stand when they read as one row.</summary>
    public const float LineBand = 0.04f;

    /// <summary>
    /// Whether a new thing on open ground would make a third standing at one depth with two others not of
    /// its group: three things on one line across the grass read as lined up for a photo, not as a place.
    /// </summary>
    public static bool InLine(Prop p, Zone zone, IEnumerable<Prop> props)
    {
        if (zone.Kind != ZoneKind.Ground || zone.Place != Generator.Place.Ground || !zone.Changes) return false;
        float band = LineBand * Math.Max(1, zone.Bottom - zone.Top);
        return props.Count(o => o.Zone == p.Zone && o.Art != p.Art && Math.Abs(o.BaseY - p.BaseY) < band) >= 2;
    }

    /// <summary>Whether a new one of the art (not joining a group of it) may come into the scene.</summary>
    public static bool MayStart(ArtPlace art, int zone, IEnumerable<Prop> props, ArtMeasures measures)
    {
        foreach (var p in props)
        {
            if (p.Art == art.Code && (!art.Groups || p.Zone == zone)) return false;
            if (art.One != null && p.Art != art.Code && measures.Place(p.Art).One == art.One) return false;
        }
        return true;
    }

    /// <summary>A prop of the zone at a random place, sized by its size class and hazed for its depth.</summary>
    public static Prop Place(Zone zone, int zoneIndex, Item item, int id, float scale, Rng rng, ArtMeasures measures)
    {
        var m = measures.Get(item.Art);
        var art = measures.Place(item.Art);
        float u = rng.Next();
        float size = Placing.SizeAt(zone, item.Art, u, scale, measures);
        float x = rng.Range(zone.Left, zone.Right);
        float baseY, depth;
        if (zone.Kind == ZoneKind.Ground)
        {
            baseY = Difficulty.Lerp(zone.Top, zone.Bottom, u);
            depth = baseY / 1000f;
        }
        else
        {
            float cy = rng.Range(zone.Top, zone.Bottom);
            baseY = cy + m.Height * size / 2;
            depth = Difficulty.Lerp(zone.DepthLo, zone.DepthHi, u);
        }
        bool flip = rng.Chance(0.5f) && !item.NoFlip;
        float lean = MaxTilt(art.Habits[0]), tilt = lean > 0 ? rng.Range(-lean, lean) : 0;
        // Only made things come in any colour; an animal or a fruit keeps its own even when the theme would vary it.
        float hue = item.AnyColour && art.Colour == Colouring.Any ? rng.Pick(AnyColourHues) : 0;
        return new Prop
        {
            Id = id, Art = item.Art, X = x, BaseY = baseY, Size = size, Depth = depth, Flip = flip, Hue = hue, Tilt = tilt,
            Haze = Difficulty.Lerp(zone.FarHaze, zone.NearHaze, u), Shadow = zone.Shadow && zone.Kind == ZoneKind.Ground && Placing.Rests(zone.Place), Zone = zoneIndex,
        };
    }

    /// <summary>
    /// The prop moved next to <paramref name="mate"/>, at about its depth, and sized for that depth; one of
    /// its group (<paramref name="together"/>) stands closer or farther, a little in front or behind, as a bunch does.
    /// </summary>
    public static Prop Beside(Prop p, Prop mate, Zone zone, float scale, Rng rng, ArtMeasures measures, bool together = false)
    {
        var mm = measures.Get(mate.Art);
        var pm = measures.Get(p.Art);
        float side = rng.Chance(0.5f) ? 1 : -1;
        float x = mate.X + side * (mm.Width * mate.Size + pm.Width * p.Size) * (together ? rng.Range(0.36f, 0.8f) : rng.Range(0.5f, 0.62f));
        if (zone.Kind == ZoneKind.Float)
        {
            // A flock or a shoal: beside the mate and at about its height.
            float cy = mate.BaseY - mm.Height * mate.Size / 2 + (rng.Chance(0.5f) ? 1 : -1) * rng.Range(0.25f, 0.7f) * mm.Height * mate.Size;
            cy = Math.Clamp(cy, zone.Top, zone.Bottom);
            return p with { X = x, BaseY = cy + pm.Height * p.Size / 2 };
        }
        float span = Math.Max(1, zone.Bottom - zone.Top);
        // A neighbour stands clearly nearer or farther, so that two beside each other do not start a row.
        float step = (together ? rng.Range(0.04f, 0.14f) : rng.Range(0.08f, 0.2f)) * (rng.Chance(0.5f) ? 1 : -1);
        float u = Math.Clamp((mate.BaseY - zone.Top) / span + step, 0, 1);
        float baseY = Difficulty.Lerp(zone.Top, zone.Bottom, u);
        return p with { X = x, BaseY = baseY, Depth = baseY / 1000f, Size = Placing.SizeAt(zone, p.Art, u, scale, measures), Haze = Difficulty.Lerp(zone.FarHaze, zone.NearHaze, u) };
    }

    /// <summary>
    /// Whether a new prop stays in the picture and leaves the ones already placed in view: it may stand in
    /// front of (or behind) a prop of another row and cover a little of it, never pile onto one of its own row.
    /// </summary>
    public static bool Fits(Prop p, Zone zone, IReadOnlyList<Prop> placed, ArtMeasures measures)
    {
        var s = PropShape.Of(p, measures.Get(p.Art)).Content;
        // Its foot stays over its zone, however far a lean reaches out.
        float half = measures.Get(p.Art).Width * p.Size / 2;
        if (p.X < zone.Left - half || p.X > zone.Right + half) return false;
        if (zone.Kind == ZoneKind.Float && (s.CentreY < zone.Top || s.CentreY > zone.Bottom)) return false;
        if (s.Left < -0.25f * s.Width || s.Right > Width + 0.25f * s.Width) return false;
        if (s.Top < 4 || s.Bottom > Height + 0.05f * s.Height || !UnderCeiling(s, zone)) return false;
        foreach (var o in placed)
        {
            var os = PropShape.Of(o, measures.Get(o.Art)).Content;
            // Scenery that makes no differences (a back row of houses and trees) may crowd as its zone allows.
            bool scenery = !zone.Changes && o.Zone == p.Zone;
            if (scenery ? s.Overlap(os) > zone.MaxOverlap * Math.Min(s.Area, os.Area) : !MayOverlap(p, s, o, os, zone.MaxOverlap)) return false;
        }
        return true;
    }

    /// <summary>Whether a thing of the zone stays below the shelf above it, rather than poking through the board.</summary>
    public static bool UnderCeiling(Box content, Zone zone) => content.Top >= zone.Ceiling;

    /// <summary>The overlap rule between two props' boxes (two of a group tuck in, others barely touch in a row); <paramref name="limit"/> is the most a zone allows of another row.</summary>
    public static bool MayOverlap(Prop a, Box sa, Prop b, Box sb, float limit = MaxCover)
    {
        float overlap = sa.Overlap(sb);
        if (overlap <= 0) return true;
        float smaller = Math.Min(sa.Area, sb.Area);
        // Two of one group (an art comes as one group in a zone) may tuck in behind or in front of each other,
        // as in a bunch or a heap on a stall, never hide one another.
        if (a.Art == b.Art && a.Zone == b.Zone) return overlap <= GroupOverlap * smaller;
        // Nothing stands across a tall thin thing: a pole half hidden by a dog in front reads as a pasted sticker.
        if (sa.Height > Tall * sa.Width || sb.Height > Tall * sb.Width) return overlap <= RowTouch * smaller;
        bool rows = a.Shadow && b.Shadow && Math.Abs(a.BaseY - b.BaseY) >= RowGap * Math.Min(sa.Height, sb.Height);
        return overlap <= (rows ? Math.Min(limit, MaxCover) : RowTouch) * smaller;
    }
}
