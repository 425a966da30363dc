using System.Globalization;
using SpotDiff.Engine;
using SpotDiff.Game.Ads;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Store;
using SpotDiff.Game.I18n.Verbaro;

namespace SpotDiff.Game.I18n;

/// <summary>
/// Translation for texts that code writes rather than a layout binds (the daily-reward panel, the
/// advertisements). The Spanish text is the id, exactly as the code writes it, with its {0} places; the
/// answer is that text in the language of "Idioma", or the Spanish text itself when the table has none.
/// </summary>
public static class Translations
{
    /// <summary>Where the table lives in the content folder; layouts name it "asset:i18n/translations.json".</summary>
    public const string TablePath = "i18n/translations.json";

    /// <summary><paramref name="spanish"/> in the player's language.</summary>
    public static string Text(World world, string spanish) =>
        Table(world)?.Lookup(spanish, Language(world))?.translation ?? spanish;

    /// <summary><paramref name="spanish"/>, a word such as "monedas", in the player's language in the form <paramref name="count"/> takes.</summary>
    public static string Text(World world, string spanish, long count) =>
        Table(world) is { } table ? Plurals.Lookup(table, spanish, Language(world), count)?.translation ?? spanish : spanish;

    /// <summary>
    /// <paramref name="spanish"/>, a format such as "Has recibido {0} {1}!", in the player's language with
    /// <paramref name="args"/> put in (numbers as plain digits). A translation whose places do not fit the
    /// arguments gives way to the Spanish. A text with a count comes in the plural form of the number at its count place.
    /// </summary>
    public static string Format(World world, string spanish, params object?[] args)
    {
        var translated = Table(world) is { } table ? Plurals.Lookup(table, spanish, Language(world), args)?.translation ?? spanish : spanish;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, translated, args);
        }
        catch (FormatException) when (!ReferenceEquals(translated, spanish))
        {
            return string.Format(CultureInfo.InvariantCulture, spanish, args);
        }
    }

    /// <summary>
    /// Writes <see cref="Format"/>'s text into a label. When the label's element carries a
    /// <see cref="FindTranslation"/>, that binding is pointed at the same text and arguments too, so the label
    /// also follows a language chosen while it is shown (a text written once, like a tile's "Dia {0}", needs that).
    /// </summary>
    public static void Set(TextLabel label, string spanish, params object?[] args)
    {
        label.Text = Format(label.Owner.World, spanish, args);
        if (label.Owner.GetComponent<FindTranslation>() is not { } binding) return;
        binding.nameId = spanish;
        // A new list: copies of one template element start out sharing the template's.
        binding.formatArgs = args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture) ?? "").ToList();
    }

    /// <summary>The texts of the house advertisements in the player's language.</summary>
    public static AdTexts ForAds(World world)
    {
        var d = new AdTexts();
        string T(string s) => Text(world, s);
        return d with
        {
            Tag = T(d.Tag),
            VideoTitle = T(d.VideoTitle),
            VideoSubtitle = T(d.VideoSubtitle),
            VideoFound = T(d.VideoFound),
            VideoRemaining = T(d.VideoRemaining),
            VideoRewardTitle = T(d.VideoRewardTitle),
            VideoRewardSubtitle = T(d.VideoRewardSubtitle),
            VideoCloseQuestion = T(d.VideoCloseQuestion),
            VideoKeepWatching = T(d.VideoKeepWatching),
            VideoCloseAnyway = T(d.VideoCloseAnyway),
            CalendarTitle = T(d.CalendarTitle),
            CalendarSubtitle = T(d.CalendarSubtitle),
            CalendarDay = T(d.CalendarDay),
            PagesTitle = T(d.PagesTitle),
            PagesSubtitle = T(d.PagesSubtitle),
            PlayNow = T(d.PlayNow),
        };
    }

    /// <summary>The languages the game speaks, numbered 0 (Spanish) to 8 (German) in "Idioma".</summary>
    public const int LanguageCount = 9;

    private sealed class LastLanguage
    {
        public int Value;
    }

    // A saved number outside the nine leaves every text as it was: bound texts find no entry and stay,
    // and the texts written here keep the last language they were written in (at first the Spanish of
    // the layouts), rather than falling back to Spanish halfway through.
    /// <summary>The language the texts written here come in; the language control asks every frame, so it is always current.</summary>
    internal static int Language(World world)
    {
        var last = world.Shared<LastLanguage>();
        int idioma = world.Store.GetInt(PreferenceKeys.Idioma, 0);
        if (idioma is >= 0 and < LanguageCount) last.Value = idioma;
        return last.Value;
    }

    // The table the game registered at start-up; in a world made without it (a test), the one the
    // screen's language control holds.
    private static VerbaroSave? Table(World world) =>
        world.Service<VerbaroSave>() ?? world.Shared<TextBindings>().FirstControl(world)?.verbaro;
}
