using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace SpotDiff.Desktop.Window;

internal enum PointerEventKind { Move, Down, Up, Wheel }

/// <summary>
/// One thing the mouse did, at a window point (pixels from the window's top-left corner). Button is
/// 1 left, 2 middle, 3 right for a press or release, and the steps (+1 away from the player, −1 towards)
/// for a wheel turn.
/// </summary>
internal readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Point, int Button = 0)
{
    public const int Left = 1;
}

/// <summary>Where the window's mouse events come from.</summary>
internal interface IPointerSource : IDisposable
{
    /// <summary>Appends everything the mouse did since the last call, in the order it happened.</summary>
    void Read(List<PointerEvent> into);

    /// <summary>One line for the log: how the mouse is read.</summary>
    string Description { get; }
}

/// <summary>
/// The fallback: raylib's own mouse state, sampled once a frame. A press and release that both fall
/// between two samples are not seen, which is why the X source is preferred wherever it opens.
/// </summary>
internal sealed class PolledPointer : IPointerSource
{
    private static readonly (MouseButton Button, int Number)[] Buttons =
        { (MouseButton.Left, 1), (MouseButton.Middle, 2), (MouseButton.Right, 3) };

    private Vector2 _last = new(float.NaN);

    public PolledPointer(string why) => Description = $"window: mouse sampled once a frame ({why})";

    public string Description { get; }

    public void Read(List<PointerEvent> into)
    {
        var p = GetMousePosition();
        if (p != _last) into.Add(new(PointerEventKind.Move, p));
        _last = p;
        foreach (var (button, number) in Buttons)
        {
            if (IsMouseButtonPressed(button)) into.Add(new(PointerEventKind.Down, p, number));
            if (IsMouseButtonReleased(button)) into.Add(new(PointerEventKind.Up, p, number));
        }
        float wheel = GetMouseWheelMove();
        if (wheel != 0) into.Add(new(PointerEventKind.Wheel, p, Math.Sign(wheel)));
    }

    public void Dispose() { }
}
