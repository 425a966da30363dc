using System.Runtime.InteropServices;
using SpotDiff.Engine.Hosting;

namespace SpotDiff.Desktop.Platform.Windows;

/// <summary>
/// Where the window's inside may lie on each monitor under Windows. The window library sizes and places
/// the inside (the client area, which shows the canvas) and Windows puts the title bar and the borders
/// round it; a window whose frame does not fit the screen is cut back by Windows, and the canvas loses
/// rows. So the room for the inside is the monitor's work area (the monitor less the taskbar and other
/// docked bars) less the frame the window's style gives it at the window's DPI.
/// </summary>
internal static class WindowRoom
{
    public static IReadOnlyList<ScreenRect> Of(nint window, IReadOnlyList<ScreenRect> monitors, Action<string> log)
    {
        var frame = Frame(window);
        var rooms = new ScreenRect[monitors.Count];
        for (int i = 0; i < monitors.Count; i++)
        {
            var work = WorkArea(monitors[i]);
            rooms[i] = Inside(work, frame);
            log($"window: monitor {i} {Show(monitors[i])}, its work area {Show(work)}; with a frame of {-frame.Left},{-frame.Top},{frame.Right},{frame.Bottom} "
                + $"(left, top, right, bottom) the window's inside fits in {Show(rooms[i])}");
        }
        return rooms;
    }

    /// <summary>
    /// A work area less a window's frame, given as the rectangle Windows makes of an empty inside (its left
    /// and top negative, its right and bottom positive); at least a pixel each way.
    /// </summary>
    public static ScreenRect Inside(ScreenRect work, Win32.Rect frame) =>
        new(work.X - frame.Left, work.Y - frame.Top,
            Math.Max(1, work.Width - (frame.Right - frame.Left)), Math.Max(1, work.Height - (frame.Bottom - frame.Top)));

    private static string Show(ScreenRect r) => $"{r.Width}x{r.Height} at {r.X},{r.Y}";

    /// <summary>The frame of the window's style round an empty inside; none where Windows does not say.</summary>
    private static Win32.Rect Frame(nint window)
    {
        var style = (uint)Win32.GetWindowLongPtr(window, Win32.GWL_STYLE);
        var extended = (uint)Win32.GetWindowLongPtr(window, Win32.GWL_EXSTYLE);
        var frame = default(Win32.Rect);
        try
        {
            // The window library makes its windows aware of each monitor's DPI: the frame is that DPI's.
            uint dpi = Win32.GetDpiForWindow(window);
            if (dpi > 0 && Win32.AdjustWindowRectExForDpi(ref frame, style, false, extended, dpi)) return frame;
        }
        catch (EntryPointNotFoundException)
        {
            // Windows before 10 (1607) has the frame of the system's one DPI alone.
        }
        frame = default;
        return Win32.AdjustWindowRectEx(ref frame, style, false, extended) ? frame : default;
    }

    /// <summary>The work area of the monitor holding the middle of <paramref name="monitor"/>; the monitor itself where Windows does not say.</summary>
    private static ScreenRect WorkArea(ScreenRect monitor)
    {
        var middle = new Win32.Point { X = monitor.X + monitor.Width / 2, Y = monitor.Y + monitor.Height / 2 };
        nint handle = Win32.MonitorFromPoint(middle, Win32.MONITOR_DEFAULTTONEAREST);
        var info = new Win32.MonitorInfo { Size = Marshal.SizeOf<Win32.MonitorInfo>() };
        if (handle == 0 || !Win32.GetMonitorInfo(handle, ref info)) return monitor;
        var w = info.Work;
        return w.Right > w.Left && w.Bottom > w.Top ? new ScreenRect(w.Left, w.Top, w.Right - w.Left, w.Bottom - w.Top) : monitor;
    }
}
