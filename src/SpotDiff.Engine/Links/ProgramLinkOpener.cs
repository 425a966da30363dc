using System.ComponentModel;
using System.Diagnostics;

namespace SpotDiff.Engine.Links;

/// <summary>
/// Opens links with the desktop's own opener program (the platform names it). The link is passed as one
/// argument of its own and no shell ever sees it, so a link holding spaces, quotes or semicolons cannot
/// turn into a command.
/// </summary>
/// <remarks>
/// The program runs on a background task because starting a process can take a noticeable moment and
/// the main loop must not stall for it. A failure (no such program, or it reports an error) becomes one
/// line given to <c>report</c>, which is called on that background task: the caller decides how the line
/// reaches the log (the game posts it to the main loop).
/// </remarks>
public sealed class ProgramLinkOpener : ILinkOpener
{
    // Long enough for an opener to hand over to a browser; one still running after this is left alone.
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(30);

    private readonly Action<string> _report;
    private readonly Func<ProcessStartInfo, Process?> _start;

    public ProgramLinkOpener(string program, Action<string> report, Func<ProcessStartInfo, Process?>? start = null)
    {
        _report = report;
        Program = program;
        _start = start ?? Process.Start;
    }

    /// <summary>The opener program this instance starts.</summary>
    public string Program { get; }

    /// <summary>What is started for <paramref name="url"/>: the program with the link as its only argument.</summary>
    public ProcessStartInfo StartInfo(string url)
    {
        var info = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(url);
        return info;
    }

    public void Open(string url) => _ = OpenAsync(url);

    /// <summary><see cref="Open"/>, with the background task to wait on (tests do).</summary>
    public Task OpenAsync(string url) => Task.Run(() =>
    {
        try
        {
            using var process = _start(StartInfo(url));
            if (process == null) return;
            if (process.WaitForExit(ExitWait) && process.ExitCode != 0)
                _report($"cannot open link {url}: {Program} exited with status {process.ExitCode}");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            _report($"cannot open link {url}: {Program}: {e.Message}");
        }
    });
}
