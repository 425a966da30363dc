using SkiaSharp;
using SpotDiff.Engine.Assets;

namespace SpotDiff.Game.Art;

/// <summary>
/// The game's icon, painted in code at any size: two little pictures side by side on the game's blue, the
/// right one with a changed sun and the yellow found ring round it, as a difference looks in play.
/// Drawn on a 256-unit square and scaled, so every size shows the same picture.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes a desktop asks for, smallest first.</summary>
    public static readonly IReadOnlyList<int> Sizes = [16, 24, 32, 48, 64, 128, 256];

    public static Picture Make(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 1024);
        return PaintedPicture.Draw($"icon:{size}", size, size, c =>
        {
            c.Scale(size / 256f);
            Paint(c);
        });
    }

    private static void Paint(SKCanvas c)
    {
        using var blue = new SKPaint { Color = new SKColor(0x25, 0x63, 0xEB), IsAntialias = true };
        c.DrawRoundRect(new SKRect(8, 8, 248, 248), 52, 52, blue);
        Card(c, 22, new SKColor(0xF5, 0x9E, 0x0B));
        Card(c, 134, new SKColor(0xEF, 0x44, 0x44));
        using var ring = new SKPaint { Color = new SKColor(0xFA, 0xCC, 0x15), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14 };
        using var edge = new SKPaint { Color = new SKColor(0x11, 0x18, 0x27), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 22 };
        c.DrawCircle(Sun(134).X, Sun(134).Y, 34, edge);
        c.DrawCircle(Sun(134).X, Sun(134).Y, 34, ring);
    }

    private static SKPoint Sun(float left) => new(left + 66, 104);

    // One little picture: sky, a green hill and a sun whose colour is the difference.
    private static void Card(SKCanvas c, float left, SKColor sun)
    {
        var card = new SKRect(left, 60, left + 100, 196);
        using var sky = new SKPaint { Color = new SKColor(0xE0, 0xF2, 0xFE), IsAntialias = true };
        using var hill = new SKPaint { Color = new SKColor(0x16, 0xA3, 0x4A), IsAntialias = true };
        using var disc = new SKPaint { Color = sun, IsAntialias = true };
        c.Save();
        c.ClipRoundRect(new SKRoundRect(card, 14), antialias: true);
        c.DrawRect(card, sky);
        c.DrawCircle(left + 30, 236, 86, hill);
        c.DrawCircle(Sun(left).X, Sun(left).Y, 18, disc);
        c.Restore();
    }
}
