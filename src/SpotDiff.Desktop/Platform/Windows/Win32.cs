/*
 * Declares the user32 and kernel32 calls behind the wrapped mouse procedure and the measuring of a
 * window's frame and work area, and looks up the user's display language. The declarations hold no
 * state: callers check the returned values and choose their own fallback. The language lookup
 * alone is wrapped here, with its private import, so that its callers get a name or null and deal
 * with no buffers.
 */
using System.Runtime.InteropServices;

namespace SpotDiff.Desktop.Platform.Windows;

/// <summary>The few calls of user32 and kernel32 the Windows platform makes.</summary>
internal static unsafe partial class Win32
{
    /// <summary>
    /// Indexes for GetWindowLongPtr and SetWindowLongPtr: the window procedure, the style and the
    /// extended style.
    /// </summary>
    public const int GWLP_WNDPROC = -4, GWL_STYLE = -16, GWL_EXSTYLE = -20;
    public const uint MONITOR_DEFAULTTONEAREST = 2;
    private const uint MUI_LANGUAGE_NAME = 0x8;

    [StructLayout(LayoutKind.Sequential)]
    public struct Point
    {
        public int X, Y;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct Rect
    {
        public int Left, Top, Right, Bottom;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct MonitorInfo
    {
        /// <summary>
        /// Must hold the struct's own size in bytes before GetMonitorInfo is called, or the call
        /// fails.
        /// </summary>
        public int Size;
        public Rect Monitor, Work;
        public uint Flags;
    }

    [LibraryImport("user32.dll", EntryPoint = "GetWindowLongPtrW")]
    public static partial nint GetWindowLongPtr(nint window, int index);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool AdjustWindowRectEx(ref Rect rect, uint style, [MarshalAs(UnmanagedType.Bool)] bool menu, uint exStyle);

    /// <summary>
    /// Missing before Windows 10 1607, where calling it throws EntryPointNotFoundException;
    /// WindowRoom then turns to AdjustWindowRectEx.
    /// </summary>
    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool AdjustWindowRectExForDpi(ref Rect rect, uint style, [MarshalAs(UnmanagedType.Bool)] bool menu, uint exStyle, uint dpi);

    [LibraryImport("user32.dll")]
    public static partial uint GetDpiForWindow(nint window);

    [LibraryImport("user32.dll")]
    public static partial nint MonitorFromPoint(Point point, uint flags);

    [LibraryImport("user32.dll", EntryPoint = "GetMonitorInfoW")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool GetMonitorInfo(nint monitor, ref MonitorInfo info);

    /// <summary>
    /// Returns the value it replaces, 0 on failure. SetLastError keeps the error code for
    /// Marshal.GetLastPInvokeError.
    /// </summary>
    [LibraryImport("user32.dll", EntryPoint = "SetWindowLongPtrW", SetLastError = true)]
    public static partial nint SetWindowLongPtr(nint window, int index, nint value);

    /// <summary>
    /// A replaced procedure has to be called through this, since the value Windows gave for it may
    /// be a handle and not a plain address.
    /// </summary>
    [LibraryImport("user32.dll", EntryPoint = "CallWindowProcW")]
    public static partial nint CallWindowProc(nint previous, nint window, uint message, nint wParam, nint lParam);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool ScreenToClient(nint window, ref Point point);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetUserPreferredUILanguages(uint flags, out uint count, char* buffer, ref uint length);

    /// <summary>The user's first Windows display language ("fr-FR", "zh-CN"), or null when the system does not say.</summary>
    public static string? UserInterfaceLanguage()
    {
        try
        {
            // Two calls: with no buffer the first only reports the length needed, in characters
            // with the closing NULs, and the second fills an array of that length.
            uint length = 0;
            if (!GetUserPreferredUILanguages(MUI_LANGUAGE_NAME, out _, null, ref length) || length == 0) return null;
            var buffer = new char[length];
            fixed (char* b = buffer)
                if (!GetUserPreferredUILanguages(MUI_LANGUAGE_NAME, out _, b, ref length)) return null;
            return FirstOf(buffer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The first name of a list of names each ended by a NUL (the list by a second one); null when empty.</summary>
    public static string? FirstOf(ReadOnlySpan<char> names)
    {
        // "fr-FR\0en-US\0\0" has its first NUL at 5 and gives "fr-FR"; an empty list starts with a
        // NUL, so the name is empty and the result null. Without a NUL the whole span is the name.
        int end = names.IndexOf('\0');
        var first = end < 0 ? names : names[..end];
        return first.IsEmpty ? null : new string(first);
    }
}
