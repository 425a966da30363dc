/*
 * Plans and paints a playground backdrop, and says which items may be scattered over which parts
 * of it. PlanBackdrop draws the numbers that fix a scene: the horizon, a palette index, the sun's
 * place and the middle of the main feature. Zones and PaintBackdrop both work from that plan, so
 * they must be given the same one, and offsets changed in one usually have to change in the other.
 * Pit is the geometry they share as code; the court and the swings are measured out separately in
 * each method.
 */
using SkiaSharp;
using SpotDiff.Levels.Generator;
using static SpotDiff.Levels.Backdrops.Paint;

namespace SpotDiff.Levels.Backdrops;

/// <summary>A playground: a sandpit in a wooden frame, a painted ball court, or swings and a slide on the lawn.</summary>
internal sealed class Playground : Theme
{
    /// <summary>
    /// These are positions in Layouts, so the order there must match. The swings have no constant:
    /// index 2 falls to the last arm in both Zones and PaintBackdrop, as would a fourth layout
    /// added without its own case.
    /// </summary>
    private const int SandpitLayout = 0, CourtLayout = 1;

    private static readonly Item[] Sand =
    {
        new("1faa3", 0.55f), new("1f41a", 0.35f), new("26bd", 0.45f), new("1f3d0", 0.45f), new("1f9f8", 0.6f),
        new("1fa80", 0.4f), new("1f3b2", 0.35f), new("1fa83", 0.45f), new("1faa8", 0.4f),
    };

    private static readonly Item[] Court =
    {
        new("1f3c0", 0.5f), new("26bd", 0.45f), new("1f3c8", 0.45f), new("26be", 0.35f), new("1f3be", 0.55f),
        new("1f6f9", 0.6f), new("1f6fc", 0.55f), new("1f6f4", 0.85f), new("1f6b2", 0.9f), new("1f6b6", 1.0f), new("1f3d0", 0.45f),
    };

    private static readonly Item[] Lawn =
    {
        new("1f415", 0.75f), new("1f408", 0.6f), new("1f6b6", 1.0f),
        new("1f964", 0.45f), new("26bd", 0.45f), new("1f6f4", 0.85f), new("1f6b2", 0.9f), new("1f426", 0.4f),
        new("1faa3", 0.5f), new("1f33c", 0.45f), new("1f337", 0.5f), new("1f3c8", 0.45f), new("1f9f8", 0.55f),
    };

    private static readonly Item[] Trees = { new("1f333", 1.5f), new("1f332", 1.45f) };

    private static readonly Item[] Sky = { new("1fa81", 0.85f), new("1f388", 0.75f, AnyColour: true), new("1f426", 0.45f) };

    public override string Name => "playground";

    public override IReadOnlyList<string> Layouts { get; } = new[] { "sandpit", "court", "swings" };

    /// <summary>
    /// Concat keeps duplicates: "26bd" comes out three times, from Sand, Court and Lawn, and
    /// "1faa3" twice with different numbers, 0.55 and 0.5.
    /// </summary>
    public override IEnumerable<Item> Items => Sand.Concat(Court).Concat(Lawn).Concat(Trees).Concat(Sky);

    /// <summary>Lines: the sun's place, the middle of the sandpit, the court or the swings.</summary>
    public override BackdropPlan PlanBackdrop(Rng rng, int layout) => new(rng.Range(330, 360), rng.Int(0, 3), new[] { rng.Range(0.15f, 0.85f), rng.Range(420, 780) });

    /// <summary>
    /// The Zone arguments run top, bottom, far size, near size, items, share. The limits follow the
    /// painted shapes. With the swings, for example, the front lawn starts at hy + 260, 20 below
    /// the slide's lowest point, and the strip beside them stops at mid - 260, 70 short of the
    /// nearest leg at mid - 190.
    /// </summary>
    public override IReadOnlyList<Zone> Zones(BackdropPlan b)
    {
        float hy = b.Horizon, mid = b.Lines[1];
        var sky = new Zone(ZoneKind.Float, 70, hy - 100, 100, 130, Sky, 0.08f) { Shadow = false, DepthLo = -1, DepthHi = -0.9f, FarHaze = 0.1f, Cluster = 0.1f, MaxRepeats = 1 };
        var trees = new Zone(ZoneKind.Ground, hy + 10, hy + 45, 120, 135, Trees, 0.1f) { MaxOverlap = 0.35f, FarHaze = 0.28f, NearHaze = 0.2f, Cluster = 0.5f };
        // The pit's depth decides how much lawn is left in front. At horizon 360 its bottom is
        // 780, so the front zone runs only from 840 to 878; a pit 40 deeper would turn that zone
        // upside down.
        var pit = Pit(b);
        return b.Layout switch
        {
            SandpitLayout => new[]
            {
                trees, sky,
                new Zone(ZoneKind.Ground, pit.Top + 40, pit.Bottom - 20, 120, 160, Sand, 0.32f) { FarHaze = 0.06f, Cluster = 0.3f }.Across(b, pit.Left + 40, pit.Right - 40),
                new Zone(ZoneKind.Ground, hy + 70, pit.Top - 10, 90, 110, Lawn, 0.2f) { FarHaze = 0.14f },
                new Zone(ZoneKind.Ground, pit.Bottom + 60, 878, 150, 190, Lawn, 0.3f) { FarHaze = 0.04f },
            },
            CourtLayout => new[]
            {
                trees, sky,
                new Zone(ZoneKind.Ground, hy + 90, 860, 90, 200, Court, 0.62f) { FarHaze = 0.1f, Cluster = 0.3f },
                new Zone(ZoneKind.Ground, hy + 45, hy + 75, 85, 95, Lawn, 0.1f) { FarHaze = 0.15f },
            },
            _ => new[]
            {
                trees, sky,
                new Zone(ZoneKind.Ground, hy + 260, 878, 120, 200, Lawn, 0.5f) { FarHaze = 0.06f },
                new Zone(ZoneKind.Ground, hy + 70, hy + 200, 90, 120, Lawn, 0.22f) { FarHaze = 0.14f }.Across(b, 0, mid - 260),
            },
        };
    }

    /// <summary>The sandpit's frame as painted (before mirroring).</summary>
    private static SKRect Pit(BackdropPlan b) => new(b.Lines[1] - 380, b.Horizon + 190, b.Lines[1] + 380, b.Horizon + 420);

    /// <summary>
    /// Variant indexes this table in Air and PaintBackdrop, so it needs an entry for each number
    /// PlanBackdrop can draw.
    /// </summary>
    private static readonly (uint top, uint low, uint grass, uint court)[] Palettes =
    {
        (0x57AAF0, 0xD4EEFF, 0x84C653, 0xD8674E), (0x6AB4F2, 0xFFEBD0, 0x90C45A, 0x4E8FD8), (0x4CA0E8, 0xDDF2FF, 0x73BA4E, 0x5DAE6E),
    };

    public override SKColor Air(BackdropPlan b) => Hex(Palettes[b.Variant].low);

    /// <summary>
    /// Shapes are placed from the plan alone; rng is only handed on to Meadow and Speckle. Meadow
    /// has to come first, since the sandpit, court or swings are painted over it.
    /// </summary>
    public override void PaintBackdrop(SKCanvas c, BackdropPlan b, Rng rng)
    {
        var (top, low, grassHex, courtHex) = Palettes[b.Variant];
        float hy = b.Horizon, mid = b.Lines[1];
        var grass = Hex(grassHex);
        Meadow(c, rng, hy, Hex(top), Hex(low), grass, W * b.Lines[0]);
        var wood = Hex(0xB07A45);
        switch (b.Layout)
        {
            case SandpitLayout:
            {
                var pit = Pit(b);
                // The frame is one solid board, larger than the pit by 18 at the sides, 14 above
                // and 22 below. The sand painted next covers its middle, so only a border stays
                // visible, and the lighter strip is 14 high to match the top rail.
                var frame = new SKRect(pit.Left - 18, pit.Top - 14, pit.Right + 18, pit.Bottom + 22);
                RoundRect(c, frame, 10, Shade(wood, -0.15f));
                RoundRect(c, new SKRect(frame.Left, frame.Top, frame.Right, frame.Top + 14), 6, Shade(wood, 0.15f));
                var sand = Hex(0xF1D9A0);
                VerticalGradient(c, pit, new[] { Shade(sand, -0.1f), sand, Shade(sand, 0.08f) });
                Speckle(c, rng, pit, 600, Shade(sand, -0.25f).WithAlpha(140), 1, 3.2f);
                using (var edge = new SKPathBuilder()) { edge.AddRect(pit); Stroke(c, edge, Shade(wood, -0.45f), 2); }
                break;
            }
            case CourtLayout:
            {
                // A hard court in perspective with white lines and a basket at the far end.
                var court = Hex(courtHex);
                using var area = new SKPathBuilder();
                // The far edge is 660 wide and centred on mid, while the near corners are fixed
                // 260 outside the picture and 10 below it. The court therefore slants when mid is
                // off centre, and its near outline is not seen.
                area.MoveTo(mid - 330, hy + 60);
                area.LineTo(mid + 330, hy + 60);
                area.LineTo(W + 260, H + 10);
                area.LineTo(-260, H + 10);
                area.Close();
                using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, hy), new SKPoint(0, H), new[] { Shade(court, 0.1f), Shade(court, -0.1f) }, null, SKShaderTileMode.Clamp))
                    FillPath(c, area, shader);
                Stroke(c, area, Hex(0xFFFFFF, 230), 5);
                Line(c, mid - 440, hy + 300, mid + 440, hy + 300, Hex(0xFFFFFF, 220), 5);
                using (var circle = new SKPathBuilder()) { circle.AddOval(new SKRect(mid - 130, hy + 262, mid + 130, hy + 338)); Stroke(c, circle, Hex(0xFFFFFF, 220), 4); }
                // The pole rises from the court's far edge at hy + 60. Its top at hy - 110 lies
                // inside the board's span, hy - 150 to hy - 96, so the board must be painted after
                // it and the ring last.
                Line(c, mid, hy + 60, mid, hy - 110, Hex(0x5A5F66), 7);
                Fill(c, new SKRect(mid - 48, hy - 150, mid + 48, hy - 96), Hex(0xFFFFFF));
                using (var board = new SKPathBuilder()) { board.AddRect(new SKRect(mid - 48, hy - 150, mid + 48, hy - 96)); Stroke(c, board, Hex(0x5A5F66), 3); }
                Oval(c, mid, hy - 100, 20, 5, Hex(0xE8663A));
                break;
            }
            default:
            {
                // A swing frame and a slide standing on the lawn, drawn as part of the place.
                float sx = mid + 40, sy = hy + 200;
                var metal = Hex(0xD2463A);
                Oval(c, sx, sy + 4, 220, 18, SKColors.Black.WithAlpha(40), 8);
                foreach (float side in new[] { -190f, 190f })
                {
                    Line(c, sx + side - 40, sy, sx + side, sy - 230, metal, 9);
                    Line(c, sx + side + 40, sy, sx + side, sy - 230, metal, 9);
                }
                // Painted after the legs so that it covers the joints where each pair meets at sy
                // - 230.
                Line(c, sx - 190, sy - 230, sx + 190, sy - 230, Shade(metal, -0.15f), 10);
                foreach (float seat in new[] { -80f, 80f })
                {
                    // Each seat hangs on two ropes 52 apart. They end at sy - 60, within the
                    // board's height, and the board is painted over their ends and reaches 8 past
                    // each.
                    Line(c, sx + seat - 26, sy - 226, sx + seat - 26, sy - 60, Hex(0x5A5F66), 3);
                    Line(c, sx + seat + 26, sy - 226, sx + seat + 26, sy - 60, Hex(0x5A5F66), 3);
                    RoundRect(c, new SKRect(sx + seat - 34, sy - 64, sx + seat + 34, sy - 52), 4, wood);
                }
                float lx = mid + 330;
                var slide = Hex(0xF2C33B);
                Line(c, lx, sy + 30, lx, sy - 170, Hex(0x5A5F66), 7);
                Line(c, lx + 40, sy + 30, lx + 40, sy - 170, Hex(0x5A5F66), 7);
                // Rungs go up in steps of 30 from sy + 10 to sy - 140, six in all; the strict
                // comparison leaves out one at the very top, where the chute begins.
                for (float y = sy + 10; y > sy - 170; y -= 30) Line(c, lx, y, lx + 40, y, Hex(0x5A5F66), 5);
                using var chute = new SKPathBuilder();
                // The outline runs down the upper side from the ladder's top and back up the under
                // side, which makes the chute 25 thick at the top and 20 at the foot.
                chute.MoveTo(lx + 40, sy - 170);
                chute.CubicTo(lx + 120, sy - 160, lx + 170, sy + 10, lx + 250, sy + 20);
                chute.LineTo(lx + 250, sy + 40);
                chute.CubicTo(lx + 160, sy + 30, lx + 110, sy - 130, lx + 40, sy - 145);
                chute.Close();
                FillPath(c, chute, slide);
                Stroke(c, chute, Shade(slide, -0.4f), 2.5f);
                break;
            }
        }
    }
}
