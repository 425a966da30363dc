using System.Globalization;
using System.Text;
using System.Text.Json;

namespace SpotDiff.Game.OwnLevels;

/// <summary>
/// What an own level says of itself beside its pictures: its title (typed by the player, or brought by a
/// puzzle file) and its author (brought by a puzzle file). Kept in the level's folder as
/// <see cref="FileName"/>; a level without one has neither, and its card says "Mi foto 7".
/// </summary>
public sealed record OwnLevelAbout(string? Title, string? Author)
{
    public const string FileName = "about.json";

    /// <summary>The most characters a title or an author's name keeps.</summary>
    public const int MaxLength = 40;

    public static readonly OwnLevelAbout None = new(null, null);

    /// <summary>A text as it is kept: no control characters, spaces trimmed, at most <see cref="MaxLength"/> characters; null when nothing is left.</summary>
    public static string? Clean(string? text)
    {
        if (text == null) return null;
        var sb = new StringBuilder();
        int count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) continue;
            if (count == MaxLength) break;
            sb.Append(rune.ToString());
            count++;
        }
        var clean = sb.ToString().Trim();
        return clean.Length == 0 ? null : clean;
    }

    /// <summary>The same, each text cleaned.</summary>
    public OwnLevelAbout Cleaned() => new(Clean(Title), Clean(Author));

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            if (Clean(Title) is { } title) w.WriteString("title", title);
            if (Clean(Author) is { } author) w.WriteString("author", author);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads the texts of a JSON object's "title" and "author"; anything else about it is ignored.</summary>
    public static OwnLevelAbout FromJson(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return None;
        string? Text(string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? Clean(v.GetString()) : null;
        return new OwnLevelAbout(Text("title"), Text("author"));
    }

    /// <summary>The file of a level's folder; <see cref="None"/> when there is none or it cannot be read.</summary>
    public static OwnLevelAbout Read(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!OwnLevelFolder.IsRegularFile(path, MaxFileBytes)) return None;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            return FromJson(doc.RootElement);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return None;
        }
    }

    /// <summary>Writes the file into a level's folder (replacing it in one step, so a failure keeps the old one).</summary>
    public void Write(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var part = path + ".new";
        Engine.Store.PrivateFiles.Write(part, ToJson());
        File.Move(part, path, overwrite: true);
    }

    private const long MaxFileBytes = 64 * 1024;
}
