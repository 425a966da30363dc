using System.Numerics;

namespace SpotDiff.Engine.Scene;

/// <summary>
/// What the screen shows, as the window draws it: every shown element in drawing order with its
/// rectangle, scale, opacity, look, picture and text. The window keeps the one of the last frame it
/// drew and draws again only when the scene's differs from it, so a field written with what it held,
/// an axis nothing draws (the depth scale) or a move of less than a tenth of a pixel at the largest
/// window draws nothing. A slow creep still draws once it has added up to a visible step. When every
/// change lies inside elements that clip what they hold (the level's two picture views while they are
/// panned or zoomed), <see cref="Damage"/> names them, so the window can draw those alone again.
/// </summary>
public sealed class DrawnState
{
    /// <summary>Window pixels per canvas unit at the largest window drawn: a 4K screen holds the canvas three times over.</summary>
    public const float LargestWindowScale = 3f;

    /// <summary>A move or resize of less than this many canvas units is not seen: a tenth of a pixel at the largest window.</summary>
    public const float Unseen = 0.1f / LargestWindowScale;

    private readonly record struct Look(SceneObject Element, float Opacity, ButtonLook Button, bool Focus, bool Clips,
        PictureLook? Picture, TextLook? Text);

    private readonly record struct PictureLook(Assets.Picture? Picture, Rgba Tint, ShapeKind Shape, float CornerRadius,
        Rgba? Outline, float OutlineWidth, bool KeepAspect);

    private readonly record struct TextLook(string Text, float Size, Rgba Colour, TextAlign Align, TextVAlign VAlign, bool Bold, Rgba? Outline);

    // Kept apart from the looks, which must match exactly: the places, which may differ by what is not seen.
    private readonly record struct Place(Vector2 Min, Vector2 Size, Vector2 Scale, float Extent);

    private List<(Look Look, Place Place, SceneObject? Clip)> _drawn = new(), _next = new();
    private readonly List<SceneObject> _damage = new();

    /// <summary>
    /// After <see cref="Differs"/> said yes: the elements that clip what they hold inside which every
    /// change lies, or null when a change lies outside any (or elements came or went): the whole window.
    /// </summary>
    public IReadOnlyList<SceneObject>? Damage { get; private set; }

    /// <summary>
    /// Reads what <paramref name="roots"/> show now and tells whether it differs from what was last
    /// <see cref="Kept"/>; it becomes the drawn one only through <see cref="Kept"/>.
    /// </summary>
    public bool Differs(IEnumerable<SceneObject> roots)
    {
        _next.Clear();
        _damage.Clear();
        Damage = null;
        foreach (var root in roots) Read(root, null);
        if (_next.Count != _drawn.Count) return true;
        bool differs = false, inside = true;
        for (int i = 0; i < _next.Count; i++)
        {
            var (now, then) = (_next[i], _drawn[i]);
            if (now.Look == then.Look && !Moved(now.Place, then.Place)) continue;
            differs = true;
            if (now.Clip == null || !ReferenceEquals(now.Clip, then.Clip) || !ReferenceEquals(now.Look.Element, then.Look.Element)) inside = false;
            else if (!_damage.Contains(now.Clip)) _damage.Add(now.Clip);
        }
        if (differs && inside) Damage = _damage;
        return differs;
    }

    /// <summary>What the last <see cref="Differs"/> read is now on the window.</summary>
    public void Kept() => (_drawn, _next) = (_next, _drawn);

    // clip: the nearest element above that clips what it holds, unless a button look (drawn larger or
    // smaller) lies on the way, which moves the clip itself.
    private void Read(SceneObject o, SceneObject? clip, bool lifted = false)
    {
        if (!o.Shown || o.IsDestroyed) return;
        var (min, size) = o.WorldRect;
        var scale = o.WorldScale;
        PictureLook? picture = o.Picture is { Enabled: true } p
            ? new PictureLook(p.Picture, p.Tint, p.Shape, p.CornerRadius, p.Outline, p.OutlineWidth, p.KeepAspect) : null;
        TextLook? text = o.Text is { } t && t.Text.Length > 0 ? new TextLook(t.Text, t.Size, t.Colour, t.Align, t.VAlign, t.Bold, t.Outline) : null;
        // The largest length drawn in the element's own units (a corner, an outline, a text's size) tells how far a change of scale moves pixels.
        float extent = MathF.Max(1, MathF.Max(o.Text?.Size ?? 0, o.Picture is { } q ? MathF.Max(q.CornerRadius, q.OutlineWidth) : 0));
        // Opacity is drawn as one of 256 alpha levels.
        float opacity = MathF.Round(o.Opacity * 255);
        _next.Add((new Look(o, opacity, o.Look, o.HasFocus, o.ClipsChildren, picture, text),
            new Place(min, size, new Vector2(scale.X, scale.Y), extent), clip));
        lifted |= o.Look != ButtonLook.Normal;
        var inner = lifted ? null : o.ClipsChildren ? o : clip;
        foreach (var c in o.Children) Read(c, inner, lifted);
    }

    private static bool Moved(Place a, Place b) =>
        Far(a.Min, b.Min) || Far(a.Size, b.Size) || Far((a.Scale - b.Scale) * MathF.Max(a.Extent, b.Extent), Vector2.Zero);

    private static bool Far(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) >= Unseen || MathF.Abs(a.Y - b.Y) >= Unseen;
}
