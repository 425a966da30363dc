using System.Runtime.InteropServices;
using OpenCvSharp;

namespace SpotDiff.Levels.Photos;

/// <summary>A picture's bytes in managed memory, for the loops OpenCV has no call for.</summary>
internal static class Pixels
{
    /// <summary>The bytes of the picture (or of a region of it), rows one after another without gaps.</summary>
    public static byte[] Bytes(Mat m)
    {
        using var whole = m.IsContinuous() ? null : m.Clone();
        var src = whole ?? m;
        var bytes = new byte[src.Rows * src.Cols * src.ElemSize()];
        Marshal.Copy(src.Data, bytes, 0, bytes.Length);
        return bytes;
    }

    public static int[] Ints(Mat m)
    {
        using var whole = m.IsContinuous() ? null : m.Clone();
        var src = whole ?? m;
        var ints = new int[src.Rows * src.Cols];
        Marshal.Copy(src.Data, ints, 0, ints.Length);
        return ints;
    }

    /// <summary>
    /// The 0/255 mask of the pixels whose colours in <paramref name="a"/> and <paramref name="b"/> lie at
    /// least <paramref name="distance"/> apart (Euclidean, 0–441).
    /// </summary>
    public static Mat FarApart(Mat a, Mat b, double distance)
    {
        using var af = new Mat();
        using var bf = new Mat();
        a.ConvertTo(af, MatType.CV_32FC3);
        b.ConvertTo(bf, MatType.CV_32FC3);
        using var d = new Mat();
        Cv2.Subtract(af, bf, d);
        Cv2.Multiply(d, d, d);
        using var flat = d.Reshape(1, d.Rows * d.Cols);
        using var summed = new Mat();
        Cv2.Reduce(flat, summed, ReduceDimension.Column, ReduceTypes.Sum, (int)MatType.CV_32FC1);
        using var distance2 = summed.Reshape(1, a.Rows);
        using var over = new Mat();
        Cv2.Threshold(distance2, over, distance * distance - 0.5, 255, ThresholdTypes.Binary);
        var mask = new Mat();
        over.ConvertTo(mask, MatType.CV_8UC1);
        return mask;
    }
}
