using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Time;

namespace SpotDiff.Desktop;

/// <summary>The machine's local clock with its zone's offset: the only place the game reads real time of day.</summary>
internal sealed class SystemDeviceClock : IDeviceClock
{
    public DateTimeOffset Now => DateTimeOffset.Now;
}

internal static class DesktopChecks
{
    /// <summary>Why no window can be opened here, or null. Raylib would crash the process without a display.</summary>
    public static string? CannotOpenWindow(GameOptions options)
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "no display to open a window on (DISPLAY is not set); start an X server (for example Xvfb) or run with --headless";
    }
}
