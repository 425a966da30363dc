using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Store;

namespace SpotDiff.Game.Menu;

/// <summary>
/// The settings panel: the music switch, the sound-effects switch and the progress reset behind a yes/no question.
/// </summary>
/// <remarks>
/// The run's music flag only says how the music was when the game started, and this panel is made anew
/// on every visit of the menu, so on its own it would show a switch made on an earlier visit wrongly.
/// The panel therefore takes its flag and its two faces from the music object itself (shown means on)
/// when it starts and whenever it is opened: it always shows, and flips, the music in force.
/// </remarks>
public sealed class Configuracion : Component
{
    public const string MusicObjectName = "MusicaDeFondo";

    /// <summary>The keys the reset writes 0 to, in the order it writes them: seven statistics, then the whole block of 504 level keys.</summary>
    public static readonly IReadOnlyList<string> ResetKeys = MakeResetKeys();

    /// <summary>The music object; found by name when the panel is made, hidden or not, the run's survivor first.</summary>
    internal SceneObject? DMusica;
    public SceneObject? MenuPrincipal;
    public SceneObject? MConfiguracion;
    public SceneObject? MusicaON;
    public SceneObject? MusicaOFF;
    public SceneObject? EfectosON;
    public SceneObject? EfectosOFF;
    public SceneObject? BorrarPanel;
    public SceneObject? PanelBorrado;

    /// <summary>The music is on, as this panel knows it.</summary>
    public bool EMusica;

    public SoundClip? Clicker;

    private AudioSource? audioSource;

    protected override void Awake() => DMusica = Find(MusicObjectName);

    protected override void Start()
    {
        audioSource = GetAudioSource();
        EMusica = World.Shared<MusicFlags>().EMusica;
        FollowMusicInForce();
    }

    protected override void OnEnable()
    {
        FollowMusicInForce();
        ShowFaces(EfectosON, EfectosOFF, SaveRules.EffectsOn(World.Store));
    }

    private void FollowMusicInForce()
    {
        if (DMusica == null || DMusica.IsDestroyed) return;
        EMusica = DMusica.Shown;
        ShowFaces(MusicaON, MusicaOFF, EMusica);
    }

    private static void ShowFaces(SceneObject? onFace, SceneObject? offFace, bool on)
    {
        if (on)
        {
            onFace?.Show();
            offFace?.Hide();
        }
        else
        {
            onFace?.Hide();
            offFace?.Show();
        }
    }

    private void Click() => (audioSource ?? GetAudioSource()).PlayOneShot(Clicker);

    public void Cerrar()
    {
        Click();
        MConfiguracion?.Hide();
        BorrarPanel?.Hide();
        PanelBorrado?.Hide();
        MenuPrincipal?.Show();
    }

    /// <summary>The music switch; it plays no click. The choice is saved for the next start of the game.</summary>
    public void BotonMusica()
    {
        if (EMusica)
        {
            MusicaON?.Hide();
            MusicaOFF?.Show();
            DMusica?.Hide();
            EMusica = false;
            Store.SetInt(PreferenceKeys.EstadoMusica, 0);
        }
        else
        {
            MusicaON?.Show();
            MusicaOFF?.Hide();
            DMusica?.Show();
            EMusica = true;
            Store.SetInt(PreferenceKeys.EstadoMusica, 1);
        }
    }

    /// <summary>The sound-effects switch, saved in its own key; switched on, it plays the click so the player hears it.</summary>
    public void BotonEfectos()
    {
        bool on = !SaveRules.EffectsOn(World.Store);
        Store.SetInt(PreferenceKeys.EstadoEfectos, on ? 1 : 0);
        ShowFaces(EfectosON, EfectosOFF, on);
        if (on) Click();
    }

    public void Borrar()
    {
        Click();
        BorrarPanel?.Show();
    }

    public void ClickNO()
    {
        Click();
        BorrarPanel?.Hide();
        PanelBorrado?.Hide();
    }

    /// <summary>Yes: erase the progress. The language, music, sound effects, rating answer, ad counters and daily rewards stay.</summary>
    public void ClickSI()
    {
        Click();
        BorrarPanel?.Hide();
        PanelBorrado?.Show();
        foreach (var key in ResetKeys) Store.SetInt(key, 0);
        // The player's own levels keep their pictures; their wins go with the rest of the progress.
        foreach (var key in OwnLevels.OwnLevelFolder.AllKeys())
            if (Store.HasKey(key)) Store.DeleteKey(key);
    }

    private static string[] MakeResetKeys()
    {
        var keys = new List<string>
        {
            PreferenceKeys.Monedas, PreferenceKeys.NivelesCompletados, PreferenceKeys.Errores, PreferenceKeys.Diferencias,
            PreferenceKeys.JuegosGanados, PreferenceKeys.JuegosPerdidos, PreferenceKeys.PistasUsadas,
        };
        // The whole block, beyond the 200 playable levels: the key layout has room for 14 pages.
        for (int n = 1; n <= PreferenceKeys.LevelBlock; n++) keys.Add(PreferenceKeys.Level(n));
        return keys.ToArray();
    }
}
