using System.Collections.Concurrent;
using Raylib_cs;
using SpotDiff.Engine.Downloads;
using static Raylib_cs.Raylib;

namespace SpotDiff.Desktop.Window;

/// <summary>
/// A PNG picture file read row by row on the thread pool and handed over in bands of rows, so that a
/// texture can be filled band by band: the picture's pixels are never whole in memory outside the GPU
/// (a level's two 1200×900 pictures decoded whole cost about 20 MB for a moment on top of their textures).
/// Only a few bands wait at a time; the reader waits for the window's thread to take them.
/// </summary>
internal sealed class PictureBands : IDisposable
{
    private const int BandRows = 32;
    private const int WaitingBands = 4;

    /// <summary>Larger files are decoded whole the old way (a texture this large is refused by the GPU anyway).</summary>
    private const long MostPixels = 4096L * 4096;

    private readonly BlockingCollection<Band> _bands = new(WaitingBands);
    // Band buffers the window's thread is done with, for the reader to fill again: a handful in all.
    private readonly ConcurrentQueue<byte[]> _spare = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly PngRows _png;
    private volatile bool _damaged;
    private bool _opaque = true;

    private readonly record struct Band(int Y, int Rows, byte[] Pixels);

    private PictureBands(PngRows png)
    {
        _png = png;
        Task.Run(Read);
    }

    public int Width => _png.Width;
    public int Height => _png.Height;

    /// <summary>Every pixel fully opaque; known once the bands are taken.</summary>
    public bool Opaque => _opaque;

    /// <summary>Starts reading the file when it is a PNG the row reader takes; null otherwise (or when it cannot be read).</summary>
    public static PictureBands? TryStart(string path)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var png = PngRows.Open(file);
        if (png == null || (long)png.Width * png.Height > MostPixels) return null;
        return new PictureBands(png);
    }

    private void Read()
    {
        int rowBytes = Width * 4;
        byte[]? band = null;
        int first = 0, rows = 0;
        try
        {
            bool whole = _png.Read((y, rgba) =>
            {
                if (band == null && !_spare.TryDequeue(out band)) band = new byte[rowBytes * BandRows];
                if (rows == 0) first = y;
                rgba.AsSpan(0, rowBytes).CopyTo(band.AsSpan(rows * rowBytes));
                if (_opaque) _opaque = TextureCache.AllOpaque(rgba.AsSpan(0, rowBytes));
                if (++rows < BandRows) return;
                _bands.Add(new Band(first, rows, band), _stop.Token);
                band = null;
                rows = 0;
            }, _stop.Token, premultiply: false);
            if (whole && rows > 0)
            {
                _bands.Add(new Band(first, rows, band!), _stop.Token);
                band = null;
            }
            _damaged = !whole;
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            _bands.CompleteAdding();
        }
    }

    /// <summary>
    /// The picture as a texture of its own size (window thread), filled band by band as the reader gives
    /// them. An empty texture when the file turns out damaged part way.
    /// </summary>
    public unsafe Texture2D Upload()
    {
        uint id = Rlgl.LoadTexture(null, Width, Height, PixelFormat.UncompressedR8G8B8A8, 1);
        var texture = new Texture2D { Id = id, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        foreach (var b in _bands.GetConsumingEnumerable())
        {
            if (id != 0)
                fixed (byte* p = b.Pixels)
                    UpdateTextureRec(texture, new Rectangle(0, b.Y, Width, b.Rows), p);
            _spare.Enqueue(b.Pixels);
        }
        _spare.Clear();
        if (id == 0) return default;
        if (_damaged)
        {
            UnloadTexture(texture);
            return default;
        }
        SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>
    /// The bands gathered into one RGBA image (any thread), for a texture with mipmaps, whose smaller
    /// levels are made from the whole; an empty image when the file turns out damaged part way.
    /// </summary>
    public unsafe Image Gather()
    {
        int rowBytes = Width * 4;
        var image = new Image { Data = MemAlloc((uint)(rowBytes * Height)), Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        foreach (var b in _bands.GetConsumingEnumerable())
        {
            b.Pixels.AsSpan(0, b.Rows * rowBytes).CopyTo(new Span<byte>((byte*)image.Data + (long)b.Y * rowBytes, b.Rows * rowBytes));
            _spare.Enqueue(b.Pixels);
        }
        _spare.Clear();
        if (!_damaged) return image;
        UnloadImage(image);
        return default;
    }

    /// <summary>Stops the reader and gives back what it had read (any thread).</summary>
    public void Dispose()
    {
        _stop.Cancel();
        foreach (var _ in _bands.GetConsumingEnumerable()) { }
        _spare.Clear();
        _bands.Dispose();
        _stop.Dispose();
    }
}
