/*
 * Turns shapes and small scenery such as hills, clouds, grass, tiles and planks into SkiaSharp
 * draw calls on a canvas the caller owns. The simple fills, strokes and gradients build a paint,
 * draw once and dispose it; the larger pieces are put together from those and from paths of their
 * own. Hills draws nothing and returns a path for the caller to fill and dispose. No state is kept
 * between calls, but methods that take an Rng draw from it in sequence, so adding or reordering a
 * draw changes what is painted after it.
 */
using SkiaSharp;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Backdrops;

/// <summary>The strokes backdrops are made of.</summary>
internal static class Paint
{
    /// <summary>
    /// Canvas extent in drawing units. Hills, LightRays and PicketFence span W by themselves, and
    /// the themes paint out to both edges.
    /// </summary>
    public const float W = 1200, H = 900;

    /// <summary>
    /// Reads rgb as 0xRRGGBB: each cast keeps the low eight bits, so 0x5AAEF2 gives 0x5A, 0xAE and
    /// 0xF2, and bits above the lowest 24 are dropped.
    /// </summary>
    public static SKColor Hex(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>
    /// Interpolates each channel, alpha included, and truncates: 100 towards 200 at t = 0.25 gives
    /// 125. Keep t within 0 to 1, because the byte casts do not clamp.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// Positive f moves towards white, negative towards black by -f. A channel of 200 becomes 211
    /// at 0.2 and 150 at -0.25. The target takes c's alpha, so transparency is unchanged.
    /// </summary>
    public static SKColor Shade(SKColor c, float f) => f >= 0 ? Mix(c, SKColors.White.WithAlpha(c.Alpha), f) : Mix(c, SKColors.Black.WithAlpha(c.Alpha), -f);

    public static void Fill(SKCanvas c, SKRect r, SKColor colour)
    {
        using var p = new SKPaint { Color = colour, IsAntialias = true };
        c.DrawRect(r, p);
    }

    /// <summary>
    /// The gradient's end points differ only in y, so r.Left and r.Right do not affect the colours.
    /// Null stops spread the colours evenly from r.Top to r.Bottom; otherwise give one stop per
    /// colour.
    /// </summary>
    public static void VerticalGradient(SKCanvas c, SKRect r, SKColor[] colours, float[]? stops = null)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), colours, stops, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true, IsDither = true };
        c.DrawRect(r, p);
    }

    /// <summary>
    /// Fades to the same colour at alpha 0, which keeps the hue out to the rim. The circle has the
    /// gradient's radius, so it ends where the colour has vanished and shows no edge.
    /// </summary>
    public static void Glow(SKCanvas c, float x, float y, float radius, SKColor colour)
    {
        using var shader = SKShader.CreateRadialGradient(new SKPoint(x, y), radius, new[] { colour, colour.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsDither = true };
        c.DrawCircle(x, y, radius, p);
    }

    /// <summary>
    /// A blur above 0 softens the rim on both sides, so the mark then reaches beyond r; 0 leaves
    /// the edge crisp.
    /// </summary>
    public static void Disc(SKCanvas c, float x, float y, float r, SKColor colour, float blur = 0)
    {
        using var p = new SKPaint { Color = colour, IsAntialias = true };
        if (blur > 0) p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.DrawCircle(x, y, r, p);
    }

    public static void Oval(SKCanvas c, float x, float y, float rx, float ry, SKColor colour, float blur = 0)
    {
        using var p = new SKPaint { Color = colour, IsAntialias = true };
        if (blur > 0) p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.DrawOval(x, y, rx, ry, p);
    }

    public static void FillPath(SKCanvas c, SKPath path, SKColor colour, float blur = 0)
    {
        using var p = new SKPaint { Color = colour, IsAntialias = true };
        if (blur > 0) p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.DrawPath(path, p);
    }

    /// <summary>
    /// Borrows both path and shader: only the paint is disposed here, so the caller must keep them
    /// alive for the call and dispose them afterwards.
    /// </summary>
    public static void FillPath(SKCanvas c, SKPath path, SKShader shader)
    {
        using var p = new SKPaint { Shader = shader, IsAntialias = true, IsDither = true };
        c.DrawPath(path, p);
    }

    /// <summary>
    /// The stroke is centred on the path, so half of width falls outside the outline.
    /// </summary>
    public static void Stroke(SKCanvas c, SKPath path, SKColor colour, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using var p = new SKPaint { Color = colour, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round };
        c.DrawPath(path, p);
    }

    /// <summary>
    /// Round caps add half of width beyond both end points.
    /// </summary>
    public static void Line(SKCanvas c, float x0, float y0, float x1, float y1, SKColor colour, float width)
    {
        using var p = new SKPaint { Color = colour, IsAntialias = true, StrokeWidth = width, StrokeCap = SKStrokeCap.Round };
        c.DrawLine(x0, y0, x1, y1, p);
    }

    public static void RoundRect(SKCanvas c, SKRect r, float radius, SKColor colour)
    {
        using var p = new SKPaint { Color = colour, IsAntialias = true };
        c.DrawRoundRect(r, radius, radius, p);
    }

    /// <summary>
    /// A rolling skyline from the left edge to the right: a smooth curve through points around
    /// <paramref name="baseY"/>, closed down to <paramref name="bottom"/>.
    /// </summary>
    public static SKPath Hills(Rng rng, float baseY, float amplitude, float step, float bottom)
    {
        var pts = new List<SKPoint>();
        // Starts one step left of the canvas and, as a stride is at most 1.3 steps, ends at least
        // 0.7 step past W, so both edges are covered. Heights run from baseY up to baseY -
        // amplitude, not below baseY. The step must be positive or the loop cannot end.
        for (float x = -step; x <= W + 2 * step; x += step * rng.Range(0.7f, 1.3f))
            pts.Add(new SKPoint(x, baseY - amplitude * rng.Range(0f, 1f)));
        using var path = new SKPathBuilder();
        path.MoveTo(pts[0]);
        for (int i = 1; i < pts.Count; i++)
        {
            var a = pts[i - 1];
            var b = pts[i];
            // Both control points sit midway in x at their own neighbour's y. The curve is
            // therefore level at every point, which joins the pieces without a kink and keeps each
            // piece between its two heights.
            float mx = (a.X + b.X) / 2;
            path.CubicTo(mx, a.Y, mx, b.Y, b.X, b.Y);
        }
        path.LineTo(pts[^1].X, bottom);
        path.LineTo(pts[0].X, bottom);
        path.Close();
        // Ownership of the path passes to the caller; disposing the builder does not affect it.
        return path.Detach();
    }

    /// <summary>A cartoon cloud of overlapping puffs with a shaded underside.</summary>
    public static void Cloud(SKCanvas c, Rng rng, float x, float y, float size, SKColor colour)
    {
        int puffs = rng.Int(4, 7);
        var under = Shade(colour, -0.12f);
        var centres = new List<(float x, float y, float r)>();
        for (int i = 0; i < puffs; i++)
        {
            // Runs from 0 at the left puff to 1 at the right. A single puff is centred, which
            // avoids dividing by zero.
            float t = puffs == 1 ? 0.5f : i / (float)(puffs - 1);
            // Puffs swell towards the middle: for size 100 the base radius is 22 at the ends and
            // 42 at t = 0.5, before the random factor.
            float r = size * (0.22f + 0.2f * (1 - Math.Abs(t - 0.5f) * 2)) * rng.Range(0.8f, 1.15f);
            centres.Add((x + (t - 0.5f) * size * 1.3f, y - r * 0.55f, r));
        }
        Oval(c, x, y + size * 0.02f, size * 0.78f, size * 0.14f, under);
        // All the dark discs go down before any light one, or a later puff's underside would cover
        // its neighbour's face. The light disc is smaller and sits 0.12 r higher, leaving a dark
        // crescent about 0.18 r deep at the bottom.
        foreach (var (px, py, r) in centres) Disc(c, px, py + r * 0.12f, r, under);
        foreach (var (px, py, r) in centres) Disc(c, px, py, r * 0.94f, colour);
        Oval(c, x, y - size * 0.02f, size * 0.7f, size * 0.1f, colour);
    }

    /// <summary>Small marks scattered over a band (grass blades, sand grains, stars), nearer ones larger.</summary>
    public static void Speckle(SKCanvas c, Rng rng, SKRect band, int count, SKColor colour, float farSize, float nearSize, float jitterAlpha = 0.4f)
    {
        using var p = new SKPaint { IsAntialias = true };
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(band.Left, band.Right), y = rng.Range(band.Top, band.Bottom);
            // Depth in the band, 0 at the top and 1 at the bottom. A band without height counts as
            // near, so its marks get nearSize.
            float t = band.Height <= 0 ? 1 : (y - band.Top) / band.Height;
            float s = farSize + (nearSize - farSize) * t;
            // Jitter only lowers the alpha: with 200, jitterAlpha 0.4 and a draw of 0.5, the mark
            // gets 160.
            p.Color = colour.WithAlpha((byte)(colour.Alpha * (1 - jitterAlpha * rng.Next())));
            c.DrawOval(x, y, s, s * 0.6f, p);
        }
    }

    /// <summary>Tufts of grass: little fans of blades, growing toward the bottom of the band.</summary>
    public static void GrassTufts(SKCanvas c, Rng rng, SKRect band, int count, SKColor colour, float farSize, float nearSize)
    {
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, Color = colour };
        using var path = new SKPathBuilder();
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(band.Left, band.Right), y = rng.Range(band.Top, band.Bottom);
            // The floor of 1 guards against a flat band, which here gives t = 0 and so farSize,
            // the opposite of Speckle.
            float t = (y - band.Top) / Math.Max(1, band.Height);
            float s = farSize + (nearSize - farSize) * t;
            p.StrokeWidth = Math.Max(1, s * 0.16f);
            path.Reset();
            for (int b = -2; b <= 2; b++)
            {
                // Five blades fan out from roots 0.12 s apart to tips 0.45 s apart. The middle one
                // is 0.85 s tall and the outermost 0.65 s.
                path.MoveTo(x + b * s * 0.12f, y);
                path.QuadTo(x + b * s * 0.2f, y - s * 0.5f, x + b * s * 0.45f, y - s * (0.85f - 0.1f * Math.Abs(b)));
            }
            // Snapshot leaves the builder usable, so one builder serves all tufts; the Reset above
            // keeps earlier blades from being drawn again.
            using var blades = path.Snapshot();
            c.DrawPath(blades, p);
        }
    }

    /// <summary>A white-board fence along a line, in perspective from post height <paramref name="h"/>.</summary>
    public static void PicketFence(SKCanvas c, float y, float h, float spacing, SKColor colour, float x0 = -20, float x1 = W + 20)
    {
        var shade = Shade(colour, -0.25f);
        // The rails go first so that the pickets cover them and they show only in the gaps, which
        // are 45% of spacing.
        Fill(c, new SKRect(x0, y - h * 0.72f, x1, y - h * 0.6f), shade);
        Fill(c, new SKRect(x0, y - h * 0.34f, x1, y - h * 0.22f), shade);
        using var b = new SKPathBuilder();
        for (float x = x0; x < x1; x += spacing)
        {
            float w = spacing * 0.55f;
            b.MoveTo(x, y);
            b.LineTo(x, y - h * 0.85f);
            b.LineTo(x + w / 2, y - h);
            b.LineTo(x + w, y - h * 0.85f);
            b.LineTo(x + w, y);
            b.Close();
        }
        using var path = b.Detach();
        FillPath(c, path, colour);
        Stroke(c, path, shade, 1.2f);
    }

    /// <summary>Rows of tiles with grout lines.</summary>
    public static void Tiles(SKCanvas c, SKRect r, float tw, float th, SKColor a, SKColor b, SKColor grout, bool offsetRows = false)
    {
        c.Save();
        // Shifted rows start half a tile left of r and the last tiles may overrun it, so the clip
        // trims them. Restore must follow, or later drawing would stay clipped.
        c.ClipRect(r);
        int row = 0;
        for (float y = r.Top; y < r.Bottom; y += th, row++)
        {
            float off = offsetRows && row % 2 == 1 ? tw / 2 : 0;
            int col = 0;
            // Colours alternate by the parity of row plus column, and col restarts in each row, so
            // neighbouring rows begin with different colours.
            for (float x = r.Left - off; x < r.Right; x += tw, col++)
                Fill(c, new SKRect(x, y, x + tw, y + th), (row + col) % 2 == 0 ? a : b);
        }
        // Grout is a second pass because tiles drawn later would cover the lines. It must repeat
        // the same row offset as the tiles to land on their joints.
        using var p = new SKPaint { Color = grout, StrokeWidth = 2, IsAntialias = true };
        row = 0;
        for (float y = r.Top; y <= r.Bottom; y += th, row++)
        {
            c.DrawLine(r.Left, y, r.Right, y, p);
            float off = offsetRows && row % 2 == 1 ? tw / 2 : 0;
            for (float x = r.Left - off; x < r.Right; x += tw) c.DrawLine(x, y, x, y + th, p);
        }
        c.Restore();
    }

    /// <summary>A wooden plank seen from the front, with a lit top edge, grain and a soft shadow under it.</summary>
    public static void Plank(SKCanvas c, Rng rng, float left, float right, float top, float thickness, SKColor wood)
    {
        Oval(c, (left + right) / 2, top + thickness + 8, (right - left) / 2, 10, SKColors.Black.WithAlpha(60), 8);
        // The face starts at 28% of the thickness and the lit strip ends at 30%, so they overlap
        // and leave no seam.
        var face = new SKRect(left, top + thickness * 0.28f, right, top + thickness);
        VerticalGradient(c, face, new[] { wood, Shade(wood, -0.28f) });
        Fill(c, new SKRect(left, top, right, top + thickness * 0.3f), Shade(wood, 0.2f));
        using var p = new SKPaint { Color = Shade(wood, -0.18f).WithAlpha(150), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.4f };
        for (int i = 0; i < 3; i++)
        {
            float y = face.Top + face.Height * (0.3f + 0.22f * i);
            using var b = new SKPathBuilder();
            b.MoveTo(left, y);
            // The wobble is taken from the fixed y rather than the previous point, so the grain
            // cannot drift. Strides are 80 wide: a plank of 1200 takes exactly 15.
            for (float x = left; x < right; x += 80)
                b.QuadTo(x + 40, y + rng.Range(-2.5f, 2.5f), x + 80, y + rng.Range(-1.5f, 1.5f));
            using var path = b.Detach();
            c.DrawPath(path, p);
        }
    }

    /// <summary>Light falling from above in soft slanted bands.</summary>
    public static void LightRays(SKCanvas c, Rng rng, int count, SKColor colour, float top, float bottom)
    {
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(-100, W + 100), w = rng.Range(40, 140), slant = rng.Range(120, 260);
            using var b = new SKPathBuilder();
            b.MoveTo(x, top);
            b.LineTo(x + w, top);
            // Rays lean right and widen by 1.8: with x = 100, w = 100 and slant = 200, the top
            // spans 100 to 200 and the bottom 300 to 480.
            b.LineTo(x + w * 1.8f + slant, bottom);
            b.LineTo(x + slant, bottom);
            b.Close();
            using var path = b.Detach();
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom),
                new[] { colour, colour.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = shader, IsAntialias = true, IsDither = true };
            c.DrawPath(path, p);
        }
    }
}
