using BenchmarkDotNet.Attributes;
using SpotDiff.Engine.Audio;
using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Time;
using SpotDiff.Game;
using SpotDiff.Levels;

namespace SpotDiff.Bench;

/// <summary>
/// The shipped level screen: building "Level037" with its pictures in the cache (what the launcher's
/// screen change costs before the window uploads the two pictures), and one frame of it in play.
/// </summary>
[MemoryDiagnoser]
public class LevelScreenBench
{
    private GameSession _session = null!;
    private string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "spotdiff-levelbench-" + Guid.NewGuid().ToString("N"));
        var options = GameOptions.Parse(new[] { "--headless", "--data-dir", Path.Combine(_root, "data"), "--cache-dir", Path.Combine(_root, "cache"), "--screen", "Level037" });
        _session = GameSession.Create(options, new SpotDiffGame(root => new GeneratedPictures(root)), new RecordingAudio(), new ManualDeviceClock(DateTimeOffset.UnixEpoch));
        _session.Start();
        // let the picture cache fill and every first-time path run
        for (int i = 0; i < 300; i++) _session.Loop.Step(1f / 60f);
        Thread.Sleep(3000); // the first load's pictures reach the cache on a background thread
        _session.World.LoadScreenNow("Level037");
        for (int i = 0; i < 10; i++) _session.Loop.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>The level screen built anew with cached pictures (elements, components, Awake; Start runs on the next frame).</summary>
    [Benchmark]
    public void BuildCachedLevelScreen() => _session.World.LoadScreenNow("Level037");

    /// <summary>One frame of the level in play: starts, fixed steps, the zoom's easing, sequences, fades.</summary>
    [Benchmark]
    public void LevelFrame() => _session.Loop.Step(1f / 60f);
}
