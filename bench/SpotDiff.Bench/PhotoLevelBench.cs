using BenchmarkDotNet.Attributes;
using SpotDiff.Engine.Hosting;
using SpotDiff.Levels.Photos;
using SpotDiff.Levels.Tests.Photos;

namespace SpotDiff.Bench;

/// <summary>
/// A player's own level from a 12-megapixel camera JPEG (4000×3000, a busy scene): reading, framing,
/// every candidate change, the choice, the checks and the files written; and from a pair of scans.
/// </summary>
[MemoryDiagnoser]
public class PhotoLevelBench
{
    private string _folder = null!;
    private string _photo = null!;
    private string _scanA = null!;
    private string _scanB = null!;
    private PhotoLevelMaker _maker = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("spotdiff-photo-bench-").FullName;
        using var scene = TestPictures.Scene(21, 4000, 3000);
        using var jpeg = TestPictures.Jpeg(scene, 90);
        _photo = TestPictures.Save(jpeg, _folder, "camera.jpg");
        var pair = new KnownPair(7);
        _scanA = TestPictures.Save(TestPictures.Jpeg(pair.First, 85), _folder, "scan-a.jpg");
        using var moved = TestPictures.Moved(pair.Second, 1, 2, 1);
        _scanB = TestPictures.Save(TestPictures.Jpeg(moved, 85), _folder, "scan-b.jpg");
        _maker = new PhotoLevelMaker();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public int FromA12MegapixelPhoto() => _maker.Make(new[] { _photo }, Path.Combine(_folder, $"level{_n++}"), 1).Differences.Count;

    [Benchmark]
    public int FromAPairOfScans() => _maker.Make(new[] { _scanA, _scanB }, Path.Combine(_folder, $"level{_n++}"), 1).Differences.Count;
}
