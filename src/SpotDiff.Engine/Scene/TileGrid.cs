using System.Numerics;
using SpotDiff.Engine.Components;

namespace SpotDiff.Engine.Scene;

/// <summary>
/// Lays out its shown children in rows of <see cref="columns"/> cells from its top edge down, each row
/// centred, and (with <see cref="fitHeight"/>) makes its own height that of its rows, so that a scroll
/// view around it knows how far it reaches. Give it a pivot on its top edge so that it grows downwards.
/// </summary>
public sealed class TileGrid : Component
{
    [LayoutOptional] public int columns = 4;
    [LayoutOptional] public Vector2 cellSize = new(200, 200);
    [LayoutOptional] public Vector2 spacing = new(20, 20);
    [LayoutOptional] public float padding;
    [LayoutOptional] public bool fitHeight = true;

    protected override void Update() => Arrange();

    // Arranged the moment the grid is shown too, so that its first frame on screen is not a heap of tiles.
    protected override void OnEnable() => Arrange();

    /// <summary>Places the children now (the layout brought up to date).</summary>
    public void Arrange()
    {
        var children = Object.Children;
        int n = 0;
        foreach (var c in children)
            if (c.Shown && !c.IsDestroyed) n++;
        int cols = Math.Max(1, columns);
        int rows = (n + cols - 1) / cols;
        if (fitHeight)
        {
            float h = rows == 0 ? 2 * padding : rows * cellSize.Y + (rows - 1) * spacing.Y + 2 * padding;
            Object.Size = new Vector2(Object.Size.X, h);
        }
        float top = Object.Size.Y / 2 - padding;
        int i = 0;
        foreach (var c in children)
        {
            if (!c.Shown || c.IsDestroyed) continue;
            int row = i / cols, col = i % cols;
            int inRow = Math.Min(cols, n - row * cols);
            float rowWidth = inRow * cellSize.X + (inRow - 1) * spacing.X;
            float x = -rowWidth / 2 + col * (cellSize.X + spacing.X) + cellSize.X / 2;
            float y = top - row * (cellSize.Y + spacing.Y) - cellSize.Y / 2;
            // The cell's centre, moved to where the child's pivot stands when its centre is there.
            var offset = (c.Pivot - new Vector2(0.5f)) * c.Size * new Vector2(c.Scale.X, c.Scale.Y);
            c.LocalPosition = new Vector3(x + offset.X, y + offset.Y, c.LocalPosition.Z);
            i++;
        }
    }
}
