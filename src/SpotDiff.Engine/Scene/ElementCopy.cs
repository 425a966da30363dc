using SpotDiff.Engine.Components;

namespace SpotDiff.Engine.Scene;

/// <summary>
/// Copies a template element with everything under it and its components, the way a layout template
/// is copied into a grid: each component's fields are copied as they stand, and a field that names an
/// element (or its text or picture) inside the template names the copy's element instead. Taps and
/// keys are not copied; the components of the copy are woken as if their screen had just been built.
/// </summary>
public static class ElementCopy
{
    public static SceneObject Copy(SceneObject template, SceneObject parent)
    {
        var world = template.World;
        var map = new Dictionary<SceneObject, SceneObject>();
        var copy = CopyTree(template, parent, map);
        var made = new List<Component>();
        foreach (var (from, to) in map)
            foreach (var c in from.Components)
                made.Add(world.Attach(to, CopyComponent(c, map)));
        world.Wake(made);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject t, SceneObject parent, Dictionary<SceneObject, SceneObject> map)
    {
        var world = t.World;
        var o = world.CreateObject(t.Name, parent);
        map[t] = o;
        o.LocalPosition = t.LocalPosition;
        o.Scale = t.Scale;
        o.Size = t.Size;
        o.Pivot = t.Pivot;
        o.Opacity = t.Opacity;
        o.BlocksTaps = t.BlocksTaps;
        o.RoundHitArea = t.RoundHitArea;
        o.ClipsChildren = t.ClipsChildren;
        o.Layer = t.Layer;
        if (t.Text is { } text)
        {
            var x = world.AddText(o);
            x.Text = text.Text;
            x.Size = text.Size;
            x.Colour = text.Colour;
            x.Align = text.Align;
            x.VAlign = text.VAlign;
            x.Bold = text.Bold;
            x.Outline = text.Outline;
        }
        if (t.Picture is { } pic)
        {
            var p = world.AddPicture(o);
            p.Picture = pic.Picture;
            p.Tint = pic.Tint;
            p.Enabled = pic.Enabled;
            p.Shape = pic.Shape;
            p.CornerRadius = pic.CornerRadius;
            p.Outline = pic.Outline;
            p.OutlineWidth = pic.OutlineWidth;
            p.KeepAspect = pic.KeepAspect;
        }
        foreach (var child in t.Children)
            if (!child.IsDestroyed) CopyTree(child, o, map);
        o.Shown = t.Shown;
        return o;
    }

    private static Component CopyComponent(Component c, Dictionary<SceneObject, SceneObject> map)
    {
        // Read-only fields keep the copy's own value; handlers attached to the template stay with it.
        var kind = c.MadeAs ?? throw new InvalidOperationException($"{c.GetType().Name} on {c.Object.PathName} was not made by a layout, so it cannot be copied");
        var copy = kind.Create();
        kind.CopyFields(c, copy, value => Remap(value, map));
        return copy;
    }

    private static object? Remap(object? value, Dictionary<SceneObject, SceneObject> map) => value switch
    {
        SceneObject o => map.GetValueOrDefault(o, o),
        TextLabel t => map.TryGetValue(t.Owner, out var o) ? o.Text : t,
        PictureElement p => map.TryGetValue(p.Owner, out var o) ? o.Picture : p,
        _ => value,
    };
}
