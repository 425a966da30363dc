using System.Globalization;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Store;
using SpotDiff.Game.Progress;

namespace SpotDiff.Game.LevelPlay;

/// <summary>
/// One level in play: which differences are found, the lives left, the stars, the hint state and the
/// coin count on show. Taps reach it through the operations the layout binds; the win is taken on the
/// fixed step after the fifth find. The numbered fields (cir1…cir5 and the like) are families: the
/// layout fills "cir3" into cir[2].
/// </summary>
public sealed partial class Juego : Component
{
    public const int Differences = 5;
    public const int Lives = 3;

    [Family("cir{0}", 1, 5)] public SceneObject?[] cir = new SceneObject?[Differences];
    [Family("Vida{0}ON", 1, 3)] public SceneObject?[] VidaON = new SceneObject?[Lives];
    public SceneObject? Ganado;
    public SceneObject? Perdido;
    public SceneObject? PanelMonedas;
    public SceneObject? SinMonedas;
    private SceneObject? BotonHome;
    [Family("Pista{0}", 1, 5)] public SceneObject?[] Pista = new SceneObject?[Differences];
    public SceneObject? PistaON;
    public SceneObject? PistaOFF;
    [Family("Estrella{0}", 1, 5)] public SceneObject?[] Estrella = new SceneObject?[Differences];
    [Family("DPista{0}", 1, 5)] public SceneObject?[] DPista = new SceneObject?[Differences];
    [Family("Dcir{0}", 1, 5)] public SceneObject?[] Dcir = new SceneObject?[Differences];
    public SceneObject? ZoomIn, ZoomOut;

    /// <summary>vid[i] is vid1…vid3: life i+1 is still held. They always form a prefix.</summary>
    public readonly bool[] vid = new bool[Lives];

    /// <summary>ecir[i] is ecir1…ecir5: difference i+1 has been found.</summary>
    public readonly bool[] ecir = new bool[Differences];

    [LayoutOptional] public bool Epista;
    public bool ActivarMonedas;

    /// <summary>ENivel[n] is ENivel001…ENivel200, copied from the launcher; index 0 unused.</summary>
    public readonly bool[] ENivel = new bool[GameOver.Levels + 1];

    /// <summary>The player's own level in play (1…999), copied from the launcher; 0 for a built-in level.</summary>
    public int MiNivel;

    public int Contador = 3;
    private int CantidadMonedas = 1;
    private int CompraDePista = 5;
    [LayoutOptional] public int CantidadEstrellas;
    public TextLabel? ContadorPista;
    public TextLabel? Moneda;
    public SceneObject? NroDeNivel;
    public SoundClip? Error;
    public SoundClip? Encontrar;
    public SoundClip? PistaSonido;
    public SoundClip? SonidoMonedas;

    /// <summary>ActVid[i]: the lost-life animation of life i+1 has not ended yet.</summary>
    public readonly bool[] ActVid = new bool[Lives];

    /// <summary>ActApagar[i]: the ending sequence of that animation has not been started yet.</summary>
    private readonly bool[] ActApagar = new bool[Lives];

    [Family("Vida{0}", 1, 3)] public SceneObject?[] Vida = new SceneObject?[Lives];
    [Family("Text{0}", 1, 3)] public SceneObject?[] Text = new SceneObject?[Lives];

    // Working copies of the floating lives' positions (ValorX1…ValorZ3).
    public readonly float[] ValorY = new float[Lives], ValorZ = new float[Lives];
    private readonly float[] ValorX = new float[Lives];

    /// <summary>Rising speed of a floating life, position units per second.</summary>
    [LayoutOptional] public float Incrementar = 30.0f;

    private AudioSource? audioSource;

    /// <summary>A miss was taken (every call of <see cref="AreaErronea"/>), after its own steps.</summary>
    public event Action? Missed;

    /// <summary>The last life went: the loss panel has just been shown.</summary>
    public event Action? Lost;

    /// <summary>The win was taken on the fixed step; its keys are written.</summary>
    public event Action? Won;

    /// <summary>A hint was bought.</summary>
    public event Action? HintUsed;

    /// <summary>Start-up, once before the first frame.</summary>
    protected override void Start()
    {
        BotonHome = Find("Home");
        BotonHome?.Show();
        StartVideo();
        World.Input.Tapped += TappedWhileNoCoins;
        for (int i = 0; i < Lives; i++)
        {
            Vida[i]?.SetOpacityNow(1);
            Text[i]?.SetOpacityNow(1);
        }
        for (int i = 0; i < Lives; i++) ActApagar[i] = true;
        audioSource = GetAudioSource();
        var flags = World.Shared<LauncherFlags>();
        ActivarMonedas = flags.ActivarMonedas;
        MiNivel = flags.MiNivel;
        Array.Copy(flags.ENivel, ENivel, ENivel.Length);
        for (int i = 0; i < Lives; i++)
        {
            vid[i] = true;
            ActVid[i] = true;
        }
        Array.Clear(ecir);
        ShowCoins(Store.GetInt(PreferenceKeys.Monedas, 0));
    }

    /// <summary>Every fixed step: the lost-life animations, in the order life 1, 2, 3, then the win check.</summary>
    protected override void FixedUpdate()
    {
        for (int i = 0; i < Lives; i++)
        {
            if (!vid[i] && ActVid[i])
            {
                Log.Write("Vid" + (i + 1).ToString(CultureInfo.InvariantCulture));
                uVid(i);
            }
        }
        if (ecir.All(found => found))
        {
            uCirculos();
            Won?.Invoke();
        }
    }

    private void ShowCoins(int coins)
    {
        if (Moneda != null) Moneda.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Raises a counter key: read it (missing as 0) and write the value plus the amount. The player's own
    /// levels leave the statistics of the main menu alone.
    /// </summary>
    private int Raise(string key, int amount) =>
        MiNivel > 0 && Statistics.Contains(key) ? Store.GetInt(key, 0) : Store.AddInt(key, amount);

    private static readonly HashSet<string> Statistics = new(StringComparer.Ordinal)
    {
        PreferenceKeys.NivelesCompletados, PreferenceKeys.Errores, PreferenceKeys.Diferencias, PreferenceKeys.JuegosGanados,
        PreferenceKeys.JuegosPerdidos, PreferenceKeys.PistasUsadas,
    };

    /// <summary>The rewarded video's part of start-up; the level's video is wired in with the advertising service.</summary>
    partial void StartVideo();
}
