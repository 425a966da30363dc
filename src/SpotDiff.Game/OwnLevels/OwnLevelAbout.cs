using System.Globalization;
using System.Text;
using System.Text.Json;
using SpotDiff.Engine.Scene;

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
    public void Write(string folder) => Engine.Store.PrivateFiles.Replace(Path.Combine(folder, FileName), ToJson());

    /// <summary>
    /// Puts the title of the level kept in <paramref name="folder"/> on <paramref name="label"/>, laid out for the
    /// label's box (<see cref="Fit"/>); false, leaving the label alone, when the level has no title. A title is the
    /// player's own text, shown as typed in every language.
    /// </summary>
    public static bool ShowTitle(string folder, TextLabel label, float largest, float smallest)
    {
        if (Read(folder).Title is not { } title) return false;
        var (text, size) = Fit(title, label.Owner.Size.X - 8, label.Owner.Size.Y, largest, smallest);
        I18n.Translations.Set(label, "{0}", text);
        label.Size = size;
        return true;
    }

    /// <summary>
    /// A title laid out for a box of <paramref name="width"/>×<paramref name="height"/>: on one line at the largest
    /// size that fits down to three quarters of <paramref name="largest"/>, else on two broken at the space nearest the middle, down to <paramref name="smallest"/>, the
    /// end cut with "…" only when even that is too long. Widths are estimated, a wide (CJK) letter as one em and
    /// a capital as <see cref="CapitalEm"/> and any other as <see cref="LetterEm"/>, as the game's bold faces run.
    /// </summary>
    public static (string Text, float Size) Fit(string title, float width, float height, float largest, float smallest)
    {
        var runes = title.EnumerateRunes().ToList();
        float Ems(IEnumerable<Rune> rs) => rs.Sum(r => r.Value >= 0x2E80 ? 1f : Rune.IsUpper(r) ? CapitalEm : LetterEm);
        // One line while the letters stay near their size, then two lines before they get small.
        for (float size = largest; size >= Math.Max(smallest, largest * 0.75f); size -= 1)
            if (Ems(runes) * size <= width) return (title, size);
        for (float size = largest; size >= smallest; size -= 1)
        {
            if (Ems(runes) * size <= width) return (title, size);
            if (2 * LineHeight * size > height) continue;
            if (Split(runes) is { } two && Ems(two.First) * size <= width && Ems(two.Second) * size <= width)
                return (Join(two.First) + "\n" + Join(two.Second), size);
        }
        // Two lines at the smallest size, the second cut to what fits.
        var (first, second) = Split(runes) ?? (runes.Take(runes.Count / 2).ToList(), runes.Skip(runes.Count / 2).ToList());
        while (first.Count > 1 && Ems(first) * smallest > width) { second.Insert(0, first[^1]); first.RemoveAt(first.Count - 1); }
        bool cut = false;
        while (second.Count > 1 && (Ems(second) + 1) * smallest > width) { second.RemoveAt(second.Count - 1); cut = true; }
        return (Join(first) + "\n" + Join(second).TrimEnd() + (cut ? "…" : ""), smallest);
    }

    /// <summary>The width of a small letter and of a capital, in ems: a little more than the bold faces' widest, so that a title does not outrun it.</summary>
    public const float LetterEm = 0.62f, CapitalEm = 0.76f;

    private const float LineHeight = 1.25f;

    private static (List<Rune> First, List<Rune> Second)? Split(List<Rune> runes)
    {
        int best = -1;
        for (int i = 1; i < runes.Count - 1; i++)
            if (runes[i].Value == ' ' && (best < 0 || Math.Abs(i - runes.Count / 2) < Math.Abs(best - runes.Count / 2))) best = i;
        // A title without spaces (a wide script, one long word) is broken in its middle.
        if (best < 0) return runes.Count < 2 ? null : (runes.Take(runes.Count / 2).ToList(), runes.Skip(runes.Count / 2).ToList());
        return (runes.Take(best).ToList(), runes.Skip(best + 1).ToList());
    }

    private static string Join(IEnumerable<Rune> runes) => string.Concat(runes.Select(r => r.ToString()));

    private const long MaxFileBytes = 64 * 1024;
}
