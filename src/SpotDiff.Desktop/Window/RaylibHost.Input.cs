using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SpotDiff.Desktop.Platform;
using static Raylib_cs.Raylib;

namespace SpotDiff.Desktop.Window;

/// <summary>The mouse, the keys, drops, focus and the pointer's shape, handed to the game in order.</summary>
internal sealed partial class RaylibHost
{
    private static readonly Dictionary<KeyboardKey, string> KeyNames = new()
    {
        [KeyboardKey.Escape] = "Escape", [KeyboardKey.Enter] = "Enter", [KeyboardKey.Space] = "Space",
        [KeyboardKey.Backspace] = "Backspace", [KeyboardKey.Left] = "Left", [KeyboardKey.Right] = "Right",
        [KeyboardKey.Up] = "Up", [KeyboardKey.Down] = "Down", [KeyboardKey.KpAdd] = "Plus", [KeyboardKey.Equal] = "Plus",
        [KeyboardKey.Minus] = "Minus", [KeyboardKey.KpSubtract] = "Minus", [KeyboardKey.H] = "H",
    };

    private readonly IPointerSource _pointer;
    private readonly List<PointerEvent> _pointerEvents = new();
    private bool _mouseDown;
    private Vector2 _pointerAt, _movedTo, _hoverAt = new(float.NaN);
    private bool _hand;
    private bool _paused, _everFocused;

    /// <summary>A hand over anything that takes taps, the arrow elsewhere.</summary>
    private void ShowPointerShape()
    {
        bool hand = _session.World.Input.PointerOverTapTarget;
        if (hand == _hand) return;
        _hand = hand;
        SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    /// <summary>Files dropped on the window since the last poll go to the game, as a script's "drop" does.</summary>
    private unsafe void ReadDrops()
    {
        if (!IsFileDropped()) return;
        var list = LoadDroppedFiles();
        var paths = new List<string>();
        for (int i = 0; i < list.Count; i++)
            if (Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path) paths.Add(path);
        UnloadDroppedFiles(list);
        _session.World.DropFiles(paths);
    }

    /// <summary>
    /// Hands the game every press, release and key press since the last frame, in order, however short:
    /// a click that began and ended within one frame is a press and a release, a double click two of each.
    /// </summary>
    private void ReadInput()
    {
        ReadDrops();
        var input = _session.World.Input;
        _pointerEvents.Clear();
        _pointer.Read(_pointerEvents);
        foreach (var e in _pointerEvents)
        {
            _pointerAt = e.Point;
            switch (e.Kind)
            {
                case PointerEventKind.Down when e.Button == PointerEvent.Left && !_mouseDown:
                    _mouseDown = true;
                    input.PointerDown(_renderer.ToCanvas(e.Point));
                    _movedTo = e.Point;
                    break;
                case PointerEventKind.Up when e.Button == PointerEvent.Left && _mouseDown:
                    _mouseDown = false;
                    input.PointerUp(_renderer.ToCanvas(e.Point));
                    _hoverAt = e.Point;
                    break;
                case PointerEventKind.Wheel:
                    input.Wheel(_renderer.ToCanvas(e.Point), e.Button);
                    break;
            }
        }
        // Without a button held, the pointer's place is for the buttons' hover look and its shape.
        if (!_mouseDown && _pointerAt != _hoverAt)
        {
            _hoverAt = _pointerAt;
            input.PointerHover(_renderer.ToCanvas(_pointerAt));
        }
        // Moves while held are taken once a frame, at the latest point: a drag pans by the whole way.
        if (_mouseDown && _pointerAt != _movedTo)
        {
            _movedTo = _pointerAt;
            input.PointerMove(_renderer.ToCanvas(_pointerAt));
        }
        // Raylib queues the key presses of each poll, so a tap shorter than a frame is still one press.
        // F11 and Alt+Enter are the window's own: the game never sees that Enter. An Alt pressed in the
        // same poll counts as held, however short the press was.
        // Shift and Ctrl count the same way (Shift+Tab goes back, Ctrl+0 is the lowest zoom).
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        bool shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        bool ctrl = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) alt = true;
            else if (key is KeyboardKey.LeftShift or KeyboardKey.RightShift) shift = true;
            else if (key is KeyboardKey.LeftControl or KeyboardKey.RightControl) ctrl = true;
            else if (key == KeyboardKey.F11 || (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter)) ToggleFullscreen();
            else if (key == KeyboardKey.Tab) input.Key(shift ? "BackTab" : "Tab");
            else if (ctrl && key is KeyboardKey.Zero or KeyboardKey.Kp0) input.Key("Ctrl+0");
            else if (KeyNames.TryGetValue(key, out var name)) input.Key(name);
        }

        // The characters typed since the last poll, as the keyboard's layout and input method give them.
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (System.Text.Rune.IsValid(c)) input.Type(char.ConvertFromUtf32(c));

        // Minimised, or focus lost after having had it, is the pause notice; some X servers never give focus.
        bool focused = IsWindowFocused();
        if (focused) _everFocused = true;
        bool away = IsWindowMinimized() || (_everFocused && !focused);
        if (away != _paused)
        {
            _paused = away;
            if (away) input.Pause();
            else input.Resume();
        }
    }
}
