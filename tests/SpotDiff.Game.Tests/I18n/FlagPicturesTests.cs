/*
 * Checks the flag pictures by sampling pixels instead of comparing whole images. For each language
 * code the plain flag is built and a few points are sorted into colour families, then the round
 * version is tested for size, transparency and rim. Points are fractions of width and height, so
 * the samples hold at any resolution.
 */
using SpotDiff.Game.I18n;

namespace SpotDiff.Game.Tests.I18n;

public class FlagPicturesTests
{
    // A few points of each flag, as fractions of its width and height, and the colour family found there.
    public static TheoryData<string, (float X, float Y, char Colour)[]> Flags => new()
    {
        { "es", [(0.5f, 0.1f, 'r'), (0.5f, 0.5f, 'y')] },
        { "en", [(0.5f, 0.5f, 'r'), (0.1f, 0.3f, 'b')] },
        { "pt", [(0.05f, 0.5f, 'g'), (0.3f, 0.5f, 'y'), (0.5f, 0.4f, 'b')] },
        { "fr", [(0.1f, 0.5f, 'b'), (0.5f, 0.5f, 'w'), (0.9f, 0.5f, 'r')] },
        { "it", [(0.1f, 0.5f, 'g'), (0.5f, 0.5f, 'w'), (0.9f, 0.5f, 'r')] },
        { "ja", [(0.5f, 0.5f, 'r'), (0.1f, 0.5f, 'w')] },
        { "ru", [(0.5f, 0.15f, 'w'), (0.5f, 0.5f, 'b'), (0.5f, 0.85f, 'r')] },
        { "zh", [(0.167f, 0.25f, 'y'), (0.6f, 0.8f, 'r')] },
        { "de", [(0.5f, 0.15f, 'k'), (0.5f, 0.5f, 'r'), (0.5f, 0.85f, 'y')] },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void Each_flag_has_its_colours_in_their_places_and_a_round_version_with_clear_corners(string name, (float X, float Y, char Colour)[] points)
    {
        var flag = FlagPictures.Make(name)!;
        // Whole-number products test the 3:2 shape without rounding: 90 by 60 gives 180 on both
        // sides.
        Assert.Equal(("flag:" + name, 3 * flag.Height), (flag.Name, 2 * flag.Width));
        foreach (var (x, y, colour) in points)
            Assert.True(Family(Pixel(flag, x, y)) == colour, $"{name} at ({x}, {y}) is {Pixel(flag, x, y)}, not '{colour}'");

        var round = FlagPictures.Make(name + "-round")!;
        Assert.Equal(round.Width, round.Height);
        // A point 2% in from the corner lies outside the inscribed circle, so it must be fully
        // transparent.
        Assert.Equal(0, Pixel(round, 0.02f, 0.02f).A);
        Assert.Equal(255, Pixel(round, 0.5f, 0.5f).A);
        Assert.Equal((255, 255, 255), Rgb(Pixel(round, 0.5f, 0.985f))); // the white rim
    }

    [Theory]
    [InlineData("xx")]
    [InlineData("es-square")]
    [InlineData("")]
    public void A_name_that_is_no_flag_gives_no_picture(string name) => Assert.Null(FlagPictures.Make(name));

    private static (byte R, byte G, byte B, byte A) Pixel(Engine.Assets.Picture p, float x, float y)
    {
        // The clamp keeps a fraction of 1 inside the picture: at width 90 it gives 90, which
        // becomes 89.
        int px = Math.Clamp((int)(x * p.Width), 0, p.Width - 1), py = Math.Clamp((int)(y * p.Height), 0, p.Height - 1);
        // Pixels lie row by row with four bytes each, in the order red, green, blue, alpha.
        int i = (py * p.Width + px) * 4;
        return (p.Rgba![i], p.Rgba[i + 1], p.Rgba[i + 2], p.Rgba[i + 3]);
    }

    private static (int, int, int) Rgb((byte R, byte G, byte B, byte A) c) => (c.R, c.G, c.B);

    /// <summary>
    /// The ranges do not overlap, so at most one family fits a colour. One between them, such as
    /// (200, 120, 40), gives '?', which equals no expected letter and fails the test.
    /// </summary>
    private static char Family((byte R, byte G, byte B, byte A) c) => c switch
    {
        { R: > 200, G: > 200, B: > 200 } => 'w',
        { R: < 60, G: < 60, B: < 60 } => 'k',
        { R: > 180, G: > 150, B: < 80 } => 'y',
        { R: > 150, G: < 90, B: < 90 } => 'r',
        { G: > 100, R: < 80, B: < 120 } when c.G > c.B => 'g',
        { B: > 60 } when c.B > c.R && c.B > c.G => 'b',
        _ => '?',
    };
}
