using System.Text.Json;

namespace SpotDiff.Desktop.Window;

/// <summary>
/// Every text that the game's content files hold, so the font atlases can carry their letters, with the
/// translation table's texts kept apart by language: the Chinese and Japanese faces, whose atlases are
/// the largest, hold only the characters of the language in use (and of the picker's language names).
/// </summary>
internal sealed class ContentTexts
{
    private const string TablePath = "i18n/translations.json";

    private ContentTexts(List<string> common, Dictionary<string, List<string>> byLanguage)
    {
        Common = common;
        ByLanguage = byLanguage;
    }

    /// <summary>Texts shown whatever the language: the layouts' own, the language names.</summary>
    public List<string> Common { get; }

    /// <summary>The translation table's texts by language code ("es", "ja"…).</summary>
    public Dictionary<string, List<string>> ByLanguage { get; }

    /// <summary>Every text of every language.</summary>
    public IEnumerable<string> All => Common.Concat(ByLanguage.Values.SelectMany(t => t));

    /// <summary>What one language shows: the common texts and its own.</summary>
    public IEnumerable<string> For(string? language) =>
        language != null && ByLanguage.TryGetValue(language, out var own) ? Common.Concat(own) : Common;

    public static ContentTexts Collect(string contentRoot)
    {
        var common = new List<string>();
        var byLanguage = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var table = Path.GetFullPath(Path.Combine(contentRoot, TablePath));
        foreach (var file in Directory.EnumerateFiles(contentRoot, "*.json", SearchOption.AllDirectories))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (Path.GetFullPath(file) == table) WalkTable(doc.RootElement, common, byLanguage);
                else Walk(doc.RootElement, common);
            }
            catch (JsonException)
            {
                // a broken file is reported by whoever reads it for real
            }
        }
        return new ContentTexts(common, byLanguage);
    }

    // { "languages": [names…], "categories": [ { "texts": [ { "es": …, "ja": …, "comment": … } ] } ] }
    private static void WalkTable(JsonElement root, List<string> common, Dictionary<string, List<string>> byLanguage)
    {
        if (root.ValueKind != JsonValueKind.Object) return;
        if (root.TryGetProperty("languages", out var names)) Walk(names, common);
        if (!root.TryGetProperty("categories", out var categories) || categories.ValueKind != JsonValueKind.Array) return;
        foreach (var category in categories.EnumerateArray())
        {
            if (category.ValueKind != JsonValueKind.Object || !category.TryGetProperty("texts", out var texts) || texts.ValueKind != JsonValueKind.Array) continue;
            foreach (var text in texts.EnumerateArray())
            {
                if (text.ValueKind != JsonValueKind.Object) continue;
                foreach (var p in text.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String || p.Name is "comment") continue;
                    if (p.Name is "id") { common.Add(p.Value.GetString()!); continue; }
                    if (!byLanguage.TryGetValue(p.Name, out var list)) byLanguage[p.Name] = list = new List<string>();
                    list.Add(p.Value.GetString()!);
                }
            }
        }
    }

    private static void Walk(JsonElement e, List<string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: into.Add(e.GetString()!); break;
            case JsonValueKind.Array: foreach (var i in e.EnumerateArray()) Walk(i, into); break;
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) Walk(p.Value, into); break;
        }
    }
}
