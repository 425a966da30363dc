/*
 * Checks where things may stand in a scene, how large they may be and how many there may be,
 * mostly on Yard, a small theme with fixed zones. The At helper makes a prop of the right size for
 * a zone, and the cases change a sound scene to see which count of SceneFaults rises. Other tests
 * call the planner's overlap and row checks directly, compose whole scenes from seeds, or parse
 * small places files. Zones are addressed by their index in Yard.Zones, so that order must hold
 * throughout. A second class runs the content check on a copied folder that lacks one place.
 */
using SkiaSharp;
using SpotDiff.Game.Tests.Pictures;
using SpotDiff.Engine.Hosting;
using SpotDiff.Levels.Art;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Tests;

public class SceneRulesTests
{
    /// <summary>
    /// Taken from the game's real content folder, so the sizes below rest on the real proportions
    /// of each art.
    /// </summary>
    private static readonly ArtMeasures Measures = ArtMeasures.For(new GameOptions().ResolveContent());

    /// <summary>A lawn from 500 to 800, a sky above it and a pond: enough places to put things wrongly.</summary>
    private sealed class Yard : Theme
    {
        /// <summary>
        /// Being listed is not enough to be allowed: the fish is in this list, yet on the lawn it
        /// counts as out of place. An art that the theme does not list raises the last count
        /// instead.
        /// </summary>
        public static readonly Item[] Lawn = { new("1f408", 0.7f), new("1f415", 0.8f), new("1f337", 0.6f), new("1f41f", 0.5f) };
        /// <summary>
        /// The cat is listed but may not go in the sky. The two moons are different arts, yet
        /// showing both counts as one fault of number.
        /// </summary>
        public static readonly Item[] Overhead = { new("1f426", 0.5f), new("1f319", 0.8f), new("1f315", 0.8f), new("1f408", 0.7f) };
        public static readonly Item[] Pond = { new("1f41f", 0.5f) };

        public static readonly BackdropPlan Backdrop = new(450, 0, Array.Empty<float>());

        public override string Name => "yard";
        public override IEnumerable<Item> Items => Lawn.Concat(Overhead).Concat(Pond);
        public override IReadOnlyList<string> Layouts { get; } = new[] { "yard" };
        /// <summary>
        /// The same plan comes back for any seed or layout, so the tests can rely on fixed zone
        /// bounds.
        /// </summary>
        public override BackdropPlan PlanBackdrop(Rng rng, int layout) => Backdrop;

        /// <summary>
        /// The tests use these by index: 0 lawn, 1 sky, 2 pond, 3 shelf, 4 low slot. A new zone
        /// belongs at the end, or the indexes in the tests shift. The shelf leaves 440 - 300 = 140
        /// px under its ceiling, the slot only 440 - 420 = 20 px.
        /// </summary>
        public override IReadOnlyList<Zone> Zones(BackdropPlan b) => new[]
        {
            new Zone(ZoneKind.Ground, 500, 800, 100, 200, Lawn, 0.6f),
            new Zone(ZoneKind.Float, 60, 300, 100, 100, Overhead, 0.2f) { Shadow = false },
            new Zone(ZoneKind.Float, 820, 880, 80, 80, Pond, 0.2f) { Place = Place.Water, Shadow = false, Left = 0, Right = 600 },
            // A shelf with room above it, and a slot under a board too low for anything.
            new Zone(ZoneKind.Ground, 440, 440, 100, 100, Lawn, 0.1f) { Place = Place.Surface, Left = 700, Right = 1000, Ceiling = 300 },
            new Zone(ZoneKind.Ground, 440, 440, 100, 100, Lawn, 0.1f) { Place = Place.Surface, Left = 1050, Right = 1200, Ceiling = 420 },
        };

        public override SKColor Air(BackdropPlan b) => SKColors.White;
        public override void PaintBackdrop(SKCanvas canvas, BackdropPlan b, Rng rng) { }
    }

    private const int Level = 1;
    /// <summary>
    /// Worked out for the same level that the checks are given, since a prop sized for one level
    /// need not be in scale for another.
    /// </summary>
    private static readonly float Scale = ScenePlanner.ScaleFor(Difficulty.Of(Level));
    private static readonly Yard Theme = new();
    /// <summary>
    /// Static fields are set from top to bottom, so this must stay below Theme and above Sound,
    /// whose At calls read Zones, Scale and Measures.
    /// </summary>
    private static readonly IReadOnlyList<Zone> Zones = Theme.Zones(Yard.Backdrop);

    /// <summary>A prop of the art standing at <paramref name="baseY"/> in a ground zone, or with its middle there in a float zone, at its right size.</summary>
    private static Prop At(int id, string art, int zone, float x, float baseY, float sizeBy = 1)
    {
        var z = Zones[zone];
        // How far down the zone the thing stands, from 0 at its top to 1 at its bottom: on the
        // lawn a base of 600 gives (600 - 500) / 300, about 0.33. A shelf has its top equal to its
        // bottom, so it takes 0 and avoids a division by zero. A float zone uses its middle,
        // whatever height is passed.
        float u = z.Kind != ZoneKind.Ground ? 0.5f : z.Bottom > z.Top ? Math.Clamp((baseY - z.Top) / (z.Bottom - z.Top), 0, 1) : 0;
        float size = Placing.SizeAt(z, art, u, Scale, Measures) * sizeBy;
        // BaseY is the lower edge of the art. For a float zone the caller gives the middle, so
        // half the drawn height is added to reach that edge.
        float y = z.Kind == ZoneKind.Ground ? baseY : baseY + Measures.Get(art).Height * size / 2;
        // On the ground the depth follows the base line, so a thing at 600 has depth 0.6 and one
        // at 750 lies nearer at 0.75. A float zone supplies its own depth range instead.
        return new Prop { Id = id, Art = art, X = x, BaseY = y, Size = size, Depth = z.Kind == ZoneKind.Ground ? y / 1000 : Difficulty.Lerp(z.DepthLo, z.DepthHi, u), Zone = zone };
    }

    private static SceneFaults Faults(params Prop[] props) =>
        SceneRules.Check(new Scene("yard", 1, Yard.Backdrop, props), Theme, Level, Measures);

    /// <summary>
    /// The faultless scene the cases start from. They find the prop to replace by its id, 0 cat, 1
    /// dog, 2 bird, 3 moon, 4 fish, so the ids must not be renumbered.
    /// </summary>
    private static readonly Prop[] Sound =
    {
        At(0, "1f408", 0, 200, 600), At(1, "1f415", 0, 700, 750), At(2, "1f426", 1, 300, 150), At(3, "1f319", 1, 900, 120),
        At(4, "1f41f", 2, 300, 850),
    };

    /// <summary>
    /// Each case is made to raise at most one count. The cat in the sky replaces the cat on the
    /// lawn, as two cats could also count as a fault of number. The dog above its lawn is sized for
    /// a base of 500 and only then lifted to 420, 80 px above the top of the lawn, so its size is
    /// not what changes. Tulips may repeat in a bed, but one at 1000, 520 is too far from the pair
    /// near 400, 700 and counts once.
    /// </summary>
    public static TheoryData<string, Prop[], SceneFaults> Scenes => new()
    {
        { "a cat, a dog, a bird, a moon and a fish each in its place", Sound, default },
        { "a cat in the sky", Sound.Append(At(9, "1f408", 1, 800, 250)).Where(p => p.Id != 0).ToArray(), new(0, 1, 0, 0, 0) },
        { "a fish on the lawn", Sound.Append(At(9, "1f41f", 0, 900, 700)).Where(p => p.Id != 4).ToArray(), new(0, 1, 0, 0, 0) },
        { "a dog above its lawn", Sound.Where(p => p.Id != 1).Append(At(1, "1f415", 0, 700, 500) with { BaseY = 420 }).ToArray(), new(1, 0, 0, 0, 0) },
        { "a fish out of its pond's reach", Sound.Where(p => p.Id != 4).Append(At(4, "1f41f", 2, 1000, 850)).ToArray(), new(0, 1, 0, 0, 0) },
        { "a cat as large as a house", Sound.Where(p => p.Id != 0).Append(At(0, "1f408", 0, 200, 600, sizeBy: 2.5f)).ToArray(), new(0, 0, 1, 0, 0) },
        { "a second dog", Sound.Append(At(9, "1f415", 0, 200, 790)).ToArray(), new(0, 0, 0, 1, 0) },
        { "a full moon beside the crescent", Sound.Append(At(9, "1f315", 1, 500, 200)).ToArray(), new(0, 0, 0, 1, 0) },
        { "a bed of tulips", Sound.Concat(new[] { At(10, "1f337", 0, 400, 700), At(11, "1f337", 0, 450, 702), At(12, "1f337", 0, 500, 698) }).ToArray(), default },
        { "a bed of tulips and one far off", Sound.Concat(new[] { At(10, "1f337", 0, 400, 700), At(11, "1f337", 0, 450, 702), At(12, "1f337", 0, 1000, 520) }).ToArray(), new(0, 0, 0, 1, 0) },
        { "a cat on the shelf, under the board above", Sound.Where(p => p.Id != 0).Append(At(0, "1f408", 3, 850, 440)).ToArray(), default },
        { "a cat reaching through the board above its shelf", Sound.Where(p => p.Id != 0).Append(At(0, "1f408", 4, 1120, 440)).ToArray(), new(0, 1, 0, 0, 0) },
        { "a rocket the yard does not list", Sound.Append(At(9, "1f680", 0, 1000, 700)).ToArray(), new(0, 0, 0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_scene_counts_each_thing_out_of_its_place_size_or_number(string scene, Prop[] props, SceneFaults expected)
    {
        var why = new List<string>();
        // The null stands where a set of ids resized on purpose could go, so every size is judged
        // here. The list is filled with the reasons.
        var found = SceneRules.Check(new Scene("yard", 1, Yard.Backdrop, props), Theme, Level, Measures, null, why);

        Assert.True(expected == found, $"{scene}: {found} ({string.Join("; ", why)})");
        // Each counted fault must come with exactly one reason, so a rule that counts without
        // explaining, or explains twice, fails here.
        Assert.Equal(found.Total, why.Count);
    }

    [Fact]
    public void A_thing_resized_by_a_difference_is_out_of_scale_only_when_not_told()
    {
        // The cat keeps id 0, the id that the second check excuses. At 1.6 times its right size it
        // is beyond the tolerance.
        var big = Sound.Where(p => p.Id != 0).Append(At(0, "1f408", 0, 200, 600, sizeBy: 1.6f)).ToArray();
        var scene = new Scene("yard", 1, Yard.Backdrop, big);

        Assert.Equal(1, SceneRules.Check(scene, Theme, Level, Measures).OutOfScale);
        Assert.Equal(0, SceneRules.Check(scene, Theme, Level, Measures, new HashSet<int> { 0 }).OutOfScale);
    }

    [Fact]
    public void A_toy_is_drawn_the_size_its_theme_gives_it_and_kept_in_scale_at_that_size()
    {
        // Top equals bottom, so both things stand on one line and only the size class of the train
        // can make their sizes differ.
        Zone Shelf(Item train) => new(ZoneKind.Ground, 440, 440, 100, 100, new[] { new Item("1f9f8", 0.8f), train }, 1) { Place = Place.Surface };
        var real = Shelf(new Item("1f682", 0.8f));
        // The size given on the item overrides the one the art has in the places file.
        var toy = Shelf(new Item("1f682", 0.8f) { Size = SizeClass.Medium });

        // A real locomotive dwarfs the teddy; a toy one on the shelf is the teddy's size.
        Assert.True(Placing.SizeAt(real, "1f682", 0, Scale, Measures) > 1.3f * Placing.SizeAt(real, "1f9f8", 0, Scale, Measures));
        Assert.Equal(Placing.SizeAt(toy, "1f9f8", 0, Scale, Measures), Placing.SizeAt(toy, "1f682", 0, Scale, Measures), 3);
        // One and the same prop is judged against both zones: its size is right for the toy and
        // too small for the real locomotive.
        var train = new Prop { Id = 0, Art = "1f682", X = 500, BaseY = 440, Size = Placing.SizeAt(toy, "1f682", 0, Scale, Measures), Depth = 0.44f };
        Assert.True(SceneRules.InScale(train, toy, Scale, Measures));
        Assert.False(SceneRules.InScale(train, real, Scale, Measures));
    }

    [Theory]
    [InlineData(60, 60, true)]
    [InlineData(20, 60, false)]
    [InlineData(60, 20, false)]
    public void A_thing_in_front_may_cover_a_little_of_one_behind_but_never_a_tall_thin_one(float backWidth, float frontWidth, bool allowed)
    {
        // The one behind stands 40 px farther back; their boxes share a tenth of the smaller one.
        var back = new Prop { Id = 0, Art = "1f6a6", X = 0, BaseY = 500, Size = 80, Depth = 0.5f, Shadow = true };
        var front = back with { Id = 1, Art = "1f415", BaseY = 540, Depth = 0.54f };
        var backBox = new Box(0, 400, backWidth, 500);
        // The boxes are both 100 px high and share the heights 440 to 500, which is 60 px. For two
        // boxes 60 wide the reach is 10 px, and 10 × 60 = 600 is a tenth of 60 × 100. The factor
        // 100 / 60 keeps that share the same for the narrow boxes, so only their shape decides the
        // result.
        float reach = 0.1f * Math.Min(backWidth, frontWidth) * 100 / 60;
        var frontBox = new Box(backWidth - reach, 440, backWidth - reach + frontWidth, 540);

        Assert.Equal(allowed, ScenePlanner.MayOverlap(front, frontBox, back, backBox));
    }

    [Theory]
    [InlineData(650, 652, 648, true)]   // a third at the depth of two others: a row
    [InlineData(650, 652, 700, false)]  // one of the two stands clearly nearer
    [InlineData(650, 652, -1, false)]   // one other at that depth is a pair, not a row
    public void A_third_thing_at_one_depth_across_the_lawn_reads_as_a_row(float baseY, float first, float second, bool inLine)
    {
        var lawn = new Yard().Zones(Yard.Backdrop)[0];
        var placed = new List<Prop> { new() { Id = 0, Art = "1f408", X = 100, BaseY = first, Size = 80, Depth = 0.6f, Zone = 0 } };
        // A negative value means there is no second neighbour, which leaves a pair.
        if (second > 0) placed.Add(new Prop { Id = 1, Art = "1f337", X = 400, BaseY = second, Size = 80, Depth = 0.6f, Zone = 0 });
        var dog = new Prop { Id = 2, Art = "1f415", X = 800, BaseY = baseY, Size = 80, Depth = 0.6f, Zone = 0 };
        // The three stand at x 100, 400 and 800, so nearness across the lawn is not what makes the
        // row; only their base lines matter.
        Assert.Equal(inLine, ScenePlanner.InLine(dog, lawn, placed));
        // On a shelf the same three are no row: a shelf holds things side by side.
        Assert.False(ScenePlanner.InLine(dog, new Yard().Zones(Yard.Backdrop)[3], placed));
    }

    /// <summary>
    /// The last input tells whether the theme is set in space. It changes the answer for what
    /// orbits: refused in an ordinary sky, allowed in a sky in space.
    /// </summary>
    [Theory]
    [InlineData(Habit.Stands, Place.Ground, false, true)]
    [InlineData(Habit.Stands, Place.Surface, false, true)]
    [InlineData(Habit.Stands, Place.Road, false, true)]
    [InlineData(Habit.Stands, Place.Sky, false, false)]
    [InlineData(Habit.Lies, Place.Road, false, true)]
    [InlineData(Habit.Lies, Place.Wall, false, false)]
    [InlineData(Habit.Grows, Place.Surface, false, false)]
    [InlineData(Habit.Flies, Place.Sky, false, true)]
    [InlineData(Habit.Flies, Place.Ground, false, false)]
    [InlineData(Habit.Swims, Place.Water, false, true)]
    [InlineData(Habit.Swims, Place.Ground, false, false)]
    [InlineData(Habit.Hangs, Place.Wall, false, true)]
    [InlineData(Habit.Orbits, Place.Sky, false, false)]
    [InlineData(Habit.Orbits, Place.Sky, true, true)]
    public void A_habit_goes_only_in_its_places_and_an_earth_only_in_space(Habit habit, Place place, bool space, bool allowed) =>
        Assert.Equal(allowed, Placing.Allows(habit, place, space));

    [Fact]
    public void A_scene_planned_on_the_yard_keeps_every_rule_and_uses_each_place()
    {
        for (long seed = 1; seed <= 20; seed++)
        {
            // The seed is the only thing that varies, so a failure can be repeated from the seed
            // in its message.
            var scene = ScenePlanner.Compose(Theme, 120, seed, Measures);
            var why = new List<string>();

            var faults = SceneRules.Check(scene, Theme, 120, Measures, null, why);
            Assert.True(faults.Total == 0, $"seed {seed}: {faults}: {string.Join("; ", why)}");
            // The cat listed for the sky and the fish listed for the lawn are never put there.
            Assert.DoesNotContain(scene.Props, p => p.Zone == 1 && p.Art == "1f408");
            Assert.DoesNotContain(scene.Props, p => p.Zone == 0 && p.Art == "1f41f");
            Assert.All(scene.Props.Where(p => Zones[p.Zone].Kind == ZoneKind.Ground), p => Assert.True(p.Shadow));
            Assert.All(scene.Props.Where(p => Zones[p.Zone].Kind != ZoneKind.Ground), p => Assert.False(p.Shadow));
            // The slot has 20 px of room, too little for any art of the lawn, so the planner has
            // to leave it empty.
            Assert.DoesNotContain(scene.Props, p => p.Zone == 4);
        }
    }

    [Fact]
    public void Every_art_a_theme_uses_has_a_place_and_can_go_somewhere_in_it()
    {
        // The zones of every backdrop a theme's built-in levels have.
        var zones = Enumerable.Range(1, LevelSet.Count).GroupBy(Themes.ForLevel).ToDictionary(g => g.Key,
            g => g.SelectMany(n => g.Key.Zones(ScenePlanner.Compose(g.Key, n, 1, Measures).Backdrop)).ToList());
        foreach (var (theme, all) in zones)
            foreach (var item in theme.Items)
                Assert.True(all.Any(z => Placing.Belongs(Measures.Place(item.Art), z, theme)), $"{theme.Name} lists {item.Art}, which has no place in it");
    }

    [Theory]
    [InlineData("""{ "1f408": { "habit": "stands", "size": "small" } }""", "1f408 has no colour")]
    [InlineData("""{ "1f408": { "habit": "walks", "size": "small", "colour": "natural" } }""", "habit 'walks', not one of")]
    [InlineData("""{ "1f408": { "habit": "stands", "size": "vast", "colour": "natural" } }""", "size 'vast'")]
    [InlineData("""{ "1f408": { "habit": "", "size": "small", "colour": "natural" } }""", "1f408 has no habit")]
    [InlineData("""{ "1f408": """, "art/places.json")]
    public void A_places_file_with_a_bad_entry_is_refused_in_one_clear_line(string json, string message)
    {
        // Wrong values, missing values and broken JSON must all surface as a FormatException. An
        // empty habit is reported as missing, not as an unknown word.
        var e = Assert.Throws<FormatException>(() => ArtPlaces.Parse(json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void An_art_without_a_place_names_the_file_to_fix()
    {
        // Habits are separated by a space, and their order is kept in the result.
        var places = ArtPlaces.Parse("""{ "1f408": { "name": "cat", "habit": "stands swims", "size": "small", "colour": "natural", "groups": true } }""");

        var cat = places.Get("1f408");
        Assert.Equal(new[] { Habit.Stands, Habit.Swims }, cat.Habits);
        Assert.True(cat.Groups && cat.Rests);
        var e = Assert.Throws<KeyNotFoundException>(() => places.Get("1f415"));
        Assert.Contains("1f415 has no place in art/places.json", e.Message);
    }
}

/// <summary>
/// Works on a private copy of the content, so that an entry can be left out without touching the
/// real files.
/// </summary>
public sealed class PlacesContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each run gets its own folder, and Dispose
    /// removes it with all it holds.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("spotdiff-places-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_content_check_names_an_art_file_that_has_no_place()
    {
        var content = new GameOptions().ResolveContent();
        var art = Directory.CreateDirectory(Path.Combine(_root, ArtBook.Folder)).FullName;
        foreach (var svg in Directory.GetFiles(Path.Combine(content, ArtBook.Folder), "*.svg")) File.Copy(svg, Path.Combine(art, Path.GetFileName(svg)));
        File.Copy(Path.Combine(content, ArtMeasures.File), Path.Combine(_root, ArtMeasures.File));
        // Every place but the cat's.
        var places = File.ReadAllLines(Path.Combine(content, ArtPlaces.File)).Where(l => !l.Contains("\"1f408\"")).ToList();
        // The filter above drops whole lines, so it relies on the places file keeping each entry
        // on a line of its own.
        File.WriteAllLines(Path.Combine(_root, ArtPlaces.File), places);
        // The levels come from the full content and only the checker reads the copy, so the
        // missing place is the one difference.
        var levels = LevelSet.Load(content).Levels;

        var faults = new GeneratedPictures(_root).ContentFaults(levels).ToList();

        // However many levels show the cat, they are gathered into one fault with the list of its
        // users.
        var (users, line) = Assert.Single(faults);
        Assert.Contains("1f408 has no place in art/places.json", line);
        Assert.NotEmpty(users);
    }
}
