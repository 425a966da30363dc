using System.Diagnostics;

namespace SpotDiff.Desktop;

/// <summary>With SPOTDIFF_TRACE_STARTUP set, prints how long after the process started each step of start-up ended.</summary>
internal static class StartupTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("SPOTDIFF_TRACE_STARTUP") == "1";

    public static void Mark(string step)
    {
        if (!On) return;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.Error.WriteLine($"startup: {step} at {since.TotalMilliseconds:0} ms");
    }
}
