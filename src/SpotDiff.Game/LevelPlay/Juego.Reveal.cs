using SpotDiff.Engine.Scene;

namespace SpotDiff.Game.LevelPlay;

public sealed partial class Juego
{
    /// <summary>The bar offered while the differences are shown after a loss: Menu and Retry.</summary>
    public SceneObject? Revelado;

    /// <summary>The differences left are shown after a loss; the pictures take no finds or misses then.</summary>
    public bool Revelando { get; private set; }

    /// <summary>
    /// "Show the differences" on the loss panel: the panel slides away and every difference not found is
    /// marked on both pictures with the hint ring until the player leaves by Menu or Retry. It writes no
    /// key and pays nothing; until then a tap on a picture is neither a find nor a miss, and the hint button
    /// is gone.
    /// </summary>
    public void VerDiferencias()
    {
        if (vid[0] || Revelando) return;
        Revelando = true;
        // The hint has nothing left to sell: its button leaves the bar rather than stay there doing nothing.
        PistaON?.Hide();
        PistaOFF?.Hide();
        for (int i = 0; i < Differences; i++)
        {
            if (ecir[i]) continue;
            Pista[i]?.Show();
            DPista[i]?.Show();
        }
        if (Perdido?.GetComponent<PanelMotion>() is { } motion) motion.Leave(() => Revelado?.Show());
        else
        {
            Perdido?.Hide();
            Revelado?.Show();
        }
    }
}
