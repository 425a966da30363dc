using SpotDiff.Levels.Art;

namespace SpotDiff.Levels.Generator;

/// <summary>A level as the generator plans it: both scenes and the five changes between them.</summary>
public sealed record LevelPlan(int Number, Theme Theme, long Seed, Scene Original, Scene Edited, IReadOnlyList<PlannedDifference> Differences)
{
    public Level ToLevel() => new(Number, LevelGenerator.Width, LevelGenerator.Height,
        new LevelSource.Generated(Theme.Name, Seed), Differences.Select(d => d.Area).ToList());
}


/// <summary>
/// Makes a generated level's two pictures. The edited picture is the untouched one everywhere outside
/// the five areas and the edited scene inside them, so not one pixel outside the areas can change.
/// </summary>
public sealed class LevelGenerator
{
    public const int Width = LevelRules.BuiltInWidth, Height = LevelRules.BuiltInHeight;

    /// <summary>
    /// Changes whenever the same level would give other pixels; cached pictures of another version are made
    /// again. It is kept with the level format, where the game reads it without this generator.
    /// </summary>
    public const string Version = GeneratorVersion.Value;

    private readonly SceneRenderer _renderer;

    public LevelGenerator(string contentRoot)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        Art = new ArtBook(ContentRoot);
        Measures = ArtMeasures.For(ContentRoot);
        _renderer = new SceneRenderer(Art, Measures);
    }

    public LevelGenerator(string contentRoot, ArtMeasures measures)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        Art = new ArtBook(ContentRoot);
        Measures = measures;
        _renderer = new SceneRenderer(Art, Measures);
    }

    public string ContentRoot { get; }
    public ArtBook Art { get; }
    public ArtMeasures Measures { get; }

    /// <summary>The level's plan, or null when this seed gives no workable five differences.</summary>
    public LevelPlan? Plan(int number, string theme, long seed)
    {
        var t = Themes.Get(theme) ?? throw new ArgumentException($"no theme '{theme}'");
        var original = ScenePlanner.Compose(t, number, seed, Measures);
        var diffs = DifferencePlanner.Plan(original, t, number, Measures, SceneRenderer.BackdropLuma(original, t));
        if (diffs == null) return null;
        return new LevelPlan(number, t, seed, original, DifferencePlanner.Apply(original, diffs), diffs);
    }

    /// <summary>
    /// Draws both scenes (on one backdrop, several threads at once) and builds the edited picture through the
    /// area masks. The masks are the level file's areas when given: they are what the game checks taps against.
    /// </summary>
    public LevelRender Render(LevelPlan plan, IReadOnlyList<DifferenceArea>? masks = null)
    {
        var (original, scene) = _renderer.RenderPair(plan.Original, plan.Edited, plan.Theme, Width, Height);
        return new LevelRender(original, Composite(original, scene!, masks ?? plan.Differences.Select(d => d.Area).ToList()), scene!);
    }

    /// <summary>The untouched pixels with the areas' pixels taken from the edited scene.</summary>
    public static byte[] Composite(byte[] original, byte[] editedScene, IReadOnlyList<DifferenceArea> areas)
    {
        var result = GC.AllocateUninitializedArray<byte>(original.Length);
        Buffer.BlockCopy(original, 0, result, 0, original.Length);
        foreach (var a in areas)
        {
            var b = a.Bounds;
            int y0 = Math.Max(0, (int)MathF.Floor(b.Top)), y1 = Math.Min(Height, (int)MathF.Ceiling(b.Bottom));
            int x0 = Math.Max(0, (int)MathF.Floor(b.Left)), x1 = Math.Min(Width, (int)MathF.Ceiling(b.Right));
            for (int y = y0; y < y1; y++)
            {
                // Areas are convex, so each row's pixels inside form one run.
                int first = x0, last = x1 - 1;
                while (first <= last && !a.ContainsPixel(first, y)) first++;
                while (last >= first && !a.ContainsPixel(last, y)) last--;
                if (first > last) continue;
                int i = (y * Width + first) * 4;
                Buffer.BlockCopy(editedScene, i, result, i, (last - first + 1) * 4);
            }
        }
        return result;
    }
}
