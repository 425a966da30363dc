using SpotDiff.Engine.Hosting;

namespace SpotDiff.Desktop.Platform.Windows;

/// <summary>
/// Windows: the save in <c>%APPDATA%\SpotDiff</c> and the picture cache in <c>%LOCALAPPDATA%\SpotDiff</c>,
/// the first language from the user's Windows display language, links opened through the shell, the mouse
/// read from the window's own message queue, the window with its frame inside the work area and OpenGL
/// from opengl32.dll. There is no display to check for, no allocator to tune and no folder to sync (a
/// rename on NTFS is kept by its journal). OpenCV's Windows library is not shipped: the player's own
/// levels are played but not made.
/// </summary>
internal sealed class WindowsPlatform(Func<string, string?> environment, Func<string?> uiLanguage) : IPlatform
{
    private const string Name = "SpotDiff";

    public WindowsPlatform(Func<string, string?> environment) : this(environment, Win32.UserInterfaceLanguage)
    {
    }

    public string DataFolder => Folder("APPDATA", Environment.SpecialFolder.ApplicationData, "SpotDiff-data");

    public string CacheFolder => Folder("LOCALAPPDATA", Environment.SpecialFolder.LocalApplicationData, "SpotDiff-cache");

    /// <summary>The user's Pictures folder, else the profile folder.</summary>
    public string PicturesFolder =>
        Environment.GetFolderPath(Environment.SpecialFolder.MyPictures) is { Length: > 0 } pictures && Directory.Exists(pictures)
            ? pictures
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    public string? MessageLocale => uiLanguage();

    public SpotDiff.Engine.Links.ILinkOpener LinkOpener(Action<string> report) => new ShellLinkOpener(report);

    public void SyncFolder(string folder)
    {
    }

    public string? CannotOpenWindow() => null;

    public IPointerSource? OpenPointer(int processId, out string why) => WindowMessagePointer.TryOpen(out why);

    public unsafe IReadOnlyList<ScreenRect> WindowRooms(IReadOnlyList<ScreenRect> monitors, Action<string> log) =>
        (nint)Raylib_cs.Raylib.GetWindowHandle() is var window and not 0 ? WindowRoom.Of(window, monitors, log) : monitors;

    public bool ApplyMemorySettings() => false;

    public void ReturnFreeMemory()
    {
    }

    // The window library's audio says by itself when there is no device; the game then plays silently.
    public bool HasSoundOutput() => true;

    public string OpenGlLibrary => "opengl32.dll";

    public bool MakesOwnLevels => false;

    // The variable first, as the system sets it for the user; the shell's answer where it is not set; a
    // folder beside where the game was started where neither names an absolute path.
    private string Folder(string variable, Environment.SpecialFolder known, string homeless)
    {
        var root = environment(variable);
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root)) root = Environment.GetFolderPath(known, Environment.SpecialFolderOption.DoNotVerify);
        return !string.IsNullOrEmpty(root) && Path.IsPathRooted(root) ? Path.Combine(root, Name) : Path.GetFullPath(homeless);
    }
}
