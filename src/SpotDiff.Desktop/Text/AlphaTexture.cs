using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace SpotDiff.Desktop.Text;

/// <summary>
/// Glyph atlases of one byte a texel: only the coverage is stored, and the GPU reads it as white with
/// that alpha (a texture swizzle), which is what raylib's two-byte grey-and-alpha atlas held, at half
/// the memory. Drawing is unchanged: the default shader multiplies the tint by (1, 1, 1, coverage).
/// </summary>
internal static unsafe partial class AlphaTexture
{
    private const int GL_TEXTURE_2D = 0x0DE1;
    private const int GL_TEXTURE_SWIZZLE_RGBA = 0x8E46;
    private const int GL_ONE = 1;
    private const int GL_RED = 0x1903;

    [LibraryImport(SpotDiff.Desktop.Window.GlLibrary.Name, EntryPoint = "glTexParameteriv")]
    private static partial void TexParameteriv(int target, int name, int* values);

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
        int* mask = stackalloc int[] { GL_ONE, GL_ONE, GL_ONE, GL_RED };
        Rlgl.EnableTexture(texture.Id);
        TexParameteriv(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_RGBA, mask);
        Rlgl.DisableTexture();
        return texture;
    }
}
