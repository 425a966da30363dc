namespace SpotDiff.LevelFormat;

/// <summary>
/// How a difference looks to the player: measured on both pictures scaled to the size they are shown at
/// the lowest zoom. A shown pixel counts as changed when its colour moved by at least the contrast; the
/// measure is the largest connected patch of changed shown pixels inside the area, and its mean change.
/// </summary>
/// <param name="Patch">Shown pixels in the largest connected patch of changed pixels (4-neighbours: a thin diagonal line is no patch).</param>
/// <param name="Contrast">Mean colour change over that patch (RGB distance, 0 to 441).</param>
/// <param name="Changed">Every changed shown pixel in the area, in one patch or not.</param>
public readonly record struct Sighting(int Patch, float Contrast, int Changed)
{
    /// <summary>The patch as the side of a square of the same area, in shown pixels.</summary>
    public float Side => MathF.Sqrt(Patch);
}

/// <summary>
/// Whether a difference is plain enough to be found by eye. A change passes when, at the size the picture
/// is shown, its changed pixels hold one connected patch of at least <paramref name="MinPatch"/> shown
/// pixels, each of which changed by at least <paramref name="MinContrast"/> (RGB distance). Used by the
/// level generator, the level check and the own-photo level maker alike.
/// </summary>
public sealed record VisibilityRule(int MinPatch, int MinContrast)
{
    /// <summary>The size each picture is shown at the lowest zoom (the level screen on the smallest window).</summary>
    public const int ShownWidth = 600, ShownHeight = 450;

    /// <summary>The contrast every built-in level asks for: a change a child sees on a phone-bright screen.</summary>
    public const int Contrast = 48;

    /// <summary>The patch the hardest built-in levels still ask for: 12×12 shown pixels.</summary>
    public const int HardestPatch = 144;

    /// <summary>The patch the first built-in levels ask for: 24×24 shown pixels.</summary>
    public const int EasiestPatch = 576;

    /// <summary>The rule of a built-in level, from its difficulty (0 for the first, 1 for the last).</summary>
    public static VisibilityRule ForDifficulty(float difficulty) =>
        new((int)MathF.Round(EasiestPatch + (HardestPatch - EasiestPatch) * Math.Clamp(difficulty, 0, 1)), Contrast);

    /// <summary>How much a picture of this size is scaled down to be shown (never up).</summary>
    public static float ShownScale(int width, int height) => Math.Min(1, Math.Min(ShownWidth / (float)width, ShownHeight / (float)height));

    public bool Passes(Sighting s) => s.Patch >= MinPatch;

    /// <summary>The broken rule as a line, or null when the difference is visible enough.</summary>
    public string? Check(Sighting s) => Passes(s)
        ? null
        : $"its largest changed patch is {s.Patch} shown pixels (about {s.Side:F0}×{s.Side:F0}), under {MinPatch} at contrast {MinContrast}";

    /// <summary>Measures one area of a level's two pictures (RGBA, rows from the top) at the size they are shown.</summary>
    public Sighting Measure(ReadOnlySpan<byte> original, ReadOnlySpan<byte> edited, int width, int height, DifferenceArea area) =>
        Measure(original, edited, width, height, area, ShownScale(width, height));

    /// <summary>
    /// Measures one area as an eye that tells no colours apart sees it: on luminance alone. A change of
    /// luminance counts as a grey pixel's change of that much would in colour, so the rule is the same.
    /// </summary>
    public Sighting MeasureGrey(ReadOnlySpan<byte> original, ReadOnlySpan<byte> edited, int width, int height, DifferenceArea area) =>
        Measure(original, edited, width, height, area, ShownScale(width, height), grey: true);

    /// <summary>Measures one area with the pictures shown at <paramref name="scale"/> of their size (in greyscale when <paramref name="grey"/>).</summary>
    public Sighting Measure(ReadOnlySpan<byte> original, ReadOnlySpan<byte> edited, int width, int height, DifferenceArea area, float scale, bool grey = false)
    {
        if (original.Length < width * height * 4 || edited.Length != original.Length) throw new ArgumentException("the two pictures are not both of the given size");
        var b = area.Bounds;
        // The shown pixels the area touches; each averages the picture's pixels whose centres fall in it.
        int sx0 = Math.Max(0, (int)MathF.Floor(b.Left * scale)), sy0 = Math.Max(0, (int)MathF.Floor(b.Top * scale));
        int sx1 = Math.Min((int)MathF.Ceiling(width * scale), (int)MathF.Ceiling(b.Right * scale));
        int sy1 = Math.Min((int)MathF.Ceiling(height * scale), (int)MathF.Ceiling(b.Bottom * scale));
        int w = sx1 - sx0, h = sy1 - sy0;
        if (w <= 0 || h <= 0) return default;
        var change = new float[w * h];
        var on = new bool[w * h];
        float min = MinContrast;
        for (int y = 0; y < h; y++)
        {
            int py0 = Source(sy0 + y, scale), py1 = Math.Min(height, Math.Max(py0 + 1, Source(sy0 + y + 1, scale)));
            for (int x = 0; x < w; x++)
            {
                // Only shown pixels whose centre lies in the area count: a tap there finds the change.
                if (!area.Contains((sx0 + x + 0.5f) / scale, (sy0 + y + 0.5f) / scale)) continue;
                int px0 = Source(sx0 + x, scale), px1 = Math.Min(width, Math.Max(px0 + 1, Source(sx0 + x + 1, scale)));
                float r0 = 0, g0 = 0, b0 = 0, r1 = 0, g1 = 0, b1 = 0;
                for (int py = py0; py < py1; py++)
                    for (int px = px0; px < px1; px++)
                    {
                        int i = (py * width + px) * 4;
                        r0 += original[i]; g0 += original[i + 1]; b0 += original[i + 2];
                        r1 += edited[i]; g1 += edited[i + 1]; b1 += edited[i + 2];
                    }
                float n = (py1 - py0) * (px1 - px0);
                float dr = (r0 - r1) / n, dg = (g0 - g1) / n, db = (b0 - b1) / n;
                float d = grey ? MathF.Abs(0.299f * dr + 0.587f * dg + 0.114f * db) * Sqrt3 : MathF.Sqrt(dr * dr + dg * dg + db * db);
                change[y * w + x] = d;
                on[y * w + x] = d >= min;
            }
        }
        return LargestPatch(on, change, w, h);
    }

    private static readonly float Sqrt3 = MathF.Sqrt(3);

    private static int Source(int shown, float scale) => (int)MathF.Round(shown / scale);

    private static readonly (int dx, int dy)[] Neighbours = { (1, 0), (-1, 0), (0, 1), (0, -1) };

    /// <summary>The largest 4-connected patch of set cells, with its mean change and the count of all set cells.</summary>
    private static Sighting LargestPatch(bool[] on, float[] change, int w, int h)
    {
        var seen = new bool[on.Length];
        var stack = new Stack<int>();
        int best = 0, changed = 0;
        float bestSum = 0;
        for (int start = 0; start < on.Length; start++)
        {
            if (!on[start] || seen[start]) continue;
            int size = 0;
            float sum = 0;
            seen[start] = true;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                size++;
                sum += change[i];
                int x = i % w, y = i / w;
                foreach (var (dx, dy) in Neighbours)
                {
                    int nx = x + dx, ny = y + dy;
                    if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                    int j = ny * w + nx;
                    if (on[j] && !seen[j])
                    {
                        seen[j] = true;
                        stack.Push(j);
                    }
                }
            }
            changed += size;
            if (size > best)
            {
                best = size;
                bestSum = sum;
            }
        }
        return new Sighting(best, best == 0 ? 0 : bestSum / best, changed);
    }
}
