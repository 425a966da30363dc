using System.Diagnostics;

namespace SpotDiff.Desktop;

/// <summary>
/// With SPOTDIFF_TRACE_STARTUP set, prints how long after the process started each step of start-up ended,
/// with the memory at that moment: the peak so far, the process's anonymous and file pages, and what the
/// collector has committed and holds.
/// </summary>
internal static class StartupTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("SPOTDIFF_TRACE_STARTUP") == "1";

    public static void Mark(string step)
    {
        if (!On) return;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        var memory = File.ReadLines("/proc/self/status")
            .Where(l => l.StartsWith("VmHWM:", StringComparison.Ordinal) || l.StartsWith("RssAnon:", StringComparison.Ordinal) || l.StartsWith("RssFile:", StringComparison.Ordinal))
            .Select(l => l.Replace(" ", "").Replace("\t", " ").Replace("kB", " KB"));
        var gc = GC.GetGCMemoryInfo();
        Console.Error.WriteLine($"startup: {step} at {since.TotalMilliseconds:0} ms; {string.Join("; ", memory)}; GC committed {gc.TotalCommittedBytes >> 10} KB, heap {GC.GetTotalMemory(false) >> 10} KB");
    }
}
