/*
 * Plans, fills and paints an indoor wall of shelves in one of three layouts: shelves alone,
 * shelves above a chest, or one shelf above a low table. PlanBackdrop rolls the floor line,
 * palette and shelf heights into a BackdropPlan. Zones turns that plan into the bands where toys
 * stand or hang, and PaintBackdrop draws the furniture from the same numbers. Many offsets are
 * written out in both, so a board moved in one must be moved in the other or the toys will no
 * longer rest on it.
 */
using SkiaSharp;
using SpotDiff.Levels.Art;
using SpotDiff.Levels.Generator;
using static SpotDiff.Levels.Backdrops.Paint;

namespace SpotDiff.Levels.Backdrops;

/// <summary>A playroom wall of shelves full of toys, with a rug on the floor below.</summary>
internal sealed class ToyShelf : Theme
{
    /// <summary>
    /// The first value names the drawing, which GeneratedPictures looks up as an .svg in the art
    /// folder, so an entry without one is reported as a content fault. These toys go on the
    /// shelves, the chest lid and the table, while the floor zones take only Big.
    /// </summary>
    private static readonly Item[] Small =
    {
        new("1fa80", 0.6f), new("1f3b2", 0.55f), new("1f9e9", 0.6f), new("1fa86", 0.75f), new("1f3ae", 0.7f),
        new("1f579", 0.7f), new("1f3c0", 0.6f), new("26bd", 0.6f), new("1f3c8", 0.6f), new("26be", 0.55f),
        new("1f3be", 0.55f), new("1f3b3", 0.75f), new("1fa83", 0.6f), new("1f58d", 0.7f), new("1f3a8", 0.7f),
        new("1fa84", 0.7f), new("1f52e", 0.6f), new("1f3af", 0.7f), new("1f6fc", 0.7f), new("1f451", 0.6f),
        new("1f3c6", 0.7f), new("1f3a9", 0.65f), new("1f4f7", 0.65f), new("1f9f6", 0.6f), new("1f9f5", 0.6f),
        new("1fa87", 0.7f), new("1f4fb", 0.7f), new("1f381", 0.65f, AnyColour: true), new("1f3c5", 0.6f),
    };

    private static readonly Item[] Big =
    {
        new("1f9f8", 0.9f), new("1f916", 0.85f), new("1f682", 0.9f) { Size = SizeClass.Medium }, new("1f681", 0.9f) { Size = SizeClass.Medium }, new("1f680", 0.9f) { Size = SizeClass.Medium },
        new("1f941", 0.85f), new("1f3ba", 0.8f), new("1f3b8", 0.95f), new("1f3b7", 0.9f), new("1fa97", 0.85f),
        new("1f4da", 0.85f), new("1f996", 0.95f), new("1f995", 0.95f), new("1f409", 0.9f), new("1fa85", 0.85f),
        new("1f3a0", 0.95f), new("1f3aa", 0.9f), new("1f6f9", 0.85f), new("1f697", 0.85f, AnyColour: true) { Size = SizeClass.Medium }, new("1f692", 0.9f) { Size = SizeClass.Medium },
        new("1f9ee", 0.8f), new("1f6f8", 0.85f) { Size = SizeClass.Medium }, new("2708", 0.85f) { Size = SizeClass.Medium },
    };

    private static readonly Item[] Hanging = { new("1f388", 0.9f, AnyColour: true), new("2b50", 0.5f) };

    public override bool Outdoors => false;

    /// <summary>
    /// These index Layouts. The third entry has no constant because the default branches of
    /// PlanBackdrop, Zones and PaintBackdrop handle it, so a fourth layout would come out as a play
    /// table until it got branches of its own.
    /// </summary>
    private const int ShelvesLayout = 0, ChestLayout = 1;

    public override IReadOnlyList<string> Layouts { get; } = new[] { "shelves", "toy chest", "play table" };

    public override string Name => "toys";

    public override IEnumerable<Item> Items => Small.Concat(Big).Concat(Hanging);

    public override float Density => 1.05f;

    /// <summary>Lines: the shelves' tops (three, two or one); horizon is the floor line.</summary>
    public override BackdropPlan PlanBackdrop(Rng rng, int layout)
    {
        // The order of draws matters: moving one hands the later ones other numbers and changes
        // what a seed yields. The range of the variant has to match the number of entries in
        // Palettes, which it indexes.
        float s1 = rng.Range(250, 265);
        return layout switch
        {
            ShelvesLayout => new BackdropPlan(rng.Range(800, 815), rng.Int(0, 3), new[] { s1, s1 + rng.Range(195, 205), s1 + rng.Range(395, 410) }),
            ChestLayout => new BackdropPlan(rng.Range(640, 660), rng.Int(0, 3), new[] { s1, s1 + rng.Range(195, 205) }),
            _ => new BackdropPlan(rng.Range(560, 575), rng.Int(0, 3), new[] { s1 + 40 }),
        };
    }

    /// <summary>
    /// The shelves split a share of 0.72 evenly, cut to three quarters when a chest or table takes
    /// toys too: 0.24 each for three shelves, 0.27 each for two, 0.54 for one. Ceiling is the
    /// underside of the board above, which is 22 thick at the unit's top and 24 for a shelf. With
    /// lines at 250 and 450 the ceilings are 62 and 274, leaving 188 and 176 for toys sized 150.
    /// </summary>
    public override IReadOnlyList<Zone> Zones(BackdropPlan b)
    {
        var all = Small.Concat(Big).ToArray();
        // Each shelf's toys stand under the board above it: the unit's top, or the shelf before.
        var zones = b.Lines.Select((y, i) => new Zone(ZoneKind.Ground, y, y, 150, 150, all, 0.72f / b.Lines.Count * (b.Layout == ShelvesLayout ? 1 : 0.75f))
            { Place = Place.Surface, MaxOverlap = 0.12f, FarHaze = 0, Cluster = 0.55f, MaxRepeats = 1, Ceiling = i == 0 ? y - 210 + 22 : b.Lines[i - 1] + 24 }).ToList();
        zones.Add(new Zone(ZoneKind.Float, 40, b.Lines[0] - 160, 80, 95, Hanging, 0.1f) { Shadow = false, DepthLo = 0, DepthHi = 0.1f, FarHaze = 0, Cluster = 0.2f, MaxRepeats = 1 });
        if (b.Layout == ShelvesLayout)
            zones.Add(new Zone(ZoneKind.Ground, b.Horizon + 30, 880, 150, 175, Big, 0.18f) { MaxOverlap = 0.2f, FarHaze = 0, Cluster = 0.4f, MaxRepeats = 1 });
        else if (b.Layout == ChestLayout)
        {
            // The chest is painted from 100 to 580, so toys on its lid keep 20 inside either end,
            // and the floor toys in the next zone start at 620, clear of it.
            zones.Add(new Zone(ZoneKind.Ground, ChestLid(b), ChestLid(b) + 20, 150, 155, Small, 0.12f) { Place = Place.Surface, MaxOverlap = 0.2f, FarHaze = 0, Cluster = 0.5f, MaxRepeats = 1 }.Across(b, 120, 560));
            zones.Add(new Zone(ZoneKind.Ground, b.Horizon + 60, 880, 150, 185, Big, 0.26f) { MaxOverlap = 0.2f, FarHaze = 0, Cluster = 0.4f, MaxRepeats = 1 }.Across(b, 620, W));
        }
        else
        {
            // The band stays within the 60 that PaintBackdrop gives the table's top, and 30 inside
            // its ends at 150 and W - 150.
            zones.Add(new Zone(ZoneKind.Ground, TableTop(b) + 8, TableTop(b) + 50, 150, 160, all, 0.4f) { Place = Place.Surface, MaxOverlap = 0.2f, FarHaze = 0, Cluster = 0.5f, MaxRepeats = 1 }.Across(b, 180, W - 180));
            zones.Add(new Zone(ZoneKind.Ground, 850, 885, 160, 170, Big, 0.12f) { MaxOverlap = 0.2f, FarHaze = 0, MaxRepeats = 1 });
        }
        return zones;
    }

    /// <summary>The top of the toy chest's lid.</summary>
    private static float ChestLid(BackdropPlan b) => b.Horizon + 40;

    /// <summary>The top of the low play table.</summary>
    private static float TableTop(BackdropPlan b) => b.Horizon + 110;

    private static readonly (uint wallA, uint wallB, uint wood, uint rug)[] Palettes =
    {
        (0xFFE3EC, 0xFFD2E0, 0xC58B55, 0x6CB4E8), (0xE1F1FF, 0xCDE6FB, 0xB9834E, 0xF2A65A), (0xE9F7DF, 0xD8EFC9, 0xAF7A4A, 0xC58BE8),
    };

    public override SKColor Air(BackdropPlan b) => Hex(Palettes[b.Variant].wallA);

    public override void PaintBackdrop(SKCanvas c, BackdropPlan b, Rng rng)
    {
        var (wallA, wallB, woodHex, rugHex) = Palettes[b.Variant];
        float floor = b.Horizon;
        // Striped wallpaper with little stars.
        Fill(c, new SKRect(0, 0, W, floor), Hex(wallA));
        for (float x = 0; x < W; x += 80) Fill(c, new SKRect(x, 0, x + 40, floor), Hex(wallB));
        // Rows fall at 30, 100, 170 and so on. Those where y % 140 is 30 start at x = 20, the
        // middle of a wallB stripe, and the others at 60, the middle of a wallA one. The exact
        // comparison works because y only takes whole values.
        for (float y = 30; y < floor; y += 70)
            for (float x = 20 + (y % 140 == 30 ? 0 : 40); x < W; x += 80)
                Disc(c, x, y, 4, Shade(Hex(wallB), -0.08f));
        var wood = Hex(woodHex);
        // Side boards of the shelf unit.
        VerticalGradient(c, new SKRect(0, b.Lines[0] - 210, 26, floor), new[] { Shade(wood, 0.05f), Shade(wood, -0.2f) });
        VerticalGradient(c, new SKRect(W - 26, b.Lines[0] - 210, W, floor), new[] { Shade(wood, 0.05f), Shade(wood, -0.2f) });
        // Each shelf's back board is a shade darker, so the rows read as boxes.
        float prev = b.Lines[0] - 210;
        foreach (var y in b.Lines)
        {
            Fill(c, new SKRect(26, prev + 22, W - 26, y), Shade(Hex(wallA), -0.05f).WithAlpha(120));
            VerticalGradient(c, new SKRect(26, y - 40, W - 26, y), new[] { SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(30) });
            prev = y;
        }
        Plank(c, rng, 0, W, b.Lines[0] - 210, 22, wood);
        foreach (var y in b.Lines) Plank(c, rng, 0, W, y, 24, wood);
        // Floor boards and a round rug.
        VerticalGradient(c, new SKRect(0, floor, W, H), new[] { Shade(wood, 0.25f), Shade(wood, 0.05f) });
        for (float y = floor + 18; y < H; y += 22) Line(c, 0, y, W, y, Shade(wood, -0.1f).WithAlpha(120), 1.5f);
        var rug = Hex(rugHex);
        float rx = W * rng.Range(0.35f, 0.65f);
        // Largest first, since each oval covers the middle of the one before and leaves a ring of
        // it showing.
        Oval(c, rx, floor + 62, 420, 52, Shade(rug, -0.2f));
        Oval(c, rx, floor + 58, 400, 46, rug);
        Oval(c, rx, floor + 58, 320, 34, Shade(rug, 0.25f));
        Oval(c, rx, floor + 58, 220, 22, rug);
        if (b.Layout == ChestLayout)
        {
            // An open toy chest on the floor, its lid propped against the wall.
            float lid = ChestLid(b);
            var chest = Shade(wood, 0.05f);
            RoundRect(c, new SKRect(110, lid - 90, 570, lid - 10), 10, Shade(wood, -0.2f));
            Table(c, 100, 580, lid, lid + 34, lid + 170, Shade(chest, 0.15f), chest, 12);
            Fill(c, new SKRect(100, lid + 80, 580, lid + 96), Shade(wood, -0.3f));
            foreach (float x in new[] { 180f, 500f }) RoundRect(c, new SKRect(x - 30, lid + 52, x + 30, lid + 66), 5, Hex(0xE8D08A));
        }
        else if (b.Layout != ShelvesLayout)
        {
            float top = TableTop(b);
            Table(c, 150, W - 150, top, top + 60, top + 100, Shade(Hex(rugHex), 0.3f), Shade(Hex(rugHex), -0.1f), 40);
            foreach (float x in new[] { 190f, W - 210 }) Fill(c, new SKRect(x, top + 100, x + 22, top + 190), Shade(Hex(rugHex), -0.3f));
        }
        // Strings the hanging toys hang from.
        Line(c, 0, 26, W, 46, Hex(0xFFFFFF, 200), 2);
        RoomShade(c);
    }
}
