/*
 * Builds a disposable engine world for one test. With writes the screen files to a scratch content
 * folder, then wires log, audio, assets, layouts, store and clock into a World and wraps that in a
 * FrameLoop. A test calls Load to bring up a screen, Frames to let time pass, and Component or
 * Element to reach what the screen holds. Dispose deletes the folder, so a test should hold the
 * kit in a using.
 */
using SpotDiff.Engine;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Audio;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Layout;
using SpotDiff.Engine.Store;
using SpotDiff.Engine.Time;

namespace SpotDiff.Engine.Tests;

/// <summary>
/// A world on layouts written by the test into a scratch content folder, with a hand-driven clock,
/// an in-memory store and a recording audio device.
/// </summary>
public sealed class TestKit : IDisposable
{
    public const float Frame = 1f / 60f;

    private TestKit(string root, World world, FrameLoop loop, MemoryLog log, RecordingAudio audio, LayoutCatalog layouts)
    {
        Root = root;
        World = world;
        Loop = loop;
        Log = log;
        Audio = audio;
        Layouts = layouts;
    }

    public string Root { get; }
    public World World { get; }
    public FrameLoop Loop { get; }
    public MemoryLog Log { get; }
    public RecordingAudio Audio { get; }
    public LayoutCatalog Layouts { get; }

    /// <summary>Writes each (file name, JSON) into content/screens and makes a world on them.</summary>
    public static TestKit With(params (string File, string Json)[] screens)
    {
        var root = Path.Combine(Path.GetTempPath(), "spotdiff-test-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "screens"));
        Directory.CreateDirectory(Path.Combine(content, "sounds"));
        // The bytes are all zero, so the sound can be found by name but has no WAV header to
        // decode.
        File.WriteAllBytes(Path.Combine(content, "sounds", "Clicker.wav"), new byte[44]);
        foreach (var (file, json) in screens) File.WriteAllText(Path.Combine(content, "screens", file), json);
        var log = new MemoryLog();
        var audio = new RecordingAudio();
        var assets = new AssetLibrary(content);
        // The screen files are already on disk here, so the catalog finds them whether it reads
        // them now or at load.
        var layouts = new LayoutCatalog(Path.Combine(content, "screens"), new LayoutContext(new ComponentCatalog(GeneratedComponents.Kinds), assets) { SaveRoot = Path.Combine(root, "save") });
        // A fixed start, 10:00 at UTC+1, keeps results independent of the machine's date and time
        // zone.
        var world = new World(PreferenceStore.InMemory(), log, audio, new ManualDeviceClock(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.FromHours(1))), layouts);
        return new TestKit(root, world, new FrameLoop(world), log, audio, layouts);
    }

    /// <summary>A world with one screen made of the given elements (a JSON list).</summary>
    public static TestKit Screen(string name, string elements, string extra = "") =>
        With(($"{name}.json", $"{{ \"screen\": \"{name}\", {extra} \"elements\": {elements} }}"));

    public TestKit Load(string name)
    {
        World.LoadScreenNow(name);
        return this;
    }

    public void Frames(int n, float seconds = Frame)
    {
        // At the default length 60 steps make about one second; a count of zero or less does
        // nothing.
        for (int i = 0; i < n; i++) Loop.Step(seconds);
    }

    /// <summary>
    /// First throws when no such component exists; with several, the first one found is returned.
    /// </summary>
    public T Component<T>() where T : class => World.FindComponents<T>().First();

    public Scene.SceneObject Element(string name) => World.FindObject(name) ?? throw new InvalidOperationException($"no element {name}");

    public void Dispose()
    {
        // A file still in use leaves the folder behind without failing the test; exceptions other
        // than IOException still surface.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
