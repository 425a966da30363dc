using OpenCvSharp;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Photos;

/// <summary>
/// A player's picture brought to a level's size: scaled, its shape kept, as large as it fits the
/// built-in levels' size, so it is shown at the same scale as they are and the level screen fits it
/// into its frames letterboxed. Only a shape longer than <see cref="MaxAspect"/> to one (a panorama) is cut about
/// the middle, so that neither side falls under what a level file allows.
/// </summary>
internal static class LevelFrame
{
    public const int MaxWidth = LevelGenerator.Width;
    public const int MaxHeight = LevelGenerator.Height;

    /// <summary>The longest shape kept whole: a level's short side stays above a level file's least.</summary>
    public const double MaxAspect = 3.75;

    /// <summary>The level's size for a picture of <paramref name="width"/>×<paramref name="height"/>, in even pixels.</summary>
    public static Size SizeFor(int width, int height)
    {
        var kept = Kept(width, height);
        double scale = Math.Min(MaxWidth / (double)kept.Width, MaxHeight / (double)kept.Height);
        int w = Even(kept.Width * scale), h = Even(kept.Height * scale);
        return new Size(Math.Clamp(w, LevelFile.MinSide, MaxWidth), Math.Clamp(h, LevelFile.MinSide, MaxHeight));
    }

    /// <summary>The picture at its level's size.</summary>
    public static Mat Fit(Mat picture) => Fit(picture, SizeFor(picture.Cols, picture.Rows));

    /// <summary>
    /// The picture at the given size (the second of a pair takes the first's): cut to the size's shape
    /// only when it is longer than <see cref="MaxAspect"/>, then scaled; the alignment corrects what a
    /// slightly different shape leaves.
    /// </summary>
    public static Mat Fit(Mat picture, Size size)
    {
        var kept = Kept(picture.Cols, picture.Rows);
        using var cut = picture[new Rect((picture.Cols - kept.Width) / 2, (picture.Rows - kept.Height) / 2, kept.Width, kept.Height)];
        var fitted = new Mat();
        bool smaller = size.Width < kept.Width && size.Height < kept.Height;
        Cv2.Resize(cut, fitted, size, 0, 0, smaller ? InterpolationFlags.Area : InterpolationFlags.Cubic);
        return fitted;
    }

    /// <summary>The part of a picture a level keeps: all of it, unless it is longer than <see cref="MaxAspect"/> to one.</summary>
    private static Size Kept(int width, int height) =>
        width > height * MaxAspect ? new Size((int)(height * MaxAspect), height)
        : height > width * MaxAspect ? new Size(width, (int)(width * MaxAspect))
        : new Size(width, height);

    private static int Even(double v) => Math.Max(2, (int)Math.Round(v / 2) * 2);
}
