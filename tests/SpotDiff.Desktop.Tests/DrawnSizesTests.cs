using SpotDiff.Desktop.Text;
using SpotDiff.Desktop.Window;

namespace SpotDiff.Desktop.Tests;

/// <summary>The sizes text, outlines and painted pictures are made at for the size a window shows them.</summary>
public class DrawnSizesTests
{
    private static IEnumerable<float> Sweep(float from, float to, float step)
    {
        for (float v = from; v <= to; v += step) yield return v;
    }

    [Fact]
    public void TextPastTheAtlasesComesFromASizeAtOrAboveItsOwnAndIsNeverShrunkMuch()
    {
        foreach (float px in Sweep(1, 900, 0.25f))
        {
            int em = FontBook.LargeEm(px);
            if (em == 0)
            {
                // Drawn from the atlases: 64 px em at most, enlarged by a tenth at most.
                Assert.True(px <= 64 * 1.1f, $"{px} px text is drawn from the atlases");
                continue;
            }
            Assert.True(em >= px || em == 600, $"{px} px text drawn from {em} px em is enlarged");
            Assert.True(px / em >= 0.79f || em == 600 && px > 600, $"{px} px text drawn from {em} px em is shrunk by {px / em:0.00}");
        }
        // Past the largest size a glyph is enlarged rather than made ever larger.
        Assert.Equal(600, FontBook.LargeEm(5000));
    }

    [Fact]
    public void AThickOutlineHasACopyEveryPixelAndAHalfRoundItsCircleInEightsUpToItsMost()
    {
        foreach (float radius in Sweep(0.25f, 40, 0.125f))
        {
            int n = SceneRenderer.OutlineCopies(radius);
            Assert.True(n >= 8 && n % 8 == 0 && n <= SceneRenderer.MostOutlineCopies, $"{n} copies for an outline of {radius} px");
            if (n < SceneRenderer.MostOutlineCopies)
                Assert.True(MathF.Tau * radius / n <= 1.5f, $"{n} copies round {radius} px leave {MathF.Tau * radius / n:0.00} px between them");
            if (n > 8) Assert.True(MathF.Tau * radius / (n - 8) > 1.5f, $"{n} copies for {radius} px are more than needed");
        }
    }

    [Theory]
    [InlineData(0.3f, 1f)]     // shown smaller: painted at its own size, the texture shrunk
    [InlineData(1f, 1f)]
    [InlineData(1.05f, 1.0625f)] // a little larger: painted at the next sixty-fourth up, never below the shown size
    [InlineData(2f, 2f)]
    public void APaintedPictureIsPaintedAtTheSizeShownButNeverBelowItsOwn(float shown, float density) =>
        Assert.Equal(density, TextureCache.PaintDensity(shown));
}
