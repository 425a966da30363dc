using Raylib_cs;
using SpotDiff.Engine.Assets;
using static Raylib_cs.Raylib;

namespace SpotDiff.Desktop.Window;

/// <summary>One texture per picture, made on first draw and kept; mipmapped so pictures shown small stay smooth.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Picture, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);

    public unsafe Texture2D Get(Picture picture)
    {
        if (_textures.TryGetValue(picture, out var t)) return t;
        if (picture.File != null)
        {
            t = LoadTexture(picture.File);
        }
        else
        {
            fixed (byte* data = picture.Rgba)
            {
                var image = new Image
                {
                    Data = data,
                    Width = picture.Width,
                    Height = picture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                t = LoadTextureFromImage(image);
            }
        }
        if (t.Id != 0)
        {
            GenTextureMipmaps(ref t);
            SetTextureFilter(t, TextureFilter.Trilinear);
        }
        _textures[picture] = t;
        return t;
    }

    /// <summary>Drops a picture's texture so the next draw takes it afresh.</summary>
    public void Forget(Picture picture)
    {
        if (_textures.Remove(picture, out var t) && t.Id != 0) UnloadTexture(t);
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t.Id != 0) UnloadTexture(t);
        _textures.Clear();
    }
}
