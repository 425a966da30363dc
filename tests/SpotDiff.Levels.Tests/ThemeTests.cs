/*
 * Checks the real themes: that there are enough of them with enough layouts, that the built-in
 * levels spread them well, and that their zones are sound. The level tests read levels and plans
 * from the shared PictureFixture, while the zone test builds its own backdrops from a few seeds.
 * It compares the zones of each backdrop with those of its mirrored twin by index, so a theme must
 * return both lists in the same order.
 */
using SpotDiff.Game.Pictures;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Tests;

/// <summary>
/// Classes in one xUnit collection share the fixture and do not run in parallel with each other.
/// </summary>
[Collection("pictures")]
public class ThemeTests
{
    private readonly PictureFixture _f;

    public ThemeTests(PictureFixture f) => _f = f;

    /// <summary>
    /// Passes names rather than theme objects, so each theme shows as a readable case of its own;
    /// the test looks the theme up again.
    /// </summary>
    public static TheoryData<string> ThemeNames() => new(Themes.All.Select(t => t.Name));

    [Fact]
    public void There_are_sixteen_themes_or_more_each_with_three_named_layouts_or_more()
    {
        Assert.True(Themes.All.Count >= 16, $"{Themes.All.Count} themes");
        Assert.Equal(Themes.All.Count, Themes.All.Select(t => t.Name).Distinct().Count());
        foreach (var theme in Themes.All)
        {
            Assert.True(theme.Layouts.Count >= 3, $"{theme.Name} has {theme.Layouts.Count} layouts");
            Assert.Equal(theme.Layouts.Count, theme.Layouts.Distinct().Count());
        }
    }

    [Fact]
    public void Neighbouring_levels_never_share_a_theme_and_every_theme_shows_all_its_layouts()
    {
        // The cast makes the test fail at once if a level is not a generated one.
        var themes = _f.Levels.Levels.Select(l => ((LevelSource.Generated)l.Source).Theme).ToList();
        // The list counts from 0 and levels from 1, so entries i - 1 and i are levels i and i + 1.
        for (int i = 1; i < themes.Count; i++)
            Assert.True(themes[i] != themes[i - 1], $"levels {i} and {i + 1} are both {themes[i]}");
        Assert.Equal(Enumerable.Range(1, LevelSet.Count).Select(n => Themes.ForLevel(n).Name), themes);

        var layouts = _f.Levels.Levels.Select(l => _f.Plan(l.Number).Plan)
            .GroupBy(p => p.Theme, p => p.Original.Backdrop.Layout);
        // A theme with three layouts must show exactly 0, 1 and 2 over its levels; a layout that
        // is never used or an index out of range breaks the match.
        foreach (var g in layouts)
            Assert.Equal(Enumerable.Range(0, g.Key.Layouts.Count), g.Distinct().Order());
    }

    // Every layout, plain and mirrored, from a few backdrop seeds.
    [Theory]
    [MemberData(nameof(ThemeNames))]
    public void Every_zone_lies_in_the_picture_follows_a_mirrored_backdrop_and_holds_only_the_themes_art(string name)
    {
        var theme = Themes.Get(name)!;
        var art = theme.Items.Select(i => i.Art).ToHashSet();
        for (int layout = 0; layout < theme.Layouts.Count; layout++)
            for (long seed = 1; seed <= 4; seed++)
            {
                // Layout is set again on the plan, so the zones are asked for the layout under
                // test whatever the theme put there.
                var plain = theme.PlanBackdrop(new Rng(seed), layout) with { Layout = layout };
                var mirrored = plain with { Mirror = true };
                var zones = theme.Zones(plain);
                var flipped = theme.Zones(mirrored);
                // Must come before the loop, which uses one index for both lists.
                Assert.Equal(zones.Count, flipped.Count);
                for (int z = 0; z < zones.Count; z++)
                {
                    // In a picture 1200 wide, a zone from 100 to 400 must become 800 to 1100 when
                    // mirrored. A zone across the full width is its own mirror image and is
                    // skipped.
                    var (a, m) = (zones[z], flipped[z]);
                    var at = $"{name} {theme.Layouts[layout]} zone {z}";
                    Assert.True(a.Left < a.Right && a.Left >= 0 && a.Right <= ScenePlanner.Width, $"{at}: {a.Left}..{a.Right} across");
                    // Top may equal bottom, as on a shelf where things stand on a single line.
                    Assert.True(a.Top <= a.Bottom && a.Top > 0 && a.Bottom <= ScenePlanner.Height, $"{at}: {a.Top}..{a.Bottom} down");
                    Assert.NotEmpty(a.Items);
                    Assert.All(a.Items, i => Assert.Contains(i.Art, art));
                    // A zone on one side of a mirrored backdrop is on the other side.
                    if (a.Left > 0 || a.Right < ScenePlanner.Width)
                        Assert.True(Math.Abs(m.Left - (ScenePlanner.Width - a.Right)) < 0.01f && Math.Abs(m.Right - (ScenePlanner.Width - a.Left)) < 0.01f, $"{at} does not follow the mirrored backdrop");
                    // Nothing in water, in the air or on a wall casts a shadow on the ground.
                    if (a.Place is Place.Water or Place.Sky or Place.Wall) Assert.False(a.Shadow, $"{at} casts shadows in {a.Place}");
                    // This holds one way only: a float zone may also lie elsewhere, such as in
                    // water.
                    if (a.Place == Place.Sky) Assert.Equal(ZoneKind.Float, a.Kind);
                    // Things of a zone with depth stand in rows; a change may cover as much of a row behind as the scene does.
                    if (a.Changes && a.Shadow && a.Top < a.Bottom) Assert.True(a.MaxOverlap >= ScenePlanner.MaxCover, $"{at} allows less overlap than a change may make");
                }
            }
    }
}
