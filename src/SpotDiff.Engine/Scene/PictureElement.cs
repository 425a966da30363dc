namespace SpotDiff.Engine.Scene;

/// <summary>What an element draws when it has no picture, or under its picture.</summary>
public enum ShapeKind { None, Rect, RoundRect, Ellipse, Ring }

/// <summary>
/// The picture of a screen element: a picture stretched over its rectangle, or a drawn shape, tinted.
/// Switching it off and on again asks the renderer to take the picture afresh.
/// </summary>
public sealed class PictureElement
{
    private Assets.Picture? _picture;
    private Rgba _tint = Rgba.White;
    private bool _enabled = true;
    private ShapeKind _shape;
    private float _cornerRadius;
    private Rgba? _outline;
    private float _outlineWidth;

    internal PictureElement(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Assets.Picture? Picture
    {
        get => _picture;
        set { if (!ReferenceEquals(_picture, value)) { _picture = value; Owner.Changed(); } }
    }

    public Rgba Tint { get => _tint; set { if (_tint != value) { _tint = value; Owner.Changed(); } } }

    /// <summary>The element's own material: setting its picture or tint is the same as setting the element's.</summary>
    public PictureElement Material => this;

    public bool Enabled { get => _enabled; set { if (_enabled != value) { _enabled = value; Owner.Changed(); } } }

    public ShapeKind Shape { get => _shape; set { if (_shape != value) { _shape = value; Owner.Changed(); } } }
    public float CornerRadius { get => _cornerRadius; set { if (_cornerRadius != value) { _cornerRadius = value; Owner.Changed(); } } }
    public Rgba? Outline { get => _outline; set { if (_outline != value) { _outline = value; Owner.Changed(); } } }
    public float OutlineWidth { get => _outlineWidth; set { if (_outlineWidth != value) { _outlineWidth = value; Owner.Changed(); } } }

    /// <summary>Keep the picture's proportions inside the rectangle instead of stretching it.</summary>
    public bool KeepAspect { get; set; }
}
