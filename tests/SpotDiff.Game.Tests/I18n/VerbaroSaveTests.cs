/*
 * Checks the translation table itself, without a screen: lookup, suggestions, element numbers, and
 * reading from JSON. Table builds a VerbaroSave by hand from (language, id, text) entries, while
 * the last tests go through VerbaroFile.Parse. A lookup can scan the list or use an index, and
 * both must return the same entry object. The list is public and can change between lookups, so
 * the index has to keep up with it.
 */
using System.Globalization;
using SpotDiff.Game.I18n.Verbaro;

namespace SpotDiff.Game.Tests.I18n;

public class VerbaroSaveTests
{
    private static readonly Categories Menu = new(0, "Menú");

    /// <summary>
    /// Entries keep the order given and are numbered from 1, one number per entry, so two languages
    /// of one id get different numbers here, unlike in a parsed file.
    /// </summary>
    private static VerbaroSave Table(params (int Language, string Id, string Text)[] entries)
    {
        var table = new VerbaroSave();
        int n = 0;
        foreach (var (language, id, text) in entries) table.translations.Add(new Translation(language, id, text, ++n, Menu));
        return table;
    }

    /// <summary>
    /// Shared by the lookup cases, so no test may change it. Order matters: "Play" stands before
    /// "Play again" under the same id and language, which is what shows that the first one wins.
    /// </summary>
    private static readonly VerbaroSave Sample = Table(
        (0, "Jugar", "Jugar"),
        (1, "Jugar", "Play"),
        (1, "Jugar", "Play again"),
        (1, "jugar", "lower case"),
        (3, "Salir", "Quitter"));

    [Theory]
    [InlineData("Jugar", 1, "Play")]           // the first of two entries wins
    [InlineData("jugar", 1, "lower case")]     // letter case is part of the id
    [InlineData("JUGAR", 1, null)]
    [InlineData("Jug", 1, null)]               // no partial match
    [InlineData("Jugar ", 1, null)]
    [InlineData("Jugar", 3, null)]             // no other language stands in
    [InlineData("Salir", 0, null)]
    [InlineData("Jugar", 9, null)]
    [InlineData("Jugar", -1, null)]
    public void Lookup_by_name_and_its_index_give_the_first_exact_entry_of_that_language(string name, int language, string? expected)
    {
        var scanned = Sample.GetTranslationByName(name, language);
        Assert.Equal(expected, scanned?.translation);
        // Same compares references, so the index must hand out the very entry the scan found, not
        // an equal one. When nothing matches, both sides are null and the check still holds.
        Assert.Same(scanned, Sample.Lookup(name, language));
    }

    [Fact]
    public void The_index_follows_a_table_that_grows_or_is_replaced()
    {
        var table = Table((1, "Jugar", "Play"));
        // This lookup must come before the table grows: an index made now knows one entry and has
        // to be renewed to find "Salir" below.
        Assert.Null(table.Lookup("Salir", 1));
        table.translations.Add(new Translation(1, "Salir", "Quit", 2, Menu));
        Assert.Equal("Quit", table.Lookup("Salir", 1)?.translation);
        // The new list is shorter than the old one and reuses the id "Jugar", so an index that
        // only watched for growth would still answer "Play".
        table.translations = new List<Translation> { new(1, "Jugar", "Go", 1, Menu) };
        Assert.Equal("Go", table.Lookup("Jugar", 1)?.translation);
    }

    [Fact]
    public void AutoComplete_offers_the_other_spanish_ids_that_hold_the_name_in_table_order()
    {
        var table = Table(
            (0, "Nivel", "Nivel"), (1, "Nivel", "Level"),
            (0, "Nivel {0}", "Nivel {0}"), (1, "Nivel {0}", "Level {0}"),
            (0, "Niveles restantes", "Niveles restantes"),
            (1, "Sin Nivel", "English only"),
            (0, "nivel bajo", "lower case"),
            (0, "Nivel {0}", "a second entry"));

        // Left out are the name itself, "Sin Nivel" because it is not Spanish (language 0), and
        // "nivel bajo" because letter case counts. The repeated "Nivel {0}" is offered twice, as
        // duplicates are not merged.
        var offered = table.AutoComplete("Nivel");

        Assert.Equal(new[] { "Nivel {0}", "Niveles restantes", "Nivel {0}" }, offered.Select(t => t.nameID));
        Assert.All(offered, t => Assert.Equal(0, t.indexLanguage));
        // Each call returns a list of its own, so a caller may change one without disturbing the
        // next.
        Assert.NotSame(offered, table.AutoComplete("Nivel"));
    }

    [Fact]
    public void DisableIdElement_clears_every_element_with_that_number()
    {
        var table = new VerbaroSave();
        table.idElements.AddRange(new[] { new IdElements(true, 4), new IdElements(true, 7), new IdElements(true, 4) });

        // Number 4 occurs twice, at both ends, so stopping at the first match would leave the last
        // element in use. The entries stay in the list; only their flag is cleared.
        table.DisableIdElement(4);

        Assert.Equal(new[] { false, true, false }, table.idElements.Select(e => e.inUse));
    }

    [Fact]
    public void A_new_table_has_four_empty_lists_and_a_category_reads_as_its_number_and_name()
    {
        var table = new VerbaroSave();
        Assert.Empty(table.translations);
        Assert.Empty(table.languages);
        Assert.Empty(table.languagesCategories);
        Assert.Empty(table.idElements);
        Assert.Equal((0, 0), (table.selectedLanguage, table.selectedLanguageCategories));

        var before = CultureInfo.CurrentCulture;
        // The text must not depend on the user's culture. The old culture is put back in finally,
        // so that a failed check cannot leak this one into later tests.
        CultureInfo.CurrentCulture = new CultureInfo("ar-EG");
        try
        {
            Assert.Equal("index: 1234 | name: Nivel", new Categories(1234, "Nivel").ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void The_file_form_gives_entries_language_by_language_in_file_order()
    {
        // The last text names "de" before "es" to show that entries come out by language number, 0
        // before 8, not by the order of the keys. "Música: no" has an id of its own; the other
        // texts take their Spanish as the id.
        var table = VerbaroFile.Parse("""
            { "languages": ["Español", "English"], "selectedLanguage": 2,
              "categories": [
                { "name": "Menú", "texts": [ { "es": "Jugar", "en": "Play", "de": "Spielen" },
                                            { "id": "Música: no", "comment": "the switch", "es": "No", "en": "Off" } ] },
                { "name": "Nivel", "texts": [ { "de": "Level {0}", "es": "Nivel {0}" } ] } ] }
            """);

        Assert.Equal(new[] { "Español", "English" }, table.languages);
        Assert.Equal(new[] { "Menú", "Nivel" }, table.languagesCategories);
        Assert.Equal(2, table.selectedLanguage);
        Assert.Equal(
            new[] { "0 Jugar Jugar 1 Menú", "1 Jugar Play 1 Menú", "8 Jugar Spielen 1 Menú", "0 Música: no No 2 Menú", "1 Música: no Off 2 Menú",
                    "0 Nivel {0} Nivel {0} 3 Nivel", "8 Nivel {0} Level {0} 3 Nivel" },
            table.translations.Select(t => $"{t.indexLanguage} {t.nameID} {t.translation} {t.idUniqueElements} {t.categories.name}"));
        // Numbers are given per text and run on across categories, so the first text of "Nivel"
        // gets 3. The languages of one text share its number.
        Assert.Equal(new[] { 1, 2, 3 }, table.idElements.Select(e => e.id));
        Assert.All(table.idElements, e => Assert.True(e.inUse));
        Assert.Equal(1, table.translations[^1].categories.index);
    }

    /// <summary>
    /// Each case breaks one rule: the root is an object, its keys are known, language codes are
    /// known, a text without an id has Spanish, a translation is a string, and a category has a
    /// name. A misspelt key is thus refused, not ignored.
    /// </summary>
    [Theory]
    [InlineData("""[]""")]
    [InlineData("""{ "langs": [] }""")]
    [InlineData("""{ "categories": [ { "name": "Menú", "texts": [ { "es": "Jugar", "dk": "Spil" } ] } ] }""")]
    [InlineData("""{ "categories": [ { "name": "Menú", "texts": [ { "en": "Play" } ] } ] }""")]
    [InlineData("""{ "categories": [ { "name": "Menú", "texts": [ { "es": 5 } ] } ] }""")]
    [InlineData("""{ "categories": [ { "texts": [] } ] }""")]
    public void A_table_in_another_form_is_refused(string json) =>
        Assert.Throws<FormatException>(() => VerbaroFile.Parse(json));
}
