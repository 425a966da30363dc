/*
 * Checks the built-in level set and the generator that draws it, from the planned scenes down to
 * single pixels. Most tests take a level and its plan from the shared PictureFixture, then look at
 * the plan's original and edited scenes, its list of differences, or the two rendered pictures.
 * Limits come from the planners' own constants, so a changed constant moves the test with it. The
 * last two tests work the other way round, feeding in made-up pixels or a wrong level to show that
 * compositing and the pixel check respond.
 */
using System.Security.Cryptography;
using SpotDiff.Game.Pictures;
using SpotDiff.Game.Tests.Pictures;
using SpotDiff.Levels;
using SpotDiff.Levels.Art;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Tests;

/// <summary>
/// The collection shares one PictureFixture among its test classes, and xUnit runs the tests of a
/// collection one after another.
/// </summary>
[Collection("pictures")]
public class GeneratorTests
{
    private readonly PictureFixture _f;

    public GeneratorTests(PictureFixture f) => _f = f;

    [Fact]
    public void The_built_in_set_is_two_hundred_generated_levels_that_keep_the_layout_rules()
    {
        // Comparing with the whole range checks the count, the order and the absence of gaps or
        // repeats in one go.
        Assert.Equal(Enumerable.Range(1, LevelSet.Count), _f.Levels.Levels.Select(l => l.Number));
        foreach (var level in _f.Levels.Levels)
        {
            var g = Assert.IsType<LevelSource.Generated>(level.Source);
            Assert.NotNull(Themes.Get(g.Theme));
            Assert.Empty(LevelRules.CheckLayout(level));
        }
        Assert.True(_f.Levels.Levels.Select(l => ((LevelSource.Generated)l.Source).Theme).Distinct().Count() >= 10);
    }

    // The first and last levels, two between, and a few picked at random once.
    [Theory]
    [InlineData(1)]
    [InlineData(17)]
    [InlineData(50)]
    [InlineData(88)]
    [InlineData(120)]
    [InlineData(163)]
    [InlineData(200)]
    public void A_level_keeps_every_rule_on_its_pixels(int number)
    {
        Assert.Empty(LevelSetBuilder.Check(_f.Generator, _f.Levels.Get(number)!, number).Problems);
    }

    [Fact]
    public void The_same_level_always_gives_the_same_pixels()
    {
        var (level, plan) = _f.Plan(37);
        var first = _f.Generator.Render(plan, level.Differences);
        // The second picture comes from a new LevelGenerator, so it cannot match merely because
        // the first one kept its result. Both calls get the same differences.
        var again = new LevelGenerator(_f.ContentRoot).Render(_f.Plan(37).Plan, level.Differences);

        Assert.Equal(SHA256.HashData(first.Original), SHA256.HashData(again.Original));
        Assert.Equal(SHA256.HashData(first.Edited), SHA256.HashData(again.Edited));
    }

    [Fact]
    public void Every_level_is_a_scene_of_its_own_and_no_two_share_a_backdrop_and_a_layout()
    {
        var plans = _f.Levels.Levels.Select(l => _f.Plan(l.Number).Plan).ToList();
        // A scene's key lists its things in order with positions rounded to whole pixels, so two
        // levels that differ by less than that count as the same scene.
        var scenes = plans.Select(p => string.Join(";", p.Original.Props.Select(q => $"{q.Art}@{q.X:F0},{q.BaseY:F0}"))).ToList();
        var looks = plans.Select(p => $"{p.Theme.Name} {p.Original.Backdrop.Look}").ToList();

        Assert.Equal(scenes.Count, scenes.Distinct().Count());
        Assert.Equal(looks.Count, looks.Distinct().Count());
        // With fewer looks than levels per theme, some theme would have to repeat a backdrop, and
        // the check above could not hold.
        Assert.True(Looks.Count >= LevelSet.Count / Themes.All.Count, "a theme has fewer looks than levels");
    }

    [Fact]
    public void Things_stand_apart_in_their_row_and_cover_little_of_a_row_behind()
    {
        foreach (var level in _f.Levels.Levels)
        {
            var (_, plan) = _f.Plan(level.Number);
            // A prop's Zone is an index into this list. The original's backdrop supplies the zones
            // for both scenes.
            var zones = plan.Theme.Zones(plan.Original.Backdrop);
            foreach (var scene in new[] { plan.Original, plan.Edited })
            {
                // Only zones marked Changes are compared; props in the others may overlap freely
                // as far as this test goes.
                var props = scene.Props.Where(p => zones[p.Zone].Changes).ToList();
                for (int i = 0; i < props.Count; i++)
                    for (int j = i + 1; j < props.Count; j++)
                    {
                        var (a, b) = (props[i], props[j]);
                        // Each pair is tried once, and the limit is that of the first prop's zone
                        // even when the second stands in another.
                        Assert.True(ScenePlanner.MayOverlap(a, Box(a), b, Box(b), zones[a.Zone].MaxOverlap),
                            $"level {level.Number}: {a.Art} at ({a.X:F0}, {a.BaseY:F0}) and {b.Art} at ({b.X:F0}, {b.BaseY:F0}) pile up");
                    }
            }
        }
    }

    [Fact]
    public void Every_change_is_whole_in_the_picture_and_big_enough_for_its_kind()
    {
        foreach (var level in _f.Levels.Levels)
        {
            var (_, plan) = _f.Plan(level.Number);
            foreach (var d in plan.Differences)
            {
                var at = $"level {level.Number} {d.Area}";
                // OfType drops nulls, so a change without a Before or an After is checked on the
                // one it has.
                foreach (var p in new[] { d.Before, d.After }.OfType<Prop>())
                {
                    var b = Box(p);
                    Assert.True(b.Left >= 0 && b.Top >= 0 && b.Right <= ScenePlanner.Width && b.Bottom <= ScenePlanner.Height, $"{at}: cut at the edge");
                }
                // Kinds without a case here get only the edge check above.
                switch (d.Kind)
                {
                    case DifferenceKinds.Mirrored:
                        // The patch is a measure of the art itself, so a nearly symmetrical
                        // drawing fails wherever it stands.
                        Assert.True(_f.Generator.Measures.Get(d.Before!.Art).MirrorPatch >= DifferencePlanner.MinMirrorPatch, $"{at}: {d.Before.Art} looks the same mirrored");
                        break;
                    case DifferenceKinds.Recoloured:
                        // A colour it could have, and a shade lighter or darker, so that it shows in greyscale too.
                        var art = _f.Generator.Measures.Place(d.Before!.Art);
                        Assert.NotEqual(Colouring.Fixed, art.Colour);
                        // The small allowance absorbs float rounding when the shade sits exactly
                        // on the limit; the 1e-4 and pixel margins below do the same work.
                        Assert.True(Math.Abs(d.After!.Shade) >= DifferencePlanner.HardShade - 1e-4, $"{at}: {art.Name} not lighter or darker");
                        if (art.Colour == Colouring.Natural)
                            Assert.True(Math.Abs(d.After.Hue - d.Before.Hue) <= DifferencePlanner.NaturalHueTurn, $"{at}: {art.Name} turned to a colour it cannot have");
                        break;
                    case DifferenceKinds.Resized:
                        // The change is a share of the old size and counts both ways: going from
                        // 1.0 to 1.3 or to 0.7 gives 0.3 either way.
                        Assert.True(Math.Abs(d.After!.Size / d.Before!.Size - 1) >= DifferencePlanner.MinResize - 1e-4, $"{at}: resized too little");
                        break;
                    case DifferenceKinds.Moved:
                        float dist = MathF.Sqrt(MathF.Pow(d.After!.X - d.Before!.X, 2) + MathF.Pow(d.After.BaseY - d.Before.BaseY, 2));
                        // Both limits must hold: a fixed least distance and a share of the thing's
                        // own width, so a wide thing has to travel further than a narrow one.
                        Assert.True(dist >= DifferencePlanner.MinMove - 0.01f && dist >= DifferencePlanner.MinMoveShare * Box(d.Before).Width - 0.5f, $"{at}: moved {dist:F0} px only, {Box(d.Before).Width:F0} px wide, from ({d.Before.X:F1}, {d.Before.BaseY:F1}) to ({d.After.X:F1}, {d.After.BaseY:F1})");
                        var landing = Box(d.After);
                        // The moved thing is left out by its Id, since a short move may overlap
                        // its own old place. Overlaps are added up, so a spot covered by two
                        // things counts twice.
                        float covered = plan.Original.Props.Where(o => o.Id != d.Before.Id).Sum(o => landing.Overlap(Box(o)));
                        Assert.True(covered <= DifferencePlanner.MaxLanding * landing.Area + 1, $"{at}: moved onto other things");
                        break;
                }
            }
        }
    }

    [Fact]
    public void Both_pictures_of_every_level_keep_the_scene_in_its_places_sizes_and_numbers()
    {
        foreach (var level in _f.Levels.Levels)
        {
            var (_, plan) = _f.Plan(level.Number);
            // These ids go only to the check of the edited scene; the original is checked with
            // null, as nothing in it has been resized.
            var resized = plan.Differences.Where(d => d.Kind == DifferenceKinds.Resized).Select(d => d.After!.Id).ToHashSet();
            var why = new List<string>();
            var faults = SceneRules.Check(plan.Original, plan.Theme, level.Number, _f.Generator.Measures, null, why)
                + SceneRules.Check(plan.Edited, plan.Theme, level.Number, _f.Generator.Measures, resized, why);

            Assert.True(faults.Total == 0, $"level {level.Number}: {faults}: {string.Join("; ", why)}");
            // Shelves and stalls are stocked, not stamped: a pair at most of a kind, and on one of them only.
            var zones = plan.Theme.Zones(plan.Original.Backdrop);
            // Grouping by art over all surface zones of the original lets one pass check both that
            // a kind keeps to one zone and that it stays within the group limit.
            foreach (var kind in plan.Original.Props.Where(p => zones[p.Zone].Place == Place.Surface).GroupBy(p => p.Art))
            {
                Assert.True(kind.Select(p => p.Zone).Distinct().Count() == 1, $"level {level.Number}: {kind.Key} on two shelves");
                Assert.True(kind.Count() <= ScenePlanner.SurfaceGroup, $"level {level.Number}: {kind.Count()} of {kind.Key} on a shelf");
            }
        }
    }

    [Fact]
    public void The_difficulty_curve_falls_from_the_first_levels_to_the_last()
    {
        // Only the two ends of the set are rendered, levels 1 to 8 and 193 to 200, which gives two
        // rows at a run of 8. AsParallel does not promise order, but each measure carries its
        // level number.
        var measures = Enumerable.Range(1, 8).Concat(Enumerable.Range(193, 8)).AsParallel().Select(n =>
        {
            var (level, plan) = _f.Plan(n);
            var sightings = LevelRules.Sightings(level, _f.Generator.Render(plan, level.Differences));
            return new LevelMeasure(n, plan.Original.Props.Count, plan.Differences.Select(d => d.Kind).ToList(), sightings);
        }).ToList();

        var rows = DifficultyCurve.Rows(measures, run: 8);

        Assert.Equal(2, rows.Count);
        var (first, last) = (rows[0], rows[1]);
        // Larger patches are easier to see, so the early levels must have clearly larger ones: a
        // last median of 1000 needs a first above 2500. The limits below ask the same of the
        // weakest patch, and the reverse of the number of things and the hardness.
        Assert.True(first.MedianPatch > 2.5f * last.MedianPatch, $"median patch {first.MedianPatch:F0} then {last.MedianPatch:F0}");
        Assert.True(first.WeakestPatch > 2 * last.WeakestPatch, $"weakest patch {first.WeakestPatch:F0} then {last.WeakestPatch:F0}");
        Assert.True(first.Props + 10 < last.Props, $"{first.Props:F0} things then {last.Props:F0}");
        Assert.True(first.Hardness + 0.25f < last.Hardness);
    }

    [Fact]
    public void The_kept_art_measures_are_those_of_the_art_files()
    {
        var book = new ArtBook(_f.ContentRoot);
        var fresh = Themes.AllArt().AsParallel().Select(c => ArtMeasures.Measure(book.Get(c))).ToList();

        // Editing, adding or removing art without renewing the kept measures fails here. Both
        // sides are sorted by code because the parallel measuring may finish in any order.
        Assert.Equal(fresh.OrderBy(m => m.Code, StringComparer.Ordinal), _f.Generator.Measures.All.OrderBy(m => m.Code, StringComparer.Ordinal));
    }

    /// <summary>
    /// The box depends on the measures of the prop's art as well as on its place and size, so it
    /// follows the drawn content.
    /// </summary>
    private Box Box(Prop p) => PropShape.Of(p, _f.Generator.Measures.Get(p.Art)).Content;

    [Fact]
    public void Pixels_outside_the_areas_are_the_untouched_ones_whatever_the_edited_scene_holds()
    {
        // Four bytes make a pixel. The original is all 0 and the scene all 200, so any byte of the
        // result tells which picture it came from.
        int n = LevelGenerator.Width * LevelGenerator.Height * 4;
        var original = new byte[n];
        var scene = Enumerable.Repeat((byte)200, n).ToArray();
        var areas = new[] { DifferenceArea.Circle("added", 100, 100, 50), DifferenceArea.Rect("moved", 600, 450, 100, 90) };

        var edited = LevelGenerator.Composite(original, scene, areas);

        for (int y = 0; y < LevelGenerator.Height; y++)
            for (int x = 0; x < LevelGenerator.Width; x++)
            {
                bool inside = areas.Any(a => a.ContainsPixel(x, y));
                Assert.Equal(inside ? 200 : 0, edited[(y * LevelGenerator.Width + x) * 4]);
            }
    }

    [Fact]
    public void The_pixel_check_sees_a_change_the_level_file_does_not_know_of()
    {
        var (level, plan) = _f.Plan(1);
        var render = _f.Generator.Render(plan, level.Differences);
        // The file claims the first change is somewhere else: the real one is now outside every area.
        var first = level.Differences[0];
        // The area is shifted 420 pixels towards the other half of the picture, so it stays within
        // the width: X 500 becomes 920, and 700 becomes 280.
        var elsewhere = first with { X = first.X < 600 ? first.X + 420 : first.X - 420 };
        // The false area goes back to the front, so the report still calls it difference 1.
        var wrong = level with { Differences = level.Differences.Skip(1).Prepend(elsewhere).ToList() };

        var problems = LevelRules.CheckPixels(wrong, render);

        // One false area gives two problems: the real change lies outside every area, and the
        // claimed area shows too little change.
        Assert.Contains(problems, p => p.Rule == LevelRule.Outside);
        Assert.Contains(problems, p => p.Rule == LevelRule.Faint && p.Line.StartsWith("difference 1", StringComparison.Ordinal));
    }
}
