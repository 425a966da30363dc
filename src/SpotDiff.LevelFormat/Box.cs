/*
 * Computes sizes, centres and combinations from four stored edges, whose order nothing checks.
 */
namespace SpotDiff.LevelFormat;

/// <summary>An axis-aligned rectangle in picture pixels (y down), kept free of any drawing library.</summary>
public readonly record struct Box(float Left, float Top, float Right, float Bottom)
{
    public float Width => Right - Left;
    public float Height => Bottom - Top;
    public float CentreX => (Left + Right) / 2;
    public float CentreY => (Top + Bottom) / 2;
    /// <summary>
    /// Each side is clamped before multiplying, so an inverted box of -2 by -3 gives 0, not 6.
    /// </summary>
    public float Area => Math.Max(0, Width) * Math.Max(0, Height);

    public Box Inflate(float d) => new(Left - d, Top - d, Right + d, Bottom + d);

    public Box Union(Box o) => new(Math.Min(Left, o.Left), Math.Min(Top, o.Top), Math.Max(Right, o.Right), Math.Max(Bottom, o.Bottom));

    public float Overlap(Box o)
    {
        float w = Math.Min(Right, o.Right) - Math.Max(Left, o.Left);
        float h = Math.Min(Bottom, o.Bottom) - Math.Max(Top, o.Top);
        // A negative w or h is a gap; testing both stops two gaps multiplying into a positive
        // area. Touching edges give 0.
        return w > 0 && h > 0 ? w * h : 0;
    }
}
