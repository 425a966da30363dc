using SpotDiff.Engine.Hosting;

namespace SpotDiff.Desktop.Platform;

/// <summary>
/// What differs from one operating system to the next in the desktop program; everything else is the same
/// everywhere. Beside what the engine asks (<see cref="IHostSystem"/>: the save and cache folders, the
/// system's language, opening a link, a folder's durability), the window host asks whether a window can
/// open at all, how to read the mouse finer than once a frame, whether there is sound, and how to keep the
/// C library's memory low.
/// The one-copy lock on the save folder is the runtime's own exclusive open, the same on every system.
/// </summary>
internal interface IPlatform : IHostSystem
{
    /// <summary>
    /// Why no window can be opened here, in one line for the player (with what to do about it), or null.
    /// Asked before the window library starts, which ends the process when it finds no display.
    /// </summary>
    string? CannotOpenWindow();

    /// <summary>
    /// The mouse of this process's window as the system queues it, so a click shorter than a frame is still
    /// a press and a release; null, with <paramref name="why"/> for the log, where there is no such reader
    /// (the host then samples the window library's mouse once a frame). Asked once the window is shown.
    /// </summary>
    IPointerSource? OpenPointer(int processId, out string why);

    /// <summary>
    /// Where the inside of the window (the part the window library sizes and places, which shows the
    /// canvas) may lie on each of <paramref name="monitors"/>, in the same order: the monitors themselves
    /// where nothing of the system's has to fit beside it, else each monitor less what the system keeps
    /// (a taskbar) and less the window's own frame. Asked while the window is hidden, before it is placed;
    /// what was found is told to <paramref name="log"/>.
    /// </summary>
    IReadOnlyList<ScreenRect> WindowRooms(IReadOnlyList<ScreenRect> monitors, Action<string> log);

    /// <summary>
    /// Settings that make the C library's allocator give freed memory back to the system, applied before
    /// anything large is allocated; false where there is nothing to set.
    /// </summary>
    bool ApplyMemorySettings();

    /// <summary>Gives what the C library's allocator holds free back to the system (after a screen change).</summary>
    void ReturnFreeMemory();

    /// <summary>Whether there is a sound device or a sound server to open; the game plays silently without.</summary>
    bool HasSoundOutput();

    /// <summary>The system's OpenGL library, for the few GL calls the window library does not make itself.</summary>
    string OpenGlLibrary { get; }

    /// <summary>Whether levels can be made from the player's own pictures here (the image library they need is shipped for this system).</summary>
    bool MakesOwnLevels { get; }
}
