namespace SpotDiff.Game.Pictures;

/// <summary>The game's levels as the files of content/levels describe them.</summary>
public sealed class LevelSet
{
    public const int Count = 200;
    public const string Folder = "levels";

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

    /// <summary>
    /// Reads every levelNNN.json under the content folder's levels/. A malformed file throws
    /// <see cref="FormatException"/> naming it; a missing one is simply absent from the set.
    /// </summary>
    public static LevelSet Load(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, Folder);
        var levels = new List<Level>();
        if (Directory.Exists(folder))
        {
            foreach (var path in Directory.GetFiles(folder, "level*.json").Order(StringComparer.Ordinal))
            {
                var level = LevelFile.Read(path);
                if (Path.GetFileName(path) != LevelFile.FileName(level.Number))
                    throw new FormatException($"{Path.GetFileName(path)}: holds level {level.Number}");
                levels.Add(level);
            }
        }
        return new LevelSet(contentRoot, levels);
    }
}
