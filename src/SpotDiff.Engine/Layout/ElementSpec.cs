using System.Numerics;
using System.Text.Json;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Scene;

namespace SpotDiff.Engine.Layout;

/// <summary>One element of a layout after templates, repeats and expressions have been worked out.</summary>
internal sealed class ElementSpec
{
    public required string Name;
    public required string Path;
    public ElementSpec? Parent;
    public readonly List<ElementSpec> Children = new();
    public readonly List<ComponentSpec> Components = new();
    public Vector3 At;
    public Vector2 Size;
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector3 Scale = Vector3.One;
    public bool Shown = true;
    public float Opacity = 1;
    public int Layer;
    public bool BlocksTaps, RoundHit, Clip;
    public string[] Keys = Array.Empty<string>();
    public int? Focus;
    public bool Button = true;
    public TextSpec? Text;
    public PictureSpec? Picture;

    // The tap binding as written, and as worked out when the whole tree is known.
    public (JsonElement Raw, Scope Scope)? TapRaw;
    public Func<BuildContext, Input.TapBinding>? Tap;

    /// <summary>This element and everything under it, in tree order.</summary>
    public List<ElementSpec> SelfAndDescendants()
    {
        var list = new List<ElementSpec>();
        var stack = new Stack<ElementSpec>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            list.Add(e);
            for (int i = e.Children.Count - 1; i >= 0; i--) stack.Push(e.Children[i]);
        }
        return list;
    }
}

internal sealed class TextSpec
{
    public string Value = "";
    public float Size = 24;
    public Rgba Colour = Rgba.White;
    public TextAlign Align = TextAlign.Center;
    public TextVAlign VAlign = TextVAlign.Middle;
    public bool Bold;
    public Rgba? Outline;
}

internal sealed class PictureSpec
{
    public Picture? Picture;
    public Rgba Tint = Rgba.White;
    public ShapeKind Shape;
    public float Radius;
    public Rgba? Outline;
    public float OutlineWidth;
    public bool KeepAspect;
}

internal sealed class ComponentSpec
{
    public required ComponentKind Kind;
    public required ElementSpec Owner;
    public readonly List<(string Name, JsonElement Raw, Scope Scope)> RawFields = new();
    public readonly List<(FieldSlot Slot, Func<BuildContext, object?> Value)> Fields = new();
}

/// <summary>What a build has made so far: the element and component for each planned one.</summary>
internal sealed class BuildContext
{
    public readonly Dictionary<ElementSpec, SceneObject> Objects = new();
    public readonly Dictionary<ComponentSpec, Component> Components = new();
}

/// <summary>Variables in force at one place of a layout, with those of the enclosing places.</summary>
internal sealed class Scope
{
    private readonly Dictionary<string, object?> _vars = new(StringComparer.Ordinal);
    private readonly Scope? _parent;

    public Scope(Scope? parent) => _parent = parent;

    public Scope With(string name, object? value)
    {
        var s = new Scope(this);
        s._vars[name] = value;
        return s;
    }

    public void Set(string name, object? value) => _vars[name] = value;

    public bool TryGet(string name, out object? value)
    {
        for (var s = this; s != null; s = s._parent)
            if (s._vars.TryGetValue(name, out value)) return true;
        value = null;
        return false;
    }
}
