using Raylib_cs;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Downloads;
using static Raylib_cs.Raylib;

namespace SpotDiff.Desktop.Window;

/// <summary>One texture per picture, made on first draw and kept; mipmapped so pictures shown small stay smooth.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Picture, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>Where a picture file that cannot be decoded is reported; set once the game's log exists.</summary>
    public ILog? Log { get; set; }

    public Texture2D Get(Picture picture)
    {
        if (_textures.TryGetValue(picture, out var t)) return t;
        if (picture.File != null)
        {
            var image = LoadImage(picture.File);
            t = image.Width > 0 ? UploadWithMipmaps(ref image) : default;
            UnloadImage(image);
            if (t.Id == 0)
            {
                // Never a blank for good: the card that says the picture is unavailable, and a line in the log.
                Log?.Write($"the picture file {picture.File} could not be decoded; it shows as unavailable");
                var card = UnavailablePicture.Instance;
                t = Get(card);
            }
        }
        else t = UploadWithMipmaps(picture.Rgba!, picture.Width, picture.Height);
        _textures[picture] = t;
        return t;
    }

    /// <summary>
    /// Uploads RGBA pixels with their mipmaps made on the CPU: the GPU's own mipmap step is very slow on
    /// software GL, and pictures shown smaller than they are need the mipmaps to stay smooth.
    /// </summary>
    public static unsafe Texture2D UploadWithMipmaps(byte[] rgba, int width, int height)
    {
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var copy = ImageCopy(image);
            var t = UploadWithMipmaps(ref copy);
            UnloadImage(copy);
            return t;
        }
    }

    private static Texture2D UploadWithMipmaps(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        ImageMipmaps(ref image);
        var t = LoadTextureFromImage(image);
        if (t.Id != 0) SetTextureFilter(t, TextureFilter.Trilinear);
        return t;
    }

    /// <summary>Drops the textures of pictures that no element holds any more (after a screen change).</summary>
    public void KeepOnly(IEnumerable<Picture> inUse)
    {
        var keep = new HashSet<Picture>(inUse, ReferenceEqualityComparer.Instance);
        foreach (var p in _textures.Keys.Where(p => !keep.Contains(p)).ToList()) Forget(p);
    }

    /// <summary>Drops a picture's texture so the next draw takes it afresh.</summary>
    public void Forget(Picture picture)
    {
        // The unavailable card's texture may stand in for other pictures; it lives as long as the cache.
        if (ReferenceEquals(picture, UnavailablePicture.Instance)) return;
        if (_textures.Remove(picture, out var t) && t.Id != 0 && !IsCard(t)) UnloadTexture(t);
    }

    private bool IsCard(Texture2D t) =>
        _textures.TryGetValue(UnavailablePicture.Instance, out var card) && card.Id == t.Id;

    public void Dispose()
    {
        foreach (var id in _textures.Values.Select(t => t.Id).Where(id => id != 0).Distinct().ToList())
            UnloadTexture(_textures.Values.First(t => t.Id == id));
        _textures.Clear();
    }
}
