/*
 * Plans and paints a kitchen in one of three layouts and says where items may stand or hang in it.
 * PlanBackdrop fixes the counter height, shelves, window and table; Zones and PaintBackdrop both
 * derive their positions from those numbers, so an offset changed in one needs its partner changed
 * in the other. Painting goes from the tiled wall through window, shelves and rail to the counter,
 * and the table layout then adds a floor and a dining table. RoomShade comes last so that it
 * darkens the finished scene.
 */
using SkiaSharp;
using SpotDiff.Levels.Generator;
using static SpotDiff.Levels.Backdrops.Paint;

namespace SpotDiff.Levels.Backdrops;

/// <summary>
/// A kitchen: a tiled wall with two shelves of jars and fruit and a window between them over a long counter;
/// a wide window over the counter between two short shelves; or a dining table before the counter.
/// </summary>
internal sealed class Kitchen : Theme
{
    private static readonly Item[] Jars =
    {
        new("1fad6", 0.9f), new("2615", 0.75f), new("1f95b", 0.7f), new("1f36f", 0.8f), new("1fad9", 0.8f),
        new("1f9c2", 0.7f), new("1f96b", 0.75f), new("1f375", 0.7f), new("1f376", 0.85f), new("1f377", 0.8f),
        new("1f9c3", 0.7f), new("1f37c", 0.7f), new("1f9c8", 0.7f), new("1f9ca", 0.55f),
    };

    private static readonly Item[] Fruit =
    {
        new("1f34e", 0.6f), new("1f34c", 0.7f), new("1f347", 0.7f), new("1f353", 0.55f), new("1f352", 0.6f),
        new("1f34b", 0.6f), new("1f34a", 0.6f), new("1f350", 0.65f), new("1f351", 0.6f), new("1f34d", 0.85f),
        new("1fad0", 0.6f), new("1f95d", 0.55f), new("1f965", 0.6f), new("1f346", 0.7f), new("1f955", 0.7f),
        new("1f966", 0.7f), new("1f345", 0.6f), new("1f33d", 0.75f), new("1f951", 0.6f), new("1fad1", 0.65f),
        new("1f952", 0.7f), new("1f9c5", 0.6f), new("1f9c4", 0.55f), new("1f95a", 0.45f), new("1f95c", 0.55f),
    };

    private static readonly Item[] Counter =
    {
        new("1f373", 1.1f), new("1f958", 1.1f), new("1f372", 1.0f), new("1fad6", 0.9f), new("1f35e", 0.85f),
        new("1f950", 0.8f), new("1f956", 0.9f), new("1f9c0", 0.75f), new("1f9c1", 0.75f), new("1f370", 0.8f),
        new("1f382", 0.95f), new("1f369", 0.65f), new("1f36a", 0.6f), new("1f95e", 0.9f), new("1f9c7", 0.8f),
        new("1f968", 0.65f), new("1f34e", 0.55f), new("1f34d", 0.8f), new("1f349", 0.7f), new("1f966", 0.65f),
        new("1f345", 0.55f), new("1f36b", 0.6f), new("1f36d", 0.65f), new("1f36c", 0.55f), new("1f9c8", 0.7f),
        new("2615", 0.65f), new("1f377", 0.75f), new("1f96b", 0.65f),
    };

    private static readonly Item[] Hanging = { new("1f944", 0.9f), new("1f374", 0.9f), new("1f52a", 0.9f), new("1f962", 0.9f) };

    public override bool Outdoors => false;

    /// <summary>
    /// These are positions in Layouts and must keep its order. TableLayout is matched by name just
    /// where the rail is painted; elsewhere the table layout is what the default or final branch
    /// handles.
    /// </summary>
    private const int ShelvesLayout = 0, WindowLayout = 1, TableLayout = 2;

    public override IReadOnlyList<string> Layouts { get; } = new[] { "shelves", "window", "table" };

    public override string Name => "kitchen";

    public override IEnumerable<Item> Items => Jars.Concat(Fruit).Concat(Counter).Concat(Hanging);

    public override float Density => 1.05f;

    /// <summary>
    /// Horizon is the counter top; Lines: the two shelves' tops, the window's left edge, and the dining
    /// table's top (the table layout's counter stands higher, at the back).
    /// </summary>
    public override BackdropPlan PlanBackdrop(Rng rng, int layout) => layout switch
    {
        ShelvesLayout => new(rng.Range(650, 680), rng.Int(0, 3), new[] { rng.Range(205, 225), rng.Range(430, 450), rng.Chance(0.5f) ? rng.Range(40, 120) : rng.Range(800, 900) }),
        WindowLayout => new(rng.Range(650, 680), rng.Int(0, 3), new[] { rng.Range(205, 225), rng.Range(420, 440), rng.Range(400, 440) }),
        _ => new(rng.Range(470, 490), rng.Int(0, 3), new[] { rng.Range(215, 230), 0, rng.Chance(0.5f) ? rng.Range(60, 120) : rng.Range(800, 860), rng.Range(690, 710) }),
    };

    public override IReadOnlyList<Zone> Zones(BackdropPlan b)
    {
        // The meaning of Lines depends on the layout. The table layout has no second shelf and
        // stores 0 at index 1 to keep the window's edge at index 2; index 3, the table's top,
        // exists in that layout alone, and reading it in another would throw.
        float shelf1 = b.Lines[0], shelf2 = b.Lines[1], counter = b.Horizon;
        // Hangs 40 to 50 below the rail painted at shelf1 + 60, about half the item size. Left and
        // Right add up to W, so mirroring would not move the zone and it needs no Across.
        var hanging = new Zone(ZoneKind.Float, shelf1 + 100, shelf1 + 110, 100, 105, Hanging, 0.08f) { Place = Place.Wall, Shadow = false, DepthLo = 0.1f, DepthHi = 0.1f, FarHaze = 0, Left = 60, Right = 1140, MaxOverlap = 0.05f, Cluster = 0.8f, MaxRepeats = 1 };
        // Top and bottom are the same y, so the zone has no depth and its items stand on the
        // plank's upper edge at a single size.
        Zone shelf(float y, Item[] items, float share) => new(ZoneKind.Ground, y, y, 145, 145, items, share) { Place = Place.Surface, MaxOverlap = 0.15f, FarHaze = 0, Cluster = 0.6f, MaxRepeats = 1 };
        // A Ceiling of shelf + 22 is the underside of the plank above, which is painted 22 thick.
        // In the window layout the spans repeat the painted ones: the window is 320 wide, so the
        // right shelf starts at its left edge + 380, and the rail ends at + 340. The dining
        // table's 140 is its painted left side of 100 plus the inset of 40.
        return b.Layout switch
        {
            ShelvesLayout => new[]
            {
                shelf(shelf1, Jars, 0.24f), shelf(shelf2, Fruit, 0.26f) with { Ceiling = shelf1 + 22 }, hanging,
                new Zone(ZoneKind.Ground, counter + 8, counter + 70, 150, 175, Counter, 0.42f) { Place = Place.Surface, MaxOverlap = 0.22f, FarHaze = 0.04f, Cluster = 0.45f, MaxRepeats = 1, Ceiling = shelf2 + 22 },
            },
            WindowLayout => new[]
            {
                shelf(shelf2, Jars, 0.14f).Across(b, 0, b.Lines[2] - 60), shelf(shelf2, Fruit, 0.14f).Across(b, b.Lines[2] + 380, W),
                hanging.Across(b, b.Lines[2] - 20, b.Lines[2] + 340) with { Top = shelf1 - 40, Bottom = shelf1 - 30, FarSize = 120, NearSize = 125, Share = 0.06f },
                new Zone(ZoneKind.Ground, counter + 8, counter + 70, 135, 160, Counter.Concat(Fruit).ToArray(), 0.58f) { Place = Place.Surface, MaxOverlap = 0.22f, FarHaze = 0.04f, Cluster = 0.45f, MaxRepeats = 1 },
            },
            _ => new[]
            {
                shelf(shelf1, Jars, 0.22f) with { FarSize = 120, NearSize = 120 },
                new Zone(ZoneKind.Ground, counter + 6, counter + 40, 120, 130, Jars.Concat(Fruit).ToArray(), 0.3f) { Place = Place.Surface, MaxOverlap = 0.2f, FarHaze = 0.05f, Cluster = 0.5f, MaxRepeats = 1 },
                new Zone(ZoneKind.Ground, b.Lines[3] + 10, b.Lines[3] + 60, 160, 175, Counter, 0.48f) { Place = Place.Surface, MaxOverlap = 0.2f, FarHaze = 0, Cluster = 0.4f, MaxRepeats = 1 }.Across(b, 140, W - 140),
            },
        };
    }

    private static readonly (uint tileA, uint tileB, uint wood)[] Palettes =
    {
        (0xDFF3EC, 0xCDEBE1, 0xB97A4A), (0xFFF4DA, 0xF7E6C0, 0x9C6B43), (0xDDEBFA, 0xC9DDF4, 0xC08A56),
    };

    public override SKColor Air(BackdropPlan b) => Hex(Palettes[b.Variant].tileA);

    public override void PaintBackdrop(SKCanvas c, BackdropPlan b, Rng rng)
    {
        var (tileA, tileB, woodHex) = Palettes[b.Variant];
        float shelf1 = b.Lines[0], shelf2 = b.Lines[1], counter = b.Horizon;
        var wood = Hex(woodHex);
        Tiles(c, new SKRect(0, 0, W, counter), 60, 60, Hex(tileA), Hex(tileB), Shade(Hex(tileA), -0.12f));
        // Window with sky and a curtain on each side: between the shelves, or wide over the counter.
        float wx = b.Lines[2], wy = shelf1 + 40, ww = 280, wh = shelf2 - shelf1 - 80;
        // Each layout hangs the window from different neighbours. With shelf1 at 210 and shelf2 at
        // 440 the default gives a top of 250 and a height of 150, ending 40 above the lower shelf.
        // The other two end 60 or 50 above the counter. For the table layout this also replaces a
        // height worked out from its placeholder shelf2 of 0.
        if (b.Layout == WindowLayout) (wy, ww, wh) = (shelf1 + 10, 320, counter - shelf1 - 70);
        else if (b.Layout != ShelvesLayout) (wy, wh) = (shelf1 + 70, counter - shelf1 - 120);
        RoundRect(c, new SKRect(wx - 10, wy - 10, wx + ww + 10, wy + wh + 10), 6, Hex(0xFFFFFF));
        VerticalGradient(c, new SKRect(wx, wy, wx + ww, wy + wh), new[] { Hex(0x69B8F2), Hex(0xCDEBFF) });
        using (var hills = new SKPathBuilder())
        {
            hills.MoveTo(wx, wy + wh * 0.7f);
            hills.CubicTo(wx + ww * 0.3f, wy + wh * 0.45f, wx + ww * 0.6f, wy + wh * 0.85f, wx + ww, wy + wh * 0.6f);
            hills.LineTo(wx + ww, wy + wh);
            hills.LineTo(wx, wy + wh);
            hills.Close();
            using var path = hills.Detach();
            FillPath(c, path, Hex(0x8CCB6A));
        }
        Fill(c, new SKRect(wx + ww / 2 - 4, wy, wx + ww / 2 + 4, wy + wh), Hex(0xFFFFFF));
        Fill(c, new SKRect(wx, wy + wh / 2 - 4, wx + ww, wy + wh / 2 + 4), Hex(0xFFFFFF));
        // The u suffixes make the conditional a uint; as an int it would not convert to Hex's
        // parameter.
        var curtain = Hex(b.Variant == 1 ? 0xE8646Au : 0xF29E4Cu);
        for (int side = 0; side < 2; side++)
        {
            // A curtain is 70 wide at the top: it hangs 30 outside the glass and covers 40 of it,
            // on either side.
            float x0 = side == 0 ? wx - 30 : wx + ww - 40;
            using var cb = new SKPathBuilder();
            cb.MoveTo(x0, wy - 18);
            cb.LineTo(x0 + 70, wy - 18);
            cb.CubicTo(x0 + 35 + (side == 0 ? -10 : 10), wy + wh * 0.5f, x0 + 70, wy + wh * 0.8f, x0 + (side == 0 ? 45 : 25), wy + wh + 16);
            cb.LineTo(x0 + (side == 0 ? 0 : 70), wy + wh + 16);
            cb.Close();
            using var path = cb.Detach();
            FillPath(c, path, curtain);
            Stroke(c, path, Shade(curtain, -0.2f), 2);
        }
        Fill(c, new SKRect(wx - 40, wy - 24, wx + ww + 40, wy - 16), Hex(0x8A8F98));
        // The shelves on brackets; a rail with hooks under the top one (or over the window).
        var shelves = b.Layout switch
        {
            ShelvesLayout => new[] { (shelf1, -10f, W + 10), (shelf2, -10f, W + 10) },
            WindowLayout => new[] { (shelf2, -10f, wx - 60), (shelf2, wx + ww + 60, W + 10) },
            _ => new[] { (shelf1, -10f, W + 10) },
        };
        foreach (var (y, left, right) in shelves)
        {
            // A shelf across the whole picture, from -10 to 1210, gets brackets at 120, 600 and
            // 1080; the short shelves of the window layout get one each. Brackets start 16 below
            // the shelf's top and the 22 thick plank is painted after them, so it hides their
            // upper ends.
            for (float bx = left + 130; bx < right - 20; bx += 480)
            {
                using var br = new SKPathBuilder();
                br.MoveTo(bx, y + 16);
                br.LineTo(bx + 16, y + 16);
                br.LineTo(bx + 16, y + 60);
                br.Close();
                using var path = br.Detach();
                FillPath(c, path, Shade(wood, -0.3f));
            }
            Plank(c, rng, left, right, y, 22, wood);
        }
        if (b.Layout != TableLayout)
        {
            // The same choices as for the hanging zone: over the window and 20 past it on both
            // sides, or under the top shelf across the room. The table layout has neither rail nor
            // hanging items.
            float rail = b.Layout == WindowLayout ? shelf1 - 100 : shelf1 + 60, r0 = b.Layout == WindowLayout ? wx - 20 : 40, r1 = b.Layout == WindowLayout ? wx + ww + 20 : W - 40;
            Fill(c, new SKRect(r0, rail - 3, r1, rail + 3), Hex(0x9AA1AB));
            for (float x = r0 + 30; x < r1; x += 60) Disc(c, x, rail, 5, Hex(0x7F8791));
        }

        // Counter top and cupboards.
        VerticalGradient(c, new SKRect(0, counter - 6, W, counter + 80), new[] { Hex(0xF4F1EC), Hex(0xD9D3CA) });
        Fill(c, new SKRect(0, counter + 80, W, counter + 94), Hex(0xBFB7AB));
        VerticalGradient(c, new SKRect(0, counter + 94, W, H), new[] { Shade(wood, 0.15f), Shade(wood, -0.1f) });
        // Doors are 180 wide and 200 apart, from 10 to 1190, which makes six. They run to H + 20
        // so that their lower rounded corners fall outside the picture.
        for (float x = 10; x < W; x += 200)
        {
            var door = new SKRect(x, counter + 110, x + 180, H + 20);
            RoundRect(c, door, 8, Shade(wood, 0.05f));
            RoundRect(c, new SKRect(door.Left + 14, door.Top + 14, door.Right - 14, door.Bottom), 6, Shade(wood, 0.18f));
            RoundRect(c, new SKRect(x + 80, counter + 128, x + 100, counter + 136), 4, Hex(0x7F8791));
        }
        if (b.Layout == ShelvesLayout || b.Layout == WindowLayout)
        {
            RoomShade(c);
            return;
        }
        // The floor before the cupboards and the dining table on it.
        float table = b.Lines[3];
        // Painted over the lower part of the cupboards, which turns the counter into furniture
        // standing at the back of the room. The dark gradient that follows is the shadow at the
        // cupboards' foot.
        Tiles(c, new SKRect(0, counter + 230, W, H), 100, 50, Hex(0xE9E2D6), Hex(0xD8CFC0), Hex(0xBDB3A3));
        VerticalGradient(c, new SKRect(0, counter + 230, W, counter + 260), new[] { SKColors.Black.WithAlpha(60), SKColors.Black.WithAlpha(0) });
        var cloth = Hex(b.Variant == 1 ? 0xF2F0E8u : 0xF7D6D0u);
        // The top surface covers table to table + 80, and the item zone uses 10 to 60 of that, so
        // the goods stand on it. The legs go on from table + 150, where the cloth front ends.
        Table(c, 100, W - 100, table, table + 80, table + 150, cloth, Shade(cloth, -0.08f), 40);
        for (float x = 130; x < W - 100; x += 60) Line(c, x, table + 84, x, table + 146, Hex(0xD9534F, 90), 18);
        Fill(c, new SKRect(150, table + 150, 175, H + 5), Shade(wood, -0.2f));
        Fill(c, new SKRect(W - 175, table + 150, W - 150, H + 5), Shade(wood, -0.2f));
        RoomShade(c);
    }
}
