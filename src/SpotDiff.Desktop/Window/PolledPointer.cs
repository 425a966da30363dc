using System.Numerics;
using Raylib_cs;
using SpotDiff.Desktop.Platform;
using static Raylib_cs.Raylib;

namespace SpotDiff.Desktop.Window;

/// <summary>
/// The fallback: raylib's own mouse state, sampled once a frame. A press and release that both fall
/// between two samples are not seen, which is why the platform's own reader is preferred wherever it opens.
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
