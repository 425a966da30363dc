using SkiaSharp;
using SpotDiff.Levels.Generator;
using static SpotDiff.Levels.Backdrops.Paint;

namespace SpotDiff.Levels.Backdrops;

/// <summary>A snowy hillside: white mountains, snowy pines, sledges and snowmen, and snow falling over it all.</summary>
internal sealed class Winter : Theme
{
    private static readonly Item[] Back = { new("1f332", 1.6f), new("1f384", 1.5f), new("1f3e0", 1.3f), new("1f332", 1.4f) };

    private static readonly Item[] Snow =
    {
        new("26c4", 1.0f), new("1f427", 0.75f), new("1f6f7", 0.8f), new("1f381", 0.55f, AnyColour: true), new("1f3e0", 1.1f),
        new("1f9e3", 0.55f), new("1f9e4", 0.5f),
        new("1f9e5", 0.6f), new("1f9e6", 0.5f), new("1f514", 0.45f), new("1f56f", 0.5f), new("1f3d2", 0.7f),
        new("1f94c", 0.5f), new("1f36a", 0.4f), new("2615", 0.45f), new("1f9ad", 0.8f),
        new("1f384", 1.1f), new("1f332", 1.1f), new("1fad6", 0.5f), new("1f9e4", 0.5f), new("1f385", 0.6f),
    };

    private static readonly Item[] Flying = { new("1f426", 0.7f), new("1fa81", 0.9f), new("1f388", 0.8f, AnyColour: true) };

    public override IReadOnlyList<string> Layouts { get; } = new[] { "one" };

    public override string Name => "winter";

    public override IEnumerable<Item> Items => Back.Concat(Snow).Concat(Flying);

    public override BackdropPlan PlanBackdrop(Rng rng, int layout) => new(rng.Range(360, 400), rng.Int(0, 3), new[] { rng.Range(0.2f, 0.8f) });

    public override IReadOnlyList<Zone> Zones(BackdropPlan b) => new[]
    {
        new Zone(ZoneKind.Ground, b.Horizon + 10, b.Horizon + 60, 110, 125, Back, 0.15f) { MaxOverlap = 0.35f, FarHaze = 0.3f, NearHaze = 0.2f, Cluster = 0.5f },
        new Zone(ZoneKind.Ground, b.Horizon + 90, 878, 80, 190, Snow, 0.75f) { FarHaze = 0.18f },
        new Zone(ZoneKind.Float, 60, b.Horizon - 60, 90, 120, Flying, 0.07f) { Shadow = false, DepthLo = -1, DepthHi = -0.9f, FarHaze = 0.1f, Cluster = 0.1f },
    };

    private static readonly (uint skyTop, uint skyLow, uint snowShade)[] Palettes =
    {
        (0x7FB8E8, 0xEAF4FF, 0xB9D3EE), (0xA8A4DC, 0xFBE6EF, 0xC9C3E6), (0x6FAEE6, 0xE2F1FF, 0xAFCBEA),
    };

    public override SKColor Air(BackdropPlan b) => Hex(Palettes[b.Variant].skyLow);

    public override void PaintBackdrop(SKCanvas c, BackdropPlan b, Rng rng)
    {
        var (skyTop, skyLow, shadeHex) = Palettes[b.Variant];
        float hy = b.Horizon;
        VerticalGradient(c, new SKRect(0, 0, W, hy + 60), new[] { Hex(skyTop), Hex(skyLow) });
        Glow(c, W * b.Lines[0], 110, 170, Hex(0xFFFFFF, 170));
        for (int i = 0; i < 3; i++)
            Cloud(c, rng, rng.Range(60, W - 60), rng.Range(60, 170), rng.Range(100, 170), Hex(0xFFFFFF, 210));
        // Snow-capped mountains.
        var rock = Mix(Hex(0x7C8EB0), Hex(skyLow), 0.35f);
        for (float x = rng.Range(-250, -50); x < W + 100; x += rng.Range(240, 380))
        {
            float h = rng.Range(150, 260), w = rng.Range(300, 460), peak = x + w * rng.Range(0.4f, 0.6f);
            using var mb = new SKPathBuilder();
            mb.MoveTo(x, hy + 30);
            mb.LineTo(peak, hy - h);
            mb.LineTo(x + w, hy + 30);
            mb.Close();
            using var m = mb.Detach();
            FillPath(c, m, rock);
            using var cb = new SKPathBuilder();
            cb.MoveTo(peak, hy - h);
            float l = (peak - x) * 0.45f, r = (x + w - peak) * 0.45f, d = h * 0.45f;
            cb.LineTo(peak - l, hy - h + d);
            cb.LineTo(peak - l * 0.4f, hy - h + d * 0.8f);
            cb.LineTo(peak, hy - h + d);
            cb.LineTo(peak + r * 0.5f, hy - h + d * 0.78f);
            cb.LineTo(peak + r, hy - h + d);
            cb.Close();
            using var cap = cb.Detach();
            FillPath(c, cap, Hex(0xFFFFFF, 240));
        }
        var shade = Hex(shadeHex);
        using (var hills = Hills(rng, hy + 10, 40, 260, H + 10))
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, hy - 30), new SKPoint(0, H),
                new[] { Hex(0xFFFFFF), Mix(Hex(0xFFFFFF), shade, 0.35f), Mix(Hex(0xFFFFFF), shade, 0.7f) }, new[] { 0, 0.5f, 1f }, SKShaderTileMode.Clamp);
            FillPath(c, hills, shader);
        }
        // Snowy pines along the far slope.
        for (float x = rng.Range(-20, 10); x < W + 20; x += rng.Range(30, 70))
        {
            if (rng.Chance(0.35f)) continue;
            float h = rng.Range(45, 80), baseY = hy + 28 + rng.Range(-6, 6);
            var tone = Mix(Hex(0x2F6B57), Hex(skyLow), 0.45f);
            for (int tier = 0; tier < 3; tier++)
            {
                float ty = baseY - tier * h * 0.28f, tw = h * (0.5f - tier * 0.12f);
                using var tb = new SKPathBuilder();
                tb.MoveTo(x, ty - h * 0.45f);
                tb.LineTo(x + tw / 2, ty);
                tb.LineTo(x - tw / 2, ty);
                tb.Close();
                using var tree = tb.Detach();
                FillPath(c, tree, tone);
                Oval(c, x, ty - h * 0.38f, tw * 0.18f, h * 0.05f, Hex(0xFFFFFF, 230));
            }
        }
        // Drifts and sledge tracks in the near snow.
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = shade.WithAlpha(150) })
        {
            for (int i = 0; i < 2; i++)
            {
                float x0 = rng.Range(0, W), x1 = rng.Range(0, W);
                for (int rail = 0; rail < 2; rail++)
                {
                    using var tb = new SKPathBuilder();
                    tb.MoveTo(x0 + rail * 26, H + 5);
                    tb.CubicTo(x0 + rail * 20 + 120, H - 200, x1 + rail * 12 - 100, hy + 200, x1 + rail * 8, hy + 90);
                    using var track = tb.Detach();
                    c.DrawPath(track, p);
                }
            }
        }
        for (int i = 0; i < 14; i++)
        {
            float y = rng.Range(hy + 80, H), t = (y - hy) / (H - hy), x = rng.Range(0, W);
            Oval(c, x, y, 60 + 120 * t, 8 + 14 * t, shade.WithAlpha(90), 6);
        }
        Speckle(c, rng, new SKRect(0, hy + 40, W, H), 260, Hex(0xFFFFFF, 255), 1, 2.6f, 0.1f);
    }

    public override void PaintOver(SKCanvas c, BackdropPlan b, Rng rng)
    {
        // Falling snow, light enough that every change still shows through it.
        for (int i = 0; i < 160; i++)
        {
            float x = rng.Range(0, W), y = rng.Range(0, H), r = rng.Range(1.5f, 4.5f);
            Disc(c, x, y, r, Hex(0xFFFFFF, (byte)rng.Int(110, 200)));
        }
    }
}
