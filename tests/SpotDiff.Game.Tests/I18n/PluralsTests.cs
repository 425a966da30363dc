/*
 * Checks the plural rules in Plurals against hand-written counts, then checks the shipped
 * translation table against those same rules. The table is loaded once and shared. Tests of
 * finished sentences put it into a fresh kit as a service together with a saved language number
 * and ask Translations for the text, while the exhaustive test queries the table directly and the
 * last test only parses small JSON snippets. Languages are plain numbers, es 0 to de 8, so the
 * expected sentences hold only as long as that order does.
 */
using SpotDiff.Engine.Store;
using SpotDiff.Game.I18n;
using SpotDiff.Game.I18n.Verbaro;
using SpotDiff.Levels.Photos;

namespace SpotDiff.Game.Tests.I18n;

/// <summary>Texts with a count, in the plural form of the count, in every language.</summary>
public class PluralsTests
{
    /// <summary>
    /// Parsed on first use and then shared, so a test must only read it. Lazy also remembers a
    /// failed load and throws it again in each test that asks for the table.
    /// </summary>
    private static readonly Lazy<VerbaroSave> Shipped = new(() =>
        VerbaroFile.Load(Path.Combine(GameTestKit.ShippedContent, Translations.TablePath)));

    /// <summary>
    /// The kit has no screens: Translations needs only the table and the saved language, both
    /// reached through the kit's world. The caller disposes the kit.
    /// </summary>
    private static GameTestKit Speaking(int language)
    {
        var kit = GameTestKit.With([]);
        kit.World.AddService(Shipped.Value);
        kit.Store.SetInt(PreferenceKeys.Idioma, language);
        return kit;
    }

    // es en pt fr it ja ru zh de
    [Theory]
    [InlineData(0, "1 one, 0 other, 2 other, 21 other")]
    [InlineData(1, "1 one, 0 other, 2 other, 11 other, 101 other")]
    [InlineData(2, "0 one, 1 one, 2 other")]
    [InlineData(3, "0 one, 1 one, 2 other, 21 other")]
    [InlineData(4, "1 one, 0 other, 5 other")]
    [InlineData(5, "0 other, 1 other, 2 other")]
    [InlineData(6, "1 one, 21 one, 101 one, 2 few, 4 few, 22 few, 104 few, 0 many, 5 many, 11 many, 12 many, 14 many, 20 many, 25 many, 111 many, 112 many")]
    [InlineData(7, "0 other, 1 other, 2 other")]
    [InlineData(8, "1 one, 0 other, 2 other, 21 other, -1 one")]
    public void Each_language_picks_its_form_for_a_count(int language, string cases)
    {
        foreach (var pair in cases.Split(", "))
        {
            // "104 few" becomes the count 104 and the form "few". The count is signed, so "-1 one"
            // checks that German treats minus one as singular.
            var (count, form) = (long.Parse(pair.Split(' ')[0]), pair.Split(' ')[1]);
            Assert.True(Plurals.FormOf(language, count) == form, $"language {language}, {count}: {Plurals.FormOf(language, count)}, not {form}");
            // FormsOf is what the table test below relies on to demand entries, so a form that
            // FormOf picks but FormsOf leaves out would go unchecked there.
            Assert.Contains(form, Plurals.FormsOf(language));
        }
    }

    /// <summary>
    /// Russian has three rows because adjective and noun change together for one (1), few (3) and
    /// many (0). Japanese and Chinese have a single form, so one count each is enough.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "Las dos imágenes solo tienen 1 diferencia visible: un nivel necesita cinco.")]
    [InlineData(0, 3, "Las dos imágenes solo tienen 3 diferencias visibles: un nivel necesita cinco.")]
    [InlineData(1, 1, "The two pictures differ in only 1 place that can be seen: a level needs five.")]
    [InlineData(1, 4, "The two pictures differ in only 4 places that can be seen: a level needs five.")]
    [InlineData(2, 1, "As duas imagens têm só 1 diferença visível: uma fase precisa de cinco.")]
    [InlineData(2, 2, "As duas imagens têm só 2 diferenças visíveis: uma fase precisa de cinco.")]
    [InlineData(3, 1, "Les deux images n'ont que 1 différence visible : un niveau en demande cinq.")]
    [InlineData(3, 2, "Les deux images n'ont que 2 différences visibles : un niveau en demande cinq.")]
    [InlineData(4, 1, "Le due immagini hanno solo 1 differenza visibile: un livello ne richiede cinque.")]
    [InlineData(4, 3, "Le due immagini hanno solo 3 differenze visibili: un livello ne richiede cinque.")]
    [InlineData(5, 1, "2枚の画像の見える違いは1つだけです：レベルには5つ必要です。")]
    [InlineData(6, 1, "На двух картинках всего 1 заметное отличие: для уровня нужно пять.")]
    [InlineData(6, 3, "На двух картинках всего 3 заметных отличия: для уровня нужно пять.")]
    [InlineData(6, 0, "На двух картинках всего 0 заметных отличий: для уровня нужно пять.")]
    [InlineData(7, 2, "两张图片只有 2 处看得见的不同：一个关卡需要五处。")]
    [InlineData(8, 1, "Die beiden Bilder haben nur 1 sichtbaren Unterschied: Ein Level braucht fünf.")]
    [InlineData(8, 4, "Die beiden Bilder haben nur 4 sichtbare Unterschiede: Ein Level braucht fünf.")]
    public void The_pair_finders_refusal_says_its_count_in_words_that_agree(int language, int count, string expected)
    {
        using var kit = Speaking(language);
        Assert.Equal(expected, Translations.Format(kit.World, PhotoRefused.Texts.FewDifferences, count));
    }

    /// <summary>
    /// Only the unit's word comes back, without the number. Russian 21 takes the singular "монету"
    /// and 22 the few form "монеты", so the form does not follow from the amount being above one.
    /// </summary>
    [Theory]
    [InlineData(6, 5, "монет")]
    [InlineData(6, 21, "монету")]
    [InlineData(6, 22, "монеты")]
    [InlineData(0, 1, "moneda")]
    [InlineData(1, 35, "coins")]
    [InlineData(8, 1, "Münze")]
    [InlineData(5, 1, "コイン")]
    public void A_prizes_unit_takes_the_form_of_its_amount(int language, int amount, string expected)
    {
        using var kit = Speaking(language);
        Assert.Equal(expected, Translations.Text(kit.World, "monedas", amount));
    }

    // Every text with forms, in every language, for counts that reach every form: the form the count takes
    // is there, holds the number at the count place, and no language of several forms makes do with one.
    [Fact]
    public void Every_count_text_has_each_form_of_each_language()
    {
        var table = Shipped.Value;
        // A counted text is stored once per form under ids such as "monedas#one". Cutting at '#'
        // and removing duplicates leaves one base id per text.
        var counted = table.translations.Where(t => Plurals.IsFormKey(t.nameID)).Select(t => t.nameID.Split('#')[0]).Distinct().ToList();
        // Guards the loop below: if the form ids were no longer recognised, it would have nothing
        // to visit and would pass.
        Assert.Superset(new HashSet<string> { PhotoRefused.Texts.FewDifferences, PhotoRefused.Texts.TooLargeSide, PhotoRefused.Texts.TooManyPixels, PhotoRefused.Texts.TooSmall, "monedas" }, counted.ToHashSet());
        var problems = new List<string>();
        foreach (var id in counted)
        {
            // TryGetValue leaves place at 0 when the id has no count place, so hasPlace is needed
            // to tell that apart from a count that really goes in {0}.
            table.countPlaces.TryGetValue(id, out int place);
            bool hasPlace = table.countPlaces.ContainsKey(id);
            for (int language = 0; language < Translations.LanguageCount; language++)
            {
                var forms = Plurals.FormsOf(language);
                // A language with one form keeps its text under the plain id, so the filter
                // empties this loop for it and no form entry is demanded.
                foreach (var form in forms.Where(_ => forms.Count > 1))
                    if (table.Lookup(Plurals.KeyOf(id, form), language) == null) problems.Add($"'{id}' has no form {form} in language {language}");
                // In Russian these reach one (1, 21, 101), few (2, 3, 22) and many (0, 5, 11, 25).
                foreach (long count in new long[] { 0, 1, 2, 3, 5, 11, 21, 22, 25, 101 })
                {
                    // The array ends at the count place: for place 1 it is 240 followed by the
                    // count. A translation using a higher place would make string.Format throw.
                    var args = Enumerable.Range(0, place + 1).Select(i => (object?)(i == place ? count : 240)).ToArray();
                    var entry = hasPlace ? Plurals.Lookup(table, id, language, args) : Plurals.Lookup(table, id, language, count);
                    string expectedId = forms.Count > 1 ? Plurals.KeyOf(id, Plurals.FormOf(language, count)) : id;
                    // A missing entry gives a null id, which never equals the expected one, so the
                    // branch below runs only with an entry to format.
                    if (entry?.nameID != expectedId) problems.Add($"'{id}' for {count} in language {language}: {entry?.nameID ?? "nothing"}");
                    else if (hasPlace && !string.Format(System.Globalization.CultureInfo.InvariantCulture, entry.translation, args).Contains(count.ToString()))
                        problems.Add($"'{id}' for {count} in language {language} does not show the count");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The first row leaves out Russian "few", the second gives Spanish a form it does not have,
    /// and the third writes the count place as a string instead of a number.
    /// </summary>
    [Theory]
    [InlineData("""{"count": 0, "es": {"one": "{0} cosa", "other": "{0} cosas"}, "ru": {"one": "{0} вещь", "many": "{0} вещей"}}""", "\"ru\" needs the text of each of its forms: one, few, many")]
    [InlineData("""{"es": {"one": "cosa", "other": "cosas", "few": "x"}}""", "\"es\" has no form \"few\"")]
    [InlineData("""{"count": "0", "es": "cosas"}""", "\"count\" must be the place of a number")]
    public void A_table_with_wrong_forms_is_refused_with_the_reason(string text, string reason)
    {
        // With two dollar signs only double braces are filled in, so the single braces stay as
        // JSON.
        var json = $$"""{ "categories": [ { "name": "C", "texts": [ {{text}} ] } ] }""";
        var e = Assert.Throws<FormatException>(() => VerbaroFile.Parse(json));
        Assert.Contains(reason, e.Message);
    }
}
