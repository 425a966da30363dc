using SkiaSharp;
using SpotDiff.Levels.Art;

namespace SpotDiff.Levels.Generator;

/// <summary>A piece of art a theme uses, with its size relative to the zone's and whether it may come in any colour.</summary>
public sealed record Item(string Art, float Scale, bool AnyColour = false)
{
    /// <summary>Never shown mirrored in the untouched picture (the art has writing on it).</summary>
    public bool NoFlip { get; init; }

    /// <summary>How big the thing is in this theme when it is not its real size: a toy train on a shelf is a small thing.</summary>
    public SizeClass? Size { get; init; }
}

public enum ZoneKind
{
    /// <summary>Props stand on the ground or a shelf: the lower, the nearer, bigger and clearer; they cast shadows.</summary>
    Ground,

    /// <summary>Props float (sky, water, space) at a depth of their own.</summary>
    Float,
}

/// <summary>
/// What a zone is in the world, so that only things that belong there are put in it: a thing that stands
/// stands on ground, a floor or a surface; a fish swims in water; a bird flies in the sky.
/// </summary>
public enum Place
{
    /// <summary>Open ground or a floor in perspective: lawn, sand, a field, a room's floor.</summary>
    Ground,

    /// <summary>A flat top things stand or lie on: a shelf, a table, a counter, a market stall.</summary>
    Surface,

    /// <summary>A road or a path: vehicles and walkers.</summary>
    Road,

    /// <summary>Air above the ground, or space.</summary>
    Sky,

    /// <summary>Under or on water.</summary>
    Water,

    /// <summary>A wall things hang on.</summary>
    Wall,
}

/// <summary>
/// A part of the scene where props go. Ground zones place a prop's base between Top and Bottom and
/// grow it from FarSize to NearSize on the way down; float zones place it anywhere in the band at a
/// random depth. Share is the part of the scene's props the zone gets.
/// </summary>
public sealed record Zone(ZoneKind Kind, float Top, float Bottom, float FarSize, float NearSize, IReadOnlyList<Item> Items, float Share)
{
    /// <summary>What the zone is in the world; a ground zone is ground and a float zone sky unless the theme says otherwise.</summary>
    public Place Place { get; init; } = Kind == ZoneKind.Ground ? Place.Ground : Place.Sky;

    public float Left { get; init; }
    public float Right { get; init; } = 1200;
    public float FarHaze { get; init; } = 0.3f;
    public float NearHaze { get; init; }
    public bool Shadow { get; init; } = true;

    /// <summary>Draw order of a float zone's props: from DepthLo (far) to DepthHi (near).</summary>
    public float DepthLo { get; init; }
    public float DepthHi { get; init; } = 1;

    /// <summary>How much of a prop may be covered by the ones already placed, as a share of the smaller one.</summary>
    public float MaxOverlap { get; init; } = 0.25f;

    /// <summary>Props of this zone make differences; scenery (a back row of houses, say) only fills the scene.</summary>
    public bool Changes { get; init; } = true;

    /// <summary>At most this many props of one art in the zone.</summary>
    public int MaxRepeats { get; init; } = 2;

    /// <summary>How high a thing standing in the zone may reach: the underside of the shelf above it; 0 for open air.</summary>
    public float Ceiling { get; init; }

    /// <summary>The chance that a prop is put beside one already in the zone, so that things stand in groups.</summary>
    public float Cluster { get; init; } = 0.4f;
}

/// <summary>A kind of scene: its backdrop, drawn in code, and the zones its art stands in.</summary>
public abstract class Theme
{
    public abstract string Name { get; }

    /// <summary>
    /// Every piece of art the theme may use. Art drawn on a ground of its own (the camping scene, the house
    /// with its garden, the umbrella in its heap of sand) is not among them: in a scene it looks pasted on.
    /// </summary>
    public abstract IEnumerable<Item> Items { get; }

    /// <summary>Whether the scene is under the sky, where mist and rain can be.</summary>
    public virtual bool Outdoors => true;

    /// <summary>Relative number of props (1 for a typical scene).</summary>
    public virtual float Density => 1f;

    /// <summary>The ways the theme's places can be laid out (a garden with a path, with a pond, with beds), by name.</summary>
    public abstract IReadOnlyList<string> Layouts { get; }

    public abstract BackdropPlan PlanBackdrop(Rng rng, int layout);

    public abstract IReadOnlyList<Zone> Zones(BackdropPlan b);

    /// <summary>The colour far things fade into.</summary>
    public abstract SKColor Air(BackdropPlan b);

    public abstract void PaintBackdrop(SKCanvas canvas, BackdropPlan b, Rng rng);

    /// <summary>What lies in front of every prop (light rays, falling snow); the same in both pictures.</summary>
    public virtual void PaintOver(SKCanvas canvas, BackdropPlan b, Rng rng) { }
}
