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
        var generator = new LevelGenerator(_contentRoot);
        var plan = generator.Plan(level.Number, source.Theme, source.Seed)
            ?? throw new InvalidDataException($"level {level.Number}: seed {source.Seed} plans no level; the level files need planning again");
        // The file's areas are the masks: they are what taps are checked against.
        var render = generator.Render(plan, level.Differences);
        return (render.Original, render.Edited);
    }
}
