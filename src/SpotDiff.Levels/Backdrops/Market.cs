/*
 * Plans and paints a market street, with two wide stalls or a square with three smaller ones, and
 * gives the zones for goods and passers-by. PlanBackdrop sets the foot of the houses and the
 * counter height; Stalls turns the layout into horizontal spans. Zones and PaintBackdrop both loop
 * over those spans, which keeps the goods on the painted counters. Painting goes from sky and
 * houses over the cobbles to the stalls in front.
 */
using SkiaSharp;
using SpotDiff.Levels.Generator;
using static SpotDiff.Levels.Backdrops.Paint;

namespace SpotDiff.Levels.Backdrops;

/// <summary>A street market before a row of town houses: fruit and vegetable stalls, a baker's and a cheese stall, or a square with stalls at its far side.</summary>
internal sealed class Market : Theme
{
    private const int FruitLayout = 0, BakeryLayout = 1, SquareLayout = 2;

    private static readonly Item[] Produce =
    {
        new("1f34e", 0.5f), new("1f34c", 0.6f), new("1f347", 0.6f), new("1f353", 0.45f), new("1f34b", 0.5f),
        new("1f34a", 0.5f), new("1f350", 0.55f), new("1f351", 0.5f), new("1f34d", 0.75f), new("1f349", 0.65f),
        new("1f346", 0.6f), new("1f955", 0.6f), new("1f966", 0.6f), new("1f345", 0.5f), new("1f33d", 0.65f),
        new("1f951", 0.5f), new("1fad1", 0.55f), new("1f952", 0.6f), new("1f9c5", 0.5f), new("1f9fa", 0.6f),
    };

    private static readonly Item[] Bakery =
    {
        new("1f35e", 0.7f), new("1f950", 0.6f), new("1f956", 0.75f), new("1f9c0", 0.6f), new("1f36f", 0.6f),
        new("1fad9", 0.6f), new("1f95a", 0.35f), new("1f9c8", 0.55f), new("1f370", 0.6f), new("1f9c1", 0.5f),
        new("1f382", 0.75f), new("1f369", 0.45f), new("1f36a", 0.45f), new("1f968", 0.5f), new("1f9fa", 0.6f),
    };

    private static readonly Item[] Square =
    {
        new("1f6b6", 1.0f), new("1f6d2", 0.75f), new("1f415", 0.75f), new("1f6b2", 0.9f),
        new("1f9fa", 0.55f), new("1fab4", 0.7f), new("1f6f4", 0.8f),
        new("1f408", 0.6f),
    };

    public override string Name => "market";

    public override IReadOnlyList<string> Layouts { get; } = new[] { "fruit stalls", "bakery stalls", "square" };

    public override IEnumerable<Item> Items => Produce.Concat(Bakery).Concat(Square);

    public override float Density => 1.05f;

    /// <summary>Horizon is the foot of the houses; Lines: the stall counters' top.</summary>
    public override BackdropPlan PlanBackdrop(Rng rng, int layout) =>
        new(rng.Range(layout == SquareLayout ? 330 : 370, layout == SquareLayout ? 350 : 390), rng.Int(0, 3), new[] { layout == SquareLayout ? rng.Range(440, 450) : rng.Range(560, 580) });

    /// <summary>The stalls' spans across the picture, as painted.</summary>
    private static IEnumerable<(float Left, float Right)> Stalls(BackdropPlan b) =>
        b.Layout == SquareLayout ? new[] { (60f, 400f), (440f, 760f), (800f, 1140f) } : new[] { (40f, 580f), (620f, 1160f) };

    public override IReadOnlyList<Zone> Zones(BackdropPlan b)
    {
        float counter = b.Lines[0];
        // The square sells both sets, so a code they share, such as 1f9fa, is in the joined array
        // twice.
        var goods = b.Layout == BakeryLayout ? Bakery : b.Layout == FruitLayout ? Produce : Produce.Concat(Bakery).ToArray();
        float goodsSize = b.Layout == SquareLayout ? 105 : 145;
        // The goods' share of 0.62 is divided by the number of stalls: 0.31 each for two, about
        // 0.207 for three. The zone lies 6 to 30 below the counter's back edge, inside the 40 deep
        // top that PaintBackdrop paints, and 20 in from the stall's ends.
        var zones = Stalls(b).Select(s =>
            new Zone(ZoneKind.Ground, counter + 6, counter + 30, goodsSize, goodsSize + 8, goods, 0.62f / Stalls(b).Count()) { Place = Place.Surface, FarHaze = 0.03f, MaxOverlap = 0.2f, Cluster = 0.6f }.Across(b, s.Left + 20, s.Right - 20)).ToList();
        // People stand in front of the stalls: the cloth fronts end 110 below the counter on the
        // square and 150 elsewhere, and these bands begin 90 and 80 lower.
        zones.Add(b.Layout == SquareLayout
            ? new Zone(ZoneKind.Ground, counter + 200, 878, 120, 200, Square, 0.38f) { FarHaze = 0.06f }
            : new Zone(ZoneKind.Ground, counter + 230, 878, 150, 190, Square, 0.3f) { FarHaze = 0.03f, Cluster = 0.25f });
        return zones;
    }

    private static readonly (uint top, uint low, uint stone, uint awningA, uint awningB)[] Palettes =
    {
        (0x5AAEF2, 0xD9F0FF, 0xD6C7AE, 0xE2483D, 0xFFF7EE), (0x76B6EE, 0xFFE8CC, 0xCDBFA8, 0x2E8B57, 0xFFF7EE), (0x4DA3EC, 0xE1F3FF, 0xD2CEC2, 0x2F6DB5, 0xFFD86B),
    };

    public override SKColor Air(BackdropPlan b) => Hex(Palettes[b.Variant].low);

    public override void PaintBackdrop(SKCanvas c, BackdropPlan b, Rng rng)
    {
        var (top, low, stoneHex, awA, awB) = Palettes[b.Variant];
        float hy = b.Horizon, counter = b.Lines[0];
        Sky(c, rng, hy, Hex(top), Hex(low), rng.Range(200, 1000), 3);
        // A row of town houses with windows and roofs, paler than the stalls before them.
        uint[] fronts = { 0xF3D9B1, 0xE9B9A0, 0xF6E7C8, 0xC9D8C5, 0xE7CBD8, 0xD8D2E8 };
        // Houses stand wall to wall because x advances by the width just used. The row starts off
        // the left side and goes on until a house reaches or passes the right one.
        for (float x = -20; x < W; )
        {
            float w = rng.Range(150, 230), h = rng.Range(190, 260);
            var front = Mix(Hex(rng.Pick(fronts)), Hex(low), 0.2f);
            var r = new SKRect(x, hy - h, x + w, hy + 4);
            VerticalGradient(c, r, new[] { Shade(front, 0.05f), Shade(front, -0.08f) });
            using (var roof = new SKPathBuilder())
            {
                roof.MoveTo(x - 8, hy - h);
                roof.LineTo(x + w / 2, hy - h - 55);
                roof.LineTo(x + w + 8, hy - h);
                roof.Close();
                FillPath(c, roof, Mix(Hex(0xB5553C), Hex(low), 0.2f));
                Stroke(c, roof, Hex(0x7A3A2A, 140), 2);
            }
            for (float wy = hy - h + 30; wy < hy - 70; wy += 70)
                for (float wx = x + 22; wx < x + w - 40; wx += 55)
                {
                    // The limits of the two loops keep windows inside the front: they end at least
                    // 30 above its foot and 10 from its right side. A house 150 wide and 200 high
                    // gets two columns and two rows, one of 230 by 260 gets four by three.
                    Fill(c, new SKRect(wx, wy, wx + 30, wy + 40), Hex(0x8DB8D8));
                    Line(c, wx + 15, wy, wx + 15, wy + 40, Hex(0xFFFFFF, 200), 2);
                }
            using (var edge = new SKPathBuilder()) { edge.AddRect(r); Stroke(c, edge, Shade(front, -0.3f).WithAlpha(150), 2); }
            x += w;
        }
        // The cobbled ground.
        var stone = Hex(stoneHex);
        VerticalGradient(c, new SKRect(0, hy, W, H), new[] { Shade(stone, -0.05f), Shade(stone, 0.08f) });
        for (float y = hy + 10; y < H; y += 10 + (y - hy) * 0.06f)
        {
            // Stone spacing, stone height and row gap all grow with the distance below the
            // horizon, which gives the ground its perspective. The y % 2 term shifts the start of
            // a row by up to one step so that the stones do not form columns.
            float step = 24 + (y - hy) * 0.12f;
            for (float x = (y % 2) * step / 2; x < W; x += step)
                Oval(c, x, y, step * 0.42f, 3 + (y - hy) * 0.012f, Shade(stone, -0.1f).WithAlpha(110));
        }
        // The stalls: an awning on two poles over a counter with a cloth front.
        float awningTop = b.Layout == SquareLayout ? counter - 160 : counter - 230;
        // The order hides the joints: the awning covers the tops of the poles, and the table
        // covers their lower part. On the square the poles reach 20 below the cloth front and show
        // there as legs.
        foreach (var (l, r) in Stalls(b))
        {
            var pole = Hex(0x6B4A2E);
            Line(c, l + 12, awningTop + 20, l + 12, counter + 130, pole, 8);
            Line(c, r - 12, awningTop + 20, r - 12, counter + 130, pole, 8);
            Awning(c, l - 10, r + 10, awningTop, b.Layout == SquareLayout ? 50 : 70, Hex(awA), Hex(awB));
            var cloth = Mix(Hex(awA), Hex(0xFFFFFF), 0.35f);
            Table(c, l, r, counter, counter + 40, counter + (b.Layout == SquareLayout ? 110 : 150), Hex(0xC9945E), cloth, 10);
        }
    }
}
