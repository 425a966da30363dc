using SpotDiff.Engine.Components;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Store;

namespace SpotDiff.Game.Menu;

/// <summary>
/// The background music's one object. The first menu load makes it the run's survivor; every later load
/// brings a copy that removes itself at once, so the music plays on without restarting. The music is on
/// while the object is shown (its <c>LoopingSound</c> plays then). Must be the first component of its
/// object, so that a copy is gone before its looping sound wakes and could silence the survivor.
/// </summary>
public sealed class Musica : Component
{
    public SceneObject? DMusica;
    public SceneObject? MusicaON;
    public SceneObject? MusicaOFF;

    protected override void Awake()
    {
        if (!World.Shared<SingleInstance<Musica>>().Claim(this))
        {
            Destroy(Object);
            return;
        }
        KeepAcrossScreens();
    }

    // The survivor starts once per run, so the saved choice is applied once and published once.
    protected override void Start()
    {
        var flags = World.Shared<MusicFlags>();
        switch (Store.GetInt(PreferenceKeys.EstadoMusica, 1))
        {
            case 1:
                flags.EMusica = true;
                Log.Write("True");
                break;
            case 0:
                MusicaON?.Hide();
                MusicaOFF?.Show();
                DMusica?.Hide();
                flags.EMusica = false;
                Log.Write("False");
                break;
            // Any other value leaves the music and the faces as the layout made them.
        }
    }
}
