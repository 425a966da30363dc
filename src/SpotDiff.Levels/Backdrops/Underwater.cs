/*
 * Plans, fills and paints a seabed scene as a reef, a wreck or a kelp forest. PlanBackdrop rolls
 * the line where the sand begins and one fraction of the width, which places the light and,
 * mirrored, the wreck. Zones puts swimmers in the water above that line and other things on the
 * sand below it. PaintBackdrop works from back to front, through water, light, reefs, sand, the
 * layout's own piece, weed and bubbles, and draws on one random stream throughout, so adding or
 * moving a draw shifts everything painted after it.
 */
using SkiaSharp;
using SpotDiff.Levels.Generator;
using static SpotDiff.Levels.Backdrops.Paint;

namespace SpotDiff.Levels.Backdrops;

/// <summary>Under the sea: blue water lit from above, fish at every depth, coral, weed and treasure on the sand.</summary>
internal sealed class Underwater : Theme
{
    /// <summary>
    /// One drawing may appear twice with different settings, as 1f420 does here with and without
    /// AnyColour, and 1f419 is in both this list and Floor. GeneratedPictures removes such repeats
    /// before it checks the art.
    /// </summary>
    private static readonly Item[] Swimmers =
    {
        new("1f420", 0.75f), new("1f41f", 0.75f), new("1f421", 0.7f), new("1f988", 1.3f), new("1f419", 0.85f),
        new("1f991", 0.85f), new("1f990", 0.6f), new("1f422", 0.85f), new("1f42c", 1.2f), new("1f433", 1.2f),
        new("1f40b", 1.35f), new("1fabc", 0.8f), new("1f9ad", 1.0f), new("1f9a6", 0.9f), new("1fae7", 0.5f),
        new("1f420", 0.6f, AnyColour: true),
    };

    private static readonly Item[] Floor =
    {
        new("1f980", 0.6f), new("1f99e", 0.65f), new("1f41a", 0.5f), new("1fab8", 0.9f), new("1faa8", 0.7f),
        new("2693", 0.85f), new("1f3fa", 0.8f), new("1f48e", 0.45f), new("1fa99", 0.45f), new("1f5dd", 0.55f),
        new("1f419", 0.75f), new("1f4b0", 0.55f), new("1f93f", 0.55f), new("1fab8", 0.75f, AnyColour: true),
    };

    public override bool Outdoors => false;

    /// <summary>
    /// Indexes into Layouts; the kelp forest is whatever matches neither, so it has no constant.
    /// </summary>
    private const int ReefLayout = 0, WreckLayout = 1;

    public override IReadOnlyList<string> Layouts { get; } = new[] { "reef", "wreck", "kelp forest" };

    public override string Name => "underwater";

    public override IEnumerable<Item> Items => Swimmers.Concat(Floor);

    /// <summary>Horizon is where the sea floor begins.</summary>
    public override BackdropPlan PlanBackdrop(Rng rng, int layout) => new(rng.Range(640, 680), rng.Int(0, 3), new[] { rng.Range(0.1f, 0.9f) });

    public override IReadOnlyList<Zone> Zones(BackdropPlan b)
    {
        // The two shares, 0.55 for the water and 0.45 for the floor, add up to 1.
        var water = new Zone(ZoneKind.Float, 70, b.Horizon - 40, 60, 140, Swimmers, 0.55f) { Place = Place.Water, Shadow = false, DepthLo = 0.2f, DepthHi = 0.95f, FarHaze = 0.32f, NearHaze = 0.02f, Cluster = 0.35f };
        var floor = new Zone(ZoneKind.Ground, b.Horizon + 30, 880, 85, 165, Floor, 0.45f) { FarHaze = 0.25f, Cluster = 0.45f, MaxRepeats = 1 };
        // The wreck is painted with its origin 60 below the horizon, so its layout starts the
        // floor band at 90 instead of 30: with the horizon at 660, things stand from 750 down and
        // the hull's origin is at 720.
        return b.Layout == WreckLayout
            ? new[] { water, floor with { Top = b.Horizon + 90 } }
            : new[] { water, floor };
    }

    private static readonly (uint top, uint mid, uint deep, uint sand)[] Palettes =
    {
        (0x3FC7EC, 0x1C8FD0, 0x0E5AA0, 0xE9D29C), (0x46D7D0, 0x1A9CB8, 0x0B5E8A, 0xE4CF9F), (0x4FB8F0, 0x2377CC, 0x143F8F, 0xDCC89C),
    };

    public override SKColor Air(BackdropPlan b) => Mix(Hex(Palettes[b.Variant].mid), Hex(Palettes[b.Variant].top), 0.4f);

    public override void PaintBackdrop(SKCanvas c, BackdropPlan b, Rng rng)
    {
        var (top, mid, deep, sandHex) = Palettes[b.Variant];
        float floor = b.Horizon;
        VerticalGradient(c, new SKRect(0, 0, W, H), new[] { Hex(top), Hex(mid), Hex(deep) }, new[] { 0, 0.45f, 1f });
        // The centre lies 60 above the canvas, so only the lower part of the glow is seen, as
        // light coming through the surface.
        Glow(c, W * b.Lines[0], -60, 420, Hex(0xFFFFFF, 110));
        LightRays(c, rng, 7, Hex(0xFFFFFF, 42), 0, floor + 60);
        // Far reefs, fading into the blue.
        var far = Mix(Hex(deep), Hex(mid), 0.5f);
        // The farther reef goes first and is more transparent, so that the nearer one overlaps it
        // and reads as closer.
        using (var reef = Hills(rng, floor - 50, 110, 170, H)) FillPath(c, reef, far.WithAlpha(170));
        using (var reef = Hills(rng, floor - 10, 70, 130, H)) FillPath(c, reef, Mix(far, Hex(0x2C6E7E), 0.5f).WithAlpha(200));
        var sand = Hex(sandHex);
        using (var dunes = Hills(rng, floor + 20, 30, 220, H + 10))
        {
            // The sand is tinted with the water's colour at the horizon and reaches its own colour
            // at the bottom edge, which gives it distance.
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, floor), new SKPoint(0, H), new[] { Mix(sand, Hex(mid), 0.35f), sand }, null, SKShaderTileMode.Clamp);
            FillPath(c, dunes, shader);
        }
        // Ripples in the sand.
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, Color = Shade(sand, -0.15f).WithAlpha(140) })
        {
            for (int i = 0; i < 60; i++)
            {
                // t runs from the horizon at 0 to the bottom edge at 1 and makes near ripples
                // longer and thicker: at t = 0.5 a ripple is 65 long and 2.5 wide. y has to be
                // declared first, since t is worked out from it.
                float y = rng.Range(floor + 50, H), t = (y - floor) / (H - floor), x = rng.Range(0, W), len = 30 + 70 * t;
                p.StrokeWidth = 1.5f + 2 * t;
                using var rb = new SKPathBuilder();
                rb.MoveTo(x - len / 2, y);
                rb.QuadTo(x, y - 6 * t - 2, x + len / 2, y);
                using var path = rb.Detach();
                c.DrawPath(path, p);
            }
        }
        Speckle(c, rng, new SKRect(0, floor + 40, W, H), 400, Shade(sand, -0.25f).WithAlpha(140), 1.2f, 3.5f);
        // The wreck goes opposite the light: a fraction of 0.2 puts the glow at a fifth of the
        // width and the ship at four fifths. Kelp takes random numbers and Wreck does not, so the
        // weed and bubbles that follow land elsewhere in the kelp layout even from the same random
        // state.
        if (b.Layout == WreckLayout) Wreck(c, W * (1 - b.Lines[0]), floor + 60, Hex(mid));
        else if (b.Layout != ReefLayout) Kelp(c, rng, floor, Hex(mid));
        // Swaying weed rising from the floor.
        uint[] weeds = { 0x2E9E5B, 0x3FB36B, 0x1F7F4E, 0x6CBF4A };
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round })
        {
            for (int i = 0; i < 16; i++)
            {
                float x = rng.Range(0, W), y = rng.Range(floor + 10, floor + 90), h = rng.Range(120, 260);
                var colour = Mix(Hex(rng.Pick(weeds)), Hex(mid), 0.25f);
                // Each clump is three blades 10 apart, each lighter and taller than the last: for
                // h = 200 they reach 160, 180 and 200. The two control points lean to opposite
                // sides, which bends the blade into an S.
                for (int s = 0; s < 3; s++)
                {
                    p.Color = Shade(colour, s * 0.08f);
                    p.StrokeWidth = rng.Range(7, 12);
                    float sway = rng.Range(-40, 40), x0 = x + s * 10 - 10;
                    using var wb = new SKPathBuilder();
                    wb.MoveTo(x0, y);
                    wb.CubicTo(x0 + sway, y - h * 0.33f, x0 - sway, y - h * 0.66f, x0 + sway * 0.5f, y - h * (0.8f + 0.1f * s));
                    using var path = wb.Detach();
                    c.DrawPath(path, p);
                }
            }
        }
        // Rising bubbles.
        using (var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = Hex(0xFFFFFF, 150) })
        {
            for (int i = 0; i < 50; i++)
            {
                float x = rng.Range(0, W), y = rng.Range(20, floor), r = rng.Range(3, 11);
                c.DrawCircle(x, y, r, ring);
                // The highlight sits up and to the left inside the ring: for r = 8 it is 2.8 off
                // centre both ways, with a radius of 2.
                Disc(c, x - r * 0.35f, y - r * 0.35f, r * 0.25f, Hex(0xFFFFFF, 160));
            }
        }
    }

    /// <summary>An old wooden ship lying on the sea floor, tilted, its mast broken, greened by the water.</summary>
    private static void Wreck(SKCanvas c, float x, float y, SKColor water)
    {
        var wood = Mix(Hex(0x7A5235), water, 0.45f);
        // Everything up to Restore is in the ship's own coordinates. Translating before rotating
        // tilts the ship about its own origin, where the other order would swing it around the
        // canvas corner; -8 lifts the right-hand end. Without Restore the weed and bubbles would
        // be shifted and tilted too.
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(-8);
        using var hull = new SKPathBuilder();
        hull.MoveTo(-260, -120);
        hull.LineTo(230, -130);
        hull.LineTo(300, -170);
        hull.CubicTo(280, -40, 200, 10, 120, 20);
        hull.LineTo(-180, 20);
        hull.CubicTo(-230, -10, -260, -60, -260, -120);
        hull.Close();
        FillPath(c, hull, wood);
        // Each plank line is 30 lower than the last and ends 30 further left, to follow the curve
        // of the bow. The outline is stroked afterwards so that it lies over their ends.
        for (int i = 1; i < 5; i++) Line(c, -250 + i * 4, -120 + i * 30, 280 - i * 30, -130 + i * 30, Shade(wood, -0.25f), 3);
        Stroke(c, hull, Shade(wood, -0.4f), 3);
        foreach (float wx in new[] { -120f, 0f, 120f }) Disc(c, wx, -80, 14, Shade(wood, -0.5f));
        Line(c, -20, -125, 30, -330, Shade(wood, -0.1f), 12);
        Line(c, 30, -330, 90, -300, Shade(wood, -0.1f), 8);
        c.Restore();
    }

    /// <summary>Tall kelp rising from the floor to near the surface, paler behind, swaying in the current.</summary>
    private static void Kelp(SKCanvas c, Rng rng, float floor, SKColor water)
    {
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
        for (int i = 0; i < 14; i++)
        {
            float x = rng.Range(-20, W + 20), top = rng.Range(30, 200), sway = rng.Range(30, 70);
            p.Color = Mix(Hex(0x5E7F2A), water, rng.Range(0.35f, 0.6f));
            p.StrokeWidth = rng.Range(10, 18);
            using var stem = new SKPathBuilder();
            stem.MoveTo(x, floor + 40);
            stem.CubicTo(x + sway, floor - (floor - top) * 0.35f, x - sway, floor - (floor - top) * 0.7f, x + sway * 0.3f, top);
            using var path = stem.Detach();
            c.DrawPath(path, p);
            // Seven leaves, from t = 0.15 to 0.99 of the way up: with the floor at 660 and top at
            // 100, the first is at 610. Their sideways position comes from a sine of its own and
            // not from the stem's curve, so a change to the stem's bends must be matched here.
            for (float t = 0.15f; t < 1; t += 0.14f)
            {
                float ly = floor + 40 - (floor + 40 - top) * t, lx = x + MathF.Sin(t * 6) * sway * 0.6f;
                Oval(c, lx + 16, ly, 20, 7, p.Color);
            }
        }
    }
}
