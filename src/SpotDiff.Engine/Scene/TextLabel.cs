/*
 * Holds what a screen element writes and how it is set: text, letter height, colour, alignment and
 * weight. Each of these setters compares first and calls the owner's Changed only for a new value,
 * so code may assign the same text in every frame without marking the element again.
 */
namespace SpotDiff.Engine.Scene;

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>The text of a screen element. Its opacity is the element's.</summary>
public sealed class TextLabel
{
    private string _text = "";
    private float _size = 24;
    private Rgba _colour = Rgba.White;
    private TextAlign _align = TextAlign.Center;
    private TextVAlign _vAlign = TextVAlign.Middle;
    private bool _bold;

    internal TextLabel(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public string Text
    {
        get => _text;
        // Null is turned into an empty string before the comparison, so Text does not return null
        // and setting null on an empty label reports no change.
        set { value ??= ""; if (_text != value) { _text = value; Owner.Changed(); } }
    }

    /// <summary>Letter height in canvas units.</summary>
    public float Size { get => _size; set { if (_size != value) { _size = value; Owner.Changed(); } } }
    public Rgba Colour { get => _colour; set { if (_colour != value) { _colour = value; Owner.Changed(); } } }
    public TextAlign Align { get => _align; set { if (_align != value) { _align = value; Owner.Changed(); } } }
    public TextVAlign VAlign { get => _vAlign; set { if (_vAlign != value) { _vAlign = value; Owner.Changed(); } } }
    public bool Bold { get => _bold; set { if (_bold != value) { _bold = value; Owner.Changed(); } } }

    /// <summary>A dark halo behind the letters, for text over pictures.</summary>
    public Rgba? Outline { get; set; }

    public override string ToString() => _text;
}
