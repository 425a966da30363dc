using System.Numerics;
using SpotDiff.Engine.Scene;

namespace SpotDiff.Engine.Input;

/// <summary>
/// Buttons answering the pointer and the keyboard. A button is a shown element bound to an operation
/// that the layout did not mark as a picture area ("button": false): the pictures keep their own rule,
/// a drag pans and a click finds or misses, and show nothing under the pointer. The button under the
/// pointer looks hovered; the one pressed looks pressed while the pointer stays on it. Tab, Shift+Tab
/// ("BackTab") and the arrows move the keyboard focus between the buttons of the topmost panel (the
/// topmost shown element that blocks taps over the whole canvas, else the whole screen), in the
/// layout's "focus" order first, then in reading order (rows from the top, each from the left);
/// Enter and Space press the focused button. A click puts the focus away.
/// </summary>
public sealed partial class InputRouter
{
    /// <summary>Centres closer than this (canvas units, up and down) are one row of the reading order.</summary>
    public const float RowTolerance = 24f;

    private Vector2? _pointer;
    private SceneObject? _hovered, _lookPressed, _focused;
    private long _looksAt = -1;

    /// <summary>The pointer is over something that takes taps (a button or a picture): the host shows a hand.</summary>
    public bool PointerOverTapTarget { get; private set; }

    /// <summary>The button holding the keyboard focus, if any.</summary>
    public SceneObject? Focused => _focused is { IsDestroyed: false } f && f.ShownInHierarchy ? f : null;

    public static bool IsButton(SceneObject o) => o.Tap != null && o.IsButton && !o.IsDestroyed;

    private void ResetButtons()
    {
        SetLook(ref _hovered, null, ButtonLook.Hovered);
        SetLook(ref _lookPressed, null, ButtonLook.Pressed);
        ClearFocus();
        _looksAt = -1;
    }

    /// <summary>Gives the pointer's button its look; worked out again only when the pointer or the scene changed.</summary>
    private void UpdateLooks()
    {
        if (_pointer is not { } p) return;
        if (_looksAt == _world.Version) return;
        var under = HitTest(p);
        PointerOverTapTarget = under != null && (under.Tap != null || under.GetComponent<ScrollPanel>() != null);
        var button = under != null && IsButton(under) ? under : null;
        var pressed = _pressed != null && IsButton(_pressed) ? _pressed : null;
        SetLook(ref _lookPressed, pressed != null && ReferenceEquals(button, pressed) && !_dragging ? pressed : null, ButtonLook.Pressed);
        SetLook(ref _hovered, pressed == null ? button : null, ButtonLook.Hovered);
        _looksAt = _world.Version;
    }

    private static void SetLook(ref SceneObject? holder, SceneObject? next, ButtonLook look)
    {
        if (ReferenceEquals(holder, next)) return;
        if (holder is { } old && old.Look == look) old.Look = ButtonLook.Normal;
        holder = next;
        if (next != null) next.Look = look;
    }

    private void ClearFocus()
    {
        if (_focused != null) _focused.HasFocus = false;
        _focused = null;
    }

    private void SetFocus(SceneObject? o)
    {
        ClearFocus();
        _focused = o;
        if (o != null) o.HasFocus = true;
    }

    /// <summary>The keys of the focus: true when the key was taken.</summary>
    private bool FocusKey(string key)
    {
        if (Focused?.GetComponent<IFocusKeys>() is { } own && own.FocusKey(key)) return true;
        switch (key)
        {
            case "Enter" or "Space":
                if (Focused is not { } f || !FocusOrder().Contains(f)) return false;
                Fire(f);
                return true;
            case "Tab": return Step(+1);
            case "BackTab": return Step(-1);
            case "Right": return Towards(new Vector2(1, 0));
            case "Left": return Towards(new Vector2(-1, 0));
            case "Up": return Towards(new Vector2(0, 1));
            case "Down": return Towards(new Vector2(0, -1));
            default: return false;
        }
    }

    private bool Step(int by)
    {
        var order = FocusOrder();
        if (order.Count == 0) return false;
        int at = Focused is { } f ? order.IndexOf(f) : -1;
        int next = at < 0 ? (by > 0 ? 0 : order.Count - 1) : ((at + by) % order.Count + order.Count) % order.Count;
        SetFocus(order[next]);
        return true;
    }

    // The nearest button whose centre lies that way (within 60 degrees either side), nearness weighing
    // sideways distance double; with no focus yet, the first or the last in order.
    private bool Towards(Vector2 way)
    {
        var order = FocusOrder();
        if (order.Count == 0) return false;
        if (Focused is not { } f || !order.Contains(f)) return Step(way.X + way.Y > 0 ? +1 : -1);
        var from = Centre(f);
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var o in order)
        {
            if (ReferenceEquals(o, f)) continue;
            var d = Centre(o) - from;
            float along = Vector2.Dot(d, way);
            float side = MathF.Abs(d.X * way.Y - d.Y * way.X);
            if (along <= 0 || side > along * 1.74f) continue;
            float score = along + 2 * side;
            if (score < bestScore) (best, bestScore) = (o, score);
        }
        if (best != null) SetFocus(best);
        return true;
    }

    private static Vector2 Centre(SceneObject o)
    {
        var (min, size) = o.WorldRect;
        return min + size / 2;
    }

    /// <summary>
    /// The buttons of the topmost panel in keyboard order: those drawn above the topmost shown element that
    /// blocks taps over the whole canvas (the ones a click can reach), whether inside that element or beside
    /// it, as a card over its own backdrop; without such an element, every button of the screen.
    /// </summary>
    public List<SceneObject> FocusOrder()
    {
        var buttons = new List<SceneObject>();
        foreach (var o in TopmostFirst())
        {
            var (_, size) = o.WorldRect;
            if (IsButton(o) && size.X > 0 && size.Y > 0) buttons.Add(o);
            if (o.BlocksTaps && CoversCanvas(o)) break;
        }
        return ReadingOrder(buttons);
    }

    /// <summary>Those with a layout order first, by it; then rows from the top, each row from the left.</summary>
    public static List<SceneObject> ReadingOrder(IEnumerable<SceneObject> buttons)
    {
        var all = buttons.ToList();
        var ordered = all.Where(b => b.FocusOrder != null).OrderBy(b => b.FocusOrder).ToList();
        var rest = all.Where(b => b.FocusOrder == null).OrderByDescending(b => Centre(b).Y).ToList();
        while (rest.Count > 0)
        {
            float top = Centre(rest[0]).Y;
            var row = rest.TakeWhile(b => top - Centre(b).Y < RowTolerance).ToList();
            ordered.AddRange(row.OrderBy(b => Centre(b).X));
            rest.RemoveRange(0, row.Count);
        }
        return ordered;
    }
}
