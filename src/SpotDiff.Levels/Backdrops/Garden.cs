/*
 * Plans, zones and paints a fenced garden in one of three layouts. PlanBackdrop fixes the horizon,
 * the palette and the sun's position; Zones turns them into areas for items, and PaintBackdrop
 * draws the scene from back to front. The pond's rectangle comes from PondBox for both, while the
 * offsets of the planted beds are written separately in each and must be changed together. The
 * gravel path is the exception: its course is drawn at random while painting, so the zones take no
 * account of it.
 */
using SkiaSharp;
using SpotDiff.Levels.Generator;
using static SpotDiff.Levels.Backdrops.Paint;

namespace SpotDiff.Levels.Backdrops;

/// <summary>A sunny back garden behind a picket fence, hills beyond: a lawn with a winding path, a lawn round a pond, or beds of flowers in rows.</summary>
internal sealed class Garden : Theme
{
    private static readonly Item[] Back =
    {
        new("1f333", 1.5f), new("1f332", 1.5f), new("1f3e0", 1.35f), new("26f2", 1.0f),
    };

    private static readonly Item[] Lawn =
    {
        new("1f337", 0.7f), new("1f33b", 0.85f), new("1f339", 0.7f), new("1f33c", 0.6f), new("1f338", 0.55f),
        new("1f33a", 0.65f), new("1f344", 0.6f), new("1f40c", 0.5f), new("1f41e", 0.4f), new("1f41b", 0.5f),
        new("1fab4", 0.75f), new("1f407", 0.7f), new("1f43f", 0.6f), new("1faba", 0.55f), new("1faa3", 0.55f),
        new("1faa8", 0.55f), new("1f994", 0.6f), new("1f424", 0.5f),
        new("1f408", 0.75f), new("1f415", 0.8f), new("1fabb", 0.65f), 
        new("1f426", 0.5f),
    };

    private static readonly Item[] Flying = { new("1f98b", 0.45f), new("1f41d", 0.4f), new("1f426", 0.45f) };

    /// <summary>
    /// Positions in Layouts. The third layout, beds, has no constant and is handled as whatever is
    /// neither path nor pond, so a fourth would be treated as beds until it got its own branch.
    /// </summary>
    private const int PathLayout = 0, PondLayout = 1;

    private static readonly Item[] Pond = { new("1f986", 0.6f), new("1f422", 0.55f) };

    private static readonly Item[] Beds =
    {
        new("1f337", 0.7f), new("1f33b", 0.85f), new("1f339", 0.7f), new("1f33c", 0.6f), new("1f33a", 0.65f),
        new("1fabb", 0.65f), new("1f338", 0.55f), new("1f955", 0.5f), new("1f966", 0.55f), new("1f40c", 0.4f), new("1f41e", 0.3f),
    };

    public override IReadOnlyList<string> Layouts { get; } = new[] { "path", "pond", "beds" };

    public override string Name => "garden";

    /// <summary>
    /// Lists overlap and Concat keeps the repeats: 1f40c appears in Lawn with 0.5 and in Beds with
    /// 0.4.
    /// </summary>
    public override IEnumerable<Item> Items => Back.Concat(Lawn).Concat(Flying).Concat(Pond).Concat(Beds);

    /// <summary>
    /// The second value must stay within the entries of Palettes. The single fraction is the sun's
    /// place across the picture, and PondBox uses it to choose the pond's side.
    /// </summary>
    public override BackdropPlan PlanBackdrop(Rng rng, int layout) => new(rng.Range(330, 380), rng.Int(0, 3), new[] { rng.Range(0.2f, 0.8f) });

    public override IReadOnlyList<Zone> Zones(BackdropPlan b)
    {
        float hy = b.Horizon, mid = W * b.Lines[0];
        var back = new Zone(ZoneKind.Ground, hy + 6, hy + 40, 120, 135, Back, 0.16f) { MaxOverlap = 0.35f, FarHaze = 0.28f, NearHaze = 0.2f, MaxRepeats = 1 };
        // Flyers stay above the horizon by 40 in the pond and beds layouts; the path layout uses a
        // copy that lets them down to hy + 250, over the lawn.
        var flying = new Zone(ZoneKind.Float, 90, hy - 40, 110, 150, Flying, 0.08f) { Shadow = false, DepthLo = 0.5f, DepthHi = 0.95f, FarHaze = 0.15f, MaxRepeats = 1 };
        if (b.Layout == PondLayout)
        {
            // Swimmers are inset from this box, by 60 at the sides, 40 at the top and 25 at the
            // bottom, to keep them off the banks. The near lawn zone starts 50 below it.
            var pond = PondBox(b);
            return new[]
            {
                back, flying,
                new Zone(ZoneKind.Ground, pond.Top + 40, pond.Bottom - 25, 95, 110, Pond, 0.08f) { Place = Place.Water, Shadow = false, FarHaze = 0.1f, Cluster = 0.6f, MaxRepeats = 3 }.Across(b, pond.Left + 60, pond.Right - 60),
                new Zone(ZoneKind.Ground, hy + 60, pond.Bottom, 70, 130, Lawn, 0.26f) { FarHaze = 0.15f }.Across(b, pond.Right + 40, W),
                new Zone(ZoneKind.Ground, pond.Bottom + 50, 875, 130, 200, Lawn, 0.42f) { FarHaze = 0.08f },
            };
        }
        // The two narrow bands put plants on the soil that PaintBackdrop draws at hy + 160 and hy
        // + 345. The lawn zone waits until hy + 440, clear of the second bed, whose boards end
        // near hy + 370.
        if (b.Layout != PathLayout)
            return new[]
            {
                back, flying,
                new Zone(ZoneKind.Ground, hy + 150, hy + 160, 100, 105, Beds, 0.2f) { FarHaze = 0.12f, Cluster = 0.7f, MaxRepeats = 3 },
                new Zone(ZoneKind.Ground, hy + 330, hy + 345, 140, 145, Beds, 0.22f) { FarHaze = 0.06f, Cluster = 0.7f, MaxRepeats = 3 },
                new Zone(ZoneKind.Ground, hy + 440, 875, 160, 200, Lawn, 0.34f) { FarHaze = 0.04f },
            };
        return new[] { back, new Zone(ZoneKind.Ground, hy + 60, 875, 70, 200, Lawn, 0.72f) { FarHaze = 0.15f }, flying with { Bottom = hy + 250 } };
    }

    /// <summary>The pond as painted (before mirroring): on the side away from the sun.</summary>
    private static SKRect PondBox(BackdropPlan b)
    {
        // A fraction of exactly 0.5 counts as the right side. With a fraction of 0.3 and a horizon
        // of 350 the box runs from x = 460 to 1100 and from y = 460 to 670.
        float cx = b.Lines[0] < 0.5f ? 780 : 420;
        return new SKRect(cx - 320, b.Horizon + 110, cx + 320, b.Horizon + 320);
    }

    private static readonly (uint top, uint bottom, uint grass)[] Palettes =
    {
        (0x58A9F0, 0xCDEBFF, 0x7CC44E), (0x6FB8F5, 0xFFF1CF, 0x8DC653), (0x4B9BE3, 0xD8F0FF, 0x6DBA4A),
    };

    /// <summary>
    /// The colour at the foot of the sky, which the hills and hedge are also mixed with.
    /// </summary>
    public override SKColor Air(BackdropPlan b) => Hex(Palettes[b.Variant].bottom);

    public override void PaintBackdrop(SKCanvas c, BackdropPlan b, Rng rng)
    {
        var (top, bottom, grassHex) = Palettes[b.Variant];
        float hy = b.Horizon;
        VerticalGradient(c, new SKRect(0, 0, W, hy + 40), new[] { Hex(top), Hex(bottom) });
        float sunX = W * b.Lines[0];
        Glow(c, sunX, 110, 190, Hex(0xFFF6C8, 200));
        Disc(c, sunX, 110, 52, Hex(0xFFE680));
        // The lower limit follows the horizon; at its smallest, 330, clouds still have y = 70 to
        // 180 to fall in.
        for (int i = 0; i < 4; i++)
            Cloud(c, rng, rng.Range(60, W - 60), rng.Range(70, hy - 150), rng.Range(110, 190), Hex(0xFFFFFF, 235));

        var far = Mix(Hex(grassHex), Hex(bottom), 0.55f);
        // The farther hills go first and take more of the sky colour, 0.55 against 0.35, so the
        // nearer layer stands out in front.
        HillLayer(c, rng, hy - 30, 70, 260, hy + 40, far);
        HillLayer(c, rng, hy - 5, 45, 200, hy + 40, Mix(Hex(grassHex), Hex(bottom), 0.35f));
        // A hedge of round bushes along the back of the garden.
        var hedge = Shade(Hex(grassHex), -0.3f);
        // The bushes are centred at hy + 8 and the grass is painted from hy + 10, which hides
        // their lower halves and leaves a rounded top edge.
        for (float x = -30; x < W + 40; x += rng.Range(38, 60))
            Disc(c, x, hy + 8, rng.Range(26, 40), Mix(hedge, Hex(bottom), 0.15f));

        var grass = Hex(grassHex);
        VerticalGradient(c, new SKRect(0, hy + 10, W, H), new[] { Shade(grass, 0.08f), grass, Shade(grass, -0.18f) }, new[] { 0, 0.45f, 1f });
        // Mowing stripes, wider toward the front.
        for (int i = 0; i < 9; i++)
        {
            // Squaring i makes the stripes widen toward the viewer. The first covers 0.25/81 of
            // the lawn's depth and the last, from 64/81 to 72.25/81, about a tenth of it.
            float y0 = hy + 10 + (H - hy) * (i * i) / 81f, y1 = hy + 10 + (H - hy) * ((i + 0.5f) * (i + 0.5f)) / 81f;
            Fill(c, new SKRect(0, y0, W, y1), Shade(grass, 0.07f).WithAlpha(90));
        }
        PicketFence(c, hy + 30, 34, 22, Hex(0xFBF7EE));

        // Goes in after the fence and before the flowers and tufts, so the path overlays the fence
        // where they meet and some grass grows over the gravel.
        if (b.Layout == PathLayout) GravelPath(c, rng, hy);
        // Flower beds: dots of colour along the fence.
        var bed = new SKRect(0, hy + 34, W, hy + 64);
        Speckle(c, rng, bed, 160, Hex(0xFF6B8A), 3, 5);
        Speckle(c, rng, bed, 120, Hex(0xFFD23F), 3, 5);
        Speckle(c, rng, bed, 90, Hex(0xFFFFFF), 3, 4.5f);
        GrassTufts(c, rng, new SKRect(0, hy + 60, W, H), 260, Shade(grass, -0.22f).WithAlpha(200), 6, 26);
        GrassTufts(c, rng, new SKRect(0, hy + 60, W, H), 160, Shade(grass, 0.22f).WithAlpha(180), 6, 22);
        // The pond and beds are painted after the tufts, so no grass shows through water or soil.
        if (b.Layout == PondLayout)
            Paint.Pond(c, rng, PondBox(b), Hex(0x4BA3D6), grass);
        else if (b.Layout != PathLayout)
            foreach (var (y, depth) in new[] { (hy + 160, 40f), (hy + 345, 70f) })
            {
                // A raised bed of dark soil, edged with boards.
                var soil = Hex(0x7A5235);
                RoundRect(c, new SKRect(20, y - depth, W - 20, y + depth * 0.35f), 8, Shade(Hex(0xA8713F), -0.1f));
                VerticalGradient(c, new SKRect(30, y - depth + 6, W - 30, y + depth * 0.25f), new[] { Shade(soil, -0.15f), soil });
                // Furrows are spaced by the bed's depth: 12 apart in the far bed, giving three
                // lines, and 21 apart in the near one, giving four.
                for (float ry = y - depth + 14; ry < y + depth * 0.2f; ry += depth * 0.3f) Line(c, 40, ry, W - 40, ry, Shade(soil, 0.15f).WithAlpha(140), 2);
            }
    }

    /// <summary>A gravel path winding from the front to the gate in the fence.</summary>
    private static void GravelPath(SKCanvas c, Rng rng, float hy)
    {
        float px = W * rng.Range(0.3f, 0.7f), gate = W * rng.Range(0.35f, 0.65f);
        using (var pb = new SKPathBuilder())
        {
            // Both edges share the swing, so the path bends without changing its width much. The
            // far control points move half as far the other way: a swing of 100 pushes the near
            // bend 100 right and the far one 50 left, making an S.
            float swing = rng.Range(-160, 160);
            // The path is 380 wide at the front, starting just below the picture, and 44 wide at
            // the gate.
            pb.MoveTo(px - 190, H + 5);
            pb.CubicTo(px - 150 + swing, H - 200, gate - 40 - swing * 0.5f, hy + 140, gate - 22, hy + 32);
            pb.LineTo(gate + 22, hy + 32);
            pb.CubicTo(gate + 40 - swing * 0.5f, hy + 140, px + 150 + swing, H - 200, px + 190, H + 5);
            pb.Close();
            using var path = pb.Detach();
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, hy), new SKPoint(0, H),
                new[] { Hex(0xE6D6B0), Hex(0xD9C295) }, null, SKShaderTileMode.Clamp);
            FillPath(c, path, shader);
            // Clips the gravel dots to the path. The outline is stroked after Restore, as the clip
            // would cut off its outer half.
            c.Save();
            c.ClipPath(path, antialias: true);
            Speckle(c, rng, new SKRect(0, hy + 30, W, H), 700, Hex(0xB59E74, 160), 1.2f, 4);
            Speckle(c, rng, new SKRect(0, hy + 30, W, H), 300, Hex(0xFFF6DE, 170), 1.2f, 3.5f);
            c.Restore();
            Stroke(c, path, Hex(0xB8A47A, 140), 3);
        }
    }

}
