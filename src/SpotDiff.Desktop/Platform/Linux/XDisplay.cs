namespace SpotDiff.Desktop.Platform.Linux;

internal static class XDisplay
{
    /// <summary>
    /// Why no window can be opened here, or null. The window library ends the process with a crash when it
    /// cannot reach an X server, so the display is opened once and closed through libX11 before it starts.
    /// </summary>
    public static string? CannotOpenWindow(Func<string, string?> environment)
    {
        const string advice = "start an X server (for example Xvfb) or run with --headless";
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var wayland = environment("WAYLAND_DISPLAY");
            return string.IsNullOrEmpty(wayland)
                ? $"no display to open a window on (DISPLAY is not set); {advice}"
                : $"only a Wayland display is set (WAYLAND_DISPLAY={wayland}) and the window needs an X display (DISPLAY); start XWayland or run with --headless";
        }
        nint connection;
        try
        {
            connection = X11.XOpenDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "libX11 is not installed, so no window can be opened; install libx11-6 or run with --headless";
        }
        // A local server whose socket is there but that did not answer is busy (its queue of new clients
        // full, on a loaded machine): it is asked again for a moment before the game gives up.
        for (int attempt = 0; connection == 0 && attempt < 5 && LocalSocketExists(display); attempt++)
        {
            Thread.Sleep(100);
            connection = X11.XOpenDisplay(display);
        }
        if (connection == 0) return $"cannot open the X display '{display}' (DISPLAY); {advice}";
        X11.XCloseDisplay(connection);
        return null;
    }

    /// <summary>Whether a display such as ":1" or ":1.0" names a local server whose socket exists.</summary>
    private static bool LocalSocketExists(string display)
    {
        if (!display.StartsWith(':')) return false;
        var number = display[1..].Split('.')[0];
        return number.Length > 0 && number.All(char.IsAsciiDigit) && File.Exists($"/tmp/.X11-unix/X{number}");
    }
}
