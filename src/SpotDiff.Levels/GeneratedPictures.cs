using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels;

/// <summary>
/// The maker the game asks for a built-in level's pictures when the cache lacks them. Each call plans and
/// draws with a generator of its own, so the art it parses is let go once the pictures are drawn.
/// </summary>
public sealed class GeneratedPictures : ILevelPictureMaker
{
    private readonly string _contentRoot;

    public GeneratedPictures(string contentRoot) => _contentRoot = Path.GetFullPath(contentRoot);

    public string Version => LevelGenerator.Version;

    public (byte[] Original, byte[] Edited) Make(Level level, LevelSource.Generated source)
    {
        if (level.Width != LevelGenerator.Width || level.Height != LevelGenerator.Height)
            throw new InvalidDataException($"level {level.Number}: a generated level is {LevelGenerator.Width}×{LevelGenerator.Height}, not {level.Width}×{level.Height}");
        try
        {
            return MakeNow(level, source);
        }
        catch (AggregateException e) when (e.Flatten().InnerExceptions.All(IsContentFault))
        {
            // The picture is drawn in bands on several threads; a missing art file fails every band alike.
            throw new InvalidDataException(e.Flatten().InnerExceptions[0].Message, e);
        }
        catch (Exception e) when (e is System.Xml.XmlException or FormatException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    // What missing or damaged content throws while drawing: a file not there, an SVG that does not parse.
    private static bool IsContentFault(Exception e) =>
        e is IOException or InvalidDataException or KeyNotFoundException or ArgumentException or System.Xml.XmlException or FormatException;

    private (byte[] Original, byte[] Edited) MakeNow(Level level, LevelSource.Generated source)
    {
        var generator = new LevelGenerator(_contentRoot);
        var plan = generator.Plan(level.Number, source.Theme, source.Seed)
            ?? throw new InvalidDataException($"level {level.Number}: seed {source.Seed} plans no level; the level files need planning again");
        // The file's areas are the masks: they are what taps are checked against.
        var render = generator.Render(plan, level.Differences);
        return (render.Original, render.Edited);
    }

    public IEnumerable<(int[] Levels, string Line)> ContentFaults(IReadOnlyList<Level> levels)
    {
        var generated = levels.Where(l => l.Source is LevelSource.Generated).ToList();
        foreach (var l in generated.Where(l => l.Width != LevelGenerator.Width || l.Height != LevelGenerator.Height))
            yield return (new[] { l.Number }, $"level {l.Number}: a generated level is {LevelGenerator.Width}×{LevelGenerator.Height}, not {l.Width}×{l.Height}");
        var byTheme = generated.GroupBy(l => ((LevelSource.Generated)l.Source).Theme);
        // The planner places every piece of art by its measures: without them no generated level is drawn.
        var (measures, measuresFault) = Measures();
        if (measuresFault != null && generated.Count > 0)
            yield return (generated.Select(l => l.Number).ToArray(), $"{Art.ArtMeasures.File}: {measuresFault} (levels {Numbers(generated)})");
        var book = new Art.ArtBook(_contentRoot);
        var artUsers = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        foreach (var group in byTheme)
        {
            var theme = Themes.Get(group.Key);
            if (theme == null)
            {
                yield return (group.Select(l => l.Number).ToArray(), $"levels {Numbers(group)}: no theme '{group.Key}'");
                continue;
            }
            foreach (var art in theme.Items.Select(i => i.Art).Distinct())
            {
                if (!artUsers.TryGetValue(art, out var users)) artUsers[art] = users = new();
                users.AddRange(group.Select(l => l.Number));
            }
        }
        Art.ArtPlaces? places = null;
        string? placesFault = null;
        try
        {
            places = Art.ArtMeasures.For(_contentRoot).Places;
        }
        catch (FormatException e)
        {
            placesFault = e.Message;
        }
        if (placesFault != null) yield return (generated.Select(l => l.Number).ToArray(), placesFault);
        foreach (var (art, users) in artUsers.OrderBy(a => a.Key, StringComparer.Ordinal))
        {
            string? fault = null;
            try
            {
                book.Get(art);
                if (measures != null && !measures.Has(art)) fault = $"not measured in {Art.ArtMeasures.File}; run the level tool's art";
                // Where a thing belongs and how big it is are kept beside the art: without them it cannot be placed.
                places?.Get(art);
            }
            catch (Exception e) when (IsContentFault(e))
            {
                fault = e.Message;
            }
            var file = $"{Art.ArtBook.Folder}/{art}.svg";
            if (fault != null) yield return (users.ToArray(), $"{(fault.StartsWith(file, StringComparison.Ordinal) ? fault : $"{file}: {fault}")} (levels {Numbers(users)})");
        }
    }

    private (Art.ArtMeasures? Measures, string? Fault) Measures()
    {
        var path = Path.Combine(_contentRoot, Art.ArtMeasures.File);
        if (!File.Exists(path)) return (null, "the file is missing; run the level tool's art");
        try
        {
            return (Art.ArtMeasures.Parse(File.ReadAllText(path)), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            return (null, e.Message);
        }
    }

    private static string Numbers(IEnumerable<Level> levels) => Numbers(levels.Select(l => l.Number));

    private static string Numbers(IEnumerable<int> numbers)
    {
        var list = numbers.Distinct().Order().ToList();
        return string.Join(", ", list.Take(5)) + (list.Count > 5 ? $" and {list.Count - 5} more" : "");
    }
}
