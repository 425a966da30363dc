using OpenCvSharp;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Photos;

/// <summary>
/// The change for a photo with too few things of its own: a small detail inpainted away. It comes after
/// every change made on a thing and touches no face or main subject; nothing is turned or grown that is
/// not a thing (turned grass or gravel looks the same, and a grown patch of it shows its rim).
/// </summary>
internal sealed partial class PhotoEditor
{
    /// <summary>How far a detail's colour must stand off its surroundings for its removal to show.</summary>
    private const double DetailContrast = 60;

    /// <summary>
    /// Small distinct details, painted out: a detail is a blob that differs from the median of its
    /// surroundings and is small enough for an area; inpainting fills it from around it.
    /// </summary>
    private IEnumerable<PhotoEdit> DetailRemovals()
    {
        using var background = new Mat();
        Cv2.MedianBlur(_picture, background, 41);
        using var blobs = Pixels.FarApart(_picture, background, DetailContrast);
        using var kernel = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(3, 3));
        Cv2.MorphologyEx(blobs, blobs, MorphTypes.Open, kernel);
        Cv2.MorphologyEx(blobs, blobs, MorphTypes.Close, kernel, iterations: 2);
        using var labels = new Mat();
        foreach (var (box, label) in Blobs(blobs, labels, 10, 120, 40))
        {
            var grown = new Rect(box.X - 6, box.Y - 6, box.Width + 12, box.Height + 12);
            if (PlaceAround(DifferenceKinds.Removed, grown) is not { } area) continue;
            var areaBox = BoxOf(area);
            // The inpainting reads the surroundings of the detail beyond its area; only the area is kept.
            var context = Clip(new Rect(areaBox.X - 24, areaBox.Y - 24, areaBox.Width + 48, areaBox.Height + 48));
            // The whole of the detail goes, not only its part that stood out from the median: everything in
            // its box unlike the box's rim. A rim that is not plain is no background to paint from.
            if (Rim(Clip(grown)) is not { } rim) continue;
            using var mask = new Mat();
            Cv2.Compare(labels[context], Scalar.All(label), mask, CmpTypes.EQ);
            var inBox = new Rect(grown.X - context.X, grown.Y - context.Y, grown.Width, grown.Height) & new Rect(0, 0, context.Width, context.Height);
            using (var unlike = UnlikeRim(_picture[context][inBox], rim))
            using (var part = mask[inBox])
                Cv2.BitwiseOr(part, unlike, part);
            Cv2.Dilate(mask, mask, kernel, iterations: 4);
            using var filled = new Mat();
            Cv2.Inpaint(_picture[context], mask, filled, 7, InpaintTypes.Telea);
            var local = new Rect(areaBox.X - context.X, areaBox.Y - context.Y, areaBox.Width, areaBox.Height);
            yield return Measure(area, filled[local].Clone());
        }
    }

    /// <summary>How far from the rim's colour a pixel of a detail's box counts as part of the detail.</summary>
    private const double RimDistance = 40;

    /// <summary>The mean colour of the box's outer band of pixels, or null when the band is not of one colour.</summary>
    private Scalar? Rim(Rect box)
    {
        if (box.Width < 8 || box.Height < 8) return null;
        using var band = new Mat(box.Height, box.Width, MatType.CV_8UC1, Scalar.All(255));
        Cv2.Rectangle(band, new Rect(3, 3, box.Width - 6, box.Height - 6), Scalar.All(0), -1);
        Cv2.MeanStdDev(_picture[box], out var mean, out var sd, band);
        // Sensor grain and a gentle gradient pass; another object across the rim does not.
        return Math.Max(sd.Val0, Math.Max(sd.Val1, sd.Val2)) <= 22 ? mean : null;
    }

    /// <summary>The 0/255 mask of the pixels that lie far from <paramref name="rim"/>'s colour.</summary>
    private static Mat UnlikeRim(Mat patch, Scalar rim)
    {
        using var plain = new Mat(patch.Size(), MatType.CV_8UC3, rim);
        return Pixels.FarApart(patch, plain, RimDistance);
    }
}
