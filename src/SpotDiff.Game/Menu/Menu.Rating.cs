using SpotDiff.Engine.Links;
using SpotDiff.Engine.Store;

namespace SpotDiff.Game.Menu;

// The rating prompt: once the player has completed three levels it comes at most once per visit of the
// menu, until the player rates or declines for good ("Calificacion" 1, which the progress reset keeps).
public sealed partial class Menu
{
    /// <summary>The store link of a phone; the desktop's settings give a web page instead (<see cref="GameSettings.StoreLinkPrefix"/>).</summary>
    public const string StoreLinkPrefix = "market://details?id=";

    /// <summary>
    /// The prompt takes no tap until it has been on screen this long: it comes as the menu appears, and a
    /// click meant for a menu button must not answer it.
    /// </summary>
    public const double RatingTapDelay = 0.5;

    private double _ratingShownAt = double.NegativeInfinity;

    private void CheckRating(int completados, int calificacion)
    {
        if (completados >= 3 && calificacion == 0 && ECalificacion)
        {
            Log.Write("Muestra la Calificacion");
            CuadroCalificacion?.Show();
            ECalificacion = false;
            _ratingShownAt = Time.UnscaledTime;
        }
    }

    // Unscaled: the prompt's delay is the player's time, whatever the game's time scale.
    private bool RatingTakesTaps => Time.UnscaledTime - _ratingShownAt >= RatingTapDelay - 1e-6;

    /// <summary>Rate now: pays at once, before the store opens, whether or not the player then rates.</summary>
    public void BCalificar()
    {
        if (!RatingTakesTaps) return;
        Store.AddInt(PreferenceKeys.Monedas, CantidadCalificacion);
        Store.SetInt(PreferenceKeys.Calificacion, 1);
        CuadroCalificacion?.Hide();
        var settings = Service<GameSettings>();
        Service<ILinkOpener>()?.Open((settings?.StoreLinkPrefix ?? StoreLinkPrefix) + (settings?.StoreAppId ?? ""));
    }

    /// <summary>Later: away for the rest of this visit, back on the next.</summary>
    public void BMasTarde()
    {
        if (!RatingTakesTaps) return;
        ECalificacion = false;
        CuadroCalificacion?.Hide();
    }

    /// <summary>Never again, and no coins.</summary>
    public void BNoMostrarDeNuevo()
    {
        if (!RatingTakesTaps) return;
        Store.SetInt(PreferenceKeys.Calificacion, 1);
        CuadroCalificacion?.Hide();
    }
}
