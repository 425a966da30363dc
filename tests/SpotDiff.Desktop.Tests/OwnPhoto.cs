using System.Runtime.InteropServices;
using SkiaSharp;
using SpotDiff.Game.Pictures;
using SpotDiff.Game.OwnLevels;
using SpotDiff.Levels;
using SpotDiff.Levels.Photos;

namespace SpotDiff.Desktop.Tests;

/// <summary>
/// A picture to make an own level from: the original picture of a built-in level, a drawn scene full of
/// things on plain ground, written once for the test run and removed when it ends. It is the first level's
/// picture the photo editor makes a level of (as `LevelTool picture makeable` picks for the window scripts),
/// so neither the pictures nor the editor changing breaks the maker tests.
/// </summary>
internal static class OwnPhoto
{
    private static readonly Lazy<string> Written = new(Write);

    public static string Path => Written.Value;

    private static string Write()
    {
        var content = System.IO.Path.Combine(GameProcess.RepositoryRoot, "content");
        var folder = Directory.CreateTempSubdirectory("spotdiff-photo-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        var file = System.IO.Path.Combine(folder, "garden.png");
        foreach (var level in LevelSet.Load(content).Levels)
        {
            var pictures = new GeneratedPictures(content).Make(level, (LevelSource.Generated)level.Source);
            using (var bitmap = new SKBitmap(new SKImageInfo(level.Width, level.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul)))
            {
                Marshal.Copy(pictures.Original, 0, bitmap.GetPixels(), pictures.Original.Length);
                using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
                File.WriteAllBytes(file, data.ToArray());
            }
            try
            {
                new PhotoLevelMaker().Make([file], System.IO.Path.Combine(folder, $"trial{level.Number}"), 1, preview: false, null, CancellationToken.None);
                return file;
            }
            catch (LevelRefused)
            {
            }
        }
        throw new InvalidOperationException("the photo editor makes a level of no built-in level's picture");
    }
}
