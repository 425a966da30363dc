using SpotDiff.Desktop.Platform;
using SpotDiff.Desktop.Platform.Windows;
using SpotDiff.Engine.Hosting;
using SpotDiff.Game.I18n;

namespace SpotDiff.Desktop.Tests;

/// <summary>The Windows platform's own rules, checked on any system; its window and clicks are played under Wine in CI.</summary>
public class WindowsPlatformTests
{
    [Fact]
    public void The_save_roams_with_the_user_and_the_cache_stays_on_the_machine()
    {
        var environment = new Dictionary<string, string?> { ["APPDATA"] = "/users/ana/AppData/Roaming", ["LOCALAPPDATA"] = "/users/ana/AppData/Local" };
        var platform = new WindowsPlatform(n => environment.GetValueOrDefault(n), () => null);
        Assert.Equal(Path.Combine("/users/ana/AppData/Roaming", "SpotDiff"), platform.DataFolder);
        Assert.Equal(Path.Combine("/users/ana/AppData/Local", "SpotDiff"), platform.CacheFolder);
        Assert.False(platform.MakesOwnLevels);
    }

    /// <summary>Windows names its display languages with a hyphen and lists them NUL by NUL; the first is the player's.</summary>
    [Theory]
    [InlineData("fr-FR\0en-US\0\0", 3)]
    [InlineData("pt-BR\0\0", 2)]
    [InlineData("zh-CN\0\0", 7)]
    [InlineData("nl-NL\0de-DE\0\0", null)]
    [InlineData("\0\0", null)]
    public void The_first_display_language_is_the_first_start_language(string names, int? language)
    {
        var platform = new WindowsPlatform(_ => null, () => Win32.FirstOf(names));
        Assert.Equal(language, FirstLanguage.FromLocale(platform.MessageLocale));
    }

    [Theory]
    [InlineData("https://play.example.com/store/apps/details?id=com.spotdiff", true)]
    [InlineData("http://play.example.com/", false)]
    [InlineData("market://details?id=com.spotdiff", false)]
    [InlineData("file:///C:/Windows/System32/calc.exe", false)]
    [InlineData(@"C:\Windows\System32\calc.exe", false)]
    [InlineData("calc.exe", false)]
    [InlineData("https://example.com/\r\nx", false)]
    public async Task Only_https_links_reach_the_shell(string url, bool opened)
    {
        var started = new List<string>();
        var told = new List<string>();
        var opener = new ShellLinkOpener(told.Add, info =>
        {
            started.Add(info.FileName);
            Assert.True(info.UseShellExecute);
            return null;
        });
        await opener.OpenAsync(url);
        Assert.Equal(opened ? [url] : [], started);
        Assert.Equal(opened ? 0 : 1, told.Count);
    }

    /// <summary>What the window's messages stand for: coordinates are signed (a drag out past the left edge is negative), a wheel's turn is its sign.</summary>
    [Theory]
    [InlineData(0x0201u, 0L, 0x0040_0080L, "Down", 128, 64, 1)]
    [InlineData(0x0202u, 0L, 0x0040_0080L, "Up", 128, 64, 1)]
    [InlineData(0x0203u, 0L, 0x0002_0001L, "Down", 1, 2, 1)]
    [InlineData(0x0204u, 0L, 0L, "Down", 0, 0, 3)]
    [InlineData(0x0208u, 0L, 0L, "Up", 0, 0, 2)]
    [InlineData(0x0200u, 0L, 0xFFF6_FFECL, "Move", -20, -10, 0)]
    [InlineData(0x020Au, 0x0078_0000L, 0x0064_00C8L, "Wheel", 200, 100, 1)]
    [InlineData(0x020Au, 0xFF88_0000L, 0L, "Wheel", 0, 0, -1)]
    public void A_mouse_message_is_the_pointer_event_it_stands_for(uint message, long wParam, long lParam, string kind, int x, int y, int button)
    {
        var e = WindowMessagePointer.Event(message, (nint)wParam, (nint)lParam);
        Assert.Equal(new PointerEvent(Enum.Parse<PointerEventKind>(kind), new System.Numerics.Vector2(x, y), button), e);
    }

    [Theory]
    [InlineData(0x0100u)] // a key
    [InlineData(0x000Fu)] // a paint
    public void Other_messages_are_no_pointer_events(uint message) =>
        Assert.Null(WindowMessagePointer.Event(message, 0, 0));

    /// <summary>
    /// The window with its frame inside the work area on a laptop's screens: a first window and one left
    /// canvas-sized on a larger screen. Frames as Windows gives them: Wine's (4, 23, 4, 4), Windows 10's at
    /// 96 and 144 DPI (its invisible resize borders included), a taskbar at the bottom or on the left.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1280, 720, 4, 23, 4, 4)]
    [InlineData(0, 0, 1366, 728, 8, 31, 8, 8)]
    [InlineData(0, 0, 1280, 680, 8, 31, 8, 8)]
    [InlineData(62, 0, 1858, 1080, 11, 45, 11, 11)]
    [InlineData(-1366, 0, 1366, 728, 8, 31, 8, 8)]
    public void The_window_and_its_frame_fit_the_work_area(int x, int y, int width, int height, int left, int top, int right, int bottom)
    {
        var work = new ScreenRect(x, y, width, height);
        var frame = new Win32.Rect { Left = -left, Top = -top, Right = right, Bottom = bottom };
        var room = WindowRoom.Inside(work, frame);
        Assert.Equal(new ScreenRect(x + left, y + top, width - left - right, height - top - bottom), room);
        var leftBig = new WindowSettings(false, new ScreenRect(x, y, WindowSettings.CanvasWidth, WindowSettings.CanvasHeight));
        foreach (var placed in new[] { WindowSettings.Place(null, [room]), WindowSettings.Place(leftBig, [room]) })
        {
            var inside = placed.Window;
            var outer = new ScreenRect(inside.X - left, inside.Y - top, inside.Width + left + right, inside.Height + top + bottom);
            Assert.True(outer.X >= work.X && outer.Y >= work.Y && outer.X + outer.Width <= work.X + work.Width
                        && outer.Y + outer.Height <= work.Y + work.Height, $"{outer} outside {work}");
        }
    }

    [Fact]
    public void A_frame_larger_than_the_work_area_leaves_a_pixel() =>
        Assert.Equal(new ScreenRect(8, 31, 1, 1), WindowRoom.Inside(new ScreenRect(0, 0, 10, 20), new Win32.Rect { Left = -8, Top = -31, Right = 8, Bottom = 8 }));
}
