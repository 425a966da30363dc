using SpotDiff.Engine.Hosting;
using SpotDiff.Game.I18n;
using SpotDiff.Game.I18n.Verbaro;

namespace SpotDiff.Desktop.Window;

/// <summary>
/// The words of a second copy's window on a save folder in use. The save cannot be read, so its language
/// is the one a first start would take: --lang, else the system's when it is one of the nine, else English.
/// </summary>
public static class SecondCopyNotice
{
    public const string Running = "SpotDiff ya está abierto con esta partida guardada.";
    public const string Closes = "Esta copia se cierra sin cambiar nada.";

    private const int English = 1;

    /// <summary>The language number (0 Spanish … 8 German) the notice speaks.</summary>
    public static int Language(GameOptions options)
    {
        if (options.Extra.GetValueOrDefault(FirstLanguage.Option) is { } chosen)
        {
            int n = FirstLanguage.Codes.ToList().IndexOf(chosen.Trim().ToLowerInvariant());
            if (n >= 0) return n;
        }
        return FirstLanguage.FromLocale(options.SystemLocale) ?? English;
    }

    /// <summary>The notice's two lines; English when the translation table cannot be read.</summary>
    public static string[] Lines(GameOptions options, string content)
    {
        string[] english = ["SpotDiff is already running on this saved game.", "This copy closes without changing anything."];
        VerbaroSave table;
        try
        {
            table = VerbaroFile.Load(Path.Combine(content, Translations.TablePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException)
        {
            return english;
        }
        int language = Language(options);
        return [table.Lookup(Running, language)?.translation ?? english[0], table.Lookup(Closes, language)?.translation ?? english[1]];
    }
}
