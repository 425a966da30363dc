using System.Runtime.InteropServices;

namespace SpotDiff.Desktop.Window;

/// <summary>
/// What draws the window's GL. Mesa's software rasterisers (llvmpipe, softpipe) present a frame by
/// copying the back buffer onto the window, which leaves the frame in the back buffer: the next frame
/// may draw over it only what changed. Elsewhere the back buffer's contents after a swap are not
/// known (a GPU flips between buffers), and every frame is drawn whole.
/// </summary>
internal static partial class GlRenderer
{
    private const int GlRendererName = 0x1F01;

    [LibraryImport(GlLibrary.Name, EntryPoint = "glGetString")]
    private static partial nint GetString(int name);

    /// <summary>The renderer's name, or null when the GL library cannot be asked (the window's context must be current).</summary>
    public static string? Name()
    {
        try
        {
            return Marshal.PtrToStringUTF8(GetString(GlRendererName));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>True for a renderer known to keep the last frame in the back buffer.</summary>
    public static bool KeepsLastFrame(string? name) =>
        name != null && (name.Contains("llvmpipe", StringComparison.Ordinal) || name.Contains("softpipe", StringComparison.Ordinal));
}
