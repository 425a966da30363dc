using System.Globalization;
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace SpotDiff.Levels.Art;

/// <summary>
/// What the planner knows of a piece of art, as fractions of its view box: the box its visible pixels
/// fill, the radius around that box's centre that holds them all, how much a mirror image differs from it
/// and how much of it is clearly coloured; then, as shares of the view box's area, the largest patch that
/// changes when it is mirrored (by the visibility rule on luminance, on a grey ground), the part its pixels cover and
/// the mean luminance of its coloured-in pixels (0 black to 1 white).
/// Measured once by the level tool and kept in the content, so the planning of a level is plain
/// arithmetic on fixed numbers and gives the same areas on any machine.
/// </summary>
public sealed record ArtMeasure(string Code, float Left, float Top, float Right, float Bottom, float Radius, float Asymmetry, float Colourful,
    float MirrorPatch = 0, float Fill = 0, float Luma = 0.5f)
{
    public float Width => Right - Left;
    public float Height => Bottom - Top;
}

public sealed class ArtMeasures
{
    public const string File = "art/measures.json";

    /// <summary>The size the art is rendered at to measure it.</summary>
    private const int MeasureSize = 160;

    private readonly Dictionary<string, ArtMeasure> _byCode;

    public ArtMeasures(IEnumerable<ArtMeasure> measures, ArtPlaces? places = null)
    {
        _byCode = measures.ToDictionary(m => m.Code, StringComparer.Ordinal);
        Places = places ?? new ArtPlaces(Array.Empty<ArtPlace>());
    }

    /// <summary>Where each piece of art belongs and how big it is, read from the file beside the measures.</summary>
    public ArtPlaces Places { get; }

    /// <summary>The art's place; throws <see cref="KeyNotFoundException"/> with the file to fix when it has none.</summary>
    public ArtPlace Place(string code) => Places.Get(code);

    public IReadOnlyCollection<ArtMeasure> All => _byCode.Values;

    public bool Has(string code) => _byCode.ContainsKey(code);

    public ArtMeasure Get(string code) =>
        _byCode.TryGetValue(code, out var m) ? m : throw new KeyNotFoundException($"art {code} has not been measured; run the level tool's plan");

    private static readonly Dictionary<string, ArtMeasures> Loaded = new(StringComparer.Ordinal);

    /// <summary>The measures of a content folder, read once.</summary>
    public static ArtMeasures For(string contentRoot)
    {
        var path = Path.GetFullPath(Path.Combine(contentRoot, File));
        lock (Loaded)
        {
            if (!Loaded.TryGetValue(path, out var m))
            {
                var placesPath = Path.GetFullPath(Path.Combine(contentRoot, ArtPlaces.File));
                var places = System.IO.File.Exists(placesPath) ? ArtPlaces.Parse(System.IO.File.ReadAllText(placesPath)) : null;
                m = System.IO.File.Exists(path) ? Parse(System.IO.File.ReadAllText(path), places) : new ArtMeasures(Array.Empty<ArtMeasure>(), places);
                Loaded[path] = m;
            }
            return m;
        }
    }

    /// <summary>Forgets what was read, after the tool has written new measures.</summary>
    public static void Forget(string contentRoot)
    {
        lock (Loaded) Loaded.Remove(Path.GetFullPath(Path.Combine(contentRoot, File)));
    }

    /// <summary>Numbers each art has in the file; files measured before luminance was kept have one fewer.</summary>
    private const int Numbers = 10;

    public static ArtMeasures Parse(string json, ArtPlaces? places = null)
    {
        using var doc = JsonDocument.Parse(json);
        var list = new List<ArtMeasure>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var a = p.Value.EnumerateArray().Select(v => v.GetSingle()).ToArray();
            if (a.Length != Numbers && a.Length != Numbers - 1) throw new FormatException($"{File}: {p.Name} needs {Numbers} numbers");
            list.Add(new ArtMeasure(p.Name, a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a.Length == Numbers ? a[9] : 0.5f));
        }
        return new ArtMeasures(list, places);
    }

    public string Format()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("{\n");
        var codes = _byCode.Keys.Order(StringComparer.Ordinal).ToList();
        for (int i = 0; i < codes.Count; i++)
        {
            var m = _byCode[codes[i]];
            sb.Append(c, $"  \"{m.Code}\": [{F(m.Left)}, {F(m.Top)}, {F(m.Right)}, {F(m.Bottom)}, {F(m.Radius)}, {F(m.Asymmetry)}, {F(m.Colourful)}, {F(m.MirrorPatch)}, {F(m.Fill)}, {F(m.Luma)}]");
            sb.Append(i + 1 < codes.Count ? ",\n" : "\n");
        }
        return sb.Append("}\n").ToString();

        static string F(float v) => v.ToString("0.0000", CultureInfo.InvariantCulture);
    }

    /// <summary>Renders the art and measures it. Numbers are rounded as the file keeps them.</summary>
    public static ArtMeasure Measure(ArtPicture art)
    {
        const int n = MeasureSize;
        var info = new SKImageInfo(n, n, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(n / art.ViewBox.Width, n / art.ViewBox.Height);
            canvas.Translate(-art.ViewBox.Left, -art.ViewBox.Top);
            canvas.DrawPicture(art.Picture);
        }
        var px = bmp.GetPixelSpan();
        const int solid = 24;
        int minX = n, minY = n, maxX = -1, maxY = -1;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                if (px[(y * n + x) * 4 + 3] > solid)
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        if (maxX < 0) return new ArtMeasure(art.Code, 0, 0, 1, 1, 0.71f, 0, 0);
        float cx = (minX + maxX + 1) / 2f, cy = (minY + maxY + 1) / 2f;
        float radius = 0;
        int opaque = 0, coloured = 0, union = 0, differing = 0;
        double luma = 0;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = (y * n + x) * 4;
                bool on = px[i + 3] > solid;
                if (on)
                {
                    // The farthest corner of the pixel, so the circle holds the pixel whole.
                    float dx = Math.Max(Math.Abs(x - cx), Math.Abs(x + 1 - cx)), dy = Math.Max(Math.Abs(y - cy), Math.Abs(y + 1 - cy));
                    radius = Math.Max(radius, MathF.Sqrt(dx * dx + dy * dy));
                    opaque++;
                    int r = px[i], g = px[i + 1], b = px[i + 2];
                    luma += (0.299 * r + 0.587 * g + 0.114 * b) / 255;
                    int max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
                    if (max > 60 && (max - min) > 0.35f * max) coloured++;
                }
                // The mirror is taken about the centre of the visible box, as the scene flips art.
                int mx = (int)MathF.Floor(2 * cx - x - 1);
                bool mOn = mx >= 0 && mx < n && px[(y * n + mx) * 4 + 3] > solid;
                if (on || mOn)
                {
                    union++;
                    if (on != mOn) differing++;
                    else
                    {
                        int j = (y * n + mx) * 4;
                        int dr = px[i] - px[j], dg = px[i + 1] - px[j + 1], db = px[i + 2] - px[j + 2];
                        if (dr * dr + dg * dg + db * db > 60 * 60) differing++;
                    }
                }
            }
        return new ArtMeasure(art.Code,
            Round(minX / (float)n), Round(minY / (float)n), Round((maxX + 1) / (float)n), Round((maxY + 1) / (float)n),
            Round(radius / n + 0.004f), Round(union == 0 ? 0 : differing / (float)union), Round(opaque == 0 ? 0 : coloured / (float)opaque),
            Round(MirrorPatch(px, n, cx) / (float)(n * n)), Round(opaque / (float)(n * n)), Round(opaque == 0 ? 0.5f : (float)(luma / opaque)));
    }

    /// <summary>The largest patch the visibility rule sees change, in greyscale, when the art, on a grey ground, is mirrored about the middle of its visible box.</summary>
    private static int MirrorPatch(ReadOnlySpan<byte> px, int n, float cx)
    {
        var plain = new byte[n * n * 4];
        var mirrored = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int mx = (int)MathF.Floor(2 * cx - x - 1);
                OverGrey(px, (y * n + x) * 4, plain, (y * n + x) * 4);
                if (mx >= 0 && mx < n) OverGrey(px, (y * n + mx) * 4, mirrored, (y * n + x) * 4);
                else OverGrey(Clear, 0, mirrored, (y * n + x) * 4);
            }
        var rule = new VisibilityRule(0, VisibilityRule.Contrast);
        // On luminance alone: a mirror image that differs only in hue is no difference to a greyscale eye.
        return rule.Measure(plain, mirrored, n, n, DifferenceArea.Rect(DifferenceKinds.Mirrored, n / 2, n / 2, n, n), 1, grey: true).Patch;
    }

    private static ReadOnlySpan<byte> Clear => new byte[4];

    private static void OverGrey(ReadOnlySpan<byte> from, int i, byte[] to, int j)
    {
        int a = from[i + 3];
        for (int k = 0; k < 3; k++) to[j + k] = (byte)((from[i + k] * a + 128 * (255 - a)) / 255);
        to[j + 3] = 255;
    }

    private static float Round(float v) => float.Parse(v.ToString("0.0000", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}
