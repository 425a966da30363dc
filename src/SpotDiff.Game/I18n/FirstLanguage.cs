using SpotDiff.Engine.Layout;
using SpotDiff.Engine.Store;

namespace SpotDiff.Game.I18n;

/// <summary>
/// The language of a first start. A save without "Idioma" takes the system's language when it is one of
/// the nine (read from LC_ALL, LC_MESSAGES and LANG, the first that is set); a saved language is never
/// overridden; --lang CODE chooses one for the run only (the save keeps its own, unless the player picks
/// a language in the game). Everything after reads "Idioma" as it always does.
/// </summary>
public static class FirstLanguage
{
    /// <summary>The command-line option that picks a language.</summary>
    public const string Option = "--lang";

    /// <summary>The languages' codes, each at the number "Idioma" holds for it.</summary>
    public static readonly IReadOnlyList<string> Codes = ["es", "en", "pt", "fr", "it", "ja", "ru", "zh", "de"];

    /// <summary>The language number of a locale such as "de_DE.UTF-8", "pt_BR" or "ja"; null for any other ("C", "nl_NL").</summary>
    public static int? FromLocale(string? locale)
    {
        if (string.IsNullOrEmpty(locale)) return null;
        int end = locale.IndexOfAny(['_', '-', '.', '@']);
        var code = (end < 0 ? locale : locale[..end]).ToLowerInvariant();
        int n = IndexOf(code);
        return n < 0 ? null : n;
    }

    /// <summary>Sets the run's language before the first screen: --lang for this run, else the system's, written into a save without one.</summary>
    public static void Apply(PreferenceStore store, string? option, string? systemLocale)
    {
        if (option != null)
        {
            int chosen = IndexOf(option.Trim().ToLowerInvariant());
            if (chosen < 0)
                throw new LayoutException(Option, null, $"{Option} takes one of {string.Join(", ", Codes)}, not '{option}'");
            store.SetIntForRun(PreferenceKeys.Idioma, chosen);
            return;
        }
        if (store.HasKey(PreferenceKeys.Idioma)) return;
        if (FromLocale(systemLocale) is { } system) store.SetInt(PreferenceKeys.Idioma, system);
    }

    private static int IndexOf(string code)
    {
        for (int i = 0; i < Codes.Count; i++)
            if (Codes[i] == code) return i;
        return -1;
    }
}
