using Raylib_cs;
using SpotDiff.Desktop.Window;
using static Raylib_cs.Raylib;

namespace SpotDiff.Desktop.Text;

/// <summary>
/// Glyph atlases of one byte a texel: only the coverage is stored, and the GPU reads it as white with
/// that alpha (a texture swizzle), which is what raylib's two-byte grey-and-alpha atlas held, at half
/// the memory. Drawing is unchanged: the default shader multiplies the tint by (1, 1, 1, coverage).
/// </summary>
internal static unsafe class AlphaTexture
{
    /// <summary>Replaces a grey-and-alpha image's pixels by its alpha alone (any thread; no GL).</summary>
    public static void KeepAlpha(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Data == null) return;
        int n = image.Width * image.Height;
        var src = (byte*)image.Data;
        var dst = (byte*)MemAlloc((uint)n);
        for (int i = 0; i < n; i++) dst[i] = src[2 * i + 1];
        MemFree(src);
        image.Data = dst;
        image.Format = PixelFormat.UncompressedGrayscale;
    }

    /// <summary>Uploads a one-channel image (window thread) as white with its values as alpha.</summary>
    public static Texture2D Load(Image image)
    {
        var texture = LoadTextureFromImage(image);
        if (texture.Id == 0 || image.Format != PixelFormat.UncompressedGrayscale) return texture;
        // raylib swizzles a grey texture to (r, r, r, 1); coverage belongs in alpha.
        int* mask = stackalloc int[] { OpenGl.ONE, OpenGl.ONE, OpenGl.ONE, OpenGl.RED };
        Rlgl.EnableTexture(texture.Id);
        OpenGl.TexParameteriv(OpenGl.TEXTURE_2D, OpenGl.TEXTURE_SWIZZLE_RGBA, mask);
        Rlgl.DisableTexture();
        return texture;
    }
}
