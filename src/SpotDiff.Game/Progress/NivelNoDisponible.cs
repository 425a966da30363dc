using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Components;

namespace SpotDiff.Game.Progress;

/// <summary>
/// The card shown instead of a level that could not be loaded: its button (Escape, Enter) goes back to the
/// main menu, where every other level still plays. Why the level failed is in the log, said once.
/// </summary>
public sealed class NivelNoDisponible : Component
{
    public const string ScreenName = "NivelNoDisponible";

    public SoundClip? Clicker;

    public void Volver()
    {
        GetAudioSource().PlayOneShot(Clicker);
        LoadScreen("Menu");
    }
}
