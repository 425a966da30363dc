using System.Text.Json;

namespace SpotDiff.Game.I18n.Verbaro;

/// <summary>
/// Reads the translation table from its JSON form, which keeps the nine texts of one id together so that
/// a translator sees them side by side:
/// <code>
/// { "languages": ["Español", …],
///   "categories": [ { "name": "Menú", "texts": [ { "es": "Jugar", "en": "Play", …, "de": "Spielen" },
///                                                { "id": "Música: no", "es": "No", "en": "Off", … } ] } ] }
/// </code>
/// A text's id is its Spanish text unless "id" says otherwise (one Spanish word that needs two
/// translations). Entries come out in file order, language by language within a text, so the first
/// text of an id wins a lookup. Each text gets the next element number, counted from 1. A text with a count
/// gives a language its plural forms as an object (<c>"ru": { "one": …, "few": …, "many": … }</c>, see
/// <see cref="Plurals"/>) and says in "count" which place holds the number; its id is the Spanish "other" form.
/// </summary>
public static class VerbaroFile
{
    /// <summary>The language keys of a text, in the game's language numbering (0 Spanish … 8 German).</summary>
    public static readonly IReadOnlyList<string> LanguageKeys = new[] { "es", "en", "pt", "fr", "it", "ja", "ru", "zh", "de" };

    public static VerbaroSave Load(string path) => Parse(File.ReadAllText(path));

    /// <exception cref="FormatException">The text is not a table of this form.</exception>
    public static VerbaroSave Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the translation table must be a JSON object");
        var table = new VerbaroSave();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "comment": break;
                case "selectedLanguage": table.selectedLanguage = Whole(p.Value, p.Name); break;
                case "selectedLanguageCategories": table.selectedLanguageCategories = Whole(p.Value, p.Name); break;
                case "languages": table.languages.AddRange(Texts(p.Value, p.Name)); break;
                case "categories": ReadCategories(p.Value, table); break;
                default: throw new FormatException($"unknown key \"{p.Name}\" (known: languages, categories, selectedLanguage, selectedLanguageCategories)");
            }
        }
        table.Reindex();
        return table;
    }

    private static void ReadCategories(JsonElement list, VerbaroSave table)
    {
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException("\"categories\" must be a list");
        int element = 0;
        foreach (var c in list.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("name", out var nameJson) || nameJson.ValueKind != JsonValueKind.String)
                throw new FormatException("each category needs a \"name\" and \"texts\"");
            var category = new Categories(table.languagesCategories.Count, nameJson.GetString()!);
            table.languagesCategories.Add(category.name);
            if (!c.TryGetProperty("texts", out var texts) || texts.ValueKind != JsonValueKind.Array)
                throw new FormatException($"category '{category.name}' needs \"texts\", a list");
            foreach (var t in texts.EnumerateArray())
            {
                element++;
                ReadText(t, category, element, table);
            }
        }
    }

    private static void ReadText(JsonElement t, Categories category, int element, VerbaroSave table)
    {
        string where = $"category '{category.name}', text {element}";
        if (t.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: a text must be an object");
        var byLanguage = new string?[LanguageKeys.Count];
        var forms = new List<string>?[LanguageKeys.Count];
        string? id = null;
        int? countPlace = null;
        foreach (var p in t.EnumerateObject())
        {
            if (p.Name == "comment") continue;
            if (p.Name == "count") { countPlace = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int n) && n >= 0 ? n : throw new FormatException($"{where}: \"count\" must be the place of a number, 0 or more"); continue; }
            int language = p.Name == "id" ? -1 : IndexOf(p.Name);
            if (p.Value.ValueKind == JsonValueKind.Object && language >= 0)
            {
                forms[language] = Forms(p.Value, language, $"{where}: \"{p.Name}\"");
                byLanguage[language] = forms[language]![^1];
                continue;
            }
            if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"{where}: \"{p.Name}\" must be a text");
            if (p.Name == "id") { id = p.Value.GetString(); continue; }
            if (language < 0) throw new FormatException($"{where}: unknown key \"{p.Name}\" (known: id, comment, count, {string.Join(", ", LanguageKeys)})");
            byLanguage[language] = p.Value.GetString();
        }
        id ??= byLanguage[0] ?? throw new FormatException($"{where}: a text needs \"es\" or an \"id\"");
        for (int language = 0; language < byLanguage.Length; language++)
        {
            if (byLanguage[language] is not { } text) continue;
            table.translations.Add(new Translation(language, id, text, element, category));
            var names = Plurals.FormsOf(language);
            for (int f = 0; forms[language] is { } these && f < these.Count; f++)
                table.translations.Add(new Translation(language, Plurals.KeyOf(id, names[f]), these[f], element, category));
        }
        if (countPlace is { } place) table.countPlaces.TryAdd(id, place);
        table.idElements.Add(new IdElements(true, element));
    }

    // The plural forms of one language, exactly those it has, in its order.
    private static List<string> Forms(JsonElement value, int language, string where)
    {
        var names = Plurals.FormsOf(language);
        var texts = new List<string>();
        foreach (var name in names)
            texts.Add(value.TryGetProperty(name, out var form) && form.ValueKind == JsonValueKind.String
                ? form.GetString()!
                : throw new FormatException($"{where} needs the text of each of its forms: {string.Join(", ", names)}"));
        foreach (var p in value.EnumerateObject())
            if (!names.Contains(p.Name)) throw new FormatException($"{where} has no form \"{p.Name}\" (its forms: {string.Join(", ", names)})");
        return texts;
    }

    private static int IndexOf(string key)
    {
        for (int i = 0; i < LanguageKeys.Count; i++)
            if (LanguageKeys[i] == key) return i;
        return -1;
    }

    private static int Whole(JsonElement v, string what) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : throw new FormatException($"\"{what}\" must be a whole number");

    private static IEnumerable<string> Texts(JsonElement v, string what)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{what}\" must be a list of texts");
        return v.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FormatException($"\"{what}\" must be a list of texts")).ToList();
    }
}
