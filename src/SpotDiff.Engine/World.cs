using SpotDiff.Engine.Layout;
using SpotDiff.Engine.Audio;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Input;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Screens;
using SpotDiff.Engine.Sequences;
using SpotDiff.Engine.Store;
using SpotDiff.Engine.Time;

namespace SpotDiff.Engine;

/// <summary>
/// Everything that lives while the program runs: the loaded screen, the objects that survive screen
/// changes, the clocks, the store, the log, the audio device, the running sequences and fades, and the
/// process-wide values of the game. There is one per run; tests make a fresh one each.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _screenRoots = new();
    private readonly List<SceneObject> _survivors = new();
    private readonly List<Component> _live = new();
    private readonly List<Component> _snapshot = new();
    private readonly Dictionary<Type, object> _shared = new();
    private readonly IScreenSource _screens;
    private string? _pendingScreen;

    public World(PreferenceStore store, ILog log, IAudioDevice audio, IDeviceClock deviceClock, IScreenSource screens)
    {
        Store = store;
        Log = log;
        Audio = audio;
        DeviceClock = deviceClock;
        _screens = screens;
        Sequences = new SequenceRunner(this);
        Fades = new FadeSet();
        Input = new InputRouter(this);
    }

    public PreferenceStore Store { get; }
    public ILog Log { get; }
    public IAudioDevice Audio { get; }

    /// <summary>The sound-effects switch, as the game keeps it: components' one-shot sounds play while it answers true.</summary>
    public Func<bool> EffectsOn { get; set; } = () => true;

    public IDeviceClock DeviceClock { get; }
    public GameTime Time { get; } = new();
    public SequenceRunner Sequences { get; }
    public FadeSet Fades { get; }
    public InputRouter Input { get; }
    public IScreenSource ScreenSource => _screens;

    /// <summary>The screen on show.</summary>
    public Screen? CurrentScreen { get; private set; }

    /// <summary>The screen asked for, loaded at the end of this frame.</summary>
    public string? PendingScreen => _pendingScreen;

    /// <summary>Grows whenever anything that is drawn changes; the window redraws only then.</summary>
    public long Version { get; private set; }

    internal void Touch() => Version++;

    /// <summary>Roots in drawing order: the screen's, then the survivors', each sorted by layer.</summary>
    public IEnumerable<SceneObject> DrawRoots()
    {
        foreach (var r in _screenRoots.Where(r => r.Layer <= 0)) yield return r;
        foreach (var r in _survivors.Where(r => r.Layer <= 0)) yield return r;
        foreach (var r in _screenRoots.Concat(_survivors).Where(r => r.Layer > 0).OrderBy(r => r.Layer)) yield return r;
    }

    public IReadOnlyList<SceneObject> Survivors => _survivors;
    public IReadOnlyList<SceneObject> ScreenRoots => _screenRoots;

    /// <summary>A process-wide value of the game, made on first use and kept for the whole run.</summary>
    public T Shared<T>() where T : class, new()
    {
        if (!_shared.TryGetValue(typeof(T), out var v)) _shared[typeof(T)] = v = new T();
        return (T)v;
    }

    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Registers a platform service for the run (a link opener, the advertising service…).</summary>
    public void AddService<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>A platform service registered for the run, or null.</summary>
    public T? Service<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Who takes files dropped on the window; null when the screen on show takes none.</summary>
    public Action<IReadOnlyList<string>>? DropTarget { get; set; }

    /// <summary>Told of files dropped where no screen takes them, so the player learns where they go.</summary>
    public Action<IReadOnlyList<string>>? DropRefused { get; set; }

    /// <summary>
    /// Files dropped on the window, by the player or by a script's "drop": the one way in for both.
    /// Called on the main loop, between frames.
    /// </summary>
    public void DropFiles(IReadOnlyList<string> paths)
    {
        if (paths.Count == 0) return;
        if (DropTarget is { } target) target(paths);
        else
        {
            Log.Write($"dropped {paths.Count} file(s): this screen takes none");
            DropRefused?.Invoke(paths);
        }
    }

    // ---- objects ----

    /// <summary>Makes an element under <paramref name="parent"/>, or a root of the current screen.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name, this) { Screen = parent?.Screen ?? CurrentScreen };
        if (parent != null) parent.AddChild(o);
        else AddRoot(o);
        Touch();
        return o;
    }

    public TextLabel AddText(SceneObject o) => o.Text ??= new TextLabel(o);
    public PictureElement AddPicture(SceneObject o) => o.Picture ??= new PictureElement(o);

    internal void AddRoot(SceneObject o)
    {
        if (o.Survives) { if (!_survivors.Contains(o)) _survivors.Add(o); }
        else if (!_screenRoots.Contains(o)) _screenRoots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        _screenRoots.Remove(o);
        _survivors.Remove(o);
    }

    /// <summary>Attaches a component made by the caller; it is woken by <see cref="Wake"/>.</summary>
    public T Attach<T>(SceneObject o, T component) where T : Component
    {
        component.Object = o;
        o.AttachComponent(component);
        _live.Add(component);
        return component;
    }

    /// <summary>Runs Awake and then OnEnable for components just built, in the order given.</summary>
    public void Wake(IEnumerable<Component> components)
    {
        foreach (var c in components.ToList())
        {
            if (c.Destroyed || c.Awoken) continue;
            c.Awoken = true;
            c.RunAwake();
            if (c.IsActive && !c.EnabledNotified)
            {
                c.EnabledNotified = true;
                c.RunOnEnable();
            }
        }
    }

    /// <summary>Marks an element to survive screen changes; it becomes a root if it was not.</summary>
    public void KeepAcrossScreens(SceneObject o)
    {
        if (o.Survives) return;
        if (o.Parent != null) o.SetParent(null);
        _screenRoots.Remove(o);
        foreach (var d in o.SelfAndDescendants())
        {
            d.Survives = true;
            d.Screen = null;
        }
        _survivors.Add(o);
        Touch();
    }

    /// <summary>Removes an element, its children and their components at once.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var all = o.SelfAndDescendants().ToList();
        foreach (var d in all)
            foreach (var c in d.Components)
                EndComponent(c);
        foreach (var d in all)
        {
            d.IsDestroyed = true;
            Fades.Cancel(d);
        }
        if (o.Parent != null) o.Parent.DetachChildForDestroy(o);
        RemoveRoot(o);
        Touch();
    }

    private void EndComponent(Component c)
    {
        if (c.Destroyed) return;
        if (c.EnabledNotified)
        {
            c.EnabledNotified = false;
            c.RunOnDisable();
        }
        c.Destroyed = true;
        Sequences.EndAllOf(c);
        if (c.Awoken) c.RunOnDestroy();
    }

    internal void OnHierarchyVisibilityChanged(SceneObject o)
    {
        foreach (var d in o.SelfAndDescendants().ToList())
            foreach (var c in d.Components)
            {
                if (c.Destroyed || !c.Awoken) continue;
                bool active = c.IsActive;
                if (active && !c.EnabledNotified) { c.EnabledNotified = true; c.RunOnEnable(); }
                else if (!active && c.EnabledNotified) { c.EnabledNotified = false; c.RunOnDisable(); }
            }
    }

    /// <summary>Finds an element by name, hidden or not: survivors first, then the current screen.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var r in _survivors)
        {
            var f = r.FindDescendant(name);
            if (f != null && !f.IsDestroyed) return f;
        }
        foreach (var r in _screenRoots)
        {
            var f = r.FindDescendant(name);
            if (f != null && !f.IsDestroyed) return f;
        }
        return null;
    }

    /// <summary>Every live component of a kind on the loaded screen and the survivors, in tree order.</summary>
    public IEnumerable<T> FindComponents<T>() where T : class
    {
        foreach (var r in _screenRoots.Concat(_survivors).ToList())
            foreach (var o in r.SelfAndDescendants())
                foreach (var c in o.Components)
                    if (c is T t && !c.Destroyed) yield return t;
    }

    // ---- screens ----

    /// <summary>Asks for a screen; it is loaded at the end of the current frame.</summary>
    public void RequestScreen(string name) => _pendingScreen = name;

    /// <summary>
    /// The screen that opens in place of one that cannot be built (its layout, its data or its pictures are
    /// broken): the game names a card with the way back. Null: such a fault ends the run.
    /// </summary>
    public string? FallbackScreen { get; set; }

    private readonly HashSet<string> _reportedScreens = new(StringComparer.Ordinal);

    /// <summary>Loads the asked-for screen now; the frame loop calls this in its last phase.</summary>
    internal void LoadPendingScreen()
    {
        if (_pendingScreen == null) return;
        var name = _pendingScreen;
        _pendingScreen = null;
        try
        {
            LoadScreenNow(name);
        }
        catch (Exception e) when (FallbackScreen != null && name != FallbackScreen && IsContentFault(e))
        {
            if (_reportedScreens.Add(name)) Log.Write($"screen {name} could not be loaded: {e.Message}");
            LoadScreenNow(FallbackScreen);
        }
    }

    // What broken content throws while a screen is built: a layout fault, a file missing or damaged.
    private static bool IsContentFault(Exception e) =>
        e is LayoutException or IOException or InvalidDataException or FormatException or ArgumentException or KeyNotFoundException;

    /// <summary>Ends every component and element of the current screen except survivors, then builds the named one.</summary>
    public void LoadScreenNow(string name)
    {
        var built = _screens.Open(name); // a layout error stops here, before the old screen is torn down
        foreach (var r in _screenRoots.ToList()) Destroy(r);
        _screenRoots.Clear();
        _live.RemoveAll(c => c.Destroyed);
        var screen = new Screen(name);
        CurrentScreen = screen;
        var components = built.Build(this, screen);
        Input.Reset();
        Touch();
        Wake(components);
    }

    // ---- phases the frame loop calls ----

    internal void RunStarts()
    {
        Snapshot();
        foreach (var c in _snapshot)
        {
            if (c.Started || c.Destroyed || !c.Awoken || !c.IsActive) continue;
            c.Started = true;
            c.RunStart();
        }
    }

    internal void RunFixedStep()
    {
        Snapshot();
        foreach (var c in _snapshot)
            if (c.Started && c.IsActive) c.RunFixedUpdate();
    }

    internal void RunUpdate()
    {
        Snapshot();
        foreach (var c in _snapshot)
            if (c.Started && c.IsActive) c.RunUpdate();
    }

    internal void NotifyPause(bool paused)
    {
        Snapshot();
        foreach (var c in _snapshot)
            if (!c.Destroyed && c.Awoken) c.RunPause(paused);
    }

    private void Snapshot()
    {
        _live.RemoveAll(c => c.Destroyed);
        _snapshot.Clear();
        _snapshot.AddRange(_live);
    }
}
