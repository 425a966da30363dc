using System.Globalization;

namespace SpotDiff.Game;

/// <summary>
/// The keys the game keeps in its saved state. The engine's store knows none of them; the game
/// passes each key's default when it reads (0 everywhere except <see cref="EstadoMusica"/> and <see cref="EstadoEfectos"/>, read with 1).
/// </summary>
public static class PreferenceKeys
{
    public const string Monedas = "Monedas";
    public const string NivelesCompletados = "NivelesCompletados";
    public const string Errores = "Errores";
    public const string Diferencias = "Diferencias";
    public const string JuegosGanados = "JuegosGanados";
    public const string JuegosPerdidos = "JuegosPerdidos";
    public const string PistasUsadas = "PistasUsadas";
    public const string ActInterGanar = "ActInterGanar";
    public const string ActInterPerdida = "ActInterPerdida";
    public const string Idioma = "Idioma";
    public const string EstadoMusica = "EstadoMusica";

    /// <summary>The sound-effects switch: 0 off, anything else on; read with 1. Not touched by the progress reset.</summary>
    public const string EstadoEfectos = "EstadoEfectos";
    public const string Calificacion = "Calificacion";
    public const string LastReward = "LastReward";
    public const string DebugTime = "DebugTime";

    /// <summary>The only text key: when the last daily reward was taken, as a round-trip ("O") date.</summary>
    public const string LastRewardTime = "LastRewardTime";

    /// <summary>How many levels have a key of their own ("Nivel:001" to "Nivel:504").</summary>
    public const int LevelBlock = 504;

    /// <summary>The key of level <paramref name="n"/> (1 to <see cref="LevelBlock"/>), always three digits.</summary>
    public static string Level(int n)
    {
        // A level outside the block would make a key nothing ever reads back; catch that at the caller.
        ArgumentOutOfRangeException.ThrowIfLessThan(n, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(n, LevelBlock);
        return "Nivel:" + n.ToString("D3", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The testing offset of the daily calendar, in hours, stays within a century either way: beyond it the
    /// calendar's dates leave the range a date can hold.
    /// </summary>
    public const int MaxDebugHours = 100 * 366 * 24;

    /// <summary>
    /// The values the game can have written under <paramref name="key"/>; null for a key of no fixed
    /// range. A saved value outside them was edited by hand and counts as missing (the store's
    /// <see cref="Engine.Store.PreferenceStore.RangeOf"/>). The level keys, the music and the rating answer
    /// have none: the game has a meaning for every number they hold.
    /// </summary>
    public static (int Min, int Max)? RangeOf(string key) => key switch
    {
        Monedas or NivelesCompletados or Errores or Diferencias or JuegosGanados or JuegosPerdidos or PistasUsadas
            or ActInterGanar or ActInterPerdida => (0, int.MaxValue),
        DebugTime => (-MaxDebugHours, MaxDebugHours),
        _ => null,
    };

    /// <summary>Every key that holds an integer: the counters and settings, then the levels in order.</summary>
    public static IReadOnlyList<string> IntKeys { get; } = BuildIntKeys();

    private static string[] BuildIntKeys()
    {
        string[] named =
        [
            Monedas, NivelesCompletados, Errores, Diferencias, JuegosGanados, JuegosPerdidos, PistasUsadas,
            ActInterGanar, ActInterPerdida, Idioma, EstadoMusica, EstadoEfectos, Calificacion, LastReward, DebugTime,
        ];
        var keys = new string[named.Length + LevelBlock];
        named.CopyTo(keys, 0);
        for (int n = 1; n <= LevelBlock; n++)
            keys[named.Length + n - 1] = Level(n);
        return keys;
    }
}
