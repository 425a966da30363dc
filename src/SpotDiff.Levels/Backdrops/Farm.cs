/*
 * Paints a farmyard under layered hills and gives the areas for animals, crops and flying things.
 * The plan carries the horizon, a palette row and two fractions: the first places the barn, the
 * sun opposite it and the side the pond lies on, and the second chooses the silo's side. PondBox
 * serves both Zones and PaintBackdrop, so the ducks' area follows the painted water; the ploughed
 * field and its zones instead use separate fixed numbers. Sky, hills, barn, yard and fence are
 * painted in that order, and the pond or field comes last, over the grass.
 */
using SkiaSharp;
using SpotDiff.Levels.Generator;
using static SpotDiff.Levels.Backdrops.Paint;

namespace SpotDiff.Levels.Backdrops;

/// <summary>A farmyard: patchwork fields on the hills, a red barn, a wooden fence and the animals.</summary>
internal sealed class Farm : Theme
{
    private static readonly Item[] Back = { new("1f6d6", 1.2f), new("1f3e0", 1.3f), new("1f333", 1.5f), new("1f33e", 0.9f) };

    private static readonly Item[] Yard =
    {
        new("1f404", 1.1f), new("1f416", 0.85f), new("1f411", 0.85f), new("1f410", 0.85f), new("1f413", 0.7f),
        new("1f424", 0.45f), new("1f425", 0.45f), new("1f986", 0.6f), new("1f40e", 1.1f), new("1f415", 0.7f),
        new("1f408", 0.6f), new("1f407", 0.55f), new("1f983", 0.75f), new("1f402", 1.1f), new("1fabf", 0.7f),
        new("1facf", 0.95f), new("1f40f", 0.85f), new("1f99a", 0.9f), new("1f69c", 1.1f), new("1f6fb", 1.1f, AnyColour: true),
        new("1f33d", 0.55f), new("1f33e", 0.7f), new("1f33b", 0.8f), new("1f955", 0.45f), 
        new("1faa3", 0.5f), new("1f383", 0.55f), new("1f424", 0.4f),
    };

    private static readonly Item[] Flying = { new("1f426", 0.45f), new("1f41d", 0.35f), new("1f98b", 0.4f) };

    /// <summary>
    /// Match the first two names in Layouts; the crop field is the remaining case in both Zones and
    /// PaintBackdrop.
    /// </summary>
    private const int YardLayout = 0, PondLayout = 1;

    private static readonly Item[] Pond = { new("1f986", 0.6f), new("1f986", 0.5f) };

    private static readonly Item[] Crops = { new("1f33d", 0.7f), new("1f33e", 0.75f), new("1f33b", 0.85f), new("1f955", 0.5f) };

    public override IReadOnlyList<string> Layouts { get; } = new[] { "yard", "duck pond", "crop field" };

    public override string Name => "farm";

    /// <summary>
    /// Repeats are kept: Yard holds 1f424 twice and Pond holds 1f986 twice, each time with a
    /// different number, and Crops shares several ids with Yard.
    /// </summary>
    public override IEnumerable<Item> Items => Back.Concat(Yard).Concat(Flying).Concat(Pond).Concat(Crops);

    /// <summary>Lines: the barn's place, the silo's side.</summary>
    public override BackdropPlan PlanBackdrop(Rng rng, int layout) => new(rng.Range(360, 400), rng.Int(0, 3), new[] { rng.Range(0.1f, 0.8f), rng.Range(0.3f, 0.7f) });

    public override IReadOnlyList<Zone> Zones(BackdropPlan b)
    {
        float hy = b.Horizon;
        // These stand between the barn's foot at hy + 30 and the fence line at hy + 95. Yard zones
        // begin at hy + 110, below the fence posts, which end at hy + 99.
        var back = new Zone(ZoneKind.Ground, hy + 40, hy + 75, 110, 125, Back, 0.12f) { MaxOverlap = 0.3f, FarHaze = 0.2f, NearHaze = 0.15f, Cluster = 0.3f, MaxRepeats = 1 };
        var flying = new Zone(ZoneKind.Float, 60, hy - 60, 80, 105, Flying, 0.08f) { Shadow = false, DepthLo = -1, DepthHi = -0.9f, FarHaze = 0.1f, Cluster = 0.2f, MaxRepeats = 1 };
        var pond = PondBox(b);
        // With a pond, the yard is one piece beside it and one below. A pond centred on 360 spans
        // 60 to 660, so the piece beside it starts at 700; one centred on 820 starts at 520, so
        // that piece is 0 to 480. The test against 300 tells these two cases apart. In the crop
        // field layout the yard starts at 620, past the 600 where the painted field is widest.
        return b.Layout switch
        {
            YardLayout => new[] { back, new Zone(ZoneKind.Ground, hy + 110, 878, 85, 165, Yard, 0.78f) { FarHaze = 0.15f }, flying },
            PondLayout => new[]
            {
                back, flying,
                new Zone(ZoneKind.Ground, pond.Top + 40, pond.Bottom - 25, 100, 115, Pond, 0.08f) { Place = Place.Water, Shadow = false, FarHaze = 0.1f, Cluster = 0.6f, MaxRepeats = 3 }.Across(b, pond.Left + 60, pond.Right - 60),
                new Zone(ZoneKind.Ground, hy + 110, pond.Bottom, 85, 140, Yard, 0.3f) { FarHaze = 0.15f }.Across(b, pond.Left < 300 ? pond.Right + 40 : 0, pond.Left < 300 ? W : pond.Left - 40),
                new Zone(ZoneKind.Ground, pond.Bottom + 60, 878, 125, 150, Yard, 0.4f) { FarHaze = 0.05f },
            },
            _ => new[]
            {
                back, flying,
                new Zone(ZoneKind.Ground, hy + 190, 860, 90, 190, Crops, 0.3f) { FarHaze = 0.12f, Cluster = 0.7f, MaxRepeats = 4 }.Across(b, 40, 520),
                new Zone(ZoneKind.Ground, hy + 110, 878, 85, 165, Yard, 0.48f) { FarHaze = 0.15f }.Across(b, 620, W),
            },
        };
    }

    /// <summary>The duck pond as painted (before mirroring): in the yard, away from the barn.</summary>
    private static SKRect PondBox(BackdropPlan b)
    {
        // A barn fraction below 0.45 sends the pond to 820, otherwise to 360, so the two lie on
        // different sides. Zones depends on there being just these two centres.
        float cx = b.Lines[0] < 0.45f ? 820 : 360;
        return new SKRect(cx - 300, b.Horizon + 160, cx + 300, b.Horizon + 320);
    }

    private static readonly (uint skyTop, uint skyLow, uint grass)[] Palettes =
    {
        (0x5DB3F0, 0xDDF2FF, 0x86C55A), (0x67B7EE, 0xFFF0D2, 0x9AC45A), (0x4FA5E8, 0xE4F5FF, 0x74B852),
    };

    /// <summary>
    /// The low sky colour of the painted row, which the far hills are also mixed with.
    /// </summary>
    public override SKColor Air(BackdropPlan b) => Hex(Palettes[b.Variant].skyLow);

    public override void PaintBackdrop(SKCanvas c, BackdropPlan b, Rng rng)
    {
        var (skyTop, skyLow, grassHex) = Palettes[b.Variant];
        float hy = b.Horizon;
        var grass = Hex(grassHex);
        VerticalGradient(c, new SKRect(0, 0, W, hy + 40), new[] { Hex(skyTop), Hex(skyLow) });
        // One minus the barn's fraction: a barn at 0.1 of the width has the sun at 0.9.
        Glow(c, W * (1 - b.Lines[0]), 100, 180, Hex(0xFFF4C0, 200));
        Disc(c, W * (1 - b.Lines[0]), 100, 46, Hex(0xFFE27A));
        for (int i = 0; i < 4; i++)
            Cloud(c, rng, rng.Range(60, W - 60), rng.Range(60, hy - 140), rng.Range(100, 170), Hex(0xFFFFFF, 230));
        // Patchwork fields on the far hills: bands of crops in different greens and golds.
        uint[] crops = { 0xB8D45E, 0xE8C95A, 0x8DBF55, 0xD9B54A, 0x9CCB63, 0xC7D96B };
        // Drawn from far to near, each layer 28 lower than the last. The share of sky colour falls
        // from 0.45 to 0.33 to 0.21, so the farthest hill is the palest.
        for (int layer = 0; layer < 3; layer++)
        {
            using var hill = Hills(rng, hy - 40 + layer * 28, 50 - layer * 10, 240 + layer * 60, hy + 90);
            var tone = Mix(Hex(rng.Pick(crops)), Hex(skyLow), 0.45f - layer * 0.12f);
            FillPath(c, hill, tone);
            Stroke(c, hill, Shade(tone, -0.25f).WithAlpha(140), 2);
            // Clips can only get narrower until restored, so without this pair each hill would
            // also be cut to the shape of those before it.
            c.Save();
            c.ClipPath(hill, antialias: true);
            // Starts left of the picture because the strips lean to the right: one 100 wide is 60
            // further right at its top. Steps of 120 to 220 against widths of 80 to 160 leave some
            // gaps, where the hill's own tone shows.
            for (float x = rng.Range(-300, 0); x < W; x += rng.Range(120, 220))
            {
                using var fb = new SKPathBuilder();
                float w = rng.Range(80, 160);
                fb.MoveTo(x, hy + 100);
                fb.LineTo(x + w * 0.6f, hy - 120);
                fb.LineTo(x + w * 0.6f + w, hy - 120);
                fb.LineTo(x + w, hy + 100);
                fb.Close();
                using var path = fb.Detach();
                FillPath(c, path, Mix(Hex(rng.Pick(crops)), Hex(skyLow), 0.4f - layer * 0.1f).WithAlpha(200));
            }
            c.Restore();
        }
        // The red barn and a silo.
        float bx = W * b.Lines[0], by = hy + 30, bw = 200, bh = 130;
        // The barn stands on hy + 30 and the grass, painted later from hy + 28, covers its lowest
        // 2, so it looks set into the ground.
        Fill(c, new SKRect(bx, by - bh, bx + bw, by), Hex(0xC8402F));
        using (var roof = new SKPathBuilder())
        {
            // The eaves stick out 14 on both sides and come 4 below the top of the wall, which
            // hides the join.
            roof.MoveTo(bx - 14, by - bh + 4);
            roof.LineTo(bx + bw * 0.18f, by - bh - 56);
            roof.LineTo(bx + bw * 0.82f, by - bh - 56);
            roof.LineTo(bx + bw + 14, by - bh + 4);
            roof.Close();
            using var path = roof.Detach();
            FillPath(c, path, Hex(0x7A2A22));
        }
        var door = new SKRect(bx + bw * 0.3f, by - bh * 0.62f, bx + bw * 0.7f, by);
        Fill(c, door, Hex(0xFFFFFF));
        // Inset by 6 on three sides, leaving a white frame from the block below it; the bottom is
        // flush, so the door has no sill.
        Fill(c, new SKRect(door.Left + 6, door.Top + 6, door.Right - 6, door.Bottom), Hex(0xA8352A));
        Line(c, door.Left + 6, door.Top + 6, door.Right - 6, door.Bottom, Hex(0xFFFFFF), 5);
        Line(c, door.Right - 6, door.Top + 6, door.Left + 6, door.Bottom, Hex(0xFFFFFF), 5);
        Fill(c, new SKRect(bx + bw * 0.42f, by - bh - 34, bx + bw * 0.58f, by - bh - 12), Hex(0xFFFFFF));
        // The silo is 56 wide, so bx - 70 leaves the same gap of 14 to the barn as bx + bw + 14
        // does on the other side.
        float sx = b.Lines[1] < 0.5f ? bx - 70 : bx + bw + 14;
        VerticalGradient(c, new SKRect(sx, by - bh - 40, sx + 56, by), new[] { Hex(0xD8DCE2), Hex(0xA9AFB8) });
        // Half a turn from 180 degrees gives the upper half of the oval. The oval's middle is at
        // the silo's top edge, so the dome sits flat on it.
        using (var dome = new SKPaint { Color = Hex(0x8E96A1), IsAntialias = true })
            c.DrawArc(new SKRect(sx, by - bh - 68, sx + 56, by - bh - 12), 180, 180, true, dome);

        VerticalGradient(c, new SKRect(0, hy + 28, W, H), new[] { Shade(grass, 0.1f), grass, Shade(grass, -0.2f) }, new[] { 0, 0.4f, 1f });
        // A rail fence across the yard.
        float fy = hy + 95;
        var wood = Hex(0xA86F44);
        // Posts start before the left edge and run past the right, 90 apart. The rails are painted
        // afterwards, so they pass in front.
        for (float x = -10; x < W + 20; x += 90)
        {
            RoundRect(c, new SKRect(x, fy - 54, x + 11, fy + 4), 3, Shade(wood, -0.15f));
        }
        RoundRect(c, new SKRect(-10, fy - 46, W + 10, fy - 36), 3, wood);
        RoundRect(c, new SKRect(-10, fy - 24, W + 10, fy - 14), 3, wood);
        // A muddy puddle and hay.
        float mx = rng.Range(150, W - 150), my = rng.Range(fy + 200, H - 80);
        // The puddle appears in all layouts; a pond or field painted later can cover it.
        Oval(c, mx, my, 130, 34, Hex(0x8A6A45, 220), 3);
        Oval(c, mx - 20, my - 6, 70, 14, Hex(0xA9885C, 200), 3);
        Speckle(c, rng, new SKRect(0, fy + 10, W, H), 300, Hex(0xF2D36B, 160), 1.5f, 5);
        GrassTufts(c, rng, new SKRect(0, fy + 10, W, H), 260, Shade(grass, -0.25f).WithAlpha(200), 6, 26);
        GrassTufts(c, rng, new SKRect(0, fy + 10, W, H), 140, Shade(grass, 0.2f).WithAlpha(170), 6, 22);
        // Comes after the grass tufts so that none grow on water or soil. The class name is needed
        // because Pond alone means the item set here.
        if (b.Layout == PondLayout) Paint.Pond(c, rng, PondBox(b), Hex(0x5A9FC4), grass);
        else if (b.Layout != YardLayout) Field(c, rng, hy);
    }

    /// <summary>A ploughed field on the left of the yard: furrows of dark earth running away to the fence.</summary>
    private static void Field(SKCanvas c, Rng rng, float hy)
    {
        // The left and bottom sides lie outside the picture, so the outline drawn at the end shows
        // only along the top and the slanting right side.
        using var b = new SKPathBuilder();
        b.MoveTo(-20, hy + 110);
        b.LineTo(470, hy + 110);
        b.LineTo(600, H + 10);
        b.LineTo(-20, H + 10);
        b.Close();
        using var field = b.Detach();
        var soil = Hex(0x8A5E3C);
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, hy + 110), new SKPoint(0, H), new[] { Shade(soil, 0.1f), Shade(soil, -0.1f) }, null, SKShaderTileMode.Clamp))
            FillPath(c, field, shader);
        c.Save();
        c.ClipPath(field, antialias: true);
        // Furrows are 30 apart at the far edge and 75 at the near one, so they fan out from the
        // upright one at i = 0, x = 225. The first goes from 45 to -225 and the last from 615 to
        // 1200; the clip cuts off what leaves the field.
        for (int i = -6; i < 14; i++)
        {
            float far = 225 + i * 30, near = 225 + i * 75;
            Line(c, far, hy + 110, near, H + 10, Shade(soil, -0.3f), 6);
            Line(c, far + 8, hy + 110, near + 20, H + 10, Shade(soil, 0.18f).WithAlpha(150), 3);
        }
        c.Restore();
        // Drawn after the clip is lifted, which would otherwise cut away the outer half of the
        // line.
        Stroke(c, field, Shade(soil, -0.4f), 3);
    }
}
