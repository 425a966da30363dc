/*
 * Plans, fills and paints a snowy hillside as an open slope, a frozen lake or a log cabin.
 * PlanBackdrop rolls the horizon, a palette and the sun's place across the width. Zones lays out
 * bands for things at the back, in the air and on the snow, and cuts the snow band up around the
 * lake or cabin, whose fixed positions it must share with FrozenLake and Cabin. PaintBackdrop goes
 * from the sky forward to the layout's own piece, and PaintOver adds falling snow as a separate
 * pass.
 */
using SkiaSharp;
using SpotDiff.Levels.Generator;
using static SpotDiff.Levels.Backdrops.Paint;

namespace SpotDiff.Levels.Backdrops;

/// <summary>A snowy hillside: white mountains, snowy pines, sledges and snowmen, and snow falling over it all.</summary>
internal sealed class Winter : Theme
{
    /// <summary>
    /// These three drawings are also in Snow with smaller second values; here they fill only the
    /// narrow band just below the horizon.
    /// </summary>
    private static readonly Item[] Back = { new("1f332", 1.6f), new("1f384", 1.5f), new("1f3e0", 1.3f) };

    // What a person draws on a snowy hillside: snowmen and sledges, people and their dogs out in the snow,
    // the animals of a winter wood, a woodpile by a cabin; nothing dropped in the snow (no coats, no presents).
    private static readonly Item[] Snow =
    {
        new("26c4", 1.0f), new("1f427", 0.75f), new("1f6f7", 0.8f), new("1f3e0", 1.1f), new("1f3d2", 0.7f),
        new("1f94c", 0.5f), new("1f9ad", 0.8f), new("1f384", 1.1f), new("1f332", 1.1f),
        new("1f407", 0.5f), new("1f43f", 0.4f), new("1f415", 0.7f), new("1f6b6", 0.85f), new("1fab5", 0.55f),
    };

    private static readonly Item[] Flying = { new("1f426", 0.7f), new("1f426-200d-2b1b", 0.65f), new("1f989", 0.6f) };

    /// <summary>
    /// Indexes into Layouts. The log cabin has no constant and is handled by the default cases in
    /// Zones and PaintBackdrop.
    /// </summary>
    private const int SlopeLayout = 0, LakeLayout = 1;

    /// <summary>
    /// All of this art is in Snow as well, with slightly lower second values here, so a drawing
    /// changed for one list affects the other.
    /// </summary>
    private static readonly Item[] Ice = { new("1f94c", 0.45f), new("1f3d2", 0.65f), new("1f427", 0.7f), new("1f9ad", 0.7f), new("1f6b6", 0.8f), new("1f415", 0.65f) };

    public override IReadOnlyList<string> Layouts { get; } = new[] { "snowy slope", "frozen lake", "log cabin" };

    public override string Name => "winter";

    /// <summary>
    /// Holds repeats, since Back and Ice share their art with Snow; GeneratedPictures takes the
    /// distinct names when it checks that each drawing exists.
    /// </summary>
    public override IEnumerable<Item> Items => Back.Concat(Snow).Concat(Flying).Concat(Ice);

    public override BackdropPlan PlanBackdrop(Rng rng, int layout) => new(rng.Range(360, 400), rng.Int(0, 3), new[] { rng.Range(0.2f, 0.8f) });

    public override IReadOnlyList<Zone> Zones(BackdropPlan b)
    {
        float hy = b.Horizon;
        var back = new Zone(ZoneKind.Ground, hy + 10, hy + 60, 110, 125, Back, 0.15f) { MaxOverlap = 0.35f, FarHaze = 0.3f, NearHaze = 0.2f, Cluster = 0.5f };
        var flying = new Zone(ZoneKind.Float, 60, hy - 60, 70, 95, Flying, 0.07f) { Shadow = false, DepthLo = -1, DepthHi = -0.9f, FarHaze = 0.1f, Cluster = 0.1f, MaxRepeats = 1 };
        // The base snow band, used whole on the slope. The other layouts copy it with changed
        // limits, so a setting they don't override, such as the haze on the cabin's bands, follows
        // from here.
        var snow = new Zone(ZoneKind.Ground, hy + 90, 878, 80, 190, Snow, 0.75f) { FarHaze = 0.18f };
        // The lake is painted from 220 to 980 across and from 110 to 330 below the horizon, with a
        // rim 18 wider. Ice things therefore stay within 300 to 900 and 160 to 300, and the snow
        // is split into a strip in front and one on either side, ending at 200 and starting at
        // 1000. The cabin's walls start at 760 and stand 250 below the horizon, so the full snow
        // band stops at 700 and the right-hand part starts at 330, in front of the door.
        return b.Layout switch
        {
            SlopeLayout => new[] { back, snow, flying },
            LakeLayout => new[]
            {
                back, flying,
                new Zone(ZoneKind.Ground, hy + 160, hy + 300, 100, 130, Ice, 0.16f) { FarHaze = 0.1f, MaxRepeats = 2, Cluster = 0.3f }.Across(b, 300, 900),
                snow with { Top = hy + 400, FarSize = 150, Share = 0.45f, FarHaze = 0.05f },
                (snow with { Top = hy + 90, Bottom = hy + 360, NearSize = 140, Share = 0.12f }).Across(b, 0, 200),
                (snow with { Top = hy + 90, Bottom = hy + 360, NearSize = 140, Share = 0.12f }).Across(b, 1000, W),
            },
            _ => new[]
            {
                back, flying,
                (snow with { Share = 0.6f }).Across(b, 0, 700),
                (snow with { Top = hy + 330, FarSize = 140, Share = 0.18f }).Across(b, 700, W),
            },
        };
    }

    private static readonly (uint skyTop, uint skyLow, uint snowShade)[] Palettes =
    {
        (0x7FB8E8, 0xEAF4FF, 0xB9D3EE), (0xA8A4DC, 0xFBE6EF, 0xC9C3E6), (0x6FAEE6, 0xE2F1FF, 0xAFCBEA),
    };

    public override SKColor Air(BackdropPlan b) => Hex(Palettes[b.Variant].skyLow);

    public override void PaintBackdrop(SKCanvas c, BackdropPlan b, Rng rng)
    {
        var (skyTop, skyLow, shadeHex) = Palettes[b.Variant];
        float hy = b.Horizon;
        // The sky runs on 60 past the horizon so that there is colour behind the uneven top of the
        // snow painted over it later.
        VerticalGradient(c, new SKRect(0, 0, W, hy + 60), new[] { Hex(skyTop), Hex(skyLow) });
        Glow(c, W * b.Lines[0], 110, 170, Hex(0xFFFFFF, 170));
        for (int i = 0; i < 3; i++)
            Cloud(c, rng, rng.Range(60, W - 60), rng.Range(60, 170), rng.Range(100, 170), Hex(0xFFFFFF, 210));
        // Snow-capped mountains.
        var rock = Mix(Hex(0x7C8EB0), Hex(skyLow), 0.35f);
        // Starts off the left edge so that the range doesn't begin with a whole mountain. The step
        // is often smaller than a mountain's width of 300 to 460, so neighbours tend to overlap.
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
            Stroke(c, m, Shade(rock, -0.25f).WithAlpha(150), 2);
            using var cb = new SKPathBuilder();
            cb.MoveTo(peak, hy - h);
            // The cap takes 45 percent of each flank's width and of the height, so it keeps in
            // proportion to its peak: h = 200 gives a depth of 90. The points between at about 0.8
            // of that depth make its lower edge jagged.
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
        // Painted after the mountains so that the snow lies over their feet. The gradient goes
        // from white at the top to the palette's shade towards the viewer.
        using (var hills = Hills(rng, hy + 10, 40, 260, H + 10))
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, hy - 30), new SKPoint(0, H),
                new[] { Hex(0xFFFFFF), Mix(Hex(0xFFFFFF), shade, 0.35f), Mix(Hex(0xFFFFFF), shade, 0.7f) }, new[] { 0, 0.5f, 1f }, SKShaderTileMode.Clamp);
            FillPath(c, hills, shader);
        }
        // Snowy pines along the far slope.
        for (float x = rng.Range(-20, 10); x < W + 20; x += rng.Range(30, 70))
        {
            // Leaves gaps in the tree line. The loop's step still runs after continue, so a
            // skipped tree keeps its room.
            if (rng.Chance(0.35f)) continue;
            Pine(c, x, hy + 28 + rng.Range(-6, 6), rng.Range(45, 80), Mix(Hex(0x2F6B57), Hex(skyLow), 0.45f));
        }
        // Nearer, bigger pines here and there on the slope, and a snowy rail fence across it.
        for (float x = rng.Range(20, 200); x < W; x += rng.Range(260, 420))
            Pine(c, x, hy + 70 + rng.Range(-8, 8), rng.Range(110, 150), Mix(Hex(0x2F6B57), Hex(skyLow), 0.2f));
        float fence = rng.Range(0, 300);
        RailFence(c, hy + 84, fence, fence + rng.Range(520, 800));
        // Drifts and sledge tracks in the near snow.
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = shade.WithAlpha(150) })
        {
            for (int i = 0; i < 2; i++)
            {
                float x0 = rng.Range(0, W), x1 = rng.Range(0, W);
                // Both runners share x0 and x1, and the gap between them narrows from 26 at the
                // bottom edge to 8 at the far end, as parallel tracks do with distance. The start
                // at H + 5 keeps the line's round cap out of sight.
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
            // t is 0 at the horizon and 1 at the bottom edge, so nearer drifts are larger: at t =
            // 0.5 the radii are 120 and 15.
            float y = rng.Range(hy + 80, H), t = (y - hy) / (H - hy), x = rng.Range(0, W);
            Oval(c, x, y, 60 + 120 * t, 8 + 14 * t, shade.WithAlpha(90), 6);
        }
        Speckle(c, rng, new SKRect(0, hy + 40, W, H), 260, Hex(0xFFFFFF, 255), 1, 2.6f, 0.1f);
        // Comes last so that the lake or cabin covers the tracks and drifts beneath it. Nothing
        // after it in this method draws random numbers, so those FrozenLake takes don't move the
        // rest of the scene.
        if (b.Layout == LakeLayout) FrozenLake(c, rng, hy);
        else if (b.Layout != SlopeLayout) Cabin(c, hy);
    }

    /// <summary>A pine in three tiers, with snow on each.</summary>
    private static void Pine(SKCanvas c, float x, float baseY, float h, SKColor tone)
    {
        Line(c, x, baseY, x, baseY - h * 0.2f, Shade(Hex(0x6B4A32), 0.1f), Math.Max(3, h * 0.06f));
        for (int tier = 0; tier < 3; tier++)
        {
            // Tiers go from the bottom up, each 0.28 of h higher and narrower than the last. For h
            // = 100 they are 50, 38 and 26 wide and the tip is 101 above the base. A tier is 0.45
            // of h tall, so it covers the point of the one below.
            float ty = baseY - tier * h * 0.28f, tw = h * (0.5f - tier * 0.12f);
            using var tb = new SKPathBuilder();
            tb.MoveTo(x, ty - h * 0.45f);
            tb.LineTo(x + tw / 2, ty);
            tb.LineTo(x - tw / 2, ty);
            tb.Close();
            using var tree = tb.Detach();
            FillPath(c, tree, tone);
            Oval(c, x, ty - h * 0.38f, tw * 0.18f, h * 0.05f, Hex(0xFFFFFF, 230));
            Oval(c, x, ty - 2, tw * 0.42f, h * 0.035f, Hex(0xFFFFFF, 220));
        }
    }

    /// <summary>A split-rail fence with snow along its rails and on its posts' tops.</summary>
    private static void RailFence(SKCanvas c, float y, float x0, float x1)
    {
        var wood = Hex(0x8A6446);
        // Posts stand every 90 from x0, while the rails run all the way to x1: a fence 520 long
        // has six posts, and its rails go 70 past the last.
        for (float x = x0; x <= x1; x += 90)
        {
            RoundRect(c, new SKRect(x - 5, y - 52, x + 5, y + 4), 3, wood);
            Oval(c, x, y - 53, 8, 4, Hex(0xFFFFFF));
        }
        foreach (var ry in new[] { y - 40, y - 20 })
        {
            Line(c, x0, ry, x1, ry, Shade(wood, 0.08f), 6);
            Line(c, x0, ry - 4, x1, ry - 4, Hex(0xFFFFFF, 235), 3);
        }
        Oval(c, (x0 + x1) / 2, y + 4, (x1 - x0) / 2 + 20, 6, Hex(0xFFFFFF, 200), 3);
    }

    /// <summary>A frozen lake: pale blue ice with a snowy rim and scratches of skates.</summary>
    private static void FrozenLake(SKCanvas c, Rng rng, float hy)
    {
        var r = new SKRect(220, hy + 110, 980, hy + 330);
        Oval(c, r.MidX, r.MidY + 8, r.Width / 2 + 18, r.Height / 2 + 12, Hex(0xFFFFFF));
        using var ice = new SKPathBuilder();
        ice.AddOval(r);
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), new[] { Hex(0xA9CDE8), Hex(0xD8EEFB) }, null, SKShaderTileMode.Clamp))
            FillPath(c, ice, shader);
        // The scratches start anywhere in the oval's bounding box, so the clip is what keeps them
        // on the ice. Restore has to come before the shore line is stroked, or the outer half of
        // that line would be cut away.
        c.Save();
        Clip(c, ice);
        for (int i = 0; i < 16; i++)
        {
            float x = rng.Range(r.Left, r.Right), y = rng.Range(r.Top, r.Bottom);
            using var arc = new SKPathBuilder();
            arc.MoveTo(x, y);
            arc.QuadTo(x + 50, y - rng.Range(5, 20), x + rng.Range(80, 140), y + rng.Range(-6, 6));
            Stroke(c, arc, Hex(0xFFFFFF, 170), 2);
        }
        Line(c, r.Left + 80, r.Top + 40, r.Left + 260, r.Top + 30, Hex(0xFFFFFF, 200), 6);
        c.Restore();
        Stroke(c, ice, Hex(0x8FB3D2), 2.5f);
    }

    /// <summary>A log cabin on the right of the slope, its chimney smoking and its windows lit.</summary>
    private static void Cabin(SKCanvas c, float hy)
    {
        // Fixed numbers that the cabin layout in Zones relies on: the walls reach from 760 to 1120
        // and stand 250 below the horizon. Move the cabin and those bands must move too.
        float x = 760, y = hy + 250, w = 360, h = 170;
        Oval(c, x + w / 2, y + 6, w * 0.62f, 22, Hex(0x9FB6D0, 150), 10);
        var logs = Hex(0x8A5A36);
        Fill(c, new SKRect(x, y - h, x + w, y), logs);
        for (float ly = y - h + 14; ly < y; ly += 20) Line(c, x, ly, x + w, ly, Shade(logs, -0.3f), 3);
        // The chimney reaches down to the top of the wall and is painted before the roof, which
        // hides its lower part.
        Fill(c, new SKRect(x + w * 0.68f, y - h - 110, x + w * 0.68f + 36, y - h), Hex(0x8C8577));
        // Each puff is larger, fainter and further up to the right, with alpha 200, 160, 120 and
        // 80. With more than six puffs the alpha would go below zero, which a byte can't hold.
        for (int i = 0; i < 4; i++) Disc(c, x + w * 0.68f + 18 + i * 14, y - h - 130 - i * 30, 16 + i * 5, Hex(0xEEF1F5, (byte)(200 - i * 40)), 4);
        using var roof = new SKPathBuilder();
        roof.MoveTo(x - 30, y - h + 6);
        roof.LineTo(x + w / 2, y - h - 110);
        roof.LineTo(x + w + 30, y - h + 6);
        roof.Close();
        FillPath(c, roof, Hex(0x6B3F2A));
        // A bent band that follows both slopes, 28 deep at the ridge and hanging slightly past the
        // eaves.
        using var snowRoof = new SKPathBuilder();
        snowRoof.MoveTo(x - 34, y - h + 2);
        snowRoof.LineTo(x + w / 2, y - h - 116);
        snowRoof.LineTo(x + w + 34, y - h + 2);
        snowRoof.LineTo(x + w + 20, y - h + 16);
        snowRoof.LineTo(x + w / 2, y - h - 88);
        snowRoof.LineTo(x - 20, y - h + 16);
        snowRoof.Close();
        FillPath(c, snowRoof, Hex(0xFFFFFF));
        Stroke(c, roof, Hex(0x4A2A1A), 2);
        // Windows are 70 wide and keep 40 from either end of the wall, hence x + w - 110 for the
        // second. The door fits between them.
        foreach (float wx in new[] { x + 40, x + w - 110 })
        {
            Fill(c, new SKRect(wx, y - h + 50, wx + 70, y - h + 115), Hex(0xFFD870));
            Line(c, wx + 35, y - h + 50, wx + 35, y - h + 115, logs, 4);
            Line(c, wx, y - h + 82, wx + 70, y - h + 82, logs, 4);
        }
        RoundRect(c, new SKRect(x + w / 2 - 35, y - 110, x + w / 2 + 35, y), 4, Shade(logs, -0.35f));
    }

    /// <summary>
    /// Flakes are spread over the whole canvas and go on top of whatever it already holds, unlike
    /// the snow specks in PaintBackdrop, which stay on the ground.
    /// </summary>
    public override void PaintOver(SKCanvas c, BackdropPlan b, Rng rng)
    {
        // Falling snow, light enough that every change still shows through it.
        for (int i = 0; i < 160; i++)
        {
            float x = rng.Range(0, W), y = rng.Range(0, H), r = rng.Range(1.5f, 4.5f);
            // The alpha is cast to a byte, so the upper bound given to rng.Int must not pass 255.
            Disc(c, x, y, r, Hex(0xFFFFFF, (byte)rng.Int(110, 200)));
        }
    }
}
