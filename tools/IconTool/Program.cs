/*
 * Draws the icon at each of GameIcon's sizes, encodes it as PNG and prints the path written. It
 * returns 0 when done and 2 for wrong arguments or a failed write; icons written before the
 * failure stay.
 */
using System.Runtime.InteropServices;
using SkiaSharp;
using SpotDiff.Game.Art;

// Writes the game's icon at the sizes a desktop asks for, laid out as an icon theme folder:
//   IconTool OUT_DIR   ->   OUT_DIR/16x16/apps/spotdiff.png ... OUT_DIR/256x256/apps/spotdiff.png
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: IconTool OUT_DIR");
    return 2;
}
try
{
    foreach (int size in GameIcon.Sizes)
    {
        var picture = GameIcon.Make(size);
        var dir = Path.Combine(args[0], $"{size}x{size}", "apps");
        Directory.CreateDirectory(dir);
        // FromPixels reads the array in place through a raw address, so the garbage collector must
        // not move it until the PNG is encoded. The image is disposed at the end of the try block,
        // before the handle is freed.
        var handle = GCHandle.Alloc(picture.Rgba!, GCHandleType.Pinned);
        try
        {
            var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var image = SKImage.FromPixels(info, handle.AddrOfPinnedObject(), size * 4);
            using var png = image.Encode(SKEncodedImageFormat.Png, 100);
            var path = Path.Combine(dir, "spotdiff.png");
            File.WriteAllBytes(path, png.ToArray());
            Console.WriteLine(path);
        }
        finally
        {
            handle.Free();
        }
    }
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"IconTool: cannot write the icons: {e.Message}");
    return 2;
}
