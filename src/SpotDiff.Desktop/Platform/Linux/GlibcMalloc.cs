using System.Runtime.InteropServices;

namespace SpotDiff.Desktop.Platform.Linux;

/// <summary>
/// glibc's malloc raises its mmap threshold each time a large block is freed, up to 32 MB, after which
/// the picture and atlas buffers of start-up come from its heap and stay there once freed (about 40 MB
/// of a run that never comes back). Fixing the threshold at the very start keeps large blocks in mmap,
/// so that each goes back to the system when it is freed, and caps the per-thread arenas the font
/// rasterising threads would otherwise each keep. Nothing happens where the C library is not glibc.
/// </summary>
internal static unsafe class GlibcMalloc
{
    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;
    private const int M_ARENA_MAX = -8;

    /// <summary>Blocks of this size or more are mapped on their own (glibc's starting value, held there).</summary>
    public const int MmapThreshold = 128 * 1024;

    /// <summary>Free memory at the heap's top beyond this goes back to the system.</summary>
    public const int TrimThreshold = 1024 * 1024;

    /// <summary>Arenas for the whole process: the window's thread and one for the worker threads.</summary>
    public const int ArenaMax = 2;

    /// <summary>Gives the free pages inside malloc's heap and arenas back to the system (glibc only).</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (!NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim)) return;
        ((delegate* unmanaged<nuint, int>)trim)(0);
    }

    /// <summary>Applies the settings; false where there is no glibc to apply them to.</summary>
    public static bool Apply()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return false;
        if (!NativeLibrary.TryGetExport(libc, "gnu_get_libc_version", out _)
            || !NativeLibrary.TryGetExport(libc, "mallopt", out var mallopt)) return false;
        var set = (delegate* unmanaged<int, int, int>)mallopt;
        bool ok = set(M_MMAP_THRESHOLD, MmapThreshold) == 1;
        ok &= set(M_TRIM_THRESHOLD, TrimThreshold) == 1;
        ok &= set(M_ARENA_MAX, ArenaMax) == 1;
        return ok;
    }
}
