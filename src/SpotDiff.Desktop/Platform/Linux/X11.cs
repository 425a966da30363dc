using System.Runtime.InteropServices;

namespace SpotDiff.Desktop.Platform.Linux;

/// <summary>
/// The few libX11 and libXi calls the desktop host makes on a connection of its own: checking that the
/// display can be opened before the window library starts, and reading the window's pointer events.
/// C's long is 64 bits on the Linux systems the game runs on, hence nint and nuint.
/// </summary>
internal static unsafe partial class X11
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";

    public const int GenericEvent = 35;
    public const int XIAllMasterDevices = 1;
    public const int XIButtonPress = 4, XIButtonRelease = 5, XIMotion = 6;

    /// <summary>Xlib's XEvent union: 24 longs.</summary>
    public const int EventSize = 192;

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XOpenDisplay(string? name);

    [LibraryImport(LibX11)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(LibX11)]
    public static partial int XPending(nint display);

    [LibraryImport(LibX11)]
    public static partial int XNextEvent(nint display, byte* evt);

    [LibraryImport(LibX11)]
    public static partial int XGetEventData(nint display, byte* cookie);

    [LibraryImport(LibX11)]
    public static partial void XFreeEventData(nint display, byte* cookie);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(LibX11)]
    public static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint reqType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport(LibX11)]
    public static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [LibraryImport(LibX11)]
    public static partial int XFree(nint data);

    [LibraryImport(LibX11)]
    public static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(LibX11)]
    public static partial int XSync(nint display, int discard);

    [LibraryImport(LibX11)]
    public static partial nint XSetErrorHandler(nint handler);

    [LibraryImport(LibXi)]
    public static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(LibXi)]
    public static partial int XISelectEvents(nint display, nuint window, EventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    public struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    private static int _lastError;

    [UnmanagedCallersOnly]
    private static int RecordError(nint display, nint errorEvent)
    {
        // XErrorEvent: type, display, resourceid, serial, then the error code as a byte.
        _lastError = ((byte*)errorEvent)[32];
        return 0;
    }

    /// <summary>
    /// Starts recording X errors instead of Xlib's default of ending the process. Requests made until
    /// <see cref="EndGuard"/> are checked; the previous handler is put back then, so the window library keeps its own.
    /// </summary>
    public static nint BeginGuard()
    {
        _lastError = 0;
        return XSetErrorHandler((nint)(delegate* unmanaged<nint, nint, int>)&RecordError);
    }

    /// <summary>Waits for the server to answer the guarded requests; returns the first error code, 0 for none.</summary>
    public static int EndGuard(nint display, nint previous)
    {
        XSync(display, 0);
        XSetErrorHandler(previous);
        return _lastError;
    }
}
