namespace SpotDiff.Engine.Input;

/// <summary>
/// A component of a focusable element that takes keys while its element holds the keyboard focus (a
/// cursor the arrows move, say), before they move the focus or press the element.
/// </summary>
public interface IFocusKeys
{
    /// <summary>True when the key was taken.</summary>
    bool FocusKey(string key);
}
