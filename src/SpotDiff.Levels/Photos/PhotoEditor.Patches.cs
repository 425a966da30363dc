/*
 * Makes the mirrored and enlarged candidates through one shared loop, which takes the busiest
 * spots, passes each area's box to the given change and blends the result back through a soft
 * disc.
 */
using OpenCvSharp;
using SpotDiff.Game.Pictures;

namespace SpotDiff.Levels.Photos;

internal sealed partial class PhotoEditor
{
    private const float Feather = 14;

    /// <summary>Busy round patches turned left to right, their edges feathered into the photo.</summary>
    private IEnumerable<PhotoEdit> Mirrorings() => Patches(DifferenceKinds.Mirrored, (source, box) =>
    {
        var flipped = new Mat();
        Cv2.Flip(source[box], flipped, FlipMode.Y);
        return flipped;
    });

    /// <summary>Busy round patches enlarged about their centre, their edges feathered into the photo.</summary>
    private IEnumerable<PhotoEdit> Enlargements() => Patches(DifferenceKinds.Resized, (source, box) =>
    {
        var grown = new Mat();
        double scale = 1.45;
        using var map = Cv2.GetRotationMatrix2D(new Point2f(box.Width / 2f, box.Height / 2f), 0, scale);
        // The matrix maps source to result, so 1.45 enlarges; the output keeps the box's size,
        // which the blend needs, and cuts off what grows past it.
        Cv2.WarpAffine(source[box], grown, map, box.Size, InterpolationFlags.Cubic, BorderTypes.Reflect);
        return grown;
    });

    private IEnumerable<PhotoEdit> Patches(string kind, Func<Mat, Rect, Mat> change)
    {
        using var detail = DetailMap();
        foreach (var spot in Spread(Grid(40, 80).OrderByDescending(p => detail.At<float>(p.Y, p.X)), 16, 100))
        {
            int r = 60 + _rng.Next(25);
            var area = DifferenceArea.Circle(kind, spot.X, spot.Y, r);
            var box = BoxOf(area);
            using var changed = change(_picture, box);
            // The weight is 1 up to r − 17 and 0 from r − 3: for r = 60 the blend runs from 43 to
            // 57, leaving original pixels at the rim.
            using var weight = Disc(box, area, r - 3, Feather);
            yield return Measure(area, Blend(box, changed, weight));
        }
    }
}
