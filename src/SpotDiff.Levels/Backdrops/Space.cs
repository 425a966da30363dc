using SkiaSharp;
using SpotDiff.Levels.Generator;
using static SpotDiff.Levels.Backdrops.Paint;

namespace SpotDiff.Levels.Backdrops;

/// <summary>Deep space over a grey moon: stars, nebulae, planets and rockets, a little base on the ground.</summary>
internal sealed class Space : Theme
{
    private static readonly Item[] Sky =
    {
        new("1fa90", 1.2f), new("1f30d", 1.0f), new("1f30e", 1.0f), new("1f30f", 1.0f), new("1f315", 0.8f),
        new("1f311", 0.8f), new("1f313", 0.8f), new("1f317", 0.8f), new("1f319", 0.7f), new("1f31b", 0.75f),
        new("2604", 0.9f), new("2b50", 0.5f), new("1f31f", 0.55f), new("2728", 0.55f), new("1f680", 1.0f),
        new("1f6f8", 1.0f), new("1f6f0", 0.9f), new("1f47e", 0.6f), new("1f4ab", 0.6f), new("1f31e", 0.9f),
    };

    private static readonly Item[] Ground =
    {
        new("1f9d1-200d-1f680", 0.9f), new("1f916", 0.8f), new("1f47d", 0.6f), new("1f52d", 0.9f), new("1f4e1", 0.85f),
        new("1f680", 1.15f), new("1f6f8", 1.0f), new("1faa8", 0.6f), new("1f47e", 0.55f), new("1f9ed", 0.5f),
        new("1f48e", 0.45f), new("1f6f0", 0.8f), new("1f30b", 0.9f),
    };

    public override bool Outdoors => false;

    public override IReadOnlyList<string> Layouts { get; } = new[] { "one" };

    public override string Name => "space";

    public override IEnumerable<Item> Items => Sky.Concat(Ground);

    public override float Density => 0.95f;

    /// <summary>Horizon is the moon's edge; Lines: the big planet's place.</summary>
    public override BackdropPlan PlanBackdrop(Rng rng, int layout) => new(rng.Range(640, 690), rng.Int(0, 3), new[] { rng.Range(0.1f, 0.9f), rng.Range(0.2f, 0.8f) });

    public override IReadOnlyList<Zone> Zones(BackdropPlan b) => new[]
    {
        new Zone(ZoneKind.Float, 60, b.Horizon - 70, 60, 135, Sky, 0.58f) { Shadow = false, DepthLo = -0.5f, DepthHi = 0.5f, FarHaze = 0.15f, Cluster = 0.2f },
        new Zone(ZoneKind.Ground, b.Horizon + 40, 880, 90, 175, Ground, 0.42f) { FarHaze = 0.12f, Cluster = 0.4f },
    };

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
    }

    public override void PaintOver(SKCanvas c, BackdropPlan b, Rng rng)
    {
        // A faint blue glow of the sky over the far part of the moon.
        VerticalGradient(c, new SKRect(0, b.Horizon - 10, W, b.Horizon + 60), new[] { Hex(0x8FA0FF, 0), Hex(0x8FA0FF, 24), Hex(0x8FA0FF, 0) });
    }
}
