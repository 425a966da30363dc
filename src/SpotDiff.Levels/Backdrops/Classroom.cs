/*
 * Paints a classroom behind one long shared desk and gives the places where items may stand. The
 * desk and a strip of floor before it are common to the three layouts; the bookcase layout adds
 * two shelves and the window layout a sill, while the blackboard layout adds nothing more. Heights
 * come from the plan, except for the sill, whose height is a fixed 400 in both Zones and
 * PaintBackdrop. What is on the wall is painted first, and the desk goes over it.
 */
using SkiaSharp;
using SpotDiff.Levels.Generator;
using static SpotDiff.Levels.Backdrops.Paint;

namespace SpotDiff.Levels.Backdrops;

/// <summary>A classroom: a long desk before the blackboard, before a bookcase, or under the windows and their sill.</summary>
internal sealed class Classroom : Theme
{
    /// <summary>
    /// Positions in Layouts; the windows, third in that list, are whatever is neither of these.
    /// </summary>
    private const int BoardLayout = 0, BookcaseLayout = 1;

    private static readonly Item[] Desk =
    {
        new("1f4da", 0.8f), new("1f9ee", 0.75f), new("1f58d", 0.6f), new("1f3a8", 0.65f),
        new("1f52d", 0.8f), new("1fab4", 0.75f), new("1f9ed", 0.5f), new("1f34e", 0.45f), new("1f514", 0.5f),
        new("1f3c6", 0.65f), new("1f9e9", 0.5f), new("1f3b2", 0.4f), new("2615", 0.5f), new("1f9c3", 0.5f),
        new("1f4fb", 0.7f), new("1f4f7", 0.55f), new("1f9f5", 0.4f), new("1f9f6", 0.45f), new("1fad9", 0.55f), new("1f3fa", 0.65f),
    };

    private static readonly Item[] Shelf =
    {
        new("1f4da", 0.8f), new("1f9ee", 0.75f), new("1fab4", 0.75f),
        new("1f3c6", 0.7f), new("1f52d", 0.8f), new("1f3fa", 0.7f), new("1f9ed", 0.5f), new("1f941", 0.7f),
        new("1fa97", 0.7f), new("1f3ba", 0.75f), new("1f3c5", 0.5f), new("1fa87", 0.55f), new("1f3b7", 0.75f), new("1f9f8", 0.7f),
    };

    private static readonly Item[] Sill = { new("1fab4", 0.75f), new("1f4da", 0.75f), new("1f9ee", 0.7f), new("1f3fa", 0.65f) };

    private static readonly Item[] Floor = { new("1f5d1", 0.6f), new("26bd", 0.45f), new("1f3c0", 0.5f), new("1f941", 0.7f), new("1f3b8", 0.9f), new("1fab4", 0.8f), new("1f9f8", 0.7f), new("1faa3", 0.5f) };

    public override bool Outdoors => false;

    public override string Name => "classroom";

    public override IReadOnlyList<string> Layouts { get; } = new[] { "blackboard", "bookcase", "windows" };

    /// <summary>
    /// An id found in several sets is returned once for each, for example 1fab4 from all four, with
    /// the number that set gives it.
    /// </summary>
    public override IEnumerable<Item> Items => Desk.Concat(Shelf).Concat(Sill).Concat(Floor);

    /// <summary>Horizon is the floor line; Lines: the desk's top, its front edge, the shelves' tops or the sill.</summary>
    public override BackdropPlan PlanBackdrop(Rng rng, int layout)
    {
        // Kept in a local because the front edge is measured from it, 55 lower. The floor line is
        // at most 580 and the desk at least 590, so the desk's back edge stays below the floor
        // line and hides no wall.
        float desk = rng.Range(590, 615);
        return new BackdropPlan(rng.Range(560, 580), rng.Int(0, 3), new[] { desk, desk + 55, rng.Range(230, 250), rng.Range(420, 440) });
    }

    public override IReadOnlyList<Zone> Zones(BackdropPlan b)
    {
        float desk = b.Lines[0], front = b.Lines[1];
        // The desk's zone keeps 8 from the back edge and 6 from the front: for a desk at 600,
        // items stand between 608 and 649. The floor strip starts at 835, clear of the desk's
        // front, which ends 120 below its edge and so at 790 at the lowest.
        var zones = new List<Zone>
        {
            new Zone(ZoneKind.Ground, desk + 8, front - 6, 140, 150, Desk, 0.45f) { Place = Place.Surface, MaxOverlap = 0.2f, FarHaze = 0, Cluster = 0.5f, MaxRepeats = 1 }.Across(b, 90, W - 90),
            new Zone(ZoneKind.Ground, 835, 880, 150, 160, Floor, 0.1f) { FarHaze = 0, Cluster = 0.2f, MaxRepeats = 1 },
        };
        // Each shelf is paired with the underside of the plank above it as its Ceiling. With
        // shelves at 240 and 430, the upper ceiling is 240 - 190 + 20 = 70 and the lower 240 + 22
        // = 262; the 20 and 22 are the plank thicknesses in PaintBackdrop. The space between the
        // shelves can shrink to 148, still more than the zone's 130.
        if (b.Layout == BookcaseLayout)
            foreach (var (y, above) in new[] { (b.Lines[2], b.Lines[2] - 190 + 20), (b.Lines[3], b.Lines[2] + 22) })
                zones.Add(new Zone(ZoneKind.Ground, y, y, 130, 130, Shelf, 0.22f) { Place = Place.Surface, MaxOverlap = 0.12f, FarHaze = 0, Cluster = 0.55f, MaxRepeats = 1, Ceiling = above }.Across(b, 60, 760));
        else if (b.Layout != BoardLayout)
            zones.Add(new Zone(ZoneKind.Ground, 400, 400, 130, 130, Sill, 0.2f) { Place = Place.Surface, MaxOverlap = 0.12f, FarHaze = 0, Cluster = 0.4f, MaxRepeats = 1 }.Across(b, 80, W - 80));
        return zones;
    }

    /// <summary>
    /// Rows are picked by Variant, whose range in PlanBackdrop must not run past them.
    /// </summary>
    private static readonly (uint wall, uint floor, uint wood)[] Palettes =
    {
        (0xF4E9C8, 0xC99B6A, 0xB47A48), (0xDDEBDC, 0xB8875A, 0xA46E42), (0xE3E6F2, 0xC7A078, 0xBB8552),
    };

    public override SKColor Air(BackdropPlan b) => Hex(Palettes[b.Variant].wall);

    public override void PaintBackdrop(SKCanvas c, BackdropPlan b, Rng rng)
    {
        var (wallHex, floorHex, woodHex) = Palettes[b.Variant];
        var wood = Hex(woodHex);
        Wall(c, b.Horizon, Hex(wallHex), Hex(floorHex));
        switch (b.Layout)
        {
            case BoardLayout:
            {
                var board = new SKRect(200, 90, 1000, 420);
                // The frame is a larger block with 16 to spare all round; the board is painted
                // over its middle.
                RoundRect(c, new SKRect(board.Left - 16, board.Top - 16, board.Right + 16, board.Bottom + 16), 6, Shade(wood, -0.1f));
                VerticalGradient(c, board, new[] { Hex(0x2F5D48), Hex(0x264E3C) });
                // Chalk: a tree, a house and a sun, as a class would leave them.
                var chalk = Hex(0xF4F4EE, 200);
                using (var tree = new SKPathBuilder())
                {
                    // The circle starts an outline of its own, so no line joins it to the trunk.
                    // Its lowest point is 305 and the trunk ends at 300, so the trunk just enters
                    // the crown.
                    tree.MoveTo(330, 360); tree.LineTo(330, 300);
                    tree.AddCircle(330, 260, 45);
                    Stroke(c, tree, chalk, 4);
                }
                using (var house = new SKPathBuilder())
                {
                    house.MoveTo(700, 360); house.LineTo(700, 280); house.LineTo(760, 230); house.LineTo(820, 280); house.LineTo(820, 360); house.Close();
                    Stroke(c, house, chalk, 4);
                }
                using (var sun = new SKPathBuilder()) { sun.AddCircle(900, 170, 34); Stroke(c, sun, Hex(0xFFE27A, 210), 4); }
                // The chalk ledge begins inside the frame and sticks out 6 below it.
                Fill(c, new SKRect(board.Left - 10, board.Bottom + 10, board.Right + 10, board.Bottom + 22), Shade(wood, 0.1f));
                Furniture.Clock(c, 1095, 170, 52);
                // A column left of the board's frame, which starts at 184: the tops are at 110,
                // 250 and 390. Each drawing gets its own index and a tilt of up to 5 either way.
                for (int i = 0; i < 3; i++) Furniture.Drawing(c, new SKRect(40, 110 + i * 140, 160, 220 + i * 140), i, rng.Range(-5, 5));
                break;
            }
            case BookcaseLayout:
            {
                var side = Shade(wood, -0.15f);
                // The back panel goes first, then the sides, then the planks over their ends. It
                // is a darker shade of the wall, so it reads as the wall seen in shadow.
                Fill(c, new SKRect(40, b.Lines[2] - 180, 780, b.Lines[3] + 24), Shade(Hex(wallHex), -0.12f));
                Fill(c, new SKRect(40, b.Lines[2] - 180, 60, b.Lines[3] + 24), side);
                Fill(c, new SKRect(760, b.Lines[2] - 180, 780, b.Lines[3] + 24), side);
                // The top plank sticks out 10 further at each end than the two shelves. Its height
                // and thickness feed the upper shelf's Ceiling in Zones.
                Plank(c, rng, 30, 790, b.Lines[2] - 190, 20, wood);
                Plank(c, rng, 40, 780, b.Lines[2], 22, wood);
                Plank(c, rng, 40, 780, b.Lines[3], 22, wood);
                // The class's books fill one end of each shelf; the things on show stand along the rest.
                Furniture.Books(c, rng, 70, 300, b.Lines[2]);
                // Books stand at the right here and at the left on the upper shelf. The shelf
                // zones span 60 to 760, so items may also stand before the books.
                Furniture.Books(c, rng, 480, 740, b.Lines[3]);
                Window(c, rng, new SKRect(860, 120, 1120, 420), Hex(0xF6F3EA), Hex(0x6DB5EC));
                WindowLight(c, new SKRect(860, 120, 1120, 420), b.Horizon);
                // Two drawings between the window's foot at 420 and the floor line, which is 560
                // or lower.
                for (int i = 0; i < 2; i++) Furniture.Drawing(c, new SKRect(870 + i * 140, 450, 970 + i * 140, 540), i, rng.Range(-5, 5));
                break;
            }
            default:
            {
                Window(c, rng, new SKRect(120, 90, 520, 380), Hex(0xF6F3EA), Hex(0x6DB5EC));
                Window(c, rng, new SKRect(680, 90, 1080, 380), Hex(0xF6F3EA), Hex(0x6DB5EC));
                WindowLight(c, new SKRect(120, 90, 520, 380), b.Horizon);
                WindowLight(c, new SKRect(680, 90, 1080, 380), b.Horizon);
                // The sill is 20 below the windows and wider than the pair. Its 400 is also
                // written in Zones, so move both.
                Plank(c, rng, 60, W - 60, 400, 22, Hex(0xEDE6D6));
                Furniture.Clock(c, 600, 170, 46);
                // Spaced 210 apart, from 110 to 1050, and starting at 450 to clear the sill, which
                // ends at 422.
                for (int i = 0; i < 5; i++) Furniture.Drawing(c, new SKRect(110 + i * 210, 450, 210 + i * 210, 540), i, rng.Range(-5, 5));
                break;
            }
        }
        // The long desk the class shares.
        Table(c, 40, W - 40, b.Lines[0], b.Lines[1], b.Lines[1] + 120, Shade(wood, 0.15f), wood, 20);
        // The panels repeat the sides and heights given to the table above, so they fit its front
        // exactly; change both calls together.
        Furniture.Fronts(c, 40, W - 40, b.Lines[1], b.Lines[1] + 120, wood, 5);
        // Laid on after the desk so that it too takes the shading.
        RoomShade(c);
    }
}
