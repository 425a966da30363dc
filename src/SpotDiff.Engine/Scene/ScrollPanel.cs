using System.Numerics;
using SpotDiff.Engine.Components;

namespace SpotDiff.Engine.Scene;

/// <summary>
/// A scroll view: its element is the viewport, which clips what it holds; dragging pans the content
/// element. With <see cref="clamped"/> the content cannot be dragged away from the viewport: a larger
/// content keeps the viewport covered, a smaller one stays inside it.
/// </summary>
public class ScrollPanel : Component
{
    public SceneObject? content;
    [LayoutOptional] public bool horizontal = true;
    [LayoutOptional] public bool vertical = true;
    [LayoutOptional] public bool clamped = true;

    /// <summary>Drags on this panel pan that one instead (two views of one picture that move together).</summary>
    [LayoutOptional] public ScrollPanel? panFor;

    protected override void Awake()
    {
        Object.ClipsChildren = true;
    }

    /// <summary>Moves the content by a canvas distance, as a drag does.</summary>
    public virtual void Pan(Vector2 canvasDelta)
    {
        if (panFor != null && !ReferenceEquals(panFor, this))
        {
            panFor.Pan(canvasDelta);
            return;
        }
        if (content == null) return;
        var d = new Vector2(horizontal ? canvasDelta.X : 0, vertical ? canvasDelta.Y : 0);
        var pos = content.Position;
        content.Position = pos + new Vector3(d, 0);
        if (clamped) Clamp();
    }

    /// <summary>
    /// The mouse wheel over this panel, <paramref name="notches"/> away from the player; a panel that pans
    /// for another passes it on at the same place of that one. A plain panel does nothing with it.
    /// </summary>
    public virtual void Wheel(Vector2 canvasPoint, float notches)
    {
        if (panFor == null || ReferenceEquals(panFor, this)) return;
        var (min, _) = Object.WorldRect;
        var (otherMin, _) = panFor.Object.WorldRect;
        panFor.Wheel(canvasPoint - min + otherMin, notches);
    }

    /// <summary>Keeps a clamped content over the viewport while it is scaled or moved by other means.</summary>
    protected override void Update()
    {
        if (clamped) Clamp();
    }

    /// <summary>Keeps the content over the viewport (see the class summary).</summary>
    public void Clamp()
    {
        if (content == null) return;
        var (vMin, vSize) = Object.WorldRect;
        var (cMin, cSize) = content.WorldRect;
        float dx = Fit(cMin.X, cSize.X, vMin.X, vSize.X);
        float dy = Fit(cMin.Y, cSize.Y, vMin.Y, vSize.Y);
        if (dx != 0 || dy != 0) content.Position += new Vector3(dx, dy, 0);
    }

    private static float Fit(float cMin, float cSize, float vMin, float vSize)
    {
        float cMax = cMin + cSize, vMax = vMin + vSize;
        if (cSize >= vSize)
        {
            if (cMin > vMin) return vMin - cMin;
            if (cMax < vMax) return vMax - cMax;
        }
        else
        {
            if (cMin < vMin) return vMin - cMin;
            if (cMax > vMax) return vMax - cMax;
        }
        return 0;
    }

    /// <summary>0 shows the bottom of the content, 1 its top.</summary>
    public float VerticalPosition
    {
        get
        {
            if (content == null) return 1;
            var (vMin, vSize) = Object.WorldRect;
            var (cMin, cSize) = content.WorldRect;
            float room = cSize.Y - vSize.Y;
            return room <= 0 ? 1 : Math.Clamp((vMin.Y - cMin.Y) / room, 0, 1);
        }
        set
        {
            if (content == null) return;
            var (vMin, vSize) = Object.WorldRect;
            var (cMin, cSize) = content.WorldRect;
            float room = cSize.Y - vSize.Y;
            if (room <= 0) return; // a content that fits has nowhere to scroll
            float targetMin = vMin.Y - Math.Clamp(value, 0, 1) * room;
            content.Position += new Vector3(0, targetMin - cMin.Y, 0);
        }
    }
}
