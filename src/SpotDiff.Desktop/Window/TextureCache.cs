using Raylib_cs;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Downloads;
using static Raylib_cs.Raylib;

namespace SpotDiff.Desktop.Window;

/// <summary>
/// One texture per picture, made on first draw and kept. A picture gets mipmaps only once it is drawn
/// below half its size, where bilinear filtering alone would skip pixels: a level picture shown at its
/// lowest zoom in a full-size window is drawn at half size and needs none (a third less memory, and
/// no mipmap step at the start of each level); in a smaller window it gets them on that first draw.
/// A picture painted in code is painted at its own size, and again, off the window's thread, at the
/// size it is shown once a large window shows it larger (the old texture drawn until the new one is up).
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Below this scale on screen a picture is drawn from its mipmaps.</summary>
    public const float MipmapBelow = 0.5f;

    private readonly Dictionary<Picture, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Picture, Task<Decoded>> _preparing = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Picture> _opaque = new(ReferenceEqualityComparer.Instance);
    // Painted pictures: texture pixels per picture pixel of the texture up, and the painting under way at another.
    private readonly Dictionary<Picture, float> _density = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Picture, (float Density, Task<byte[]> Pixels)> _repaints = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Picture> _unpaintable = new(ReferenceEqualityComparer.Instance);

    /// <summary>A painted picture is painted again once it is shown this much larger than its texture…</summary>
    public const float RepaintLarger = 1.02f;

    /// <summary>…or this much smaller (the window got smaller); never below its own size.</summary>
    public const float RepaintSmaller = 1.5f;

    /// <summary>The picture's texture has no pixel that lets what lies beneath show through.</summary>
    public bool IsOpaque(Picture picture) => _opaque.Contains(picture);

    /// <summary>Every RGBA pixel of the row or image fully opaque.</summary>
    public static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        foreach (uint px in System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba))
            if (px < 0xFF000000u) return false; // alpha is the highest byte of a little-endian RGBA pixel
        return true;
    }

    /// <summary>A picture's pixels made ready: a PNG file being read in bands, or a whole image.</summary>
    private readonly record struct Decoded(Image Image, PictureBands? Bands)
    {
        public void Drop()
        {
            Bands?.Dispose();
            if (Image.Width > 0) UnloadImage(Image);
        }
    }

    /// <summary>
    /// Starts the CPU half of every picture given that has no texture yet, all at once on the thread
    /// pool: a file is decoded (a PNG in bands of rows, the two pictures of a level side by side), a
    /// painted picture painted. <see cref="Get"/> then only uploads. Any thread may make the pixels; only
    /// the upload needs this one.
    /// </summary>
    public void Prepare(IEnumerable<Picture> pictures)
    {
        foreach (var p in pictures)
        {
            if (_textures.ContainsKey(p) || _preparing.ContainsKey(p)) continue;
            _preparing[p] = Task.Run(() => Decode(p));
        }
    }

    /// <summary>Where a picture file that cannot be decoded is reported; set once the game's log exists.</summary>
    public ILog? Log { get; set; }

    /// <summary>
    /// The picture's texture for drawing at <paramref name="shownScale"/> screen pixels per picture pixel
    /// (its size as laid out, before a button's hover look).
    /// </summary>
    public Texture2D Get(Picture picture, float shownScale = 1)
    {
        float perTexel = shownScale;
        if (picture.IsPainted && _textures.TryGetValue(picture, out var painted) && painted.Id != 0)
        {
            float have = _density.GetValueOrDefault(picture, 1);
            RepaintIfShownOtherwise(picture, have, shownScale);
            perTexel /= have;
        }
        bool mipmaps = perTexel < MipmapBelow;
        if (_textures.TryGetValue(picture, out var t))
        {
            if (!mipmaps || t.Mipmaps > 1 || IsCard(t) || t.Id == 0) return t;
            Forget(picture);
        }
        var decoded = _preparing.Remove(picture, out var prepared) ? prepared.GetAwaiter().GetResult() : Decode(picture);
        bool opaque;
        if (decoded.Bands is { } bands && !mipmaps)
        {
            // Straight into the texture, band by band as they are read.
            using (bands)
            {
                t = bands.Upload();
                opaque = bands.Opaque;
            }
        }
        else
        {
            Image image;
            if (decoded.Bands is { } whole)
                using (whole) image = whole.Gather();
            else image = decoded.Image;
            opaque = Opaque(image);
            t = image.Width > 0 ? Upload(ref image, mipmaps) : default;
            UnloadImage(image);
        }
        if (opaque && t.Id != 0) _opaque.Add(picture);
        else _opaque.Remove(picture);
        if (t.Id == 0 && picture.File != null)
        {
            // Never a blank for good: the card that says the picture is unavailable, and a line in the log.
            Log?.Write($"the picture file {picture.File} could not be decoded; it shows as unavailable");
            var card = UnavailablePicture.Instance;
            t = Get(card);
        }
        // A painted picture's pixels are made again should the texture ever be needed afresh.
        picture.DropPixels();
        _textures[picture] = t;
        if (picture.IsPainted && t.Id != 0) RepaintIfShownOtherwise(picture, 1, shownScale);
        return t;
    }

    /// <summary>
    /// The picture's pixels (any thread): a PNG file's bands as they are read, another file decoded whole
    /// (an empty image when it does not decode), a painted picture's pixels as a raylib image of its own.
    /// </summary>
    private static unsafe Decoded Decode(Picture picture)
    {
        if (picture.File != null)
        {
            if (PictureBands.TryStart(picture.File) is { } bands) return new Decoded(default, bands);
            var image = LoadImage(picture.File);
            if (image.Width > 0 && image.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return new Decoded(image, null);
        }
        fixed (byte* data = picture.Rgba!)
        {
            var view = new Image { Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return new Decoded(ImageCopy(view), null);
        }
    }

    private static unsafe bool Opaque(Image image) =>
        image.Width > 0 && image.Format == PixelFormat.UncompressedR8G8B8A8
        && AllOpaque(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));

    private static Texture2D Upload(ref Image image, bool mipmaps)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        if (mipmaps) ImageMipmaps(ref image);
        var t = LoadTextureFromImage(image);
        if (t.Id != 0) SetTextureFilter(t, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return t;
    }

    /// <summary>The density a painted picture shown at <paramref name="shownScale"/> is painted at: its own size at the least.</summary>
    public static float PaintDensity(float shownScale) => MathF.Max(1, MathF.Ceiling(shownScale * 64) / 64);

    private void RepaintIfShownOtherwise(Picture picture, float have, float shownScale)
    {
        float want = PaintDensity(shownScale);
        if (want <= have * RepaintLarger && want * RepaintSmaller >= have) return;
        // One painting at a time for a picture; the next draw asks again if the size moved on meanwhile.
        if (_repaints.ContainsKey(picture) || _unpaintable.Contains(picture)) return;
        var (w, h) = PaintedSize(picture, want);
        _repaints[picture] = (want, Task.Run(() => picture.PaintAt(w, h)));
    }

    private static (int W, int H) PaintedSize(Picture picture, float density) =>
        (Math.Max(1, (int)MathF.Round(picture.Width * density)), Math.Max(1, (int)MathF.Round(picture.Height * density)));

    /// <summary>
    /// Puts up the painted pictures painted again at the size they are shown (window thread); true when
    /// any is up, so the window draws again.
    /// </summary>
    public bool InstallRepaints()
    {
        if (_repaints.Count == 0) return false;
        bool changed = false;
        foreach (var (picture, (density, pixels)) in _repaints.Where(r => r.Value.Pixels.IsCompleted).ToList())
        {
            _repaints.Remove(picture);
            if (!pixels.IsCompletedSuccessfully)
            {
                // Drawn on at the size it has, and not painted again.
                Log?.Write($"the picture {picture.Name} could not be painted at {density:0.##}× ({pixels.Exception?.InnerException?.Message}); drawn at the size it has");
                _unpaintable.Add(picture);
                continue;
            }
            var (w, h) = PaintedSize(picture, density);
            var t = UploadPixels(pixels.Result, w, h);
            if (t.Id == 0) continue;
            if (_textures.Remove(picture, out var old) && old.Id != 0 && !IsCard(old)) UnloadTexture(old);
            _textures[picture] = t;
            _density[picture] = density;
            changed = true;
        }
        return changed;
    }

    /// <summary>Waits for the paintings under way and puts them up (a screenshot shows them sharp); true when any is up.</summary>
    public bool FinishRepaints()
    {
        foreach (var (_, pixels) in _repaints.Values) ((IAsyncResult)pixels).AsyncWaitHandle.WaitOne();
        return InstallRepaints();
    }

    private static unsafe Texture2D UploadPixels(byte[] rgba, int w, int h)
    {
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var t = LoadTextureFromImage(image);
            if (t.Id != 0) SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
    }

    /// <summary>Drops the textures of pictures that no element holds any more (after a screen change).</summary>
    public void KeepOnly(IEnumerable<Picture> inUse)
    {
        var keep = new HashSet<Picture>(inUse, ReferenceEqualityComparer.Instance);
        foreach (var p in _textures.Keys.Concat(_preparing.Keys).Where(p => !keep.Contains(p)).ToList()) Forget(p);
    }

    /// <summary>Drops a picture's texture so the next draw takes it afresh.</summary>
    public void Forget(Picture picture)
    {
        if (_preparing.Remove(picture, out var prepared))
            prepared.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Drop(); }, TaskScheduler.Default);
        // The unavailable card's texture may stand in for other pictures; it lives as long as the cache.
        if (ReferenceEquals(picture, UnavailablePicture.Instance)) return;
        _opaque.Remove(picture);
        _density.Remove(picture);
        _repaints.Remove(picture);
        _unpaintable.Remove(picture);
        if (_textures.Remove(picture, out var t) && t.Id != 0 && !IsCard(t)) UnloadTexture(t);
    }

    private bool IsCard(Texture2D t) =>
        _textures.TryGetValue(UnavailablePicture.Instance, out var card) && card.Id == t.Id;

    public void Dispose()
    {
        _repaints.Clear();
        foreach (var p in _preparing.Keys.ToList()) Forget(p);
        foreach (var id in _textures.Values.Select(t => t.Id).Where(id => id != 0).Distinct().ToList())
            UnloadTexture(_textures.Values.First(t => t.Id == id));
        _textures.Clear();
    }
}
