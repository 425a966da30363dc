using System.Globalization;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Store;

namespace SpotDiff.Game.Menu;

/// <summary>
/// The main menu: the coin count and six statistics, read from the store at creation and again every
/// frame (nothing notifies it of a change); the switches between its panels; and the rating prompt,
/// checked at the end of every frame step.
/// </summary>
public sealed partial class Menu : Component
{
    public SceneObject? CuadroCalificacion;
    public SceneObject? aMenuPrincipal;
    public SceneObject? aEstadisticas;
    public SceneObject? aListaMenus;

    [Family("aSubMenu{0:D2}", 1, 6)]
    public SceneObject?[] aSubMenu = new SceneObject?[6];

    public SceneObject? aCerrar;
    public SceneObject? MConfiguracion;
    public SceneObject? RecompensasDiarias;
    public SceneObject? RecompensasDiarias2;
    public SoundClip? Clicker;
    public TextLabel? Monedas;

    /// <summary>Levels remaining, as last computed.</summary>
    public int NivRestante;

    /// <summary>The total the levels remaining are counted down from: the size of the level block unless the layout says otherwise.</summary>
    [LayoutOptional] public int CantidadDeNiveles = PreferenceKeys.LevelBlock;

    /// <summary>Coins the rating button pays; fixed, so the layout cannot change it.</summary>
    public readonly int CantidadCalificacion = 5;

    public TextLabel? NivelesCompletados;
    public TextLabel? NivelesRestantes;
    public TextLabel? Errores;
    public TextLabel? Diferencias;
    public TextLabel? JuegosPerdidos;
    public TextLabel? PistasUsadas;

    /// <summary>The run's music flag as it was when this menu was made.</summary>
    public bool EMusica;

    /// <summary>The rating prompt may still come during this visit.</summary>
    public bool ECalificacion = true;

    private AudioSource? audioSource;

    protected override void Awake()
    {
        ShowStatistics(Store.GetInt(PreferenceKeys.NivelesCompletados, 0), Store.GetInt(PreferenceKeys.Errores, 0),
            Store.GetInt(PreferenceKeys.JuegosPerdidos, 0), Store.GetInt(PreferenceKeys.PistasUsadas, 0));
        EMusica = World.Shared<MusicFlags>().EMusica;
        ECalificacion = true;
    }

    protected override void Start() => audioSource = GetAudioSource();

    protected override void Update()
    {
        int completados = Store.GetInt(PreferenceKeys.NivelesCompletados, 0);
        int errores = Store.GetInt(PreferenceKeys.Errores, 0);
        int perdidos = Store.GetInt(PreferenceKeys.JuegosPerdidos, 0);
        int pistas = Store.GetInt(PreferenceKeys.PistasUsadas, 0);
        int calificacion = Store.GetInt(PreferenceKeys.Calificacion, 0);
        ShowStatistics(completados, errores, perdidos, pistas);
        CheckRating(completados, calificacion);
    }

    private void ShowStatistics(int completados, int errores, int perdidos, int pistas)
    {
        // Held at the 32-bit limits, as the saved counters are, instead of wrapping round to the other sign.
        NivRestante = Held((long)CantidadDeNiveles - completados);
        SetNumber(Monedas, Store.GetInt(PreferenceKeys.Monedas, 0));
        SetNumber(NivelesCompletados, completados);
        SetNumber(NivelesRestantes, NivRestante);
        SetNumber(Errores, errores);
        SetNumber(Diferencias, Held(5L * completados));
        SetNumber(JuegosPerdidos, perdidos);
        SetNumber(PistasUsadas, pistas);
    }

    private static int Held(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    // The labels are set every frame; formatting only when a value moved keeps that free of garbage.
    private readonly Dictionary<TextLabel, (int Value, string Text)> _shown = new();

    private void SetNumber(TextLabel? label, int value)
    {
        if (label == null) return;
        if (!_shown.TryGetValue(label, out var last) || last.Value != value)
            _shown[label] = last = (value, value.ToString(CultureInfo.InvariantCulture));
        label.Text = last.Text;
    }

    private void Click() => (audioSource ?? GetAudioSource()).PlayOneShot(Clicker);

    // ---- panels ----

    public void Jugar()
    {
        Click();
        aMenuPrincipal?.Hide();
        aCerrar?.Show();
        aListaMenus?.Show();
    }

    public void CerrarB()
    {
        Click();
        aMenuPrincipal?.Show();
        aCerrar?.Hide();
        aListaMenus?.Hide();
    }

    /// <summary>Opens level page <paramref name="n"/>; the layout binds it as men1 … men6.</summary>
    [Family("men{0}", 1, 6)]
    public void men(int n)
    {
        Click();
        aListaMenus?.Hide();
        aSubMenu[n - 1]?.Show();
        aCerrar?.Hide();
    }

    public void Estadisticas()
    {
        Click();
        aMenuPrincipal?.Hide();
        aEstadisticas?.Show();
    }

    public void CerrarEstadisticas()
    {
        Click();
        aMenuPrincipal?.Show();
        aEstadisticas?.Hide();
    }

    public void Configuracion()
    {
        Click();
        aMenuPrincipal?.Hide();
        MConfiguracion?.Show();
    }

    /// <summary>Opens the daily rewards over whatever is shown; the main panel stays.</summary>
    public void RecompensasD()
    {
        Click();
        RecompensasDiarias?.Show();
        RecompensasDiarias2?.Show();
    }
}
