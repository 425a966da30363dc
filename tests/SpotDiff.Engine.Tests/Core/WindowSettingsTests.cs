using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Tests.Store;

namespace SpotDiff.Engine.Tests.Core;

/// <summary>Where the window opens: the remembered place, read back and brought onto a monitor that exists.</summary>
public class WindowSettingsTests
{
    private static readonly ScreenRect Wide = new(0, 0, 1920, 1080);
    private static readonly ScreenRect Right = new(1920, 0, 1280, 1024);
    private static readonly ScreenRect Small = new(0, 0, 1024, 600);

    public static TheoryData<ScreenRect[], ScreenRect, ScreenRect> Places => new()
    {
        // inside a monitor: as it was
        { [Wide], new(100, 50, 900, 500), new(100, 50, 900, 500) },
        // on the second monitor, which is still there
        { [Wide, Right], new(2000, 100, 1000, 600), new(2000, 100, 1000, 600) },
        // the second monitor was unplugged: onto the first, at its size
        { [Wide], new(2000, 100, 1000, 600), new(920, 100, 1000, 600) },
        // far off every monitor (negative too): inside the first
        { [Wide, Right], new(-5000, -3000, 800, 450), new(0, 0, 800, 450) },
        // straddling two: on the one it covers most, pushed inside it
        { [Wide, Right], new(1700, 200, 1200, 700), new(1920, 200, 1200, 700) },
        // larger than the monitor it is on: shrunk to it
        { [Small], new(0, 0, 1600, 900), new(0, 0, 1024, 600) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_saved_place_comes_back_on_a_monitor_that_exists(ScreenRect[] monitors, ScreenRect saved, ScreenRect expected)
    {
        var placed = WindowSettings.Place(new WindowSettings(true, saved), monitors);
        Assert.Equal(expected, placed.Window);
        Assert.True(placed.Fullscreen);
    }

    [Theory]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1024, 768, 921, 518)]
    [InlineData(800, 600, 720, 405)]
    public void A_first_window_is_the_canvas_centred_and_scaled_down_to_fit_a_small_screen(int sw, int sh, int w, int h)
    {
        var monitor = new ScreenRect(1920, 0, sw, sh);
        var first = WindowSettings.Place(null, [monitor]);
        Assert.False(first.Fullscreen);
        Assert.Equal((w, h), (first.Window.Width, first.Window.Height));
        Assert.Equal(monitor.X + (sw - w) / 2, first.Window.X);
        Assert.Equal((sh - h) / 2, first.Window.Y);
        Assert.True(Math.Abs(w / (double)h - 16 / 9.0) < 0.01);
    }

    [Fact]
    public void Settings_read_back_and_a_damaged_or_missing_file_means_none()
    {
        using var dir = new TempFolder();
        var log = new MemoryLog();
        Assert.Null(WindowSettings.Load(dir.Root, log));

        var settings = new WindowSettings(true, new ScreenRect(-40, 30, 1000, 560));
        settings.Save(dir.Root, log);
        Assert.Equal(settings, WindowSettings.Load(dir.Root, log));
        Assert.Empty(log.Lines);
        Assert.Single(Directory.GetFiles(dir.Root));

        foreach (var bad in new[] { "{", "[]", """{"fullscreen":1,"x":0,"y":0,"width":5,"height":5}""",
                     """{"fullscreen":false,"x":0,"y":0,"width":0,"height":5}""", """{"fullscreen":false,"x":0.5,"y":0,"width":9,"height":5}""" })
        {
            File.WriteAllText(Path.Combine(dir.Root, WindowSettings.FileName), bad);
            Assert.Null(WindowSettings.Load(dir.Root, log));
        }
        Assert.Equal(5, log.Lines.Count);
    }
}
