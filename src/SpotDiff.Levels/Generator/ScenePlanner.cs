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
    public static float ScaleFor(float difficulty) => Difficulty.Lerp(1.25f, 0.7f, difficulty);

    /// <summary>How many things a scene holds before the theme's density: few for the first levels, many for the last.</summary>
    public static float CountFor(float difficulty) => Difficulty.Lerp(22, 54, difficulty);

    public static Scene Compose(Theme theme, int level, long seed, ArtMeasures measures)
    {
        float t = Difficulty.Of(level);
        var rng = Rng.For(seed, "scene");
        var backdrop = Looks.Dress(theme, level, seed, rng);
        var zones = theme.Zones(backdrop);
        float scale = ScaleFor(t);
        int count = (int)MathF.Round(CountFor(t) * theme.Density) + rng.Int(-2, 3);
        var props = new List<Prop>();
        // Repeats are counted over the whole scene: zones may share art (shelves, say).
        var uses = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int z = 0; z < zones.Count; z++)
        {
            var zone = zones[z];
            int quota = Math.Max(1, (int)MathF.Round(count * zone.Share));
            int placed = 0;
            for (int tries = 0; placed < quota && tries < quota * 40; tries++)
            {
                var item = rng.Pick(zone.Items);
                if (uses.GetValueOrDefault(item.Art) >= zone.MaxRepeats) continue;
                var prop = Place(zone, z, item, props.Count, scale, rng, measures);
                var mates = props.Where(p => p.Zone == z).ToList();
                if (mates.Count > 0 && rng.Chance(zone.Cluster))
                    prop = Beside(prop, rng.Pick(mates), zone, rng, measures);
                if (!Fits(prop, zone, props, measures)) continue;
                props.Add(prop);
                uses[item.Art] = uses.GetValueOrDefault(item.Art) + 1;
                placed++;
            }
        }
        return new Scene(theme.Name, seed, backdrop, Scene.InDrawOrder(props));
    }

    /// <summary>A prop of the zone at a random place, sized and hazed for its depth.</summary>
    public static Prop Place(Zone zone, int zoneIndex, Item item, int id, float scale, Rng rng, ArtMeasures measures)
    {
        var m = measures.Get(item.Art);
        float u = rng.Next();
        float size = Math.Max(MinSize, Difficulty.Lerp(zone.FarSize, zone.NearSize, u) * item.Scale * scale);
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
        float hue = item.AnyColour ? rng.Pick(AnyColourHues) : 0;
        return new Prop
        {
            Id = id, Art = item.Art, X = x, BaseY = baseY, Size = size, Depth = depth, Flip = flip, Hue = hue,
            Haze = Difficulty.Lerp(zone.FarHaze, zone.NearHaze, u), Shadow = zone.Shadow, Zone = zoneIndex,
        };
    }

    /// <summary>The prop moved next to <paramref name="mate"/>, at about its depth.</summary>
    private static Prop Beside(Prop p, Prop mate, Zone zone, Rng rng, ArtMeasures measures)
    {
        var mm = measures.Get(mate.Art);
        var pm = measures.Get(p.Art);
        float side = rng.Chance(0.5f) ? 1 : -1;
        float x = mate.X + side * (mm.Width * mate.Size + pm.Width * p.Size) * rng.Range(0.5f, 0.62f);
        if (zone.Kind == ZoneKind.Float) return p with { X = x };
        float span = Math.Max(1, zone.Bottom - zone.Top);
        float u = Math.Clamp((mate.BaseY - zone.Top) / span + rng.Range(-0.06f, 0.06f), 0, 1);
        float baseY = Difficulty.Lerp(zone.Top, zone.Bottom, u);
        float size = p.Size * Difficulty.Lerp(zone.FarSize, zone.NearSize, u) / Math.Max(1, Difficulty.Lerp(zone.FarSize, zone.NearSize, UOf(p, zone)));
        return p with { X = x, BaseY = baseY, Depth = baseY / 1000f, Size = size, Haze = Difficulty.Lerp(zone.FarHaze, zone.NearHaze, u) };
    }

    private static float UOf(Prop p, Zone zone) => Math.Clamp((p.BaseY - zone.Top) / Math.Max(1, zone.Bottom - zone.Top), 0, 1);

    /// <summary>
    /// Whether a new prop stays in the picture and leaves the ones already placed in view: it may stand in
    /// front of (or behind) a prop of another row and cover a little of it, never pile onto one of its own row.
    /// </summary>
    public static bool Fits(Prop p, Zone zone, IReadOnlyList<Prop> placed, ArtMeasures measures)
    {
        var s = PropShape.Of(p, measures.Get(p.Art)).Content;
        if (s.Left < -0.25f * s.Width || s.Right > Width + 0.25f * s.Width) return false;
        if (s.Top < 4 || s.Bottom > Height + 0.05f * s.Height) return false;
        foreach (var o in placed)
        {
            var os = PropShape.Of(o, measures.Get(o.Art)).Content;
            // Scenery that makes no differences (a back row of houses and trees) may crowd as its zone allows.
            bool scenery = !zone.Changes && o.Zone == p.Zone;
            if (scenery ? s.Overlap(os) > zone.MaxOverlap * Math.Min(s.Area, os.Area) : !MayOverlap(p, s, o, os, zone.MaxOverlap)) return false;
        }
        return true;
    }

    /// <summary>The overlap rule between two props' boxes; <paramref name="limit"/> is the most a zone allows of another row.</summary>
    public static bool MayOverlap(Prop a, Box sa, Prop b, Box sb, float limit = MaxCover)
    {
        float overlap = sa.Overlap(sb);
        if (overlap <= 0) return true;
        float smaller = Math.Min(sa.Area, sb.Area);
        bool rows = a.Shadow && b.Shadow && Math.Abs(a.BaseY - b.BaseY) >= RowGap * Math.Min(sa.Height, sb.Height);
        return overlap <= (rows ? Math.Min(limit, MaxCover) : RowTouch) * smaller;
    }
}
