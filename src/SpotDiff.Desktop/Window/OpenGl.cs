using System.Runtime.InteropServices;

namespace SpotDiff.Desktop.Window;

/// <summary>
/// The two GL calls the window library does not make for us, found in the platform's GL library once the
/// window's context exists. Where the library or a call is missing the call does nothing (a name reads as null).
/// </summary>
internal static unsafe class OpenGl
{
    public const int TEXTURE_2D = 0x0DE1, TEXTURE_SWIZZLE_RGBA = 0x8E46, ONE = 1, RED = 0x1903, RENDERER = 0x1F01;

    private static delegate* unmanaged<int, nint> _getString;
    private static delegate* unmanaged<int, int, int*, void> _texParameteriv;

    /// <summary>Finds the calls in <paramref name="library"/> (the platform's); the window's thread, once.</summary>
    public static void Load(string library)
    {
        if (!NativeLibrary.TryLoad(library, out var gl)) return;
        if (NativeLibrary.TryGetExport(gl, "glGetString", out var getString)) _getString = (delegate* unmanaged<int, nint>)getString;
        if (NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var texParameteriv)) _texParameteriv = (delegate* unmanaged<int, int, int*, void>)texParameteriv;
    }

    /// <summary>glGetString: one of GL's names of itself, or null.</summary>
    public static string? GetString(int name) => _getString == null ? null : Marshal.PtrToStringUTF8(_getString(name));

    public static void TexParameteriv(int target, int name, int* values)
    {
        if (_texParameteriv != null) _texParameteriv(target, name, values);
    }
}
