using SkiaSharp;
using SpotDiff.Engine.Sharing;
using SpotDiff.Game.OwnLevels;
using SpotDiff.Game.Pictures;
using SpotDiff.Game.Tests.Menu;
using SpotDiff.Levels.Photos;

namespace SpotDiff.Game.Tests.OwnLevels;

/// <summary>Own levels made by hand for the tests: a grey picture and the same with a dark square in each of five areas.</summary>
internal static class OwnLevelFixture
{
    public const int W = 480, H = 360;

    /// <summary>Five areas of 96 px, well apart, each holding a 64 px square: a plain difference at the size the level is shown.</summary>
    public static readonly DifferenceArea[] Areas =
    [
        DifferenceArea.Rect("recoloured", 60, 60, 96, 96), DifferenceArea.Rect("removed", 240, 60, 96, 96),
        DifferenceArea.Rect("added", 420, 60, 96, 96), DifferenceArea.Circle("resized", 120, 270, 48),
        DifferenceArea.Rect("moved", 360, 270, 96, 96),
    ];

    /// <summary>A picture of the level's size: a grey ground, and in the edited one a dark patch in each area.</summary>
    public static byte[] Png(bool edited, int w = W, int h = H, byte shade = 200, DifferenceArea? extra = null)
    {
        using var bitmap = new SKBitmap(w, h);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(shade, shade, shade));
            if (edited)
                using (var ink = new SKPaint { Color = new SKColor(20, 40, 160) })
                    foreach (var a in extra == null ? Areas : Areas.Append(extra)) canvas.DrawRect(a.Bounds.Left + 16, a.Bounds.Top + 16, a.Bounds.Width - 32, a.Bounds.Height - 32, ink);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>An own level <paramref name="n"/> made by hand in the save folder <paramref name="save"/>, with a title when given one.</summary>
    public static void OwnLevel(string save, int n, string? title, byte shade = 200)
    {
        var folder = new OwnLevelFolder(save);
        var f = folder.FolderOf(n);
        Directory.CreateDirectory(f);
        File.WriteAllBytes(Path.Combine(f, OwnLevelFolder.OriginalFile), Png(false, shade: shade));
        File.WriteAllBytes(Path.Combine(f, OwnLevelFolder.EditedFile), Png(true, shade: shade));
        if (title != null) new OwnLevelAbout(title, "Ana").Write(f);
        var level = new Level(n, W, H, new LevelSource.Files(OwnLevelFolder.OriginalFile, OwnLevelFolder.EditedFile), Areas);
        File.WriteAllText(Path.Combine(f, OwnLevelFolder.LevelFileName), LevelFile.Format(level));
    }

    /// <summary>The page of a save holding levels 1 to <paramref name="count"/> (untitled), shown, sharing into its own pictures folder.</summary>
    public static (GameTestKit Kit, OwnLevelFolder Folder, string Pictures, RecordingClipboard Clipboard) Page(string dir, int count, IOwnLevelMaker? maker = null)
    {
        var save = Path.Combine(dir, "player");
        var pictures = Directory.CreateDirectory(Path.Combine(dir, "Pictures")).FullName;
        for (int n = 1; n <= count; n++) OwnLevel(save, n, null, shade: (byte)(160 + n));
        var kit = MenuKit.Shipped();
        var folder = new OwnLevelFolder(save);
        kit.World.AddService(new SpotDiff.Game.OwnLevels.OwnLevels(folder, maker ?? new PhotoLevelMaker()) { ShareFolder = () => pictures, Judge = new AreaJudge() });
        var clipboard = new RecordingClipboard();
        kit.World.AddService<IClipboard>(clipboard);
        kit.Frames(1);
        kit.Tap(kit.Element("BotonJugar"));
        kit.Tap(kit.Element("BotonMisFotos"));
        return (kit, folder, pictures, clipboard);
    }

    /// <summary>A sixth difference, clear of the five: a 64 px square in a 96 px area.</summary>
    public static readonly DifferenceArea Sixth = DifferenceArea.Rect("replaced", 240, 270, 96, 96);

    /// <summary>
    /// Own level <paramref name="n"/> made from a pair: its edited picture holds the five areas' squares, the pair's
    /// second picture (aligned.png) a sixth square too, and the finder's list (found.json) is <paramref name="found"/>.
    /// </summary>
    public static void PairLevel(string save, int n, IReadOnlyList<DifferenceArea> found)
    {
        OwnLevel(save, n, null);
        var dir = new OwnLevelFolder(save).FolderOf(n);
        File.WriteAllBytes(Path.Combine(dir, OwnLevelFolder.AlignedFile), Png(true, extra: Sixth));
        File.WriteAllBytes(Path.Combine(dir, OwnLevelFolder.FoundFile), OwnLevelFolder.FormatFound(found));
    }

    public static string? Told(GameTestKit kit) => SpotDiff.Engine.Notices.Notice.Current(kit.World)?.Shown;
}
