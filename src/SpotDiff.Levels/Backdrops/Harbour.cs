/*
 * Plans and paints a bay in one of three layouts and says where items may stand in it.
 * PlanBackdrop draws the geometry from the rng; Zones and PaintBackdrop both read that plan's
 * Horizon and Lines, so the item bands land on the painted water, stone, deck or sand. They share
 * offsets but no code: moving a painted shape needs the matching change in Zones. Painting runs
 * from far to near, and later steps cover the lower edges of earlier ones.
 */
using SkiaSharp;
using SpotDiff.Levels.Generator;
using static SpotDiff.Levels.Backdrops.Paint;

namespace SpotDiff.Levels.Backdrops;

/// <summary>A fishing harbour: a stone quay with boats moored along it, a wooden pier out into the bay, or a lighthouse on the rocks.</summary>
internal sealed class Harbour : Theme
{
    /// <summary>
    /// Positions in Layouts. The third name, lighthouse, has no constant and is handled by the
    /// default branches of Zones and PaintBackdrop, so the order of the names must not change on
    /// its own.
    /// </summary>
    private const int QuayLayout = 0, PierLayout = 1;

    private static readonly Item[] Water = { new("1f9ad", 0.8f), new("1f986", 0.55f), new("1f6df", 0.5f), new("1f9a6", 0.6f) };

    private static readonly Item[] Quay =
    {
        new("2693", 0.75f), new("1f6df", 0.6f), new("1faa3", 0.5f), new("1f980", 0.45f),
        new("1f6b6", 1.0f), new("1f408", 0.6f), new("1f415", 0.75f), new("1f6b2", 0.9f),
        new("1fab5", 0.6f), new("1f4ee", 0.7f),
    };

    private static readonly Item[] Pier = { new("1f6b6", 1.0f), new("1f6df", 0.6f), new("1faa3", 0.5f), new("1f408", 0.6f), new("1f415", 0.7f), new("1f980", 0.45f), new("2693", 0.7f), new("1fab5", 0.6f) };

    private static readonly Item[] Rocks = { new("1f980", 0.45f), new("1f41a", 0.35f), new("1faa8", 0.6f), new("1f9ad", 0.8f), new("2693", 0.7f), new("1faa3", 0.5f), new("1f99e", 0.55f) };

    private static readonly Item[] Sky = { new("1f426", 0.45f), new("2708", 0.8f) };

    public override string Name => "harbour";

    public override IReadOnlyList<string> Layouts { get; } = new[] { "quay", "pier", "lighthouse" };

    /// <summary>
    /// Concat keeps duplicates, so a code found in several sets is yielded once for each: 2693
    /// stands in Quay, Pier and Rocks and comes out three times.
    /// </summary>
    public override IEnumerable<Item> Items => Water.Concat(Quay).Concat(Pier).Concat(Rocks).Concat(Sky);

    /// <summary>Lines: the quay's edge, the sun's place, the pier's or the lighthouse's place.</summary>
    public override BackdropPlan PlanBackdrop(Rng rng, int layout)
    {
        float horizon = rng.Range(290, 320);
        // The second line is a fraction that PaintBackdrop multiplies by W (0.5 gives 600); the
        // others are picture coordinates. The three are drawn whatever the layout, even where it
        // leaves one unused. Variant indexes Palettes, so its range must match the number of
        // entries.
        return new BackdropPlan(horizon, rng.Int(0, 3), new[] { horizon + rng.Range(250, 280), rng.Range(0.15f, 0.85f), rng.Range(380, 820) });
    }

    public override IReadOnlyList<Zone> Zones(BackdropPlan b)
    {
        float hy = b.Horizon, edge = b.Lines[0], mid = b.Lines[2];
        var sky = new Zone(ZoneKind.Float, 60, hy - 90, 90, 120, Sky, 0.07f) { Shadow = false, DepthLo = -1, DepthHi = -0.9f, FarHaze = 0.1f, Cluster = 0.1f, MaxRepeats = 1 };
        Zone water(float top, float bottom, float share) =>
            new(ZoneKind.Ground, top, bottom, 85, 130, Water, share) { Place = Place.Water, Shadow = false, FarHaze = 0.2f, NearHaze = 0.05f, MaxOverlap = 0.1f, Cluster = 0.3f };
        // The quay's edge lies 250 to 280 below the horizon, which leaves its water band 110 to
        // 140 high. On the pier, water is split into strips beside the deck, and the deck into a
        // narrow far and a wide near strip that follow its taper.
        return b.Layout switch
        {
            QuayLayout => new[]
            {
                sky, water(hy + 110, edge - 30, 0.15f),
                new Zone(ZoneKind.Ground, edge + 60, 878, 130, 190, Quay, 0.75f) { FarHaze = 0.06f },
            },
            PierLayout => new[]
            {
                sky,
                water(hy + 60, 860, 0.15f).Across(b, 0, mid - 230),
                water(hy + 60, 860, 0.12f).Across(b, mid + 230, W),
                new Zone(ZoneKind.Ground, hy + 200, hy + 400, 100, 140, Pier, 0.2f) { FarHaze = 0.1f, Cluster = 0.2f, MaxRepeats = 1 }.Across(b, mid - 110, mid + 110),
                new Zone(ZoneKind.Ground, hy + 420, 878, 140, 200, Pier, 0.3f) { FarHaze = 0.05f, Cluster = 0.2f, MaxRepeats = 1 }.Across(b, mid - 230, mid + 230),
            },
            _ => new[]
            {
                sky, water(hy + 40, hy + 200, 0.18f),
                new Zone(ZoneKind.Ground, hy + 290, 878, 110, 195, Rocks, 0.72f) { FarHaze = 0.08f }.Across(b, 0, mid + 100),
            },
        };
    }

    private static readonly (uint top, uint low, uint sea, uint stone)[] Palettes =
    {
        (0x4EA8EE, 0xD2EEFF, 0x2687C4, 0xB9B0A2), (0x6AB2EC, 0xFFE6C8, 0x2B8FBF, 0xC4B39A), (0x3E9BE4, 0xDDF3FF, 0x1C7DB8, 0xA9A9A6),
    };

    /// <summary>
    /// Returns the sky colour at the horizon, the one PaintBackdrop also mixes into the far shore
    /// to make it look distant.
    /// </summary>
    public override SKColor Air(BackdropPlan b) => Hex(Palettes[b.Variant].low);

    public override void PaintBackdrop(SKCanvas c, BackdropPlan b, Rng rng)
    {
        var (top, low, seaHex, stoneHex) = Palettes[b.Variant];
        float hy = b.Horizon, edge = b.Lines[0], mid = b.Lines[2], sunX = W * b.Lines[1];
        Sky(c, rng, hy, Hex(top), Hex(low), sunX, 3);
        // The far shore across the bay, with a little town.
        HillLayer(c, rng, hy - 10, 40, 240, hy + 2, Mix(Hex(0x5E9E6A), Hex(low), 0.55f));
        for (int i = 0; i < 9; i++)
        {
            float x = rng.Range(40, W - 60), h = rng.Range(14, 26);
            Fill(c, new SKRect(x, hy - h, x + h * 1.2f, hy + 1), Mix(Hex(0xF2E6D0), Hex(low), 0.4f));
            Fill(c, new SKRect(x - 2, hy - h - 6, x + h * 1.2f + 2, hy - h), Mix(Hex(0xC0583E), Hex(low), 0.45f));
        }
        var sea = Hex(seaHex);
        var stone = Hex(stoneHex);
        // Must come after the shore, whose hills are closed 2 below the horizon: the sea hides
        // that lower outline and the houses' feet. It takes the sky's sunX so that the glitter
        // lies under the sun.
        Sea(c, rng, hy, H, sea, sunX);
        uint[] hulls = { 0xD9473B, 0x2F6DB5, 0x2E8B57, 0xF2C33B, 0xFFFFFF };
        switch (b.Layout)
        {
            case QuayLayout:
            {
                // Steps of at least 220 against lengths of at most 200 keep neighbouring hulls
                // apart. Waterlines lie 20 to 50 above the edge, and the quay is painted
                // afterwards, so it covers a reflection that reaches over it.
                for (float x = 90; x < W; x += rng.Range(220, 300))
                    Boat(c, rng, x, edge - 20 - rng.Range(0, 30), rng.Range(150, 200), Hex(rng.Pick(hulls)), rng.Chance(0.5f));
                for (float x = 150; x < W; x += 300) Boat(c, rng, x + rng.Range(-40, 40), hy + 60, 70, Mix(Hex(rng.Pick(hulls)), Hex(low), 0.35f), true);
                // The quay: a stone wall face, then flagstones.
                VerticalGradient(c, new SKRect(0, edge, W, edge + 40), new[] { Shade(stone, -0.2f), Shade(stone, -0.35f) });
                VerticalGradient(c, new SKRect(0, edge + 30, W, H), new[] { Shade(stone, 0.05f), Shade(stone, 0.15f) });
                // y advances by the old h before h grows, so the rows are 14, 17.5, then about
                // 21.9 high, like paving that comes nearer. Joints are four row heights apart, and
                // y % 3 shifts their start by up to 60 to stagger them.
                for (float y = edge + 30, h = 14; y < H; y += h, h *= 1.25f)
                {
                    Line(c, 0, y, W, y, Shade(stone, -0.2f).WithAlpha(150), 2);
                    for (float x = (y % 3) * 20; x < W; x += h * 4) Line(c, x, y, x, y + h, Shade(stone, -0.2f).WithAlpha(120), 2);
                }
                Line(c, 0, edge + 30, W, edge + 30, Shade(stone, 0.3f), 4);
                for (float x = 120; x < W; x += 260) RoundRect(c, new SKRect(x - 12, edge + 6, x + 12, edge + 40), 6, Hex(0x3A3F46));
                break;
            }
            case PierLayout:
            {
                Boat(c, rng, mid - 380, hy + 200, 190, Hex(rng.Pick(hulls)), true);
                Boat(c, rng, mid + 400, hy + 260, 210, Hex(rng.Pick(hulls)), false);
                var wood = Hex(0xB08456);
                using var deck = new SKPathBuilder();
                // The deck widens from 100 at the far end to 580 at H + 10, just below the
                // picture. Posts and plank lines repeat this taper as 50 + 240 * t, so the three
                // must change together.
                deck.MoveTo(mid - 50, hy + 100);
                deck.LineTo(mid + 50, hy + 100);
                deck.LineTo(mid + 290, H + 10);
                deck.LineTo(mid - 290, H + 10);
                deck.Close();
                // Posts under the pier, then its planks, lit from above.
                for (float t = 0; t <= 1.01f; t += 0.2f)
                {
                    // t goes from 0 at the far end to 1 at the near end; the loop's limit of 1.01
                    // admits the last pair despite float rounding. With a horizon of 300, t = 0.2
                    // gives y = 502 and half = 98.
                    float y = hy + 100 + t * (H - hy - 90), half = 50 + t * 240;
                    foreach (float side in new[] { -1f, 1f }) Line(c, mid + side * half, y, mid + side * half, y + 20 + 50 * t, Shade(wood, -0.45f), 4 + 10 * t);
                }
                using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, hy + 100), new SKPoint(0, H), new[] { Shade(wood, 0.05f), Shade(wood, -0.1f) }, null, SKShaderTileMode.Clamp))
                    FillPath(c, deck, shader);
                for (float y = hy + 108, h = 6; y < H; y += h, h *= 1.12f)
                {
                    // Inverts the posts' formula, turning y back into t, so that a plank line ends
                    // on the deck's sides: with a horizon of 300, y = 408 gives a half width near
                    // 54.
                    float t = (y - hy - 100) / (H - hy - 90);
                    Line(c, mid - 50 - 240 * t, y, mid + 50 + 240 * t, y, Shade(wood, -0.25f).WithAlpha(140), 1 + 2 * t);
                }
                Stroke(c, deck, Shade(wood, -0.45f), 2.5f);
                break;
            }
            default:
            {
                // Rocks and a sandy cove in front, the lighthouse on its rock at the back.
                float lx = mid + 250, ly = hy + 150;
                Oval(c, lx, ly + 10, 130, 40, Hex(0x8C8577));
                Oval(c, lx - 30, ly, 80, 22, Hex(0xA59E90));
                var white = Hex(0xFAF7F0);
                using (var tower = new SKPathBuilder())
                {
                    tower.MoveTo(lx - 40, ly);
                    tower.LineTo(lx - 26, ly - 230);
                    tower.LineTo(lx + 26, ly - 230);
                    tower.LineTo(lx + 40, ly);
                    tower.Close();
                    FillPath(c, tower, white);
                    // The stripes are drawn wider than the tower and cut to its taper by the clip.
                    // Without Save and Restore everything painted later would be cut to the tower
                    // too.
                    c.Save();
                    Clip(c, tower);
                    for (int i = 0; i < 3; i++) Fill(c, new SKRect(lx - 50, ly - 200 + i * 70, lx + 50, ly - 170 + i * 70), Hex(0xD9473B));
                    c.Restore();
                    Stroke(c, tower, Hex(0x6B6B6B), 2);
                }
                Fill(c, new SKRect(lx - 22, ly - 270, lx + 22, ly - 230), Hex(0xFFF3B0));
                using (var cap = new SKPathBuilder()) { cap.MoveTo(lx - 30, ly - 270); cap.LineTo(lx, ly - 300); cap.LineTo(lx + 30, ly - 270); cap.Close(); FillPath(c, cap, Hex(0xD9473B)); }
                Glow(c, lx, ly - 250, 80, Hex(0xFFF6C8, 120));
                var sand = Hex(0xEBD3A0);
                // Hills runs past both sides of the picture and is closed at H + 10, so the pale
                // stroke round the whole shape is visible just along the waterline, 240 to 270
                // below the horizon.
                using (var shore = Hills(rng, hy + 270, 30, 160, H + 10))
                {
                    using var shader = SKShader.CreateLinearGradient(new SKPoint(0, hy + 240), new SKPoint(0, H), new[] { Shade(sand, 0.1f), Shade(sand, -0.08f) }, null, SKShaderTileMode.Clamp);
                    FillPath(c, shore, shader);
                    Stroke(c, shore, Hex(0xFFFFFF, 200), 5);
                }
                Speckle(c, rng, new SKRect(0, hy + 300, W, H), 600, Shade(sand, -0.22f).WithAlpha(140), 1, 3);
                for (int i = 0; i < 5; i++)
                {
                    // With r at most 90, the shadow's 1.1 * r reaches left to mid + 101, which
                    // keeps the painted boulders out of the Rocks zone ending at mid + 100.
                    float x = rng.Range(mid + 200, W + 60), y = rng.Range(hy + 330, H - 40), r = rng.Range(40, 90);
                    Oval(c, x, y + r * 0.3f, r * 1.1f, r * 0.25f, SKColors.Black.WithAlpha(40), 6);
                    Oval(c, x, y, r, r * 0.6f, Hex(0x8C8577));
                    Oval(c, x - r * 0.2f, y - r * 0.2f, r * 0.6f, r * 0.3f, Hex(0xA59E90));
                }
                break;
            }
        }
    }
}
