/*
 * Checks that on-screen texts follow the language number kept in the store under
 * PreferenceKeys.Idioma. Kit builds an in-memory screen from the JSON made by Elements and Bound,
 * with Table as its translations. A test then writes a new number to the store, runs frames and
 * reads the labels back through Text. The number travels from the store to the screen's
 * LanguageControl and from there to the FindTranslation bindings, so a frame must run before a
 * shown label changes. Translations.Text, Format and Set cover the texts written from code.
 */
using SpotDiff.Engine.Store;
using SpotDiff.Game.I18n;

namespace SpotDiff.Game.Tests.I18n;

/// <summary>Text bindings and the language control on a small screen with a table of its own.</summary>
public class TextBindingTests
{
    /// <summary>
    /// The gaps are deliberate test data: "Hola" has no French, the Japanese level text uses place
    /// {1} where a binding gives one argument, and the German reward text uses {2} where the code
    /// gives two. The tests reach these languages by number: 0 es, 1 en, 3 fr, 5 ja, 7 zh, 8 de.
    /// </summary>
    private const string Table = """
        { "languages": [], "categories": [ { "name": "Prueba", "texts": [
          { "es": "Jugar", "en": "Play", "fr": "Jouer", "ja": "プレイ" },
          { "es": "Hola", "en": "Hello" },
          { "es": "Cerrar", "en": "Close", "fr": "Fermer" },
          { "es": "Nivel {0}", "en": "Level {0}", "fr": "Niveau {0}", "zh": "第{0}关", "ja": "レベル{1}" },
          { "es": "Has recibido {0} {1}!", "en": "You got {0} {1}!", "de": "Du hast {2} erhalten!" },
          { "es": "monedas", "en": "coins" } ] } ] }
        """;

    /// <summary>
    /// A bare JSON field without braces, so that it can be pasted inside a "fields" object next to
    /// other fields.
    /// </summary>
    private const string T = "\"verbaro\": \"asset:i18n/translations.json\"";

    /// <summary>
    /// The extra text lands straight after the table field, so it must bring its own leading comma,
    /// as in `, "formatArgs": ["7"]`. With the $$ prefix, double braces insert a value and single
    /// ones stay JSON; an id such as "Nivel {0}" is inserted as it stands.
    /// </summary>
    private static string Bound(string name, string text, string id, string extra = "") =>
        $$"""{ "name": "{{name}}", "size": [300, 40], "text": "{{text}}", "components": [ { "type": "FindTranslation", "fields": { "nameId": "{{id}}", {{T}} {{extra}} } } ] }""";

    /// <summary>
    /// The control stands before the texts here; a test that needs the other order passes its own
    /// elements. PanelTexto starts under a hidden parent, and Suelto has a binding with no table
    /// field.
    /// </summary>
    private static readonly string Elements = $$"""
        [ { "name": "Control", "components": [ { "type": "LanguageControl", "fields": { {{T}} } } ] },
          {{Bound("Titulo", "Jugar", "Jugar")}},
          {{Bound("Saludo", "Hola", "Hola")}},
          {{Bound("Nivel", "Nivel 7", "Nivel {0}", ", \"formatArgs\": [\"7\"]")}},
          { "name": "Panel", "shown": false, "children": [ {{Bound("PanelTexto", "Cerrar", "Cerrar")}} ] },
          { "name": "Suelto", "size": [300, 40], "text": "Suelto", "components": [ { "type": "FindTranslation", "fields": { "nameId": "Jugar" } } ] } ]
        """;

    /// <summary>
    /// The language is stored before Load, so the screen is already built under it. With null the
    /// key stays unset and the texts start in Spanish.
    /// </summary>
    private static GameTestKit Kit(int? language = null, string? elements = null)
    {
        var kit = GameTestKit.With(new[]
        {
            ("i18n/translations.json", Table),
            ("screens/S.json", $$"""{ "screen": "S", "elements": {{elements ?? Elements}} }"""),
        });
        if (language is int l) kit.Store.SetInt(PreferenceKeys.Idioma, l);
        return kit.Load("S");
    }

    private static string Text(GameTestKit kit, string element) => kit.Element(element).Text!.Text;

    [Fact]
    public void A_chosen_language_shows_on_every_shown_text_by_the_next_frame()
    {
        using var kit = Kit();
        kit.Frames(1);
        Assert.Equal(("Jugar", "Hola", "Nivel 7"), (Text(kit, "Titulo"), Text(kit, "Saludo"), Text(kit, "Nivel")));

        // Only the store is written; nothing tells the control, which has to notice the new number
        // during the next frame. The level text is then formatted again from its argument: "Level
        // {0}" with "7" gives "Level 7".
        kit.Store.SetInt(PreferenceKeys.Idioma, 1);
        kit.Frames(1);
        Assert.Equal(("Play", "Hello", "Level 7"), (Text(kit, "Titulo"), Text(kit, "Saludo"), Text(kit, "Nivel")));

        // French has no "Hola": that text keeps the English it showed.
        kit.Store.SetInt(PreferenceKeys.Idioma, 3);
        kit.Frames(1);
        Assert.Equal(("Jouer", "Hello", "Niveau 7"), (Text(kit, "Titulo"), Text(kit, "Saludo"), Text(kit, "Nivel")));
        Assert.Equal("Cerrar", Text(kit, "PanelTexto")); // hidden all along, never set up
    }

    [Fact]
    public void A_screen_built_in_a_language_is_drawn_in_it_before_its_first_frame()
    {
        // The control comes after the text, so the text is set up before the control has read "Idioma".
        using var kit = Kit(language: 1, elements: $$"""
            [ {{Bound("Titulo", "Jugar", "Jugar")}}, { "name": "Control", "components": [ { "type": "LanguageControl", "fields": { {{T}} } } ] } ]
            """);
        // No frame has run since Load, so the English text must come from the loading itself.
        Assert.Equal("Play", Text(kit, "Titulo"));
    }

    [Fact]
    public void A_panel_shown_after_a_change_of_language_shows_its_texts_in_the_new_one_as_it_appears()
    {
        using var kit = Kit();
        kit.Frames(2);
        kit.Store.SetInt(PreferenceKeys.Idioma, 3);
        kit.Frames(1);

        // The panel's text was never set up while hidden. The check comes right after Show with no
        // frame between, so a late update, which would flash the Spanish text, fails here.
        kit.Element("Panel").Show();
        Assert.Equal("Fermer", Text(kit, "PanelTexto"));

        kit.Element("Panel").Hide();
        kit.Store.SetInt(PreferenceKeys.Idioma, 1);
        kit.Frames(1);
        Assert.Equal("Fermer", Text(kit, "PanelTexto")); // hidden texts are left alone
        // On this second showing a frame runs before the check, so the test asks for the new text
        // by the next frame, not within Show itself.
        kit.Element("Panel").Show();
        kit.Frames(1);
        Assert.Equal("Close", Text(kit, "PanelTexto"));
    }

    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    public void A_language_number_no_text_has_leaves_every_text_as_it_is(int language)
    {
        using var kit = Kit(language: 1);
        kit.Frames(1);
        // The table has no entry under 9 or -1, so each lookup misses and the English already on
        // screen must survive several frames.
        kit.Store.SetInt(PreferenceKeys.Idioma, language);
        kit.Frames(3);
        Assert.Equal(("Play", "Hello", "Level 7"), (Text(kit, "Titulo"), Text(kit, "Saludo"), Text(kit, "Nivel")));
        // The control still reports the unknown number as it was stored; it is neither clamped nor
        // set back to the last language that had texts.
        Assert.Equal(language, kit.Component<LanguageControl>().GetSelectedLanguage());
        // The texts code writes keep their language too, not the Spanish of their ids.
        Assert.Equal("You got 5 coins!", Translations.Format(kit.World, "Has recibido {0} {1}!", 5, Translations.Text(kit.World, "monedas")));
    }

    [Fact]
    public void A_binding_without_a_table_says_so_once_and_is_never_changed()
    {
        using var kit = Kit(language: 1);
        kit.Frames(3);
        // Three frames and one line: the message must not be repeated per frame. The other
        // bindings on the screen do have a table, so the single line belongs to Suelto.
        Assert.Equal(1, kit.Log.Lines.Count(l => l == "Verbaro is null!"));
        Assert.Equal("Suelto", Text(kit, "Suelto"));
    }

    [Fact]
    public void Without_a_language_control_a_screen_keeps_its_layouts_texts()
    {
        // English is stored and the text has an English entry, yet the label stays "Jugar": the
        // stored number alone does not move a binding when the screen has no control.
        using var kit = Kit(language: 1, elements: $"[ {Bound("Titulo", "Jugar", "Jugar")} ]");
        kit.Frames(2);
        Assert.Equal("Jugar", Text(kit, "Titulo"));
        Assert.Null(kit.Component<FindTranslation>().lc);
    }

    [Fact]
    public void The_control_raises_its_event_every_frame_and_remembers_the_language_it_applied()
    {
        using var kit = Kit(language: 5);
        var control = kit.Component<LanguageControl>();
        int raised = 0;
        // The handler is attached after Load, so the count covers exactly the three frames run
        // below, though the language does not change in any of them.
        control.LanguageChanged += () => raised++;
        kit.Frames(3);

        Assert.Equal(3, raised);
        Assert.Equal((5, 5), (control.selectedLanguage, control.previousSelectedLanguage));
        Assert.Equal("プレイ", Text(kit, "Titulo"));
        // A translation whose places do not fit the binding's arguments leaves the text as it was.
        Assert.Equal("Nivel 7", Text(kit, "Nivel"));
    }

    [Fact]
    public void A_binding_follows_a_change_of_its_arguments()
    {
        using var kit = Kit(language: 7);
        kit.Frames(1);
        Assert.Equal("第7关", Text(kit, "Nivel"));
        // The argument is replaced inside the existing array and the language stays at 7, so the
        // binding has to notice new contents, not just a new language or a new array.
        kit.Element("Nivel").GetComponent<FindTranslation>()!.formatArgs[0] = "12";
        kit.Frames(1);
        Assert.Equal("第12关", Text(kit, "Nivel"));
    }

    [Fact]
    public void Code_written_texts_come_in_the_chosen_language_or_in_spanish()
    {
        using var kit = Kit(language: 1);
        kit.Frames(1);
        Assert.Equal("You got 5 coins!", Translations.Format(kit.World, "Has recibido {0} {1}!", 5, Translations.Text(kit.World, "monedas")));
        // This text is not in the table, so the id itself comes back.
        Assert.Equal("Vuelve mañana", Translations.Text(kit.World, "Vuelve mañana"));

        // No frame runs after this write or the next one, yet the results change at once: texts
        // written from code use the number stored at the time of the call, not the one the control
        // last applied.
        kit.Store.SetInt(PreferenceKeys.Idioma, 8);
        // A German text with a place the code does not fill gives way to the Spanish.
        Assert.Equal("Has recibido 5 monedas!", Translations.Format(kit.World, "Has recibido {0} {1}!", 5, "monedas"));
        kit.Store.SetInt(PreferenceKeys.Idioma, 3);
        Assert.Equal("Niveau 40", Translations.Format(kit.World, "Nivel {0}", 40));
    }

    [Fact]
    public void A_label_set_from_code_with_a_binding_keeps_up_with_the_language()
    {
        using var kit = Kit(language: 1);
        kit.Frames(1);
        var label = kit.Element("Titulo").Text!;
        // Set gives the label's binding a new id and argument. That is why the later change to
        // French yields "Niveau 3" and not "Jouer", the text of the id the layout gave it.
        Translations.Set(label, "Nivel {0}", 3);
        Assert.Equal("Level 3", label.Text);

        kit.Store.SetInt(PreferenceKeys.Idioma, 3);
        kit.Frames(1);
        Assert.Equal("Niveau 3", label.Text);
    }

    [Fact]
    public void Copies_of_a_template_tile_keep_their_own_numbers_and_follow_the_language()
    {
        const string tile = """
            { "name": "Plantilla", "shown": false, "children": [ { "name": "Casilla", "children": [
              { "name": "Dia", "size": [200, 36], "text": "", "components": [ { "type": "FindTranslation", "fields": { "nameId": "", "verbaro": "asset:i18n/translations.json" } } ] } ] } ] }
            """;
        using var kit = Kit(language: 1, elements: $$"""
            [ { "name": "Control", "components": [ { "type": "LanguageControl", "fields": { {{T}} } } ] }, {{tile}}, { "name": "Rejilla" } ]
            """);
        kit.Frames(1);
        // ToList makes the three copies once. Left lazy, each later pass over the days would copy
        // the tile again and compare fresh labels instead of the ones that lived through the
        // frames.
        var days = Enumerable.Range(1, 3).Select(day =>
        {
            var copy = SpotDiff.Engine.Scene.ElementCopy.Copy(kit.Element("Casilla"), kit.Element("Rejilla"));
            var label = copy.FindDescendant("Dia")!.Text!;
            Translations.Set(label, "Nivel {0}", day);
            return label;
        }).ToList();
        // Each copy needs a binding of its own: if the copies shared one, the last Set would win
        // and the three would all show level 3 after this frame.
        kit.Frames(1);
        Assert.Equal(new[] { "Level 1", "Level 2", "Level 3" }, days.Select(l => l.Text));

        kit.Store.SetInt(PreferenceKeys.Idioma, 7);
        kit.Frames(1);
        Assert.Equal(new[] { "第1关", "第2关", "第3关" }, days.Select(l => l.Text));
    }

    [Fact]
    public void A_text_kept_across_screens_follows_the_language_control_of_the_next_screen()
    {
        // Both screens carry their own control, while the kept element exists only in A and
        // survives the change through DontDestroy.
        string control = $$"""{ "name": "Control", "components": [ { "type": "LanguageControl", "fields": { {{T}} } } ] }""";
        string kept = $$"""{ "name": "Guardado", "components": [ "DontDestroy" ], "children": [ {{Bound("Siempre", "Jugar", "Jugar")}} ] }""";
        using var kit = GameTestKit.With(new[]
        {
            ("i18n/translations.json", Table),
            ("screens/A.json", $$"""{ "screen": "A", "elements": [ {{control}}, {{kept}} ] }"""),
            ("screens/B.json", $$"""{ "screen": "B", "elements": [ {{control}} ] }"""),
        }).Load("A");
        kit.Frames(1);
        kit.World.LoadScreenNow("B");
        kit.Frames(1);

        // The language changes only after B has run a frame, so the kept text must by now follow
        // B's control; one still tied to A's would stay "Jugar".
        kit.Store.SetInt(PreferenceKeys.Idioma, 3);
        kit.Frames(1);
        Assert.Equal("Jouer", Text(kit, "Siempre"));
    }
}
