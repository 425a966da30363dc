using OpenCvSharp;

namespace SpotDiff.Levels.Photos;

/// <summary>
/// Where the photo is in focus. Ground out of focus (the bokeh behind a bat, the blurred meadow round a
/// ladybird) holds no things: a blob of it taken away, recoloured, turned or set down elsewhere is only a
/// soft smudge of colour, so no change is made there unless what it changes is itself sharp.
/// </summary>
internal sealed partial class PhotoEditor
{
    /// <summary>
    /// The share of the photo's sharpest detail a change must hold to count as sharp: a thing in focus
    /// steps across its outline about as sharply as the photo's sharpest parts (a half and more); a blob
    /// out of focus, a tenth.
    /// </summary>
    private const double MinFocus = 0.3;

    /// <summary>The share of the photo's pixels that are sharper than its sharpest detail is taken from.</summary>
    private const double SharpestShare = 0.01;

    private Mat? _focus;
    private double _sharpest;
    private readonly object _focusMaking = new();

    /// <summary>Each pixel's fine detail: the local root mean square of the Laplacian of the photo's lightness, lightly smoothed.</summary>
    private Mat Focus
    {
        get
        {
            // Read while the subject is looked for, beside the search for things.
            lock (_focusMaking)
            {
                if (_focus != null) return _focus;
                _sharpest = SharpestOf(_focus = FocusOf(_picture));
                return _focus;
            }
        }
    }

    /// <summary>
    /// The fine detail of <paramref name="picture"/> per pixel: the Laplacian of its lightness (smoothed by
    /// a pixel, so sensor grain and JPEG blocks weigh little), squared, averaged over a few pixels.
    /// </summary>
    private static Mat FocusOf(Mat picture)
    {
        using var grey = new Mat();
        Cv2.CvtColor(picture, grey, ColorConversionCodes.BGR2GRAY);
        using var g = new Mat();
        grey.ConvertTo(g, MatType.CV_32F);
        Cv2.GaussianBlur(g, g, new Size(0, 0), 1);
        var lap = new Mat();
        Cv2.Laplacian(g, lap, MatType.CV_32F);
        Cv2.Multiply(lap, lap, lap);
        Cv2.GaussianBlur(lap, lap, new Size(0, 0), 3);
        Cv2.Sqrt(lap, lap);
        return lap;
    }

    /// <summary>The detail the sharpest hundredth of the photo holds (read on a map a quarter of the size).</summary>
    private static double SharpestOf(Mat focus)
    {
        using var small = new Mat();
        Cv2.Resize(focus, small, new Size(Math.Max(1, focus.Cols / 4), Math.Max(1, focus.Rows / 4)), 0, 0, InterpolationFlags.Area);
        small.GetArray(out float[] values);
        Array.Sort(values);
        return Math.Max(1, values[(int)((1 - SharpestShare) * (values.Length - 1))]);
    }

    /// <summary>The share of the pixels a change alters that must be sharp for the change to be of a thing in focus.</summary>
    private const double SharpPart = 0.05;

    /// <summary>
    /// Whether a change lies on ground out of focus and is soft itself: neither what it takes away nor what
    /// it lays down holds detail near the photo's sharpest (at a twentieth of the pixels it changes at least, before or after).
    /// </summary>
    private bool Blurred(PhotoEdit e)
    {
        var box = Clip(BoxOf(e.Area));
        if (box.Width == 0 || box.Height == 0) return false;
        using var original = _picture[box];
        using var patch = e.Patch[new Rect(0, 0, box.Width, box.Height)];
        using var changed = Pixels.FarApart(original, patch, 12);
        Cv2.Dilate(changed, changed, null, iterations: 2);
        int pixels = Cv2.CountNonZero(changed);
        if (pixels == 0) return false;
        double sharp = MinFocus * SharpestDetail;
        if (ShareAbove(Focus[box], changed, sharp) >= SharpPart) return false;
        using var after = FocusOf(patch);
        return ShareAbove(after, changed, sharp) < SharpPart;
    }

    /// <summary>The detail, as a share of the photo's sharpest, below which ground is plain or soft (a wall, a sky, a blur).</summary>
    private const double SoftDetail = 0.1;

    /// <summary>The share of plain or soft ground a photo has at least unless it is one textured whole.</summary>
    private const double SomeGround = 0.15;

    private bool? _textured;

    /// <summary>
    /// Whether the photo is grained all over, with hardly any plain or soft ground: the fur or feathers of
    /// animals filling the frame, or a close texture (gravel, grass). What stands out of such grain is part of
    /// the whole (an eye, a patch of feathers, a leg), not a thing lying on a ground.
    /// </summary>
    private bool TexturedAllOver
    {
        get
        {
            if (_textured is { } known) return known;
            using var soft = new Mat();
            Cv2.Threshold(Focus, soft, SoftDetail * _sharpest, 1, ThresholdTypes.BinaryInv);
            return (_textured = Cv2.Mean(soft).Val0 < SomeGround).Value;
        }
    }

    /// <summary>
    /// Whether a change on a photo grained all over lies on its grain: the area's pixels it leaves as they
    /// were are not plain ground (see <see cref="PlainGround"/>), and what it changes is no vivid thing of
    /// another hue than the grain's or far more vivid (a red sign on a wall of brown boards is a thing; an eye in fur is not).
    /// </summary>
    private bool OnTexture(PhotoEdit e)
    {
        if (!TexturedAllOver) return false;
        var box = Clip(BoxOf(e.Area));
        using var original = _picture[box];
        using var patch = e.Patch[new Rect(0, 0, box.Width, box.Height)];
        using var changed = Pixels.FarApart(original, patch, 12);
        using var ground = new Mat();
        Cv2.Dilate(changed, ground, null, iterations: 4);
        Cv2.BitwiseNot(ground, ground);
        if (Cv2.CountNonZero(ground) == 0 || Cv2.CountNonZero(changed) == 0) return true;
        Cv2.MeanStdDev(original, out _, out var sd, ground);
        if (Math.Max(sd.Val0, Math.Max(sd.Val1, sd.Val2)) <= PlainGround) return false;
        using var hsv = new Mat();
        Cv2.CvtColor(original, hsv, ColorConversionCodes.BGR2HSV_FULL);
        using var after = new Mat();
        Cv2.CvtColor(patch, after, ColorConversionCodes.BGR2HSV_FULL);
        // What the change takes away or lays down, whichever is the more vivid, against the grain round it.
        var (before, laid) = (Cv2.Mean(hsv, changed), Cv2.Mean(after, changed));
        var (thing, thingHsv) = before.Val1 >= laid.Val1 ? (before, hsv) : (laid, after);
        double grainHue = CircularMeanHue(hsv, ground) * 180 / 256, grainSaturation = Cv2.Mean(hsv, ground).Val1;
        bool apart = HueGap(CircularMeanHue(thingHsv, changed) * 180 / 256, grainHue) >= 30 || thing.Val1 - grainSaturation >= 100;
        return thing.Val1 < VividSaturation || !apart;
    }

    /// <summary>The photo's sharpest detail (see <see cref="SharpestShare"/>).</summary>
    private double SharpestDetail => Focus != null ? _sharpest : 0;

    /// <summary>The share of the pixels under the mask whose value in <paramref name="map"/> (one float a pixel) reaches <paramref name="level"/>.</summary>
    private static double ShareAbove(Mat map, Mat mask, double level)
    {
        int pixels = Cv2.CountNonZero(mask);
        if (pixels == 0) return 0;
        using var over = new Mat();
        Cv2.Threshold(map, over, level, 255, ThresholdTypes.Binary);
        using var over8 = new Mat();
        over.ConvertTo(over8, MatType.CV_8UC1);
        Cv2.BitwiseAnd(over8, mask, over8);
        return Cv2.CountNonZero(over8) / (double)pixels;
    }
}
