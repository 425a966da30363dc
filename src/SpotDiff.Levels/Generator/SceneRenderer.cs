using System.Runtime.InteropServices;
using SkiaSharp;
using SpotDiff.Levels.Art;

namespace SpotDiff.Levels.Generator;

/// <summary>Draws a scene: the theme's backdrop, each prop with its shadow, back to front, then what lies over them.</summary>
public sealed class SceneRenderer
{
    private readonly ArtBook _art;
    private readonly ArtMeasures _measures;

    public SceneRenderer(ArtBook art, ArtMeasures measures)
    {
        _art = art;
        _measures = measures;
    }

    /// <summary>Bands the picture is cut into so that several threads draw it at once.</summary>
    public const int Bands = 6;

    /// <summary>The scene as RGBA pixels (rows from the top, opaque).</summary>
    public byte[] Render(Scene scene, Theme theme, int width, int height) => RenderPair(scene, null, theme, width, height).Original;

    /// <summary>
    /// Two scenes of one backdrop (a level's untouched and edited scene) as RGBA pixels. The backdrop is
    /// drawn once and copied under both, and each picture is drawn in horizontal bands in parallel. Every
    /// band is always cut and drawn the same way, so the pixels do not depend on the threads' timing.
    /// </summary>
    public (byte[] Original, byte[]? Edited) RenderPair(Scene original, Scene? edited, Theme theme, int width, int height)
    {
        var backdrop = GC.AllocateUninitializedArray<byte>(width * height * 4, pinned: true);
        Parallel.For(0, Bands, band => DrawBand(backdrop, width, height, band, canvas => DrawBackdrop(canvas, original, theme)));
        var first = GC.AllocateUninitializedArray<byte>(backdrop.Length, pinned: true);
        Buffer.BlockCopy(backdrop, 0, first, 0, backdrop.Length);
        byte[]? second = edited == null ? null : backdrop;
        var scenes = edited == null ? new[] { (original, first) } : new[] { (original, first), (edited, second!) };
        Parallel.For(0, scenes.Length * Bands, job =>
        {
            var (scene, pixels) = scenes[job / Bands];
            DrawBand(pixels, width, height, job % Bands, canvas => DrawProps(canvas, scene, theme));
            // The light of the scene falls on all of it; a pixel's grade depends on that pixel alone.
            Atmosphere.Grade(pixels, width, height * (job % Bands) / Bands, height * (job % Bands + 1) / Bands, scene.Backdrop.Mood);
        });
        return (first, second);
    }

    /// <summary>The luminance of the scene's backdrop, small: what the planner knows of the ground behind each thing.</summary>
    public static LumaMap BackdropLuma(Scene scene, Theme theme)
    {
        const int w = LumaMap.Width, h = LumaMap.Height;
        var pixels = GC.AllocateUninitializedArray<byte>(w * h * 4, pinned: true);
        for (int band = 0; band < Bands; band++) DrawBand(pixels, w, h, band, canvas => DrawBackdrop(canvas, scene, theme));
        Atmosphere.Grade(pixels, w, 0, h, scene.Backdrop.Mood);
        var luma = new float[w * h];
        for (int i = 0; i < luma.Length; i++)
            luma[i] = (0.299f * pixels[i * 4] + 0.587f * pixels[i * 4 + 1] + 0.114f * pixels[i * 4 + 2]) / 255f;
        return new LumaMap(luma);
    }

    private static void DrawBackdrop(SKCanvas canvas, Scene scene, Theme theme)
    {
        canvas.Clear(SKColors.Black);
        var plan = scene.Backdrop;
        canvas.Save();
        if (plan.Mirror) canvas.Scale(-1, 1, ScenePlanner.Width / 2, 0);
        // Each layer has its own random numbers, so both pictures of a level get the very same backdrop.
        theme.PaintBackdrop(canvas, plan, Rng.For(scene.Seed, "backdrop"));
        canvas.Restore();
        if (plan.Weather == Weather.Mist) Atmosphere.Mist(canvas, plan.Horizon);
    }

    private static void DrawBand(byte[] pixels, int width, int height, int band, Action<SKCanvas> draw)
    {
        int top = height * band / Bands, bottom = height * (band + 1) / Bands;
        var info = new SKImageInfo(width, bottom - top, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info, Marshal.UnsafeAddrOfPinnedArrayElement(pixels, top * width * 4), width * 4)
            ?? throw new InvalidOperationException("no drawing surface");
        var canvas = surface.Canvas;
        canvas.Translate(0, -top);
        canvas.Scale(width / ScenePlanner.Width, height / ScenePlanner.Height);
        draw(canvas);
        canvas.Flush();
    }

    private void DrawProps(SKCanvas canvas, Scene scene, Theme theme)
    {
        var air = theme.Air(scene.Backdrop);
        foreach (var p in scene.Props) DrawProp(canvas, p, air);
        theme.PaintOver(canvas, scene.Backdrop, Rng.For(scene.Seed, "over"));
        if (scene.Backdrop.Weather == Weather.Rain) Atmosphere.Rain(canvas, Rng.For(scene.Seed, "rain"));
    }

    private void DrawProp(SKCanvas canvas, Prop p, SKColor air)
    {
        var m = _measures.Get(p.Art);
        var art = _art.Get(p.Art);
        var shape = PropShape.Of(p, m);
        if (p.Shadow)
        {
            using var sp = new SKPaint
            {
                Color = SKColors.Black.WithAlpha((byte)(80 * (1 - p.Haze))),
                IsAntialias = true,
                MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, shape.ShadowSigma),
            };
            canvas.DrawOval(shape.ShadowX, shape.ShadowY, shape.ShadowRx, shape.ShadowRy, sp);
        }
        canvas.Save();
        canvas.Translate(p.X, p.BaseY);
        if (p.Tilt != 0) canvas.RotateDegrees(p.Tilt);
        if (p.Flip) canvas.Scale(-1, 1);
        canvas.Translate(-(m.Left + m.Right) / 2 * p.Size, -m.Bottom * p.Size);
        canvas.Scale(p.Size / art.ViewBox.Height);
        canvas.Translate(-art.ViewBox.Left, -art.ViewBox.Top);
        using var filter = Filter(p, air);
        if (filter == null)
            canvas.DrawPicture(art.Picture);
        else
        {
            using var paint = new SKPaint { ColorFilter = filter };
            canvas.DrawPicture(art.Picture, paint);
        }
        canvas.Restore();
    }

    private static SKColorFilter? Filter(Prop p, SKColor air)
    {
        SKColorFilter? hue = p.Hue % 360 == 0 ? null : SKColorFilter.CreateColorMatrix(HueRotation(p.Hue));
        if (p.Shade != 0)
        {
            var shade = Shading(p.Shade);
            if (hue == null) hue = shade;
            else
            {
                var shaded = SKColorFilter.CreateCompose(shade, hue);
                hue.Dispose();
                shade.Dispose();
                hue = shaded;
            }
        }
        if (p.Haze <= 0) return hue;
        float h = p.Haze, k = 1 - h;
        var haze = SKColorFilter.CreateColorMatrix(new[]
        {
            k, 0, 0, 0, h * air.Red / 255f,
            0, k, 0, 0, h * air.Green / 255f,
            0, 0, k, 0, h * air.Blue / 255f,
            0, 0, 0, 1, 0,
        });
        if (hue == null) return haze;
        var both = SKColorFilter.CreateCompose(haze, hue);
        hue.Dispose();
        haze.Dispose();
        return both;
    }

    /// <summary>
    /// The coloured parts of the art darkened (below 0) or lightened (above 0) by up to the share given, as
    /// far as they are coloured: whites, greys and black outlines keep, so a recoloured thing looks like the
    /// same thing in another real colour rather than dirty or faded. The ratio (max - min) / max is the same
    /// for a colour and its premultiplied form, and lightening goes toward the pixel's own white.
    /// </summary>
    private static readonly SKRuntimeEffect ColouredParts = SKRuntimeEffect.CreateColorFilter(@"
        uniform half shade;
        half4 main(half4 c) {
            half hi = max(c.r, max(c.g, c.b)), lo = min(c.r, min(c.g, c.b));
            half k = hi > 0.0001 ? smoothstep(0.1, 0.4, (hi - lo) / hi) : 0;
            half3 rgb = shade < 0 ? c.rgb * (1 + shade * k) : mix(c.rgb, half3(c.a), shade * k);
            return half4(rgb, c.a);
        }", out var errors) ?? throw new InvalidOperationException("the recolour filter does not compile: " + errors);

    /// <summary>The filter that darkens or lightens the art's coloured parts by the share given.</summary>
    public static SKColorFilter Shading(float shade) =>
        ColouredParts.ToColorFilter(new SKRuntimeEffectUniforms(ColouredParts) { ["shade"] = shade });

    /// <summary>The usual luminance-keeping hue rotation.</summary>
    public static float[] HueRotation(float degrees)
    {
        float a = degrees * MathF.PI / 180, c = MathF.Cos(a), s = MathF.Sin(a);
        return new[]
        {
            0.213f + c * 0.787f - s * 0.213f, 0.715f - c * 0.715f - s * 0.715f, 0.072f - c * 0.072f + s * 0.928f, 0, 0,
            0.213f - c * 0.213f + s * 0.143f, 0.715f + c * 0.285f + s * 0.140f, 0.072f - c * 0.072f - s * 0.283f, 0, 0,
            0.213f - c * 0.213f - s * 0.787f, 0.715f - c * 0.715f + s * 0.715f, 0.072f + c * 0.928f + s * 0.072f, 0, 0,
            0, 0, 0, 1, 0,
        };
    }
}

/// <summary>A backdrop's luminance (0 black to 1 white) on a coarse grid over the scene.</summary>
public sealed class LumaMap
{
    public const int Width = 160, Height = 120;

    private readonly float[] _luma;

    public LumaMap(float[] luma) => _luma = luma;

    /// <summary>The mean luminance under a box of the scene.</summary>
    public float Mean(Box b)
    {
        float sx = Width / ScenePlanner.Width, sy = Height / ScenePlanner.Height;
        int x0 = Math.Clamp((int)(b.Left * sx), 0, Width - 1), x1 = Math.Clamp((int)MathF.Ceiling(b.Right * sx), x0 + 1, Width);
        int y0 = Math.Clamp((int)(b.Top * sy), 0, Height - 1), y1 = Math.Clamp((int)MathF.Ceiling(b.Bottom * sy), y0 + 1, Height);
        float sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) sum += _luma[y * Width + x];
        return sum / ((x1 - x0) * (y1 - y0));
    }
}
