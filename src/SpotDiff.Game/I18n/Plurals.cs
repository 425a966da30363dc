using System.Globalization;
using SpotDiff.Game.I18n.Verbaro;

namespace SpotDiff.Game.I18n;

/// <summary>
/// The plural forms of the nine languages for whole counts: "one" and "other" in Spanish, English, Italian and
/// German (one is 1); in Brazilian Portuguese and French one is 0 and 1; Russian's "one" (1, 21, 101…), "few"
/// (2–4, 22–24…) and "many" (0, 5–20, 11–14, 25…); Japanese and Chinese have one form. A text of the table
/// with forms keeps each under its id with "#form" after it, and under the id itself the language's last form,
/// so a look-up that knows no count still finds a text.
/// </summary>
public static class Plurals
{
    public const string One = "one", Few = "few", Many = "many", Other = "other";

    private static readonly string[] OneOther = [One, Other];
    private static readonly string[] Russian = [One, Few, Many];
    private static readonly string[] Single = [Other];

    /// <summary>The forms language <paramref name="language"/> (0 Spanish … 8 German) has, in the order the table writes them.</summary>
    public static IReadOnlyList<string> FormsOf(int language) => language switch
    {
        5 or 7 => Single,
        6 => Russian,
        _ => OneOther,
    };

    /// <summary>The form <paramref name="count"/> takes in language <paramref name="language"/>.</summary>
    public static string FormOf(int language, long count)
    {
        long n = Math.Abs(count);
        switch (language)
        {
            case 5 or 7:
                return Other;
            case 6:
                if (n % 10 == 1 && n % 100 != 11) return One;
                if (n % 10 is >= 2 and <= 4 && n % 100 is < 12 or > 14) return Few;
                return Many;
            case 2 or 3:
                return n <= 1 ? One : Other;
            default:
                return n == 1 ? One : Other;
        }
    }

    /// <summary>The id a form of <paramref name="id"/> is kept under.</summary>
    public static string KeyOf(string id, string form) => id + "#" + form;

    /// <summary>Whether <paramref name="id"/> is the id of a plural form rather than of a text.</summary>
    public static bool IsFormKey(string id) => id.Contains('#');

    /// <summary>The entry of <paramref name="id"/> in <paramref name="language"/> in the form <paramref name="count"/> takes; the id's own entry for a text without forms.</summary>
    public static Translation? Lookup(VerbaroSave table, string id, int language, long count) =>
        table.Lookup(KeyOf(id, FormOf(language, count)), language) ?? table.Lookup(id, language);

    /// <summary>
    /// The entry of <paramref name="id"/> in <paramref name="language"/> for the arguments it is filled with: when
    /// the table names a count place for the id and that argument is a whole number, the form of that number.
    /// </summary>
    public static Translation? Lookup(VerbaroSave table, string id, int language, IReadOnlyList<object?> args) =>
        table.countPlaces.TryGetValue(id, out int place) && place < args.Count && WholeNumber(args[place]) is { } count
            ? Lookup(table, id, language, count)
            : table.Lookup(id, language);

    private static long? WholeNumber(object? value) => value switch
    {
        int i => i,
        long l => l,
        string s when long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) => n,
        _ => null,
    };
}
