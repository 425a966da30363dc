/*
 * Measures the cost of one frame step on a synthetic screen. Setup writes a layout file to a
 * temporary folder, builds a world from it with an in-memory store, a recording audio and a manual
 * clock, and warms the loop up. The benchmark then steps that same loop by a sixtieth of a second,
 * which drives the page component's Update on each page. Cleanup deletes the folder.
 */
using BenchmarkDotNet.Attributes;
using SpotDiff.Game;
using SpotDiff.Engine;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Audio;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Layout;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Store;
using SpotDiff.Engine.Time;

namespace SpotDiff.Bench;

/// <summary>A page-like component: reads 36 keys a frame and sets the looks of its slots, as level pages do.</summary>
public sealed class SlotPage : Component
{
    [Family("Slot{0:D3}", 1, 36)]
    public SceneObject?[] Slots = new SceneObject?[36];

    [Family("Mark{0:D3}", 1, 36)]
    public SceneObject?[] Marks = new SceneObject?[36];

    public TextLabel? Count;

    /// <summary>
    /// Built once, so Update reads the store without formatting key strings each frame, which would
    /// show up in the measured allocations.
    /// </summary>
    private static readonly string[] Keys = Enumerable.Range(1, 36).Select(PreferenceKeys.Level).ToArray();

    protected override void Update()
    {
        int done = 0;
        for (int i = 0; i < 36; i++)
        {
            bool completed = Store.GetInt(Keys[i], 0) == 1;
            // Slot and mark are opposites, and both are written every frame even when nothing
            // changed. An element the layout left unbound would throw here.
            Slots[i]!.Shown = !completed;
            Marks[i]!.Shown = completed;
            if (completed) done++;
        }
        Count!.Text = done.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>The frame step of a screen of a few hundred elements and components.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private FrameLoop _loop = null!;
    private string _root = "";

    [Params(6)]
    public int Pages;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "spotdiff-bench-" + Guid.NewGuid().ToString("N"));
        var screens = Path.Combine(_root, "content", "screens");
        Directory.CreateDirectory(screens);
        // Field names are padded to match the Family patterns, but element names are not: Slot007
        // points to S7 and Mark007 to its child M.
        var fields = string.Join(", ", Enumerable.Range(1, 36).SelectMany(i => new[]
            { $"\"Slot{i:D3}\": \"@./S{i}\"", $"\"Mark{i:D3}\": \"@./S{i}/M\"" }));
        // With two dollar signs only double braces are filled in here, so ${p} and ${i} reach the
        // file for the layout's own repeats. Each page has 74 elements (itself, C, 36 slots, 36
        // marks), so six pages make 444.
        File.WriteAllText(Path.Combine(screens, "B.json"), $$"""
            { "screen": "B", "elements": [
              { "name": "P${p}", "repeat": { "var": "p", "from": 1, "to": {{Pages}} }, "size": [1280, 720], "at": [640, 360],
                "components": [ { "type": "SlotPage", "fields": { {{fields}}, "Count": "@./C" } } ],
                "children": [
                  { "name": "C", "size": [100, 40], "text": "0" },
                  { "name": "S${i}", "repeat": { "var": "i", "from": 1, "to": 36 }, "size": [80, 80], "at": ["=i * 10", 0],
                    "shape": "roundrect", "text": "${i}",
                    "children": [ { "name": "M", "size": [80, 80], "shape": "circle", "shown": false } ] } ] } ] }
            """);
        var assets = new AssetLibrary(Path.Combine(_root, "content"));
        var layouts = new LayoutCatalog(screens, new LayoutContext(new ComponentCatalog(GeneratedComponents.Kinds), assets));
        var store = PreferenceStore.InMemory();
        // Sets levels 1, 4, 7 and so on; 12 of them fall within 1 to 36, so each page counts 12.
        for (int n = 1; n <= 200; n += 3) store.SetInt(PreferenceKeys.Level(n), 1);
        var world = new World(store, NullLog.Instance, new RecordingAudio(), new ManualDeviceClock(DateTimeOffset.UnixEpoch), layouts);
        world.LoadScreenNow("B");
        _loop = new FrameLoop(world);
        // Runs the first frames here so that start-up work stays out of the measurement.
        for (int i = 0; i < 10; i++) _loop.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>One frame: starts, input, fixed steps, updates of six pages (216 key reads), sequences, fades.</summary>
    [Benchmark]
    public void Frame() => _loop.Step(1f / 60f);
}
