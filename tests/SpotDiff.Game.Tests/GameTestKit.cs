using SpotDiff.Engine;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Audio;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Layout;
using SpotDiff.Engine.Store;
using SpotDiff.Engine.Time;
using SpotDiff.Game.I18n;
using SpotDiff.Game.I18n.Verbaro;

namespace SpotDiff.Game.Tests;

/// <summary>
/// A world for game tests: the game's components, a scratch content folder (layouts written by the test,
/// or copied from the shipped content), an in-memory store, a recording audio device and a hand-driven
/// clock. Frames run only when the test says so.
/// </summary>
public sealed class GameTestKit : IDisposable
{
    public const float Frame = 1f / 60f;

    private GameTestKit(string root, World world, MemoryLog log, RecordingAudio audio, AssetLibrary assets, LayoutCatalog layouts, ManualDeviceClock clock)
    {
        Root = root;
        World = world;
        Loop = new FrameLoop(world);
        Log = log;
        Audio = audio;
        Assets = assets;
        Layouts = layouts;
        Clock = clock;
    }

    public string Root { get; }
    public string Content => Path.Combine(Root, "content");
    public World World { get; }
    public FrameLoop Loop { get; }
    public MemoryLog Log { get; }
    public RecordingAudio Audio { get; }
    public AssetLibrary Assets { get; }
    public LayoutCatalog Layouts { get; }
    public ManualDeviceClock Clock { get; }
    public PreferenceStore Store => World.Store;

    /// <summary>The repository's content folder.</summary>
    public static string ShippedContent
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "SpotDiff.sln"))) return Path.Combine(d.FullName, "content");
            throw new DirectoryNotFoundException("the repository's content folder");
        }
    }

    /// <summary>
    /// A kit whose content holds the given files (paths relative to content/, e.g. "screens/L.json"),
    /// the shipped sounds, and whatever <paramref name="prepare"/> adds (picture sources and the like)
    /// before the layouts are read.
    /// </summary>
    public static GameTestKit With(IEnumerable<(string Path, string Text)> files, Action<AssetLibrary>? prepare = null, params string[] shippedScreens)
    {
        var root = Path.Combine(Path.GetTempPath(), "spotdiff-game-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "screens"));
        var sounds = Path.Combine(content, "sounds");
        Directory.CreateDirectory(sounds);
        foreach (var f in Directory.EnumerateFiles(Path.Combine(ShippedContent, "sounds"), "*.wav"))
            File.WriteAllBytes(Path.Combine(sounds, Path.GetFileName(f)), Array.Empty<byte>());
        foreach (var s in shippedScreens)
            File.Copy(Path.Combine(ShippedContent, "screens", s), Path.Combine(content, "screens", s));
        // the parts shipped screens include
        var parts = Path.Combine(ShippedContent, "screens", "parts");
        if (shippedScreens.Length > 0 && Directory.Exists(parts))
        {
            Directory.CreateDirectory(Path.Combine(content, "screens", "parts"));
            foreach (var f in Directory.EnumerateFiles(parts, "*.json"))
                File.Copy(f, Path.Combine(content, "screens", "parts", Path.GetFileName(f)));
        }
        // The translation table, which shipped screens bind their texts to; a test may write its own.
        Directory.CreateDirectory(Path.Combine(content, "i18n"));
        File.Copy(Path.Combine(ShippedContent, Translations.TablePath), Path.Combine(content, Translations.TablePath));
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        var log = new MemoryLog();
        var audio = new RecordingAudio();
        var assets = new AssetLibrary(content);
        assets.AddAssetLoader<VerbaroSave>(VerbaroFile.Load);
        assets.AddPictureSource("flag", FlagPictures.Make);
        assets.AddPictureSource(SpotDiff.Game.Ads.PrizePictures.Prefix, SpotDiff.Game.Ads.PrizePictures.Make);
        prepare?.Invoke(assets);
        var catalog = new ComponentCatalog(SpotDiffGame.Components, GeneratedComponents.Kinds);
        var layouts = new LayoutCatalog(Path.Combine(content, "screens"), new LayoutContext(catalog, assets));
        var clock = new ManualDeviceClock(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.FromHours(1)));
        var world = new World(PreferenceStore.InMemory(), log, audio, clock, layouts);
        SaveRules.Apply(world);
        return new GameTestKit(root, world, log, audio, assets, layouts, clock);
    }

    /// <summary>
    /// Stand-ins for the bindings a small test screen does not care about: for each field of
    /// <paramref name="kind"/> a layout must fill and <paramref name="given"/> does not name, an empty element
    /// (with a text where the field is a label, "sound:Clicker" for a sound). Returns the elements to add to
    /// the screen's list (with a trailing comma when there are any) and the fields to add to the component's
    /// (with a leading comma).
    /// </summary>
    public static (string Elements, string Fields) StandIns(string kind, params string[] given)
    {
        var catalog = new ComponentCatalog(SpotDiffGame.Components);
        if (!catalog.TryGet(kind, out var k)) throw new ArgumentException($"no component {kind}");
        var elements = new System.Text.StringBuilder();
        var fields = new System.Text.StringBuilder();
        foreach (var name in k.RequiredFields.Where(f => !given.Contains(f)))
        {
            var type = k.Fields[name].ValueType;
            string value;
            if (type == typeof(SoundClip)) value = "sound:Clicker";
            else
            {
                var element = $"_{kind}_{name}";
                var text = type == typeof(Engine.Scene.TextLabel) ? """, "text": "" """ : "";
                elements.Append($$"""{ "name": "{{element}}", "size": [0, 0]{{text}} }, """);
                value = "@" + element;
            }
            fields.Append($$""", "{{name}}": "{{value}}" """);
        }
        return (elements.ToString(), fields.ToString());
    }

    /// <summary>A kit with one screen made of the given elements (a JSON list).</summary>
    public static GameTestKit Screen(string name, string elements) =>
        With(new[] { ($"screens/{name}.json", $"{{ \"screen\": \"{name}\", \"elements\": {elements} }}") });

    public GameTestKit Load(string name)
    {
        World.LoadScreenNow(name);
        return this;
    }

    public void Frames(int n, float seconds = Frame)
    {
        for (int i = 0; i < n; i++) Loop.Step(seconds);
    }

    /// <summary>Runs frames until that much game time has passed.</summary>
    public void Seconds(double seconds)
    {
        Frames((int)Math.Round(seconds / Frame));
    }

    public T Component<T>() where T : class => World.FindComponents<T>().First();

    public Engine.Scene.SceneObject Element(string name) =>
        World.FindObject(name) ?? throw new InvalidOperationException($"no element {name}");

    /// <summary>Taps the middle of an element through the real hit test, and runs the frame.</summary>
    public void Tap(string element)
    {
        var (min, size) = Element(element).WorldRect;
        World.Input.Tap(min + size / 2);
        Frames(1);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
