using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SpotDiff.LevelFormat;

/// <summary>Reads and writes one level file (content/levels/levelNNN.json).</summary>
public static class LevelFile
{
    public static string FileName(int number) => $"level{number:D3}.json";

    /// <summary>The picture sizes a level may have (320×240 is the smallest in use); the level screen scales it into its frames.</summary>
    public const int MinSide = 240, MaxSide = 4096;

    /// <summary>Reads a level; a malformed file throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static Level Parse(string json, string where)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{where}: not JSON ({e.Message})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            int number = Int(root, "number", where);
            int width = Int(root, "width", where);
            int height = Int(root, "height", where);
            if (width < MinSide || width > MaxSide || height < MinSide || height > MaxSide)
                throw new FormatException($"{where}: a picture of {width}×{height}: each side must be {MinSide} to {MaxSide} pixels");
            if (!root.TryGetProperty("source", out var src) || src.ValueKind != JsonValueKind.Object)
                throw new FormatException($"{where}: no \"source\"");
            LevelSource source = Str(src, "kind", where) switch
            {
                "generated" => new LevelSource.Generated(Str(src, "theme", where), Long(src, "seed", where)),
                "file" => new LevelSource.Files(Str(src, "original", where), Str(src, "edited", where)),
                "web" => new LevelSource.Web(Str(src, "url1", where), Str(src, "url2", where)),
                var k => throw new FormatException($"{where}: unknown source kind '{k}'"),
            };
            if (!root.TryGetProperty("differences", out var diffs) || diffs.ValueKind != JsonValueKind.Array)
                throw new FormatException($"{where}: no \"differences\" list");
            var list = new List<DifferenceArea>();
            foreach (var d in diffs.EnumerateArray())
                list.Add(ParseArea(d, width, height, $"{where} difference {list.Count + 1}"));
            return new Level(number, width, height, source, list);
        }
    }

    /// <summary>One difference's area as the level file writes it, on a picture of <paramref name="width"/>×<paramref name="height"/>; <see cref="FormatException"/> naming <paramref name="at"/> when it is malformed.</summary>
    public static DifferenceArea ParseArea(JsonElement d, int width, int height, string at)
    {
        string kind = Str(d, "kind", at);
        var area = Str(d, "shape", at) switch
        {
            "circle" => DifferenceArea.Circle(kind, Int(d, "x", at), Int(d, "y", at), Int(d, "r", at)),
            "rect" => DifferenceArea.Rect(kind, Int(d, "x", at), Int(d, "y", at), Int(d, "w", at), Int(d, "h", at)),
            var s => throw new FormatException($"{at}: unknown shape '{s}'"),
        };
        // A tap area off the picture or of no size (or of a size no picture has) cannot be found.
        if (area.X < 0 || area.X > width || area.Y < 0 || area.Y > height)
            throw new FormatException($"{at}: its centre ({area.X}, {area.Y}) is outside the {width}×{height} picture");
        int span = Math.Max(width, height);
        bool sized = area.Shape == AreaShape.Circle ? area.R is > 0 and <= MaxSide : area.W > 0 && area.H > 0 && area.W <= 2 * span && area.H <= 2 * span;
        if (!sized)
            throw new FormatException($"{at}: its size ({(area.Shape == AreaShape.Circle ? $"r {area.R}" : $"{area.W}×{area.H}")}) is none or larger than the picture");
        return area;
    }

    public static Level Read(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    /// <summary>The level as the JSON of its file, for what reads a level's fields by name (a level screen's layout).</summary>
    public static JsonElement ToElement(Level level)
    {
        using var doc = JsonDocument.Parse(Format(level));
        return doc.RootElement.Clone();
    }

    /// <summary>The file's text: stable, one difference a line, so a re-plan shows as a small diff.</summary>
    public static string Format(Level level)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(c, $"{{ \"number\": {level.Number}, \"width\": {level.Width}, \"height\": {level.Height},\n");
        sb.Append("  \"source\": ");
        sb.Append(level.Source switch
        {
            LevelSource.Generated g => $"{{ \"kind\": \"generated\", \"theme\": {Quote(g.Theme)}, \"seed\": {g.Seed.ToString(c)} }}",
            LevelSource.Files f => $"{{ \"kind\": \"file\", \"original\": {Quote(f.Original)}, \"edited\": {Quote(f.Edited)} }}",
            LevelSource.Web w => $"{{ \"kind\": \"web\", \"url1\": {Quote(w.Url1)}, \"url2\": {Quote(w.Url2)} }}",
            _ => throw new ArgumentException("unknown source"),
        });
        sb.Append(",\n  \"differences\": [\n");
        for (int i = 0; i < level.Differences.Count; i++)
        {
            sb.Append("    ").Append(FormatArea(level.Differences[i]));
            sb.Append(i + 1 < level.Differences.Count ? ",\n" : "\n");
        }
        sb.Append("  ] }\n");
        return sb.ToString();
    }

    /// <summary>One area as a JSON object on one line, as the level file holds it.</summary>
    public static string FormatArea(DifferenceArea d)
    {
        var c = CultureInfo.InvariantCulture;
        return $"{{ \"kind\": {Quote(d.Kind)}, " + (d.Shape == AreaShape.Circle
            ? string.Create(c, $"\"shape\": \"circle\", \"x\": {d.X}, \"y\": {d.Y}, \"r\": {d.R} }}")
            : string.Create(c, $"\"shape\": \"rect\", \"x\": {d.X}, \"y\": {d.Y}, \"w\": {d.W}, \"h\": {d.H} }}"));
    }

    private static string Quote(string s) => JsonSerializer.Serialize(s, LevelJson.Default.String);

    private static JsonElement Prop(JsonElement e, string name, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v))
            throw new FormatException($"{where}: no \"{name}\"");
        return v;
    }

    private static int Int(JsonElement e, string name, string where)
    {
        var v = Prop(e, name, where);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            throw new FormatException($"{where}: \"{name}\" is not a whole number");
        return i;
    }

    private static long Long(JsonElement e, string name, string where)
    {
        var v = Prop(e, name, where);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long i))
            throw new FormatException($"{where}: \"{name}\" is not a whole number");
        return i;
    }

    private static string Str(JsonElement e, string name, string where)
    {
        var v = Prop(e, name, where);
        if (v.ValueKind != JsonValueKind.String) throw new FormatException($"{where}: \"{name}\" is not a text");
        return v.GetString()!;
    }
}

/// <summary>The serializer's code for the level file's texts, written at compile time.</summary>
[JsonSerializable(typeof(string))]
internal sealed partial class LevelJson : JsonSerializerContext;
