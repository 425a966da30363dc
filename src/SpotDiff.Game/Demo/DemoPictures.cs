/*
 * Computes a picture pixel by pixel into a byte buffer: Make picks the drawing by name, giving
 * null for an unknown one, and Landscape fills the buffer for Picture.FromPixels.
 */
using SpotDiff.Engine.Assets;

namespace SpotDiff.Game.Demo;

/// <summary>Small pictures drawn in code for the test screen, so it needs no files.</summary>
public static class DemoPictures
{
    public static Picture? Make(string name) => name switch
    {
        "landscape" => Landscape(480, 320),
        _ => null,
    };

    /// <summary>A sky, a sun and two hills.</summary>
    public static Picture Landscape(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The layers are painted back to front, sky, sun, hills, each overwriting the
                // colour before it.
                float fy = y / (float)h;
                (float r, float g, float b) c = (0.35f + 0.4f * fy, 0.6f + 0.3f * fy, 0.95f);
                float sx = x - w * 0.72f, sy = y - h * 0.28f;
                float sun = MathF.Sqrt(sx * sx + sy * sy);
                // With h = 320 the disc's radius is 38.4 pixels, and the glow blends into the sky
                // until 51.2, where its weight reaches 0.
                if (sun < h * 0.12f) c = (1f, 0.85f, 0.3f);
                else if (sun < h * 0.16f) c = Mix(c, (1f, 0.9f, 0.5f), 1 - (sun - h * 0.12f) / (h * 0.04f));
                float hill1 = h * (0.62f + 0.08f * MathF.Sin(x / (float)w * 6.3f));
                float hill2 = h * (0.75f + 0.05f * MathF.Sin(x / (float)w * 9.1f + 1.3f));
                // Rows count downwards, so a larger y lies below the ridge.
                if (y > hill1) c = (0.3f, 0.65f - 0.2f * (y - hill1) / h, 0.3f);
                if (y > hill2) c = (0.2f, 0.5f - 0.2f * (y - hill2) / h, 0.22f);
                int i = (y * w + x) * 4;
                // Clamping first keeps the cast within 0 to 255; it truncates, so 0.95 becomes
                // 242.
                px[i] = (byte)(Math.Clamp(c.r, 0, 1) * 255);
                px[i + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255);
                px[i + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255);
                px[i + 3] = 255;
            }
        return Picture.FromPixels("demo:landscape", w, h, px);
    }

    private static (float, float, float) Mix((float r, float g, float b) a, (float r, float g, float b) b, float t) =>
        (a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t);
}
