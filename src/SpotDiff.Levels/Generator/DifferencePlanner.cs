using SpotDiff.Levels.Art;

namespace SpotDiff.Levels.Generator;

/// <summary>One change between the two scenes: the prop before (null when added), after (null when removed) and its area.</summary>
public sealed record PlannedDifference(string Kind, Prop? Before, Prop? After, DifferenceArea Area);

/// <summary>
/// Chooses a level's five differences. Every change is planned from the art's measures: the area holds
/// the prop's art and shadow before and after, with a margin, and stays clear of the picture's edge and
/// of the other areas. A change whose patch, foreseen from the measures at the size the picture is shown,
/// falls short of the level's visibility rule is passed over; whether each change really is visible is
/// then measured on the pixels (see <see cref="LevelRules"/>), and the level tool keeps only seeds whose
/// pictures pass.
/// </summary>
public static class DifferencePlanner
{
    public const int Count = LevelRules.Count;

    /// <summary>Free space around a change inside its area, in pixels.</summary>
    public const float AreaMargin = 10;

    /// <summary>Smallest radius (or half-side) of an area: smaller areas are too fiddly to tap.</summary>
    public const int MinHalfSpan = LevelRules.MinHalfSpan;

    /// <summary>Largest radius (or half-side): 1/12 of the picture's width, so an area never gives away a region.</summary>
    public const int MaxHalfSpan = LevelRules.MaxHalfSpan;

    /// <summary>Distance an area keeps from the picture's edge.</summary>
    public const int EdgeMargin = LevelRules.EdgeMargin;

    /// <summary>Empty space between two areas.</summary>
    public const int AreaGap = LevelRules.AreaGap;

    /// <summary>How much of a changed prop the props in front of it may cover (share of its box).</summary>
    private const float MaxCover = 0.18f;

    /// <summary>
    /// How far beyond the rule's patch the foreseen patch must reach, at the first and the last level: the
    /// foresight knows nothing of the ground behind nor of luminance (every change must be plain in greyscale
    /// too), and the first levels keep a wide berth.
    /// </summary>
    public const float EasyForesight = 1.5f, HardForesight = 1.3f;

    /// <summary>The foreseen patch of a change over the one the pixels show, on the whole (the foresight is cautious).</summary>
    public const float AimForesight = 0.75f;

    private static float Foresight(float t) => Difficulty.Lerp(EasyForesight, HardForesight, t);

    /// <summary>A mirrored prop's art must change, mirrored, in a patch of at least this share of its view box.</summary>
    public const float MinMirrorPatch = 0.04f;

    /// <summary>A resized prop grows or shrinks by at least this share of its size: less is seen only by enlarging.</summary>
    public const float MinResize = 0.35f;

    /// <summary>A moved prop moves by at least this many pixels, and at least its own width.</summary>
    public const float MinMove = 40, MinMoveShare = 1f;

    /// <summary>How far a recolour darkens or lightens the art at the first and the last level, so that a greyscale eye sees it too.</summary>
    public const float EasyShade = 0.42f, HardShade = 0.3f;

    /// <summary>The hue turn of a recolour of a living thing or a food: a shade of its own kind, never a colour it cannot have.</summary>
    public const float NaturalHueTurn = 22;

    /// <summary>How much of a moved prop may land on other things, as a share of its box: next to nothing.</summary>
    public const float MaxLanding = 0.05f;

    /// <summary>
    /// The five differences of the scene, or null when it has no room for them. <paramref name="ground"/>, the
    /// backdrop's luminance, lets the planner pass over things that would not stand out from it in greyscale.
    /// </summary>
    public static IReadOnlyList<PlannedDifference>? Plan(Scene scene, Theme theme, int level, ArtMeasures measures, LumaMap? ground = null)
    {
        float t = Difficulty.Of(level);
        var rule = VisibilityRule.ForDifficulty(t);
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
                made = Make(kind, scene, theme, level, zones, chosen, t, rng, measures, nextId, rule, ground);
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
            Difficulty.Lerp(1.5f, 0.7f, t),  // removed
            Difficulty.Lerp(1.3f, 0.8f, t),  // added
            Difficulty.Lerp(1.2f, 0.9f, t),  // replaced
            Difficulty.Lerp(1.3f, 0.9f, t),  // recoloured
            Difficulty.Lerp(0.05f, 1.2f, t), // mirrored
            Difficulty.Lerp(0.15f, 1.1f, t), // resized
            Difficulty.Lerp(0.1f, 1.2f, t),  // moved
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

    private static PlannedDifference? Make(string kind, Scene scene, Theme theme, int level, IReadOnlyList<Zone> zones, List<PlannedDifference> chosen,
        float t, Rng rng, ArtMeasures measures, int nextId, VisibilityRule rule, LumaMap? ground)
    {
        var found = new List<PlannedDifference>();
        float scale = ScenePlanner.ScaleFor(t);
        var sceneRule = new SceneRule(scene, theme, level, chosen, measures);
        var air = theme.Air(scene.Backdrop);
        if (kind == DifferenceKinds.Added)
        {
            // What may come in: art not in the picture yet, or one more of a group, beside it; anything else comes once.
            var newcomers = Enumerable.Range(0, zones.Count).Where(z => zones[z].Changes).ToDictionary(z => z, z =>
                Placing.ItemsFor(zones[z], theme, measures).Where(i =>
                {
                    var art = measures.Place(i.Art);
                    return ScenePlanner.MayStart(art, z, sceneRule.Props, measures)
                        || art.Groups && sceneRule.Props.Count(p => p.Art == i.Art && p.Zone == z) is > 0 and < ScenePlanner.MaxGroup;
                }).ToList());
            var open = newcomers.Keys.Where(z => newcomers[z].Count > 0).ToList();
            if (open.Count == 0) return null;
            for (int i = 0; i < 60 && found.Count < 6; i++)
            {
                int z = rng.Pick(open);
                var item = rng.Pick(newcomers[z]);
                var prop = ScenePlanner.Place(zones[z], z, item, nextId, scale, rng, measures);
                var group = sceneRule.Props.Where(p => p.Art == item.Art && p.Zone == z).ToList();
                if (group.Count > 0) prop = ScenePlanner.Beside(prop, rng.Pick(group), zones[z], scale, rng, measures);
                if (Busy(prop, scene, measures) || Crowds(prop, null, scene, measures) || !ScenePlanner.UnderCeiling(PropShape.Of(prop, measures.Get(prop.Art)).Content, zones[z]) || Foreseen(kind, null, prop, measures) < rule.MinPatch * Foresight(t)) continue;
                if (!Stands(prop, zones[z], air, ground, measures)) continue;
                var d = Check(kind, null, prop, scene, chosen, measures, sceneRule);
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
                var after = Change(kind, before, zones, t, rng, measures, sceneRule);
                if (after == null && kind != DifferenceKinds.Removed) continue;
                // A thing that comes, goes, moves or grows must stand out from the air or water around it, in greyscale too.
                if (kind != DifferenceKinds.Recoloured && kind != DifferenceKinds.Mirrored && !Stands(after ?? before, zones[before.Zone], air, ground, measures)) continue;
                if (Foreseen(kind, before, after, measures) < rule.MinPatch * Foresight(t)) continue;
                if (kind == DifferenceKinds.Moved && Lands(after!, before, scene, measures)) continue;
                if (kind is DifferenceKinds.Replaced or DifferenceKinds.Resized or DifferenceKinds.Moved
                    && (Crowds(after!, before, scene, measures) || !ScenePlanner.UnderCeiling(PropShape.Of(after!, measures.Get(after!.Art)).Content, zones[after!.Zone]))) continue;
                var d = Check(kind, before, after, scene, chosen, measures, sceneRule);
                if (d != null) found.Add(d);
            }
        }
        if (found.Count == 0) return null;
        // Each level aims at its place on the difficulty curve (the foresight sees about AimForesight of what the
        // pixels show), as far as the workable changes reach; of the three nearest that aim, the one farthest
        // from the areas already chosen, so the five spread out.
        var patches = found.ToDictionary(d => d, d => Foreseen(d.Kind, d.Before, d.After, measures));
        float most = patches.Values.Max(), least = patches.Values.Min(), aim = Math.Clamp(LevelRules.MedianAim(level) * AimForesight, least, most);
        return found.OrderBy(d => Math.Abs(patches[d] - aim)).ThenBy(d => d.Area.X).Take(3)
            .OrderByDescending(d => chosen.Count == 0 ? 0 : chosen.Min(c => c.Area.GapTo(d.Area))).ThenBy(d => d.Area.X).First();
    }

    /// <summary>The prop after the change, or null when the change does not suit it.</summary>
    private static Prop? Change(string kind, Prop before, IReadOnlyList<Zone> zones, float t, Rng rng, ArtMeasures measures, SceneRule scene)
    {
        var m = measures.Get(before.Art);
        var art = measures.Place(before.Art);
        // Its width as drawn, a lean's reach included: a move takes it at least that far.
        float w = PropShape.Of(before, m).Content.Width, h = m.Height * before.Size;
        switch (kind)
        {
            case DifferenceKinds.Removed:
                return null;
            case DifferenceKinds.Replaced:
            {
                var zone = zones[before.Zone];
                var others = scene.Props.Where(p => p.Id != before.Id).ToList();
                // Something of about the same size that belongs there and is not in the picture yet.
                var options = Placing.ItemsFor(zone, scene.Theme, measures).Where(i => i.Art != before.Art
                    && Placing.Factor(i, measures) / Placing.Factor(zone, before.Art, measures) is > 0.7f and < 1.45f
                    && ScenePlanner.MayStart(measures.Place(i.Art), before.Zone, others, measures)).ToList();
                if (options.Count == 0) return null;
                var item = rng.Pick(options);
                var mi = measures.Get(item.Art);
                float? u = Placing.DepthShare(zone, before);
                float size = u is { } share ? Placing.SizeAt(zone, item.Art, share, ScenePlanner.ScaleFor(t), measures)
                    : before.Size * Placing.Factor(item, measures) / Placing.Factor(zone, before.Art, measures);
                // A floating thing keeps its middle, a standing one its feet.
                float baseY = zone.Kind == ZoneKind.Float ? before.BaseY - h / 2 + mi.Height * size / 2 : before.BaseY;
                return before with { Art = item.Art, Size = size, BaseY = baseY, Hue = 0, Shade = 0, Flip = rng.Chance(0.5f) && !item.NoFlip };
            }
            case DifferenceKinds.Recoloured:
            {
                // A colour the thing could have: any for made things, a shade of its own for living things and food,
                // none for what has one colour only (the sun, a stop sign). Each is also darker or lighter, so that
                // the change is plain in greyscale too.
                if (art.Colour == Colouring.Fixed || before.Shade != 0) return null;
                float shade = Difficulty.Lerp(EasyShade, HardShade, t) * (m.Luma > 0.5f ? -1 : 1);
                float turn;
                if (art.Colour == Colouring.Natural) turn = rng.Range(0.5f, 1) * NaturalHueTurn;
                else if (m.Colourful >= 0.35f) turn = Difficulty.Lerp(180, 60, t) + rng.Range(-15, 15);
                else turn = 0;
                // A living thing or a food made darker turns toward red, as a riper one would (a darker yellow
                // alone reads as olive, a rotten lemon); made lighter, either way.
                float way = rng.Chance(0.5f) ? 1 : -1;
                if (art.Colour == Colouring.Natural && shade < 0) way = -1;
                return before with { Hue = before.Hue + way * turn, Shade = shade };
            }
            case DifferenceKinds.Mirrored:
                return m.MirrorPatch < MinMirrorPatch ? null : before with { Flip = !before.Flip };
            case DifferenceKinds.Resized:
            {
                float f = rng.Chance(0.6f) ? Difficulty.Lerp(1.7f, 1f + MinResize + 0.05f, t) : Difficulty.Lerp(0.55f, 1f - MinResize, t);
                float baseY = before.BaseY;
                // Floating things grow about their middle; standing things keep their feet on the ground.
                if (zones[before.Zone].Kind == ZoneKind.Float) baseY = before.BaseY - h / 2 + h * f / 2;
                return before with { Size = before.Size * f, BaseY = baseY };
            }
            case DifferenceKinds.Moved:
            {
                float dist = Math.Max(Math.Max(MinMove, MinMoveShare * w), Difficulty.Lerp(1.2f, 0.6f, t) * Math.Max(w, h * 0.6f));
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

    /// <summary>
    /// The largest changed patch foreseen from the art's measures, in shown pixels: the share of the view
    /// box that changes, times the view box's area as shown. Rough on purpose; the pixels have the last word.
    /// </summary>
    public static float Foreseen(string kind, Prop? before, Prop? after, ArtMeasures measures)
    {
        float k = VisibilityRule.ShownScale((int)ScenePlanner.Width, (int)ScenePlanner.Height);
        float Shown(Prop p) => p.Size * k * p.Size * k;
        var mb = before == null ? null : measures.Get(before.Art);
        var ma = after == null ? null : measures.Get(after.Art);
        return kind switch
        {
            DifferenceKinds.Removed => 0.8f * mb!.Fill * Shown(before!),
            DifferenceKinds.Added => 0.8f * ma!.Fill * Shown(after!),
            DifferenceKinds.Replaced => 0.6f * Math.Max(mb!.Fill * Shown(before!), ma!.Fill * Shown(after!)),
            DifferenceKinds.Recoloured => 0.7f * mb!.Fill * Shown(before!),
            DifferenceKinds.Mirrored => mb!.MirrorPatch * Shown(before!),
            // The ring the prop gains or loses.
            DifferenceKinds.Resized => 0.6f * mb!.Fill * Math.Abs(Shown(after!) - Shown(before!)),
            // The place it leaves, as far as it does not still cover it.
            DifferenceKinds.Moved => 0.8f * mb!.Fill * Shown(before!) * Math.Min(1, MathF.Sqrt((after!.X - before!.X) * (after.X - before.X) + (after.BaseY - before.BaseY) * (after.BaseY - before.BaseY)) / Math.Max(1, mb.Width * before.Size)),
            _ => 0,
        };
    }

    /// <summary>How far a thing's mean luminance must be from that of the backdrop behind it (0 to 1), after its haze.</summary>
    public const float MinGreyContrast = 0.14f;

    /// <summary>
    /// Whether a prop stands out in greyscale from what is behind it: the backdrop under its box when the
    /// planner has it, else (for a floating thing) the scene's air or water, which its haze draws it toward.
    /// </summary>
    private static bool Stands(Prop p, Zone zone, SkiaSharp.SKColor air, LumaMap? ground, ArtMeasures measures)
    {
        float behind;
        if (ground != null) behind = ground.Mean(PropShape.Of(p, measures.Get(p.Art)).Content);
        else if (zone.Kind == ZoneKind.Float) behind = (0.299f * air.Red + 0.587f * air.Green + 0.114f * air.Blue) / 255f;
        else return true;
        return (1 - p.Haze) * Math.Abs(measures.Get(p.Art).Luma - behind) >= MinGreyContrast;
    }

    /// <summary>Whether a moved prop would land on other things, where it would read as piled up.</summary>
    private static bool Lands(Prop after, Prop before, Scene scene, ArtMeasures measures)
    {
        var s = PropShape.Of(after, measures.Get(after.Art)).Content;
        float covered = 0;
        foreach (var o in scene.Props)
            if (o.Id != before.Id) covered += s.Overlap(PropShape.Of(o, measures.Get(o.Art)).Content);
        return covered > MaxLanding * s.Area;
    }

    /// <summary>Whether a new or grown prop would break the scene's overlap rule with a prop already there.</summary>
    private static bool Crowds(Prop after, Prop? before, Scene scene, ArtMeasures measures)
    {
        var s = PropShape.Of(after, measures.Get(after.Art)).Content;
        foreach (var o in scene.Props)
            if (o.Id != before?.Id && !ScenePlanner.MayOverlap(after, s, o, PropShape.Of(o, measures.Get(o.Art)).Content)) return true;
        return false;
    }

    /// <summary>Whether an added prop would land on other props, where it would not read as a new thing.</summary>
    private static bool Busy(Prop p, Scene scene, ArtMeasures measures)
    {
        var s = PropShape.Of(p, measures.Get(p.Art)).Content;
        float covered = 0;
        foreach (var o in scene.Props) covered += s.Overlap(PropShape.Of(o, measures.Get(o.Art)).Content);
        return covered > 0.3f * s.Area;
    }

    /// <summary>The difference with its area, when the change fits every rule that can be judged without pixels.</summary>
    private static PlannedDifference? Check(string kind, Prop? before, Prop? after, Scene scene, List<PlannedDifference> chosen, ArtMeasures measures, SceneRule rule)
    {
        // The edited picture keeps the scene's sense: nothing out of its place, no second of a thing.
        if (!rule.Keeps(kind, before, after)) return null;
        var shapes = new List<PropShape>();
        if (before != null) shapes.Add(PropShape.Of(before, measures.Get(before.Art)));
        if (after != null) shapes.Add(PropShape.Of(after, measures.Get(after.Art)));
        var area = AreaAround(kind, shapes);
        if (area == null) return null;
        // Nothing that is the subject of a difference is cut at the picture's edge.
        foreach (var shape in shapes)
            if (shape.Content.Left < 0 || shape.Content.Top < 0 || shape.Content.Right > ScenePlanner.Width || shape.Content.Bottom > ScenePlanner.Height) return null;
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

    /// <summary>The edited scene as the differences chosen so far leave it, and whether one more change keeps its rules.</summary>
    private sealed class SceneRule
    {
        private readonly Scene _scene;
        private readonly int _level;
        private readonly ArtMeasures _measures;
        private readonly HashSet<int> _resized;

        public SceneRule(Scene scene, Theme theme, int level, List<PlannedDifference> chosen, ArtMeasures measures)
        {
            Theme = theme;
            _level = level;
            _measures = measures;
            _scene = Apply(scene, chosen);
            _resized = chosen.Where(d => d.Kind == DifferenceKinds.Resized).Select(d => d.After!.Id).ToHashSet();
        }

        public Theme Theme { get; }
        public IReadOnlyList<Prop> Props => _scene.Props;

        public bool Keeps(string kind, Prop? before, Prop? after)
        {
            var props = _scene.Props.Where(p => p.Id != before?.Id).ToList();
            if (after != null) props.Add(after);
            var resized = kind == DifferenceKinds.Resized ? new HashSet<int>(_resized) { after!.Id } : _resized;
            return SceneRules.Check(_scene.WithProps(props), Theme, _level, _measures, resized).Total == 0;
        }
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
