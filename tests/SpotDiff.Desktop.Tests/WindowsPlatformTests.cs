using SpotDiff.Desktop.Platform;
using SpotDiff.Desktop.Platform.Windows;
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
}
