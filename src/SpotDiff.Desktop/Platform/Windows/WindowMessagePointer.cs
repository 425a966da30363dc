using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace SpotDiff.Desktop.Platform.Windows;

/// <summary>
/// The window's mouse read from its own message queue: the window procedure the window library gave the
/// window is wrapped by one of ours, which notes every press, release, move and wheel turn as Windows
/// delivers it and then hands the message on unchanged. Windows queues each of them with its position, so
/// a click shorter than a frame is a press and a release however long the game slept in between. The
/// messages are delivered while the window library polls its events, on the window's thread, which is the
/// thread that reads them.
/// </summary>
internal sealed class WindowMessagePointer : IPointerSource
{
    private const uint WM_NCDESTROY = 0x0082, WM_MOUSEMOVE = 0x0200, WM_LBUTTONDOWN = 0x0201, WM_LBUTTONUP = 0x0202,
        WM_LBUTTONDBLCLK = 0x0203, WM_RBUTTONDOWN = 0x0204, WM_RBUTTONUP = 0x0205, WM_RBUTTONDBLCLK = 0x0206,
        WM_MBUTTONDOWN = 0x0207, WM_MBUTTONUP = 0x0208, WM_MBUTTONDBLCLK = 0x0209, WM_MOUSEWHEEL = 0x020A;

    // The one window of the process: a window procedure is a plain function, so it finds its reader here,
    // and the procedure it wraps, which it keeps handing messages to should one still come after Dispose.
    private static WindowMessagePointer? _current;
    private static nint _wrapped;

    private readonly nint _window;
    private readonly nint _previous;
    private readonly List<PointerEvent> _queue = new();

    private WindowMessagePointer(nint window, nint previous)
    {
        _window = window;
        _previous = previous;
        Description = $"window: mouse read from the window's message queue (window 0x{window:x})";
    }

    public string Description { get; }

    /// <summary>Wraps the window procedure of the window library's window, or says why it cannot.</summary>
    public static unsafe WindowMessagePointer? TryOpen(out string why)
    {
        nint window = (nint)Raylib_cs.Raylib.GetWindowHandle();
        if (window == 0)
        {
            why = "the window has no handle";
            return null;
        }
        delegate* unmanaged<nint, uint, nint, nint, nint> procedure = &WindowProcedure;
        nint previous = Win32.SetWindowLongPtr(window, Win32.GWLP_WNDPROC, (nint)procedure);
        if (previous == 0)
        {
            why = $"its window procedure could not be wrapped (error {Marshal.GetLastPInvokeError()})";
            return null;
        }
        why = "";
        _wrapped = previous;
        return _current = new WindowMessagePointer(window, previous);
    }

    public void Read(List<PointerEvent> into)
    {
        into.AddRange(_queue);
        _queue.Clear();
    }

    public void Dispose()
    {
        if (_current != this) return;
        Win32.SetWindowLongPtr(_window, Win32.GWLP_WNDPROC, _previous);
        _current = null;
    }

    [UnmanagedCallersOnly]
    private static nint WindowProcedure(nint window, uint message, nint wParam, nint lParam)
    {
        var self = _current;
        if (self != null && self._window == window)
        {
            if (Event(message, wParam, lParam) is { } e)
            {
                if (message == WM_MOUSEWHEEL) e = e with { Point = self.ToClient(e.Point) };
                self._queue.Add(e);
            }
            // The window is going: its procedure is the library's again, and nothing more is read from it.
            if (message == WM_NCDESTROY) self.Dispose();
        }
        return Win32.CallWindowProc(_wrapped, window, message, wParam, lParam);
    }

    /// <summary>
    /// The pointer event a mouse message stands for, or null for any other message. The point is the
    /// message's: in the window's client area, except a wheel turn's, which is on the screen.
    /// </summary>
    public static PointerEvent? Event(uint message, nint wParam, nint lParam)
    {
        // Both coordinates are signed 16-bit numbers: left of or above the window they are negative.
        var at = new Vector2((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));
        return message switch
        {
            WM_MOUSEMOVE => new PointerEvent(PointerEventKind.Move, at),
            WM_LBUTTONDOWN or WM_LBUTTONDBLCLK => new PointerEvent(PointerEventKind.Down, at, 1),
            WM_LBUTTONUP => new PointerEvent(PointerEventKind.Up, at, 1),
            WM_MBUTTONDOWN or WM_MBUTTONDBLCLK => new PointerEvent(PointerEventKind.Down, at, 2),
            WM_MBUTTONUP => new PointerEvent(PointerEventKind.Up, at, 2),
            WM_RBUTTONDOWN or WM_RBUTTONDBLCLK => new PointerEvent(PointerEventKind.Down, at, 3),
            WM_RBUTTONUP => new PointerEvent(PointerEventKind.Up, at, 3),
            // The turn is the high word of wParam, in steps of 120 (a finer wheel sends fractions of one): its sign is the way.
            WM_MOUSEWHEEL when (short)((wParam >> 16) & 0xFFFF) is var turn && turn != 0 => new PointerEvent(PointerEventKind.Wheel, at, Math.Sign(turn)),
            _ => null,
        };
    }

    private Vector2 ToClient(Vector2 screen)
    {
        var p = new Win32.Point { X = (int)screen.X, Y = (int)screen.Y };
        return Win32.ScreenToClient(_window, ref p) ? new Vector2(p.X, p.Y) : screen;
    }
}
