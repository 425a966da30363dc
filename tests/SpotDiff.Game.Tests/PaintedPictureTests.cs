using SpotDiff.Engine.Assets;
using SpotDiff.Game.Ads;
using SpotDiff.Game.I18n;

namespace SpotDiff.Game.Tests;

public class PaintedPictureTests
{
    public static TheoryData<string> Pictures => new() { "flag:es", "flag:zh-round", "prize:35" };

    private static Picture Make(string name) => name.StartsWith("flag:", StringComparison.Ordinal)
        ? FlagPictures.Make(name["flag:".Length..])!
        : PrizePictures.Make(name["prize:".Length..])!;

    [Theory]
    [MemberData(nameof(Pictures))]
    public void PaintedAtTwiceItsSizeItIsTheSamePictureScaled(string name)
    {
        var picture = Make(name);
        int w = picture.Width, h = picture.Height;
        var own = picture.Rgba!;
        var large = picture.PaintAt(2 * w, 2 * h);
        Assert.Equal(4 * w * h * 4, large.Length);
        // Each pixel of its own size against the mean of the four it became (premultiplied, so that a
        // transparent pixel's colour counts for nothing).
        double total = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                for (int k = 0; k < 4; k++)
                {
                    double mean = 0;
                    for (int d = 0; d < 4; d++)
                    {
                        int j = (((2 * y + d / 2) * 2 * w) + 2 * x + d % 2) * 4;
                        mean += (k == 3 ? large[j + 3] : large[j + k] * large[j + 3] / 255.0) / 4;
                    }
                    double mine = k == 3 ? own[i + 3] : own[i + k] * own[i + 3] / 255.0;
                    total += Math.Abs(mine - mean);
                }
            }
        }
        // Only the anti-aliased edges differ, by a little: painted without the scale, three quarters of it
        // would be missing.
        double perChannel = total / (w * h * 4);
        Assert.True(perChannel < 2, $"{name} at twice its size differs by {perChannel:0.00} levels a channel on the mean");
    }
}
