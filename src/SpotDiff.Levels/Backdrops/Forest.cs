/*
 * Plans, zones and paints a woodland scene in which the items and the backdrop have to agree on
 * positions. PlanBackdrop draws a horizon, a palette index and two horizontal fractions, and both
 * Zones and PaintBackdrop work from those values, so swimmers land on the painted brook and camp
 * items on the painted clearing. Painting runs from back to front, from sky to ground, with later
 * layers hiding the lower parts of earlier ones. The offsets from the horizon are written out
 * separately in both methods, so moving a painted feature means moving its zone as well.
 */
using SkiaSharp;
using SpotDiff.Levels.Generator;
using static SpotDiff.Levels.Backdrops.Paint;

namespace SpotDiff.Levels.Backdrops;

/// <summary>A woodland clearing: blue mountains, rows of pines, a dirt track, mushrooms and animals.</summary>
internal sealed class Forest : Theme
{
    private static readonly Item[] Trees = { new("1f332", 1.7f), new("1f333", 1.6f), new("1f332", 1.5f) };

    private static readonly Item[] Floor =
    {
        new("1f344", 0.6f), new("1f989", 0.7f), new("1f43f", 0.65f), new("1f994", 0.6f),
        new("1f9a1", 0.75f), new("1fab5", 0.7f), new("1f341", 0.45f), new("1f342", 0.5f), new("1f330", 0.4f),
        new("1f407", 0.65f), new("1f9ab", 0.7f), new("1fab6", 0.45f), new("1f40d", 0.6f),
        new("1f98e", 0.6f), new("1fab9", 0.55f), new("1f41e", 0.35f), new("1f40c", 0.45f),
        new("1faa8", 0.55f), new("1f426-200d-2b1b", 0.5f),
        new("1f333", 1.1f), new("1f332", 1.2f),
    };

    private static readonly Item[] Flying = { new("1f98b", 0.45f), new("1f426-200d-2b1b", 0.5f), new("1f342", 0.4f), new("1f341", 0.35f), new("1f989", 0.55f) };

    /// <summary>
    /// These values are positions in Layouts, so the constants and that array must keep the same
    /// order.
    /// </summary>
    private const int TrackLayout = 0, StreamLayout = 1, CampLayout = 2;

    private static readonly Item[] Stream = { new("1f9a6", 0.7f), new("1f9ab", 0.7f), new("1f986", 0.55f) };

    private static readonly Item[] Camp = { new("26fa", 1.1f), new("1f525", 0.6f), new("1fab5", 0.65f), new("1f9fa", 0.55f), new("1faa3", 0.5f), new("1f344", 0.5f) };

    public override IReadOnlyList<string> Layouts { get; } = new[] { "track", "stream", "camp" };

    public override string Name => "forest";

    /// <summary>
    /// Concat keeps duplicates: 1f332 comes out three times, twice from Trees and once from Floor,
    /// with a different second number each time.
    /// </summary>
    public override IEnumerable<Item> Items => Trees.Concat(Floor).Concat(Flying).Concat(Stream).Concat(Camp);

    /// <summary>
    /// The same numbers are drawn whatever the layout. The second value indexes Palettes, so its
    /// range has to follow the number of entries there. The first fraction places the sun's glow,
    /// the second the track or the clearing.
    /// </summary>
    public override BackdropPlan PlanBackdrop(Rng rng, int layout) => new(rng.Range(380, 420), rng.Int(0, 3), new[] { rng.Range(0.2f, 0.8f), rng.Range(0.25f, 0.75f) });

    public override IReadOnlyList<Zone> Zones(BackdropPlan b)
    {
        // The same x as tx in PaintBackdrop, which keeps the camp items centred on the clearing.
        // They stay within 260 of it and the camp's floor items start 300 away, leaving a gap of
        // 40 on either side.
        float hy = b.Horizon, mid = W * b.Lines[1];
        var trees = new Zone(ZoneKind.Ground, hy + 5, hy + 60, 110, 130, Trees, 0.12f) { MaxOverlap = 0.4f, FarHaze = 0.35f, NearHaze = 0.25f, Cluster = 0.5f };
        // Flyers may come down to hy + 200, except in the stream layout, where a copy with a lower
        // limit of hy + 60 keeps them well above the water.
        var flying = new Zone(ZoneKind.Float, 120, hy + 200, 110, 150, Flying, 0.1f) { Shadow = false, DepthLo = 0.45f, DepthHi = 0.9f, FarHaze = 0.2f, Cluster = 0.1f, MaxRepeats = 1 };
        // In the stream layout the floor zones leave the water free: the far one ends at hy + 150,
        // the swimmers keep to hy + 215 to hy + 250 inside a brook painted from about hy + 195 to
        // hy + 275, and the near one starts at hy + 340. Any layout other than track or stream
        // gets the camp zones, so a new one needs its own arm.
        return b.Layout switch
        {
            TrackLayout => new[] { trees, new Zone(ZoneKind.Ground, hy + 80, 875, 85, 205, Floor, 0.78f) { FarHaze = 0.2f }, flying },
            StreamLayout => new[]
            {
                trees, flying with { Bottom = hy + 60 },
                new Zone(ZoneKind.Ground, hy + 80, hy + 150, 85, 110, Floor, 0.22f) { FarHaze = 0.2f },
                new Zone(ZoneKind.Ground, hy + 215, hy + 250, 110, 120, Stream, 0.1f) { Place = Place.Water, Shadow = false, FarHaze = 0.12f, MaxRepeats = 2, Cluster = 0.3f },
                new Zone(ZoneKind.Ground, hy + 340, 875, 140, 205, Floor, 0.46f) { FarHaze = 0.08f },
            },
            _ => new[]
            {
                trees, flying,
                new Zone(ZoneKind.Ground, hy + 200, hy + 280, 130, 150, Camp, 0.12f) { FarHaze = 0.1f, MaxRepeats = 1, Cluster = 0.6f }.Across(b, mid - 260, mid + 260),
                new Zone(ZoneKind.Ground, hy + 80, 875, 85, 205, Floor, 0.3f) { FarHaze = 0.2f }.Across(b, 0, mid - 300),
                new Zone(ZoneKind.Ground, hy + 80, 875, 85, 205, Floor, 0.3f) { FarHaze = 0.2f }.Across(b, mid + 300, W),
            },
        };
    }

    private static readonly (uint skyTop, uint skyLow, uint pine, uint floor)[] Palettes =
    {
        (0x7CC3EE, 0xE7F5E6, 0x2E7A4E, 0x6DA544), (0xF2B37A, 0xFFE9C9, 0x3C6E47, 0x8A9E45), (0x8FD0F0, 0xEAF7F2, 0x2A6E55, 0x5E9C4A),
    };

    /// <summary>
    /// The pale low sky colour, which PaintBackdrop also mixes into the mountains, pines and far
    /// ground, so distant things fade toward one tint.
    /// </summary>
    public override SKColor Air(BackdropPlan b) => Hex(Palettes[b.Variant].skyLow);

    public override void PaintBackdrop(SKCanvas c, BackdropPlan b, Rng rng)
    {
        var (skyTop, skyLow, pineHex, floorHex) = Palettes[b.Variant];
        float hy = b.Horizon;
        VerticalGradient(c, new SKRect(0, 0, W, hy + 60), new[] { Hex(skyTop), Hex(skyLow) });
        Glow(c, W * b.Lines[0], 120, 200, Hex(0xFFF7D8, 170));
        for (int i = 0; i < 3; i++)
            Cloud(c, rng, rng.Range(60, W - 60), rng.Range(60, 180), rng.Range(90, 160), Hex(0xFFFFFF, 200));
        // Mountains with snowy tops, two ranges.
        for (int range = 0; range < 2; range++)
        {
            var tone = Mix(Hex(0x6F8FB5), Hex(skyLow), range == 0 ? 0.55f : 0.3f);
            // The nearer range sits 30 lower and is 40 shorter. With hy = 400 the far peaks lie
            // between y = 120 and 220, the near ones between 190 and 290.
            float baseY = hy - 40 + range * 30;
            for (float x = rng.Range(-200, 0); x < W + 100; x += rng.Range(220, 360))
            {
                float h = rng.Range(140, 240) - range * 40, w = rng.Range(260, 400);
                using var mb = new SKPathBuilder();
                mb.MoveTo(x, baseY + 40);
                mb.LineTo(x + w / 2, baseY - h);
                mb.LineTo(x + w, baseY + 40);
                mb.Close();
                using var path = mb.Detach();
                FillPath(c, path, tone);
                Stroke(c, path, Shade(tone, -0.22f).WithAlpha(150), 2);
                // The cap's outer corners lie close to the mountain's flanks. For h = 240 the
                // flank has dropped 0.24 × 280, about 67, at 0.12 w from the peak, and the corner
                // is 0.28 × 240, also about 67, below it. The three points between them make the
                // ragged snow line.
                using var cap = new SKPathBuilder();
                cap.MoveTo(x + w / 2, baseY - h);
                cap.LineTo(x + w / 2 - w * 0.12f, baseY - h * 0.72f);
                cap.LineTo(x + w / 2 - w * 0.04f, baseY - h * 0.76f);
                cap.LineTo(x + w / 2 + w * 0.02f, baseY - h * 0.7f);
                cap.LineTo(x + w / 2 + w * 0.12f, baseY - h * 0.72f);
                cap.Close();
                using var capPath = cap.Detach();
                FillPath(c, capPath, Mix(Hex(0xFFFFFF), Hex(skyLow), 0.2f));
            }
        }
        // Rows of pine silhouettes, darker and sharper toward the front.
        var pine = Hex(pineHex);
        for (int row = 0; row < 3; row++)
        {
            var tone = Mix(pine, Hex(skyLow), 0.6f - row * 0.2f);
            float baseY = hy + row * 12, size = 60 + row * 22;
            // Steps of 0.35 to 0.6 of the row's size are close to the trees' own widths of about
            // 0.4 to 0.63, so the silhouettes mostly overlap into a continuous wood.
            for (float x = rng.Range(-30, 0); x < W + 30; x += size * rng.Range(0.35f, 0.6f))
            {
                float h = size * rng.Range(0.9f, 1.4f), w = h * 0.45f;
                using var tb = new SKPathBuilder();
                tb.MoveTo(x, baseY - h);
                tb.LineTo(x + w / 2, baseY);
                tb.LineTo(x - w / 2, baseY);
                tb.Close();
                using var path = tb.Detach();
                FillPath(c, path, tone);
            }
        }
        var floor = Hex(floorHex);
        // Has to follow the mountains and pines, since it covers whatever they drew below hy + 20,
        // including the feet of the front row.
        VerticalGradient(c, new SKRect(0, hy + 20, W, H), new[] { Mix(floor, Hex(skyLow), 0.25f), floor, Shade(floor, -0.25f) }, new[] { 0, 0.4f, 1f });
        float tx = W * b.Lines[1];
        if (b.Layout == CampLayout)
        {
            // A clearing of trodden earth with a ring of stones for the fire.
            Oval(c, tx, hy + 250, 330, 90, Mix(Hex(0xC9A978), floor, 0.35f), 20);
            Oval(c, tx, hy + 250, 260, 64, Mix(Hex(0xC9A978), floor, 0.15f), 10);
        }
        // A dirt track winding off between the trees.
        else if (b.Layout == TrackLayout) using (var tb = new SKPathBuilder())
        {
            // The track is 480 wide just below the picture's edge and narrows to 30 at hy + 26,
            // which gives it depth.
            tb.MoveTo(tx - 220, H + 5);
            tb.CubicTo(tx - 60, H - 250, tx + 200, hy + 160, tx + 60, hy + 26);
            tb.LineTo(tx + 90, hy + 26);
            tb.CubicTo(tx + 260, hy + 170, tx + 120, H - 240, tx + 260, H + 5);
            tb.Close();
            using var path = tb.Detach();
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, hy), new SKPoint(0, H), new[] { Hex(0xC9A978), Hex(0xA77F4F) }, null, SKShaderTileMode.Clamp);
            FillPath(c, path, shader);
            // Speckle scatters over the whole ground, and the clip keeps the dots on the track.
            // Without the Restore the leaves and grass below would be confined to it too.
            c.Save();
            c.ClipPath(path, antialias: true);
            Speckle(c, rng, new SKRect(0, hy, W, H), 400, Hex(0x7E5C37, 150), 1.2f, 4);
            c.Restore();
        }
        // Fallen leaves and grass.
        Speckle(c, rng, new SKRect(0, hy + 40, W, H), 260, Hex(0xE07B2E, 170), 2, 6);
        Speckle(c, rng, new SKRect(0, hy + 40, W, H), 200, Hex(0xC7432C, 150), 2, 5);
        GrassTufts(c, rng, new SKRect(0, hy + 40, W, H), 280, Shade(floor, -0.3f).WithAlpha(210), 6, 28);
        GrassTufts(c, rng, new SKRect(0, hy + 40, W, H), 140, Shade(floor, 0.25f).WithAlpha(170), 6, 22);
        // Comes last so that the water covers the leaves and tufts already scattered across its
        // course.
        if (b.Layout == StreamLayout) Brook(c, rng, hy, floor);
    }

    /// <summary>A brook running across the wood from side to side, with pebbly banks and ripples.</summary>
    private static void Brook(SKCanvas c, Rng rng, float hy, SKColor floor)
    {
        using var b = new SKPathBuilder();
        // Nominal edges only: the curves wander a little to either side of them. The swimmers'
        // zone in Zones relies on these offsets.
        float top = hy + 195, bottom = hy + 275;
        // The outline runs 20 past both sides of the picture, so its end strokes stay out of
        // sight.
        b.MoveTo(-20, top + 10);
        b.CubicTo(300, top - 20, 700, top + 25, W + 20, top - 5);
        b.LineTo(W + 20, bottom + 10);
        b.CubicTo(800, bottom + 35, 400, bottom - 20, -20, bottom + 15);
        b.Close();
        using var path = b.Detach();
        // The stroke is centred on the outline and the water is filled over its inner half, so 8
        // of its 16 shows as a dark bank.
        using (var bank = new SKPaint { Color = Shade(floor, -0.3f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16 })
            c.DrawPath(path, bank);
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), new[] { Hex(0x3F8FB8), Hex(0x6FC0DA) }, null, SKShaderTileMode.Clamp))
            FillPath(c, path, shader);
        // Ripples are straight and start at random points, so the clip trims those that would
        // cross the curved banks.
        c.Save();
        c.ClipPath(path, antialias: true);
        for (int i = 0; i < 30; i++)
        {
            float x = rng.Range(0, W), y = rng.Range(top + 5, bottom), len = rng.Range(18, 50);
            Line(c, x, y, x + len, y, Hex(0xFFFFFF, 130), 2.5f);
        }
        c.Restore();
        Stroke(c, path, Hex(0x8C8577), 4);
        // Drawn after the clip is lifted, so pebbles can straddle the water's edge.
        for (int i = 0; i < 26; i++)
            Oval(c, rng.Range(0, W), rng.Chance(0.5f) ? top + rng.Range(-8, 4) : bottom + rng.Range(0, 14), rng.Range(6, 14), rng.Range(3, 6), Hex(0xA59E90));
    }
}
