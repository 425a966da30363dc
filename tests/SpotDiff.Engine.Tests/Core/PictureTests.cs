using SpotDiff.Engine.Assets;

namespace SpotDiff.Engine.Tests.Core;

public class PictureTests
{
    [Fact]
    public void APaintedPictureIsPaintedWhenFirstAskedAndAgainAfterItsPixelsAreDropped()
    {
        int painted = 0;
        var picture = Picture.Painted("flag:test", 2, 1, (w, h) => { painted++; return new byte[w * h * 4]; });
        Assert.Equal(0, painted);
        Assert.Same(picture.Rgba, picture.Rgba);
        Assert.Equal(1, painted);
        picture.DropPixels();
        Assert.NotNull(picture.Rgba);
        Assert.Equal(2, painted);
        // Another size is painted when asked and not kept in place of its own.
        Assert.Equal(4 * 2 * 4, picture.PaintAt(4, 2).Length);
        Assert.Equal(8, picture.Rgba!.Length);
        Assert.Equal(3, painted);
    }

    [Fact]
    public void PixelsThatCannotBeMadeAgainAreNeverDropped()
    {
        var pixels = new byte[16];
        var picture = Picture.FromPixels("level:1/original", 2, 2, pixels);
        picture.DropPixels();
        Assert.Same(pixels, picture.Rgba);
        var wrong = Picture.Painted("flag:bad", 2, 2, (_, _) => new byte[3]);
        Assert.Throws<InvalidOperationException>(() => wrong.Rgba);
        Assert.Throws<InvalidOperationException>(() => wrong.PaintAt(4, 4));
        Assert.Throws<InvalidOperationException>(() => picture.PaintAt(4, 4)); // pixels alone cannot be painted larger
    }
}
