using SkiaSharp;
using SpotDiff.Levels.Generator;
using static SpotDiff.Levels.Backdrops.Paint;

namespace SpotDiff.Levels.Backdrops;

/// <summary>
/// Indoor furniture drawn as a person draws it: outlined, with legs, handles, a pillow and the folds of a
/// blanket, rather than as plain blocks. Each piece stands on the floor at <c>floor</c> and keeps the top
/// its room puts things on where the room says.
/// </summary>
internal static class Furniture
{
    private static SKColor Ink(SKColor c) => Shade(c, -0.45f).WithAlpha(200);

    private static void Outlined(SKCanvas c, SKRect r, float radius, SKColor fill)
    {
        RoundRect(c, r, radius, fill);
        using var edge = new SKPathBuilder();
        edge.AddRoundRect(r, radius, radius);
        Stroke(c, edge, Ink(fill), 2.5f);
    }

    /// <summary>A short turned leg from <paramref name="top"/> to the floor.</summary>
    private static void Leg(SKCanvas c, float x, float top, float floor, float width, SKColor wood)
    {
        Outlined(c, new SKRect(x - width / 2, top, x + width / 2, floor), width * 0.3f, Shade(wood, -0.12f));
        Oval(c, x, floor + 2, width * 0.9f, 4, SKColors.Black.WithAlpha(60), 3);
    }

    /// <summary>
    /// A bed seen from the side, head on the left: a tall headboard, a lower footboard, legs, a mattress under
    /// a white sheet turned down over the blanket, the blanket's folds and hem, and a plump pillow. Things lie
    /// on the blanket's top between <paramref name="top"/> and <paramref name="front"/>.
    /// </summary>
    public static void Bed(SKCanvas c, float left, float right, float top, float front, float floor, SKColor wood, SKColor blanket)
    {
        float rail = floor - 40;
        Oval(c, (left + right) / 2, floor + 6, (right - left) / 2 + 10, 14, SKColors.Black.WithAlpha(50), 10);
        foreach (var x in new[] { left + 40, right - 40 }) Leg(c, x, rail, floor, 18, wood);
        // The headboard with its rounded top and a panel, the footboard lower.
        Outlined(c, new SKRect(left - 20, top - 200, left + 30, floor), 18, Shade(wood, -0.05f));
        Outlined(c, new SKRect(left - 8, top - 170, left + 18, top - 30), 8, Shade(wood, 0.12f));
        Disc(c, left + 5, top - 206, 13, Shade(wood, 0.1f));
        Outlined(c, new SKRect(right - 26, top - 60, right + 14, floor), 12, Shade(wood, -0.05f));
        Disc(c, right - 6, top - 66, 11, Shade(wood, 0.1f));
        // The frame's side rail.
        Outlined(c, new SKRect(left + 20, rail - 14, right - 20, rail + 12), 5, wood);
        // The mattress under the sheet.
        var sheet = Hex(0xFAF7F0);
        Outlined(c, new SKRect(left + 24, top - 6, right - 22, rail - 8), 14, sheet);
        // The blanket: its top in perspective, its side hanging over the mattress in soft folds with a wavy hem.
        float turn = left + 210;
        using (var side = new SKPathBuilder())
        {
            side.MoveTo(turn, top + 4);
            side.LineTo(right - 20, top + 4);
            side.LineTo(right - 18, rail + 4);
            float step = (right - 18 - turn) / 8;
            for (int i = 0; i < 8; i++)
            {
                float x0 = right - 18 - i * step;
                side.QuadTo(x0 - step / 2, rail + (i % 2 == 0 ? 16 : 6), x0 - step, rail + 4);
            }
            side.Close();
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, rail + 16), new[] { Shade(blanket, 0.12f), Shade(blanket, -0.15f) }, null, SKShaderTileMode.Clamp);
            FillPath(c, side, shader);
            Stroke(c, side, Ink(blanket), 2.5f);
        }
        // The folds: long soft creases down the blanket's side.
        for (float x = turn + 50; x < right - 50; x += 85)
        {
            using var fold = new SKPathBuilder();
            fold.MoveTo(x, front + 6);
            fold.QuadTo(x + 18, (front + rail) / 2, x + 6, rail - 2);
            Stroke(c, fold, Shade(blanket, -0.28f).WithAlpha(150), 3);
        }
        // The sheet turned down over the blanket's head end.
        Outlined(c, new SKRect(turn - 16, top - 2, turn + 18, rail - 2), 8, Shade(sheet, -0.04f));
        // A plump pillow against the headboard.
        using (var pillow = new SKPathBuilder())
        {
            float px0 = left + 34, px1 = left + 190, py0 = top - 48, py1 = top + 10;
            pillow.MoveTo(px0, py1);
            pillow.QuadTo(px0 - 10, (py0 + py1) / 2, px0 + 6, py0 + 4);
            pillow.QuadTo((px0 + px1) / 2, py0 - 10, px1 - 6, py0 + 4);
            pillow.QuadTo(px1 + 10, (py0 + py1) / 2, px1, py1);
            pillow.QuadTo((px0 + px1) / 2, py1 + 6, px0, py1);
            pillow.Close();
            FillPath(c, pillow, Hex(0xFFFFFF));
            Stroke(c, pillow, Ink(Hex(0xD8D4CC)), 2.5f);
            using var dimple = new SKPathBuilder();
            dimple.MoveTo(px0 + 40, py0 + 18);
            dimple.QuadTo((px0 + px1) / 2, py0 + 30, px1 - 40, py0 + 16);
            Stroke(c, dimple, Hex(0xD8D4CC), 2);
        }
    }

    /// <summary>
    /// A desk: a thick top in perspective, a pedestal of drawers with handles on the left, two legs on the
    /// right and the dark knee hole between, with a chair tucked in.
    /// </summary>
    public static void Desk(SKCanvas c, float left, float right, float top, float front, float floor, SKColor wood)
    {
        float slab = front + 16;
        Oval(c, (left + right) / 2, floor + 6, (right - left) / 2 + 10, 14, SKColors.Black.WithAlpha(50), 10);
        // The back panel in the knee hole, in shadow.
        Fill(c, new SKRect(left + 30, slab, right - 30, floor - 30), Shade(wood, -0.4f));
        // A chair pushed in: its seat and back under the desk top, its legs on the floor.
        float cx = (left + 230 + right - 40) / 2, h = floor - slab;
        Outlined(c, new SKRect(cx - 70, slab + 4, cx + 70, slab + 0.5f * h), 10, Shade(wood, -0.18f));
        Outlined(c, new SKRect(cx - 80, slab + 0.5f * h, cx + 80, slab + 0.64f * h), 6, Shade(wood, -0.08f));
        foreach (var x in new[] { cx - 66, cx + 66 }) Leg(c, x, slab + 0.64f * h, floor - 4, 10, Shade(wood, -0.05f));
        // The pedestal with three drawers.
        var pedestal = new SKRect(left + 10, slab, left + 220, floor - 8);
        Outlined(c, pedestal, 4, wood);
        float dh = pedestal.Height / 3;
        for (int i = 0; i < 3; i++)
        {
            var d = new SKRect(pedestal.Left + 12, pedestal.Top + i * dh + 8, pedestal.Right - 12, pedestal.Top + (i + 1) * dh - 4);
            Outlined(c, d, 5, Shade(wood, 0.08f));
            Outlined(c, new SKRect(d.MidX - 22, d.MidY - 4, d.MidX + 22, d.MidY + 4), 4, Hex(0xE8D08A));
        }
        foreach (var x in new[] { pedestal.Left + 12, pedestal.Right - 12 }) Leg(c, x, floor - 8, floor, 14, wood);
        foreach (var x in new[] { right - 30 }) Leg(c, x, slab, floor, 26, wood);
        // The top: its surface in perspective and its thick front edge.
        Table(c, left, right, top, front, slab, Shade(wood, 0.15f), Shade(wood, 0.05f), 24);
    }

    /// <summary>A chest of drawers: an overhanging top, drawers with two handles each, short legs.</summary>
    public static void Drawers(SKCanvas c, SKRect chest, float top, float front, SKColor wood)
    {
        foreach (var x in new[] { chest.Left + 24, chest.Right - 24 }) Leg(c, x, chest.Bottom - 10, chest.Bottom + 14, 20, wood);
        Outlined(c, new SKRect(chest.Left + 6, front, chest.Right - 6, chest.Bottom), 6, wood);
        Table(c, chest.Left - 8, chest.Right + 8, top, front, front + 14, Shade(wood, 0.15f), Shade(wood, 0.08f), 16);
        float dh = (chest.Bottom - front - 22) / 3;
        for (int i = 0; i < 3; i++)
        {
            var d = new SKRect(chest.Left + 22, front + 20 + i * dh, chest.Right - 22, front + 14 + (i + 1) * dh);
            Outlined(c, d, 6, Shade(wood, 0.06f));
            foreach (var hx in new[] { d.Left + d.Width * 0.25f, d.Left + d.Width * 0.75f })
                Outlined(c, new SKRect(hx - 20, d.MidY - 4, hx + 20, d.MidY + 4), 4, Hex(0xE8D08A));
        }
    }

    /// <summary>The front of a long desk or counter as doors and drawers: panels in a row, each with its handle, on short feet.</summary>
    public static void Fronts(SKCanvas c, float left, float right, float top, float bottom, SKColor wood, int count)
    {
        foreach (var x in new[] { left + 30, right - 30 }) Leg(c, x, bottom - 6, bottom + 12, 22, wood);
        float w = (right - left - 24) / count;
        for (int i = 0; i < count; i++)
        {
            var d = new SKRect(left + 12 + i * w + 6, top + 12, left + 12 + (i + 1) * w - 6, bottom - 10);
            Outlined(c, d, 6, Shade(wood, 0.06f));
            Outlined(c, new SKRect(d.MidX - 24, d.Top + 14, d.MidX + 24, d.Top + 22), 4, Hex(0xE8D08A));
        }
    }

    /// <summary>A row of books standing on a shelf at <paramref name="shelf"/>, spines of several heights and colours, one leaning at the end.</summary>
    public static void Books(SKCanvas c, Rng rng, float left, float right, float shelf)
    {
        uint[] spines = { 0xC8553D, 0x2E86AB, 0xF2C14E, 0x5B8E55, 0x8E5572, 0xE08E45, 0x3D5A80 };
        float x = left;
        while (x < right - 40)
        {
            float w = rng.Range(16, 28), h = rng.Range(70, 105);
            var spine = Hex(spines[rng.Int(0, spines.Length)]);
            Outlined(c, new SKRect(x, shelf - h, x + w, shelf), 3, spine);
            Line(c, x + 4, shelf - h + 14, x + w - 4, shelf - h + 14, Shade(spine, 0.35f), 2);
            Line(c, x + 4, shelf - 16, x + w - 4, shelf - 16, Shade(spine, 0.35f), 2);
            x += w + 1;
        }
        c.Save();
        c.RotateDegrees(18, x, shelf);
        Outlined(c, new SKRect(x, shelf - 90, x + 22, shelf), 3, Hex(spines[rng.Int(0, spines.Length)]));
        c.Restore();
    }

    /// <summary>A round wall clock showing ten past ten.</summary>
    public static void Clock(SKCanvas c, float x, float y, float r)
    {
        Disc(c, x + 3, y + 4, r + 2, SKColors.Black.WithAlpha(40), 4);
        Disc(c, x, y, r, Hex(0x5B6E8C));
        Disc(c, x, y, r - 7, Hex(0xFCFCF6));
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            Line(c, x + MathF.Sin(a) * (r - 16), y - MathF.Cos(a) * (r - 16), x + MathF.Sin(a) * (r - 11), y - MathF.Cos(a) * (r - 11), Hex(0x33384A), i % 3 == 0 ? 4 : 2);
        }
        Line(c, x, y, x - (r - 26) * 0.87f, y - (r - 26) * 0.5f, Hex(0x33384A), 5);
        Line(c, x, y, x + (r - 16) * 0.5f, y - (r - 16) * 0.87f, Hex(0x33384A), 3);
        Disc(c, x, y, 4, Hex(0xD8443A));
    }

    /// <summary>A child's drawing pinned to the wall: a sheet with a sun and a hill, or a flower, in crayon.</summary>
    public static void Drawing(SKCanvas c, SKRect sheet, int kind, float tilt)
    {
        c.Save();
        c.RotateDegrees(tilt, sheet.MidX, sheet.MidY);
        Fill(c, new SKRect(sheet.Left + 4, sheet.Top + 5, sheet.Right + 4, sheet.Bottom + 5), SKColors.Black.WithAlpha(35));
        Fill(c, sheet, Hex(0xFFFEF8));
        if (kind % 2 == 0)
        {
            Disc(c, sheet.Right - sheet.Width * 0.25f, sheet.Top + sheet.Height * 0.28f, sheet.Width * 0.12f, Hex(0xF6C343));
            Oval(c, sheet.MidX, sheet.Bottom, sheet.Width * 0.55f, sheet.Height * 0.3f, Hex(0x7CC36B));
        }
        else
        {
            Line(c, sheet.MidX, sheet.Bottom - 8, sheet.MidX, sheet.MidY, Hex(0x4E9A48), 4);
            for (int i = 0; i < 5; i++)
            {
                float a = i * MathF.PI * 2 / 5;
                Disc(c, sheet.MidX + MathF.Cos(a) * 12, sheet.MidY - 14 + MathF.Sin(a) * 12, 8, Hex(0xE8657A));
            }
            Disc(c, sheet.MidX, sheet.MidY - 14, 7, Hex(0xF6C343));
        }
        Disc(c, sheet.MidX, sheet.Top + 6, 5, Hex(0xD8443A));
        c.Restore();
    }
}
