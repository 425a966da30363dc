using OpenCvSharp;

namespace SpotDiff.Levels.Tests.Photos;

/// <summary>Pictures the tests draw for themselves: a busy scene, a flat wall, and what a scanner or a camera does to them.</summary>
internal static class TestPictures
{
    /// <summary>
    /// A scene with something to change everywhere: a sky-to-ground gradient with a grain, and many
    /// shapes of solid colours and sizes, some outlined, some striped.
    /// </summary>
    public static Mat Scene(int seed, int width = 1200, int height = 900)
    {
        var rng = new Random(seed);
        var m = new Mat(height, width, MatType.CV_8UC3);
        for (int y = 0; y < height; y++)
        {
            double t = y / (double)height;
            Cv2.Line(m, new Point(0, y), new Point(width - 1, y), new Scalar(200 - 120 * t, 180 - 60 * t, 120 + 40 * t));
        }
        using (var grain = new Mat(height, width, MatType.CV_8UC3))
        {
            Cv2.Randn(grain, Scalar.All(0), Scalar.All(10));
            using var small = new Mat();
            Cv2.GaussianBlur(grain, small, new Size(0, 0), 1.5);
            Cv2.Add(m, small, m);
        }
        double k = width / 1200.0;
        for (int i = 0; i < 90; i++)
        {
            var c = new Scalar(rng.Next(256), rng.Next(256), rng.Next(256));
            var at = new Point(rng.Next(width), rng.Next(height));
            int s = (int)(k * (12 + rng.Next(70)));
            switch (rng.Next(4))
            {
                case 0: Cv2.Circle(m, at, s / 2, c, -1, LineTypes.AntiAlias); break;
                case 1: Cv2.Rectangle(m, new Rect(at.X, at.Y, s, (int)(s * 0.7)), c, -1); break;
                case 2: Cv2.Ellipse(m, new RotatedRect(new Point2f(at.X, at.Y), new Size2f(s * 1.6f, s * 0.8f), rng.Next(180)), c, -1, LineTypes.AntiAlias); break;
                default:
                    for (int j = 0; j < 5; j++) Cv2.Line(m, new Point(at.X, at.Y + j * s / 5), new Point(at.X + s, at.Y + j * s / 5 + s / 4), c, Math.Max(2, s / 12), LineTypes.AntiAlias);
                    break;
            }
            if (rng.Next(3) == 0) Cv2.Circle(m, at, s / 2 + 3, Scalar.All(20), 2, LineTypes.AntiAlias);
        }
        return m;
    }

    /// <summary>A painted wall: one colour, a camera's grain and a faint light fall-off, nothing else.</summary>
    public static Mat Wall(int width = 1600, int height = 1200)
    {
        var m = new Mat(height, width, MatType.CV_8UC3, new Scalar(170, 190, 205));
        for (int x = 0; x < width; x++) Cv2.Line(m, new Point(x, 0), new Point(x, height - 1), new Scalar(170 - 15.0 * x / width, 190 - 15.0 * x / width, 205 - 15.0 * x / width));
        using var grain = new Mat(height, width, MatType.CV_8UC3);
        Cv2.Randn(grain, Scalar.All(0), Scalar.All(4));
        Cv2.Add(m, grain, m);
        return m;
    }

    /// <summary>Sensor grain of the given strength (standard deviation per channel), added both ways.</summary>
    public static Mat Noisy(Mat m, double sigma, int seed)
    {
        var rng = new Random(seed);
        var bytes = new byte[m.Rows * m.Cols * 3];
        System.Runtime.InteropServices.Marshal.Copy(m.Data, bytes, 0, bytes.Length);
        for (int i = 0; i < bytes.Length; i++)
        {
            double g = Math.Sqrt(-2 * Math.Log(1 - rng.NextDouble())) * Math.Cos(2 * Math.PI * rng.NextDouble());
            bytes[i] = (byte)Math.Clamp(bytes[i] + g * sigma, 0, 255);
        }
        var result = new Mat(m.Rows, m.Cols, MatType.CV_8UC3);
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, result.Data, bytes.Length);
        return result;
    }

    /// <summary>The picture after a round trip through JPEG at the given quality.</summary>
    public static Mat Jpeg(Mat m, int quality)
    {
        Cv2.ImEncode(".jpg", m, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
        return Cv2.ImDecode(bytes, ImreadModes.Color);
    }

    /// <summary>The picture turned by <paramref name="degrees"/> about its centre and shifted, as a loose scan would be.</summary>
    public static Mat Moved(Mat m, double degrees, double dx, double dy)
    {
        using var map = Cv2.GetRotationMatrix2D(new Point2f(m.Cols / 2f, m.Rows / 2f), degrees, 1);
        map.Set(0, 2, map.At<double>(0, 2) + dx);
        map.Set(1, 2, map.At<double>(1, 2) + dy);
        var result = new Mat();
        Cv2.WarpAffine(m, result, map, m.Size(), InterpolationFlags.Linear, BorderTypes.Reflect);
        return result;
    }

    /// <summary>Writes the picture as PNG (or JPEG by the name) into a fresh file of the folder and returns its path.</summary>
    public static string Save(Mat m, string folder, string name)
    {
        var path = Path.Combine(folder, name);
        Cv2.ImWrite(path, m);
        return path;
    }
}
