namespace SpotDiff.Levels.Tests;

public class VisibilityTests
{
    private const int W = 1200, H = 900;

    private static readonly VisibilityRule Rule = new(MinPatch: 144, MinContrast: VisibilityRule.Contrast);

    /// <summary>A grey picture and a copy with a rectangle painted over it in another grey.</summary>
    private static (byte[] Original, byte[] Edited) Pair(int x, int y, int w, int h, int grey)
    {
        var original = new byte[W * H * 4];
        Array.Fill(original, (byte)128);
        var edited = (byte[])original.Clone();
        for (int row = y; row < y + h; row++)
            for (int col = x; col < x + w; col++)
            {
                int i = (row * W + col) * 4;
                edited[i] = edited[i + 1] = edited[i + 2] = (byte)grey;
            }
        return (original, edited);
    }

    [Theory]
    // A 24×24 change on the 1200×900 picture is 12×12 when shown at 600×450: just enough.
    [InlineData(24, 24, 255, 144, true)]
    [InlineData(22, 22, 255, 121, false)]
    // A faint change (a distance of about 35) is no change however large it is.
    [InlineData(80, 80, 148, 0, false)]
    // A line two pixels wide shows one pixel wide; one pixel wide it is blended to half its contrast,
    // still over the rule's (127 × √3 / 2 > 48). Either way its 80 shown pixels are too few.
    [InlineData(160, 2, 255, 80, false)]
    [InlineData(160, 1, 255, 80, false)]
    public void A_change_is_measured_at_the_size_it_is_shown(int w, int h, int grey, int patch, bool visible)
    {
        var (original, edited) = Pair(400, 300, w, h, grey);
        var area = DifferenceArea.Circle("added", 400 + w / 2, 300 + h / 2, 100);

        var s = Rule.Measure(original, edited, W, H, area);

        Assert.Equal(patch, s.Patch);
        Assert.Equal(visible, Rule.Passes(s));
        Assert.Equal(visible, Rule.Check(s) == null);
    }

    [Fact]
    public void Two_small_changes_are_not_one_patch_and_changes_outside_the_area_do_not_count()
    {
        var (original, edited) = Pair(400, 300, 20, 20, 255);
        var (_, more) = Pair(440, 300, 20, 20, 255);
        for (int i = 0; i < edited.Length; i++) edited[i] = Math.Max(edited[i], more[i]);
        var (_, outside) = Pair(700, 300, 100, 100, 255);
        for (int i = 0; i < edited.Length; i++) edited[i] = Math.Max(edited[i], outside[i]);

        var s = Rule.Measure(original, edited, W, H, DifferenceArea.Rect("moved", 430, 310, 120, 80));

        Assert.Equal(100, s.Patch);
        Assert.Equal(200, s.Changed);
        Assert.False(Rule.Passes(s));
    }

    [Fact]
    public void A_change_of_hue_alone_shows_in_colour_but_not_in_greyscale_and_a_change_of_light_shows_in_both()
    {
        var original = new byte[W * H * 4];
        Array.Fill(original, (byte)255);
        var hue = (byte[])original.Clone();
        var light = (byte[])original.Clone();
        for (int row = 300; row < 360; row++)
            for (int col = 400; col < 460; col++)
            {
                int i = (row * W + col) * 4;
                // A red and a green of about the same luminance (102 and 107), then the red darkened.
                (original[i], original[i + 1], original[i + 2]) = ((byte)200, (byte)60, (byte)60);
                (hue[i], hue[i + 1], hue[i + 2]) = ((byte)60, (byte)140, (byte)60);
                (light[i], light[i + 1], light[i + 2]) = ((byte)120, (byte)36, (byte)36);
            }
        var area = DifferenceArea.Circle("recoloured", 430, 330, 60);

        Assert.True(Rule.Passes(Rule.Measure(original, hue, W, H, area)));
        Assert.Equal(0, Rule.MeasureGrey(original, hue, W, H, area).Patch);
        Assert.True(Rule.Passes(Rule.Measure(original, light, W, H, area)));
        Assert.True(Rule.Passes(Rule.MeasureGrey(original, light, W, H, area)));
    }

    [Fact]
    public void A_picture_smaller_than_the_shown_size_is_not_scaled_up_and_the_rule_eases_with_the_level()
    {
        Assert.Equal(1f, VisibilityRule.ShownScale(400, 300));
        Assert.Equal(0.5f, VisibilityRule.ShownScale(1200, 900));
        Assert.Equal(0.25f, VisibilityRule.ShownScale(2400, 1200));
        Assert.Equal(VisibilityRule.EasiestPatch, VisibilityRule.ForDifficulty(0).MinPatch);
        Assert.Equal(VisibilityRule.HardestPatch, VisibilityRule.ForDifficulty(1).MinPatch);
    }
}
