using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using SkiaSharp;
using SpotDiff.Engine.Assets;

namespace SpotDiff.Game.Pictures;

/// <summary>
/// Generated pictures kept on disk between runs, as levelNNN-KEY-original.png and -edited.png, where KEY
/// is the generator's version and a hash of the level's data: a picture made by another version, or for
/// other level data, is simply not found and is made again. A file that is cut short, of the wrong size
/// or damaged anywhere (each chunk's CRC is checked) counts as missing: it is deleted, reported through
/// <see cref="Damaged"/> and made again. Files are written under a temporary name and renamed, so a reader
/// never sees half a file.
/// </summary>
public sealed class PictureCache
{
    private static ReadOnlySpan<byte> PngSignature => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    // The last chunk of every PNG: length 0, "IEND", its fixed CRC.
    private static ReadOnlySpan<byte> PngEnd => new byte[] { 0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82 };

    /// <summary>A cache in <paramref name="folder"/> for the pictures of the maker whose version is <paramref name="version"/>.</summary>
    public PictureCache(string folder, string version)
    {
        Folder = Path.GetFullPath(folder);
        Version = version;
    }

    public string Folder { get; }

    public string Version { get; }

    /// <summary>
    /// The version-and-data part of a level's file names. The hash need not resist an attacker, only tell
    /// level data apart; a non-cryptographic one keeps the system's crypto library (3 MB in memory, and
    /// its loading) out of every level start.
    /// </summary>
    public string Key(Level level)
    {
        var hash = System.IO.Hashing.XxHash64.Hash(Encoding.UTF8.GetBytes(LevelFile.Format(level)));
        return $"{Version}.{Convert.ToHexString(hash, 0, 4).ToLowerInvariant()}";
    }

    public string PathOf(Level level, string side) => Path.Combine(Folder, $"level{level.Number:D3}-{Key(level)}-{side}.png");

    /// <summary>Told of each damaged file found (and deleted), one line naming it; may be called on any thread.</summary>
    public Action<string>? Damaged { get; init; }

    /// <summary>The cached file of one side when it is whole and of the level's size, else null.</summary>
    public string? Find(Level level, string side)
    {
        var path = PathOf(level, side);
        if (!File.Exists(path)) return null;
        if (WholePngProblem(path, level.Width, level.Height) is not { } problem) return path;
        TryDelete(path);
        Damaged?.Invoke($"level {level.Number}: the cached {side} picture {Path.GetFileName(path)} {problem}; it is made again");
        return null;
    }

    public static bool IsWholePng(string path, int width, int height) => WholePngProblem(path, width, height) == null;

    /// <summary>
    /// Why the file is not a whole PNG of that size (null when it is): the signature, the size in its
    /// head, every chunk's length and CRC up to the end marker, the way a decoder would meet them.
    /// </summary>
    public static string? WholePngProblem(string path, int width, int height)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length < 33 + PngEnd.Length || !bytes.AsSpan(0, 8).SequenceEqual(PngSignature) || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
                return "is not a PNG file";
            int w = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4)), h = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4));
            if (w != width || h != height) return $"is {w}×{h}, not {width}×{height}";
            long at = 8;
            while (at + 12 <= bytes.Length)
            {
                uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan((int)at, 4));
                if (length > int.MaxValue || at + 12 + length > bytes.Length) return "is cut short";
                var typeAndData = bytes.AsSpan((int)at + 4, 4 + (int)length);
                uint crc = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan((int)(at + 8 + length), 4));
                if (System.IO.Hashing.Crc32.HashToUInt32(typeAndData) != crc) return $"is damaged at byte {at}";
                if (typeAndData[..4].SequenceEqual("IEND"u8)) return at + 12 == bytes.Length ? null : "has bytes after its end";
                at += 12 + length;
            }
            return "is cut short";
        }
        catch (IOException e) { return "cannot be read (" + e.Message + ")"; }
        catch (UnauthorizedAccessException e) { return "cannot be read (" + e.Message + ")"; }
    }

    /// <summary>Encodes the pixels as PNG and puts the file in place; other versions of the level's file go.</summary>
    public void Write(Level level, string side, byte[] rgba)
    {
        Directory.CreateDirectory(Folder);
        var path = PathOf(level, side);
        var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            File.WriteAllBytes(temp, EncodePng(rgba, level.Width, level.Height));
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        foreach (var old in Directory.GetFiles(Folder, $"level{level.Number:D3}-*-{side}.png"))
            if (old != path) TryDelete(old);
    }

    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), handle.AddrOfPinnedObject(), width * 4);
            var options = new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub | SKPngEncoderFilterFlags.Up, 4);
            using var data = pixmap.Encode(options) ?? throw new IOException("the picture could not be encoded");
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
