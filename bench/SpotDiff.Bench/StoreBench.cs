using BenchmarkDotNet.Attributes;
using SpotDiff.Game;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Store;

namespace SpotDiff.Bench;

/// <summary>
/// The saved-state store: reads happen every frame and must cost a look-up and nothing else;
/// a save of the whole game (about 520 keys) happens at most once a frame.
/// </summary>
[MemoryDiagnoser]
public class StoreBench
{
    private PreferenceStore _memory = null!;
    private PreferenceStore _disk = null!;
    private string _folder = "";
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _memory = PreferenceStore.InMemory();
        Fill(_memory);

        _folder = Path.Combine(Path.GetTempPath(), "spotdiff-bench-" + Guid.NewGuid().ToString("N"));
        _disk = PreferenceStore.Open(_folder, NullLog.Instance);
        Fill(_disk);
        _disk.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _disk.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public int ReadPresentInt() => _memory.GetInt(PreferenceKeys.Monedas, 0);

    [Benchmark]
    public int ReadMissingInt() => _memory.GetInt("NeverWritten", 0);

    [Benchmark]
    public bool WriteAndFlushInMemory()
    {
        _memory.SetInt(PreferenceKeys.Monedas, ++_next);
        _memory.Flush();
        return _memory.IsDirty;
    }

    /// <summary>One save of the full game state: temp file, fsync, backup copy, fsync, two renames.</summary>
    [Benchmark]
    public int FlushToDisk()
    {
        _disk.SetInt(PreferenceKeys.Monedas, ++_next);
        _disk.Flush();
        return _disk.FileWrites;
    }

    private static void Fill(PreferenceStore store)
    {
        foreach (string key in PreferenceKeys.IntKeys)
            store.SetInt(key, key.Length);
        store.SetString(PreferenceKeys.LastRewardTime, "2025-06-01T12:00:00.0000000Z");
    }
}
