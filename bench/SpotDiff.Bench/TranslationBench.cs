using System.Text;
using BenchmarkDotNet.Attributes;
using SpotDiff.Engine;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Audio;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Layout;
using SpotDiff.Engine.Store;
using SpotDiff.Engine.Time;
using SpotDiff.Game;
using SpotDiff.Game.I18n;
using SpotDiff.Game.I18n.Verbaro;

namespace SpotDiff.Bench;

/// <summary>
/// The language control's work in one frame: 100 shown texts re-applied against tables of 100 and 10,000
/// texts (each in nine languages). A steady frame re-applies the same language; a switching frame changes
/// "Idioma" every time, so every text is looked up again. The linear scan is what one lookup per text per
/// frame would cost without the index.
/// </summary>
[MemoryDiagnoser]
public class TranslationBench
{
    private const int Bound = 100;

    private LanguageControl _control = null!;
    private PreferenceStore _store = null!;
    private VerbaroSave _table = null!;
    private string[] _ids = Array.Empty<string>();
    private string _root = "";
    private int _language;

    [Params(100, 10_000)]
    public int Texts;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "spotdiff-bench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "screens"));
        Directory.CreateDirectory(Path.Combine(content, "i18n"));

        var table = new StringBuilder("""{ "languages": [], "categories": [ { "name": "Bench", "texts": [""");
        for (int i = 0; i < Texts; i++)
        {
            if (i > 0) table.Append(',');
            table.Append($"{{ \"es\": \"Texto número {i}\"");
            foreach (var key in VerbaroFile.LanguageKeys.Skip(1)) table.Append($", \"{key}\": \"{key} text {i}\"");
            table.Append('}');
        }
        table.Append("] } ] }");
        File.WriteAllText(Path.Combine(content, Translations.TablePath), table.ToString());

        // The bound texts are spread over the table, the last ones at its very end.
        _ids = Enumerable.Range(0, Bound).Select(k => $"Texto número {(long)(Texts - 1) * k / (Bound - 1)}").ToArray();
        var ids = string.Join(", ", _ids.Select(id => $"\"{id}\""));
        File.WriteAllText(Path.Combine(content, "screens", "B.json"), $$"""
            { "screen": "B", "vars": { "ids": [{{ids}}] }, "elements": [
              { "name": "Control", "components": [ { "type": "LanguageControl", "fields": { "verbaro": "asset:i18n/translations.json" } } ] },
              { "name": "T${k}", "repeat": { "var": "id", "in": "=ids", "index": "k" }, "size": [300, 40], "text": "${id}",
                "components": [ { "type": "FindTranslation", "fields": { "nameId": "${id}", "verbaro": "asset:i18n/translations.json" } } ] } ] }
            """);

        var assets = new AssetLibrary(content);
        assets.AddAssetLoader<VerbaroSave>(VerbaroFile.Load);
        var layouts = new LayoutCatalog(Path.Combine(content, "screens"), new LayoutContext(new ComponentCatalog(SpotDiffGame.Components), assets));
        _store = PreferenceStore.InMemory();
        var world = new World(_store, NullLog.Instance, new RecordingAudio(), new ManualDeviceClock(DateTimeOffset.UnixEpoch), layouts);
        world.LoadScreenNow("B");
        var loop = new FrameLoop(world);
        for (int i = 0; i < 3; i++) loop.Step(1f / 60f);
        _control = world.FindComponents<LanguageControl>().Single();
        _table = _control.verbaro!;
        // The screen is built and the table loaded; nothing reads the files again.
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>The language step of a frame in which nothing changed.</summary>
    [Benchmark]
    public int SteadyFrame()
    {
        _control.SetSelectedLanguage(_store.GetInt(PreferenceKeys.Idioma, 0));
        _control.UpdateTextTranslation();
        return _control.previousSelectedLanguage;
    }

    /// <summary>The language step of a frame right after the player chose another language.</summary>
    [Benchmark]
    public int SwitchingFrame()
    {
        _language = (_language + 1) % 9;
        _control.SetSelectedLanguage(_language);
        _control.UpdateTextTranslation();
        return _control.previousSelectedLanguage;
    }

    /// <summary>One scan of the whole table per text, as a control without an index would do every frame.</summary>
    [Benchmark(Baseline = true)]
    public int LinearScanFrame()
    {
        int found = 0;
        _language = (_language + 1) % 9;
        foreach (var id in _ids)
            if (_table.GetTranslationByName(id, _language) != null) found++;
        return found;
    }
}
