using SpotDiff.Levels.Art;

namespace SpotDiff.Levels.Generator;

/// <summary>What breaks a scene's sense, counted: things standing on nothing, out of their place, of the wrong size, twice, or not of the theme.</summary>
public readonly record struct SceneFaults(int Floating, int WrongPlace, int OutOfScale, int Duplicates, int Strays)
{
    public int Total => Floating + WrongPlace + OutOfScale + Duplicates + Strays;

    public static SceneFaults operator +(SceneFaults a, SceneFaults b) =>
        new(a.Floating + b.Floating, a.WrongPlace + b.WrongPlace, a.OutOfScale + b.OutOfScale, a.Duplicates + b.Duplicates, a.Strays + b.Strays);

    public override string ToString() =>
        $"floating {Floating}, wrong place {WrongPlace}, out of scale {OutOfScale}, duplicates {Duplicates}, strays {Strays}";
}

/// <summary>
/// The rules a scene keeps to read as one place: each thing stands on the band of ground (or shelf) it
/// belongs to, or flies, swims or hangs in a zone that is air, water or wall; it is as big as its size class
/// at its depth; an art appears once, or (a thing that comes in groups) as one group per zone; one sun, one moon.
/// </summary>
public static class SceneRules
{
    /// <summary>How far a prop's size may stray from the one its class and depth give (rounding and the smallest size aside).</summary>
    public const float ScaleLeeway = 0.1f;

    /// <summary>
    /// The faults of one scene of a level; <paramref name="resized"/> holds the props a difference resized on
    /// purpose, whose size is the change. Each fault is described into <paramref name="why"/> when given.
    /// </summary>
    public static SceneFaults Check(Scene scene, Theme theme, int level, ArtMeasures measures, IReadOnlySet<int>? resized = null, List<string>? why = null)
    {
        var zones = theme.Zones(scene.Backdrop);
        float scale = ScenePlanner.ScaleFor(Difficulty.Of(level));
        var listed = theme.Items.Select(i => i.Art).ToHashSet(StringComparer.Ordinal);
        int floating = 0, wrong = 0, outOfScale = 0, strays = 0;
        foreach (var p in scene.Props)
        {
            var zone = zones[p.Zone];
            var art = measures.Place(p.Art);
            var m = measures.Get(p.Art);
            string at = $"{art.Name} ({p.Art}) at ({p.X:F0}, {p.BaseY:F0})";
            if (!listed.Contains(p.Art) || !zones.Any(z => Placing.Belongs(art, z, theme)))
            {
                strays++;
                why?.Add($"{at} is not of the {theme.Name}");
            }
            if (!Placing.Belongs(art, zone, theme))
            {
                wrong++;
                why?.Add($"{at} cannot be in a zone of {zone.Place.ToString().ToLowerInvariant()}");
            }
            float w = m.Width * p.Size, h = m.Height * p.Size;
            if (Placing.Rests(zone.Place))
            {
                if (zone.Kind != ZoneKind.Ground || p.BaseY < zone.Top - 0.5f || p.BaseY > zone.Bottom + 0.5f)
                {
                    floating++;
                    why?.Add($"{at} stands on nothing (its ground is from {zone.Top:F0} to {zone.Bottom:F0})");
                }
            }
            else if (zone.Kind == ZoneKind.Float)
            {
                float cy = p.BaseY - h / 2;
                if (cy < zone.Top - 0.5f || cy > zone.Bottom + 0.5f)
                {
                    wrong++;
                    why?.Add($"{at} has left its {zone.Place.ToString().ToLowerInvariant()} ({zone.Top:F0} to {zone.Bottom:F0})");
                }
            }
            if (!ScenePlanner.UnderCeiling(PropShape.Of(p, m).Content, zone))
            {
                wrong++;
                why?.Add($"{at} reaches through the shelf above it (at {zone.Ceiling:F0})");
            }
            if (p.X < zone.Left - w / 2 || p.X > zone.Right + w / 2)
            {
                wrong++;
                why?.Add($"{at} is beside its zone ({zone.Left:F0} to {zone.Right:F0})");
            }
            if (resized?.Contains(p.Id) != true && !InScale(p, zone, scale, measures))
            {
                outOfScale++;
                why?.Add($"{at} is {p.Size:F0} px, not as big as a {art.Size.ToString().ToLowerInvariant()} thing there");
            }
        }
        return new SceneFaults(floating, wrong, outOfScale, Duplicates(scene.Props, zones, measures, why), strays);
    }

    /// <summary>Whether a prop is as big as its size class makes it at its depth.</summary>
    public static bool InScale(Prop p, Zone zone, float scale, ArtMeasures measures)
    {
        float? u = Placing.DepthShare(zone, p);
        float lo = Placing.SizeAt(zone, p.Art, u ?? 0, scale, measures), hi = Placing.SizeAt(zone, p.Art, u ?? 1, scale, measures);
        return p.Size >= Math.Min(lo, hi) * (1 - ScaleLeeway) && p.Size <= Math.Max(lo, hi) * (1 + ScaleLeeway);
    }

    /// <summary>
    /// The props too many: a second of an art that comes alone, a second group of an art that comes in
    /// groups (within one zone, a group is one chain of neighbours), a second sun, moon or Earth.
    /// </summary>
    public static int Duplicates(IReadOnlyList<Prop> props, IReadOnlyList<Zone> zones, ArtMeasures measures, List<string>? why = null)
    {
        int extra = 0;
        foreach (var byArt in props.GroupBy(p => p.Art))
        {
            var art = measures.Place(byArt.Key);
            if (!art.Groups)
            {
                int n = byArt.Count() - 1;
                if (n > 0) why?.Add($"{art.Name} ({art.Code}) is there {n + 1} times");
                extra += n;
                continue;
            }
            foreach (var inZone in byArt.GroupBy(p => p.Zone))
            {
                int groups = Groups(inZone.ToList(), zones[inZone.Key], measures);
                if (groups > 1) why?.Add($"{art.Name} ({art.Code}) stands in {groups} groups, not one");
                extra += groups - 1;
            }
        }
        foreach (var one in props.Select(p => measures.Place(p.Art).One).OfType<string>().GroupBy(o => o))
        {
            int n = one.Count() - 1;
            if (n > 0) why?.Add($"{n + 1} of {one.Key} in one sky");
            extra += n;
        }
        return extra;
    }

    /// <summary>How many groups the props of one art in one zone make: chains of props each beside the next.</summary>
    private static int Groups(List<Prop> members, Zone zone, ArtMeasures measures)
    {
        var m = measures.Get(members[0].Art);
        var seen = new bool[members.Count];
        int groups = 0;
        for (int s = 0; s < members.Count; s++)
        {
            if (seen[s]) continue;
            groups++;
            var stack = new Stack<int>();
            stack.Push(s);
            seen[s] = true;
            while (stack.Count > 0)
            {
                var a = members[stack.Pop()];
                for (int j = 0; j < members.Count; j++)
                    if (!seen[j] && Beside(a, members[j], zone, m))
                    {
                        seen[j] = true;
                        stack.Push(j);
                    }
            }
        }
        return groups;
    }

    /// <summary>Whether two props of one art are neighbours in a group: a bed, a row, a flock, a shoal.</summary>
    public static bool Beside(Prop a, Prop b, Zone zone, ArtMeasure m)
    {
        float reach = 0.8f * m.Width * (a.Size + b.Size) + 24;
        float dy = zone.Kind == ZoneKind.Ground
            ? Math.Abs(a.BaseY - b.BaseY) - 0.12f * (zone.Bottom - zone.Top)
            : Math.Abs((a.BaseY - m.Height * a.Size / 2) - (b.BaseY - m.Height * b.Size / 2)) - 0.6f * m.Height * (a.Size + b.Size);
        return Math.Abs(a.X - b.X) <= reach && dy <= 24;
    }
}
