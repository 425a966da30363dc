/*
 * Draws a park scene and says where objects may stand in it, for three layouts. PlanBackdrop rolls
 * the random geometry first; Zones and PaintBackdrop then read the same plan, which is what keeps
 * objects lined up with the painted water, paving and grass. The offsets from the horizon and from
 * Lines[1] are written out separately in both methods, apart from the pond's box, which they share
 * through PondBox. Moving a painted feature therefore means moving its zones too.
 */
using SkiaSharp;
using SpotDiff.Levels.Generator;
using static SpotDiff.Levels.Backdrops.Paint;

namespace SpotDiff.Levels.Backdrops;

/// <summary>A town park: a duck pond, a paved square with its fountain, or an avenue of trees, with benches and lawns.</summary>
internal sealed class Park : Theme
{
    /// <summary>
    /// These values are positions in Layouts, so the order there must match. The third entry, index
    /// 2, has no constant and is handled by the default branches.
    /// </summary>
    private const int PondLayout = 0, FountainLayout = 1;

    private static readonly Item[] Trees = { new("1f333", 1.5f), new("1f332", 1.5f) };

    private static readonly Item[] Lawn =
    {
        new("1f415", 0.8f), new("1f43f", 0.6f), new("1f407", 0.6f), new("1f994", 0.55f), new("1f6b6", 1.0f),
        new("1f6b2", 0.85f), new("1f6f4", 0.75f), new("26bd", 0.45f), new("1f366", 0.5f),
        new("1f337", 0.6f), new("1f33c", 0.55f), new("1f339", 0.6f), new("1f426", 0.45f), new("1f54a", 0.5f),
    };

    /// <summary>
    /// Some codes also occur in Lawn with a different number: 1f415 has 0.75 here and 0.8 there.
    /// </summary>
    private static readonly Item[] Path =
    {
        new("1f6b6", 1.0f), new("1f6b2", 0.9f), new("1f6f4", 0.8f), new("1f415", 0.75f), new("1f6f9", 0.55f),
    };

    private static readonly Item[] Pond = { new("1f986", 0.7f), new("1f422", 0.65f) };

    private static readonly Item[] Fountain = { new("26f2", 1.5f) };

    private static readonly Item[] Sky = { new("1f54a", 0.5f), new("1f426", 0.45f), new("1f98b", 0.4f) };

    public override string Name => "park";

    public override IReadOnlyList<string> Layouts { get; } = new[] { "pond", "fountain", "avenue" };

    /// <summary>
    /// Joins every list that Zones hands out. Concat keeps duplicates, so a code used in two lists
    /// comes out twice.
    /// </summary>
    public override IEnumerable<Item> Items => Trees.Concat(Lawn).Concat(Path).Concat(Pond).Concat(Fountain).Concat(Sky);

    /// <summary>Lines: the sun's place, where the pond, the square or the avenue is across the picture.</summary>
    public override BackdropPlan PlanBackdrop(Rng rng, int layout) =>
        new(rng.Range(340, 370), rng.Int(0, 3), new[] { rng.Range(0.15f, 0.85f), layout == PondLayout ? rng.Range(360, 480) : rng.Range(520, 680) });

    public override IReadOnlyList<Zone> Zones(BackdropPlan b)
    {
        // Lines[0] is a fraction of the width, but Lines[1] is already an x position and is used
        // unscaled.
        float hy = b.Horizon, mid = b.Lines[1];
        // With the horizon at 340 this band runs from 70 to 250, well above the tree band, which
        // starts at 350.
        var sky = new Zone(ZoneKind.Float, 70, hy - 90, 80, 105, Sky, 0.07f) { Shadow = false, DepthLo = -1, DepthHi = -0.9f, FarHaze = 0.1f, Cluster = 0.1f, MaxRepeats = 1 };
        var trees = new Zone(ZoneKind.Ground, hy + 10, hy + 45, 120, 135, Trees, 0.12f) { MaxOverlap = 0.35f, FarHaze = 0.28f, NearHaze = 0.2f, Cluster = 0.5f };
        switch (b.Layout)
        {
            case PondLayout:
            {
                var (pond, _) = PondBox(b);
                // For a horizon of 350 the pond spans 450 to 680 and its zone 480 to 655, inset so
                // that objects keep off the bank. Lawn objects go to the right of the pond and,
                // from 730 down, in front of it.
                return new[]
                {
                    trees, sky,
                    new Zone(ZoneKind.Ground, pond.Top + 30, pond.Bottom - 25, 90, 110, Pond, 0.1f) { Place = Place.Water, Shadow = false, FarHaze = 0.12f, MaxRepeats = 3, Cluster = 0.6f }.Across(b, pond.Left + 60, pond.Right - 60),
                    new Zone(ZoneKind.Ground, hy + 80, pond.Bottom, 90, 130, Lawn, 0.25f) { FarHaze = 0.15f }.Across(b, pond.Right + 40, W),
                    new Zone(ZoneKind.Ground, pond.Bottom + 50, 878, 130, 200, Lawn, 0.46f) { FarHaze = 0.08f },
                };
            }
            case FountainLayout:
                // The fountain is placed first, so that the trees behind make room for it.
                return new[]
                {
                    new Zone(ZoneKind.Ground, hy + 190, hy + 200, 150, 155, Fountain, 0.02f) { MaxRepeats = 1, Cluster = 0 }.Across(b, mid - 30, mid + 30),
                    trees, sky,
                    new Zone(ZoneKind.Ground, hy + 80, hy + 330, 95, 150, Path, 0.25f) { Place = Place.Road, FarHaze = 0.12f }.Across(b, mid - 380, mid + 380),
                    new Zone(ZoneKind.Ground, hy + 390, 878, 140, 200, Lawn, 0.48f) { FarHaze = 0.05f },
                };
            default:
                return new[]
                {
                    trees, sky,
                    new Zone(ZoneKind.Ground, hy + 90, 870, 80, 200, Path, 0.28f) { Place = Place.Road, FarHaze = 0.12f, Cluster = 0.2f }.Across(b, mid - 150, mid + 150),
                    new Zone(ZoneKind.Ground, hy + 90, 878, 80, 200, Lawn, 0.25f) { FarHaze = 0.12f }.Across(b, 0, mid - 200),
                    new Zone(ZoneKind.Ground, hy + 90, 878, 80, 200, Lawn, 0.25f) { FarHaze = 0.12f }.Across(b, mid + 200, W),
                };
        }
    }

    /// <summary>The pond as painted (before mirroring) and its water colour.</summary>
    private static (SKRect Pond, SKColor Water) PondBox(BackdropPlan b)
    {
        // With Lines[1] = 400 and a horizon of 350 the box runs from 70 to 730 across and 450 to
        // 680 down.
        float cx = b.Lines[1], hy = b.Horizon;
        return (new SKRect(cx - 330, hy + 100, cx + 330, hy + 330), Hex(0x4BA3D6));
    }

    /// <summary>
    /// Indexed by Variant, so the number of rows and the range rolled in PlanBackdrop must change
    /// together. PaintBackdrop unpacks the columns by position, and as all are uint, a swapped pair
    /// would still compile.
    /// </summary>
    private static readonly (uint top, uint low, uint grass, uint paving)[] Palettes =
    {
        (0x58A9F0, 0xD3EEFF, 0x7FC552, 0xD9CDB4), (0x6BB5F2, 0xFFEFD0, 0x8CC257, 0xE3CFAE), (0x4C9FE6, 0xDCF1FF, 0x6FB94D, 0xCFCABD),
    };

    /// <summary>
    /// The same colour that PaintBackdrop passes to Meadow as its lower sky colour.
    /// </summary>
    public override SKColor Air(BackdropPlan b) => Hex(Palettes[b.Variant].low);

    public override void PaintBackdrop(SKCanvas c, BackdropPlan b, Rng rng)
    {
        var (top, low, grassHex, pavingHex) = Palettes[b.Variant];
        float hy = b.Horizon, mid = b.Lines[1];
        var grass = Hex(grassHex);
        // Painted first, because everything after it is drawn on top.
        Meadow(c, rng, hy, Hex(top), Hex(low), grass, W * b.Lines[0]);
        var wood = Hex(0xA8713F);
        var paving = Hex(pavingHex);
        switch (b.Layout)
        {
            case PondLayout:
            {
                var (pond, water) = PondBox(b);
                Pond(c, rng, pond, water, grass);
                Bench(c, pond.Right + 140, hy + 95, 120, wood);
                break;
            }
            case FountainLayout:
            {
                // A round paved square in perspective, ringed by a kerb, with paths leading off it.
                var square = new SKRect(mid - 440, hy + 60, mid + 440, hy + 380);
                // Drawn before the square, which then covers the part of the path that crosses it.
                using (var way = PathTo(mid, hy + 40, 60, H + 10, 260)) FillPath(c, way, paving);
                // A darker oval 8 larger on each side; the paving oval drawn over it leaves just
                // this rim visible as the kerb.
                Oval(c, square.MidX, square.MidY + 8, square.Width / 2 + 8, square.Height / 2 + 8, Shade(paving, -0.25f));
                Oval(c, square.MidX, square.MidY, square.Width / 2, square.Height / 2, paving);
                // Ring radii grow by a tenth of the square's size: 88, 176, 264 and 352 across,
                // and 32 to 128 down. A fifth ring would fall on the paving's edge at 440.
                for (int ring = 1; ring < 5; ring++)
                {
                    using var o = new SKPathBuilder();
                    o.AddOval(new SKRect(square.MidX - square.Width * ring / 10, square.MidY - square.Height * ring / 10, square.MidX + square.Width * ring / 10, square.MidY + square.Height * ring / 10));
                    Stroke(c, o, Shade(paving, -0.12f), 1.5f);
                }
                Bench(c, square.Left + 80, hy + 75, 110, wood);
                Bench(c, square.Right - 80, hy + 75, 110, wood);
                break;
            }
            default:
            {
                using var path = PathTo(mid, hy + 30, 70, H + 10, 460);
                // Runs from slightly lighter at the horizon to slightly darker at H; Clamp carries
                // the last colour on to the path's end at H + 10.
                using var shader = SKShader.CreateLinearGradient(new SKPoint(0, hy), new SKPoint(0, H), new[] { Shade(paving, 0.05f), Shade(paving, -0.08f) }, null, SKShaderTileMode.Clamp);
                FillPath(c, path, shader);
                c.Save();
                // The speckles are scattered over the full width, so the clip confines them to the
                // path. Restore must come before the outline, or the outer half of its stroke
                // would be cut off.
                c.ClipPath(path, antialias: true);
                Speckle(c, rng, new SKRect(0, hy + 30, W, H), 500, Shade(paving, -0.2f).WithAlpha(150), 1, 4);
                c.Restore();
                Stroke(c, path, Shade(paving, -0.3f), 2.5f);
                Bench(c, mid - 340, hy + 250, 130, wood);
                break;
            }
        }
    }

    /// <summary>A path from a narrow end at the back to a wide one at the front.</summary>
    private static SKPath PathTo(float x, float far, float farWidth, float near, float nearWidth)
    {
        // With x = 600, farWidth 70 and nearWidth 460, the far edge runs from 565 to 635 and the
        // near edge from 370 to 830.
        var p = new SKPathBuilder();
        p.MoveTo(x - farWidth / 2, far);
        p.LineTo(x + farWidth / 2, far);
        p.LineTo(x + nearWidth / 2, near);
        p.LineTo(x - nearWidth / 2, near);
        p.Close();
        // The caller owns the returned path and has to dispose of it, as both callers do with
        // using.
        return p.Detach();
    }
}
