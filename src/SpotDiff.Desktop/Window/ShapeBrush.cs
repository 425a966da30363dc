using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace SpotDiff.Desktop.Window;

/// <summary>
/// Smooth-edged discs, rings and rounded rectangles without multisampling: each is drawn from a coverage
/// texture of one byte a texel (mipmapped, so any size on screen gets about one pixel of soft edge), read
/// as white with that alpha and tinted. Multisampling would cost a full-screen buffer of memory and a
/// slower window start for the same look. The disc's centre, fully covered, is also the texture of
/// raylib's plain shapes (rectangles, the focus ring): a button's face, corners and outline come from one
/// texture, so the GPU draws them in one go instead of switching textures for every corner (on software
/// GL each switch within a frame keeps about 36 KB).
/// </summary>
internal sealed class ShapeBrush : IDisposable
{
    private const int DiscSize = 512;
    private const int RingSize = 256;
    private const int RingSteps = 64;

    private Texture2D _disc;
    private readonly Dictionary<int, Texture2D> _rings = new();

    // The disc's pixels are worked out on the thread pool while the window opens.
    private readonly Task<byte[]> _discPixels = Task.Run(() => CoveragePixels(DiscSize, 0));

    /// <summary>A disc or ellipse filling the rectangle.</summary>
    public void Ellipse(Rectangle r, Color c)
    {
        var t = Disc();
        DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), r, Vector2.Zero, 0, c);
    }

    /// <summary>A ring filling the rectangle whose hole is <paramref name="innerFraction"/> of its size.</summary>
    public void Ring(Rectangle r, float innerFraction, Color c)
    {
        int step = Math.Clamp((int)MathF.Round(innerFraction * RingSteps), 0, RingSteps - 1);
        if (step == 0)
        {
            Ellipse(r, c);
            return;
        }
        if (!_rings.TryGetValue(step, out var t))
        {
            t = Coverage(RingSize, step / (float)RingSteps);
            _rings[step] = t;
        }
        DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), r, Vector2.Zero, 0, c);
    }

    /// <summary>A rectangle with round corners of <paramref name="radius"/> window pixels.</summary>
    public void RoundRect(Rectangle r, float radius, Color c)
    {
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        if (radius < 0.75f)
        {
            DrawRectangleRec(r, c);
            return;
        }
        var t = Disc();
        float h = t.Width / 2f;
        DrawRectangleRec(new Rectangle(r.X + radius, r.Y, r.Width - 2 * radius, r.Height), c);
        DrawRectangleRec(new Rectangle(r.X, r.Y + radius, radius, r.Height - 2 * radius), c);
        DrawRectangleRec(new Rectangle(r.X + r.Width - radius, r.Y + radius, radius, r.Height - 2 * radius), c);
        DrawTexturePro(t, new Rectangle(0, 0, h, h), new Rectangle(r.X, r.Y, radius, radius), Vector2.Zero, 0, c);
        DrawTexturePro(t, new Rectangle(h, 0, h, h), new Rectangle(r.X + r.Width - radius, r.Y, radius, radius), Vector2.Zero, 0, c);
        DrawTexturePro(t, new Rectangle(0, h, h, h), new Rectangle(r.X, r.Y + r.Height - radius, radius, radius), Vector2.Zero, 0, c);
        DrawTexturePro(t, new Rectangle(h, h, h, h), new Rectangle(r.X + r.Width - radius, r.Y + r.Height - radius, radius, radius), Vector2.Zero, 0, c);
    }

    /// <summary>Makes the disc the texture of raylib's plain shapes (once the window is open, before anything is drawn).</summary>
    public void UseForPlainShapes()
    {
        var t = Disc();
        if (t.Id != 0) SetShapesTexture(t, new Rectangle(DiscSize / 2f - 2, DiscSize / 2f - 2, 4, 4));
    }

    private Texture2D Disc()
    {
        if (_disc.Id == 0) _disc = Upload(_discPixels.Result, DiscSize);
        return _disc;
    }

    /// <summary>White texture whose alpha is how much of each texel lies inside the ring (a disc for inner 0).</summary>
    private static Texture2D Coverage(int size, float innerFraction) => Upload(CoveragePixels(size, innerFraction), size);

    /// <summary>One-byte coverage with its mipmaps made on the CPU (the GPU's own mipmap step is very slow on software GL).</summary>
    private static unsafe Texture2D Upload(byte[] coverage, int size)
    {
        fixed (byte* data = coverage)
        {
            var image = ImageCopy(new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale });
            ImageMipmaps(ref image);
            var t = Text.AlphaTexture.Load(image);
            UnloadImage(image);
            if (t.Id != 0) SetTextureFilter(t, TextureFilter.Trilinear);
            return t;
        }
    }

    private static byte[] CoveragePixels(int size, float innerFraction)
    {
        var pixels = new byte[size * size];
        float outer = size / 2f, inner = outer * innerFraction;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - outer, dy = y + 0.5f - outer;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(outer - d, 0, 1);
                if (inner > 0) a *= Math.Clamp(d - inner, 0, 1);
                pixels[y * size + x] = (byte)(a * 255 + 0.5f);
            }
        return pixels;
    }

    public void Dispose()
    {
        if (_disc.Id != 0) UnloadTexture(_disc);
        foreach (var t in _rings.Values) UnloadTexture(t);
        _rings.Clear();
    }
}
