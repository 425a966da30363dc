using SkiaSharp;

namespace SpotDiff.Levels.Generator;

/// <summary>The light and the weather of a scene, the same for every theme.</summary>
internal static class Atmosphere
{
    /// <summary>Per channel: how much of the colour stays, what is added, and how much of it goes grey first.</summary>
    private readonly record struct Light(float R, float G, float B, float AddR, float AddG, float AddB, float Grey);

    private static Light Of(Mood mood) => mood switch
    {
        Mood.Golden => new(1.03f, 0.95f, 0.80f, 16, 8, 0, 0),
        Mood.Dusk => new(0.93f, 0.85f, 0.90f, 16, 6, 22, 0.05f),
        Mood.Overcast => new(0.92f, 0.94f, 0.97f, 8, 10, 14, 0.3f),
        _ => new(1, 1, 1, 0, 0, 0, 0),
    };

    /// <summary>Grades the rows from <paramref name="top"/> to <paramref name="bottom"/> (not included) of RGBA pixels.</summary>
    public static void Grade(byte[] pixels, int width, int top, int bottom, Mood mood)
    {
        if (mood == Mood.Day) return;
        var l = Of(mood);
        for (int i = top * width * 4, end = bottom * width * 4; i < end; i += 4)
        {
            float r = pixels[i], g = pixels[i + 1], b = pixels[i + 2];
            float y = 0.299f * r + 0.587f * g + 0.114f * b;
            r += (y - r) * l.Grey;
            g += (y - g) * l.Grey;
            b += (y - b) * l.Grey;
            pixels[i] = Clamp(r * l.R + l.AddR);
            pixels[i + 1] = Clamp(g * l.G + l.AddG);
            pixels[i + 2] = Clamp(b * l.B + l.AddB);
        }
    }

    private static byte Clamp(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    /// <summary>A bank of mist along the horizon, over the far things only.</summary>
    public static void Mist(SKCanvas c, float horizon)
    {
        var white = new SKColor(245, 248, 252);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, horizon - 170), new SKPoint(0, horizon + 90),
            new[] { white.WithAlpha(0), white.WithAlpha(150), white.WithAlpha(0) }, new[] { 0, 0.62f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsDither = true };
        c.DrawRect(new SKRect(0, horizon - 170, ScenePlanner.Width, horizon + 90), p);
    }

    /// <summary>Light rain: thin slanting streaks over the whole scene.</summary>
    public static void Rain(SKCanvas c, Rng rng)
    {
        using var p = new SKPaint { Color = new SKColor(235, 240, 250, 70), StrokeWidth = 1.6f, IsAntialias = true, StrokeCap = SKStrokeCap.Round };
        for (int i = 0; i < 420; i++)
        {
            float x = rng.Range(-60, ScenePlanner.Width + 20), y = rng.Range(-20, ScenePlanner.Height);
            float len = rng.Range(14, 26);
            c.DrawLine(x, y, x + len * 0.28f, y + len, p);
        }
    }
}
