using System.Numerics;

namespace SpotDiff.Engine.Scene;

/// <summary>
/// An element of a screen: panel, button, marker, picture holder, text. Positions are in canvas units
/// (1280×720), y growing upwards. The local position is the offset of this element's pivot from the
/// centre of its parent's rectangle, in the parent's scaled space, so moving a parent's pivot leaves its
/// children where they are on the parent; root elements hang from the canvas' lower-left corner.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Components.Component> _components = new();
    private bool _shown = true;
    private Vector3 _localPosition;
    private Vector3 _scale = Vector3.One;
    private Vector2 _size;
    private Vector2 _pivot = new(0.5f, 0.5f);
    private float _opacity = 1f;

    internal SceneObject(string name, World world)
    {
        Name = name;
        World = world;
    }

    public string Name { get; }
    public World World { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Components.Component> Components => _components;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept across screen changes.</summary>
    public bool Survives { get; internal set; }

    /// <summary>The screen this object was built for; null for survivors' new life and overlays.</summary>
    public Screens.Screen? Screen { get; internal set; }

    /// <summary>The file and path the layout built it from, for messages.</summary>
    public string Origin { get; internal set; } = "";

    public TextLabel? Text { get; internal set; }
    public PictureElement? Picture { get; internal set; }

    /// <summary>The operation a tap on this element calls, if any: the layout's, or a component's that builds its own elements.</summary>
    public Input.TapBinding? Tap { get; set; }

    /// <summary>Swallows taps without an operation (a modal panel, a blocking overlay).</summary>
    public bool BlocksTaps { get; set; }

    /// <summary>Hit shape for taps: the rectangle, or the ellipse inside it.</summary>
    public bool RoundHitArea { get; set; }

    /// <summary>Keys that press this element while it is shown (for example "Escape").</summary>
    public IReadOnlyList<string> Keys { get; set; } = Array.Empty<string>();

    /// <summary>Children are drawn and hit only inside this element's rectangle.</summary>
    public bool ClipsChildren { get; set; }

    /// <summary>Roots of a higher layer are drawn over the others and hit first (overlays).</summary>
    public int Layer { get; set; }

    public bool Shown
    {
        get => _shown;
        set
        {
            if (_shown == value) return;
            bool before = ShownInHierarchy;
            _shown = value;
            World.Touch();
            if (before != ShownInHierarchy) World.OnHierarchyVisibilityChanged(this);
        }
    }

    /// <summary>Asks for a redraw, unless the element is hidden: a change nobody can see draws nothing.</summary>
    internal void Changed()
    {
        if (ShownInHierarchy) World.Touch();
    }

    public void Show() => Shown = true;
    public void Hide() => Shown = false;

    public bool ShownInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._shown) return false;
            return !IsDestroyed;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition != value) { _localPosition = value; Changed(); } }
    }

    /// <summary>Scale per axis, about the pivot.</summary>
    public Vector3 Scale
    {
        get => _scale;
        set { if (_scale != value) { _scale = value; Changed(); } }
    }

    /// <summary>Width and height of the layout rectangle, unscaled.</summary>
    public Vector2 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; Changed(); } }
    }

    /// <summary>The point scaling happens about, as fractions of the rectangle: (0,0) lower-left, (1,1) upper-right.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; Changed(); } }
    }

    /// <summary>Scale of this element as drawn, its parents' scales included.</summary>
    public Vector3 WorldScale
    {
        get
        {
            var s = _scale;
            for (var p = Parent; p != null; p = p.Parent) s *= p._scale;
            return s;
        }
    }

    /// <summary>Where the pivot stands on the canvas.</summary>
    public Vector3 Position
    {
        get
        {
            if (Parent == null) return _localPosition;
            return Parent.Position + Parent.WorldScale * (Parent.CentreOffset + _localPosition);
        }
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            var ps = Parent.WorldScale;
            var d = value - Parent.Position - ps * Parent.CentreOffset;
            LocalPosition = new Vector3(Div(d.X, ps.X), Div(d.Y, ps.Y), Div(d.Z, ps.Z));
        }
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>From the pivot to the rectangle's centre, unscaled.</summary>
    private Vector3 CentreOffset => new((0.5f - _pivot.X) * _size.X, (0.5f - _pivot.Y) * _size.Y, 0);

    /// <summary>The rectangle as drawn on the canvas: lower-left corner and size.</summary>
    public (Vector2 Min, Vector2 Size) WorldRect
    {
        get
        {
            var p = Position;
            var s = WorldScale;
            var size = new Vector2(_size.X * s.X, _size.Y * s.Y);
            var min = new Vector2(p.X, p.Y) - _pivot * size;
            return (min, size);
        }
    }

    /// <summary>A canvas point in this element's local coordinates: relative to its pivot, in unscaled rectangle units.</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        var p = Position;
        var s = WorldScale;
        return new Vector2(Div(canvasPoint.X - p.X, s.X), Div(canvasPoint.Y - p.Y, s.Y));
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var (min, size) = WorldRect;
        if (size.X <= 0 || size.Y <= 0) return false;
        if (RoundHitArea)
        {
            var c = min + size / 2;
            var d = (canvasPoint - c) / (size / 2);
            return d.LengthSquared() <= 1f;
        }
        return canvasPoint.X >= min.X && canvasPoint.X <= min.X + size.X
            && canvasPoint.Y >= min.Y && canvasPoint.Y <= min.Y + size.Y;
    }

    /// <summary>Opacity of the element's picture or text, 0 to 1.</summary>
    public float Opacity
    {
        get => _opacity;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_opacity == value) return;
            _opacity = value;
            Changed();
        }
    }

    /// <summary>Sets the opacity at once and ends a running fade.</summary>
    public void SetOpacityNow(float value)
    {
        World.Fades.Cancel(this);
        Opacity = value;
    }

    /// <summary>Fades the opacity from its current value to <paramref name="target"/> over scaled game time; replaces a running fade.</summary>
    public void FadeOpacity(float target, float seconds) => World.Fades.Start(this, target, seconds);

    public void AddChild(SceneObject child) => child.SetParent(this);

    public void SetParent(SceneObject? parent)
    {
        if (Parent == parent) return;
        bool before = ShownInHierarchy;
        if (Parent != null) Parent._children.Remove(this);
        else World.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else World.AddRoot(this);
        World.Touch();
        if (before != ShownInHierarchy) World.OnHierarchyVisibilityChanged(this);
    }

    public int SiblingIndex => Parent == null ? -1 : Parent._children.IndexOf(this);

    internal void AttachComponent(Components.Component c) => _components.Add(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>This element and every descendant, in tree order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    /// <summary>The first descendant (or self) of this name, hidden ones included.</summary>
    public SceneObject? FindDescendant(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
        {
            var f = c.FindDescendant(name);
            if (f != null) return f;
        }
        return null;
    }

    internal void DetachChildForDestroy(SceneObject child) => _children.Remove(child);

    public string PathName => Parent == null ? Name : Parent.PathName + "/" + Name;

    public override string ToString() => PathName;
}
