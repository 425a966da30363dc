using SpotDiff.Engine.Links;
using SpotDiff.Engine.Store;

namespace SpotDiff.Game.Menu;

// The rating prompt: once the player has completed three levels it comes at most once per visit of the
// menu, until the player rates or declines for good ("Calificacion" 1, which the progress reset keeps).
public sealed partial class Menu
{
    public const string StoreLinkPrefix = "market://details?id=";

    private void CheckRating(int completados, int calificacion)
    {
        if (completados >= 3 && calificacion == 0 && ECalificacion)
        {
            Log.Write("Muestra la Calificacion");
            CuadroCalificacion?.Show();
            ECalificacion = false;
        }
    }

    /// <summary>Rate now: pays at once, before the store opens, whether or not the player then rates.</summary>
    public void BCalificar()
    {
        unchecked { Store.SetInt(PreferenceKeys.Monedas, Store.GetInt(PreferenceKeys.Monedas, 0) + CantidadCalificacion); }
        Store.SetInt(PreferenceKeys.Calificacion, 1);
        CuadroCalificacion?.Hide();
        Service<ILinkOpener>()?.Open(StoreLinkPrefix + (Service<GameSettings>()?.StoreAppId ?? ""));
    }

    /// <summary>Later: away for the rest of this visit, back on the next.</summary>
    public void BMasTarde()
    {
        ECalificacion = false;
        CuadroCalificacion?.Hide();
    }

    /// <summary>Never again, and no coins.</summary>
    public void BNoMostrarDeNuevo()
    {
        Store.SetInt(PreferenceKeys.Calificacion, 1);
        CuadroCalificacion?.Hide();
    }
}
