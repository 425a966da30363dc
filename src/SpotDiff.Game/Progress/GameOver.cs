using System.Globalization;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Sequences;
using SpotDiff.Engine.Store;
using SpotDiff.Game.OwnLevels;

namespace SpotDiff.Game.Progress;

/// <summary>
/// The level launcher: <c>Nivel001</c> … <c>Nivel200</c> start a level, <see cref="iMenu"/> goes back to
/// the main menu. It sits on the menu screen and on every level screen (their "next level" and "retry"
/// buttons), so it works wherever the layout gives it its elements.
/// </summary>
public sealed class GameOver : Component
{
    public const int Levels = 200;

    public SceneObject? Cargando;
    public SceneObject? aMenuPrincipal;

    /// <summary>The level-page elements; the game has six pages, the layout gives fourteen.</summary>
    [Family("aSubMenu{0:D2}", 1, 14)]
    public SceneObject?[] aSubMenu = new SceneObject?[14];

    public SoundClip? Clicker;

    private AudioSource? audioSource;

    /// <summary>The run's launcher flags, shared with the level screens.</summary>
    public LauncherFlags Flags => World.Shared<LauncherFlags>();

    protected override void Start() => audioSource = GetAudioSource();

    /// <summary>Starts level <paramref name="n"/>; the layout binds it as Nivel001 … Nivel200.</summary>
    [Family("Nivel{0:D3}", 1, Levels)]
    public void Nivel(int n)
    {
        bool nuevo;
        switch (Store.GetInt(PreferenceKeys.Level(n), 0))
        {
            case 0: nuevo = true; break;
            case 1: nuevo = false; break;
            default: return; // a damaged key: the slot does nothing at all
        }
        (audioSource ?? GetAudioSource()).PlayOneShot(Clicker);
        // A level whose file or art is broken opens on the card that says so; the log has said why.
        if (Service<Pictures.LevelPictures>()?.FaultOf(n) != null)
        {
            LoadScreen(NivelNoDisponible.ScreenName);
            return;
        }
        Cargando?.Show();
        foreach (var page in aSubMenu) page?.Hide();
        aMenuPrincipal?.Show();
        StartSequence(Fondo());
        // Its one step runs inside this call, so every level flag is clear before the chosen one is set.
        StartSequence(DesactivarBooleanos());
        var flags = Flags;
        flags.MiNivel = 0;
        flags.ActivarMonedas = nuevo;
        flags.ENivel[n] = nuevo;
        Log.Write(Text(flags.ENivel[n]));
        Log.Write(Text(flags.ActivarMonedas));
        LoadScreen("Level" + n.ToString("D3", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Starts the player's own level <paramref name="n"/> (Mio001 … Mio999) on the same level screen as the
    /// built-in ones. It pays no coin and records its win only under its own key.
    /// </summary>
    [Family("Mio{0:D3}", 1, OwnLevelFolder.MaxLevels)]
    public void Mio(int n)
    {
        var screen = OwnLevelFolder.ScreenOf(n);
        if (!World.ScreenSource.Exists(screen))
        {
            Log.Write($"own level {n} is not there");
            return;
        }
        (audioSource ?? GetAudioSource()).PlayOneShot(Clicker);
        Cargando?.Show();
        StartSequence(Fondo());
        StartSequence(DesactivarBooleanos());
        var flags = Flags;
        flags.ActivarMonedas = false;
        flags.MiNivel = n;
        LoadScreen(screen);
    }

    /// <summary>Back to the main menu.</summary>
    public void iMenu()
    {
        (audioSource ?? GetAudioSource()).PlayOneShot(Clicker);
        LoadScreen("Menu");
    }

    // Hides the loading overlay if the level screen has not replaced this one within a second.
    private IEnumerable<Wait> Fondo()
    {
        yield return Wait.Seconds(1);
        Cargando?.Hide();
    }

    private IEnumerable<Wait> DesactivarBooleanos()
    {
        var flags = Flags.ENivel;
        for (int n = 1; n <= Levels; n++) flags[n] = false;
        for (int n = 1; n <= Levels; n++) Log.Write(Text(flags[n]));
        yield return Wait.Seconds(0);
    }

    private static string Text(bool value) => value ? "True" : "False";
}
