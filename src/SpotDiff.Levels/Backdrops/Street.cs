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
        new("1fab4", 0.55f), new("1f388", 0.6f, AnyColour: true),
    };

    private static readonly Item[] Road =
    {
        new("1f697", 1.0f, AnyColour: true), new("1f695", 1.0f), new("1f699", 1.05f, AnyColour: true), new("1f68c", 1.3f),
        new("1f693", 1.05f), new("1f691", 1.1f), new("1f692", 1.2f), new("1f69a", 1.2f), new("1f6f5", 0.75f),
        new("1f3cd", 0.8f, AnyColour: true), new("1f690", 1.15f), new("1f6fb", 1.1f, AnyColour: true), new("1f68e", 1.3f),
    };

    private static readonly Item[] FrontWalk =
    {
        new("1f415", 0.6f), new("1f408", 0.55f), new("1f54a", 0.45f), new("1f6b6", 0.8f), new("1f6a7", 0.7f),
        new("1f5d1", 0.55f), new("1f6d2", 0.65f), new("1fab4", 0.55f), new("1f6f4", 0.65f), new("1f6b2", 0.75f),
        new("1f388", 0.65f, AnyColour: true), new("1f6d1", 0.6f), new("1f4ee", 0.65f), new("1f6a5", 0.7f),
    };

    private static readonly Item[] Sky = { new("1f54a", 0.6f), new("1f681", 1.0f), new("2708", 1.0f), new("1f388", 0.7f, AnyColour: true) };

    public override IReadOnlyList<string> Layouts { get; } = new[] { "one" };

    public override string Name => "street";

    public override IEnumerable<Item> Items => Buildings.Concat(BackWalk).Concat(Road).Concat(FrontWalk).Concat(Sky);

    public override float Density => 0.95f;

    /// <summary>Horizon is the foot of the buildings; Lines: road top, road bottom, crossing x.</summary>
    public override BackdropPlan PlanBackdrop(Rng rng, int layout)
    {
        float foot = rng.Range(400, 430);
        return new BackdropPlan(foot, rng.Int(0, 3), new[] { foot + 70, foot + 300, rng.Range(200, 1000) });
    }

    public override IReadOnlyList<Zone> Zones(BackdropPlan b)
    {
        float foot = b.Horizon, roadTop = b.Lines[0], roadBottom = b.Lines[1];
        return new[]
        {
            new Zone(ZoneKind.Ground, foot - 4, foot, 200, 205, Buildings, 0.16f) { MaxOverlap = 0.12f, FarHaze = 0.1f, NearHaze = 0.1f, Changes = false, Cluster = 0.7f, MaxRepeats = 1 },
            new Zone(ZoneKind.Ground, foot + 20, roadTop - 6, 95, 110, BackWalk, 0.2f) { FarHaze = 0.06f },
            new Zone(ZoneKind.Ground, roadTop + 55, roadBottom - 10, 120, 165, Road, 0.28f) { MaxOverlap = 0.2f, FarHaze = 0.04f, Cluster = 0.25f },
            new Zone(ZoneKind.Ground, roadBottom + 60, 880, 120, 175, FrontWalk, 0.28f),
            new Zone(ZoneKind.Float, 40, foot - 260, 60, 90, Sky, 0.08f) { Shadow = false, DepthLo = -1, DepthHi = -0.9f, FarHaze = 0.1f, Cluster = 0 },
        };
    }

    private static readonly (uint skyTop, uint skyLow, uint city)[] Palettes =
    {
        (0x5AAEF2, 0xD6F0FF, 0x9DB8D6), (0x7DB9F0, 0xFFE3C9, 0xB9A9C9), (0x4DA3EC, 0xE3F4FF, 0x93B4CF),
    };

    public override SKColor Air(BackdropPlan b) => Hex(Palettes[b.Variant].skyLow);

    public override void PaintBackdrop(SKCanvas c, BackdropPlan b, Rng rng)
    {
        var (skyTop, skyLow, cityHex) = Palettes[b.Variant];
        float foot = b.Horizon, roadTop = b.Lines[0], roadBottom = b.Lines[1];
        VerticalGradient(c, new SKRect(0, 0, W, foot), new[] { Hex(skyTop), Hex(skyLow) });
        for (int i = 0; i < 3; i++)
            Cloud(c, rng, rng.Range(60, W - 60), rng.Range(50, 170), rng.Range(100, 170), Hex(0xFFFFFF, 220));
        // A far skyline of plain towers with lit windows.
        var city = Hex(cityHex);
        for (float x = -20; x < W + 20;)
        {
            float w = rng.Range(50, 110), h = rng.Range(120, 300);
            var tone = Shade(city, rng.Range(-0.08f, 0.12f));
            Fill(c, new SKRect(x, foot - h, x + w, foot), tone);
            for (float wy = foot - h + 12; wy < foot - 20; wy += 18)
                for (float wx = x + 8; wx < x + w - 10; wx += 16)
                    if (rng.Chance(0.7f)) Fill(c, new SKRect(wx, wy, wx + 7, wy + 9), Shade(tone, 0.25f));
            x += w + rng.Range(-10, 8);
        }
        // Back pavement, kerb, road, front pavement.
        Tiles(c, new SKRect(0, foot - 2, W, roadTop), 60, 18, Hex(0xD9D4CC), Hex(0xCFC9BF), Hex(0xB8B1A6), offsetRows: true);
        Fill(c, new SKRect(0, roadTop - 8, W, roadTop), Hex(0x9C958B));
        VerticalGradient(c, new SKRect(0, roadTop, W, roadBottom), new[] { Hex(0x5E6470), Hex(0x4A505B) });
        Speckle(c, rng, new SKRect(0, roadTop, W, roadBottom), 500, Hex(0x7A808C, 120), 1, 2.5f);
        float mid = (roadTop + roadBottom) / 2;
        for (float x = 0; x < W; x += 120) RoundRect(c, new SKRect(x + 20, mid - 4, x + 90, mid + 4), 3, Hex(0xF2F2F2, 230));
        // A zebra crossing, in perspective.
        float cx = b.Lines[2];
        for (int i = -3; i <= 3; i++)
        {
            using var stripe = new SKPathBuilder();
            stripe.MoveTo(cx + i * 34 - 12, roadTop + 4);
            stripe.LineTo(cx + i * 34 + 12, roadTop + 4);
            stripe.LineTo(cx + i * 44 + 16, roadBottom - 4);
            stripe.LineTo(cx + i * 44 - 16, roadBottom - 4);
            stripe.Close();
            using var path = stripe.Detach();
            FillPath(c, path, Hex(0xF4F4F4, 235));
        }
        Fill(c, new SKRect(0, roadBottom, W, roadBottom + 14), Hex(0xA8A195));
        Tiles(c, new SKRect(0, roadBottom + 14, W, H), 90, 36, Hex(0xE3DED5), Hex(0xD7D1C6), Hex(0xB9B2A6), offsetRows: true);
        // Kerbside flower boxes.
        for (float x = rng.Range(20, 200); x < W - 60; x += rng.Range(260, 420))
        {
            RoundRect(c, new SKRect(x, roadBottom + 16, x + 90, roadBottom + 40), 4, Hex(0x8D5A3B));
            Speckle(c, rng, new SKRect(x + 4, roadBottom + 6, x + 86, roadBottom + 20), 40, Hex(0x4E9F3D), 3, 4);
            Speckle(c, rng, new SKRect(x + 6, roadBottom + 4, x + 84, roadBottom + 16), 14, Hex(0xFF5A7A), 2.5f, 3);
        }
    }
}
