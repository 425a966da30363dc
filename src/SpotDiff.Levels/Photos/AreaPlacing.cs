using OpenCvSharp;
using SpotDiff.Game.Pictures;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Photos;

/// <summary>The areas of a player's level keep the built-in levels' sizes, edge margin and spacing.</summary>
internal static class AreaPlacing
{
    /// <summary>A rectangle holding the change with the usual margin; null when no allowed area can hold it.</summary>
    public static DifferenceArea? Around(string kind, Rect change)
    {
        int m = (int)DifferencePlanner.AreaMargin, min = DifferencePlanner.MinHalfSpan * 2, max = DifferencePlanner.MaxHalfSpan * 2;
        int w = Math.Max(min, change.Width + 2 * m), h = Math.Max(min, change.Height + 2 * m);
        if (w > max || h > max) return null;
        int e = DifferencePlanner.EdgeMargin;
        // The area may stand off the change's centre to keep clear of the edge, as long as it still holds the change.
        int cx = Math.Clamp(change.X + change.Width / 2, e + (w + 1) / 2, LevelFrame.Width - e - (w + 1) / 2);
        int cy = Math.Clamp(change.Y + change.Height / 2, e + (h + 1) / 2, LevelFrame.Height - e - (h + 1) / 2);
        var area = DifferenceArea.Rect(kind, cx, cy, w, h);
        var b = area.Bounds;
        if (change.Left < b.Left || change.Top < b.Top || change.Right > b.Right || change.Bottom > b.Bottom) return null;
        return area;
    }

    /// <summary>Whether the area keeps the edge margin and its distance from every area already chosen.</summary>
    public static bool Fits(DifferenceArea area, IEnumerable<DifferenceArea> chosen)
    {
        var b = area.Bounds;
        int e = DifferencePlanner.EdgeMargin;
        if (b.Left < e || b.Top < e || b.Right > LevelFrame.Width - e || b.Bottom > LevelFrame.Height - e) return false;
        return chosen.All(c => area.GapTo(c) >= DifferencePlanner.AreaGap);
    }

    /// <summary>The area's pixels as a 0/255 mask of the level's size.</summary>
    public static Mat Mask(IEnumerable<DifferenceArea> areas)
    {
        var mask = new Mat(LevelFrame.Height, LevelFrame.Width, MatType.CV_8UC1, Scalar.All(0));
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
