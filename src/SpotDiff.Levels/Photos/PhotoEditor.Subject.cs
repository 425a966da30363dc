using OpenCvSharp;
using OpenCvSharp.Saliency;

namespace SpotDiff.Levels.Photos;

internal sealed partial class PhotoEditor
{
    /// <summary>Where OpenCV's trained face detectors are installed (Debian's opencv-data).</summary>
    public const string CascadeFolder = "/usr/share/opencv4/haarcascades";

    /// <summary>People's faces from the front and from either side, and cats' faces from the front; each looked for as it is or mirrored.</summary>
    private static readonly (string File, bool Mirrored, bool Animal)[] Cascades =
    {
        ("haarcascade_frontalface_alt2.xml", false, false), ("haarcascade_frontalcatface_extended.xml", false, true),
        ("haarcascade_profileface.xml", false, false), ("haarcascade_profileface.xml", true, false),
    };

    /// <summary>The width the photo is searched for faces and its subject at.</summary>
    private const int LookWidth = 400;

    private Mat? _protected;
    private List<(Rect Face, bool Animal)>? _faces;

    /// <summary>The faces found, in the photo's pixels, each with whether it is an animal's.</summary>
    private List<(Rect Face, bool Animal)> Faces => _faces ??= FindFaces();

    /// <summary>
    /// The pixels no change may touch (0/255, the photo's size): every face, with a margin, and the body
    /// below it, and the photo's main subject: the most salient region of the picture and the foreground of
    /// its middle.
    /// </summary>
    private Mat Protected()
    {
        if (_protected != null) return _protected;
        // The faces are looked for while the subject is; the map of what is in focus is wanted by both it and the changes' test.
        var faces = Task.Run(() => Faces);
        _ = Focus;
        var mask = MainSubject();
        using (var middle = MiddleSubject())
            Cv2.BitwiseOr(mask, middle, mask);
        using (var framed = FramedSubject())
            Cv2.BitwiseOr(mask, framed, mask);
        using (var focused = InFocus())
            Cv2.BitwiseOr(mask, focused, mask);
        foreach (var (f, animal) in faces.Result)
        {
            int mx = f.Width / 3, my = f.Height / 3;
            Cv2.Rectangle(mask, Clip(new Rect(f.X - mx, f.Y - my, f.Width + 2 * mx, f.Height + 2 * my)), Scalar.All(255), -1);
            // The one the face belongs to: shoulders and arms about four faces wide, a body about seven faces
            // tall; an animal's ears above its face, and its body behind it to either side as much as below.
            Cv2.Rectangle(mask, Clip(animal
                ? new Rect(f.X - 2 * f.Width, f.Y - f.Height, 5 * f.Width, 5 * f.Height)
                : new Rect(f.X - 3 * f.Width / 2, f.Bottom, 4 * f.Width, 6 * f.Height)), Scalar.All(255), -1);
        }
        return _protected = mask;
    }

    private List<(Rect Face, bool Animal)> FindFaces()
    {
        double scale = Math.Min(1, LookWidth / (double)_picture.Cols);
        using var grey = new Mat();
        Cv2.CvtColor(_picture, grey, ColorConversionCodes.BGR2GRAY);
        using var small = new Mat();
        Cv2.Resize(grey, small, new Size(0, 0), scale, scale, InterpolationFlags.Area);
        Cv2.EqualizeHist(small, small);
        var faces = new List<(Rect, bool)>();
        var found = new Rect[Cascades.Length][];
        Parallel.For(0, Cascades.Length, i =>
        {
            var path = Path.Combine(CascadeFolder, Cascades[i].File);
            if (!File.Exists(path)) { found[i] = Array.Empty<Rect>(); return; }
            using var cascade = new CascadeClassifier(path);
            if (!Cascades[i].Mirrored)
            {
                found[i] = cascade.DetectMultiScale(small, 1.15, 5, HaarDetectionTypes.ScaleImage, new Size(20, 20));
                return;
            }
            using var turned = new Mat();
            Cv2.Flip(small, turned, FlipMode.Y);
            found[i] = cascade.DetectMultiScale(turned, 1.15, 5, HaarDetectionTypes.ScaleImage, new Size(20, 20))
                .Select(r => new Rect(small.Cols - r.Right, r.Y, r.Width, r.Height)).ToArray();
        });
        for (int i = 0; i < Cascades.Length; i++)
            foreach (var r in found[i])
                faces.Add((new Rect((int)(r.X / scale), (int)(r.Y / scale), (int)(r.Width / scale), (int)(r.Height / scale)), Cascades[i].Animal));
        return faces;
    }


    /// <summary>The share of the middle's foreground its largest piece must hold for it to be one subject.</summary>
    private const double OneThing = 0.8;

    /// <summary>
    /// The share of the picture a piece must cover to be a subject however many others there are (three
    /// hens, two jaguars side by side): more than any thing an area could hold.
    /// </summary>
    private const double LargePiece = 0.04;

    /// <summary>
    /// The pieces of <paramref name="picked"/> (0/255) that are subjects, as one mask of its size: with
    /// <paramref name="one"/>, the largest when it holds nearly all of the pieces' pixels (one thing, not a
    /// scatter); and every piece large enough to be no thing of the photo's that <paramref name="body"/> takes for one.
    /// </summary>
    private static Mat SubjectPieces(Mat picked, Func<Mat, bool> body, bool one = true)
    {
        var kept = new Mat(picked.Size(), MatType.CV_8UC1, Scalar.All(0));
        int pixels = Cv2.CountNonZero(picked);
        if (pixels == 0) return kept;
        using var labels = new Mat();
        using var stats = new Mat();
        using var centroids = new Mat();
        int n = Cv2.ConnectedComponentsWithStats(picked, labels, stats, centroids);
        int best = Enumerable.Range(1, n - 1).OrderByDescending(l => stats.At<int>(l, 4)).FirstOrDefault();
        using var piece = new Mat();
        for (int l = 1; l < n; l++)
        {
            int size = stats.At<int>(l, 4);
            bool alone = one && l == best && size >= OneThing * pixels;
            if (size < LargePiece * picked.Rows * picked.Cols && !alone) continue;
            Cv2.Compare(labels, Scalar.All(l), piece, CmpTypes.EQ);
            if (alone || body(piece)) Cv2.BitwiseOr(kept, piece, kept);
        }
        return kept;
    }

    /// <summary>The share of its convex hull a body fills at least: an animal lying, sitting or standing, its legs and tail and all.</summary>
    private const double BodySolidity = 0.6;

    /// <summary>The share of the photo's sharpest detail an animal's fur, feathers or scales hold in focus over most of its body (a fall of light, a few hundredths).</summary>
    private const double Furred = 0.08;

    /// <summary>The share of the picture one of several animals side by side covers at most.</summary>
    private const double OneOfSeveral = 1 / 3.0;

    /// <summary>
    /// Whether a large piece (a mask of <paramref name="small"/>'s size) is a body: compact, as things that
    /// touch (a heap of shapes) are not, running out in arms; and, of a cut that may take in the ground
    /// itself (the middle of a sky's fall of light, a garage's shelves with the motorcycle before them), no
    /// more than <paramref name="most"/> of the picture, and grained all over as fur, feathers and scales in focus are.
    /// </summary>
    private bool Body(Mat piece, Mat small, bool grained, double most = OneOfSeveral)
    {
        if (!Compact(piece)) return false;
        if (!grained) return true;
        if (Cv2.CountNonZero(piece) > most * small.Rows * small.Cols) return false;
        using var detail = new Mat();
        Cv2.Resize(Focus, detail, small.Size(), 0, 0, InterpolationFlags.Area);
        return ShareAbove(detail, piece, Furred * SharpestDetail) >= 0.5;
    }

    private static bool Compact(Mat piece)
    {
        Cv2.FindContours(piece, out var outline, out _, RetrievalModes.External, ContourApproximationModes.ApproxSimple);
        if (outline.Length == 0) return false;
        var largest = outline.OrderByDescending(c => Cv2.ContourArea(c)).First();
        double hull = Cv2.ContourArea(Cv2.ConvexHull(largest));
        return hull > 0 && Cv2.CountNonZero(piece) >= BodySolidity * hull;
    }

    /// <summary>
    /// What a photographer puts in the middle: the foreground GrabCut cuts from the middle of the picture
    /// (seen small), when it is one thing rather than a scatter, and every large piece of it; a close-up
    /// whose one thing fills most of the picture keeps all of it.
    /// </summary>
    private Mat MiddleSubject() => Subject(framed: false);

    /// <summary>
    /// What stands apart from the ground at the picture's rim: the foreground GrabCut cuts from all but a
    /// thin frame of the picture, of which every large, compact piece grained all over as fur is, is an
    /// animal wherever it stands (hens side by side, a squirrel on a branch); the small pieces are things lying on the ground.
    /// </summary>
    private Mat FramedSubject() => Subject(framed: true);

    /// <summary>The subject GrabCut cuts from the middle of the picture seen small, or from all but its rim, with a wide margin.</summary>
    private Mat Subject(bool framed)
    {
        var mask = new Mat(_picture.Size(), MatType.CV_8UC1, Scalar.All(0));
        double scale = Math.Min(1, 200.0 / _picture.Cols);
        using var small = new Mat();
        Cv2.Resize(_picture, small, new Size(0, 0), scale, scale, InterpolationFlags.Area);
        var middle = framed
            ? new Rect(small.Cols / 20, small.Rows / 20, small.Cols - 2 * (small.Cols / 20), small.Rows - 2 * (small.Rows / 20))
            : new Rect(small.Cols / 5, small.Rows / 8, small.Cols * 3 / 5, small.Rows * 6 / 8);
        using var cut = new Mat(small.Size(), MatType.CV_8UC1, Scalar.All(0));
        using var bg = new Mat();
        using var fg = new Mat();
        Cv2.SetTheRNG(1);
        Cv2.GrabCut(small, cut, middle, bg, fg, 3, GrabCutModes.InitWithRect);
        using var sure = new Mat();
        Cv2.Compare(cut, Scalar.All((int)GrabCutClasses.FGD), sure, CmpTypes.EQ);
        using var likely = new Mat();
        Cv2.Compare(cut, Scalar.All((int)GrabCutClasses.PR_FGD), likely, CmpTypes.EQ);
        Cv2.BitwiseOr(sure, likely, likely);
        Cv2.MorphologyEx(likely, likely, MorphTypes.Open, null, iterations: 2);
        using var subject = SubjectPieces(likely, piece => Body(piece, small, grained: framed), one: !framed);
        // The subject may go on past the middle (a butterfly's wings, a car's bumpers): a wide margin round it.
        Cv2.Dilate(subject, subject, null, iterations: Math.Max(3, small.Cols / 16));
        Cv2.Resize(subject, mask, _picture.Size(), 0, 0, InterpolationFlags.Nearest);
        return mask;
    }

    /// <summary>
    /// The main subject: of the regions the spectral-residual saliency marks, the one holding the most
    /// saliency, when it is a sizeable part of the picture.
    /// </summary>
    private Mat MainSubject()
    {
        var mask = new Mat(_picture.Size(), MatType.CV_8UC1, Scalar.All(0));
        double scale = Math.Min(1, LookWidth / (double)_picture.Cols);
        using var small = new Mat();
        Cv2.Resize(_picture, small, new Size(0, 0), scale, scale, InterpolationFlags.Area);
        using var saliency = StaticSaliencySpectralResidual.Create();
        using var map = new Mat();
        if (!saliency.ComputeSaliency(small, map) || map.Empty()) return mask;
        Cv2.GaussianBlur(map, map, new Size(0, 0), 6);
        Cv2.MeanStdDev(map, out var mean, out var sd);
        using var hot = new Mat();
        Cv2.Threshold(map, hot, mean.Val0 + 2 * sd.Val0, 255, ThresholdTypes.Binary);
        using var hot8 = new Mat();
        hot.ConvertTo(hot8, MatType.CV_8UC1);
        using var labels = new Mat();
        using var stats = new Mat();
        using var centroids = new Mat();
        int n = Cv2.ConnectedComponentsWithStats(hot8, labels, stats, centroids);
        int best = 0;
        double bestSum = 0;
        for (int l = 1; l < n; l++)
        {
            using var part = new Mat();
            Cv2.Compare(labels, Scalar.All(l), part, CmpTypes.EQ);
            double s = Cv2.Mean(map, part).Val0 * stats.At<int>(l, 4);
            if (s > bestSum) { bestSum = s; best = l; }
        }
        if (best == 0 || stats.At<int>(best, 4) < 0.01 * small.Rows * small.Cols) return mask;
        using var subject = new Mat();
        Cv2.Compare(labels, Scalar.All(best), subject, CmpTypes.EQ);
        int grow = Math.Max(3, small.Cols / 40);
        Cv2.Dilate(subject, subject, null, iterations: grow);
        Cv2.Resize(subject, mask, _picture.Size(), 0, 0, InterpolationFlags.Nearest);
        return mask;
    }

    /// <summary>The share of the picture that must lie out of focus for what is in focus to be the subject.</summary>
    private const double MostlyBlurred = 0.3;

    /// <summary>The share of the sharpest detail that most of a background out of focus stays under.</summary>
    private const double OutOfFocus = 0.08;

    /// <summary>The share of its outline a thing in focus fills: a head, a flower or a bug in focus has no holes.</summary>
    private const double Solid = 0.98;

    /// <summary>
    /// What the photographer focused on, when the photo is a close-up against a blurred background (a cat's
    /// head, a ladybird on a stem, a flower): where the fine detail is, with a margin, when it is one solid
    /// thing and at least a third of the picture has none; nothing for a photo sharp all over (a street, a table of things).
    /// </summary>
    private Mat InFocus()
    {
        var mask = new Mat(_picture.Size(), MatType.CV_8UC1, Scalar.All(0));
        double scale = Math.Min(1, LookWidth / (double)_picture.Cols);
        using var grey = new Mat();
        Cv2.CvtColor(_picture, grey, ColorConversionCodes.BGR2GRAY);
        using var small = new Mat();
        Cv2.Resize(grey, small, new Size(0, 0), scale, scale, InterpolationFlags.Area);
        using var detail = new Mat();
        Cv2.Laplacian(small, detail, MatType.CV_32F);
        Cv2.Multiply(detail, detail, detail);
        Cv2.GaussianBlur(detail, detail, new Size(0, 0), small.Cols / 50.0);
        Cv2.Sqrt(detail, detail);
        Cv2.MinMaxLoc(detail, out _, out double most);
        // Fine detail: a quarter of the sharpest part's, and a step of a few grey levels at least.
        using var sharp = new Mat();
        Cv2.Threshold(detail, sharp, Math.Max(4, 0.25 * most), 255, ThresholdTypes.Binary);
        using var sharp8 = new Mat();
        sharp.ConvertTo(sharp8, MatType.CV_8UC1);
        int pixels = Cv2.CountNonZero(sharp8);
        if (pixels == 0 || pixels > (1 - MostlyBlurred) * small.Rows * small.Cols) return mask;
        // And what is not in focus is blurred, not only less sharp: the ground of a street or a facade in
        // the sun holds a good part of the sharpest detail still; a background out of focus holds next to none.
        using (var rest = new Mat())
        {
            Cv2.BitwiseNot(sharp8, rest);
            if (ShareAbove(detail, rest, OutOfFocus * most) > 0.5) return mask;
        }
        // One thing in focus, not a scatter of sharp things on plain ground (sweets on a table).
        using var labels = new Mat();
        using var stats = new Mat();
        using var centroids = new Mat();
        int n = Cv2.ConnectedComponentsWithStats(sharp8, labels, stats, centroids);
        int best = Enumerable.Range(1, n - 1).OrderByDescending(l => stats.At<int>(l, 4)).FirstOrDefault();
        if (best == 0) return mask;
        if (stats.At<int>(best, 4) < OneThing * pixels)
        {
            // Several things in focus before the blur: animals side by side (two jaguars), each large, compact and furred all over.
            using var several = SubjectPieces(sharp8, piece => Body(piece, small, grained: true, most: 1), one: false);
            Cv2.Dilate(several, several, null, iterations: Math.Max(3, small.Cols / 40));
            Cv2.Resize(several, mask, _picture.Size(), 0, 0, InterpolationFlags.Nearest);
            return mask;
        }
        Cv2.Compare(labels, Scalar.All(best), sharp8, CmpTypes.EQ);
        // One solid thing: sharp things round a plain middle (sweets round a bare spot of the table) enclose holes.
        using (var filled = sharp8.Clone())
        {
            Cv2.FindContours(sharp8, out var outline, out _, RetrievalModes.External, ContourApproximationModes.ApproxSimple);
            Cv2.DrawContours(filled, outline, -1, Scalar.All(255), -1);
            if (Cv2.CountNonZero(sharp8) < Solid * Cv2.CountNonZero(filled)) return mask;
        }
        Cv2.Dilate(sharp8, sharp8, null, iterations: Math.Max(3, small.Cols / 40));
        Cv2.Resize(sharp8, mask, _picture.Size(), 0, 0, InterpolationFlags.Nearest);
        return mask;
    }
}
