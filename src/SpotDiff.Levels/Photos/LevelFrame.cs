using OpenCvSharp;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Photos;

/// <summary>
/// A player's picture brought to the level's size (that of the built-in levels): scaled to cover it
/// and cut to its shape about the middle, so both sides of a pair are framed alike.
/// </summary>
internal static class LevelFrame
{
    public const int Width = LevelGenerator.Width;
    public const int Height = LevelGenerator.Height;

    public static Mat Fit(Mat picture)
    {
        double scale = Math.Max(Width / (double)picture.Cols, Height / (double)picture.Rows);
        int w = Math.Max(Width, (int)Math.Round(picture.Cols * scale)), h = Math.Max(Height, (int)Math.Round(picture.Rows * scale));
        using var scaled = new Mat();
        Cv2.Resize(picture, scaled, new Size(w, h), 0, 0, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Cubic);
        var cut = new Rect((w - Width) / 2, (h - Height) / 2, Width, Height);
        return scaled[cut].Clone();
    }
}
