namespace SpotDiff.Game.LevelPlay;

public sealed partial class Juego
{
    /// <summary>The level's video button: shows a rewarded video when one is loaded; otherwise nothing happens.</summary>
    public void VideoPublicidad() => ShowVideo();

    partial void ShowVideo();
}
