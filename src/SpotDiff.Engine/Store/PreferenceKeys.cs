using System.Globalization;

namespace SpotDiff.Engine.Store;

/// <summary>
/// The keys the game keeps in its saved state. The store itself knows none of them; the game
/// passes each key's default when it reads (0 everywhere except <see cref="EstadoMusica"/>, read with 1).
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

    /// <summary>Every key that holds an integer: the counters and settings, then the levels in order.</summary>
    public static IReadOnlyList<string> IntKeys { get; } = BuildIntKeys();

    private static string[] BuildIntKeys()
    {
        string[] named =
        [
            Monedas, NivelesCompletados, Errores, Diferencias, JuegosGanados, JuegosPerdidos, PistasUsadas,
            ActInterGanar, ActInterPerdida, Idioma, EstadoMusica, Calificacion, LastReward, DebugTime,
        ];
        var keys = new string[named.Length + LevelBlock];
        named.CopyTo(keys, 0);
        for (int n = 1; n <= LevelBlock; n++)
            keys[named.Length + n - 1] = Level(n);
        return keys;
    }
}
