using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace SpotDiff.Desktop.Window;

/// <summary>
/// The system's OpenGL library, which the few GL calls raylib does not wrap are made to: opengl32.dll on
/// Windows, libGL.so.1 elsewhere. The calls name <see cref="Name"/>, resolved here once for the program.
/// </summary>
internal static class GlLibrary
{
    public const string Name = "opengl";

    [ModuleInitializer]
    internal static void Register() => NativeLibrary.SetDllImportResolver(typeof(GlLibrary).Assembly, Resolve);

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == Name ? NativeLibrary.Load(OperatingSystem.IsWindows() ? "opengl32.dll" : "libGL.so.1", assembly, path) : 0;
}
