using System.Diagnostics;

namespace SpotDiff.Desktop;

/// <summary>
/// With SPOTDIFF_TRACE_STARTUP set, prints how long after the process started each step of start-up ended,
/// with the memory at that moment: the peak so far and now (resident), and what the collector has committed
/// and holds.
/// </summary>
internal static class StartupTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("SPOTDIFF_TRACE_STARTUP") == "1";

    public static void Mark(string step)
    {
        if (!On) return;
        using var self = Process.GetCurrentProcess();
        var since = DateTime.Now - self.StartTime;
        var gc = GC.GetGCMemoryInfo();
        Console.Error.WriteLine($"startup: {step} at {since.TotalMilliseconds:0} ms; peak {self.PeakWorkingSet64 >> 10} KB; resident {self.WorkingSet64 >> 10} KB; GC committed {gc.TotalCommittedBytes >> 10} KB, heap {GC.GetTotalMemory(false) >> 10} KB");
    }
}
