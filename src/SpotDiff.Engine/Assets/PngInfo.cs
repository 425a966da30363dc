/*
 * Checks the signature and first chunk tag in a file's leading 24 bytes, then takes the dimensions
 * that follow; I/O and access errors give false, not an exception.
 */
using System.Buffers.Binary;

namespace SpotDiff.Engine.Assets;

/// <summary>Reads a PNG file's size from its header without decoding it.</summary>
public static class PngInfo
{
    private static ReadOnlySpan<byte> Signature => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public static bool TryReadSize(string path, out int width, out int height)
    {
        width = height = 0;
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var f = System.IO.File.OpenRead(path);
            if (f.Read(head) != 24) return false;
            if (!head[..8].SequenceEqual(Signature)) return false;
            if (head[12] != 'I' || head[13] != 'H' || head[14] != 'D' || head[15] != 'R') return false;
            // PNG stores sizes high byte first: 00 00 0B B8 is 3000.
            width = BinaryPrimitives.ReadInt32BigEndian(head[16..20]);
            height = BinaryPrimitives.ReadInt32BigEndian(head[20..24]);
            // A size with its top bit set reads as negative and is refused, but the out values
            // keep what was read.
            return width > 0 && height > 0;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
