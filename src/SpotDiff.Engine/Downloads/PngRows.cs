using System.Buffers.Binary;
using System.IO.Compression;

namespace SpotDiff.Engine.Downloads;

/// <summary>
/// A PNG read one row at a time, as RGBA (premultiplied, or plain for a texture), holding only the row and
/// the one above it. The drawing library decodes a PNG only whole, which for an 8192×8192 picture of 200 KB
/// on the wire is a 256 MB buffer; this reader lets such a picture be shrunk as it is read, and a level's
/// picture go to the GPU in bands without ever being whole in memory. It takes what a web picture
/// is in practice: not interlaced, grey, RGB, palette, grey with alpha or RGBA, of 1 to 16 bits, with
/// tRNS transparency. Colour profiles and gamma are not applied (the picture is taken as sRGB).
/// </summary>
public sealed class PngRows
{
    private readonly byte[] _file;
    private readonly int _colorType, _bitDepth, _channels, _bytesPerPixel, _stride;
    private readonly byte[] _palette = new byte[256 * 4];
    private readonly int[]? _transparentKey;

    private PngRows(byte[] file, int width, int height, int bitDepth, int colorType)
    {
        _file = file;
        Width = width;
        Height = height;
        _bitDepth = bitDepth;
        _colorType = colorType;
        _channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bits = _channels * bitDepth;
        _bytesPerPixel = Math.Max(1, bits / 8);
        _stride = (int)(((long)width * bits + 7) / 8);
        for (int i = 0; i < 256; i++) _palette[i * 4 + 3] = 255;

        foreach (var (type, memory) in ChunkList(file))
        {
            var data = memory.Span;
            if (type == "PLTE")
                for (int i = 0; i < Math.Min(256, data.Length / 3); i++)
                    data.Slice(i * 3, 3).CopyTo(_palette.AsSpan(i * 4, 3));
            else if (type == "tRNS")
            {
                if (colorType == 3)
                    for (int i = 0; i < Math.Min(256, data.Length); i++) _palette[i * 4 + 3] = data[i];
                else if (colorType == 0 && data.Length >= 2)
                    _transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(data)];
                else if (colorType == 2 && data.Length >= 6)
                    _transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(data), BinaryPrimitives.ReadUInt16BigEndian(data[2..]), BinaryPrimitives.ReadUInt16BigEndian(data[4..])];
            }
        }
    }

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public int Width { get; }
    public int Height { get; }

    /// <summary>A reader for the file, or null when it is not a PNG this reader takes (the caller then decodes otherwise).</summary>
    public static PngRows? Open(byte[] file)
    {
        if (file.Length < 33 || !file.AsSpan(0, 8).SequenceEqual(Signature) || !file.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            return null;
        var header = file.AsSpan(16, 13);
        int width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(header));
        int height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(header[4..]));
        int bitDepth = header[8], colorType = header[9], interlace = header[12];
        bool valid = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bitDepth is 8 or 16,
            _ => false,
        };
        if (!valid || interlace != 0 || width <= 0 || height <= 0) return null;
        return new PngRows(file, width, height, bitDepth, colorType);
    }

    /// <summary>The chunks after the header, each as its type and data, up to IEND or the end of what is there.</summary>
    private static IEnumerable<(string Type, ReadOnlyMemory<byte> Data)> ChunkList(byte[] file)
    {
        for (int at = 8; at + 8 <= file.Length;)
        {
            long length = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            long end = at + 8 + length;
            if (end > file.Length) yield break;
            yield return (type, file.AsMemory(at + 8, (int)length));
            if (type == "IEND") yield break;
            at = (int)end + 4;
        }
    }

    /// <summary>
    /// Hands each row, top to bottom, to <paramref name="take"/> as RGBA, premultiplied unless
    /// <paramref name="premultiply"/> is false. False when the picture data ends early or does not
    /// inflate: the picture is cut short or damaged.
    /// </summary>
    public bool Read(Action<int, byte[]> take, CancellationToken token, bool premultiply = true)
    {
        using var data = new ConcatStream(ChunkList(_file).Where(c => c.Type == "IDAT").Select(c => c.Data).ToList());
        using var inflate = new ZLibStream(data, CompressionMode.Decompress);
        var line = new byte[_stride + 1];
        var current = new byte[_stride];
        var previous = new byte[_stride];
        var rgba = new byte[(long)Width * 4 > int.MaxValue ? throw new InvalidDataException("too wide") : Width * 4];
        try
        {
            for (int y = 0; y < Height; y++)
            {
                if ((y & 63) == 0) token.ThrowIfCancellationRequested();
                if (inflate.ReadAtLeast(line, line.Length, throwOnEndOfStream: false) < line.Length) return false;
                Unfilter(line[0], line.AsSpan(1), previous, current);
                ToRgba(current, rgba, premultiply);
                take(y, rgba);
                (previous, current) = (current, previous);
            }
        }
        catch (InvalidDataException)
        {
            return false;
        }
        return true;
    }

    private void Unfilter(byte filter, ReadOnlySpan<byte> raw, byte[] above, byte[] row)
    {
        int bpp = _bytesPerPixel;
        switch (filter)
        {
            case 0: raw.CopyTo(row); break;
            case 1:
                for (int i = 0; i < raw.Length; i++) row[i] = (byte)(raw[i] + (i >= bpp ? row[i - bpp] : 0));
                break;
            case 2:
                for (int i = 0; i < raw.Length; i++) row[i] = (byte)(raw[i] + above[i]);
                break;
            case 3:
                for (int i = 0; i < raw.Length; i++) row[i] = (byte)(raw[i] + (((i >= bpp ? row[i - bpp] : 0) + above[i]) >> 1));
                break;
            case 4:
                for (int i = 0; i < raw.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] = (byte)(raw[i] + (pa <= pb && pa <= pc ? a : pb <= pc ? b : c));
                }
                break;
            default: throw new InvalidDataException($"row filter {filter}");
        }
    }

    /// <summary>Sample <paramref name="index"/> of a row (a channel value, or a palette index), at the file's bit depth.</summary>
    private int Sample(byte[] row, long index)
    {
        switch (_bitDepth)
        {
            case 16: return (row[index * 2] << 8) | row[index * 2 + 1];
            case 8: return row[index];
            default:
                long bit = index * _bitDepth;
                int shift = 8 - _bitDepth - (int)(bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << _bitDepth) - 1);
        }
    }

    private byte To8(int sample) => _bitDepth switch
    {
        16 => (byte)(sample >> 8),
        8 => (byte)sample,
        _ => (byte)(sample * 255 / ((1 << _bitDepth) - 1)),
    };

    private void ToRgba(byte[] row, byte[] rgba, bool premultiply)
    {
        // The pictures the game makes itself: 8-bit RGBA or RGB, copied or widened as they are.
        if (!premultiply && _bitDepth == 8 && _colorType == 6)
        {
            row.AsSpan(0, rgba.Length).CopyTo(rgba);
            return;
        }
        if (!premultiply && _bitDepth == 8 && _colorType == 2 && _transparentKey == null)
        {
            for (int x = 0, s = 0, o = 0; x < Width; x++, s += 3, o += 4)
            {
                rgba[o] = row[s];
                rgba[o + 1] = row[s + 1];
                rgba[o + 2] = row[s + 2];
                rgba[o + 3] = 255;
            }
            return;
        }
        for (int x = 0; x < Width; x++)
        {
            int r, g, b, a = 255;
            long s = (long)x * _channels;
            switch (_colorType)
            {
                case 3:
                    int i = Sample(row, x) * 4;
                    r = _palette[i]; g = _palette[i + 1]; b = _palette[i + 2]; a = _palette[i + 3];
                    break;
                case 0 or 4:
                    int grey = Sample(row, s);
                    if (_transparentKey != null && grey == _transparentKey[0]) a = 0;
                    r = g = b = To8(grey);
                    if (_colorType == 4) a = To8(Sample(row, s + 1));
                    break;
                default:
                    int sr = Sample(row, s), sg = Sample(row, s + 1), sb = Sample(row, s + 2);
                    if (_transparentKey != null && sr == _transparentKey[0] && sg == _transparentKey[1] && sb == _transparentKey[2]) a = 0;
                    r = To8(sr); g = To8(sg); b = To8(sb);
                    if (_colorType == 6) a = To8(Sample(row, s + 3));
                    break;
            }
            int o = x * 4;
            if (!premultiply)
            {
                rgba[o] = (byte)r;
                rgba[o + 1] = (byte)g;
                rgba[o + 2] = (byte)b;
                rgba[o + 3] = (byte)a;
                continue;
            }
            rgba[o] = (byte)((r * a + 127) / 255);
            rgba[o + 1] = (byte)((g * a + 127) / 255);
            rgba[o + 2] = (byte)((b * a + 127) / 255);
            rgba[o + 3] = (byte)a;
        }
    }

    /// <summary>The IDAT chunks' data read as one stream, without copying them together.</summary>
    private sealed class ConcatStream(List<ReadOnlyMemory<byte>> parts) : Stream
    {
        private int _part, _offset;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (_part < parts.Count && _offset >= parts[_part].Length)
            {
                _part++;
                _offset = 0;
            }
            if (_part >= parts.Count) return 0;
            int n = Math.Min(buffer.Length, parts[_part].Length - _offset);
            parts[_part].Span.Slice(_offset, n).CopyTo(buffer);
            _offset += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
