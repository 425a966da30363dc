// Downloads pictures the way a level does (all at once, on the thread pool) and prints how long the main
// loop's polls took at most, when the last one ended and the process's peak resident memory.
// Usage: DownloadMemory [--visits N] URL...   (tools/ci/download-memory.sh serves two 8192x8192 PNGs and runs it)
// --visits N first makes N quick visits: the downloads start and their screen is left 50 ms later.
using System.Diagnostics;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Downloads;

if (args.Length == 0)
{
    Console.Error.WriteLine("usage: DownloadMemory [--visits N] URL...");
    return 2;
}
int visits = 0;
if (args.Length >= 2 && args[0] == "--visits")
{
    visits = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
    args = args[2..];
}
var log = new MemoryLog();
var clock = Stopwatch.StartNew();
for (int v = 0; v < visits; v++)
{
    var left = args.Select(u => PictureDownload.Start(u, log)).ToList();
    Thread.Sleep(50);
    foreach (var d in left) d.Abandon();
}
var downloads = args.Select(u => PictureDownload.Start(u, log)).ToList();
double longestPoll = 0;
while (true)
{
    // One poll of every download, as the main loop's sequences make it each frame.
    var poll = Stopwatch.StartNew();
    bool all = downloads.All(d => d.IsDone);
    longestPoll = Math.Max(longestPoll, poll.Elapsed.TotalMilliseconds);
    if (all) break;
    Thread.Sleep(16);
}
var elapsed = clock.Elapsed;
foreach (var d in downloads)
    Console.WriteLine($"{d.Url}: {(d.Succeeded ? $"{d.Result.Width}x{d.Result.Height}" : "failed: " + d.Problem)}");
foreach (var line in log.Lines) Console.WriteLine("log: " + line);
string Status(string key) => File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith(key + ":", StringComparison.Ordinal))?[(key.Length + 1)..].Trim() ?? "?";
Console.WriteLine($"done in {elapsed.TotalSeconds:0.00} s; longest poll {longestPoll:0.0} ms; peak resident {Status("VmHWM")}; resident now {Status("VmRSS")}");
return 0;
