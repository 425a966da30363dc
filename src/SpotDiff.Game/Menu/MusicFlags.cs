namespace SpotDiff.Game.Menu;

/// <summary>
/// The run's music flag, one per run through <c>World.Shared&lt;MusicFlags&gt;()</c>: whether the music
/// was on when the music component first started. False until then; the settings switch leaves it alone.
/// </summary>
public sealed class MusicFlags
{
    public bool EMusica;
}
