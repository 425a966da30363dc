using System.Collections.Concurrent;

namespace SpotDiff.Levels.Photos;

/// <summary>
/// For tuning the editor: how many candidates each test along the way lets go, counted only when the
/// environment variable <c>SPOTDIFF_GATES</c> is set, and written to the error stream when a photo is done.
/// </summary>
internal static class GateCounts
{
    private static readonly bool On = Environment.GetEnvironmentVariable("SPOTDIFF_GATES") is { Length: > 0 };
    private static readonly ConcurrentDictionary<string, int> Counts = new();

    /// <summary>Counts one candidate at <paramref name="gate"/>; returns <paramref name="failed"/>, so a test reads as before.</summary>
    public static bool Dies(string gate, bool failed = true)
    {
        if (On && failed) Counts.AddOrUpdate(gate, 1, (_, n) => n + 1);
        return failed;
    }

    public static void Write()
    {
        if (!On) return;
        foreach (var (gate, n) in Counts.OrderBy(kv => kv.Key)) Console.Error.WriteLine($"gate {gate}: {n}");
        Counts.Clear();
    }
}
