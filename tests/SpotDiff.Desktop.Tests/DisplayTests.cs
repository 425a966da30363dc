/*
 * Starts the built program with DISPLAY and WAYLAND_DISPLAY set or removed for each case, and
 * checks that it ends with status 2 and a single error line about the display.
 */
namespace SpotDiff.Desktop.Tests;

public class DisplayTests
{
    /// <summary>A display number with no X server behind it on this machine.</summary>
    private static string FreeDisplay()
    {
        // A local X server n keeps its socket at this path, so a number without the file has no
        // server; the search goes up from 199.
        for (int n = 199; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}")) return ":" + n;
    }

    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("free", null, "cannot open the X display ':")]
    [InlineData("garbage!", null, "cannot open the X display 'garbage!'")]
    [InlineData(null, "wayland-0", "WAYLAND_DISPLAY=wayland-0")]
    [InlineData("", "wayland-0", "WAYLAND_DISPLAY=wayland-0")]
    public void WithoutAReachableXDisplayTheWindowIsRefusedInOneLineNamingTheDisplay(string? display, string? wayland, string message)
    {
        if (!OperatingSystem.IsLinux()) return;
        // A null value removes the variable from the child's environment, so the desktop running
        // the tests cannot lend its own display.
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display == "free" ? FreeDisplay() : display,
            ["WAYLAND_DISPLAY"] = wayland,
        };
        var run = GameProcess.Run(env, TimeSpan.FromSeconds(30), "--data-dir", Path.Combine(Path.GetTempPath(), "spotdiff-display-" + Guid.NewGuid().ToString("N")));
        Assert.Equal(2, run.Exit);
        var line = Assert.Single(run.ErrorLines);
        Assert.Contains(message, line);
    }
}
