using System.Numerics;
using SpotDiff.Engine.Sequences;
using SpotDiff.Engine.Store;

namespace SpotDiff.Game.LevelPlay;

public sealed partial class Juego
{
    /// <summary>A tap on a picture outside the differences: counted always, and it costs the last life held.</summary>
    public void AreaErronea()
    {
        if (Revelando) return;
        Raise(PreferenceKeys.Errores, 1);
        // The lives form a prefix, so exactly one of these fires while a life is left.
        if (vid[0] && !vid[1])
        {
            VidaON[0]?.Hide();
            vid[0] = false;
            audioSource?.PlayOneShot(Error);
            Raise(PreferenceKeys.JuegosPerdidos, 1);
            Raise(PreferenceKeys.ActInterPerdida, 1);
            Perdido?.Show();
            BotonHome?.Hide();
            NroDeNivel?.Hide();
            Lost?.Invoke();
        }
        if (vid[1] && !vid[2])
        {
            VidaON[1]?.Hide();
            vid[1] = false;
            audioSource?.PlayOneShot(Error);
        }
        if (vid[2])
        {
            VidaON[2]?.Hide();
            vid[2] = false;
            audioSource?.PlayOneShot(Error);
        }
        Missed?.Invoke();
    }

    /// <summary>One fixed step of lost life i+1 rising and fading (uVid1…uVid3).</summary>
    private void uVid(int i)
    {
        var picture = Vida[i];
        var text = Text[i];
        if (picture != null)
        {
            var p = picture.Position;
            ValorX[i] = p.X;
            ValorY[i] = p.Y + Incrementar * Time.FixedDeltaTime;
            ValorZ[i] = p.Z;
        }
        text?.Show();
        text?.FadeOpacity(0, 1);
        if (picture != null)
        {
            picture.Position = new Vector3(ValorX[i], ValorY[i], ValorZ[i]);
            picture.FadeOpacity(0, 1);
        }
        if (ActApagar[i])
        {
            StartSequence(ApagarVida(i));
            ActApagar[i] = false;
        }
    }

    /// <summary>The end of lost life i+1's animation, 3 seconds after it began (ApagarVida1…3).</summary>
    private IEnumerable<Wait> ApagarVida(int i)
    {
        yield return Wait.Seconds(3);
        ActVid[i] = false;
        Text[i]?.Hide();
        Vida[i]?.Hide();
    }
}
