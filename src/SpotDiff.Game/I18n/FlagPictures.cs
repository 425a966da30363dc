using SkiaSharp;
using SpotDiff.Engine.Assets;

namespace SpotDiff.Game.I18n;

/// <summary>
/// The flags of the language picker, painted in code: "flag:es" is the flag of a language (3:2, rounded
/// corners) and "flag:es-round" the same flag in a disc with a white rim, for the round button. Spanish
/// has Spain's, English the United Kingdom's, Portuguese Brazil's (the game's Portuguese is Brazilian),
/// French France's, Italian Italy's, Japanese Japan's, Russian Russia's, Chinese China's and German
/// Germany's. Emblems are left out or simplified; each stays recognisable at button size.
/// </summary>
public static class FlagPictures
{
    public const int Width = 240, Height = 160, Round = 152;

    private delegate void Painter(SKCanvas canvas, float w, float h);

    // The round version shows the middle square of the flag, or a disc of its own where that would cut an emblem.
    private static readonly Dictionary<string, (Painter Paint, Painter? Disc)> Flags = new(StringComparer.Ordinal)
    {
        ["es"] = (Spain, null),
        ["en"] = (UnitedKingdom, null),
        ["pt"] = (Brazil, null),
        ["fr"] = (France, null),
        ["it"] = (Italy, null),
        ["ja"] = (Japan, null),
        ["ru"] = (Russia, null),
        ["zh"] = (China, ChinaDisc),
        ["de"] = (Germany, null),
    };

    public static IEnumerable<string> Names => Flags.Keys;

    /// <summary>The picture source for "picture:flag:NAME"; null for a name that is not a flag.</summary>
    public static Picture? Make(string name)
    {
        bool round = name.EndsWith("-round", StringComparison.Ordinal);
        var key = round ? name[..^"-round".Length] : name;
        if (!Flags.TryGetValue(key, out var flag)) return null;
        return round
            ? PaintedPicture.Draw("flag:" + name, Round, Round, c => PaintRound(c, flag.Paint, flag.Disc))
            : PaintedPicture.Draw("flag:" + name, Width, Height, c => PaintRect(c, flag.Paint));
    }

    private static void PaintRect(SKCanvas c, Painter paint)
    {
        using var clip = new SKRoundRect(new SKRect(0, 0, Width, Height), 12);
        c.ClipRoundRect(clip, antialias: true);
        paint(c, Width, Height);
        using var edge = Stroke(new SKColor(0, 0, 0, 40), 3);
        c.DrawRoundRect(clip, edge);
    }

    private static void PaintRound(SKCanvas c, Painter paint, Painter? disc)
    {
        float r = Round / 2f, rim = 7;
        c.Save();
        ClipDisc(c, r, r, r - rim / 2);
        if (disc != null) disc(c, Round, Round);
        else
        {
            float w = Round * 1.5f;
            c.Translate(-(w - Round) / 2, 0);
            paint(c, w, Round);
        }
        c.Restore();
        using var ring = Stroke(SKColors.White, rim);
        c.DrawCircle(r, r, r - rim / 2, ring);
        using var line = Stroke(new SKColor(0x1b, 0x4f, 0x8a, 90), 1.5f);
        c.DrawCircle(r, r, r - 0.75f, line);
    }

    private static void ClipDisc(SKCanvas c, float cx, float cy, float r)
    {
        using var disc = new SKRoundRect(new SKRect(cx - r, cy - r, cx + r, cy + r), r);
        c.ClipRoundRect(disc, antialias: true);
    }

    private static SKPaint Fill(SKColor colour) => new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Fill };

    private static SKPaint Stroke(SKColor colour, float width) =>
        new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width };

    private static void Bands(SKCanvas c, float w, float h, bool vertical, params SKColor[] colours)
    {
        float step = (vertical ? w : h) / colours.Length;
        for (int i = 0; i < colours.Length; i++)
        {
            using var p = Fill(colours[i]);
            var r = vertical ? new SKRect(i * step, 0, (i + 1) * step + 1, h) : new SKRect(0, i * step, w, (i + 1) * step + 1);
            c.DrawRect(r, p);
        }
    }

    private static void Spain(SKCanvas c, float w, float h)
    {
        using var red = Fill(new SKColor(0xAA, 0x15, 0x1B));
        using var yellow = Fill(new SKColor(0xF1, 0xBF, 0x00));
        c.DrawRect(0, 0, w, h, red);
        c.DrawRect(0, h / 4, w, h / 2, yellow);
    }

    private static void France(SKCanvas c, float w, float h) =>
        Bands(c, w, h, vertical: true, new SKColor(0x00, 0x23, 0x95), SKColors.White, new SKColor(0xED, 0x29, 0x39));

    private static void Italy(SKCanvas c, float w, float h) =>
        Bands(c, w, h, vertical: true, new SKColor(0x00, 0x92, 0x46), SKColors.White, new SKColor(0xCE, 0x2B, 0x37));

    private static void Russia(SKCanvas c, float w, float h) =>
        Bands(c, w, h, vertical: false, SKColors.White, new SKColor(0x00, 0x39, 0xA6), new SKColor(0xD5, 0x2B, 0x1E));

    private static void Germany(SKCanvas c, float w, float h) =>
        Bands(c, w, h, vertical: false, new SKColor(0x10, 0x10, 0x10), new SKColor(0xDD, 0x00, 0x00), new SKColor(0xFF, 0xCE, 0x00));

    private static void Japan(SKCanvas c, float w, float h)
    {
        using var white = Fill(SKColors.White);
        using var red = Fill(new SKColor(0xBC, 0x00, 0x2D));
        c.DrawRect(0, 0, w, h, white);
        c.DrawCircle(w / 2, h / 2, h * 0.3f, red);
    }

    private static void UnitedKingdom(SKCanvas c, float w, float h)
    {
        using var blue = Fill(new SKColor(0x01, 0x21, 0x69));
        c.DrawRect(0, 0, w, h, blue);
        float unit = h / 30; // the flag's own grid: the white cross is 10 of its 30 units high
        using (var white = Stroke(SKColors.White, 6 * unit))
        {
            c.DrawLine(0, 0, w, h, white);
            c.DrawLine(w, 0, 0, h, white);
        }
        using (var red = Stroke(new SKColor(0xC8, 0x10, 0x2E), 2 * unit))
        {
            // The red saltire sits off the centre of the white one, turning around the flag.
            float o = unit;
            c.Save();
            c.ClipRect(new SKRect(0, 0, w / 2, h / 2));
            c.DrawLine(0, o, w, h + o, red);
            c.Restore();
            c.Save();
            c.ClipRect(new SKRect(w / 2, h / 2, w, h));
            c.DrawLine(0, -o, w, h - o, red);
            c.Restore();
            c.Save();
            c.ClipRect(new SKRect(w / 2, 0, w, h / 2));
            c.DrawLine(w + o * 1.5f, 0, o * 1.5f, h, red);
            c.Restore();
            c.Save();
            c.ClipRect(new SKRect(0, h / 2, w / 2, h));
            c.DrawLine(w - o * 1.5f, 0, -o * 1.5f, h, red);
            c.Restore();
        }
        using var whiteCross = Fill(SKColors.White);
        c.DrawRect(w / 2 - 5 * unit, 0, 10 * unit, h, whiteCross);
        c.DrawRect(0, h / 2 - 5 * unit, w, 10 * unit, whiteCross);
        using var redCross = Fill(new SKColor(0xC8, 0x10, 0x2E));
        c.DrawRect(w / 2 - 3 * unit, 0, 6 * unit, h, redCross);
        c.DrawRect(0, h / 2 - 3 * unit, w, 6 * unit, redCross);
    }

    private static void Brazil(SKCanvas c, float w, float h)
    {
        using var green = Fill(new SKColor(0x00, 0x9C, 0x3B));
        using var yellow = Fill(new SKColor(0xFF, 0xDF, 0x00));
        using var blue = Fill(new SKColor(0x00, 0x27, 0x76));
        c.DrawRect(0, 0, w, h, green);
        float mx = w * 0.085f, my = h * 0.12f;
        using (var b = new SKPathBuilder())
        {
            b.MoveTo(w / 2, my);
            b.LineTo(w - mx, h / 2);
            b.LineTo(w / 2, h - my);
            b.LineTo(mx, h / 2);
            b.Close();
            using var rhombus = b.Detach();
            c.DrawPath(rhombus, yellow);
        }
        float r = h * 0.25f;
        c.DrawCircle(w / 2, h / 2, r, blue);
        // The white band across the globe, curving down a little.
        c.Save();
        ClipDisc(c, w / 2, h / 2, r);
        using (var band = Stroke(SKColors.White, r * 0.18f))
            c.DrawCircle(w / 2 - r * 0.35f, h / 2 + r * 2.1f, r * 2.15f, band);
        c.Restore();
    }

    private static void China(SKCanvas c, float w, float h)
    {
        using var red = Fill(new SKColor(0xEE, 0x1C, 0x25));
        using var yellow = Fill(new SKColor(0xFF, 0xDE, 0x00));
        c.DrawRect(0, 0, w, h, red);
        // The flag's grid: the hoist's upper quarter is 15 × 10 cells, the big star 3 cells wide from its centre.
        Stars(c, yellow, 5 * h / 20, 5 * h / 20, h / 20);
    }

    // In a disc the stars would fall on the rim, so they move in towards the middle.
    private static void ChinaDisc(SKCanvas c, float w, float h)
    {
        using var red = Fill(new SKColor(0xEE, 0x1C, 0x25));
        using var yellow = Fill(new SKColor(0xFF, 0xDE, 0x00));
        c.DrawRect(0, 0, w, h, red);
        Stars(c, yellow, 0.33f * w, 0.4f * h, 0.05f * h);
    }

    private static void Stars(SKCanvas c, SKPaint paint, float bigX, float bigY, float cell)
    {
        Star(c, paint, bigX, bigY, 3 * cell, -90);
        foreach (var (dx, dy) in new[] { (5f, -3f), (7f, -1f), (7f, 2f), (5f, 4f) })
        {
            // Each small star points one tip at the big star's centre.
            float angle = MathF.Atan2(-dy, -dx) * 180 / MathF.PI;
            Star(c, paint, bigX + dx * cell, bigY + dy * cell, cell, angle);
        }
    }

    private static void Star(SKCanvas c, SKPaint paint, float cx, float cy, float r, float tipDegrees)
    {
        using var b = new SKPathBuilder();
        for (int i = 0; i < 10; i++)
        {
            float a = (tipDegrees + i * 36) * MathF.PI / 180;
            float rr = i % 2 == 0 ? r : r * 0.382f;
            var p = new SKPoint(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
            if (i == 0) b.MoveTo(p);
            else b.LineTo(p);
        }
        b.Close();
        using var path = b.Detach();
        c.DrawPath(path, paint);
    }

}
