namespace SpotDiff.Engine.Scene;

/// <summary>How a button is drawn for the pointer and the keyboard; the host's renderer gives each its look.</summary>
public enum ButtonLook
{
    Normal,

    /// <summary>Under the pointer: drawn lighter and slightly larger.</summary>
    Hovered,

    /// <summary>Pressed and still under the pointer: drawn darker and smaller until the release.</summary>
    Pressed,
}

public sealed partial class SceneObject
{
    private ButtonLook _look;
    private bool _focused;

    /// <summary>Set by the input router; a change redraws.</summary>
    public ButtonLook Look
    {
        get => _look;
        internal set { if (_look != value) { _look = value; Changed(); } }
    }

    /// <summary>Holds the keyboard focus: drawn with the focus ring.</summary>
    public bool HasFocus
    {
        get => _focused;
        internal set { if (_focused != value) { _focused = value; Changed(); } }
    }

    /// <summary>The place in the keyboard order the layout gives ("focus"), before the reading order of those without one.</summary>
    public int? FocusOrder { get; internal set; }

    /// <summary>False for an element that takes taps but is no button (a picture area): it shows no hover, press or focus.</summary>
    public bool IsButton { get; internal set; } = true;
}
