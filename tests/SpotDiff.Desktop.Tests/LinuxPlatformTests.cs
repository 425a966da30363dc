/*
 * Checks how the Linux platform picks its save folder, cache folder and language from environment
 * variables. The variables are handed in through a lookup function, so the cases neither read nor
 * change the real environment and give the same result on any machine.
 */
using SpotDiff.Desktop.Platform.Linux;

namespace SpotDiff.Desktop.Tests;

public class LinuxPlatformTests
{
    /// <summary>
    /// Builds a platform that sees only the given variables. One that is not listed reads as null,
    /// just like one listed with null.
    /// </summary>
    private static LinuxPlatform On(params (string Name, string? Value)[] variables)
    {
        var environment = variables.ToDictionary(v => v.Name, v => v.Value);
        return new LinuxPlatform(n => environment.GetValueOrDefault(n));
    }

    /// <summary>
    /// An absolute XDG path wins and gets the game's folder name added. A relative, empty or unset
    /// one falls back to the folders under HOME.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/cache/xdg", "/home/ana", "/data/xdg/spotdiff", "/cache/xdg/spotdiff")]
    [InlineData("relative/xdg", "relative/cache", "/home/ana", "/home/ana/.local/share/spotdiff", "/home/ana/.cache/spotdiff")]
    [InlineData("", "", "/home/ana", "/home/ana/.local/share/spotdiff", "/home/ana/.cache/spotdiff")]
    [InlineData(null, null, "/home/ana", "/home/ana/.local/share/spotdiff", "/home/ana/.cache/spotdiff")]
    public void The_save_and_the_cache_follow_the_XDG_rules(string? dataHome, string? cacheHome, string home, string data, string cache)
    {
        var platform = On(("XDG_DATA_HOME", dataHome), ("XDG_CACHE_HOME", cacheHome), ("HOME", home));
        Assert.Equal(data, platform.DataFolder);
        Assert.Equal(cache, platform.CacheFolder);
    }

    [Fact]
    public void Without_a_home_the_folders_are_made_where_the_game_was_started()
    {
        // A relative HOME counts as none, so the folders land in the current directory.
        var platform = On(("HOME", "relative"));
        Assert.Equal(Path.GetFullPath("spotdiff-data"), platform.DataFolder);
        Assert.Equal(Path.GetFullPath("spotdiff-cache"), platform.CacheFolder);
    }

    /// <summary>
    /// Empty counts as unset, and with none set the result is null.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "fr_FR.UTF-8", "ja_JP.UTF-8", "de_DE.UTF-8")]
    [InlineData("", "fr_FR.UTF-8", "ja_JP.UTF-8", "fr_FR.UTF-8")]
    [InlineData(null, null, "ja_JP.UTF-8", "ja_JP.UTF-8")]
    [InlineData(null, null, null, null)]
    public void The_first_set_of_LC_ALL_LC_MESSAGES_and_LANG_is_the_systems_language(string? all, string? messages, string? lang, string? expected) =>
        Assert.Equal(expected, On(("LC_ALL", all), ("LC_MESSAGES", messages), ("LANG", lang)).MessageLocale);
}
