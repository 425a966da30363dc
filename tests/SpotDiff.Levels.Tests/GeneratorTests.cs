using System.Security.Cryptography;
using SpotDiff.Game.Pictures;
using SpotDiff.Game.Tests.Pictures;
using SpotDiff.Levels;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Tests;

[Collection("pictures")]
public class GeneratorTests
{
    private readonly PictureFixture _f;

    public GeneratorTests(PictureFixture f) => _f = f;

    [Fact]
    public void The_built_in_set_is_two_hundred_generated_levels_that_keep_the_layout_rules()
    {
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
        var again = new LevelGenerator(_f.ContentRoot).Render(_f.Plan(37).Plan, level.Differences);

        Assert.Equal(SHA256.HashData(first.Original), SHA256.HashData(again.Original));
        Assert.Equal(SHA256.HashData(first.Edited), SHA256.HashData(again.Edited));
    }

    [Fact]
    public void Every_level_is_a_scene_of_its_own()
    {
        var scenes = _f.Levels.Levels.Select(l =>
        {
            var g = (LevelSource.Generated)l.Source;
            var scene = ScenePlanner.Compose(Themes.Get(g.Theme)!, l.Number, g.Seed, _f.Generator.Measures);
            return string.Join(";", scene.Props.Select(p => $"{p.Art}@{p.X:F0},{p.BaseY:F0}"));
        }).ToList();
        Assert.Equal(scenes.Count, scenes.Distinct().Count());
    }

    [Fact]
    public void Early_levels_change_bigger_things_than_late_ones()
    {
        static double MeanArea(IEnumerable<Level> levels) => levels.SelectMany(l => l.Differences)
            .Average(d => d.Shape == AreaShape.Circle ? Math.PI * d.R * d.R : d.W * (double)d.H);
        var early = MeanArea(_f.Levels.Levels.Take(40));
        var late = MeanArea(_f.Levels.Levels.TakeLast(40));
        Assert.True(early > late * 1.2, $"early {early:F0} px², late {late:F0} px²");
    }

    [Fact]
    public void Pixels_outside_the_areas_are_the_untouched_ones_whatever_the_edited_scene_holds()
    {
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
        var elsewhere = first with { X = first.X < 600 ? first.X + 420 : first.X - 420 };
        var wrong = level with { Differences = level.Differences.Skip(1).Prepend(elsewhere).ToList() };

        var problems = LevelRules.CheckPixels(wrong, render);

        Assert.Contains(problems, p => p.Contains("outside the areas"));
        Assert.Contains(problems, p => p.StartsWith("difference 1") && p.Contains("visibly"));
    }
}
