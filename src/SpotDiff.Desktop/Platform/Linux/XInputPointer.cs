using System.Numerics;

namespace SpotDiff.Desktop.Platform.Linux;

/// <summary>
/// The window's mouse read from the X server's own event stream (XInput2) on a connection of our own.
/// The server queues every press, release and move with its position, so a click shorter than a frame,
/// or two of them, arrive as they happened, however long the game slept in between. The window library
/// then gets no mouse events of its own (the server gives a window's pointer events to its XInput2
/// reader first), so everything about the mouse comes from here.
/// </summary>
internal sealed unsafe class XInputPointer : IPointerSource
{
    private readonly nint _display;
    private readonly int _opcode;

    private XInputPointer(nint display, int opcode, nuint window)
    {
        _display = display;
        _opcode = opcode;
        Description = $"window: mouse read from the X server's event queue (window 0x{window:x})";
    }

    public string Description { get; }

    /// <summary>Opens the reader on this process's window, or says why it cannot.</summary>
    public static XInputPointer? TryOpen(int processId, out string why)
    {
        nint display;
        try
        {
            display = X11.XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "libX11 is not available";
            return null;
        }
        if (display == 0)
        {
            why = "no X display";
            return null;
        }
        try
        {
            if (X11.XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                why = "the X server has no XInput extension";
                return Close(display);
            }
            int major = 2, minor = 0;
            if (X11.XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                why = "the X server has no XInput2";
                return Close(display);
            }
            var window = FindWindow(display, processId);
            if (window == 0)
            {
                why = "the game's window was not found";
                return Close(display);
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            foreach (var e in new[] { X11.XIButtonPress, X11.XIButtonRelease, X11.XIMotion })
                bits[e >> 3] |= (byte)(1 << (e & 7));
            var mask = new X11.EventMask { DeviceId = X11.XIAllMasterDevices, MaskLength = 4, Mask = bits };
            var previous = X11.BeginGuard();
            X11.XISelectEvents(display, window, &mask, 1);
            int error = X11.EndGuard(display, previous);
            if (error != 0)
            {
                why = $"the X server refused the window's pointer events (error {error})";
                return Close(display);
            }
            why = "";
            return new XInputPointer(display, opcode, window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "libXi is not available";
            return Close(display);
        }
    }

    private static XInputPointer? Close(nint display)
    {
        X11.XCloseDisplay(display);
        return null;
    }

    /// <summary>The top-level window that carries this process's id (the window library sets _NET_WM_PID).</summary>
    private static nuint FindWindow(nint display, int processId)
    {
        var pidAtom = X11.XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        // A window may go away while it is looked at; its error is not ours to stop on.
        var previous = X11.BeginGuard();
        var found = Search(display, X11.XDefaultRootWindow(display), pidAtom, processId, depth: 0);
        X11.EndGuard(display, previous);
        return found;
    }

    private static nuint Search(nint display, nuint window, nuint pidAtom, int processId, int depth)
    {
        if (depth > 0 && PidOf(display, window, pidAtom) == processId) return window;
        // A window manager puts the window one or two frames below the root.
        if (depth >= 3 || X11.XQueryTree(display, window, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var found = Search(display, ((nuint*)children)[i], pidAtom, processId, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != 0) X11.XFree(children);
        }
    }

    private static long PidOf(nint display, nuint window, nuint pidAtom)
    {
        const nuint cardinal = 6; // XA_CARDINAL
        if (X11.XGetWindowProperty(display, window, pidAtom, 0, 1, 0, cardinal, out _, out int format, out var items, out _, out var data) != 0)
            return -1;
        try
        {
            // Format-32 properties come back as C longs.
            return format == 32 && items == 1 ? (long)*(nint*)data : -1;
        }
        finally
        {
            if (data != 0) X11.XFree(data);
        }
    }

    public void Read(List<PointerEvent> into)
    {
        byte* e = stackalloc byte[X11.EventSize];
        while (X11.XPending(_display) > 0)
        {
            X11.XNextEvent(_display, e);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
            if (*(int*)e != X11.GenericEvent || *(int*)(e + 32) != _opcode) continue;
            if (X11.XGetEventData(_display, e) == 0) continue;
            try
            {
                int type = *(int*)(e + 36);
                byte* d = *(byte**)(e + 48);
                // XIDeviceEvent: detail at 56, event_x at 104, event_y at 112.
                int detail = *(int*)(d + 56);
                var p = new Vector2((float)*(double*)(d + 104), (float)*(double*)(d + 112));
                switch (type)
                {
                    case X11.XIMotion: into.Add(new(PointerEventKind.Move, p)); break;
                    // Buttons 4 and 5 are the wheel's steps (6 and 7 sideways, not used).
                    case X11.XIButtonPress when detail is 4 or 5: into.Add(new(PointerEventKind.Wheel, p, detail == 4 ? 1 : -1)); break;
                    case X11.XIButtonPress when detail <= 3: into.Add(new(PointerEventKind.Down, p, detail)); break;
                    case X11.XIButtonRelease when detail <= 3: into.Add(new(PointerEventKind.Up, p, detail)); break;
                }
            }
            finally
            {
                X11.XFreeEventData(_display, e);
            }
        }
    }

    public void Dispose() => X11.XCloseDisplay(_display);
}
