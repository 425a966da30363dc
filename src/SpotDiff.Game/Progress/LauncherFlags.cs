namespace SpotDiff.Game.Progress;

/// <summary>
/// What the launcher tells the level screen it loads: whether the level's win pays and records its
/// completion, and which level it is. One per run (reach it with <c>World.Shared&lt;LauncherFlags&gt;()</c>),
/// all false at the start; only <see cref="GameOver"/> writes it, the level's start-up copies it.
/// </summary>
public sealed class LauncherFlags
{
    /// <summary>The level being started has not been completed before: its win pays a coin and records it.</summary>
    public bool ActivarMonedas;

    /// <summary>ENivel[n] is set while level n is the one being started, not completed yet (n = 1…200; [0] is unused).</summary>
    public readonly bool[] ENivel = new bool[GameOver.Levels + 1];

    /// <summary>The player's own level being started (1…999), or 0 for a built-in one. An own level pays no coin and counts in no statistic.</summary>
    public int MiNivel;

    /// <summary>The menu opens on its "Mis fotos" page: an own level's win panel went back to it.</summary>
    public bool OpenOwnLevels;
}
