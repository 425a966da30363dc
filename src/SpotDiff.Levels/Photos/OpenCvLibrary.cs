using System.Runtime.InteropServices;
using OpenCvSharp;

namespace SpotDiff.Levels.Photos;

/// <summary>
/// OpenCvSharp asks for its native library by a bare name, which the .NET host finds through the build's
/// dependency list; the Native AOT release has no such list and keeps the library beside the program.
/// The library itself loads only when a photo is first read, never at start-up.
/// </summary>
internal static class OpenCvLibrary
{
    private const string FileName = "libOpenCvSharpExtern.so";
    private static int _resolving;

    /// <summary>Looks for the library beside the program first; idempotent.</summary>
    public static void FindBesideTheProgram()
    {
        if (Interlocked.Exchange(ref _resolving, 1) == 1 || !OperatingSystem.IsLinux()) return;
        NativeLibrary.SetDllImportResolver(typeof(Mat).Assembly, static (name, _, _) =>
        {
            if (!name.Contains("OpenCvSharpExtern", StringComparison.Ordinal)) return IntPtr.Zero;
            var beside = Path.Combine(AppContext.BaseDirectory, FileName);
            return File.Exists(beside) && NativeLibrary.TryLoad(beside, out var handle) ? handle : IntPtr.Zero;
        });
    }
}
