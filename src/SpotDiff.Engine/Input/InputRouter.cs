using System.Numerics;
using SpotDiff.Engine.Scene;

namespace SpotDiff.Engine.Input;

/// <summary>
/// Turns pointer and key events into taps, drags and key presses. Events are queued by the host (or a
/// script) and handled in the input phase of the next frame. A tap goes to the topmost shown element
/// that takes taps under the pointer, so a panel over others blocks what lies beneath; it fires on
/// release, on the element it was pressed on. Moving the pointer far enough turns the press into a drag,
/// which pans the nearest scroll panel and cancels the tap. A press moved off its element and released
/// elsewhere presses nothing. Buttons answer the pointer and the keyboard (InputRouter.Buttons.cs).
/// </summary>
public sealed partial class InputRouter
{
    /// <summary>Canvas units the pointer may move before a press becomes a drag.</summary>
    public const float DragThreshold = 8f;

    private readonly World _world;
    private readonly Queue<InputEvent> _queue = new();
    private SceneObject? _pressed;
    private ScrollPanel? _dragPanel;
    private Vector2 _pressPoint, _lastPoint;
    private bool _dragging;

    internal InputRouter(World world) => _world = world;

    private enum Kind { Down, Move, Up, Key, Hover, Wheel, Text }
    private readonly record struct InputEvent(Kind Kind, Vector2 Point, string? Key, float Amount = 0);

    public bool HasQueued => _queue.Count > 0;

    /// <summary>While a tap's operation runs: the canvas point the tap was released at; null otherwise and for keys.</summary>
    public Vector2? TapPoint { get; private set; }

    /// <summary>Pointer pressed at a canvas point (y up).</summary>
    public void PointerDown(Vector2 p) => _queue.Enqueue(new(Kind.Down, p, null));
    public void PointerMove(Vector2 p) => _queue.Enqueue(new(Kind.Move, p, null));
    public void PointerUp(Vector2 p) => _queue.Enqueue(new(Kind.Up, p, null));

    /// <summary>A press and release at one point.</summary>
    public void Tap(Vector2 p)
    {
        PointerDown(p);
        PointerUp(p);
    }

    public void Key(string name) => _queue.Enqueue(new(Kind.Key, default, name));

    /// <summary>Characters typed (the window's character queue, a script's "type"): they go to the <see cref="Keyboard"/> when it is a text being written, or nowhere.</summary>
    public void Type(string text) => _queue.Enqueue(new(Kind.Text, default, text));

    /// <summary>
    /// What has the keyboard: a text being written (a level's title), which also takes the typed characters, or a
    /// panel that answers keys of its own (the area editor); null when nothing has. It is offered each key first:
    /// for a text the keys that are also characters (Space, H, Plus, Minus) and Backspace are the text's, not the
    /// buttons'; Enter, Escape and Tab still reach the buttons.
    /// </summary>
    public IKeyCapture? Keyboard { get; set; }

    /// <summary>
    /// The names of the keys a host reports (the window's keyboard, a script's "key"): a layout's keys and a
    /// script's key are among them, or they could never be pressed.
    /// </summary>
    public static readonly IReadOnlySet<string> KeyNames = new HashSet<string>(StringComparer.Ordinal)
    {
        "Escape", "Enter", "Space", "Backspace", "Left", "Right", "Up", "Down", "Plus", "Minus", "H", "Tab", "BackTab", "Ctrl+0",
    };

    /// <summary>The pointer moved with no button held (for the buttons' hover look and the pointer's shape).</summary>
    public void PointerHover(Vector2 p) => _queue.Enqueue(new(Kind.Hover, p, null));

    /// <summary>The mouse wheel turned by <paramref name="notches"/> (positive away from the player) with the pointer at a canvas point.</summary>
    public void Wheel(Vector2 p, float notches) => _queue.Enqueue(new(Kind.Wheel, p, null, notches));

    /// <summary>A key press that no element took: for components that answer keys of their own (Ctrl+0 and the zoom).</summary>
    public event Action<string>? KeyPressed;

    /// <summary>
    /// Every tap, after the operation of the element it went to: that element, or null for a tap on nothing
    /// that takes taps. A panel that closes on a tap outside it listens here without taking the tap away.
    /// </summary>
    public event Action<SceneObject?>? Tapped;

    /// <summary>The application went to the background (window minimised, focus lost).</summary>
    public void Pause() => _notices.Enqueue(true);
    public void Resume() => _notices.Enqueue(false);

    private readonly Queue<bool> _notices = new();

    /// <summary>Pause and resume notices, taken at the very start of a frame so that its time already stands still.</summary>
    internal void TakeNotices(FrameLoop loop)
    {
        while (_notices.Count > 0) loop.SetPaused(_notices.Dequeue());
    }

    internal void Reset()
    {
        ResetButtons();
        _pressed = null;
        _dragPanel = null;
        _dragging = false;
    }

    /// <summary>The input phase of a frame.</summary>
    internal void Step(FrameLoop loop)
    {
        while (_queue.Count > 0)
        {
            var e = _queue.Dequeue();
            switch (e.Kind)
            {
                case Kind.Down: Down(e.Point); break;
                case Kind.Move: Move(e.Point); break;
                case Kind.Up: Up(e.Point); break;
                case Kind.Key: PressKey(e.Key!); break;
                case Kind.Hover: break;
                case Kind.Wheel: TurnWheel(e.Point, e.Amount); break;
                case Kind.Text: (Keyboard as ITextEntry)?.Typed(e.Key!); break;
            }
            if (e.Kind is Kind.Down or Kind.Move or Kind.Up or Kind.Hover)
            {
                _pointer = e.Point;
                _looksAt = -1;
            }
        }
        UpdateLooks();
    }

    private void Down(Vector2 p)
    {
        ClearFocus();
        _pressed = HitTest(p);
        _pressPoint = _lastPoint = p;
        _dragging = false;
        _dragPanel = null;
        for (var o = _pressed; o != null; o = o.Parent)
        {
            var sp = o.GetComponent<ScrollPanel>();
            if (sp != null && !sp.IsDestroyed) { _dragPanel = sp; break; }
        }
    }

    private void Move(Vector2 p)
    {
        if (_dragPanel != null && !_dragging && Vector2.Distance(p, _pressPoint) >= DragThreshold)
            _dragging = true;
        if (_dragging && _dragPanel != null && !_dragPanel.IsDestroyed)
            _dragPanel.Pan(p - _lastPoint);
        _lastPoint = p;
    }

    private void Up(Vector2 p)
    {
        Move(p);
        var pressed = _pressed;
        bool wasDrag = _dragging;
        _pressed = null;
        _dragPanel = null;
        _dragging = false;
        if (wasDrag) return;
        if (pressed != null && (pressed.IsDestroyed || !ReferenceEquals(HitTest(p), pressed))) return;
        TapAt(pressed, p);
    }

    // The tap's operation, with its point known to it, then the word to whoever listens for taps.
    private void TapAt(SceneObject? target, Vector2 p)
    {
        TapPoint = p;
        try
        {
            if (target != null) Fire(target);
            Tapped?.Invoke(target);
        }
        finally
        {
            TapPoint = null;
        }
    }

    private void PressKey(string key)
    {
        if (Keyboard != null && Keyboard.Key(key)) return;
        if (FocusKey(key)) return;
        if (!BoundKey(key)) KeyPressed?.Invoke(key);
    }

    private bool BoundKey(string key)
    {
        foreach (var o in TopmostFirst())
        {
            // A modal panel over the whole canvas stops keys as it stops taps.
            if (o.BlocksTaps && CoversCanvas(o)) return true;
            if (o.Keys.Count == 0 || o.Tap == null) continue;
            foreach (var k in o.Keys)
                if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase))
                {
                    Fire(o);
                    return true;
                }
        }
        return false;
    }

    // The wheel goes to the scroll panel under the pointer; a panel that pans for another passes it on.
    private void TurnWheel(Vector2 p, float notches)
    {
        for (var o = HitTest(p); o != null; o = o.Parent)
        {
            var panel = o.GetComponent<ScrollPanel>();
            if (panel != null && !panel.IsDestroyed)
            {
                panel.Wheel(p, notches);
                return;
            }
        }
    }

    /// <summary>
    /// A click at <paramref name="p"/> as the mouse makes one, through the same hit test, on the topmost element
    /// there that takes taps other than <paramref name="except"/> (the keyboard's cursor that asks for it).
    /// </summary>
    public void ClickAt(Vector2 p, SceneObject? except)
    {
        bool hidden = except is { Shown: true };
        if (hidden) except!.Shown = false;
        SceneObject? target;
        try
        {
            target = HitTest(p);
        }
        finally
        {
            if (hidden) except!.Shown = true;
        }
        TapAt(target, p);
    }

    /// <summary>Whether a modal panel is up: a shown element over the whole canvas that stops taps.</summary>
    public bool ModalShown() => TopmostFirst().Any(o => o.BlocksTaps && CoversCanvas(o));

    private static bool CoversCanvas(SceneObject o)
    {
        var (min, size) = o.WorldRect;
        return min.X <= 0 && min.Y <= 0 && min.X + size.X >= 1280 && min.Y + size.Y >= 720;
    }

    private static void Fire(SceneObject o)
    {
        var tap = o.Tap;
        if (tap == null || tap.Target.IsDestroyed) return;
        tap.Invoke();
    }

    /// <summary>Takes taps: bound to an operation, blocking, or a scroll panel to drag.</summary>
    public static bool TakesTaps(SceneObject o) =>
        o.Tap != null || o.BlocksTaps || o.GetComponent<ScrollPanel>() != null;

    /// <summary>The topmost shown element that takes taps at a canvas point, or null.</summary>
    public SceneObject? HitTest(Vector2 p)
    {
        var roots = _world.DrawRoots().ToList();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var hit = HitIn(roots[i], p);
            if (hit != null) return hit;
        }
        return null;
    }

    private static SceneObject? HitIn(SceneObject o, Vector2 p)
    {
        if (!o.Shown || o.IsDestroyed) return null;
        bool inside = o.Contains(p);
        if (!o.ClipsChildren || inside)
        {
            for (int i = o.Children.Count - 1; i >= 0; i--)
            {
                var hit = HitIn(o.Children[i], p);
                if (hit != null) return hit;
            }
        }
        return inside && TakesTaps(o) ? o : null;
    }

    /// <summary>Shown elements from the topmost down, for key presses.</summary>
    private IEnumerable<SceneObject> TopmostFirst()
    {
        var roots = _world.DrawRoots().ToList();
        for (int i = roots.Count - 1; i >= 0; i--)
            foreach (var o in Reverse(roots[i]))
                yield return o;
    }

    private static IEnumerable<SceneObject> Reverse(SceneObject o)
    {
        if (!o.Shown || o.IsDestroyed) yield break;
        for (int i = o.Children.Count - 1; i >= 0; i--)
            foreach (var d in Reverse(o.Children[i]))
                yield return d;
        yield return o;
    }
}
