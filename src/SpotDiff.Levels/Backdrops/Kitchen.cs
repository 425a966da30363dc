using SkiaSharp;
using SpotDiff.Levels.Generator;
using static SpotDiff.Levels.Backdrops.Paint;

namespace SpotDiff.Levels.Backdrops;

/// <summary>A kitchen: tiled wall with a window, two shelves of jars and fruit, a long counter over cupboards.</summary>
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

    public override IReadOnlyList<string> Layouts { get; } = new[] { "one" };

    public override string Name => "kitchen";

    public override IEnumerable<Item> Items => Jars.Concat(Fruit).Concat(Counter).Concat(Hanging);

    public override float Density => 1.05f;

    /// <summary>Horizon is the counter top; Lines: the two shelves' tops, the window's left edge.</summary>
    public override BackdropPlan PlanBackdrop(Rng rng, int layout) =>
        new(rng.Range(650, 680), rng.Int(0, 3), new[] { rng.Range(205, 225), rng.Range(430, 450), rng.Chance(0.5f) ? rng.Range(40, 120) : rng.Range(800, 900) });

    public override IReadOnlyList<Zone> Zones(BackdropPlan b)
    {
        float shelf1 = b.Lines[0], shelf2 = b.Lines[1], counter = b.Horizon;
        return new[]
        {
            new Zone(ZoneKind.Ground, shelf1, shelf1, 145, 145, Jars, 0.24f) { MaxOverlap = 0.15f, FarHaze = 0, Cluster = 0.6f },
            new Zone(ZoneKind.Ground, shelf2, shelf2, 150, 150, Fruit, 0.26f) { MaxOverlap = 0.18f, FarHaze = 0, Cluster = 0.6f },
            new Zone(ZoneKind.Ground, counter + 8, counter + 70, 150, 175, Counter, 0.42f) { MaxOverlap = 0.22f, FarHaze = 0.04f, Cluster = 0.45f },
            new Zone(ZoneKind.Float, shelf1 + 100, shelf1 + 110, 100, 105, Hanging, 0.08f) { Shadow = false, DepthLo = 0.1f, DepthHi = 0.1f, FarHaze = 0, Left = 60, Right = 1140, MaxOverlap = 0.05f, Cluster = 0.8f },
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
        // Window with sky and a curtain on each side, between the shelves.
        float wx = b.Lines[2], wy = shelf1 + 40, ww = 280, wh = shelf2 - shelf1 - 80;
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
        var curtain = Hex(b.Variant == 1 ? 0xE8646Au : 0xF29E4Cu);
        for (int side = 0; side < 2; side++)
        {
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
        // The two shelves on brackets; a rail with hooks under the top one.
        foreach (var y in new[] { shelf1, shelf2 })
        {
            for (float bx = 120; bx < W; bx += 480)
            {
                using var br = new SKPathBuilder();
                br.MoveTo(bx, y + 16);
                br.LineTo(bx + 16, y + 16);
                br.LineTo(bx + 16, y + 60);
                br.Close();
                using var path = br.Detach();
                FillPath(c, path, Shade(wood, -0.3f));
            }
            Plank(c, rng, -10, W + 10, y, 22, wood);
        }
        float rail = shelf1 + 60;
        Fill(c, new SKRect(40, rail - 3, W - 40, rail + 3), Hex(0x9AA1AB));
        for (float x = 70; x < W - 40; x += 60) Disc(c, x, rail, 5, Hex(0x7F8791));

        // Counter top and cupboards.
        VerticalGradient(c, new SKRect(0, counter - 6, W, counter + 80), new[] { Hex(0xF4F1EC), Hex(0xD9D3CA) });
        Fill(c, new SKRect(0, counter + 80, W, counter + 94), Hex(0xBFB7AB));
        VerticalGradient(c, new SKRect(0, counter + 94, W, H), new[] { Shade(wood, 0.15f), Shade(wood, -0.1f) });
        for (float x = 10; x < W; x += 200)
        {
            var door = new SKRect(x, counter + 110, x + 180, H + 20);
            RoundRect(c, door, 8, Shade(wood, 0.05f));
            RoundRect(c, new SKRect(door.Left + 14, door.Top + 14, door.Right - 14, door.Bottom), 6, Shade(wood, 0.18f));
            RoundRect(c, new SKRect(x + 80, counter + 128, x + 100, counter + 136), 4, Hex(0x7F8791));
        }
    }
}
