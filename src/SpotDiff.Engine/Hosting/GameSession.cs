using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Audio;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Layout;
using SpotDiff.Engine.Store;
using SpotDiff.Engine.Time;

namespace SpotDiff.Engine.Hosting;

/// <summary>What a game adds to the engine: its component classes and its own content sources.</summary>
public interface IGameModule
{
    /// <summary>The game's component kinds (its assembly's GeneratedComponents.Kinds); the engine adds its own.</summary>
    IEnumerable<ComponentKind> ComponentKinds { get; }

    /// <summary>The screen a run starts on unless --screen names another.</summary>
    string FirstScreen { get; }

    /// <summary>Called once, before the first screen, with everything in place.</summary>
    void Configure(GameSession session);
}

/// <summary>A game whose content holds more than its screens (level files, art) and can check it for --check-content.</summary>
public interface IContentCheck
{
    /// <summary>
    /// Every fault of the game's own content, one line each, and the screens they already account for
    /// (a level whose file is broken need not be reported again as a screen).
    /// </summary>
    (IReadOnlyList<string> Faults, Func<string, bool> Covers) CheckContent(GameSession session);
}

/// <summary>
/// One run of the game, headless or in a window: content, store, log, clocks, world and frame loop.
/// The hosts differ only in where frames' durations, input, drawing and sound come from.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly ManualDeviceClock? _manualClock;
    private readonly IDisposable? _logFile;

    private GameSession(GameOptions options, string firstScreen, AssetLibrary assets, LayoutCatalog layouts, World world,
        MemoryLog log, OffsetClock clock, ManualDeviceClock? manualClock, IDisposable? logFile)
    {
        Options = options;
        FirstScreen = firstScreen;
        Assets = assets;
        Layouts = layouts;
        World = world;
        Log = log;
        Clock = clock;
        _manualClock = manualClock;
        _logFile = logFile;
        Loop = new FrameLoop(world);
        if (manualClock != null) Loop.FrameEnded += () => manualClock.Advance(TimeSpan.FromSeconds(world.Time.UnscaledDeltaTime));
    }

    public GameOptions Options { get; }

    /// <summary>The screen the run starts on: --screen's, else the game's.</summary>
    public string FirstScreen { get; }
    public AssetLibrary Assets { get; }
    public LayoutCatalog Layouts { get; }
    public World World { get; }
    public FrameLoop Loop { get; }
    public MemoryLog Log { get; }
    public OffsetClock Clock { get; }


    /// <summary>
    /// Sets up a run. Content faults throw <see cref="LayoutException"/>; the caller reports them and exits with 2.
    /// </summary>
    public static GameSession Create(GameOptions options, IGameModule game, IAudioDevice audio, IDeviceClock systemClock, ILog? console = null)
    {
        IDisposable? logFile = null;
        ILog? sink = console;
        if (options.LogTarget == "-") sink = new WriterLog(Console.Out);
        else if (options.LogTarget != null)
        {
            var w = OpenLogFile(options.LogTarget);
            logFile = w;
            sink = new WriterLog(w);
        }
        var log = new MemoryLog(sink);
        var contentRoot = options.ResolveContent();
        var assets = new AssetLibrary(contentRoot);
        var catalog = new ComponentCatalog(game.ComponentKinds);
        var layouts = new LayoutCatalog(Path.Combine(contentRoot, "screens"), new LayoutContext(catalog, assets) { SaveRoot = options.ResolveData() },
            keepGoing: options.CheckContent);
        // The content check reads content only: it neither takes the save folder from a running copy nor writes to it.
        var store = options.CheckContent ? PreferenceStore.InMemory() : PreferenceStore.Open(options.ResolveData(), log, options.System is { } system ? system.SyncFolder : null);
        ManualDeviceClock? manual = options.ClockStart is { } start ? new ManualDeviceClock(start) : null;
        var clock = new OffsetClock((IDeviceClock?)manual ?? systemClock);
        var world = new World(store, log, audio, clock, layouts);
        var session = new GameSession(options, options.FirstScreen ?? game.FirstScreen, assets, layouts, world, log, clock, manual, logFile);
        game.Configure(session);
        return session;
    }

    /// <summary>
    /// The --log file, with a first line written through to the disk: a folder, a missing folder or a full
    /// disk is a command-line fault now, in one line, not a crash at the first line the game logs.
    /// </summary>
    private static StreamWriter OpenLogFile(string target)
    {
        StreamWriter? w = null;
        try
        {
            w = new StreamWriter(target, append: false);
            w.WriteLine("SpotDiff log");
            w.Flush();
            return w;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            try { w?.Dispose(); } catch (IOException) { }
            throw new OptionFault($"--log {target}: the log cannot be written there ({e.Message})");
        }
    }

    /// <summary>Loads the first screen.</summary>
    public void Start() => World.LoadScreenNow(FirstScreen);

    public void Dispose()
    {
        World.Store.Dispose();
        _logFile?.Dispose();
    }
}
