using System.Runtime.InteropServices;
using SkiaSharp;
using SpotDiff.Engine.Assets;

namespace SpotDiff.Game;

/// <summary>
/// Pictures painted in code: a canvas of the given size, turned into plain-alpha RGBA pixels. They are
/// painted when first drawn (the window paints them off its own thread), not when a screen is built.
/// </summary>
internal static class PaintedPicture
{
    /// <summary>
    /// A picture of <paramref name="w"/>×<paramref name="h"/> that <paramref name="paint"/> draws in those
    /// units; painted at another size, the canvas is scaled to it.
    /// </summary>
    public static Picture Draw(string name, int w, int h, Action<SKCanvas> paint) =>
        Picture.Painted(name, w, h, (pw, ph) => Pixels(pw, ph, canvas =>
        {
            if (pw != w || ph != h) canvas.Scale(pw / (float)w, ph / (float)h);
            paint(canvas);
        }));

    public static byte[] Pixels(int w, int h, Action<SKCanvas> paint)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = GC.AllocateUninitializedArray<byte>(w * h * 4, pinned: true);
        using (var surface = SKSurface.Create(info, Marshal.UnsafeAddrOfPinnedArrayElement(pixels, 0), w * 4)
            ?? throw new InvalidOperationException("no drawing surface"))
        {
            surface.Canvas.Clear(SKColors.Transparent);
            paint(surface.Canvas);
            surface.Canvas.Flush();
        }
        Unpremultiply(pixels);
        return pixels;
    }

    // Pictures carry plain (not premultiplied) alpha; only anti-aliased edges have alpha between 0 and 255.
    private static void Unpremultiply(byte[] p)
    {
        for (int i = 0; i < p.Length; i += 4)
        {
            int a = p[i + 3];
            if (a is 0 or 255) continue;
            for (int k = 0; k < 3; k++) p[i + k] = (byte)Math.Min(255, (p[i + k] * 255 + a / 2) / a);
        }
    }
}
