using System.Runtime.InteropServices;
using SkiaSharp;
using SpotDiff.Game.Art;

// Writes the game's icon at the sizes a desktop asks for, laid out as an icon theme folder, or as one
// Windows icon file holding every size (each a PNG, as Windows reads them since Vista), which the Windows
// build embeds in SpotDiff.exe for Explorer and the taskbar:
//   IconTool OUT_DIR          ->   OUT_DIR/16x16/apps/spotdiff.png ... OUT_DIR/256x256/apps/spotdiff.png
//   IconTool --ico FILE.ico   ->   FILE.ico
const string Usage = "usage: IconTool OUT_DIR | IconTool --ico FILE.ico";
bool ico = args.Length == 2 && args[0] == "--ico";
if (!ico && (args.Length != 1 || args[0].StartsWith('-')) || ico && args[1].StartsWith('-'))
{
    Console.Error.WriteLine(Usage);
    return 2;
}
try
{
    if (ico)
    {
        var path = Path.GetFullPath(args[1]);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, WindowsIcon(GameIcon.Sizes.Select(size => (size, Png(size))).ToList()));
        Console.WriteLine(path);
        return 0;
    }
    foreach (int size in GameIcon.Sizes)
    {
        var dir = Path.Combine(args[0], $"{size}x{size}", "apps");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "spotdiff.png");
        File.WriteAllBytes(path, Png(size));
        Console.WriteLine(path);
    }
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"IconTool: cannot write the icons: {e.Message}");
    return 2;
}

static byte[] Png(int size)
{
    var picture = GameIcon.Make(size);
    var handle = GCHandle.Alloc(picture.Rgba!, GCHandleType.Pinned);
    try
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixels(info, handle.AddrOfPinnedObject(), size * 4);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }
    finally
    {
        handle.Free();
    }
}

// An icon file: a 6-byte header (0, type 1, the count), a 16-byte entry per picture (its width and
// height, 0 meaning 256; no palette; one plane of 32 bits; the picture's length and where it starts),
// then the pictures, all little-endian.
static byte[] WindowsIcon(IReadOnlyList<(int Size, byte[] Png)> pictures)
{
    using var file = new MemoryStream();
    using var w = new BinaryWriter(file);
    w.Write((ushort)0);
    w.Write((ushort)1);
    w.Write((ushort)pictures.Count);
    int offset = 6 + 16 * pictures.Count;
    foreach (var (size, png) in pictures)
    {
        w.Write((byte)(size >= 256 ? 0 : size));
        w.Write((byte)(size >= 256 ? 0 : size));
        w.Write((byte)0);
        w.Write((byte)0);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(png.Length);
        w.Write(offset);
        offset += png.Length;
    }
    foreach (var (_, png) in pictures) w.Write(png);
    w.Flush();
    return file.ToArray();
}
