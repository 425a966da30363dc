using SpotDiff.Engine.Components;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Sequences;

namespace SpotDiff.Engine.Tests.Core;

/// <summary>Writes every hook it gets into a shared list, for order tests.</summary>
public sealed class HookRecorder : Component
{
    public static List<string>? Calls;
    [LayoutOptional] public string Tag = "";
    [LayoutOptional] public bool SequenceOnStart;
    [LayoutOptional] public bool FadeOnUpdate;
    [LayoutOptional] public SceneObject? Faded;

    private void Note(string what) => Calls?.Add(Tag + what);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");

    protected override void Start()
    {
        Note("Start");
        if (SequenceOnStart) StartSequence(Steps());
    }

    protected override void FixedUpdate() => Note("Fixed");

    protected override void Update()
    {
        Note("Update");
        if (FadeOnUpdate && Faded != null) Faded.FadeOpacity(0, 10);
    }

    public void Operar() => Note("Op");

    public void Cambiar()
    {
        Note("Op");
        LoadScreen("Otra");
    }

    private IEnumerable<Wait> Steps()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            Note("Seq");
        }
    }
}

/// <summary>A plain component whose sequences tests drive by hand.</summary>
public sealed class SequenceHost : Component
{
    public TimedSequence Run(IEnumerable<Wait> steps) => StartSequence(steps);
    public void Go(string screen) => LoadScreen(screen);
    public void Keep() => KeepAcrossScreens();
}

/// <summary>Counts taps; bound by layouts in hit-test and script tests.</summary>
public sealed class TapCounter : Component
{
    [LayoutOptional] public int Taps;
    public int Otros;
    [LayoutOptional] public SceneObject? Panel;
    [LayoutOptional] public Scene.TextLabel? Etiqueta;

    [Family("Boton{0:D2}", 1, 3), LayoutOptional]
    public SceneObject?[] Botones = new SceneObject?[3];

    public void Tocar() => Taps++;
    public void Otro() => Otros++;

    [Family("Nivel{0:D3}", 1, 200)]
    public void Nivel(int n) => Log.Write("Nivel " + n);
}

/// <summary>A component with one binding every layout must fill, one it may leave out, and values of its own.</summary>
public sealed class Bound : Component
{
    public SceneObject? Needed;
    [LayoutOptional] public SceneObject? Maybe;
    [LayoutOptional] public int Tunable = 3;
    public int State;
    private int _price = 5;
    public int Price => _price;
}
