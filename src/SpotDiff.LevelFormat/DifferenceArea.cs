namespace SpotDiff.LevelFormat;

/// <summary>The kinds of change a difference can be, as written in the level files.</summary>
public static class DifferenceKinds
{
    public const string Removed = "removed";
    public const string Added = "added";
    public const string Replaced = "replaced";
    public const string Recoloured = "recoloured";
    public const string Mirrored = "mirrored";
    public const string Resized = "resized";
    public const string Moved = "moved";

    public static readonly IReadOnlyList<string> All = new[] { Removed, Added, Replaced, Recoloured, Mirrored, Resized, Moved };
}

public enum AreaShape { Circle, Rect }

/// <summary>
/// Where one difference is, in pixels of the picture (origin top-left, y down): the centre (X, Y) and
/// either the radius R of a circle or the width W and height H of a rectangle. The area holds the whole
/// of the change, before and after, so a tap anywhere on the change lands inside it.
/// </summary>
public sealed record DifferenceArea(string Kind, AreaShape Shape, int X, int Y, int R = 0, int W = 0, int H = 0)
{
    public static DifferenceArea Circle(string kind, int x, int y, int r) => new(kind, AreaShape.Circle, x, y, R: r);

    public static DifferenceArea Rect(string kind, int x, int y, int w, int h) => new(kind, AreaShape.Rect, x, y, W: w, H: h);

    /// <summary>Half the extent across: the radius of a circle, the larger half-side of a rectangle.</summary>
    public float HalfSpanMax => Shape == AreaShape.Circle ? R : Math.Max(W, H) / 2f;

    /// <summary>The smaller half-extent: the radius of a circle, the smaller half-side of a rectangle.</summary>
    public float HalfSpanMin => Shape == AreaShape.Circle ? R : Math.Min(W, H) / 2f;

    public Box Bounds => Shape == AreaShape.Circle
        ? new Box(X - R, Y - R, X + R, Y + R)
        : new Box(X - W / 2f, Y - H / 2f, X + W / 2f, Y + H / 2f);

    /// <summary>Whether the point (picture pixels, continuous) lies inside the area.</summary>
    public bool Contains(float px, float py)
    {
        if (Shape == AreaShape.Circle)
        {
            float dx = px - X, dy = py - Y;
            return dx * dx + dy * dy <= (float)R * R;
        }
        return Math.Abs(px - X) <= W / 2f && Math.Abs(py - Y) <= H / 2f;
    }

    /// <summary>Whether the pixel at column <paramref name="col"/>, row <paramref name="row"/> belongs to the area (its centre is inside).</summary>
    public bool ContainsPixel(int col, int row) => Contains(col + 0.5f, row + 0.5f);

    /// <summary>The empty space between two areas; negative when they overlap.</summary>
    public float GapTo(DifferenceArea o)
    {
        if (Shape == AreaShape.Circle && o.Shape == AreaShape.Circle)
            return MathF.Sqrt((X - o.X) * (float)(X - o.X) + (Y - o.Y) * (float)(Y - o.Y)) - R - o.R;
        if (Shape == AreaShape.Rect && o.Shape == AreaShape.Rect)
            return BoxGap(Bounds, o.Bounds);
        var (circle, rect) = Shape == AreaShape.Circle ? (this, o) : (o, this);
        var r = rect.Bounds;
        float cx = Math.Clamp(circle.X, r.Left, r.Right), cy = Math.Clamp(circle.Y, r.Top, r.Bottom);
        float d = MathF.Sqrt((circle.X - cx) * (circle.X - cx) + (circle.Y - cy) * (circle.Y - cy));
        if (d == 0) return -circle.R;
        return d - circle.R;
    }

    private static float BoxGap(Box a, Box b)
    {
        float dx = Math.Max(a.Left, b.Left) - Math.Min(a.Right, b.Right);
        float dy = Math.Max(a.Top, b.Top) - Math.Min(a.Bottom, b.Bottom);
        if (dx > 0 && dy > 0) return MathF.Sqrt(dx * dx + dy * dy);
        return Math.Max(dx, dy);
    }

    public override string ToString() => Shape == AreaShape.Circle
        ? $"{Kind} circle at ({X}, {Y}) r {R}"
        : $"{Kind} rect at ({X}, {Y}) {W}×{H}";
}
