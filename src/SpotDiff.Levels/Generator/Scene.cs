using SpotDiff.Levels.Art;

namespace SpotDiff.Levels.Generator;

/// <summary>
/// One piece of art placed in a scene. (X, BaseY) is the bottom centre of its visible part, where it
/// stands on the ground or a shelf; Size is the height of its whole view box in pixels.
/// </summary>
public sealed record Prop
{
    public required int Id { get; init; }
    public required string Art { get; init; }
    public required float X { get; init; }
    public required float BaseY { get; init; }
    public required float Size { get; init; }

    /// <summary>Draw order, back to front; ties are broken by <see cref="Id"/>.</summary>
    public required float Depth { get; init; }

    public bool Flip { get; init; }

    /// <summary>How far the art leans, in degrees about its foot (a flower in the wind, a bird banking), 0 upright.</summary>
    public float Tilt { get; init; }

    /// <summary>A hue rotation in degrees, 0 for the art's own colours.</summary>
    public float Hue { get; init; }

    /// <summary>How far the art is darkened (below 0, toward black) or lightened (above 0, toward white): a change a greyscale eye sees too.</summary>
    public float Shade { get; init; }

    /// <summary>How far the art is blended toward the scene's air colour, 0 to 1 (far things are hazier).</summary>
    public float Haze { get; init; }

    public bool Shadow { get; init; }

    /// <summary>The zone the prop was placed in; an added or replacing prop comes from the same zone's art.</summary>
    public int Zone { get; init; }
}

/// <summary>Where a prop's pixels can be, worked out from the art's measures alone.</summary>
public readonly record struct PropShape(Box Content, float CentreX, float CentreY, float Radius, Box ShadowBox, float ShadowX, float ShadowY, float ShadowRx, float ShadowRy, float ShadowSigma, bool HasShadow)
{
    /// <summary>Everything the prop may paint: its art and its shadow.</summary>
    public Box Bounds => HasShadow ? Content.Union(ShadowBox) : Content;

    public static PropShape Of(Prop p, ArtMeasure m)
    {
        float h = m.Height * p.Size, lean = MathF.Abs(p.Tilt) * MathF.PI / 180;
        // A leaning thing reaches out by its height's share of the lean on one side; its box takes both.
        float w = m.Width * p.Size * MathF.Cos(lean) + 2 * h * MathF.Sin(lean);
        var content = new Box(p.X - w / 2, p.BaseY - h, p.X + w / 2, p.BaseY);
        float rx = Math.Max(6, w * 0.46f), ry = Math.Max(3, rx * 0.2f), sigma = Math.Max(1.5f, rx * 0.08f);
        float sy = p.BaseY - ry * 0.35f;
        var shadow = new Box(p.X - rx, sy - ry, p.X + rx, sy + ry).Inflate(3 * sigma + 2);
        return new PropShape(content, content.CentreX, content.CentreY, m.Radius * p.Size, shadow, p.X, sy, rx, ry, sigma, p.Shadow);
    }
}

/// <summary>The light a scene is seen in: the whole picture, backdrop and props, is graded by it.</summary>
public enum Mood { Day, Golden, Dusk, Overcast }

/// <summary>What the air holds in an outdoor scene, in front of the far things (mist) or of everything (rain).</summary>
public enum Weather { Clear, Mist, Rain }

/// <summary>
/// What a theme decided about its backdrop for one scene; the props stand on it. Variant picks the
/// theme's palette; Mood, Mirror (the backdrop drawn the other way round) and Weather are decided by the
/// planner for the level, so that no two levels share a backdrop and a layout.
/// </summary>
public sealed record BackdropPlan(float Horizon, int Variant, IReadOnlyList<float> Lines)
{
    public Mood Mood { get; init; }

    /// <summary>Which of the theme's layouts the scene has.</summary>
    public int Layout { get; init; }

    public bool Mirror { get; init; }
    public Weather Weather { get; init; }

    /// <summary>What makes two backdrops of a theme look alike: layout, palette, light and which way round.</summary>
    public string Look => $"{Layout}/{Variant}/{Mood}/{(Mirror ? "mirrored" : "plain")}";
}

/// <summary>A whole scene: its backdrop and its props in draw order.</summary>
public sealed record Scene(string Theme, long Seed, BackdropPlan Backdrop, IReadOnlyList<Prop> Props)
{
    public Scene WithProps(IEnumerable<Prop> props) => this with { Props = InDrawOrder(props) };

    public static IReadOnlyList<Prop> InDrawOrder(IEnumerable<Prop> props) =>
        props.OrderBy(p => p.Depth).ThenBy(p => p.Id).ToList();
}
