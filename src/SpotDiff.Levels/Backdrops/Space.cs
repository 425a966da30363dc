using SkiaSharp;
using SpotDiff.Levels.Generator;
using static SpotDiff.Levels.Backdrops.Paint;

namespace SpotDiff.Levels.Backdrops;

/// <summary>Deep space over a grey moon: stars, nebulae, planets and rockets, a little base on the ground.</summary>
internal sealed class Space : Theme
{
    private static readonly Item[] Sky =
    {
        new("1fa90", 1.2f), new("1f30d", 1.0f), new("1f30e", 1.0f), new("1f30f", 1.0f), new("1f315", 0.8f), new("1f311", 0.8f), new("1f313", 0.8f),
        new("1f317", 0.8f), new("1f319", 0.7f), new("1f31b", 0.75f), new("2604", 0.9f), new("2b50", 0.5f), new("1f31f", 0.55f), new("2728", 0.55f), new("1f680", 1.0f),
        new("1f6f8", 1.0f), new("1f6f0", 0.9f), new("1f4ab", 0.6f),
    };

    private static readonly Item[] Ground =
    {
        new("1f916", 0.8f), new("1f52d", 0.9f), new("1f4e1", 0.85f),
        new("1f680", 1.15f), new("1f6f8", 1.0f), new("1faa8", 0.6f), new("1f6f0", 0.8f),
    };

    private static readonly HashSet<string> Moons = new() { "1f315", "1f311", "1f313", "1f317", "1f319", "1f31b" };

    public override bool Outdoors => false;

    private const int MoonLayout = 0, RedPlanetLayout = 1;

    public override IReadOnlyList<string> Layouts { get; } = new[] { "moon", "red planet", "moon base" };

    public override string Name => "space";

    /// <summary>
    /// Concat keeps duplicates: ids such as 1f680 come out twice, once with the value from Sky and
    /// once with the one from Ground.
    /// </summary>
    public override IEnumerable<Item> Items => Sky.Concat(Ground);

    public override float Density => 0.95f;

    /// <summary>Horizon is the moon's edge; Lines: the big planet's place.</summary>
    public override BackdropPlan PlanBackdrop(Rng rng, int layout) => new(layout == RedPlanetLayout ? rng.Range(540, 570) : rng.Range(640, 690), rng.Int(0, 3), new[] { rng.Range(0.1f, 0.9f), rng.Range(0.2f, 0.8f) });

    public override IReadOnlyList<Zone> Zones(BackdropPlan b)
    {
        // The scene stands on a painted moon under a painted ringed planet, where the sky's art brings neither; or on
        // the red planet, whose sky may hold one moon of the art (none is painted there) and a ringed planet.
        var skyArt = Sky.Where(i => b.Layout == RedPlanetLayout || i.Art != "1fa90" && !Moons.Contains(i.Art)).ToArray();
        var sky = new Zone(ZoneKind.Float, 60, b.Horizon - 70, 60, 135, skyArt, 0.58f) { Shadow = false, DepthLo = -0.5f, DepthHi = 0.5f, FarHaze = 0.15f, Cluster = 0.2f, MaxRepeats = 1 };
        var ground = new Zone(ZoneKind.Ground, b.Horizon + 40, 880, 90, 175, Ground, 0.42f) { FarHaze = 0.12f, Cluster = 0.4f, MaxRepeats = 1 };
        return b.Layout switch
        {
            MoonLayout => new[] { sky, ground },
            RedPlanetLayout => new[] { sky with { Share = 0.45f }, ground with { Top = b.Horizon + 60, Share = 0.55f, FarSize = 80, NearSize = 185 } },
            // The base's domes stand at the back on the side away from the planet; things stand before them.
            _ => new[] { sky, ground with { Top = b.Horizon + 130, Share = 0.3f }, (ground with { Bottom = b.Horizon + 120, Share = 0.12f }).Across(b, BaseAt(b) < 600 ? 620 : 0, BaseAt(b) < 600 ? W : 580) },
        };
    }

    /// <summary>Where the moon base's domes stand, as painted: on the side away from the ringed planet.</summary>
    private static float BaseAt(BackdropPlan b) => b.Lines[0] < 0.5f ? 850 : 300;

    /// <summary>
    /// Indexed by the plan's Variant, so the range PlanBackdrop draws from has to match the number
    /// of entries here.
    /// </summary>
    private static readonly (uint top, uint mid, uint low, uint rock)[] Palettes =
    {
        (0x070B24, 0x1B1650, 0x4A2677, 0xA7A4B4), (0x05122B, 0x0F2F5E, 0x1E6A8A, 0xB0AAA0), (0x120826, 0x3A1250, 0x7A2A66, 0xB3A9B8),
    };

    public override SKColor Air(BackdropPlan b) => Hex(Palettes[b.Variant].mid);

    public override void PaintBackdrop(SKCanvas c, BackdropPlan b, Rng rng)
    {
        var (top, mid, low, rockHex) = Palettes[b.Variant];
        float ground = b.Horizon;
        VerticalGradient(c, new SKRect(0, 0, W, ground + 40), new[] { Hex(top), Hex(mid), Hex(low) }, new[] { 0, 0.55f, 1f });
        // Nebulae: soft clouds of colour.
        uint[] glows = { 0xFF5FA2, 0x5FD3FF, 0xB07BFF, 0xFFB35F };
        for (int i = 0; i < 5; i++)
            Glow(c, rng.Range(0, W), rng.Range(40, ground - 80), rng.Range(150, 320), Hex(rng.Pick(glows), (byte)rng.Int(40, 80)));
        // Stars, most faint, some bright with a twinkle.
        for (int i = 0; i < 420; i++)
        {
            float x = rng.Range(0, W), y = rng.Range(0, ground), r = rng.Next() < 0.9f ? rng.Range(0.6f, 1.6f) : rng.Range(1.8f, 2.8f);
            Disc(c, x, y, r, Hex(0xFFFFFF, (byte)rng.Int(120, 255)));
            if (r > 2.4f)
            {
                Line(c, x - r * 4, y, x + r * 4, y, Hex(0xFFFFFF, 150), 1);
                Line(c, x, y - r * 4, x, y + r * 4, Hex(0xFFFFFF, 150), 1);
            }
        }
        if (b.Layout == RedPlanetLayout)
        {
            RedPlanet(c, rng, b);
            return;
        }
        // A big ringed planet low in the sky, half behind the moon's edge.
        float px = W * b.Lines[0], py = ground - 10, pr = 150 + 60 * b.Lines[1];
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(px - pr * 0.4f, py - pr * 0.4f), pr * 1.6f,
            new[] { Hex(0xF2B97A), Hex(0xC0603A), Hex(0x4A1E2A) }, new[] { 0, 0.6f, 1f }, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader, IsAntialias = true, IsDither = true })
            c.DrawCircle(px, py, pr, p);
        for (int band = 0; band < 4; band++)
            Oval(c, px, py - pr * 0.5f + band * pr * 0.3f, pr * 0.92f, pr * 0.05f, Hex(0xFFFFFF, 28), 4);
        using (var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 9, Color = Hex(0xF5D9A8, 170) })
        {
            c.Save();
            c.Translate(px, py);
            c.RotateDegrees(-12);
            c.DrawOval(0, 0, pr * 1.7f, pr * 0.32f, ring);
            c.Restore();
        }
        // The moon's surface with craters.
        var rock = Hex(rockHex);
        using (var hills = Hills(rng, ground + 12, 26, 180, H + 10))
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, ground), new SKPoint(0, H), new[] { Shade(rock, 0.1f), Shade(rock, -0.35f) }, null, SKShaderTileMode.Clamp);
            FillPath(c, hills, shader);
        }
        for (int i = 0; i < 22; i++)
        {
            float y = rng.Range(ground + 40, H - 10), t = (y - ground) / (H - ground);
            float x = rng.Range(0, W), rx = rng.Range(20, 60) * (0.5f + t), ry = rx * (0.22f + 0.1f * t);
            Oval(c, x, y, rx, ry, Shade(rock, -0.3f));
            Oval(c, x, y + ry * 0.25f, rx * 0.85f, ry * 0.7f, Shade(rock, -0.12f));
            Oval(c, x, y - ry * 0.9f, rx * 0.9f, ry * 0.3f, Shade(rock, 0.2f).WithAlpha(120));
        }
        Speckle(c, rng, new SKRect(0, ground + 20, W, H), 500, Shade(rock, -0.3f).WithAlpha(130), 1, 3);
        if (b.Layout != MoonLayout) MoonBase(c, BaseAt(b), ground + 110);
    }

    /// <summary>A dusty red planet: a dim sky with a faint glow, flat-topped rocks far off, rusty sand strewn with stones.</summary>
    private static void RedPlanet(SKCanvas c, Rng rng, BackdropPlan b)
    {
        float ground = b.Horizon, mx = W * b.Lines[0];
        Glow(c, mx, 150, 120, Hex(0xFFE6D0, 40));
        VerticalGradient(c, new SKRect(0, ground - 160, W, ground + 10), new[] { Hex(0xE08A5A, 0), Hex(0xE08A5A, 90) });
        var dust = Hex(0xC4673F);
        for (int i = 0; i < 4; i++)
        {
            float x = rng.Range(-50, W - 150), w = rng.Range(180, 320), h = rng.Range(50, 110);
            using var mesa = new SKPathBuilder();
            mesa.MoveTo(x, ground + 10);
            mesa.LineTo(x + w * 0.2f, ground - h);
            mesa.LineTo(x + w * 0.8f, ground - h);
            mesa.LineTo(x + w, ground + 10);
            mesa.Close();
            FillPath(c, mesa, Mix(Shade(dust, -0.15f), Hex(0xE7A07A), 0.45f));
            Stroke(c, mesa, Shade(dust, -0.35f).WithAlpha(120), 2);
        }
        using (var hills = Hills(rng, ground + 8, 22, 200, H + 10))
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, ground), new SKPoint(0, H), new[] { Shade(dust, 0.15f), Shade(dust, -0.3f) }, null, SKShaderTileMode.Clamp);
            FillPath(c, hills, shader);
        }
        for (int i = 0; i < 40; i++)
        {
            float y = rng.Range(ground + 30, H), t = (y - ground) / (H - ground), r = rng.Range(5, 14) * (0.5f + t);
            Oval(c, rng.Range(0, W), y, r * 1.4f, r * 0.7f, Shade(dust, -0.35f));
        }
        Speckle(c, rng, new SKRect(0, ground + 20, W, H), 600, Shade(dust, 0.25f).WithAlpha(130), 1, 3);
    }

    /// <summary>A little moon base: three domes with lit windows joined by a tube, and a landing pad.</summary>
    private static void MoonBase(SKCanvas c, float x, float y)
    {
        Oval(c, x, y + 6, 260, 26, SKColors.Black.WithAlpha(60), 8);
        Fill(c, new SKRect(x - 190, y - 34, x + 190, y - 14), Hex(0xB9C2CC));
        foreach (var (dx, r) in new[] { (-150f, 60f), (0f, 90f), (150f, 55f) })
        {
            using var dome = new SKPathBuilder();
            dome.AddArc(new SKRect(x + dx - r, y - r, x + dx + r, y + r), 180, 180);
            dome.Close();
            using (var shader = SKShader.CreateLinearGradient(new SKPoint(x + dx - r, y - r), new SKPoint(x + dx + r, y), new[] { Hex(0xF4F6FA), Hex(0xA9B2BF) }, null, SKShaderTileMode.Clamp))
                FillPath(c, dome, shader);
            Stroke(c, dome, Hex(0x6B7380), 2.5f);
            for (int w = -1; w <= 1; w++) Disc(c, x + dx + w * r * 0.4f, y - r * 0.45f, r * 0.1f, Hex(0xFFD870));
        }
        Oval(c, x + 280, y - 10, 70, 16, Hex(0x6B7380));
        Oval(c, x + 280, y - 12, 56, 11, Hex(0xD9A74A));
    }

    public override void PaintOver(SKCanvas c, BackdropPlan b, Rng rng)
    {
        // A faint blue glow of the sky over the far part of the moon.
        VerticalGradient(c, new SKRect(0, b.Horizon - 10, W, b.Horizon + 60), new[] { Hex(0x8FA0FF, 0), Hex(0x8FA0FF, 24), Hex(0x8FA0FF, 0) });
    }
}
