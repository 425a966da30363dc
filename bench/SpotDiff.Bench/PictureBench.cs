using BenchmarkDotNet.Attributes;
using SpotDiff.Engine.Downloads;
using SpotDiff.Engine.Hosting;
using SpotDiff.Game.Pictures;
using SpotDiff.Levels;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Bench;

/// <summary>
/// A level's two pictures: made from nothing (planning, both renders, the composite), with the art
/// already parsed and with it parsed afresh (what a cache miss costs the game before the pictures are
/// handed over), found in the disk cache (a fresh source each time, so nothing is held from the call
/// before), and one cached picture decoded row by row in plain colours, as the window reads it into
/// its texture in bands.
/// </summary>
[MemoryDiagnoser]
public class PictureBench
{
    private LevelGenerator _generator = null!;
    private LevelSet _levels = null!;
    private Level _level = null!;
    private string _cache = null!;

    [Params(1, 120, 200)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var content = new GameOptions().ResolveContent();
        _levels = LevelSet.Load(content);
        _level = _levels.Get(Level)!;
        _generator = new LevelGenerator(content);
        _cache = Directory.CreateTempSubdirectory("spotdiff-bench-").FullName;
        new LevelPictures(_levels, _cache, new GeneratedPictures(_levels.ContentRoot)).EnsureCached(Level);
        Generate();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_cache, recursive: true);

    [Benchmark]
    public LevelRender Generate()
    {
        var g = (LevelSource.Generated)_level.Source;
        var plan = _generator.Plan(_level.Number, g.Theme, g.Seed)!;
        return _generator.Render(plan, _level.Differences);
    }

    /// <summary>What a cache miss costs in the game: the maker parses the level's art afresh and lets it go.</summary>
    [Benchmark]
    public (byte[] Original, byte[] Edited) MakeWithFreshArt() =>
        new GeneratedPictures(_levels.ContentRoot).Make(_level, (LevelSource.Generated)_level.Source);

    [Benchmark]
    public long DecodeCachedPictureInRows()
    {
        var file = Directory.GetFiles(_cache, $"level{Level:D3}-*-original.png").Single();
        var png = PngRows.Open(File.ReadAllBytes(file))!;
        long seen = 0;
        png.Read((_, row) => seen += row[0], CancellationToken.None, premultiply: false);
        return seen;
    }

    [Benchmark]
    public object? CacheHit() => new LevelPictures(_levels, _cache, new GeneratedPictures(_levels.ContentRoot)).Get(Level);
}
