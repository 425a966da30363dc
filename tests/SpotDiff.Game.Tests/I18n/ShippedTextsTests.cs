using System.Text.RegularExpressions;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Store;
using SpotDiff.Game.I18n;
using SpotDiff.Game.I18n.Verbaro;
using SpotDiff.Game.Tests.Menu;

namespace SpotDiff.Game.Tests.I18n;

/// <summary>The shipped translation table and the shipped screens' texts, in all nine languages.</summary>
public class ShippedTextsTests
{
    private static readonly Lazy<VerbaroSave> Table = new(() =>
        VerbaroFile.Load(Path.Combine(GameTestKit.ShippedContent, Translations.TablePath)));

    // Font samples of the engine's test screen: one line per script, the same in every language.
    private static readonly HashSet<string> ScriptSamples = new() { "Test/Latin", "Test/Cirilico", "Test/Japones", "Test/Chino" };

    private const string FixtureLevel = """
        { "number": 188, "width": 1200, "height": 900, "source": { "kind": "generated", "theme": "beach", "seed": 1 },
          "differences": [
            { "kind": "removed", "shape": "circle", "x": 200, "y": 200, "r": 60 }, { "kind": "removed", "shape": "circle", "x": 400, "y": 200, "r": 60 },
            { "kind": "removed", "shape": "circle", "x": 600, "y": 200, "r": 60 }, { "kind": "removed", "shape": "circle", "x": 800, "y": 200, "r": 60 },
            { "kind": "removed", "shape": "circle", "x": 1000, "y": 200, "r": 60 } ] }
        """;

    [Fact]
    public void Every_text_has_all_nine_languages_once_and_none_is_empty()
    {
        var table = Table.Value;
        Assert.Equal(9, table.languages.Count);
        var problems = new List<string>();
        foreach (var id in table.translations.Select(t => t.nameID).Distinct())
        {
            var entries = table.translations.Where(t => t.nameID == id).ToList();
            for (int language = 0; language < 9; language++)
            {
                var of = entries.Where(t => t.indexLanguage == language).ToList();
                if (of.Count != 1) problems.Add($"'{id}' has {of.Count} texts in language {language}");
                else if (string.IsNullOrWhiteSpace(of[0].translation)) problems.Add($"'{id}' is empty in language {language}");
            }
            if (entries.Any(t => t.indexLanguage is < 0 or > 8)) problems.Add($"'{id}' has a language outside 0 to 8");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_translation_keeps_the_places_of_its_spanish_format()
    {
        var problems = new List<string>();
        foreach (var t in Table.Value.translations)
        {
            var spanish = Table.Value.GetTranslationByName(t.nameID, 0)!.translation;
            if (!Places(t.translation).SetEquals(Places(spanish)))
                problems.Add($"'{t.nameID}' in language {t.indexLanguage}: '{t.translation}' does not fill the places of '{spanish}'");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Texts_that_code_writes_are_in_the_table_under_their_spanish_text()
    {
        string[] written =
        [
            "Dia {0}", "Has recibido {0} {1}!", "Has recibido {0}!", "Vuelve en: {0} para tu próxima recompensa", "Recompensa disponible!",
            "monedas", "Cargando Imagen",
        ];
        var ads = new Engine.Ads.AdTexts();
        var adTexts = new[]
        {
            ads.Tag, ads.VideoTitle, ads.VideoSubtitle, ads.VideoFound, ads.VideoRemaining, ads.VideoRewardTitle, ads.VideoRewardSubtitle,
            ads.CalendarTitle, ads.CalendarSubtitle, ads.CalendarDay, ads.PagesTitle, ads.PagesSubtitle, ads.PlayNow,
        };
        foreach (var text in written.Concat(adTexts))
            Assert.True(Table.Value.GetTranslationByName(text, 0)?.translation == text, $"no Spanish entry '{text}'");
    }

    public static TheoryData<string> Screens => new() { "Menu", "Level188", "Test" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_text_with_words_is_bound_to_an_id_whose_spanish_is_the_layouts_text(string screen)
    {
        using var kit = Shipped(screen);
        var problems = new List<string>();
        foreach (var (o, text, binding) in Texts(kit))
        {
            if (binding == null)
            {
                problems.Add($"{o.PathName}: '{text}' has no FindTranslation");
                continue;
            }
            var spanish = Shown(binding, 0);
            if (binding.verbaro == null) problems.Add($"{o.PathName}: its binding has no table");
            else if (spanish != text) problems.Add($"{o.PathName}: id '{binding.nameId}' gives '{spanish ?? "nothing"}' in Spanish, the layout shows '{text}'");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_translated_text_fits_its_element_in_every_language(string screen)
    {
        using var kit = Shipped(screen);
        var problems = new List<string>();
        foreach (var (o, _, binding) in Texts(kit))
        {
            if (binding == null) continue;
            var label = o.Text!;
            var (_, rect) = o.WorldRect;
            float size = label.Size * o.WorldScale.Y;
            for (int language = 0; language < 9; language++)
            {
                var text = Shown(binding, language);
                if (text == null) continue;
                float width = TextWidths.Measure(text, size, label.Bold);
                if (width > rect.X + 1) problems.Add($"{o.PathName} [{language}] '{text}': {width:F0} wide in {rect.X:F0}");
            }
        }
        Assert.True(problems.Count == 0, problems.Count + " texts overflow:\n" + string.Join("\n", problems));
    }

    /// <summary>A shipped screen built with "Idioma" at a number no text has, so every text shows what its layout says.</summary>
    private static GameTestKit Shipped(string screen)
    {
        var plain = Picture.FromPixels("plain", 4, 3, new byte[4 * 3 * 4]);
        var kit = screen switch
        {
            "Menu" => GameTestKit.With(new[] { MenuKit.LevelScreen(37) }, null, "Menu.json"),
            "Test" => GameTestKit.With(Array.Empty<(string, string)>(), a => a.AddPictureSource("demo", Demo.DemoPictures.Make), "Test.json"),
            _ => GameTestKit.With(new[] { ("levels/level188.json", FixtureLevel) }, a => a.AddPictureSource("level", _ => plain), "Level.json"),
        };
        kit.World.AddService<Engine.Links.ILinkOpener>(new Engine.Links.RecordingLinkOpener());
        kit.World.AddService(GameSettings.Parse("""{ "storeAppId": "com.spotdiff.test" }"""));
        kit.Store.SetInt(PreferenceKeys.Idioma, 99);
        kit.Load(screen);
        kit.Frames(1);
        return kit;
    }

    /// <summary>Every element of the screen whose text holds a letter, with its binding if it has one.</summary>
    private static IEnumerable<(SceneObject Element, string Text, FindTranslation? Binding)> Texts(GameTestKit kit)
    {
        foreach (var root in kit.World.ScreenRoots.Concat(kit.World.Survivors))
            foreach (var o in root.SelfAndDescendants())
            {
                if (o.Text is not { } label || !label.Text.Any(char.IsLetter)) continue;
                if (ScriptSamples.Contains(kit.World.CurrentScreen!.Name + "/" + o.Name)) continue;
                yield return (o, label.Text, o.GetComponent<FindTranslation>());
            }
    }

    /// <summary>What a binding shows in a language: its entry with the arguments filled in.</summary>
    private static string? Shown(FindTranslation binding, int language)
    {
        var entry = Table.Value.GetTranslationByName(binding.nameId, language);
        return entry == null ? null : FindTranslation.Fill(entry.translation, binding.formatArgs);
    }

    private static HashSet<string> Places(string format) =>
        Regex.Matches(format, @"\{(\d+)\}").Select(m => m.Groups[1].Value).ToHashSet();
}
