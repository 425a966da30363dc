using System.Globalization;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Sequences;
using SpotDiff.Engine.Store;

namespace SpotDiff.Game.LevelPlay;

public sealed partial class Juego
{
    /// <summary>The price test is the fixed number 5, whatever a hint costs.</summary>
    private const int HintThreshold = 5;

    /// <summary>The hint button: 5 coins mark the first difference not yet found for 3 seconds.</summary>
    public void BPista()
    {
        if (Revelando) return;
        int coins = Store.GetInt(PreferenceKeys.Monedas, 0);
        if (coins < HintThreshold)
        {
            audioSource?.PlayOneShot(Error);
            CSinMonedas();
        }
        else
        {
            Epista = true;
            int left = coins - CompraDePista;
            Store.SetInt(PreferenceKeys.Monedas, left);
            ShowCoins(left);
        }
        // Only the paid branch sets Epista, so a refused purchase ends here.
        if (!Epista) return;
        Raise(PreferenceKeys.PistasUsadas, 1);
        HintUsed?.Invoke();
        audioSource?.PlayOneShot(PistaSonido);
        Contador = 3;
        PistaOFF?.Show();
        PistaON?.Hide();
        RestarCuenta();
        // Finds 1 and 2 already made give i = 2: that pair of rings shows, and the break keeps it
        // to one difference per purchase.
        for (int i = 0; i < Differences; i++)
        {
            if (ecir[i]) continue;
            Pista[i]?.Show();
            DPista[i]?.Show();
            Epista = false;
            Apagar();
            break;
        }
    }

    private void RestarCuenta() => StartSequence(CountdownSecond());

    /// <summary>
    /// Each run handles one second and starts the next: the label reads 3, 2, 1, then the button
    /// returns and Contador is reset to 3.
    /// </summary>
    private IEnumerable<Wait> CountdownSecond()
    {
        if (ContadorPista != null) ContadorPista.Text = Contador.ToString(CultureInfo.InvariantCulture);
        yield return Wait.Seconds(1);
        Contador--;
        if (Contador > 0)
        {
            RestarCuenta();
        }
        else
        {
            PistaOFF?.Hide();
            if (!Revelando) PistaON?.Show();
            Contador = 3;
        }
    }

    private void Apagar() => StartSequence(HideHintMarkers());

    private IEnumerable<Wait> HideHintMarkers()
    {
        PistaON?.Hide();
        PistaOFF?.Show();
        yield return Wait.Seconds(3);
        // Differences shown after a loss stay marked.
        if (Revelando) yield break;
        foreach (var m in Pista) m?.Hide();
        foreach (var m in DPista) m?.Hide();
    }

    private TimedSequence? _noCoinsTimer;

    // The tap that opened the panel (on the hint button) is not a tap outside it.
    private bool _noCoinsOpenedByTap;

    private void CSinMonedas()
    {
        _noCoinsTimer?.Stop();
        _noCoinsOpenedByTap = World.Input.TapPoint != null;
        _noCoinsTimer = StartSequence(NoCoinsPanel());
    }

    /// <summary>The no-coins panel's close button (and Escape).</summary>
    public void CerrarSinMonedas() => CloseNoCoinsPanel();

    // The panel stays 5 seconds at the longest; it takes no tap away from the pictures.
    private IEnumerable<Wait> NoCoinsPanel()
    {
        SinMonedas?.Show();
        ShowVideoOffer();
        ZoomIn?.Hide();
        ZoomOut?.Hide();
        yield return Wait.Seconds(5);
        CloseNoCoinsPanel();
    }

    // A tap anywhere but on the panel's card closes it, after the tap did what it does there (a find or a miss on a picture).
    private void TappedWhileNoCoins(SceneObject? tapped)
    {
        if (SinMonedas is not { Shown: true }) return;
        if (_noCoinsOpenedByTap)
        {
            _noCoinsOpenedByTap = false;
            return;
        }
        for (var o = tapped; o != null; o = o.Parent)
            if (ReferenceEquals(o, SinMonedas)) return;
        CloseNoCoinsPanel();
    }
}
