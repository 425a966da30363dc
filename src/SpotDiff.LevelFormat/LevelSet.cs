namespace SpotDiff.LevelFormat;

/// <summary>The game's levels as the files of content/levels describe them.</summary>
public sealed class LevelSet
{
    public const int Count = 200;
    public const string Folder = "levels";

    /// <summary>Every level has five differences: the level screen has a find, a marker and a hint for each.</summary>
    public const int Differences = 5;

    private readonly Dictionary<int, Level> _byNumber;

    public LevelSet(string contentRoot, IEnumerable<Level> levels)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        Levels = levels.OrderBy(l => l.Number).ToList();
        _byNumber = Levels.ToDictionary(l => l.Number);
    }

    public string ContentRoot { get; }
    public IReadOnlyList<Level> Levels { get; }

    public Level? Get(int number) => _byNumber.GetValueOrDefault(number);

    /// <summary>Each level file that could not be read, with the line that says why ("level150.json: …"); those levels are absent.</summary>
    public IReadOnlyList<LevelFault> Faults { get; private init; } = Array.Empty<LevelFault>();

    /// <summary>Why level <paramref name="number"/>'s file could not be read, or null when it was read or is not there.</summary>
    public string? FaultOf(int number) => _faultsByNumber.GetValueOrDefault(number);

    private readonly Dictionary<int, string> _faultsByNumber = new();

    /// <summary>The level a file's name gives ("level037.json" is 37); null for a name that gives none.</summary>
    public static int? NumberOf(string fileName) =>
        fileName.StartsWith("level", StringComparison.Ordinal) && fileName.EndsWith(".json", StringComparison.Ordinal)
        && int.TryParse(fileName.AsSpan(5, fileName.Length - 10), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 0
            ? n : null;

    /// <summary>
    /// Reads every levelNNN.json under the content folder's levels/. A malformed file is left out and named
    /// in <see cref="Faults"/>, so one broken file costs only its own level; a missing one is simply absent.
    /// </summary>
    public static LevelSet Load(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, Folder);
        var levels = new List<Level>();
        var faults = new List<LevelFault>();
        if (Directory.Exists(folder))
        {
            foreach (var path in Directory.GetFiles(folder, "level*.json").Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(path);
                int? fileNumber = NumberOf(name);
                try
                {
                    var level = LevelFile.Read(path);
                    if (name != LevelFile.FileName(level.Number))
                        throw new FormatException($"{name}: holds level {level.Number}");
                    if (level.Differences.Count != Differences)
                        throw new FormatException($"{name}: {level.Differences.Count} differences; a level has {Differences}");
                    levels.Add(level);
                }
                catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
                {
                    faults.Add(new LevelFault(fileNumber, e is FormatException ? e.Message : $"{name}: {e.Message}"));
                }
            }
        }
        var set = new LevelSet(contentRoot, levels) { Faults = faults };
        foreach (var fault in faults)
            if (fault.Number is { } number) set._faultsByNumber.TryAdd(number, fault.Line);
        return set;
    }
}

/// <summary>A level file that could not be read: the level its name gives (null when the name gives none), and why.</summary>
public sealed record LevelFault(int? Number, string Line)
{
    public override string ToString() => Line;
}
