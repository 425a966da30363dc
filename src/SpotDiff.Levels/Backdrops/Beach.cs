/*
 * Draws a beach scene and says where things may be placed in it, working from one random plan.
 * PlanBackdrop fixes the horizon, palette row, shoreline and a sideways fraction; Zones and
 * PaintBackdrop both read that plan, so the areas for items line up with the painted water, sand,
 * pier and pool. The pier's position and the pool's far edge come from two small helpers used on
 * both sides, which keeps them in step. Painting runs from back to front, and the random draws in
 * it are taken in that same order, so moving a step changes later ones too.
 */
using SkiaSharp;
using SpotDiff.Levels.Generator;
using static SpotDiff.Levels.Backdrops.Paint;

namespace SpotDiff.Levels.Backdrops;

/// <summary>A summer beach: sky, the sea with boats and waves, a foamy shoreline and warm sand.</summary>
internal sealed class Beach : Theme
{
    private static readonly Item[] Sea =
    {
        new("1f433", 1.0f), new("1f6df", 0.6f), new("1f988", 1.0f), new("1f9ad", 0.9f),
    };

    private static readonly Item[] Shore = { new("1f334", 1.7f), new("1f334", 1.5f), new("1f9a9", 1.1f) };

    private static readonly Item[] Sand =
    {
        new("1f980", 0.72f), new("1f41a", 0.59f), new("1f99e", 0.78f), new("1f349", 0.72f),
        new("1f379", 0.65f), new("1f965", 0.59f), new("1f34d", 0.78f), new("1f3d0", 0.59f), new("1faa3", 0.65f),
        new("1f9a9", 1.30f), new("1f422", 0.78f), new("1f9ad", 1.04f), new("1f576", 0.52f),
        new("1f452", 0.65f), new("1fa71", 0.65f), new("1f459", 0.59f), new("1f6df", 0.78f), new("1f9f4", 0.59f),
        new("1fa74", 0.52f), new("1f964", 0.65f),
    };

    private static readonly Item[] Sky = { new("1fa81", 0.8f), new("1f99c", 0.6f), new("1f426", 0.4f) };

    /// <summary>
    /// These follow the order of the names in Layouts. The third name is handled by the default arm
    /// in Zones, and PaintBackdrop tests for it by constant.
    /// </summary>
    private const int ShoreLayout = 0, PierLayout = 1, PoolsLayout = 2;

    private static readonly Item[] Pier = { new("1f6df", 0.6f), new("1faa3", 0.5f), new("2693", 0.65f), new("1f426", 0.4f), new("1f964", 0.45f) };

    private static readonly Item[] Pool = { new("1f41f", 0.5f), new("1f990", 0.45f), new("1f420", 0.5f) };

    public override IReadOnlyList<string> Layouts { get; } = new[] { "shore", "pier", "rock pools" };

    public override string Name => "beach";

    /// <summary>
    /// Concat keeps repeats, so an id used in several sets, such as 1f6df in Sea, Sand and Pier,
    /// comes out once per use, each time with that set's own number.
    /// </summary>
    public override IEnumerable<Item> Items => Sea.Concat(Shore).Concat(Sand).Concat(Sky).Concat(Pier).Concat(Pool);

    /// <summary>Horizon, then the shoreline in Lines[0].</summary>
    public override BackdropPlan PlanBackdrop(Rng rng, int layout)
    {
        // Drawn into a local because the shoreline is measured from it: a horizon of 270 to 320
        // plus 140 to 175 puts the shoreline between 410 and 495. The last value is a fraction of
        // the width. Variant indexes Palettes, so its range has to stay within the rows there.
        float horizon = rng.Range(270, 320);
        return new BackdropPlan(horizon, rng.Int(0, 3), new[] { horizon + rng.Range(140, 175), rng.Range(0.15f, 0.85f) });
    }

    public override IReadOnlyList<Zone> Zones(BackdropPlan b)
    {
        // The pier's middle is 820 when the fraction in Lines[1] is below 0.5, otherwise 380. The
        // sun uses the same fraction, so a low value puts the sun to the left and the pier further
        // right.
        float shore = b.Lines[0], mid = PierAt(b);
        // The band keeps 25 below the horizon and 40 above the shoreline. Since those are at least
        // 140 apart, it is at least 75 high and cannot turn upside down.
        var sea = new Zone(ZoneKind.Float, b.Horizon + 25, shore - 40, 60, 95, Sea, 0.1f) { Place = Place.Water, Shadow = false, DepthLo = -0.6f, DepthHi = -0.4f, FarHaze = 0.3f, NearHaze = 0.1f, MaxOverlap = 0.1f, MaxRepeats = 1 };
        var palms = new Zone(ZoneKind.Ground, shore + 10, shore + 50, 110, 130, Shore, 0.1f) { MaxOverlap = 0.3f, FarHaze = 0.12f, NearHaze = 0.08f, Cluster = 0.2f };
        // Starts 10 below the end of the palms' band, so the two bands do not overlap.
        var sand = new Zone(ZoneKind.Ground, shore + 60, 875, 80, 190, Sand, 0.68f) { FarHaze = 0.12f };
        var sky = new Zone(ZoneKind.Float, 50, b.Horizon - 60, 75, 100, Sky, 0.08f) { Shadow = false, DepthLo = -1f, DepthHi = -0.8f, FarHaze = 0.1f, Cluster = 0.1f, MaxRepeats = 1 };
        // The pier arm leaves out the palms and splits sea and sand round the pier: with its
        // middle at 820, sea items get 0 to 620 and from 1020 on, and pier items 750 to 890. The
        // default arm cuts the sand in two round the pool. For a shoreline of 495 the pool's top
        // is 705, so the lower piece is only 855 to 875; a lower shoreline or a deeper pool would
        // soon leave it empty.
        return b.Layout switch
        {
            ShoreLayout => new[] { sea, palms, sand, sky },
            PierLayout => new[]
            {
                sky, sea.Across(b, 0, mid - 200), sea.Across(b, mid + 200, W),
                new Zone(ZoneKind.Ground, b.Horizon + 80, shore + 40, 70, 120, Pier, 0.14f) { FarHaze = 0.15f, Cluster = 0.2f, MaxRepeats = 1 }.Across(b, mid - 70, mid + 70),
                (sand with { Share = 0.3f }).Across(b, 0, mid - 180), (sand with { Share = 0.3f }).Across(b, mid + 180, W),
            },
            _ => new[]
            {
                sea, sky, palms,
                new Zone(ZoneKind.Ground, PoolTop(b) + 20, PoolTop(b) + 70, 90, 100, Pool, 0.08f) { Place = Place.Water, Shadow = false, FarHaze = 0.05f, MaxRepeats = 2, Cluster = 0.4f }.Across(b, 180, 560),
                sand with { Bottom = PoolTop(b) - 10, NearSize = 130, Share = 0.3f },
                sand with { Top = PoolTop(b) + 150, FarSize = 150, Share = 0.34f },
            },
        };
    }

    /// <summary>Where the pier runs out to sea, as painted.</summary>
    private static float PierAt(BackdropPlan b) => b.Lines[1] < 0.5f ? 820 : 380;

    /// <summary>The far edge of the rock pool, as painted.</summary>
    private static float PoolTop(BackdropPlan b) => b.Lines[0] + 210;

    private static readonly (uint skyTop, uint skyLow, uint sea, uint sand)[] Palettes =
    {
        (0x3FA9F5, 0xC4ECFF, 0x1E8FD0, 0xF6DDA5), (0x55B6F2, 0xFFE7C2, 0x2496C9, 0xF3D49A), (0x2F9BE8, 0xD3F3FF, 0x168AC4, 0xF8E3B2),
    };

    /// <summary>
    /// Takes the pale lower sky colour from the row that PaintBackdrop uses, so it agrees with the
    /// painted sky.
    /// </summary>
    public override SKColor Air(BackdropPlan b) => Hex(Palettes[b.Variant].skyLow);

    public override void PaintBackdrop(SKCanvas c, BackdropPlan b, Rng rng)
    {
        var (skyTop, skyLow, seaHex, sandHex) = Palettes[b.Variant];
        float hy = b.Horizon, shore = b.Lines[0];
        // Reaches 2 below the horizon, where the sea is painted over it, so no gap can show along
        // the join.
        VerticalGradient(c, new SKRect(0, 0, W, hy + 2), new[] { Hex(skyTop), Hex(skyLow) });
        float sunX = W * b.Lines[1];
        Glow(c, sunX, 95, 220, Hex(0xFFF3C4, 210));
        Disc(c, sunX, 95, 48, Hex(0xFFE98A));
        for (int i = 0; i < 4; i++)
            Cloud(c, rng, rng.Range(60, W - 60), rng.Range(60, hy - 110), rng.Range(90, 170), Hex(0xFFFFFF, 230));
        // A far island on the horizon.
        float ix = rng.Range(100, W - 300);
        // The island's foot is 1 below the horizon and the sea, painted next, covers it, giving a
        // straight waterline. Mixing in over half of the low sky colour makes it look distant.
        using (var b2 = new SKPathBuilder())
        {
            b2.MoveTo(ix, hy + 1);
            b2.CubicTo(ix + 40, hy - 30, ix + 120, hy - 42, ix + 180, hy - 20);
            b2.CubicTo(ix + 210, hy - 10, ix + 240, hy - 6, ix + 270, hy + 1);
            b2.Close();
            using var island = b2.Detach();
            FillPath(c, island, Mix(Hex(0x3D8C5A), Hex(skyLow), 0.55f));
        }

        var sea = Hex(seaHex);
        // Runs 20 past the shoreline, so there is water behind the uneven top of the sand. The
        // stops go from dark at the horizon to turquoise in the shallows.
        VerticalGradient(c, new SKRect(0, hy, W, shore + 20), new[] { Shade(sea, -0.15f), sea, Mix(sea, Hex(0x59E0D5), 0.6f) }, new[] { 0, 0.4f, 1f });
        // Glitter of the sun on the water below it.
        Speckle(c, rng, new SKRect(sunX - 160, hy + 4, sunX + 160, hy + 70), 120, Hex(0xFFFFFF, 200), 1.2f, 3);
        Ripples(c, rng, hy, shore, 120, 90);
        var sand = Hex(sandHex);
        // Wet sand, then the foam edge of the last wave.
        using (var wet = Hills(rng, shore + 14, 10, 90, H)) FillPath(c, wet, Shade(sand, -0.15f));
        // Set 20 lower than the wet sand, which leaves a darker strip showing above it. The foam
        // is painted after both, over the edge of the wet sand.
        using (var dry = Hills(rng, shore + 34, 12, 110, H + 10))
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, shore), new SKPoint(0, H), new[] { Shade(sand, 0.1f), sand, Shade(sand, -0.08f) }, null, SKShaderTileMode.Clamp);
            FillPath(c, dry, shader);
        }
        using (var foam = Hills(rng, shore + 6, 12, 70, shore + 22))
        {
            FillPath(c, foam, Hex(0xFFFFFF, 220));
        }
        // Both passes of grains, dark and then light, come before the pier, rocks and towels,
        // which would otherwise be speckled as well.
        Speckle(c, rng, new SKRect(0, shore + 40, W, H), 900, Shade(sand, -0.22f).WithAlpha(150), 1, 3.2f);
        Speckle(c, rng, new SKRect(0, shore + 40, W, H), 500, Shade(sand, 0.3f).WithAlpha(170), 1, 3f);
        if (b.Layout == PierLayout) DrawPier(c, b);
        if (b.Layout == PoolsLayout) RockPool(c, rng, b);
        // Everything below this line is for the plain shore only; a step meant for all layouts has
        // to go above it.
        if (b.Layout != ShoreLayout) return;
        // Beach towels laid out on the sand.
        uint[] stripes = { 0xFF5A5F, 0x3DB2FF, 0xFFC93C, 0x7BD389, 0xB57BFF };
        for (int i = 0; i < 3; i++)
        {
            // t is 0 at the shoreline and 1 at the bottom of the picture, and sets the towel's
            // size by nearness. At t = 0.5 a towel is 180 wide and 65 high.
            float y = rng.Range(shore + 120, H - 90), t = (y - shore) / (H - shore);
            float w = 120 + 120 * t, h = 40 + 50 * t, x = rng.Range(40, W - 40 - w);
            var a = Hex(rng.Pick(stripes)); var bb = Hex(0xFFFFFF);
            c.Save();
            // Moves the origin to the towel's centre, so it turns about its middle and the drawing
            // below can use coordinates from -w/2 to w/2.
            c.Translate(x + w / 2, y);
            c.RotateDegrees(rng.Range(-8, 8));
            Oval(c, 4, h / 2 + 4, w / 2, 8, SKColors.Black.WithAlpha(30), 4);
            // Each stripe is half a unit too wide, so smoothed edges leave no hairline between
            // stripes. For w = 180 the first runs from -90 to -59.5 and the next starts at -60.
            for (int s = 0; s < 6; s++)
                Fill(c, new SKRect(-w / 2 + s * w / 6, -h / 2, -w / 2 + (s + 1) * w / 6 + 0.5f, h / 2), s % 2 == 0 ? a : bb);
            c.Restore();
        }
    }

    /// <summary>A wooden pier from the sand far out over the sea, on posts, its planks narrowing with distance.</summary>
    private static void DrawPier(SKCanvas c, BackdropPlan b)
    {
        float mid = PierAt(b), far = b.Horizon + 70, near = b.Lines[0] + 70;
        var wood = Hex(0xB08456);
        // Posts go first so that the deck hides their tops. The step is exact in binary, so t
        // reaches 1 and there are nine pairs; halfway, a post stands 85 from the middle and is 34
        // long.
        for (float t = 0; t <= 1.01f; t += 0.125f)
        {
            float y = far + (near - far) * t, half = 30 + 110 * t;
            foreach (float side in new[] { -1f, 1f }) Line(c, mid + side * half, y, mid + side * half, y + 14 + 40 * t, Shade(wood, -0.45f), 3 + 7 * t);
        }
        // The half widths, 30 at the far end and 140 at the near end, are 30 + 110 * t at t = 0
        // and 1. Posts and plank lines use that formula, so change them together.
        using var deck = new SKPathBuilder();
        deck.MoveTo(mid - 30, far);
        deck.LineTo(mid + 30, far);
        deck.LineTo(mid + 140, near);
        deck.LineTo(mid - 140, near);
        deck.Close();
        FillPath(c, deck, wood);
        for (float t = 0.04f; t < 1; t += 0.06f)
        {
            float y = far + (near - far) * t, half = 30 + 110 * t;
            Line(c, mid - half, y, mid + half, y, Shade(wood, -0.22f).WithAlpha(150), 1 + 1.5f * t);
        }
        Stroke(c, deck, Shade(wood, -0.45f), 2.5f);
        Line(c, mid - 30, far - 26, mid - 140, near - 60, Shade(wood, -0.2f), 4);
        Line(c, mid + 30, far - 26, mid + 140, near - 60, Shade(wood, -0.2f), 4);
    }

    /// <summary>Dark rocks on the sand round a clear rock pool.</summary>
    private static void RockPool(SKCanvas c, Rng rng, BackdropPlan b)
    {
        float top = PoolTop(b);
        var rock = Hex(0x7D7468);
        for (int i = 0; i < 9; i++)
        {
            // Even stones lie along the far edge and odd ones 125 nearer: stone 3 is near x = 305,
            // y = top + 125.
            float x = 140 + i * 55 + rng.Range(-15, 15), y = top + (i % 2 == 0 ? 0 : 125) + rng.Range(-10, 10), r = rng.Range(40, 70);
            Oval(c, x, y + r * 0.3f, r * 1.1f, r * 0.3f, SKColors.Black.WithAlpha(40), 6);
            Oval(c, x, y, r, r * 0.55f, rock);
            Oval(c, x - r * 0.2f, y - r * 0.2f, r * 0.6f, r * 0.25f, Shade(rock, 0.2f));
        }
        // Painted over the stones, so only their outer parts remain as a rim. The oval's box
        // encloses the pool zone, 180 to 560 across and 20 to 70 below top.
        var pool = new SKRect(160, top + 10, 580, top + 110);
        using var water = new SKPathBuilder();
        water.AddOval(pool);
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, pool.Top), new SKPoint(0, pool.Bottom), new[] { Hex(0x3FA7C9), Hex(0x8FD9E3) }, null, SKShaderTileMode.Clamp))
            FillPath(c, water, shader);
        Stroke(c, water, Shade(rock, -0.3f), 5);
        Line(c, pool.Left + 60, pool.Top + 30, pool.Left + 160, pool.Top + 26, Hex(0xFFFFFF, 160), 4);
    }
}
