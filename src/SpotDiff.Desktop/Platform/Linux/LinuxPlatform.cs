using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Links;

namespace SpotDiff.Desktop.Platform.Linux;

/// <summary>
/// Linux with an X display (Xorg, Xvfb, XWayland): libX11 and XInput2 for the display check and the mouse,
/// the XDG folders, the POSIX locale variables, xdg-open for links, ALSA or a sound server, glibc's allocator
/// and libc's fsync.
/// </summary>
internal sealed class LinuxPlatform(Func<string, string?> environment) : IPlatform
{
    public string DataFolder => XdgFolders.Data(environment);

    public string CacheFolder => XdgFolders.Cache(environment);

    public string PicturesFolder => XdgFolders.Pictures(environment);

    /// <summary>The first of LC_ALL, LC_MESSAGES and LANG that is set and not empty, as POSIX orders them.</summary>
    public string? MessageLocale
    {
        get
        {
            foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
                if (environment(name) is { Length: > 0 } value) return value;
            return null;
        }
    }

    public ILinkOpener LinkOpener(Action<string> report) => new ProgramLinkOpener("xdg-open", report);

    public void SyncFolder(string folder) => FolderSync.Sync(folder);

    public string? CannotOpenWindow() => XDisplay.CannotOpenWindow(environment);

    public IPointerSource? OpenPointer(int processId, out string why) => XInputPointer.TryOpen(processId, out why);

    // The window manager, where there is one, puts its frame and its panels beside the window itself.
    public IReadOnlyList<ScreenRect> WindowRooms(IReadOnlyList<ScreenRect> monitors, Action<string> log) => monitors;

    public bool ApplyMemorySettings() => GlibcMalloc.Apply();

    public void ReturnFreeMemory() => GlibcMalloc.Trim();

    /// <summary>A sound card, or a PulseAudio or PipeWire server this session can reach.</summary>
    public bool HasSoundOutput()
    {
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER"))) return true;
        var runtime = environment("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public string OpenGlLibrary => "libGL.so.1";

    public bool MakesOwnLevels => true;
}
