/*
 * Plans and paints a street in one of three layouts and says where buildings, vehicles and
 * pavement items may be placed. PlanBackdrop fixes the horizon, the palette and three Lines
 * values, and Zones and PaintBackdrop must both be given that same plan. PaintBackdrop lays down
 * the sky and clouds, then splits: the avenue paints its own skyline, ground and road, while the
 * other two put shop fronts or a skyline behind the road that Pavements paints. Later layers cover
 * the edges of earlier ones, so the order of the calls matters.
 */
using SkiaSharp;
using SpotDiff.Levels.Generator;
using static SpotDiff.Levels.Backdrops.Paint;

namespace SpotDiff.Levels.Backdrops;

/// <summary>A town street: a row of buildings, pavements, a road with traffic and a crossing.</summary>
internal sealed class Street : Theme
{
    private static readonly Item[] Buildings =
    {
        new("1f3e2", 1.0f), new("1f3e5", 1.0f), new("1f3e6", 1.0f), new("1f3e8", 1.0f) { NoFlip = true }, new("1f3ea", 0.95f) { NoFlip = true },
        new("1f3eb", 1.0f), new("1f3ec", 1.0f), new("1f3db", 0.95f), new("1f3e0", 0.85f), new("1f492", 0.9f),
    };

    private static readonly Item[] BackWalk =
    {
        new("1f333", 1.3f), new("1f6a6", 0.9f), new("1f68f", 1.0f), new("1f4ee", 0.65f), new("1f5d1", 0.5f),
        new("1f6b6", 0.75f), new("1f415", 0.55f), new("1f6b2", 0.65f), new("1f6f4", 0.6f), new("1f6d2", 0.6f),
        new("1fab4", 0.55f),
    };

    private static readonly Item[] Road =
    {
        new("1f697", 1.0f, AnyColour: true), new("1f695", 1.0f), new("1f699", 1.05f, AnyColour: true), new("1f68c", 1.3f),
        new("1f693", 1.05f), new("1f691", 1.1f), new("1f692", 1.2f), new("1f69a", 1.2f), new("1f6f5", 0.75f),
        new("1f3cd", 0.8f, AnyColour: true), new("1f690", 1.15f), new("1f6fb", 1.1f, AnyColour: true), new("1f68e", 1.3f),
    };

    private static readonly Item[] FrontWalk =
    {
        new("1f415", 0.6f), new("1f408", 0.55f), new("1f6b6", 0.8f), new("1f6a7", 0.7f),
        new("1f5d1", 0.55f), new("1f6d2", 0.65f), new("1fab4", 0.55f), new("1f6f4", 0.65f), new("1f6b2", 0.75f),
        new("1f6d1", 0.6f), new("1f4ee", 0.65f),
    };

    private static readonly Item[] Sky = { new("1f681", 1.0f), new("2708", 1.0f), };

    /// <summary>
    /// Positions in Layouts. The plain road, index 0, has no constant and is what remains once
    /// these two have been ruled out, so a further layout would be treated as a road until it has
    /// its own branch.
    /// </summary>
    private const int ShopsLayout = 1, AvenueLayout = 2;

    public override IReadOnlyList<string> Layouts { get; } = new[] { "road", "shop fronts", "avenue" };

    public override string Name => "street";

    public override IEnumerable<Item> Items => Buildings.Concat(BackWalk).Concat(Road).Concat(FrontWalk).Concat(Sky);

    public override float Density => 0.95f;

    /// <summary>Horizon is the foot of the buildings (the far end of the avenue); Lines: road top, road bottom, crossing x (the avenue's middle).</summary>
    public override BackdropPlan PlanBackdrop(Rng rng, int layout)
    {
        // The avenue has no cross road, so the first two Lines are zeros that hold their places:
        // Zones reads all three before it looks at the layout, and the middle must stay at index
        // 2.
        if (layout == AvenueLayout) return new BackdropPlan(rng.Range(360, 380), rng.Int(0, 3), new[] { 0, 0, rng.Range(520, 680) });
        float foot = rng.Range(400, 430);
        // The road is always 230 deep: a foot of 410 gives a road from 480 to 710.
        return new BackdropPlan(foot, rng.Int(0, 3), new[] { foot + 70, foot + 300, rng.Range(200, 1000) });
    }

    public override IReadOnlyList<Zone> Zones(BackdropPlan b)
    {
        float foot = b.Horizon, roadTop = b.Lines[0], roadBottom = b.Lines[1], mid = b.Lines[2];
        // This bottom edge suits the plain road, 150 for a foot of 410. The other layouts replace
        // it: the avenue, with a higher horizon, goes down to foot - 120, and the shop fronts stop
        // at 120 because their walls begin between 110 and 170.
        var sky = new Zone(ZoneKind.Float, 40, foot - 260, 60, 90, Sky, 0.08f) { Shadow = false, DepthLo = -1, DepthHi = -0.9f, FarHaze = 0.1f, Cluster = 0, MaxRepeats = 1 };
        if (b.Layout == AvenueLayout)
            return new[]
            {
                sky with { Bottom = foot - 120 },
                new Zone(ZoneKind.Ground, foot + 140, 860, 90, 200, Road, 0.34f) { Place = Place.Road, MaxOverlap = 0.2f, FarHaze = 0.1f, Cluster = 0.1f }.Across(b, mid - 170, mid + 170),
                new Zone(ZoneKind.Ground, foot + 60, 880, 70, 190, FrontWalk, 0.28f) { FarHaze = 0.1f }.Across(b, 0, mid - 330),
                new Zone(ZoneKind.Ground, foot + 60, 880, 70, 190, FrontWalk, 0.28f) { FarHaze = 0.1f }.Across(b, mid + 330, W),
            };
        // For a foot of 410 the three bands are 430 to 474 on the back pavement, 535 to 700 on the
        // road and 770 to 880 in front. The front one starts 20 below the flower boxes that
        // Pavements paints down to roadBottom + 40.
        var back = new Zone(ZoneKind.Ground, foot + 20, roadTop - 6, 95, 110, BackWalk, 0.2f) { FarHaze = 0.06f };
        var road = new Zone(ZoneKind.Ground, roadTop + 55, roadBottom - 10, 120, 165, Road, 0.28f) { Place = Place.Road, MaxOverlap = 0.2f, FarHaze = 0.04f, Cluster = 0.25f };
        var front = new Zone(ZoneKind.Ground, roadBottom + 60, 880, 120, 175, FrontWalk, 0.28f);
        // The shops are already painted in this layout, so Buildings is left out and the back
        // pavement's share rises from 0.2 to 0.3.
        if (b.Layout == ShopsLayout) return new[] { back with { Share = 0.3f }, road, front, sky with { Bottom = 120 } };
        return new[]
        {
            new Zone(ZoneKind.Ground, foot - 4, foot, 200, 205, Buildings, 0.16f) { MaxOverlap = 0.12f, FarHaze = 0.1f, NearHaze = 0.1f, Changes = false, Cluster = 0.7f, MaxRepeats = 1 },
            back, road, front, sky,
        };
    }

    /// <summary>
    /// Variant picks the row, here and in Air, so there must be one for each number PlanBackdrop
    /// can draw. The city colour is used by the plain road and the avenue, which have a skyline.
    /// </summary>
    private static readonly (uint skyTop, uint skyLow, uint city)[] Palettes =
    {
        (0x5AAEF2, 0xD6F0FF, 0x9DB8D6), (0x7DB9F0, 0xFFE3C9, 0xB9A9C9), (0x4DA3EC, 0xE3F4FF, 0x93B4CF),
    };

    public override SKColor Air(BackdropPlan b) => Hex(Palettes[b.Variant].skyLow);

    public override void PaintBackdrop(SKCanvas c, BackdropPlan b, Rng rng)
    {
        var (skyTop, skyLow, cityHex) = Palettes[b.Variant];
        float foot = b.Horizon;
        VerticalGradient(c, new SKRect(0, 0, W, foot), new[] { Hex(skyTop), Hex(skyLow) });
        for (int i = 0; i < 3; i++)
            Cloud(c, rng, rng.Range(60, W - 60), rng.Range(50, 170), rng.Range(100, 170), Hex(0xFFFFFF, 220));
        if (b.Layout == AvenueLayout)
        {
            // Returns before Pavements, which would read the avenue's two zero Lines as the road's
            // top and bottom.
            Avenue(c, rng, b, Hex(cityHex));
            return;
        }
        if (b.Layout == ShopsLayout) ShopFronts(c, rng, foot);
        else Skyline(c, rng, foot, Hex(cityHex));
        Pavements(c, rng, b);
    }

    /// <summary>A far skyline of plain towers with lit windows.</summary>
    private static void Skyline(SKCanvas c, Rng rng, float foot, SKColor city)
    {
        // Starts left of the picture and runs past its right side so that no edge is bare. The
        // step is the tower's width plus -10 to 8, so neighbours may overlap or leave a slit of
        // sky; with widths from 50 up, x still moves on by about 40 or more each time.
        for (float x = -20; x < W + 20;)
        {
            float w = rng.Range(50, 110), h = rng.Range(120, 300);
            var tone = Shade(city, rng.Range(-0.08f, 0.12f));
            Fill(c, new SKRect(x, foot - h, x + w, foot), tone);
            // Windows sit on a grid 16 by 18, and about seven in ten are lit. A tower 80 wide gets
            // four columns, at 8, 24, 40 and 56. Each window takes a random draw, so changing the
            // grid also shifts all the random choices that follow.
            for (float wy = foot - h + 12; wy < foot - 20; wy += 18)
                for (float wx = x + 8; wx < x + w - 10; wx += 16)
                    if (rng.Chance(0.7f)) Fill(c, new SKRect(wx, wy, wx + 7, wy + 9), Shade(tone, 0.25f));
            x += w + rng.Range(-10, 8);
        }
    }

    /// <summary>A row of shops seen from across the road: painted fronts, big windows, doors and striped awnings.</summary>
    private static void ShopFronts(SKCanvas c, Rng rng, float foot)
    {
        uint[] fronts = { 0xF3D9B1, 0xE9B9A0, 0xF6E7C8, 0xC9D8C5, 0xE7CBD8, 0xD8D2E8, 0xBFD6E8 };
        uint[] awnings = { 0xE2483D, 0x2E8B57, 0x2F6DB5, 0xF2A93B, 0x8E5BB5 };
        // Shops stand wall to wall, since x moves on by exactly the width just painted, and the
        // last one may run off the right side.
        for (float x = -10; x < W; )
        {
            float w = rng.Range(220, 300), top = rng.Range(110, 170);
            var front = Hex(rng.Pick(fronts));
            var r = new SKRect(x, top, x + w, foot + 2);
            VerticalGradient(c, r, new[] { Shade(front, 0.06f), Shade(front, -0.06f) });
            Fill(c, new SKRect(x - 4, top - 14, x + w + 4, top + 4), Shade(front, -0.25f));
            // Stopping 50 short of the right wall keeps the last 40-wide window at least 10 inside
            // it: a front 250 wide gets three windows, one 300 wide gets four.
            for (float wx = x + 25; wx < x + w - 50; wx += 70)
            {
                Fill(c, new SKRect(wx, top + 30, wx + 40, top + 90), Hex(0x8DB8D8));
                Line(c, wx + 20, top + 30, wx + 20, top + 90, Hex(0xFFFFFF, 200), 2);
            }
            float shop = foot - 150;
            VerticalGradient(c, new SKRect(x + 20, shop, x + w - 80, foot - 14), new[] { Hex(0xBFE0F2), Hex(0x86B9D8) });
            Line(c, x + 30, shop + 20, x + 70, shop + 60, Hex(0xFFFFFF, 150), 5);
            RoundRect(c, new SKRect(x + w - 66, shop + 10, x + w - 20, foot), 4, Shade(front, -0.4f));
            // Painted after both rows of windows because it can overlap them: with foot 400 it is
            // set at 200, while the upper windows of a front whose top is 170 reach down to 260.
            Awning(c, x + 12, x + w - 12, shop - 50, 40, Hex(rng.Pick(awnings)), Hex(0xFFF7EE));
            using (var edge = new SKPathBuilder()) { edge.AddRect(r); Stroke(c, edge, Shade(front, -0.35f).WithAlpha(160), 2); }
            x += w;
        }
    }

    /// <summary>
    /// Works from the back to the front, each strip starting where the last one ends. The back
    /// tiles begin 2 above the foot, over the bottoms of the walls or towers, so no seam shows
    /// there. The crossing comes after the centre dashes in order to cover them.
    /// </summary>
    private static void Pavements(SKCanvas c, Rng rng, BackdropPlan b)
    {
        float foot = b.Horizon, roadTop = b.Lines[0], roadBottom = b.Lines[1];
        // Back pavement, kerb, road, front pavement.
        Tiles(c, new SKRect(0, foot - 2, W, roadTop), 60, 18, Hex(0xD9D4CC), Hex(0xCFC9BF), Hex(0xB8B1A6), offsetRows: true);
        Fill(c, new SKRect(0, roadTop - 8, W, roadTop), Hex(0x9C958B));
        VerticalGradient(c, new SKRect(0, roadTop, W, roadBottom), new[] { Hex(0x5E6470), Hex(0x4A505B) });
        Speckle(c, rng, new SKRect(0, roadTop, W, roadBottom), 500, Hex(0x7A808C, 120), 1, 2.5f);
        float mid = (roadTop + roadBottom) / 2;
        for (float x = 0; x < W; x += 120) RoundRect(c, new SKRect(x + 20, mid - 4, x + 90, mid + 4), 3, Hex(0xF2F2F2, 230));
        // A zebra crossing, in perspective.
        float cx = b.Lines[2];
        // Seven stripes fan out toward the viewer: they are 34 apart and 24 wide at the top, 44
        // apart and 32 wide at the bottom. The outermost, i = 3, thus leans from cx + 102 to cx +
        // 132.
        for (int i = -3; i <= 3; i++)
        {
            using var stripe = new SKPathBuilder();
            stripe.MoveTo(cx + i * 34 - 12, roadTop + 4);
            stripe.LineTo(cx + i * 34 + 12, roadTop + 4);
            stripe.LineTo(cx + i * 44 + 16, roadBottom - 4);
            stripe.LineTo(cx + i * 44 - 16, roadBottom - 4);
            stripe.Close();
            // Detach gives a finished path that is separate from its builder, so both are disposed
            // of at the end of each turn.
            using var path = stripe.Detach();
            FillPath(c, path, Hex(0xF4F4F4, 235));
        }
        Fill(c, new SKRect(0, roadBottom, W, roadBottom + 14), Hex(0xA8A195));
        Tiles(c, new SKRect(0, roadBottom + 14, W, H), 90, 36, Hex(0xE3DED5), Hex(0xD7D1C6), Hex(0xB9B2A6), offsetRows: true);
        // Kerbside flower boxes.
        for (float x = rng.Range(20, 200); x < W - 60; x += rng.Range(260, 420))
        {
            // The leaves reach 4 below the box's top edge at roadBottom + 16 and the flowers lie
            // among them, so box, leaves and flowers must be painted in that order.
            RoundRect(c, new SKRect(x, roadBottom + 16, x + 90, roadBottom + 40), 4, Hex(0x8D5A3B));
            Speckle(c, rng, new SKRect(x + 4, roadBottom + 6, x + 86, roadBottom + 20), 40, Hex(0x4E9F3D), 3, 4);
            Speckle(c, rng, new SKRect(x + 6, roadBottom + 4, x + 84, roadBottom + 16), 14, Hex(0xFF5A7A), 2.5f, 3);
        }
    }

    /// <summary>A road running straight away to the skyline, with pavements and lamp posts either side.</summary>
    private static void Avenue(SKCanvas c, Rng rng, BackdropPlan b, SKColor city)
    {
        float hy = b.Horizon, mid = b.Lines[2];
        Skyline(c, rng, hy, city);
        // Covers the whole ground with paving first; the road is then laid over it, and what stays
        // visible on either side becomes the pavements.
        Tiles(c, new SKRect(0, hy - 2, W, H), 70, 24, Hex(0xDCD7CF), Hex(0xD0CAC0), Hex(0xB8B1A6), offsetRows: true);
        using var road = new SKPathBuilder();
        // The road widens from 100 at the horizon to 1120 at H + 10. Ending below the picture
        // hides the near edge of the outline, so the stroke reads as a kerb along the two sides.
        road.MoveTo(mid - 50, hy);
        road.LineTo(mid + 50, hy);
        road.LineTo(mid + 560, H + 10);
        road.LineTo(mid - 560, H + 10);
        road.Close();
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, hy), new SKPoint(0, H), new[] { Hex(0x6A707C), Hex(0x4A505B) }, null, SKShaderTileMode.Clamp))
            FillPath(c, road, shader);
        Stroke(c, road, Hex(0x9C958B), 8);
        // Centre dashes, longer toward the viewer.
        for (float t = 0.05f; t < 1; t += 0.12f + t * 0.1f)
        {
            // Squaring t packs the dashes together near the horizon and stretches them close up.
            // The first, at t = 0.05, covers about 0.3% to 1% of the way down and the sixth and
            // last, at t = 0.81, about 66% to 80%. A dash ends at 1.04t + 0.05 and the next starts
            // at 1.1t + 0.12, so they cannot touch.
            float y0 = hy + (H - hy) * t * t, y1 = hy + (H - hy) * MathF.Pow(t + 0.05f + t * 0.04f, 2);
            using var dash = new SKPathBuilder();
            float w0 = 2 + 12 * t * t, w1 = 2 + 12 * (t + 0.06f) * (t + 0.06f);
            dash.MoveTo(mid - w0, y0);
            dash.LineTo(mid + w0, y0);
            dash.LineTo(mid + w1, y1);
            dash.LineTo(mid - w1, y1);
            dash.Close();
            FillPath(c, dash, Hex(0xF2F2F2, 230));
        }
        // Lamp posts only far down the road, where nothing on the pavements stands behind them.
        for (int i = 0; i < 2; i++)
        {
            // The two turns give t = 0 and 0.25, with the posts' feet at hy + 20 and about hy +
            // 49, just above the pavement zones that start at hy + 60. A third turn would put a
            // pair at about hy + 137, in among the items. The posts stand at least 60 outside the
            // road's edge.
            float t = i / 4f, y = hy + 20 + t * t * 470, half = 80 + (y - hy) / (H - hy) * 560 + 30, h = 40 + t * 220;
            foreach (float side in new[] { -1f, 1f })
            {
                float x = mid + side * half;
                Line(c, x, y, x, y - h, Hex(0x3A3F46), 2 + 5 * t);
                // Subtracting side turns the arm inward on both pavements, so the lamps hang
                // toward the road.
                Line(c, x, y - h, x - side * (8 + 24 * t), y - h, Hex(0x3A3F46), 2 + 4 * t);
                Disc(c, x - side * (8 + 24 * t), y - h + 4, 4 + 8 * t, Hex(0xFFF3C0));
            }
        }
    }
}
