using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Sequences;
using SpotDiff.Engine.Store;
using SpotDiff.Engine.Time;

namespace SpotDiff.Engine.Components;

/// <summary>
/// Behaviour attached to a screen element. The engine calls the hooks in this order:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when its screen has been built: every element of the screen exists and
/// every field the layout fills is filled, shown or hidden alike.</item>
/// <item><see cref="OnEnable"/>: right after Awake when its element is shown, and again whenever the element
/// (or an ancestor) becomes shown.</item>
/// <item><see cref="Start"/>: once, at the beginning of the first frame in which the component is active,
/// before that frame's input and fixed steps.</item>
/// <item><see cref="FixedUpdate"/> on every fixed step and <see cref="Update"/> on every frame while active
/// (its element shown in the hierarchy).</item>
/// <item><see cref="OnApplicationPause"/> on pause and resume notices, active or not.</item>
/// <item><see cref="OnDisable"/> when it stops being active; <see cref="OnDestroy"/> when its screen unloads or
/// its element is removed. Its timed sequences end then too.</item>
/// </list>
/// Public parameterless methods are the operations a layout may bind buttons to.
/// </summary>
public abstract class Component
{
    private AudioSource? _audio;

    /// <summary>The element this component is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    public World World => Object.World;

    /// <summary>The kind this component was made as, when a layout or a copy made it.</summary>
    internal ComponentKind? MadeAs;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledNotified;
    internal bool Destroyed;

    public bool IsDestroyed => Destroyed;

    /// <summary>Active: not removed and its element shown in the hierarchy.</summary>
    public bool IsActive => !Destroyed && Object.ShownInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnDestroy() { }

    // The engine calls the hooks through these, so that games override plain protected members.
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunUpdate() => Update();
    internal void RunOnDisable() => OnDisable();
    internal void RunPause(bool paused) => OnApplicationPause(paused);
    internal void RunOnDestroy() => OnDestroy();

    protected PreferenceStore Store => World.Store;
    protected ILog Log => World.Log;
    protected GameTime Time => World.Time;

    /// <summary>A platform service registered for the run (a link opener, the advertising service…), or null.</summary>
    protected T? Service<T>() where T : class => World.Service<T>();

    /// <summary>The component's own audio source.</summary>
    protected AudioSource GetAudioSource() => _audio ??= new AudioSource(World);

    /// <summary>Asks for another screen; it replaces this one at the end of the frame.</summary>
    protected void LoadScreen(string name) => World.RequestScreen(name);

    /// <summary>An element of the loaded screens by name, hidden ones included; survivors are searched first.</summary>
    protected SceneObject? Find(string name) => World.FindObject(name);

    /// <summary>Starts a timed sequence; its first step runs now, up to its first wait.</summary>
    protected TimedSequence StartSequence(IEnumerable<Wait> steps) => World.Sequences.Start(this, steps);

    /// <summary>Removes an element and everything on it at once.</summary>
    protected void Destroy(SceneObject element) => World.Destroy(element);

    /// <summary>Keeps this component's element across screen changes.</summary>
    protected void KeepAcrossScreens() => World.KeepAcrossScreens(Object);

    public override string ToString() => $"{GetType().Name} on {Object?.PathName}";
}
