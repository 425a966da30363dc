using OpenCvSharp;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Photos;

/// <summary>
/// The areas of a player's level keep the built-in levels' sizes and spacing. They keep no margin from
/// the edge: a change at the picture's edge gets an area pushed inside the picture, as whole as the
/// picture is (<paramref name="frame"/> is the level's size in every call).
/// </summary>
internal static class AreaPlacing
{
    /// <summary>A rectangle holding the change with the usual margin, inside the picture; null when no allowed area can hold it.</summary>
    public static DifferenceArea? Around(string kind, Rect change, Size frame)
    {
        int m = (int)DifferencePlanner.AreaMargin;
        int w = Side(change.Width + 2 * m), h = Side(change.Height + 2 * m);
        if (w > DifferencePlanner.MaxHalfSpan * 2 || h > DifferencePlanner.MaxHalfSpan * 2) return null;
        return Inside(kind, change.X + change.Width / 2, change.Y + change.Height / 2, w, h, frame);
    }

    /// <summary>
    /// An area of the given size about the point, moved only as far as it must to lie inside the
    /// picture; it then still holds all it held about the point that lay in the picture.
    /// </summary>
    public static DifferenceArea Inside(string kind, int x, int y, int w, int h, Size frame)
    {
        int cx = Math.Clamp(x, w / 2, frame.Width - w / 2), cy = Math.Clamp(y, h / 2, frame.Height - h / 2);
        return DifferenceArea.Rect(kind, cx, cy, w, h);
    }

    /// <summary>The side of an area that holds <paramref name="span"/> pixels: even (so the bounds fall on pixels), within the allowed sizes.</summary>
    public static int Side(int span) => Math.Max(DifferencePlanner.MinHalfSpan * 2, (span + 1) & ~1);

    /// <summary>Whether the area lies inside the picture and keeps its distance from every area already chosen.</summary>
    public static bool Fits(DifferenceArea area, IEnumerable<DifferenceArea> chosen, Size frame)
    {
        var b = area.Bounds;
        if (b.Left < 0 || b.Top < 0 || b.Right > frame.Width || b.Bottom > frame.Height) return false;
        return chosen.All(c => area.GapTo(c) >= DifferencePlanner.AreaGap);
    }

    /// <summary>The areas' pixels as a 0/255 mask of the level's size.</summary>
    public static Mat Mask(IEnumerable<DifferenceArea> areas, Size frame)
    {
        var mask = new Mat(frame, MatType.CV_8UC1, Scalar.All(0));
        foreach (var a in areas)
        {
            if (a.Shape == AreaShape.Circle)
            {
                for (int y = a.Y - a.R; y <= a.Y + a.R; y++)
                    for (int x = a.X - a.R; x <= a.X + a.R; x++)
                        if (x >= 0 && y >= 0 && x < mask.Cols && y < mask.Rows && a.ContainsPixel(x, y)) mask.Set(y, x, (byte)255);
            }
            else
            {
                var b = a.Bounds;
                int x0 = (int)MathF.Ceiling(b.Left - 0.5f), y0 = (int)MathF.Ceiling(b.Top - 0.5f);
                int x1 = (int)MathF.Floor(b.Right - 0.5f), y1 = (int)MathF.Floor(b.Bottom - 0.5f);
                Cv2.Rectangle(mask, new Point(x0, y0), new Point(x1, y1), Scalar.All(255), -1);
            }
        }
        return mask;
    }
}
