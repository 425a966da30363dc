/*
 * Builds a fixed 480 by 360 card in memory, as RGBA bytes with four to a pixel. The first read of
 * Instance runs Draw, which tries DrawWithSkia and falls back to a plain fill when the native
 * library can't be used. DrawWithSkia paints the card, then calls DrawHalf once for each side of
 * the tear, sharing two paints whose colours are set before each use. Polygon makes the closed
 * outlines for the clips and the hills.
 */
using System.Runtime.InteropServices;
using SkiaSharp;
using SpotDiff.Engine.Assets;

namespace SpotDiff.Engine.Downloads;

/// <summary>
/// What a picture place shows when its download failed: a soft grey card with a torn-photo sign, no text, so
/// it reads the same in every language. Drawn once; every failed download hands out the same instance,
/// which the host turns into one texture.
/// </summary>
public static class UnavailablePicture
{
    public const int Width = 480;
    public const int Height = 360;

    /// <summary>
    /// Draw needs the colours declared below, which static initialisation sets after this field;
    /// deferring the call until Instance is read is what lets the order stand. An exception that
    /// leaves Draw is kept and thrown again at each later read.
    /// </summary>
    private static readonly Lazy<Picture> Drawn = new(Draw, LazyThreadSafetyMode.ExecutionAndPublication);

    public static Picture Instance => Drawn.Value;

    private static readonly SKColor Card = new(0xE6, 0xE8, 0xEC);
    private static readonly SKColor Edge = new(0xC9, 0xCE, 0xD6);
    private static readonly SKColor Ink = new(0x9A, 0xA3, 0xB0);
    private static readonly SKColor Hill = new(0xB4, 0xBC, 0xC7);

    private static Picture Draw()
    {
        byte[] rgba;
        try
        {
            rgba = DrawWithSkia();
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException)
        {
            // Without the native drawing library the card is still there, only plain.
            rgba = new byte[Width * Height * 4];
            // Needs only managed code: the whole rectangle gets the card colour at full alpha,
            // square corners included.
            for (int i = 0; i < rgba.Length; i += 4)
            {
                rgba[i] = Card.Red; rgba[i + 1] = Card.Green; rgba[i + 2] = Card.Blue; rgba[i + 3] = 255;
            }
        }
        return Picture.FromPixels("download:unavailable", Width, Height, rgba);
    }

    private static byte[] DrawWithSkia()
    {
        using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("no raster surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);

        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };

        // Inset by 6, so the 4 wide outline, reaching 2 outside the rectangle, isn't cut off at
        // the picture's edge.
        var card = new SKRect(6, 6, Width - 6, Height - 6);
        fill.Color = Card;
        canvas.DrawRoundRect(card, 28, 28, fill);
        stroke.Color = Edge;
        stroke.StrokeWidth = 4;
        canvas.DrawRoundRect(card, 28, 28, stroke);

        // A photo frame torn in two along a zigzag; the right half sits a little lower and tilted.
        var frame = new SKRect(150, 105, 330, 245);
        // Runs from y 95 to 255, past the frame's 105 to 245, so the cut crosses the border
        // completely.
        SKPoint[] tear = { new(236, frame.Top - 10), new(250, 140), new(228, 170), new(252, 205), new(238, frame.Bottom + 10) };
        // Both clips share the tear's points and so meet exactly until they are moved. Their outer
        // sides lie 20 beyond the frame, clear of the 5 by which its 10 wide stroke sticks out.
        using var left = Polygon(tear.Append(new(frame.Left - 20, frame.Bottom + 10)).Append(new(frame.Left - 20, frame.Top - 10)));
        using var right = Polygon(tear.Append(new(frame.Right + 20, frame.Bottom + 10)).Append(new(frame.Right + 20, frame.Top - 10)));

        DrawHalf(canvas, left, frame, fill, stroke, dx: -6, dy: -2, degrees: -4);
        DrawHalf(canvas, right, frame, fill, stroke, dx: 8, dy: 8, degrees: 6);

        var pixels = new byte[Width * Height * 4];
        // ReadPixels writes through a raw address, so the collector must not move the array until
        // the handle is freed.
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            // The surface holds premultiplied colour; asking for Unpremul divides the alpha out
            // again. A half-covered edge pixel with red near 0x73 comes back near 0xE6.
            var straight = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            if (!surface.ReadPixels(straight, handle.AddrOfPinnedObject(), straight.RowBytes, 0, 0))
                throw new InvalidOperationException("the card could not be read back");
        }
        finally
        {
            handle.Free();
        }
        return pixels;
    }

    private static void DrawHalf(SKCanvas canvas, SKPath clip, SKRect frame, SKPaint fill, SKPaint stroke, float dx, float dy, float degrees)
    {
        canvas.Save();
        // The order matters: the clip is set under the moved and turned matrix, so it travels with
        // its half. Restore drops both, or the second half would be drawn inside the first one's
        // clip.
        canvas.Translate(dx, dy);
        canvas.RotateDegrees(degrees, frame.MidX, frame.MidY);
        canvas.ClipPath(clip, antialias: true);

        using var hills = Polygon(new SKPoint[]
        {
            new(frame.Left + 8, frame.Bottom - 8), new(frame.Left + 62, frame.Top + 62), new(frame.Left + 100, frame.Top + 95),
            new(frame.Left + 128, frame.Top + 72), new(frame.Right - 8, frame.Bottom - 8),
        });
        fill.Color = Hill;
        canvas.DrawPath(hills, fill);
        fill.Color = Ink;
        // Centred at (288, 143) with radius 15, wholly right of the tear, so only the right half
        // shows it.
        canvas.DrawCircle(frame.Right - 42, frame.Top + 38, 15, fill);

        stroke.Color = Ink;
        stroke.StrokeWidth = 10;
        canvas.DrawRoundRect(frame, 12, 12, stroke);
        canvas.Restore();
    }

    private static SKPath Polygon(IEnumerable<SKPoint> points)
    {
        using var builder = new SKPathBuilder();
        builder.AddPoly(points.ToArray(), true);
        // The caller owns the detached path and disposes it.
        return builder.Detach();
    }
}
