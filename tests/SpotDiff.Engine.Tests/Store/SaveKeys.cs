using System.Globalization;

namespace SpotDiff.Engine.Tests.Store;

/// <summary>
/// A save shaped like the game's for the store's tests: counters, settings, a block of level keys and one
/// text key, with the ranges a game would give its counters. The store itself knows none of them.
/// </summary>
internal static class SaveKeys
{
    public const string Monedas = "Monedas", Diferencias = "Diferencias", Errores = "Errores", JuegosGanados = "JuegosGanados";
    public const string Idioma = "Idioma", EstadoMusica = "EstadoMusica", DebugTime = "DebugTime";
    public const string LastRewardTime = "LastRewardTime";

    public const int LevelBlock = 504;

    /// <summary>An offset of hours kept within a century either way.</summary>
    public const int MaxHours = 100 * 366 * 24;

    public static string Level(int n) => "Nivel:" + n.ToString("D3", CultureInfo.InvariantCulture);

    public static IReadOnlyList<string> IntKeys { get; } =
        [Monedas, Diferencias, Errores, JuegosGanados, Idioma, EstadoMusica, DebugTime, .. Enumerable.Range(1, LevelBlock).Select(Level)];

    public static (int Min, int Max)? RangeOf(string key) => key switch
    {
        Monedas or Diferencias or Errores or JuegosGanados => (0, int.MaxValue),
        DebugTime => (-MaxHours, MaxHours),
        _ => null,
    };
}
