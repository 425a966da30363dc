using System.Text.Json;

namespace SpotDiff.Desktop.Window;

/// <summary>Every text that the game's content files hold, so the font atlas can carry their letters.</summary>
internal static class ContentTexts
{
    public static List<string> Collect(string contentRoot)
    {
        var texts = new List<string>();
        foreach (var file in Directory.EnumerateFiles(contentRoot, "*.json", SearchOption.AllDirectories))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                Walk(doc.RootElement, texts);
            }
            catch (JsonException)
            {
                // a broken file is reported by whoever reads it for real
            }
        }
        return texts;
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
