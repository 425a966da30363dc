using System.Globalization;
using System.Text;

namespace SpotDiff.Levels.Generator;

/// <summary>What one checked level measures: how many things its scene holds and how each difference looks.</summary>
public sealed record LevelMeasure(int Number, int Props, IReadOnlyList<string> Kinds, IReadOnlyList<Sighting> Sightings)
{
    public Sighting Weakest => Sightings.MinBy(s => s.Patch);

    public Sighting Median => Sightings.OrderBy(s => s.Patch).ElementAt(Sightings.Count / 2);

    /// <summary>Share of the differences of a subtle kind (mirrored, resized, moved).</summary>
    public float SubtleShare => Kinds.Count(DifficultyCurve.IsSubtle) / (float)Math.Max(1, Kinds.Count);
}

/// <summary>One row of the difficulty curve: the means over a run of levels.</summary>
public sealed record CurveRow(int From, int To, float Props, float SubtleShare, float WeakestPatch, float WeakestContrast, float MedianPatch, float MedianContrast)
{
    /// <summary>One number for how hard the run is, 0 (easy) to about 1: small faint changes among many things.</summary>
    public float Hardness => 0.4f * (1 - Math.Clamp(MathF.Sqrt(MedianPatch) / 60, 0, 1)) + 0.3f * (1 - Math.Clamp(MathF.Sqrt(WeakestPatch) / 40, 0, 1))
        + 0.15f * Math.Clamp((Props - 20) / 40, 0, 1) + 0.15f * SubtleShare;
}

/// <summary>The difficulty curve of the built-in levels, as the level tool prints it per run of levels.</summary>
public static class DifficultyCurve
{
    public static bool IsSubtle(string kind) => kind is DifferenceKinds.Mirrored or DifferenceKinds.Resized or DifferenceKinds.Moved;

    public static List<CurveRow> Rows(IReadOnlyList<LevelMeasure> levels, int run = 20)
    {
        var rows = new List<CurveRow>();
        foreach (var chunk in levels.OrderBy(l => l.Number).Chunk(run))
            rows.Add(new CurveRow(chunk[0].Number, chunk[^1].Number,
                (float)chunk.Average(l => l.Props), (float)chunk.Average(l => l.SubtleShare),
                (float)chunk.Average(l => l.Weakest.Patch), (float)chunk.Average(l => l.Weakest.Contrast),
                (float)chunk.Average(l => l.Median.Patch), (float)chunk.Average(l => l.Median.Contrast)));
        return rows;
    }

    /// <summary>The curve as a table: patches in shown pixels (600×450 a picture), contrast as RGB distance.</summary>
    public static string Table(IReadOnlyList<LevelMeasure> levels)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("levels    things  subtle  weakest patch (contrast)  median patch (contrast)  hardness");
        foreach (var r in Rows(levels))
            sb.AppendLine(string.Create(c, $"{r.From,3}-{r.To,-3}  {r.Props,6:F1}  {r.SubtleShare,5:P0}  {r.WeakestPatch,8:F0} px ({r.WeakestContrast,5:F0})      {r.MedianPatch,7:F0} px ({r.MedianContrast,5:F0})    {r.Hardness,6:F2}"));
        return sb.ToString();
    }

    /// <summary>Per kind of difference: how many there are, the weakest and the median largest patch.</summary>
    public static string Kinds(IReadOnlyList<LevelMeasure> levels)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("kind        count  weakest patch  median patch");
        var all = levels.SelectMany(l => l.Kinds.Zip(l.Sightings)).ToList();
        foreach (var kind in DifferenceKinds.All)
        {
            var patches = all.Where(p => p.First == kind).Select(p => p.Second.Patch).Order().ToList();
            if (patches.Count == 0) continue;
            sb.AppendLine(string.Create(c, $"{kind,-10}  {patches.Count,5}  {patches[0],8} px    {patches[patches.Count / 2],8} px"));
        }
        return sb.ToString();
    }
}
