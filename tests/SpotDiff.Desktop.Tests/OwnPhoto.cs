using System.Runtime.InteropServices;
using SkiaSharp;
using SpotDiff.Game.Pictures;
using SpotDiff.Levels;

namespace SpotDiff.Desktop.Tests;

/// <summary>
/// A picture to make an own level from: the original picture of a built-in level, a drawn scene full of
/// things on plain ground, written once for the test run and removed when it ends.
/// </summary>
internal static class OwnPhoto
{
    private static readonly Lazy<string> Written = new(Write);

    public static string Path => Written.Value;

    private static string Write()
    {
        var content = System.IO.Path.Combine(GameProcess.RepositoryRoot, "content");
        var level = LevelSet.Load(content).Levels.First(l => l.Number == 5);
        var pictures = new GeneratedPictures(content).Make(level, (LevelSource.Generated)level.Source);
        using var bitmap = new SKBitmap(new SKImageInfo(level.Width, level.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Marshal.Copy(pictures.Original, 0, bitmap.GetPixels(), pictures.Original.Length);
        var folder = Directory.CreateTempSubdirectory("spotdiff-photo-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        var file = System.IO.Path.Combine(folder, "garden.png");
        using (var data = bitmap.Encode(SKEncodedImageFormat.Png, 100))
            File.WriteAllBytes(file, data.ToArray());
        return file;
    }
}
