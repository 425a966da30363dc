/*
 * Paints a child's room in one of three arrangements and gives the surfaces and floor area where
 * items may stand. The plan holds the floor line, a palette row and two heights, one for the main
 * piece of furniture and one for a shelf. Zones and PaintBackdrop each work out positions from
 * those heights with their own fixed offsets and side limits, so a piece of furniture and the zone
 * on it must be changed together. Painting goes from wall to rug to furniture, with the room's
 * shading laid over the lot.
 */
using SkiaSharp;
using SpotDiff.Levels.Art;
using SpotDiff.Levels.Generator;
using static SpotDiff.Levels.Backdrops.Paint;

namespace SpotDiff.Levels.Backdrops;

/// <summary>A child's bedroom: the bed under the window, a desk with a shelf above, or a chest of drawers by the window.</summary>
internal sealed class Bedroom : Theme
{
    /// <summary>
    /// In the order of the names in Layouts. The third arrangement has no constant and is reached
    /// through the default arms.
    /// </summary>
    private const int BedLayout = 0, DeskLayout = 1;

    private static readonly Item[] OnTop =
    {
        new("1f9f8", 0.8f), new("1fa86", 0.65f), new("1f4da", 0.7f), new("1f56f", 0.55f), new("1f4fb", 0.65f),
        new("1f4f7", 0.5f), new("1f52e", 0.5f), new("1f916", 0.7f), new("1f3ae", 0.55f), new("1fab4", 0.7f),
        new("2615", 0.45f), new("1f9f6", 0.45f), new("1f381", 0.55f, AnyColour: true), new("1f3b2", 0.35f), new("1fa80", 0.4f),
        new("1f451", 0.45f), new("1f3a9", 0.55f), new("1f9e9", 0.45f),
    };

    private static readonly Item[] Bed = { new("1f9f8", 0.8f), new("1f408", 0.7f), new("1f4da", 0.65f), new("1f9e6", 0.5f), new("1f9e3", 0.6f), new("1f3ae", 0.55f), new("1fa86", 0.6f) };

    private static readonly Item[] Floor =
    {
        new("1f3b8", 1.0f), new("26bd", 0.45f), new("1f6fc", 0.55f), new("1f6f9", 0.7f), new("1f5d1", 0.55f),
        new("1f415", 0.8f), new("1f408", 0.65f), new("1f682", 0.7f) { Size = SizeClass.Medium }, new("1f697", 0.55f, AnyColour: true) { Size = SizeClass.Medium }, 
        new("1f941", 0.7f), new("1f3c0", 0.5f),
    };

    public override bool Outdoors => false;

    public override string Name => "bedroom";

    public override IReadOnlyList<string> Layouts { get; } = new[] { "bed", "desk", "drawers" };

    /// <summary>
    /// Sets are joined without removing repeats: 1f9f8 comes from both OnTop and Bed, with 0.8 in
    /// each, and 1f408 from Bed and Floor with different numbers.
    /// </summary>
    public override IEnumerable<Item> Items => OnTop.Concat(Bed).Concat(Floor);

    /// <summary>Horizon is the floor line; Lines: the bed's, desk's or chest's top, a shelf's top.</summary>
    public override BackdropPlan PlanBackdrop(Rng rng, int layout) => new(rng.Range(600, 620), rng.Int(0, 3), new[] { rng.Range(530, 555), rng.Range(250, 270) });

    public override IReadOnlyList<Zone> Zones(BackdropPlan b)
    {
        float top = b.Lines[0];
        // Starts 120 below the floor line because the desk's feet reach 110 below it; the bed,
        // bedside table and chest end higher still. With the floor line at 600 the band is 720 to
        // 880.
        var floor = new Zone(ZoneKind.Ground, b.Horizon + 120, 880, 140, 175, Floor, 0.3f) { FarHaze = 0, Cluster = 0.3f, MaxRepeats = 1 };
        // Each surface zone stays inside what is painted for it. In the bed arm, items lie from
        // 120 to 720 on a bed drawn from 100 to 750. In the default arm, with top = 540, the
        // chest's zone is 480 to 500 on a top face of 470 to 510. Zones whose two heights are
        // equal, such as the shelves, put everything on a single line.
        return b.Layout switch
        {
            BedLayout => new[]
            {
                floor,
                new Zone(ZoneKind.Ground, top, top + 30, 140, 150, Bed, 0.35f) { Place = Place.Surface, FarHaze = 0, Cluster = 0.4f, MaxRepeats = 1 }.Across(b, 120, 720),
                new Zone(ZoneKind.Ground, top - 40, top - 40, 120, 120, OnTop, 0.12f) { Place = Place.Surface, FarHaze = 0, MaxOverlap = 0.1f, MaxRepeats = 1 }.Across(b, 800, 1000),
            },
            DeskLayout => new[]
            {
                floor,
                new Zone(ZoneKind.Ground, top, top + 40, 135, 145, OnTop, 0.35f) { Place = Place.Surface, FarHaze = 0, Cluster = 0.5f, MaxOverlap = 0.2f, MaxRepeats = 1 }.Across(b, 300, 1000),
                new Zone(ZoneKind.Ground, b.Lines[1], b.Lines[1], 120, 120, OnTop, 0.22f) { Place = Place.Surface, FarHaze = 0, Cluster = 0.55f, MaxOverlap = 0.1f, MaxRepeats = 1 }.Across(b, 280, 1020),
            },
            _ => new[]
            {
                floor,
                new Zone(ZoneKind.Ground, top - 60, top - 40, 135, 140, OnTop, 0.35f) { Place = Place.Surface, FarHaze = 0, Cluster = 0.5f, MaxOverlap = 0.2f, MaxRepeats = 1 }.Across(b, 560, 1120),
                new Zone(ZoneKind.Ground, b.Lines[1] + 80, b.Lines[1] + 80, 120, 120, OnTop, 0.15f) { Place = Place.Surface, FarHaze = 0, Cluster = 0.4f, MaxOverlap = 0.1f, MaxRepeats = 1 }.Across(b, 80, 460),
            },
        };
    }

    /// <summary>
    /// Indexed by Variant, so the range drawn in PlanBackdrop must fit the rows here. The blanket
    /// colour also tints the rug.
    /// </summary>
    private static readonly (uint wall, uint floor, uint wood, uint blanket)[] Palettes =
    {
        (0xDCEBFA, 0xC99B6A, 0xB9824F, 0xF08A8A), (0xFBE3EA, 0xB8875A, 0xA8744A, 0x7FB3E6), (0xE8F3DE, 0xC7A078, 0xC08A56, 0xF3C25C),
    };

    public override SKColor Air(BackdropPlan b) => Hex(Palettes[b.Variant].wall);

    public override void PaintBackdrop(SKCanvas c, BackdropPlan b, Rng rng)
    {
        var (wallHex, floorHex, woodHex, blanketHex) = Palettes[b.Variant];
        var wood = Hex(woodHex);
        var wall = Hex(wallHex);
        // Has to come before the stars, which would be painted over. Their rows are 80 apart and
        // every second one is shifted by 50: y = 40 starts at x = 30, y = 120 at x = 80, y = 200
        // at 30 again.
        Wall(c, b.Horizon, wall, Hex(floorHex));
        // Little stars on the wallpaper.
        for (float y = 40; y < b.Horizon - 40; y += 80)
            for (float x = 30 + (y % 160 == 40 ? 0 : 50); x < W; x += 100)
                Disc(c, x, y, 4, Shade(wall, -0.1f));
        float top = b.Lines[0];
        // A round rug on the floor.
        Oval(c, W / 2, b.Horizon + 190, 420, 70, Shade(Hex(blanketHex), -0.15f));
        // Smaller than the dark oval and 4 higher, so a dark rim is left round the rug, thickest
        // at the near side and the ends.
        Oval(c, W / 2, b.Horizon + 186, 380, 58, Shade(Hex(blanketHex), 0.35f));
        // Furniture comes after the rug and the light from the window, so it covers both where
        // they meet.
        switch (b.Layout)
        {
            case BedLayout:
            {
                // The window's rectangle is written again for its light in the next call; the two
                // must match or the light will not belong to the window. The other arrangements do
                // the same.
                Window(c, rng, new SKRect(250, 110, 590, 360), Hex(0xF6F3EA), Hex(0x6DB5EC));
                WindowLight(c, new SKRect(250, 110, 590, 360), b.Horizon);
                Furniture.Bed(c, 100, 750, top, top + 40, b.Horizon + 50, wood, Hex(blanketHex));
                // The bedside table, a little chest of drawers.
                Furniture.Drawers(c, new SKRect(800, top - 20, 1000, b.Horizon + 20), top - 40, top - 20, wood);
                break;
            }
            case DeskLayout:
            {
                // The plank and the shelf's zone share Lines[1]. The plank reaches 20 further on
                // both sides than the zone's 280 to 1020, which keeps items off its ends.
                Plank(c, rng, 260, 1040, b.Lines[1], 22, wood);
                Window(c, rng, new SKRect(40, 120, 200, 420), Hex(0xF6F3EA), Hex(0x6DB5EC));
                WindowLight(c, new SKRect(40, 120, 200, 420), b.Horizon);
                // The desk stands out into the room, its feet just behind the toys on the floor.
                Furniture.Desk(c, 270, 1030, top, top + 50, b.Horizon + 110, wood);
                break;
            }
            default:
            {
                Window(c, rng, new SKRect(110, 100, 430, 340), Hex(0xF6F3EA), Hex(0x6DB5EC));
                WindowLight(c, new SKRect(110, 100, 430, 340), b.Horizon);
                // Hung 80 lower than the shelf over the desk; the zone adds the same 80, so a
                // shelf height of 260 puts both at 340.
                Plank(c, rng, 60, 480, b.Lines[1] + 80, 20, wood);
                // The front starts at top - 40 while the top face drawn with it ends at top - 30,
                // so the two overlap by 10.
                var chest = new SKRect(540, top - 40, 1140, b.Horizon + 40);
                Furniture.Drawers(c, chest, top - 70, top - 30, wood);
                break;
            }
        }
        // Stays last, so wall, floor and furniture are shaded alike.
        RoomShade(c);
    }
}
