using SpotDiff.Engine.Components;
using SpotDiff.Engine.Sequences;
using SpotDiff.Engine.Store;

namespace SpotDiff.Game.LevelPlay;

public sealed partial class Juego
{
    // The five tap operations are one operation with the difference's number as data.
    [Family("ccir{0}", 1, 5)]
    public void ccir(int n)
    {
        if (Revelando) return;
        int i = n - 1;
        cir[i]?.Show();
        Dcir[i]?.Show();
        if (ecir[i]) return;
        ecir[i] = true;
        ActivarEstrella();
        audioSource?.PlayOneShot(Encontrar);
    }

    /// <summary>Lights the next star. Each test reads the count afresh, but the count grows only a frame later, so one call lights one star.</summary>
    public void ActivarEstrella()
    {
        for (int k = 0; k < Differences; k++)
        {
            if (CantidadEstrellas == k)
            {
                Estrella[k]?.Show();
                SumarEstrella();
            }
        }
    }

    private void SumarEstrella() => StartSequence(CountStar());

    private IEnumerable<Wait> CountStar()
    {
        yield return Wait.Seconds(0);
        CantidadEstrellas++;
    }

    /// <summary>The win: the panel, and for a level started as not completed its coin, its count and its mark.</summary>
    private void uCirculos()
    {
        // The top bar stays as it was under the win panel (the level's name, back and hint), its coins those the panel shows.
        Ganado?.Show();
        if (MiNivel > 0) Store.SetInt(OwnLevels.OwnLevelFolder.KeyOf(MiNivel), 1);
        if (ActivarMonedas)
        {
            PanelMonedas?.Show();
            ShowCoins(Raise(PreferenceKeys.Monedas, CantidadMonedas));
            Raise(PreferenceKeys.ActInterGanar, 1);
            ActivarMonedas = false;
            for (int n = 1; n < ENivel.Length; n++)
            {
                if (!ENivel[n]) continue;
                Raise(PreferenceKeys.NivelesCompletados, 1);
                Store.SetInt(PreferenceKeys.Level(n), 1);
                ENivel[n] = false;
            }
        }
        // Clearing the first flag keeps the next fixed step from taking the win again.
        ecir[0] = false;
    }
}
