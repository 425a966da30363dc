using SpotDiff.Engine.Ads;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Layout;
using SpotDiff.Engine.Links;
using SpotDiff.Game.Demo;
using SpotDiff.Game.I18n;
using SpotDiff.Game.I18n.Verbaro;
using SpotDiff.Game.Pictures;

namespace SpotDiff.Game;

/// <summary>The game as the engine sees it: its components and its own content sources.</summary>
public sealed class SpotDiffGame : IGameModule, IContentCheck
{
    private readonly Func<string, ILevelPictureMaker>? _pictureMaker;
    private readonly Func<string, IOwnLevelMaker>? _ownLevelMaker;
    private readonly OwnLevels.IAreaJudge? _areaJudge;

    /// <summary>
    /// The game; <paramref name="pictureMaker"/> gives the maker of generated levels' pictures for a content
    /// folder (none: only cached pictures show), <paramref name="ownLevelMaker"/> the maker of the player's
    /// own levels (none: they are played but not made), <paramref name="areaJudge"/> the rule their area editor
    /// measures by (none: they are not edited).
    /// </summary>
    public SpotDiffGame(Func<string, ILevelPictureMaker>? pictureMaker = null, Func<string, IOwnLevelMaker>? ownLevelMaker = null,
        OwnLevels.IAreaJudge? areaJudge = null)
    {
        _pictureMaker = pictureMaker;
        _ownLevelMaker = ownLevelMaker;
        _areaJudge = areaJudge;
    }

    public IEnumerable<ComponentKind> ComponentKinds => Components;

    /// <summary>The main menu.</summary>
    public string FirstScreen => "Menu";

    /// <summary>The game's component kinds, written at compile time.</summary>
    public static IReadOnlyList<ComponentKind> Components => GeneratedComponents.Kinds;

    /// <summary>
    /// The translation table's faults: it must load, and every text needs its English, the language a
    /// player falls back to first after the Spanish the texts are written in.
    /// </summary>
    private static IEnumerable<string> TranslationFaults(GameSession session)
    {
        if (session.Assets.GetAsset(typeof(VerbaroSave), Translations.TablePath, out var problem) is not VerbaroSave table)
        {
            yield return problem ?? $"content/{Translations.TablePath} cannot be read";
            yield break;
        }
        const int english = 1;
        // A plural form stands beside its text's own entry, which is the one checked here.
        foreach (var text in table.translations.Where(t => !Plurals.IsFormKey(t.nameID)).GroupBy(t => t.nameID, StringComparer.Ordinal))
        {
            if (text.Any(t => t.indexLanguage == english)) continue;
            var t = text.First();
            yield return $"content/{Translations.TablePath}: category '{t.categories.name}', text {t.idUniqueElements} (\"{t.nameID}\") has no English (\"en\")";
        }
    }

    public void Configure(GameSession session)
    {
        SaveRules.Apply(session.World);
        // Before anything reads "Idioma": a first start takes the system's language, --lang the one asked for.
        FirstLanguage.Apply(session.World.Store, session.Options.Extra.GetValueOrDefault(FirstLanguage.Option), session.Options.SystemLocale);
        session.Assets.AddPictureSource("demo", DemoPictures.Make);
        var pictures = Pictures.LevelPictures.Register(session, _pictureMaker?.Invoke(session.Assets.ContentRoot));
        OwnLevels.OwnLevels.Register(session, _ownLevelMaker?.Invoke(session.Assets.ContentRoot), _areaJudge);
        Pictures.LevelData.Register(session, pictures);
        // A window puts its own clipboard in place; a headless run keeps the text.
        session.World.AddService<Engine.Sharing.IClipboard>(new Engine.Sharing.RecordingClipboard());
        session.World.AddService(GameSettings.Load(session.Assets.ContentRoot));
        // The system's opener reports a failure from its own thread; the log and the screen belong to the main loop.
        session.World.AddService<ILinkOpener>(session.Options.Headless || session.Options.System is not { } system
            ? new RecordingLinkOpener()
            : system.LinkOpener(line => session.Loop.Post(() => Menu.LinkFailure.Report(session.World, line))));
        // The house ad network: its timing from settings.json, which --ads overrides; a bad --ads stops the start with status 2.
        var adSettings = session.World.Service<GameSettings>()!.Ads.WithCommandLine(session.Options.Extra.GetValueOrDefault(AdSettings.Option));
        var houseAds = new HouseAds(session.Loop, adSettings);
        session.World.AddService<AdService>(houseAds);
        Ads.HouseAdHooks.Attach(houseAds, session.World);
        session.Assets.AddPictureSource(Ads.PrizePictures.Prefix, Ads.PrizePictures.Make);
        // The translation table, loaded once and shared by every binding; code-written texts find it as a service.
        session.Assets.AddAssetLoader<VerbaroSave>(VerbaroFile.Load);
        if (session.Assets.GetAsset(typeof(VerbaroSave), Translations.TablePath, out _) is VerbaroSave table) session.World.AddService(table);
        session.Assets.AddPictureSource("flag", FlagPictures.Make);
        Progress.SaveNotices.Watch(session);
        session.World.FallbackScreen = Progress.NivelNoDisponible.ScreenName;
    }

    /// <summary>The translation table, the level files and the art their themes draw with: every fault, and the level screens they cost.</summary>
    public (IReadOnlyList<string> Faults, Func<string, bool> Covers) CheckContent(GameSession session)
    {
        var faults = TranslationFaults(session).ToList();
        faults.AddRange(OwnLevelScreenFaults(session));
        // A level that cannot be loaded opens on this card; without it the game would have nowhere to go.
        if (!session.Layouts.Exists(Progress.NivelNoDisponible.ScreenName))
            faults.Add($"content/screens: no screen named '{Progress.NivelNoDisponible.ScreenName}', the card a level that cannot be loaded opens on");
        var pictures = session.World.Service<LevelPictures>();
        if (pictures == null) return (faults, _ => false);
        session.Assets.AddPictureSource(LevelPictures.Prefix, pictures.StandIn);
        var broken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var fault in pictures.Levels.Faults)
        {
            faults.Add(fault.Line);
            if (fault.Number is { } n) broken.Add(LevelScreen(n));
        }
        foreach (var (levels, line) in pictures.ContentFaults())
        {
            faults.Add(line);
            foreach (int n in levels) broken.Add(LevelScreen(n));
        }
        return (faults, broken.Contains);
    }

    /// <summary>
    /// The own levels' screen exists only while a level file of the player's is in the save folder, so the
    /// check makes one: a stand-in level in a save folder of its own, with plain pictures, and the first
    /// own-level screen read against it like every other screen, its bindings and all.
    /// </summary>
    private static IEnumerable<string> OwnLevelScreenFaults(GameSession session)
    {
        var save = Directory.CreateTempSubdirectory("spotdiff-check-");
        var plain = new byte[4 * 3 * 4];
        session.Assets.AddPictureSource(OwnLevels.OwnLevels.Prefix, name => Picture.FromPixels($"{OwnLevels.OwnLevels.Prefix}:{name}", 4, 3, plain));
        try
        {
            // The first number and the last: a screen that names a level by its number must do so for every one.
            foreach (int n in new[] { 1, OwnLevels.OwnLevelFolder.MaxLevels })
            {
                var folder = new OwnLevels.OwnLevelFolder(save.FullName).FolderOf(n);
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, OwnLevels.OwnLevelFolder.LevelFileName), LevelFile.Format(StandInOwnLevel with { Number = n }));
            }
            var context = session.Layouts.Context;
            var layouts = new LayoutCatalog(Path.Combine(context.Assets.ContentRoot, "screens"), new LayoutContext(context.Components, context.Assets) { SaveRoot = save.FullName },
                keepGoing: true); // the faults of other files are the layout check's
            foreach (int n in new[] { 1, OwnLevels.OwnLevelFolder.MaxLevels })
            {
                var screen = OwnLevels.OwnLevelFolder.ScreenOf(n);
                if (!layouts.Exists(screen)) return [$"content/screens: no layout makes '{screen}', the screen that plays the player's own levels"];
                layouts.Open(screen);
            }
            return [];
        }
        catch (LayoutException e)
        {
            return [e.Message];
        }
        finally
        {
            if (session.World.Service<OwnLevels.OwnLevels>() is { } own) session.Assets.AddPictureSource(OwnLevels.OwnLevels.Prefix, own.Resolve);
            try { save.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>An own level as the maker writes one: its two pictures by file name, five areas.</summary>
    private static readonly Level StandInOwnLevel = new(1, 1200, 900, new LevelSource.Files(OwnLevels.OwnLevelFolder.OriginalFile, OwnLevels.OwnLevelFolder.EditedFile),
        [.. Enumerable.Range(0, 5).Select(i => DifferenceArea.Circle("removed", 150 + 220 * i, 450, 60))]);

    private static string LevelScreen(int n) => "Level" + n.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
}
