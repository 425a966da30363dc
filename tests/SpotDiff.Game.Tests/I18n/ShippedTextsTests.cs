/*
 * Checks that the shipped table is complete, that the words on screens, notices and advertisements
 * come from it, and that they fit their boxes in languages 0 to 8. Screen tests build a real
 * screen with Shipped, collect its labels with Texts and compare or measure them. Advertisement
 * and notice tests show their texts over an empty screen instead. Overflows does the measuring for
 * all of these, with widths from TextWidths. Problems are gathered in a list and asserted at the
 * end, so one run reports many of them together.
 */
using System.Text.RegularExpressions;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Store;
using SpotDiff.Game.Ads;
using SpotDiff.Game.I18n;
using SpotDiff.Game.I18n.Verbaro;
using SpotDiff.Game.Tests.Menu;

namespace SpotDiff.Game.Tests.I18n;

/// <summary>The shipped translation table and the shipped screens' texts, in all nine languages.</summary>
public class ShippedTextsTests
{
    /// <summary>
    /// Shared by the tests and also handed to a kit as a service, so nothing here may change it.
    /// </summary>
    private static readonly Lazy<VerbaroSave> Table = new(() =>
        VerbaroFile.Load(Path.Combine(GameTestKit.ShippedContent, Translations.TablePath)));

    // Font samples of the engine's test screen: one line per script, the same in every language.
    private static readonly HashSet<string> ScriptSamples = new() { "Test/Latin", "Test/Cirilico", "Test/Japones", "Test/Chino" };

    /// <summary>
    /// Five circles of radius 60 stand 200 apart in one row, which leaves 80 between neighbours.
    /// The number matches the level188.json name under which Shipped serves this text.
    /// </summary>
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
        // The loops in this class count to a literal 9. A language added to the table fails here
        // first, as a reminder that those loops must grow too.
        Assert.Equal(9, table.languages.Count);
        var problems = new List<string>();
        // The plural forms of a text (its id with "#one" after it…) are checked by the plural tests.
        foreach (var id in table.translations.Select(t => t.nameID).Where(id => !Plurals.IsFormKey(id)).Distinct())
        {
            var entries = table.translations.Where(t => t.nameID == id).ToList();
            for (int language = 0; language < 9; language++)
            {
                // Counting the matches catches a missing text (0) and a duplicate (2 or more) with
                // the same check.
                var of = entries.Where(t => t.indexLanguage == language).ToList();
                if (of.Count != 1) problems.Add($"'{id}' has {of.Count} texts in language {language}");
                else if (string.IsNullOrWhiteSpace(of[0].translation)) problems.Add($"'{id}' is empty in language {language}");
            }
            // The loop above looks only at 0 to 8, so an entry under any other number would
            // otherwise go unnoticed.
            if (entries.Any(t => t.indexLanguage is < 0 or > 8)) problems.Add($"'{id}' has a language outside 0 to 8");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Place numbers are compared as sets, so a translation may reorder or repeat them: "{1}: {0}"
    /// agrees with "{0} {1}", while a text that drops {1} does not.
    /// </summary>
    [Fact]
    public void Every_translation_keeps_the_places_of_its_spanish_format()
    {
        var problems = new List<string>();
        foreach (var t in Table.Value.translations)
        {
            // Cutting at '#' measures each plural form against the Spanish text of its base id.
            // The lookup must therefore find a Spanish entry under the bare id of a counted text
            // too; without one this line throws.
            var spanish = Table.Value.GetTranslationByName(t.nameID.Split('#')[0], 0)!.translation;
            if (!Places(t.translation).SetEquals(Places(spanish)))
                problems.Add($"'{t.nameID}' in language {t.indexLanguage}: '{t.translation}' does not fill the places of '{spanish}'");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Code asks for these texts by their Spanish wording, so the wording is also the id. Changing
    /// it in code without changing the table breaks the lookup in all languages, and this test
    /// shows it.
    /// </summary>
    [Fact]
    public void Texts_that_code_writes_are_in_the_table_under_their_spanish_text()
    {
        string[] written =
        [
            "Dia {0}", "Has recibido {0} {1}!", "Has recibido {0}!", "Vuelve en: {0} para tu próxima recompensa", "Recompensa disponible!",
            "monedas", "Cargando Imagen", SpotDiff.Game.Menu.LinkFailure.NoticeText,
            SpotDiff.Game.OwnLevels.OwnLevels.DropOnMenuText,
        ];
        // A new AdTexts holds its default texts, which are the ids the table must know.
        var ads = new AdTexts();
        var adTexts = new[]
        {
            ads.Tag, ads.VideoTitle, ads.VideoSubtitle, ads.VideoFound, ads.VideoRemaining, ads.VideoRewardTitle, ads.VideoRewardSubtitle,
            ads.CalendarTitle, ads.CalendarSubtitle, ads.CalendarDay, ads.PagesTitle, ads.PagesSubtitle, ads.PlayNow,
        };
        // A missing entry gives null, which differs from the text, so absence and a different
        // Spanish wording fail alike.
        foreach (var text in written.Concat(adTexts))
            Assert.True(Table.Value.GetTranslationByName(text, 0)?.translation == text, $"no Spanish entry '{text}'");
    }

    /// <summary>
    /// Each name needs its own arm in Shipped: a name without one falls through to the level
    /// fixture and Level.json.
    /// </summary>
    public static TheoryData<string> Screens => new() { "Menu", "Level188", "Test", "NivelNoDisponible" };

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
            // The labels still hold the layout's own text, because Shipped saves a language number
            // without entries. That text can then be compared with what the binding would show in
            // Spanish, arguments included.
            var spanish = Shown(binding, 0);
            if (binding.verbaro == null) problems.Add($"{o.PathName}: its binding has no table");
            else if (spanish != text) problems.Add($"{o.PathName}: id '{binding.nameId}' gives '{spanish ?? "nothing"}' in Spanish, the layout shows '{text}'");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The room a text must leave in its box: a share of the box's width, half on each side.</summary>
    private const float Margin = 0.08f;

    // Labels whose text the code writes with other ids than the one the layout starts them with.
    private static readonly Dictionary<string, (string Id, string[] Args)[]> CodeWritten = new()
    {
        ["CalendarioCuenta"] = [("Vuelve en: {0} para tu próxima recompensa", ["23:59:59"]), ("Recompensa disponible!", [])],
        ["CalendarioRecibidoTexto"] = [("Has recibido {0} {1}!", ["35", "monedas"]), ("Has recibido {0}!", ["monedas"])],
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_bound_text_fits_its_box_with_room_to_spare_in_every_language(string screen)
    {
        using var kit = Shipped(screen);
        var problems = new List<string>();
        foreach (var (o, _, binding) in Texts(kit))
        {
            if (binding == null) continue;
            // For a label listed in CodeWritten the code's own ids and arguments are measured in
            // place of the layout's. The others use their binding's id with the arguments given in
            // the layout.
            var ids = CodeWritten.TryGetValue(o.Name, out var written) ? written : [(binding.nameId, binding.formatArgs.ToArray())];
            for (int language = 0; language < 9; language++)
                foreach (var (id, args) in ids)
                {
                    var entry = Table.Value.GetTranslationByName(id, language);
                    // Without an entry there is no text to measure, so the language is passed over
                    // here; completeness is the concern of the first test.
                    if (entry == null) continue;
                    // A unit among the arguments ("monedas") is shown in the same language.
                    var filled = args.Select(a => Table.Value.GetTranslationByName(a, language)?.translation ?? a).ToList();
                    // Arguments without an entry of their own, such as "35" or "23:59:59", reach
                    // Fill unchanged. When Fill returns null there is nothing to measure.
                    var text = FindTranslation.Fill(entry.translation, filled);
                    if (text != null) problems.AddRange(Overflows(o, text, $"[{language}]"));
                }
        }
        Assert.True(problems.Count == 0, problems.Count + " texts overflow:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void Every_text_of_the_advertisements_fits_its_box_with_room_to_spare_in_every_language()
    {
        // A tiny empty screen is enough, since the advertisement brings its own overlay.
        using var kit = GameTestKit.Screen("Nada", """[ { "name": "Nada", "size": [10, 10] } ]""");
        kit.World.AddService(Table.Value);
        // With a load time of zero, an advertisement is ready after the two frames run below.
        var ads = new Engine.Ads.HouseAds(kit.Loop, new Engine.Ads.AdSettings { LoadSeconds = 0 });
        // TextsFor is a function, so the texts are fetched when the art asks for them and can
        // follow the language that the loop saves. A fixed AdTexts would keep one language
        // throughout.
        HouseAdArt.DrawFor(ads).TextsFor = () => Translations.ForAds(kit.World);
        ads.Initialize("app");
        kit.Load("Nada");
        var problems = new List<string>();
        for (int language = 0; language < 9; language++)
        {
            kit.Store.SetInt(PreferenceKeys.Idioma, language);
            // The calendar and the pages interstitial, then the video with its reward banner.
            for (int shown = 0; shown < 3; shown++)
            {
                // The two kinds close differently: an interstitial is an object of its own that is
                // destroyed, while the shared rewarded video is closed by tapping its button.
                Action close;
                if (shown < 2)
                {
                    var inter = ads.CreateInterstitial("unit");
                    inter.LoadAd(Engine.Ads.AdRequest.Default());
                    kit.Frames(2);
                    inter.Show();
                    close = inter.Destroy;
                }
                else
                {
                    ads.RewardedVideo.LoadAd(Engine.Ads.AdRequest.Default(), "unit");
                    kit.Frames(2);
                    ads.RewardedVideo.Show();
                    close = () => kit.Tap(HouseAdArt.CloseButtonName);
                }
                // The overlay is looked up by name, so it must have been built by then.
                kit.Frames(2);
                var overlay = kit.World.FindObject(HouseAdArt.OverlayName)!;
                // Labels without a letter, such as bare numbers, are left out because they have
                // nothing to translate.
                foreach (var o in overlay.SelfAndDescendants())
                    if (o.Text is { } label && label.Text.Any(char.IsLetter))
                        problems.AddRange(Overflows(o, label.Text, $"[{language}]"));
                // Each advertisement must be gone before the next one, or FindObject could return
                // the old overlay and its texts would be measured again.
                close();
                kit.Frames(2);
            }
        }
        Assert.True(problems.Count == 0, problems.Count + " texts overflow:\n" + string.Join("\n", problems.Distinct()));
    }

    // The notices the code shows at the foot of any screen, with arguments as long as they get. Those of
    // "My pictures" are a statement and its reason, broken onto two lines at the colon.
    public static TheoryData<string, object[], bool> NoticeTexts
    {
        get
        {
            // An argument adds its own width to the notice, so these names are long: a short
            // sample would let a sentence pass that overflows with a longer file name.
            const string file = "IMG_20261224_101530_HDR.jpeg";
            const string puzzle = "grandmas-pond-in-the-park.spotdiff";
            var data = new TheoryData<string, object[], bool>
            {
                { SpotDiff.Game.Progress.SaveNotices.FailText, [], false },
                { SpotDiff.Game.Progress.SaveNotices.ResetText, ["~/.local/share/spotdiff/prefs.json.corrupt"], false },
                { SpotDiff.Game.Menu.LinkFailure.NoticeText, [], false },
                { SpotDiff.Game.OwnLevels.OwnLevels.DropOnMenuText, [], false },
                { SpotDiff.LevelFormat.PhotoRefused.Texts.Unreadable, [file], true },
                { SpotDiff.LevelFormat.PhotoRefused.Texts.NotAPicture, [file], true },
                { SpotDiff.LevelFormat.PhotoRefused.Texts.TooLargeFile, [file, SpotDiff.LevelFormat.PhotoHeader.MaxBytes / (1024 * 1024)], true },
                { SpotDiff.LevelFormat.PhotoRefused.Texts.TooLargeSide, [file, SpotDiff.LevelFormat.PhotoHeader.MaxSide], true },
                { SpotDiff.LevelFormat.PhotoRefused.Texts.TooSmall, [file, SpotDiff.LevelFormat.PhotoHeader.MinWidth, SpotDiff.LevelFormat.PhotoHeader.MinHeight], true },
                { SpotDiff.LevelFormat.PhotoRefused.Texts.FewDifferences, [4], true },
                { SpotDiff.Game.OwnLevels.OwnLevelMaking.SaveFailedText, [], true },
                { SpotDiff.Game.OwnLevels.OwnLevelMaking.MakeFailedText, [], true },
                { SpotDiff.Game.OwnLevels.PuzzleFile.Texts.NotAPuzzle, [puzzle], true },
                { SpotDiff.Game.OwnLevels.PuzzleFile.Texts.Damaged, [puzzle], true },
                { SpotDiff.Game.OwnLevels.PuzzleFile.Texts.Unsafe, [puzzle], true },
                { SpotDiff.Game.OwnLevels.PuzzleFile.Texts.TooLarge, [puzzle], true },
                { SpotDiff.Game.OwnLevels.PuzzleFile.Texts.Newer, [puzzle, "2.10.1"], true },
                { SpotDiff.Game.OwnLevels.OwnLevelsPage.NoSuchLevelText, [999], true },
                { SpotDiff.Game.OwnLevels.OwnLevelsPage.ImportedText, [], true },
                { SpotDiff.Game.OwnLevels.OwnLevelsPage.SharedText, ["/home/ana-maria/Pictures/grandmas-pond-in-the-park-2.spotdiff"], true },
                { SpotDiff.Game.OwnLevels.OwnLevelsPage.ShareFailedText, [], true },
                { SpotDiff.Game.OwnLevels.OwnLevelEditor.NotPlainText, [11, 12], true },
            };
            // These texts take no arguments and share the two-line setting, so they are added in
            // one loop. A new notice without arguments belongs in this list, and one with
            // arguments in the table above.
            foreach (var text in new[]
            {
                SpotDiff.LevelFormat.PhotoRefused.Texts.TooPlain, SpotDiff.LevelFormat.PhotoRefused.Texts.NotSameScene,
                SpotDiff.LevelFormat.PhotoRefused.Texts.NoDifference, SpotDiff.LevelFormat.PhotoRefused.Texts.Unfair,
                SpotDiff.Game.OwnLevels.OwnLevelsPage.ReadyText, SpotDiff.Game.OwnLevels.OwnLevelsPage.CancelledText,
                SpotDiff.Game.OwnLevels.OwnLevelsPage.BusyText, SpotDiff.Game.OwnLevels.OwnLevelsPage.TooManyText,
                SpotDiff.Game.OwnLevels.OwnLevelsPage.FullText, SpotDiff.Game.OwnLevels.OwnLevelsPage.DeleteFailedText,
                SpotDiff.Game.OwnLevels.OwnLevelEditor.NotFiveText, SpotDiff.Game.OwnLevels.OwnLevelEditor.OutsideText,
                SpotDiff.Game.OwnLevels.OwnLevelEditor.LayoutText, SpotDiff.Game.OwnLevels.OwnLevelEditor.FullText,
                SpotDiff.Game.OwnLevels.OwnLevelEditor.PlaceText, SpotDiff.Game.OwnLevels.OwnLevelEditor.SavedText,
                SpotDiff.Game.OwnLevels.OwnLevelEditor.CannotJudgeText, SpotDiff.Game.OwnLevels.OwnLevels.NotInThisBuildText,
            })
                data.Add(text, [], true);
            return data;
        }
    }

    /// <summary>
    /// The third value decides whether the text goes through TwoLines before it is shown and
    /// measured.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoticeTexts))]
    public void Every_notice_fits_its_box_with_room_to_spare_in_every_language(string spanish, object[] args, bool twoLines)
    {
        using var kit = GameTestKit.Screen("Nada", """[ { "name": "Nada", "size": [10, 10] } ]""");
        kit.Load("Nada");
        var problems = new List<string>();
        for (int language = 0; language < 9; language++)
        {
            var entry = Table.Value.GetTranslationByName(spanish, language);
            // A missing entry stops the test at once, unlike an overflow, because there is no text
            // to format for that language.
            Assert.True(entry != null, $"no entry for '{spanish}' in language {language}");
            var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, entry!.translation, args);
            // The break must be in before measuring: Overflows takes the widest line for the width
            // and counts line breaks for the height. Unbroken, the whole sentence would be
            // measured as one line.
            if (twoLines) text = SpotDiff.Game.OwnLevels.OwnLevelsPage.TwoLines(text);
            Engine.Notices.Notice.Show(kit.World, text);
            // The notice's label carries the notice's object name with "Texto" added. It is looked
            // up after Show, which puts it on screen, and supplies the box, font size and weight
            // to measure with.
            var line = kit.World.FindObject(Engine.Notices.Notice.ObjectName + "Texto")!;
            problems.AddRange(Overflows(line, text, $"[{language}]"));
        }
        Assert.True(problems.Count == 0, problems.Count + " notices overflow:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// What is wrong with <paramref name="text"/> in the box of <paramref name="o"/>, measured with the shipped
    /// fonts: wider than the box less <see cref="Margin"/>, or more lines than the box is high.
    /// </summary>
    private static IEnumerable<string> Overflows(SceneObject o, string text, string where)
    {
        // An iterator, so nothing is measured until the caller adds the results to its list. One
        // text can yield two problems, one for width and one for height.
        var label = o.Text!;
        var (_, box) = o.WorldRect;
        // The box comes in world units, so the font size is scaled to world units as well. Without
        // this a label under a scaled parent would be compared in two different measures.
        float size = label.Size * o.WorldScale.Y;
        float width = TextWidths.Measure(text, size, label.Bold);
        // A box 500 wide leaves room for 460.
        float room = box.X * (1 - Margin);
        if (width > room) yield return $"{o.PathName} {where} '{text}': {width:F0} wide in {box.X:F0} (room {room:F0})";
        // A line's letters take about one em; each further line adds a line's height.
        int lines = text.Count(c => c == '\n') + 1;
        // At size 40 one line takes 40 and two lines take 40 * 2.25 = 90.
        float height = size * (1 + (lines - 1) * 1.25f);
        // The half unit absorbs rounding: 40.4 passes in a box 40 high and 40.6 does not.
        if (height > box.Y + 0.5f) yield return $"{o.PathName} {where} '{text}': {lines} lines {height:F0} high in {box.Y:F0}";
    }

    /// <summary>A shipped screen built with "Idioma" at a number no text has, so every text shows what its layout says.</summary>
    private static GameTestKit Shipped(string screen)
    {
        // Four bytes for each of the 4 by 3 pixels. The level's picture source returns this one
        // picture for whatever is asked, so no image has to be generated or read.
        var plain = Picture.FromPixels("plain", 4, 3, new byte[4 * 3 * 4]);
        var kit = screen switch
        {
            "Menu" => GameTestKit.With(new[] { MenuKit.LevelScreen(37) }, null, "Menu.json"),
            "Test" => GameTestKit.With(Array.Empty<(string, string)>(), a => a.AddPictureSource("demo", Demo.DemoPictures.Make), "Test.json"),
            "NivelNoDisponible" => GameTestKit.With(Array.Empty<(string, string)>(), null, "NivelNoDisponible.json"),
            _ => GameTestKit.With(new[] { ("levels/level188.json", FixtureLevel) }, a => a.AddPictureSource("level", _ => plain), "Level.json"),
        };
        // The services and the saved language go in before Load, so that components can find them
        // while the screen comes up.
        kit.World.AddService<Engine.Links.ILinkOpener>(new Engine.Links.RecordingLinkOpener());
        kit.World.AddService(GameSettings.Parse("""{ "storeAppId": "com.spotdiff.test" }"""));
        kit.Store.SetInt(PreferenceKeys.Idioma, 99);
        kit.Load(screen);
        // One frame lets the components do their first update, so labels are read as they stand on
        // a running screen.
        kit.Frames(1);
        return kit;
    }

    /// <summary>Every element of the screen whose text holds a letter, with its binding if it has one.</summary>
    private static IEnumerable<(SceneObject Element, string Text, FindTranslation? Binding)> Texts(GameTestKit kit)
    {
        // Survivors are walked as well, so labels that do not hang under the screen's own roots
        // are also checked.
        foreach (var root in kit.World.ScreenRoots.Concat(kit.World.Survivors))
            foreach (var o in root.SelfAndDescendants())
            {
                // IsLetter accepts Cyrillic, kana and Chinese characters too, while labels with
                // only digits or signs are skipped.
                if (o.Text is not { } label || !label.Text.Any(char.IsLetter)) continue;
                // Samples are keyed by screen and element name together, so an element of the same
                // name on another screen is still checked.
                if (ScriptSamples.Contains(kit.World.CurrentScreen!.Name + "/" + o.Name)) continue;
                yield return (o, label.Text, o.GetComponent<FindTranslation>());
            }
    }

    /// <summary>What a binding shows in a language: its entry with the arguments filled in.</summary>
    private static string? Shown(FindTranslation binding, int language)
    {
        // Null means that the table has no entry or that Fill gave nothing; the caller reports
        // both as "nothing".
        var entry = Table.Value.GetTranslationByName(binding.nameId, language);
        return entry == null ? null : FindTranslation.Fill(entry.translation, binding.formatArgs);
    }

    /// <summary>
    /// "{0} de {1}" gives the set 0 and 1. Only a bare number in braces matches.
    /// </summary>
    private static HashSet<string> Places(string format) =>
        Regex.Matches(format, @"\{(\d+)\}").Select(m => m.Groups[1].Value).ToHashSet();
}
