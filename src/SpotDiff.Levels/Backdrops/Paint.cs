/*
 * Holds the picture size and the drawing helpers that the backdrops are built from. Colour helpers
 * such as Mix and Shade feed primitives such as Fill and Oval, and scene pieces such as Sky, Sea
 * and Table are composed of those. The class keeps no state: a helper paints at once on the canvas
 * it is given, so later calls cover earlier ones. Random details use up the caller's rng in call
 * order, so an added or moved draw changes what is painted after it.
 */
using SkiaSharp;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Backdrops;

/// <summary>The strokes backdrops are made of.</summary>
internal static class Paint
{
    /// <summary>
    /// The coordinate space the backdrops are laid out in. Scenery often runs a little past it so
    /// that outlines and rounded corners fall outside the picture.
    /// </summary>
    public const float W = 1200, H = 900;

    /// <summary>
    /// Takes 0xRRGGBB and lets the byte casts drop the higher bits, so 0x4EA8EE becomes 78, 168,
    /// 238. Opacity comes from alpha alone; a value with alpha in its top byte would lose it.
    /// </summary>
    public static SKColor Hex(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>
    /// Blends each channel in a straight line, alpha included: t = 0 gives a, t = 1 gives b, and
    /// 200 toward 100 at 0.25 gives 175. Fractions are cut off. t is not clamped, so keep it within
    /// 0 to 1 or a channel can leave the byte range.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// Positive f goes toward white, negative toward black, within -1 to 1. The target takes the
    /// colour's own alpha, so shading leaves opacity as it was. A channel of 100 becomes 177 at 0.5
    /// and 50 at -0.5.
    /// </summary>
    public static SKColor Shade(SKColor c, float f) => f >= 0 ? Mix(c, SKColors.White.WithAlpha(c.Alpha), f) : Mix(c, SKColors.Black.WithAlpha(c.Alpha), -f);

    public static void Fill(SKCanvas c, SKRect r, SKColor colour)
    {
        using var p = new SKPaint { Color = colour, IsAntialias = true };
        c.DrawRect(r, p);
    }

    public static void VerticalGradient(SKCanvas c, SKRect r, SKColor[] colours, float[]? stops = null)
    {
        // The gradient's line is vertical, so x plays no part and 0 will do. Null stops spread the
        // colours evenly; otherwise there must be one stop per colour.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), colours, stops, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true, IsDither = true };
        c.DrawRect(r, p);
    }

    public static void Glow(SKCanvas c, float x, float y, float radius, SKColor colour)
    {
        // Fades to the same colour at alpha 0, so the tint holds to the rim and the circle's edge
        // does not show.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(x, y), radius, new[] { colour, colour.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsDither = true };
        c.DrawCircle(x, y, radius, p);
    }

    public static void Disc(SKCanvas c, float x, float y, float r, SKColor colour, float blur = 0)
    {
        using var p = new SKPaint { Color = colour, IsAntialias = true };
        // The filter is set when blur is above 0, so the default draws a crisp edge. Oval and the
        // colour version of FillPath work the same way.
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

    public static void FillPath(SKCanvas c, SKPath path, SKShader shader)
    {
        using var p = new SKPaint { Shader = shader, IsAntialias = true, IsDither = true };
        c.DrawPath(path, p);
    }

    public static void Stroke(SKCanvas c, SKPath path, SKColor colour, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        // The line is centred on the path, so half the width lies outside the shape. A caller that
        // fills and strokes should stroke last, or the fill covers the inner half.
        using var p = new SKPaint { Color = colour, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round };
        c.DrawPath(path, p);
    }

    public static void Line(SKCanvas c, float x0, float y0, float x1, float y1, SKColor colour, float width)
    {
        // Round caps add half the width beyond both end points.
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
        // Starts one step left of the picture. As a stride is at most 1.3 steps and the loop runs
        // to W + 2 * step, the last point lies beyond the right side too, and the closing sides
        // stay out of view. step must be above 0, or x would not advance. Heights fall between
        // baseY - amplitude and baseY.
        for (float x = -step; x <= W + 2 * step; x += step * rng.Range(0.7f, 1.3f))
            pts.Add(new SKPoint(x, baseY - amplitude * rng.Range(0f, 1f)));
        using var path = new SKPathBuilder();
        path.MoveTo(pts[0]);
        for (int i = 1; i < pts.Count; i++)
        {
            var a = pts[i - 1];
            var b = pts[i];
            float mx = (a.X + b.X) / 2;
            // Both control points sit halfway across, one at each end's height, so the curve is
            // level at every point and neighbouring pieces join without a kink.
            path.CubicTo(mx, a.Y, mx, b.Y, b.X, b.Y);
        }
        path.LineTo(pts[^1].X, bottom);
        path.LineTo(pts[0].X, bottom);
        path.Close();
        // The path belongs to the caller, who has to dispose it.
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
            float t = puffs == 1 ? 0.5f : i / (float)(puffs - 1);
            // Puffs are largest in the middle: with five of them the size factors are 0.22, 0.32,
            // 0.42, 0.32 and 0.22 before the random change. Their centres spread over 1.3 times
            // size, and larger ones sit higher.
            float r = size * (0.22f + 0.2f * (1 - Math.Abs(t - 0.5f) * 2)) * rng.Range(0.8f, 1.15f);
            centres.Add((x + (t - 0.5f) * size * 1.3f, y - r * 0.55f, r));
        }
        Oval(c, x, y + size * 0.02f, size * 0.78f, size * 0.14f, under);
        // Shaded puffs are all painted before the light ones; in a single pass a puff's shadow
        // would fall on its neighbour. The light disc is smaller and higher, which leaves a shaded
        // rim underneath.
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
            // t is 0 at the top of the band and 1 at the bottom. A band without height counts as
            // near, which avoids dividing by zero.
            float t = band.Height <= 0 ? 1 : (y - band.Top) / band.Height;
            float s = farSize + (nearSize - farSize) * t;
            // The draw lowers the opacity by up to a share set by jitterAlpha: alpha 140 with 0.4
            // and a draw of 0.5 gives 112.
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
            float t = (y - band.Top) / Math.Max(1, band.Height);
            float s = farSize + (nearSize - farSize) * t;
            p.StrokeWidth = Math.Max(1, s * 0.16f);
            // The builder is reused and must be emptied first, or a tuft would draw the earlier
            // ones again in its own stroke width.
            path.Reset();
            for (int b = -2; b <= 2; b++)
            {
                path.MoveTo(x + b * s * 0.12f, y);
                // Blades lean outward from the middle, and the outer ones are shorter. With s = 20
                // the outermost tips lie 18 to the side and 13 up, while the middle one rises 17.
                path.QuadTo(x + b * s * 0.2f, y - s * 0.5f, x + b * s * 0.45f, y - s * (0.85f - 0.1f * Math.Abs(b)));
            }
            using var blades = path.Snapshot();
            c.DrawPath(blades, p);
        }
    }

    /// <summary>A white-board fence along a line, in perspective from post height <paramref name="h"/>.</summary>
    public static void PicketFence(SKCanvas c, float y, float h, float spacing, SKColor colour, float x0 = -20, float x1 = W + 20)
    {
        var shade = Shade(colour, -0.25f);
        // The two rails go first so that the pickets cover them and they show just in the gaps,
        // which take 45% of the spacing.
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
        // Tiles are drawn whole and cut by the clip, so r need not be a multiple of the tile size:
        // 60 high tiles on a wall of 650 give eleven rows, the last one cut. Restore at the end
        // removes the clip for the caller.
        c.Save();
        c.ClipRect(r);
        int row = 0;
        for (float y = r.Top; y < r.Bottom; y += th, row++)
        {
            float off = offsetRows && row % 2 == 1 ? tw / 2 : 0;
            int col = 0;
            // An offset row starts half a tile further left, so no gap opens at the left side. The
            // parity of row + col picks the colour and makes the checker pattern.
            for (float x = r.Left - off; x < r.Right; x += tw, col++)
                Fill(c, new SKRect(x, y, x + tw, y + th), (row + col) % 2 == 0 ? a : b);
        }
        // Grout needs its own pass after the tiles; drawn along with them, each line would lose
        // half its width to the next tile. Its loop includes r.Bottom, so a wall that ends on a
        // full row gets its last line.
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
        // and no seam shows.
        var face = new SKRect(left, top + thickness * 0.28f, right, top + thickness);
        VerticalGradient(c, face, new[] { wood, Shade(wood, -0.28f) });
        Fill(c, new SKRect(left, top, right, top + thickness * 0.3f), Shade(wood, 0.2f));
        using var p = new SKPaint { Color = Shade(wood, -0.18f).WithAlpha(150), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.4f };
        for (int i = 0; i < 3; i++)
        {
            // Three grain lines at 30, 52 and 74% of the face. They are built from 80 long pieces
            // with two random draws each, so a plank's length decides how many draws it uses up.
            float y = face.Top + face.Height * (0.3f + 0.22f * i);
            using var b = new SKPathBuilder();
            b.MoveTo(left, y);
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
            // The lower edge is 1.8 times as wide as the upper one and shifted right by slant, so
            // the beam spreads as it falls while its gradient fades to nothing.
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

    /// <summary>The zone across <paramref name="left"/> to <paramref name="right"/> of the backdrop as painted, so that it follows a mirrored backdrop.</summary>
    public static Zone Across(this Zone z, BackdropPlan b, float left, float right) =>
        b.Mirror ? z with { Left = W - right, Right = W - left } : z with { Left = left, Right = right };

    /// <summary>A sky from <paramref name="top"/> colour down to <paramref name="low"/> at the horizon, with a sun and soft clouds.</summary>
    public static void Sky(SKCanvas c, Rng rng, float horizon, SKColor top, SKColor low, float sunX, int clouds = 4)
    {
        // Goes 60 below the horizon so that hills or ground painted next leave no gap; the caller
        // has to cover that part.
        VerticalGradient(c, new SKRect(0, 0, W, horizon + 60), new[] { top, Mix(top, low, 0.55f), low }, new[] { 0, 0.55f, 1f });
        // The sun's height is fixed at 105 and just sunX varies. Halo, disc and highlight are
        // painted before the clouds, which may drift across them.
        Glow(c, sunX, 105, 230, Hex(0xFFF6C8, 190));
        Disc(c, sunX, 105, 52, Hex(0xFFE27A));
        Disc(c, sunX - 10, 95, 34, Hex(0xFFF0A8, 160), 6);
        for (int i = 0; i < clouds; i++)
            Cloud(c, rng, rng.Range(60, W - 60), rng.Range(70, Math.Max(90, horizon - 150)), rng.Range(100, 180), Hex(0xFFFFFF, 235));
    }

    /// <summary>
    /// A range of hills as a person draws them: a soft gradient from a lit top to a darker foot, and a
    /// thin darker outline along the crest.
    /// </summary>
    public static void HillLayer(SKCanvas c, Rng rng, float baseY, float amplitude, float step, float bottom, SKColor colour)
    {
        using var hills = Hills(rng, baseY, amplitude, step, bottom);
        // The gradient begins at the highest point the crest can have, so the lit colour sits on
        // the peaks.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, baseY - amplitude), new SKPoint(0, bottom),
            new[] { Shade(colour, 0.14f), colour, Shade(colour, -0.12f) }, new[] { 0, 0.5f, 1f }, SKShaderTileMode.Clamp);
        FillPath(c, hills, shader);
        // Strokes the whole closed shape, its lower edge included. Callers have to cover that
        // edge: Harbour closes the hills 2 below the horizon and paints the sea over it, Meadow
        // uses 40 and covers it with the lawn.
        Stroke(c, hills, Shade(colour, -0.3f).WithAlpha(150), 2.2f);
    }

    /// <summary>A pond seen from above at a slant: a ring of bank, water darker toward the far side, glints, and reeds.</summary>
    public static void Pond(SKCanvas c, Rng rng, SKRect r, SKColor water, SKColor bank)
    {
        float cx = r.MidX, cy = r.MidY;
        // Two larger ovals under the water leave a ring of bank, the darker and lower one serving
        // as its shaded side.
        Oval(c, cx, cy + 6, r.Width / 2 + 16, r.Height / 2 + 10, Shade(bank, -0.25f));
        Oval(c, cx, cy, r.Width / 2 + 12, r.Height / 2 + 8, Mix(bank, Hex(0xC9B48A), 0.5f));
        using (var path = new SKPathBuilder())
        {
            path.AddOval(r);
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
                new[] { Shade(water, -0.2f), water, Shade(water, 0.2f) }, new[] { 0, 0.6f, 1f }, SKShaderTileMode.Clamp);
            FillPath(c, path, shader);
            // The clip keeps glints near the rim from crossing onto the bank. It is lifted before
            // the outline is stroked, or the outer half of that line would be lost.
            c.Save();
            Clip(c, path);
            for (int i = 0; i < 14; i++)
            {
                float y = rng.Range(r.Top + 10, r.Bottom - 8), x = rng.Range(r.Left + 20, r.Right - 20), len = rng.Range(20, 60);
                Line(c, x - len / 2, y, x + len / 2, y, Hex(0xFFFFFF, 120), 2.5f);
            }
            c.Restore();
            Stroke(c, path, Shade(water, -0.45f).WithAlpha(170), 2.5f);
        }
        // Reeds at the far bank's ends.
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeWidth = 3, Color = Shade(bank, -0.35f) };
        foreach (float side in new[] { -1f, 1f })
            for (int i = 0; i < 7; i++)
            {
                // The reeds start 14 inside either end and move 8 inward and 4 down each time,
                // following the curve of the far bank.
                float x = cx + side * (r.Width / 2 - 14 - i * 8), y = cy - r.Height * 0.25f + i * 4;
                c.DrawLine(x, y, x + side * rng.Range(-6, 6), y - rng.Range(28, 50), p);
            }
    }

    /// <summary>A striped shop awning with a scalloped edge over a front from <paramref name="left"/> to <paramref name="right"/>.</summary>
    public static void Awning(SKCanvas c, float left, float right, float top, float height, SKColor a, SKColor b)
    {
        // Aims at stripes about 40 wide, at least two, then stretches them to fill the width: 340
        // gives eight stripes of 42.5.
        int stripes = Math.Max(2, (int)((right - left) / 40));
        float w = (right - left) / stripes;
        Oval(c, (left + right) / 2, top + height + 14, (right - left) / 2, 10, SKColors.Black.WithAlpha(40), 8);
        for (int i = 0; i < stripes; i++)
        {
            var colour = i % 2 == 0 ? a : b;
            using var path = new SKPathBuilder();
            path.MoveTo(left + i * w + 6, top);
            path.LineTo(left + (i + 1) * w - 6, top);
            path.LineTo(left + (i + 1) * w, top + height);
            // The arc's box is a square centred on the lower edge, and the sweep from 0 to 180
            // degrees runs from right to left through its bottom, so a half circle hangs under
            // each stripe.
            path.ArcTo(new SKRect(left + i * w, top + height - w / 2, left + (i + 1) * w, top + height + w / 2), 0, 180, false);
            path.Close();
            FillPath(c, path, colour);
            Stroke(c, path, Shade(colour, -0.35f).WithAlpha(160), 1.5f);
        }
    }

    /// <summary>A window onto an outdoor view: sky, a far hill, a frame with bars and a sill.</summary>
    public static void Window(SKCanvas c, Rng rng, SKRect r, SKColor frame, SKColor sky)
    {
        Fill(c, new SKRect(r.Left - 14, r.Top - 14, r.Right + 14, r.Bottom + 14), Shade(frame, -0.12f));
        c.Save();
        // Cloud and hill are larger than the pane (Hills spans the whole picture), so they are cut
        // to the glass. The bars follow after Restore and lie on top of the view.
        c.ClipRect(r);
        VerticalGradient(c, r, new[] { sky, Shade(sky, 0.55f) });
        Cloud(c, rng, r.Left + r.Width * rng.Range(0.3f, 0.7f), r.Top + r.Height * 0.3f, r.Width * 0.35f, Hex(0xFFFFFF, 230));
        using (var hill = Hills(rng, r.Bottom - r.Height * 0.2f, r.Height * 0.15f, r.Width * 0.3f + 40, r.Bottom + 5))
            FillPath(c, hill, Hex(0x8CC66A));
        c.Restore();
        Fill(c, new SKRect(r.MidX - 6, r.Top, r.MidX + 6, r.Bottom), frame);
        Fill(c, new SKRect(r.Left, r.MidY - 6, r.Right, r.MidY + 6), frame);
        using (var edge = new SKPathBuilder()) { edge.AddRect(r); Stroke(c, edge, Shade(frame, -0.4f), 2); }
        Plank(c, rng, r.Left - 30, r.Right + 30, r.Bottom + 10, 18, Shade(frame, -0.05f));
    }

    /// <summary>A table or counter: a lit top in perspective from <paramref name="top"/> to <paramref name="front"/>, and its front face down to <paramref name="bottom"/>.</summary>
    public static void Table(SKCanvas c, float left, float right, float top, float front, float bottom, SKColor topColour, SKColor face, float inset = 30)
    {
        Oval(c, (left + right) / 2, bottom + 6, (right - left) / 2 + 10, 16, SKColors.Black.WithAlpha(50), 10);
        using var surface = new SKPathBuilder();
        surface.MoveTo(left + inset, top);
        // The far edge is shorter by inset at both ends, which makes the top look seen from above.
        // top, front and bottom must come in rising order.
        surface.LineTo(right - inset, top);
        surface.LineTo(right, front);
        surface.LineTo(left, front);
        surface.Close();
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, front), new[] { Shade(topColour, -0.08f), Shade(topColour, 0.1f) }, null, SKShaderTileMode.Clamp);
        FillPath(c, surface, shader);
        Stroke(c, surface, Shade(topColour, -0.35f).WithAlpha(170), 2);
        VerticalGradient(c, new SKRect(left, front, right, bottom), new[] { face, Shade(face, -0.25f) });
        Line(c, left, front, right, front, Shade(topColour, 0.3f), 3);
        using var edge = new SKPathBuilder();
        edge.AddRect(new SKRect(left, front, right, bottom));
        Stroke(c, edge, Shade(face, -0.4f).WithAlpha(170), 2);
    }

    /// <summary>A plain wall with a skirting board and a soft shadow where it meets the floor.</summary>
    public static void Wall(SKCanvas c, float floor, SKColor wall, SKColor floorColour, bool boards = true)
    {
        // Wall, floor and boards come first, then the skirting over the wall's foot, then the
        // shadow, which has to darken the boards as well. Gaps between boards widen with distance
        // from the wall.
        VerticalGradient(c, new SKRect(0, 0, W, floor), new[] { Shade(wall, 0.06f), Shade(wall, -0.06f) });
        VerticalGradient(c, new SKRect(0, floor, W, H), new[] { Shade(floorColour, -0.05f), Shade(floorColour, 0.12f) });
        if (boards)
            for (float y = floor + 16; y < H; y += 16 + (y - floor) * 0.12f)
                Line(c, 0, y, W, y, Shade(floorColour, -0.14f).WithAlpha(130), 1.5f);
        Fill(c, new SKRect(0, floor - 22, W, floor), Shade(wall, -0.22f));
        Line(c, 0, floor - 22, W, floor - 22, Shade(wall, 0.25f), 2);
        VerticalGradient(c, new SKRect(0, floor, W, floor + 30), new[] { SKColors.Black.WithAlpha(50), SKColors.Black.WithAlpha(0) });
    }

    /// <summary>
    /// Open country under the sky: the sky with its sun, two ranges of hills paler with distance, a hedge
    /// along the horizon and a lawn from there to the front, lit from above and darker toward the viewer.
    /// </summary>
    public static void Meadow(SKCanvas c, Rng rng, float horizon, SKColor skyTop, SKColor skyLow, SKColor grass, float sunX, bool hedge = true)
    {
        Sky(c, rng, horizon, skyTop, skyLow, sunX);
        // The farther range is mixed 60% into the low sky colour and the nearer one 38%, so that
        // the distance looks hazy.
        HillLayer(c, rng, horizon - 40, 80, 280, horizon + 40, Mix(grass, skyLow, 0.6f));
        HillLayer(c, rng, horizon - 8, 45, 200, horizon + 40, Mix(grass, skyLow, 0.38f));
        if (hedge)
            for (float x = -30; x < W + 40; x += rng.Range(38, 60))
            {
                // The discs' centres lie 8 below the horizon and the lawn starts at 10, so the
                // lawn hides the lower halves and the rest reads as a hedge. Without the hedge its
                // random draws are not made, and the tufts fall differently.
                float r = rng.Range(24, 38);
                Disc(c, x, horizon + 8, r, Mix(Shade(grass, -0.32f), skyLow, 0.12f));
                Disc(c, x - r * 0.25f, horizon + 8 - r * 0.3f, r * 0.55f, Mix(Shade(grass, -0.15f), skyLow, 0.12f));
            }
        VerticalGradient(c, new SKRect(0, horizon + 10, W, H), new[] { Shade(grass, 0.1f), grass, Shade(grass, -0.2f) }, new[] { 0, 0.45f, 1f });
        GrassTufts(c, rng, new SKRect(0, horizon + 40, W, H), 220, Shade(grass, -0.22f).WithAlpha(190), 5, 24);
        GrassTufts(c, rng, new SKRect(0, horizon + 40, W, H), 130, Shade(grass, 0.2f).WithAlpha(170), 5, 20);
    }

    /// <summary>Sea from the horizon down to <paramref name="bottom"/>: deeper far off, with wavelets growing toward the viewer.</summary>
    public static void Sea(SKCanvas c, Rng rng, float horizon, float bottom, SKColor sea, float sunX)
    {
        VerticalGradient(c, new SKRect(0, horizon, W, bottom), new[] { Shade(sea, -0.15f), sea, Mix(sea, Hex(0x59E0D5), 0.5f) }, new[] { 0, 0.45f, 1f });
        // Glitter 160 to either side of the sun, in the first 60 below the horizon. Pass the sunX
        // given to Sky, or it will not lie beneath the sun.
        Speckle(c, rng, new SKRect(sunX - 160, horizon + 4, sunX + 160, horizon + 60), 100, Hex(0xFFFFFF, 200), 1.2f, 3);
        Ripples(c, rng, horizon, bottom, 110, 80);
    }

    /// <summary>White wave crests on water from <paramref name="top"/> to <paramref name="bottom"/>: longer, thicker and brighter nearer.</summary>
    public static void Ripples(SKCanvas c, Rng rng, float top, float bottom, int count, int farAlpha)
    {
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
        for (int i = 0; i < count; i++)
        {
            float y = rng.Range(top + 8, bottom - 6), t = (y - top) / Math.Max(1, bottom - top);
            float x = rng.Range(-20, W + 20), len = 10 + 40 * t;
            p.StrokeWidth = 1 + 2.5f * t;
            // t stays below 1, so opacity climbs from farAlpha by less than 80. Keep farAlpha at
            // 175 or less so that the sum fits a byte.
            p.Color = SKColors.White.WithAlpha((byte)(farAlpha + 80 * t));
            using var arc = new SKPathBuilder();
            arc.MoveTo(x - len / 2, y);
            arc.QuadTo(x, y - 4 - 5 * t, x + len / 2, y);
            using var path = arc.Detach();
            c.DrawPath(path, p);
        }
    }

    /// <summary>A moored boat drawn as scenery: a hull with a stripe, a little cabin or a mast with a sail, and its reflection.</summary>
    public static void Boat(SKCanvas c, Rng rng, float x, float waterline, float length, SKColor hull, bool sail)
    {
        // Everything is scaled from length: a boat of 200 has a hull 44 high and a mast 180 tall
        // above it.
        float h = length * 0.22f;
        Oval(c, x, waterline + h * 0.25f, length * 0.5f, h * 0.25f, Shade(hull, -0.4f).WithAlpha(90), 4);
        if (sail)
        {
            Line(c, x, waterline - h, x, waterline - h - length * 0.9f, Hex(0x6B4A2E), 4);
            using var s = new SKPathBuilder();
            s.MoveTo(x + 4, waterline - h - length * 0.85f);
            s.LineTo(x + 4, waterline - h - 6);
            s.LineTo(x + length * 0.42f, waterline - h - 6);
            s.Close();
            FillPath(c, s, Hex(0xFFFDF5));
            Stroke(c, s, Hex(0xB9B2A2), 2);
        }
        else
        {
            var cabin = new SKRect(x - length * 0.22f, waterline - h - length * 0.2f, x + length * 0.12f, waterline - h + 2);
            RoundRect(c, cabin, 4, Hex(0xF4F1E8));
            Fill(c, new SKRect(cabin.Left + 6, cabin.Top + 6, cabin.Right - 6, cabin.Top + cabin.Height * 0.45f), Hex(0x7FB6D9));
        }
        using var hullPath = new SKPathBuilder();
        hullPath.MoveTo(x - length / 2, waterline - h);
        hullPath.LineTo(x + length / 2, waterline - h * 1.15f);
        hullPath.LineTo(x + length * 0.38f, waterline);
        hullPath.LineTo(x - length * 0.4f, waterline);
        hullPath.Close();
        // The hull follows mast or cabin so that it covers their lower ends, and its stripe goes
        // on before the outline.
        FillPath(c, hullPath, hull);
        Line(c, x - length * 0.47f, waterline - h * 0.7f, x + length * 0.46f, waterline - h * 0.8f, Hex(0xFFFFFF, 220), Math.Max(2, h * 0.12f));
        Stroke(c, hullPath, Shade(hull, -0.4f), 2);
    }

    /// <summary>A park bench drawn as scenery, seen from the front.</summary>
    public static void Bench(SKCanvas c, float x, float ground, float width, SKColor wood)
    {
        float h = width * 0.45f;
        Oval(c, x, ground, width * 0.55f, 8, SKColors.Black.WithAlpha(50), 5);
        var iron = Hex(0x3A3F46);
        Line(c, x - width * 0.42f, ground, x - width * 0.42f, ground - h * 0.55f, iron, 5);
        Line(c, x + width * 0.42f, ground, x + width * 0.42f, ground - h * 0.55f, iron, 5);
        for (int i = 0; i < 2; i++) RoundRect(c, new SKRect(x - width / 2, ground - h + i * h * 0.2f, x + width / 2, ground - h + i * h * 0.2f + h * 0.14f), 3, i == 0 ? Shade(wood, 0.1f) : wood);
        RoundRect(c, new SKRect(x - width / 2 - 4, ground - h * 0.55f, x + width / 2 + 4, ground - h * 0.45f), 3, Shade(wood, 0.15f));
    }

    public static void FillPath(SKCanvas c, SKPathBuilder b, SKColor colour)
    {
        // Snapshot copies the outline and leaves the builder as it was, so a caller can fill, clip
        // and stroke the same shape. The shader version, Stroke and Clip rely on this too.
        using var path = b.Snapshot();
        FillPath(c, path, colour);
    }

    public static void FillPath(SKCanvas c, SKPathBuilder b, SKShader shader)
    {
        using var path = b.Snapshot();
        FillPath(c, path, shader);
    }

    public static void Stroke(SKCanvas c, SKPathBuilder b, SKColor colour, float width)
    {
        using var path = b.Snapshot();
        Stroke(c, path, colour, width);
    }

    public static void Clip(SKCanvas c, SKPathBuilder b)
    {
        using var path = b.Snapshot();
        // The clip stays on the canvas after the path is disposed, until the caller's Restore;
        // call Save first.
        c.ClipPath(path, antialias: true);
    }

    /// <summary>
    /// Daylight through a window: a soft glow on the wall round it and a pale patch on the floor below,
    /// slanting away from it, so that a room is lit from one side.
    /// </summary>
    public static void WindowLight(SKCanvas c, SKRect window, float floor)
    {
        Glow(c, window.MidX, window.MidY, window.Width * 0.9f, Hex(0xFFF8E0, 70));
        using var patch = new SKPathBuilder();
        patch.MoveTo(window.Left + 10, floor + 10);
        patch.LineTo(window.Right - 10, floor + 10);
        // The near edge is moved right by half the window's width at one end and a fifth at the
        // other, so the patch both slants and widens toward the viewer.
        patch.LineTo(window.Right + window.Width * 0.5f, H);
        patch.LineTo(window.Left + window.Width * 0.2f, H);
        patch.Close();
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, floor), new SKPoint(0, H), new[] { Hex(0xFFF8E0, 70), Hex(0xFFF8E0, 0) }, null, SKShaderTileMode.Clamp);
        FillPath(c, patch, shader);
    }

    /// <summary>A room's corners a little darker than its middle, as light falls off toward the edges.</summary>
    public static void RoomShade(SKCanvas c)
    {
        // Clear up to 60% of a radius of 900, which is 540 from a centre at 600, 405. Beyond that
        // it darkens: the lower corners, about 778 away, get an alpha near 30 and the upper ones
        // near 23.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(W / 2, H * 0.45f), W * 0.75f,
            new[] { SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(45) }, new[] { 0, 0.6f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsDither = true };
        c.DrawRect(new SKRect(0, 0, W, H), p);
    }
}
