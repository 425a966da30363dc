/*
 * Loads the shipped levels and builds one LevelGenerator for the xunit collection "pictures", so
 * that its tests share them; a second type gives a test its own folder on disk.
 */
using SpotDiff.Engine.Hosting;
using SpotDiff.Game.Pictures;
using SpotDiff.Game.Pictures.Generator;

namespace SpotDiff.Game.Tests.Pictures;

/// <summary>The shipped content and one generator, shared by the picture tests (parsing the art once).</summary>
public sealed class PictureFixture
{
    public PictureFixture()
    {
        ContentRoot = new GameOptions().ResolveContent();
        Levels = LevelSet.Load(ContentRoot);
        Generator = new LevelGenerator(ContentRoot);
    }

    public string ContentRoot { get; }
    public LevelSet Levels { get; }
    public LevelGenerator Generator { get; }

    /// <summary>
    /// Works only for a number that is in the set and has a Generated source: a missing level or
    /// another source kind throws.
    /// </summary>
    public (Level Level, LevelPlan Plan) Plan(int number)
    {
        var level = Levels.Get(number)!;
        var g = (LevelSource.Generated)level.Source;
        return (level, Generator.Plan(number, g.Theme, g.Seed)!);
    }
}

[CollectionDefinition("pictures")]
public sealed class PictureCollection : ICollectionFixture<PictureFixture>;

/// <summary>A temporary folder that goes away with the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Path = Directory.CreateTempSubdirectory("spotdiff-pictures-").FullName;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // When Delete fails with an IOException, as for a file still open, the folder stays behind
        // and the test does not fail.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
