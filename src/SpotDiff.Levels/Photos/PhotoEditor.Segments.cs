using OpenCvSharp;
using OpenCvSharp.XImgProc.Segmentation;

namespace SpotDiff.Levels.Photos;

internal sealed partial class PhotoEditor
{
    /// <summary>The longer side the photo is cut into segments at: a cloud, a window or a stone is a few dozen pixels there.</summary>
    private const int SegmentSide = 400;

    /// <summary>
    /// The photo cut into closed segments of one colour (Felzenszwalb's graph segmentation, at a third of
    /// the level's size), as a label per pixel of the photo. Unlike the map of what stands out, this
    /// finds the small things of the background and the edges too: a cloud in the sky, a window in a
    /// wall, a stone on a path, a leaf against the sky.
    /// </summary>
    private Mat Segments()
    {
        double scale = Math.Min(1, SegmentSide / (double)Math.Max(_picture.Cols, _picture.Rows));
        using var small = new Mat();
        Cv2.Resize(_picture, small, new Size((int)(_picture.Cols * scale), (int)(_picture.Rows * scale)), 0, 0, InterpolationFlags.Area);
        using var segmentation = GraphSegmentation.Create(0.8, 300, 40);
        using var labels = new Mat();
        segmentation.ProcessImage(small, labels);
        var full = new Mat();
        Cv2.Resize(labels, full, _picture.Size(), 0, 0, InterpolationFlags.Nearest);
        return full;
    }

    /// <summary>
    /// The segments that could be things of an area's size: compact, not at the photo's rim, and of a
    /// colour well off the band around them, which is itself of one stuff; the most distinct first.
    /// </summary>
    private List<(Rect Box, int Label)> SegmentSeeds(Mat labels)
    {
        // Measured at a third of the size: the segments are that coarse anyway.
        const int step = 3;
        using var small = new Mat();
        Cv2.Resize(labels, small, new Size(labels.Cols / step, labels.Rows / step), 0, 0, InterpolationFlags.Nearest);
        using var colour = new Mat();
        Cv2.Resize(_picture, colour, small.Size(), 0, 0, InterpolationFlags.Area);
        double most;
        Cv2.MinMaxLoc(small, out _, out most);
        int count = (int)most + 1;
        var boxes = new (int X0, int Y0, int X1, int Y1, int N)[count];
        for (int l = 0; l < count; l++) boxes[l] = (int.MaxValue, int.MaxValue, -1, -1, 0);
        small.GetArray(out int[] label);
        int rows = small.Rows, cols = small.Cols;
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                int l = label[y * cols + x];
                var b = boxes[l];
                boxes[l] = (Math.Min(b.X0, x), Math.Min(b.Y0, y), Math.Max(b.X1, x), Math.Max(b.Y1, y), b.N + 1);
            }
        var seeds = new List<(Rect Box, int Label, double Score)>();
        using var mine = new Mat();
        using var band = new Mat();
        for (int l = 0; l < count; l++)
        {
            var (x0, y0, x1, y1, n) = boxes[l];
            if (n == 0) continue;
            int w = x1 - x0 + 1, h = y1 - y0 + 1;
            var box = new Rect(x0 * step, y0 * step, w * step, h * step);
            if (box.Width < 14 || box.Height < 14 || box.Width > MaxThingSide || box.Height > MaxThingSide) continue;
            if (n < 0.35 * w * h || x0 <= 1 || y0 <= 1 || x1 >= cols - 2 || y1 >= rows - 2) continue;
            var around = new Rect(x0 - 4, y0 - 4, w + 8, h + 8).Intersect(new Rect(0, 0, cols, rows));
            Cv2.Compare(small[around], Scalar.All(l), mine, CmpTypes.EQ);
            Cv2.Dilate(mine, band, null, iterations: 3);
            Cv2.Subtract(band, mine, band);
            var (contrast, busy) = ThingOnGround(colour[around], mine, band);
            if (!OnItsGround("segment", box, contrast, busy)) continue;
            seeds.Add((box, l, contrast * Math.Sqrt(n)));
        }
        return seeds.OrderByDescending(s => s.Score).Take(MaxObjects / 2).Select(s => (s.Box, s.Label)).ToList();
    }
}
