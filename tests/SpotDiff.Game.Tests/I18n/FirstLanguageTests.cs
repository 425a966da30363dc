/*
 * Checks how the game settles its language at start: FirstLanguage turns a locale into an index
 * from 0 to 8, and Apply puts one in the preference store. A code given with --lang comes before a
 * saved choice, and a saved choice before the system's locale. The store tests reopen a folder to
 * tell what was saved from what held for one run. The last test goes through the whole program by
 * script, down to the exit code.
 */
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Layout;
using SpotDiff.Engine.Store;
using SpotDiff.Game.I18n;
using SpotDiff.Game.Tests.Scripted;

namespace SpotDiff.Game.Tests.I18n;

/// <summary>The language of a first start: the system's locale, a saved choice, and --lang.</summary>
public class FirstLanguageTests
{
    /// <summary>
    /// The language part alone decides, in either case: region, encoding and modifier are ignored,
    /// so de_DE@euro and DE_at both give 8. It has to match as a whole, which is why english does
    /// not pass for en. Null means that no language was recognised.
    /// </summary>
    [Theory]
    [InlineData("es_ES.UTF-8", 0)]
    [InlineData("en_GB", 1)]
    [InlineData("pt_BR.utf8", 2)]
    [InlineData("fr_CA.UTF-8", 3)]
    [InlineData("it", 4)]
    [InlineData("ja_JP.eucJP", 5)]
    [InlineData("ru_RU.KOI8-R", 6)]
    [InlineData("zh_TW.UTF-8", 7)]
    [InlineData("de_DE@euro", 8)]
    [InlineData("DE_at", 8)]
    [InlineData("C.UTF-8", null)]
    [InlineData("POSIX", null)]
    [InlineData("nl_NL.UTF-8", null)]
    [InlineData("english", null)]
    [InlineData("", null)]
    public void A_locale_names_one_of_the_nine_languages_or_none(string locale, int? expected) =>
        Assert.Equal(expected, FirstLanguage.FromLocale(locale));

    [Fact]
    public void A_save_without_a_language_takes_the_systems_and_a_saved_one_is_kept()
    {
        using var empty = PreferenceStore.InMemory();
        FirstLanguage.Apply(empty, null, "de_DE.UTF-8");
        Assert.Equal(8, empty.GetInt(PreferenceKeys.Idioma, -1));

        using var saved = PreferenceStore.InMemory();
        saved.SetInt(PreferenceKeys.Idioma, 0);
        FirstLanguage.Apply(saved, null, "de_DE.UTF-8");
        Assert.Equal(0, saved.GetInt(PreferenceKeys.Idioma, -1));

        // An unsupported locale writes nothing, so the save still counts as having no language.
        using var other = PreferenceStore.InMemory();
        FirstLanguage.Apply(other, null, "nl_NL.UTF-8");
        Assert.False(other.HasKey(PreferenceKeys.Idioma));
    }

    /// <summary>
    /// Each store is closed before the next opens the same folder, so every block reads what the
    /// one before it really wrote to disk.
    /// </summary>
    [Fact]
    public void Lang_sets_the_language_for_the_run_only_and_a_code_outside_the_nine_is_refused()
    {
        var folder = Path.Combine(Path.GetTempPath(), "spotdiff-lang-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = PreferenceStore.Open(folder, new MemoryLog()))
            {
                first.SetInt(PreferenceKeys.Idioma, 8);
                first.Flush();
            }
            using (var run = PreferenceStore.Open(folder, new MemoryLog()))
            {
                // The code is accepted in capitals and hides both the saved 8 and the German
                // locale.
                FirstLanguage.Apply(run, "JA", "de_DE.UTF-8");
                Assert.Equal(5, run.GetInt(PreferenceKeys.Idioma, -1));
                var e = Assert.Throws<LayoutException>(() => FirstLanguage.Apply(run, "nl", null));
                Assert.Contains("--lang", e.Message);
                // Saving something else during the run must not carry the --lang value along: the
                // next store still reads 8.
                run.SetInt(PreferenceKeys.Monedas, 3);
                run.Flush();
            }
            using (var after = PreferenceStore.Open(folder, new MemoryLog()))
            {
                Assert.Equal(8, after.GetInt(PreferenceKeys.Idioma, -1));
                // a language picked in the game during such a run is saved as usual
                FirstLanguage.Apply(after, "ru", null);
                // A choice made by SetInt replaces the run's override at once and is the value
                // written, so 2 is read here and after reopening.
                after.SetInt(PreferenceKeys.Idioma, 2);
                Assert.Equal(2, after.GetInt(PreferenceKeys.Idioma, -1));
                after.Flush();
            }
            using var last = PreferenceStore.Open(folder, new MemoryLog());
            Assert.Equal(2, last.GetInt(PreferenceKeys.Idioma, -1));
        }
        finally
        {
            // The last store is declared inside the try block, so it is disposed before its folder
            // is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The first script checks the stored index and a translated text, so the language must be set
    /// before the menu fills its labels. The second passes a code outside the nine and expects exit
    /// code 2 with a message naming the option.
    /// </summary>
    [Fact]
    public void A_german_system_starts_the_menu_in_german_and_a_bad_lang_exits_2()
    {
        var (exit, errors, _) = ScriptedPlay.RunWith("de_DE.UTF-8",
            "expect screen Menu\nexpect pref Idioma 8\nexpect text Subtitulo \"Finde die 5 Unterschiede!\"\n");
        Assert.True(exit == 0, errors);

        var (badExit, badErrors, _) = ScriptedPlay.Run("expect screen Menu\n", "--lang", "xx");
        Assert.Equal(2, badExit);
        Assert.Contains("--lang takes one of", badErrors);
    }
}
