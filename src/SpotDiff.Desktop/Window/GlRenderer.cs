namespace SpotDiff.Desktop.Window;

/// <summary>
/// What draws the window's GL. Mesa's software rasterisers (llvmpipe, softpipe) present a frame by
/// copying the back buffer onto the window, which leaves the frame in the back buffer: the next frame
/// may draw over it only what changed. Elsewhere the back buffer's contents after a swap are not
/// known (a GPU flips between buffers), and every frame is drawn whole.
/// </summary>
internal static class GlRenderer
{
    /// <summary>The renderer's name, or null when the GL library cannot be asked (the window's context must be current).</summary>
    public static string? Name() => OpenGl.GetString(OpenGl.RENDERER);

    /// <summary>True for a renderer known to keep the last frame in the back buffer.</summary>
    public static bool KeepsLastFrame(string? name) =>
        name != null && (name.Contains("llvmpipe", StringComparison.Ordinal) || name.Contains("softpipe", StringComparison.Ordinal));
}
