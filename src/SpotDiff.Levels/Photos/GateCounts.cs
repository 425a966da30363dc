using System.Collections.Concurrent;

namespace SpotDiff.Levels.Photos;

/// <summary>
/// For tuning the editor: how many candidates each test along the way lets go, counted only when the
/// environment variable <c>SPOTDIFF_GATES</c> is set, and written to the error stream when a photo is done.
/// </summary>
internal static class GateCounts
{
    private static readonly string? Setting = Environment.GetEnvironmentVariable("SPOTDIFF_GATES");
    private static readonly bool On = Setting is { Length: > 0 };
    /// <summary>With the variable set to "where", each candidate let go is written with its box, to draw on the photo.</summary>
    private static readonly bool Where = Setting == "where";
    private static readonly ConcurrentDictionary<string, int> Counts = new();

    /// <summary>Counts one candidate at <paramref name="gate"/>; returns <paramref name="failed"/>, so a test reads as before.</summary>
    public static bool Dies(string gate, bool failed = true, OpenCvSharp.Rect? box = null, string? how = null)
    {
        if (On && failed) Counts.AddOrUpdate(gate, 1, (_, n) => n + 1);
        if (Where && failed && box is { } b) Console.Error.WriteLine($"at {gate}: {b.X} {b.Y} {b.Width} {b.Height} {how}");
        return failed;
    }

    /// <summary>Counts one candidate let through <paramref name="gate"/>; with the variable set to "where", writes its box too, to draw beside those let go.</summary>
    public static void Passes(string gate, OpenCvSharp.Rect box, string how)
    {
        if (On) Counts.AddOrUpdate(gate, 1, (_, n) => n + 1);
        if (Where) Console.Error.WriteLine($"through {gate}: {box.X} {box.Y} {box.Width} {box.Height} {how}");
    }

    /// <summary>Counts <paramref name="n"/> candidates at <paramref name="gate"/> at once (those a list kept, say).</summary>
    public static void Add(string gate, int n)
    {
        if (On && n > 0) Counts.AddOrUpdate(gate, n, (_, m) => m + n);
    }

    public static void Write()
    {
        if (!On) return;
        foreach (var (gate, n) in Counts.OrderBy(kv => kv.Key)) Console.Error.WriteLine($"gate {gate}: {n}");
        Counts.Clear();
    }
}
