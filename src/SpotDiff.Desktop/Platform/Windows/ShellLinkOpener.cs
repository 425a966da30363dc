using System.ComponentModel;
using System.Diagnostics;
using SpotDiff.Engine.Links;

namespace SpotDiff.Desktop.Platform.Windows;

/// <summary>
/// Opens a web link through the Windows shell, which hands it to the player's browser. The shell would as
/// readily run a program or open a file named the same way, so only an absolute https address is given to
/// it; anything else is refused and reported.
/// </summary>
internal sealed class ShellLinkOpener(Action<string> report, Func<ProcessStartInfo, Process?>? start = null) : ILinkOpener
{
    private readonly Func<ProcessStartInfo, Process?> _start = start ?? Process.Start;

    /// <summary>True for the links the shell is given: absolute https addresses with a host.</summary>
    public static bool Opens(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0
        && !url.Any(char.IsControl);

    public void Open(string url) => _ = OpenAsync(url);

    /// <summary><see cref="Open"/>, with the background task to wait on (tests do).</summary>
    public Task OpenAsync(string url)
    {
        if (!Opens(url))
        {
            report($"cannot open link {url}: only https links are opened");
            return Task.CompletedTask;
        }
        // Starting the shell's handler can take a moment: never on the main loop.
        return Task.Run(() =>
        {
            try
            {
                using var process = _start(new ProcessStartInfo(url) { UseShellExecute = true });
            }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
            {
                report($"cannot open link {url}: the shell: {e.Message}");
            }
        });
    }
}
