/*
 * Loads the level set and builds the generator once for the test classes in the "pictures"
 * collection, which xUnit runs one after another on the same fixture.
 */
using SpotDiff.Engine.Hosting;
using SpotDiff.Game.Pictures;
using SpotDiff.Game.Tests.Pictures;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Tests;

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

    public (Level Level, LevelPlan Plan) Plan(int number)
    {
        // The number must belong to a generated level: a level from another source fails at the
        // cast below.
        var level = Levels.Get(number)!;
        var g = (LevelSource.Generated)level.Source;
        return (level, Generator.Plan(number, g.Theme, g.Seed)!);
    }
}

[CollectionDefinition("pictures")]
public sealed class PictureCollection : ICollectionFixture<PictureFixture>;
