/*
 * Checks that SecondCopyNotice.Lines picks its language from the run option and the system locale,
 * falls back to English, and gives two lines. The texts come from the repository's content folder,
 * except in the last test.
 */
using SpotDiff.Desktop.Window;
using SpotDiff.Engine.Hosting;

namespace SpotDiff.Desktop.Tests;

/// <summary>A second copy's notice speaks the language a first start would take, as no save can be read.</summary>
public class SecondCopyNoticeTests
{
    private static readonly string Content = Path.Combine(GameProcess.RepositoryRoot, "content");

    [Theory]
    [InlineData("de_DE.UTF-8", null, "SpotDiff läuft schon mit diesem Spielstand.")]
    [InlineData("ru_RU.UTF-8", null, "SpotDiff уже запущен с этим сохранением.")]
    [InlineData("C.UTF-8", null, "SpotDiff is already running on this saved game.")]
    [InlineData(null, null, "SpotDiff is already running on this saved game.")]
    [InlineData("de_DE.UTF-8", "ja", "SpotDiffはこのセーブデータですでに起動しています。")]
    [InlineData("es_ES.UTF-8", "xx", "SpotDiff ya está abierto con esta partida guardada.")]
    public void It_takes_the_run_option_then_the_system_language_then_english(string? locale, string? lang, string first)
    {
        var options = new GameOptions { SystemLocale = locale };
        // Without a run option the key is left out altogether, not stored as null. An unknown one
        // such as "xx" is passed over, so es_ES still gives Spanish.
        if (lang != null) options.Extra["--lang"] = lang;
        var lines = SecondCopyNotice.Lines(options, Content);
        Assert.Equal(first, lines[0]);
        Assert.Equal(2, lines.Length);
    }

    [Fact]
    public void Without_a_readable_table_it_is_in_english()
    {
        var options = new GameOptions { SystemLocale = "fr_FR.UTF-8" };
        // The temporary folder takes the place of the content folder, so the French locale finds
        // no table to read.
        Assert.Equal("This copy closes without changing anything.", SecondCopyNotice.Lines(options, Path.GetTempPath())[1]);
    }
}
