using SpotDiff.Levels.Art;

namespace SpotDiff.Levels.Generator;

/// <summary>One change between the two scenes: the prop before (null when added), after (null when removed) and its area.</summary>
public sealed record PlannedDifference(string Kind, Prop? Before, Prop? After, DifferenceArea Area);

/// <summary>
/// Chooses a level's five differences. Every change is planned from the art's measures: the area holds
/// the prop's art and shadow before and after, with a margin, and stays clear of the picture's edge and
/// of the other areas. Whether each change is really visible is then measured on the pixels (see
/// <see cref="LevelRules"/>); the level tool keeps only seeds whose pictures pass.
/// </summary>
public static class DifferencePlanner
{
    public const int Count = 5;

    /// <summary>Free space around a change inside its area, in pixels.</summary>
    public const float AreaMargin = 10;

    /// <summary>Smallest radius (or half-side) of an area: smaller areas are too fiddly to tap.</summary>
    public const int MinHalfSpan = 45;

    /// <summary>Largest radius (or half-side): 1/12 of the picture's width, so an area never gives away a region.</summary>
    public const int MaxHalfSpan = 100;

    /// <summary>Distance an area keeps from the picture's edge.</summary>
    public const int EdgeMargin = 30;

    /// <summary>Empty space between two areas.</summary>
    public const int AreaGap = 20;

    /// <summary>How much of a changed prop the props in front of it may cover (share of its box).</summary>
    private const float MaxCover = 0.18f;

    public static IReadOnlyList<PlannedDifference>? Plan(Scene scene, Theme theme, int level, ArtMeasures measures)
    {
        float t = Difficulty.Of(level);
        var rng = Rng.For(scene.Seed, "differences");
        var zones = theme.Zones(scene.Backdrop);
        var chosen = new List<PlannedDifference>();
        var kinds = ChooseKinds(rng, t);
        int nextId = scene.Props.Count == 0 ? 0 : scene.Props.Max(p => p.Id) + 1;
        foreach (var wanted in kinds)
        {
            // When the scene has no room for the kind wanted, another kind stands in.
            var tryKinds = new List<string> { wanted };
            var others = DifferenceKinds.All.Where(k => k != wanted).ToList();
            rng.Shuffle(others);
            tryKinds.AddRange(others);
            PlannedDifference? made = null;
            foreach (var kind in tryKinds)
            {
                if (chosen.Count(d => d.Kind == kind) >= 2) continue;
                made = Make(kind, scene, zones, chosen, t, rng, measures, nextId);
                if (made != null) break;
            }
            if (made == null) return null;
            if (made.After != null && made.Before == null) nextId++;
            chosen.Add(made);
        }
        if (chosen.Select(d => d.Kind).Distinct().Count() < 3) return null;
        return chosen;
    }

    /// <summary>The edited scene: the untouched one with the five changes made.</summary>
    public static Scene Apply(Scene scene, IReadOnlyList<PlannedDifference> differences)
    {
        var props = scene.Props.ToDictionary(p => p.Id);
        foreach (var d in differences)
        {
            if (d.Before != null) props.Remove(d.Before.Id);
            if (d.After != null) props[d.After.Id] = d.After;
        }
        return scene.WithProps(props.Values);
    }

    /// <summary>Five kinds, at least three of them different and none more than twice; early levels lean on the boldest.</summary>
    private static List<string> ChooseKinds(Rng rng, float t)
    {
        var all = DifferenceKinds.All;
        var weights = new[]
        {
            Difficulty.Lerp(1.3f, 0.8f, t), // removed
            1.0f,                           // added
            1.0f,                           // replaced
            Difficulty.Lerp(1.3f, 0.9f, t), // recoloured
            Difficulty.Lerp(0.5f, 1.0f, t), // mirrored
            Difficulty.Lerp(0.6f, 1.0f, t), // resized
            Difficulty.Lerp(0.5f, 1.1f, t), // moved
        };
        while (true)
        {
            var kinds = new List<string>();
            while (kinds.Count < Count)
            {
                var k = all[rng.Weighted(weights)];
                if (kinds.Count(x => x == k) < 2) kinds.Add(k);
            }
            if (kinds.Distinct().Count() >= 3) return kinds;
        }
    }

    private static PlannedDifference? Make(string kind, Scene scene, IReadOnlyList<Zone> zones, List<PlannedDifference> chosen,
        float t, Rng rng, ArtMeasures measures, int nextId)
    {
        var found = new List<PlannedDifference>();
        if (kind == DifferenceKinds.Added)
        {
            var open = Enumerable.Range(0, zones.Count).Where(z => zones[z].Changes).ToList();
            if (open.Count == 0) return null;
            float scale = ScenePlanner.ScaleFor(t);
            for (int i = 0; i < 60 && found.Count < 6; i++)
            {
                int z = rng.Pick(open);
                var prop = ScenePlanner.Place(zones[z], z, rng.Pick(zones[z].Items), nextId, scale, rng, measures);
                if (Busy(prop, scene, measures)) continue;
                var d = Check(kind, null, prop, scene, chosen, measures);
                if (d != null) found.Add(d);
            }
        }
        else
        {
            var touched = chosen.SelectMany(d => new[] { d.Before?.Id, d.After?.Id }).Where(i => i != null).ToHashSet();
            var candidates = scene.Props.Where(p => zones[p.Zone].Changes && !touched.Contains(p.Id)).ToList();
            // Early levels change the big, prominent props; later ones the small ones.
            var weights = candidates.Select(p =>
            {
                float s = p.Size / 100f;
                return Difficulty.Lerp(s * s * s, 1 / (s + 0.2f), t) + 0.05f;
            }).ToList();
            for (int i = 0; i < 40 && found.Count < 6 && candidates.Count > 0; i++)
            {
                int k = rng.Weighted(weights);
                var before = candidates[k];
                candidates.RemoveAt(k);
                weights.RemoveAt(k);
                var after = Change(kind, before, zones, t, rng, measures);
                if (after == null && kind != DifferenceKinds.Removed) continue;
                var d = Check(kind, before, after, scene, chosen, measures);
                if (d != null) found.Add(d);
            }
        }
        if (found.Count == 0) return null;
        // Of the workable changes, take the one farthest from the areas already chosen, so the five spread out.
        return found.OrderByDescending(d => chosen.Count == 0 ? 0 : chosen.Min(c => c.Area.GapTo(d.Area))).ThenBy(d => d.Area.X).First();
    }

    /// <summary>The prop after the change, or null when the change does not suit it.</summary>
    private static Prop? Change(string kind, Prop before, IReadOnlyList<Zone> zones, float t, Rng rng, ArtMeasures measures)
    {
        var m = measures.Get(before.Art);
        float w = m.Width * before.Size, h = m.Height * before.Size;
        switch (kind)
        {
            case DifferenceKinds.Removed:
                return null;
            case DifferenceKinds.Replaced:
            {
                var zone = zones[before.Zone];
                var self = zone.Items.FirstOrDefault(i => i.Art == before.Art);
                if (self == null) return null;
                var options = zone.Items.Where(i => i.Art != before.Art && i.Scale / self.Scale is > 0.7f and < 1.45f).ToList();
                if (options.Count == 0) return null;
                var item = rng.Pick(options);
                return before with { Art = item.Art, Size = before.Size * item.Scale / self.Scale, Hue = 0, Flip = rng.Chance(0.5f) && !item.NoFlip };
            }
            case DifferenceKinds.Recoloured:
            {
                if (m.Colourful < 0.35f) return null;
                float shift = Difficulty.Lerp(170, 80, t) + rng.Range(-15, 15);
                return before with { Hue = before.Hue + (rng.Chance(0.5f) ? shift : -shift) };
            }
            case DifferenceKinds.Mirrored:
                return m.Asymmetry < 0.22f ? null : before with { Flip = !before.Flip };
            case DifferenceKinds.Resized:
            {
                float f = rng.Chance(0.6f) ? Difficulty.Lerp(1.6f, 1.3f, t) : Difficulty.Lerp(0.62f, 0.76f, t);
                float baseY = before.BaseY;
                // Floating things grow about their middle; standing things keep their feet on the ground.
                if (zones[before.Zone].Kind == ZoneKind.Float) baseY = before.BaseY - h / 2 + h * f / 2;
                return before with { Size = before.Size * f, BaseY = baseY };
            }
            case DifferenceKinds.Moved:
            {
                float dist = Math.Max(28, Difficulty.Lerp(0.95f, 0.5f, t) * Math.Max(w, h * 0.6f));
                if (zones[before.Zone].Kind == ZoneKind.Ground)
                    return before with { X = before.X + (rng.Chance(0.5f) ? dist : -dist) };
                var (dx, dy) = Directions[rng.Int(0, Directions.Length)];
                return before with { X = before.X + dx * dist, BaseY = before.BaseY + dy * dist };
            }
            default:
                return null;
        }
    }

    private const float Diagonal = 0.70710678f;

    private static readonly (float dx, float dy)[] Directions =
    {
        (1, 0), (-1, 0), (0, 1), (0, -1), (Diagonal, Diagonal), (Diagonal, -Diagonal), (-Diagonal, Diagonal), (-Diagonal, -Diagonal),
    };

    /// <summary>Whether an added prop would land on other props, where it would not read as a new thing.</summary>
    private static bool Busy(Prop p, Scene scene, ArtMeasures measures)
    {
        var s = PropShape.Of(p, measures.Get(p.Art)).Content;
        float covered = 0;
        foreach (var o in scene.Props) covered += s.Overlap(PropShape.Of(o, measures.Get(o.Art)).Content);
        return covered > 0.3f * s.Area;
    }

    /// <summary>The difference with its area, when the change fits every rule that can be judged without pixels.</summary>
    private static PlannedDifference? Check(string kind, Prop? before, Prop? after, Scene scene, List<PlannedDifference> chosen, ArtMeasures measures)
    {
        var shapes = new List<PropShape>();
        if (before != null) shapes.Add(PropShape.Of(before, measures.Get(before.Art)));
        if (after != null) shapes.Add(PropShape.Of(after, measures.Get(after.Art)));
        var area = AreaAround(kind, shapes);
        if (area == null) return null;
        var b = area.Bounds;
        if (b.Left < EdgeMargin || b.Top < EdgeMargin || b.Right > ScenePlanner.Width - EdgeMargin || b.Bottom > ScenePlanner.Height - EdgeMargin) return null;
        foreach (var c in chosen)
            if (c.Area.GapTo(area) < AreaGap) return null;
        // Whatever stands in front of the changed prop must leave it in view, before and after.
        foreach (var (prop, shape) in new[] { (before, shapes.FirstOrDefault()), (after, shapes.LastOrDefault()) })
        {
            if (prop == null) continue;
            float covered = 0;
            foreach (var o in scene.Props)
            {
                if (o.Id == prop.Id || !InFront(o, prop)) continue;
                covered += shape.Content.Overlap(PropShape.Of(o, measures.Get(o.Art)).Content);
            }
            if (covered > MaxCover * shape.Content.Area) return null;
        }
        return new PlannedDifference(kind, before, after, area);
    }

    private static bool InFront(Prop o, Prop p) => o.Depth > p.Depth || (o.Depth == p.Depth && o.Id > p.Id);

    /// <summary>
    /// The smallest circle or rectangle (whichever covers less) that holds every given shape with the
    /// margin, widened to the smallest allowed area; null when it would be larger than allowed.
    /// </summary>
    public static DifferenceArea? AreaAround(string kind, IReadOnlyList<PropShape> shapes)
    {
        if (shapes.Count == 0) return null;
        var box = shapes[0].Bounds;
        foreach (var s in shapes) box = box.Union(s.Bounds);
        box = box.Inflate(AreaMargin);

        int cx = (int)MathF.Round(box.CentreX), cy = (int)MathF.Round(box.CentreY);
        float r = 0;
        foreach (var s in shapes)
        {
            r = Math.Max(r, Dist(cx, cy, s.CentreX, s.CentreY) + s.Radius);
            if (s.HasShadow) r = Math.Max(r, Dist(cx, cy, s.ShadowX, s.ShadowY) + s.ShadowRx + 3 * s.ShadowSigma + 2);
        }
        int radius = Math.Max(MinHalfSpan, (int)MathF.Ceiling(r + AreaMargin));

        int left = (int)MathF.Floor(box.Left), top = (int)MathF.Floor(box.Top);
        int w = (int)MathF.Ceiling(box.Right) - left, h = (int)MathF.Ceiling(box.Bottom) - top;
        if (w % 2 == 1) w++;
        if (h % 2 == 1) h++;
        int rx = left + w / 2, ry = top + h / 2;
        if (w < 2 * MinHalfSpan) w = 2 * MinHalfSpan;
        if (h < 2 * MinHalfSpan) h = 2 * MinHalfSpan;

        bool circleFits = radius <= MaxHalfSpan, rectFits = w <= 2 * MaxHalfSpan && h <= 2 * MaxHalfSpan;
        if (!circleFits && !rectFits) return null;
        bool useCircle = circleFits && (!rectFits || MathF.PI * radius * radius <= w * (float)h);
        return useCircle ? DifferenceArea.Circle(kind, cx, cy, radius) : DifferenceArea.Rect(kind, rx, ry, w, h);
    }

    private static float Dist(float x0, float y0, float x1, float y1) => MathF.Sqrt((x0 - x1) * (x0 - x1) + (y0 - y1) * (y0 - y1));
}
