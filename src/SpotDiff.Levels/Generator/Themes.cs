using SpotDiff.Levels.Backdrops;

namespace SpotDiff.Levels.Generator;

/// <summary>Every theme the generator knows, and which one each built-in level uses.</summary>
public static class Themes
{
    public static readonly IReadOnlyList<Theme> All = new Theme[]
    {
        new Garden(), new Beach(), new Street(), new Kitchen(), new Underwater(),
        new Space(), new Forest(), new Farm(), new Winter(), new ToyShelf(),
        new Park(), new Playground(), new Classroom(), new Bedroom(), new Market(), new Harbour(),
    };

    public static Theme? Get(string name) => All.FirstOrDefault(t => t.Name == name);

    /// <summary>Every piece of art any theme uses, once each, in a fixed order.</summary>
    public static IReadOnlyList<string> AllArt() =>
        All.SelectMany(t => t.Items).Select(i => i.Art).Distinct().Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// The theme of a built-in level: each run of levels as long as there are themes uses every theme once,
    /// in an order of its own, and no theme follows itself across two runs.
    /// </summary>
    public static Theme ForLevel(int level)
    {
        int n = All.Count;
        int block = (level - 1) / n, index = (level - 1) % n;
        var order = Order(block);
        if (block > 0 && order[0] == Order(block - 1)[n - 1] && n > 1) (order[0], order[1]) = (order[1], order[0]);
        return All[order[index]];
    }

    /// <summary>How many levels of the same theme come before this one.</summary>
    public static int Occurrence(int level) => Math.Max(0, level - 1) / All.Count;

    private static List<int> Order(int block)
    {
        var order = Enumerable.Range(0, All.Count).ToList();
        new Rng(7919 + block).Shuffle(order);
        return order;
    }
}
