using System.Globalization;
using SkiaSharp;
using SpotDiff.Engine.Assets;

namespace SpotDiff.Game.Ads;

/// <summary>
/// The calendar's prize pictures, drawn in code: "picture:prize:N" is a pile of coins that grows with
/// the amount N (one coin for 5, up to seven for 35 and more), with sparkles on the bigger piles.
/// </summary>
public static class PrizePictures
{
    public const string Prefix = "prize";
    public const int Size = 192;

    private static readonly SKColor Gold = new(0xFF, 0xD2, 0x3F), GoldLight = new(0xFF, 0xEC, 0x8F),
        GoldDark = new(0xD9, 0x9A, 0x00), Rim = new(0xB3, 0x74, 0x00), Ink = new(0x9A, 0x5C, 0x00);

    /// <summary>The picture for "N" (a whole number of coins, 1 or more); null for anything else.</summary>
    public static Picture? Make(string name)
    {
        if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int amount) || amount < 1) return null;
        int coins = Math.Clamp((amount + 4) / 5, 1, 7);
        return PaintedPicture.Draw(Prefix + ":" + name, Size, Size, canvas => Draw(canvas, coins));
    }

    private static void Draw(SKCanvas canvas, int coins)
    {
        if (coins == 1) FaceCoin(canvas, Size / 2f, Size / 2f + 4, 62);
        else Piles(canvas, coins);
        if (coins >= 4) Sparkle(canvas, 38, 40, 14);
        if (coins >= 6) Sparkle(canvas, 160, 58, 10);
    }

    /// <summary>Stacks side by side, the middle one in front and tallest; the top coin of each shows its face.</summary>
    private static void Piles(SKCanvas canvas, int coins)
    {
        // How many coins each stack holds: left, right, then the middle one drawn last, in front.
        int left = coins / 3, right = (coins - left) / 2, middle = coins - left - right;
        // The middle stack stands in the picture's middle; the two behind it stand a little higher.
        float bottom = Size / 2f + middle * Thick / 2 + 8;
        Stack(canvas, 56, bottom - 16, left, 0.84f);
        Stack(canvas, 136, bottom - 16, right, 0.84f);
        Stack(canvas, 96, bottom, middle, 1f);
    }

    private const float Thick = 17;

    private static void Stack(SKCanvas canvas, float cx, float bottom, int n, float scale)
    {
        float rx = 54 * scale, ry = 21 * scale, thick = Thick * scale;
        for (int i = 0; i < n; i++)
        {
            float cy = bottom - i * thick;
            using var side = new SKPaint { IsAntialias = true, Color = GoldDark };
            canvas.DrawRect(cx - rx, cy - thick, 2 * rx, thick, side);
            canvas.DrawOval(cx, cy, rx, ry, side);
            using var rim = new SKPaint { IsAntialias = true, Color = Rim, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f * scale };
            canvas.DrawOval(cx, cy, rx, ry, rim);
            using var face = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(cx - rx, cy - thick - ry), new SKPoint(cx + rx, cy - thick + ry),
                    new[] { GoldLight, Gold, GoldDark }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp),
            };
            canvas.DrawOval(cx, cy - thick, rx, ry, face);
            canvas.DrawOval(cx, cy - thick, rx, ry, rim);
            using var inner = new SKPaint { IsAntialias = true, Color = Ink.WithAlpha(110), Style = SKPaintStyle.Stroke, StrokeWidth = 2f * scale };
            canvas.DrawOval(cx, cy - thick, rx * 0.68f, ry * 0.62f, inner);
        }
    }

    /// <summary>One coin seen from the front: a rim, a bright face and a star.</summary>
    private static void FaceCoin(SKCanvas canvas, float cx, float cy, float r)
    {
        using var rim = new SKPaint { IsAntialias = true, Color = GoldDark };
        canvas.DrawCircle(cx + 4, cy + 6, r, rim);
        using var face = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx - r * 0.35f, cy - r * 0.4f), r * 1.6f,
                new[] { GoldLight, Gold, GoldDark }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp),
        };
        canvas.DrawCircle(cx, cy, r, face);
        using var ring = new SKPaint { IsAntialias = true, Color = Rim, Style = SKPaintStyle.Stroke, StrokeWidth = 5 };
        canvas.DrawCircle(cx, cy, r - 2.5f, ring);
        using var inner = new SKPaint { IsAntialias = true, Color = Ink.WithAlpha(120), Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        canvas.DrawCircle(cx, cy, r * 0.74f, inner);
        using var star = new SKPaint { IsAntialias = true, Color = Ink };
        using var shape = Star(cx, cy + 2, r * 0.46f, r * 0.2f, 5);
        canvas.DrawPath(shape, star);
    }

    private static void Sparkle(SKCanvas canvas, float cx, float cy, float r)
    {
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var shape = Star(cx, cy, r, r * 0.28f, 4);
        canvas.DrawPath(shape, p);
    }

    private static SKPath Star(float cx, float cy, float outer, float inner, int points)
    {
        using var path = new SKPathBuilder();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(pt);
            else path.LineTo(pt);
        }
        path.Close();
        return path.Detach();
    }
}
