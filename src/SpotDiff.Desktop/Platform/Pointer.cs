using System.Numerics;

namespace SpotDiff.Desktop.Platform;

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
