/*
 * Answers the test screen's buttons: Pulsar counts a press, reports it by sound, label and log,
 * and starts Flash, while the other two methods change screen.
 */
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Sequences;

namespace SpotDiff.Game.Demo;

/// <summary>The test screen's button: counts presses and flashes a star, to show input, text, sound and fades working.</summary>
public sealed class TestPanel : Component
{
    public TextLabel? Contador;
    public SceneObject? Estrella;
    public SoundClip? Clicker;
    public int Pulsaciones;

    /// <summary>
    /// Null until Start has run; a press without it still counts, silently.
    /// </summary>
    private AudioSource? _audio;

    protected override void Start() => _audio = GetAudioSource();

    public void Pulsar()
    {
        Pulsaciones++;
        _audio?.PlayOneShot(Clicker);
        if (Contador != null) Contador.Text = Pulsaciones.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Log.Write("Pulsar " + Pulsaciones);
        if (Estrella != null) StartSequence(Flash(Estrella));
    }

    public void Volver() => LoadScreen("Menu");

    public void AbrirPrueba() => LoadScreen("Test");

    private static IEnumerable<Wait> Flash(SceneObject star)
    {
        star.Show();
        // An earlier flash leaves the opacity at 0, so it is reset before fading again.
        star.SetOpacityNow(1);
        star.FadeOpacity(0, 0.8f);
        // Waits as long as the fade lasts, so the star is not hidden halfway.
        yield return Wait.Seconds(0.8f);
        star.Hide();
    }
}
