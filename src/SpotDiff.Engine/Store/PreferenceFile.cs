using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace SpotDiff.Engine.Store;

/// <summary>One stored value: an integer, or a text when <see cref="Text"/> is not null.</summary>
internal readonly record struct PreferenceValue(int Int, string? Text)
{
    public static PreferenceValue OfInt(int value) => new(value, null);
    public static PreferenceValue OfText(string value) => new(0, value);
}

/// <summary>
/// The saved-game file format: a small typed JSON object,
/// <c>{"format":"spotdiff-prefs","version":1,"ints":{…},"texts":{…}}</c>, keys sorted ordinally
/// so two saves of nearly the same state differ only in the lines that changed.
/// </summary>
internal sealed class PreferenceFile
{
    public const string FormatName = "spotdiff-prefs";
    public const int Version = 1;

    // The game's file holds about 520 short keys (~20 KB); anything far larger was not written by us,
    // and reading it whole would only waste memory before failing.
    public const int MaxBytes = 16 * 1024 * 1024;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is never embedded in a page, so accented and CJK texts may stay readable;
        // quotes, backslashes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        // Duplicates are found while reading the keys instead: the parser's own check decodes every
        // name and throws on one that is not valid Unicode before a single key can be looked at.
        AllowDuplicateProperties = true,
        MaxDepth = 8,
    };

    // How many unusable keys one warning line names before it only counts the rest.
    private const int NamedDrops = 5;

    private readonly ArrayBufferWriter<byte> _buffer = new(32 * 1024);
    private readonly List<KeyValuePair<string, int>> _ints = new();
    private readonly List<KeyValuePair<string, string>> _texts = new();
    private Utf8JsonWriter? _writer;

    /// <summary>Encodes the values; the bytes stay valid until the next call.</summary>
    public ReadOnlyMemory<byte> Serialize(Dictionary<string, PreferenceValue> values)
    {
        _ints.Clear();
        _texts.Clear();
        foreach (var (key, value) in values)
        {
            if (value.Text is null)
                _ints.Add(new(key, value.Int));
            else
                _texts.Add(new(key, value.Text));
        }
        _ints.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        _texts.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));

        _buffer.ResetWrittenCount();
        if (_writer is null)
            _writer = new Utf8JsonWriter(_buffer, WriterOptions);
        else
            _writer.Reset(_buffer);

        var w = _writer;
        w.WriteStartObject();
        w.WriteString("format", FormatName);
        w.WriteNumber("version", Version);
        w.WriteStartObject("ints");
        foreach (var (key, value) in _ints)
            w.WriteNumber(key, value);
        w.WriteEndObject();
        w.WriteStartObject("texts");
        foreach (var (key, value) in _texts)
            w.WriteString(key, value);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        _buffer.Write("\n"u8);
        return _buffer.WrittenMemory;
    }

    /// <summary>
    /// Decodes a whole file. A file that is not a save of this format fails whole, with a reason a person
    /// can act on; inside a save, one key whose value has the wrong type, or whose name is not valid
    /// Unicode, costs only that key, and <paramref name="dropped"/> says which (null when none).
    /// </summary>
    public static bool TryParse(ReadOnlyMemory<byte> bytes, out Dictionary<string, PreferenceValue> values, out string reason) =>
        TryParse(bytes, out values, out reason, out _);

    /// <inheritdoc cref="TryParse(ReadOnlyMemory{byte}, out Dictionary{string, PreferenceValue}, out string)"/>
    public static bool TryParse(ReadOnlyMemory<byte> bytes, out Dictionary<string, PreferenceValue> values, out string reason, out string? dropped)
    {
        dropped = null;
        values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        // A text editor on another system may have added a byte-order mark; it says nothing about the content.
        if (bytes.Span.StartsWith("\uFEFF"u8))
            bytes = bytes[3..];
        if (bytes.IsEmpty)
        {
            reason = "the file is empty";
            return false;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, ReaderOptions);
        }
        catch (JsonException e)
        {
            // The message may quote a key from the file; keep the log entry on one line.
            reason = "not valid JSON: " + e.Message.ReplaceLineEndings(" ");
            return false;
        }

        using (document)
        {
            var drops = new List<string>();
            reason = Read(document.RootElement, values, drops) ?? "";
            if (reason.Length > 0)
            {
                values.Clear();
                return false;
            }
            if (drops.Count > 0)
                dropped = string.Join("; ", drops.Take(NamedDrops)) + (drops.Count > NamedDrops ? $" (and {drops.Count - NamedDrops} more)" : "");
            return true;
        }
    }

    /// <summary>Fills <paramref name="values"/>; returns why the file is not a save, or null when it is.</summary>
    private static string? Read(JsonElement root, Dictionary<string, PreferenceValue> values, List<string> drops)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return "the top level is " + Describe(root.ValueKind) + ", not an object";

        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String
            || !format.ValueEquals(FormatName))
            return $"it is not a SpotDiff saved game (no \"format\": \"{FormatName}\")";

        if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v))
            return "it has no version number";
        if (v != Version)
            return $"version {v} is not one this game can read";

        if (!root.TryGetProperty("ints", out var ints) || ints.ValueKind != JsonValueKind.Object)
            return "\"ints\" is missing or not an object";
        if (!root.TryGetProperty("texts", out var texts) || texts.ValueKind != JsonValueKind.Object)
            return "\"texts\" is missing or not an object";

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in ints.EnumerateObject())
        {
            if (NameOf(entry, "ints", drops) is not { } name) continue;
            // Two values for one key mean the file was not written by this code; refuse to guess which wins.
            if (!seen.Add(name)) return $"key {Quote(name)} appears twice";
            // TryGetInt32 refuses fractions, exponents and anything beyond Int32, which is exactly
            // the set of numbers this game never writes.
            if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out int number))
            {
                drops.Add($"ints.{Quote(name)} is {Sample(entry.Value)}, not a 32-bit integer");
                continue;
            }
            values[name] = PreferenceValue.OfInt(number);
        }

        foreach (var entry in texts.EnumerateObject())
        {
            if (NameOf(entry, "texts", drops) is not { } name) continue;
            if (!seen.Add(name)) return $"key {Quote(name)} is both an integer and a text, or appears twice";
            string? text = null;
            if (entry.Value.ValueKind == JsonValueKind.String)
            {
                try { text = entry.Value.GetString(); }
                catch (InvalidOperationException) { drops.Add($"texts.{Quote(name)} is not valid Unicode"); continue; }
            }
            if (text is null)
            {
                drops.Add($"texts.{Quote(name)} is {Sample(entry.Value)}, not a text");
                continue;
            }
            values[name] = PreferenceValue.OfText(text);
        }
        return null;
    }

    // A name that is well-formed JSON but not valid Unicode (a lone surrogate escape, stray bytes that are
    // not UTF-8) cannot be a key the game wrote or reads.
    private static string? NameOf(JsonProperty entry, string section, List<string> drops)
    {
        try
        {
            return entry.Name;
        }
        catch (InvalidOperationException)
        {
            drops.Add($"a key in {section} is not valid Unicode");
            return null;
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };

    private static string Sample(JsonElement value)
    {
        if (value.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
            return Describe(value.ValueKind);
        string raw = value.GetRawText();
        return raw.Length <= 24 ? raw : raw[..24] + "…";
    }

    // Keys are arbitrary; escape them so a key with a line break cannot split the log line.
    private static string Quote(string key)
    {
        int cut = key.Length <= 40 ? key.Length : char.IsHighSurrogate(key[39]) ? 39 : 40;
        string shown = cut == key.Length ? key : key[..cut] + "…";
        return "\"" + JsonEncodedText.Encode(shown).ToString() + "\"";
    }
}
