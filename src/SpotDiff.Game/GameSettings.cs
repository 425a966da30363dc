using System.Globalization;
using System.Text.Json;
using SpotDiff.Engine.Ads;
using SpotDiff.Engine.Layout;

namespace SpotDiff.Game;

/// <summary>
/// The game's configuration values from content/settings.json, a flat JSON object: the store's
/// application identifier now, the advertising identifiers later. Read once at start-up; a missing or
/// malformed file is a content fault, reported like a layout's.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, string> _values;

    private GameSettings(Dictionary<string, string> values)
    {
        _values = values;
        StoreAppId = Require("storeAppId");
        StoreLinkPrefix = LinkPrefix("storeLinkPrefix");
        AdAppId = Text("adAppId");
        InterstitialAdUnit = Text("adInterstitialUnit");
        RewardedAdUnit = Text("adRewardedUnit");
        var ads = new AdSettings();
        Ads = ads with
        {
            LoadSeconds = (float)Number("adLoadSeconds", ads.LoadSeconds, 0, AdSettings.MaxSeconds),
            FillRate = Number("adFillRate", ads.FillRate, 0, 1),
            VideoSeconds = (float)Number("adVideoSeconds", ads.VideoSeconds, 0.1, AdSettings.MaxSeconds),
            InterstitialCloseSeconds = (float)Number("adInterstitialCloseSeconds", ads.InterstitialCloseSeconds, 0, AdSettings.MaxSeconds),
            Seed = (int)Number("adSeed", ads.Seed, int.MinValue, int.MaxValue),
        };
    }

    /// <summary>The application identifier that completes the store link.</summary>
    public string StoreAppId { get; }

    /// <summary>
    /// What the store link starts with, followed by <see cref="StoreAppId"/>: the web address of the game's
    /// store page, which a desktop can open; null when the file has none (the menu then uses a phone's link).
    /// </summary>
    public string? StoreLinkPrefix { get; }

    /// <summary>The advertising application identifier the menu initialises the ad service with; null when the file has none.</summary>
    public string? AdAppId { get; }

    /// <summary>The ad unit of the menu's interstitials.</summary>
    public string? InterstitialAdUnit { get; }

    /// <summary>The ad unit of the rewarded videos, on the menu and in the levels.</summary>
    public string? RewardedAdUnit { get; }

    /// <summary>How the house ad network behaves (load time, fill rate, video length, close countdown); its defaults where the file is silent.</summary>
    public AdSettings Ads { get; }

    /// <summary>A value as text (numbers and true/false as written), or null when the file does not have it.</summary>
    public string? Text(string key) => _values.TryGetValue(key, out var v) ? v : null;

    public static GameSettings Load(string contentRoot) =>
        Parse(File.Exists(Path.Combine(contentRoot, FileName)) ? File.ReadAllText(Path.Combine(contentRoot, FileName)) : null);

    /// <summary>Reads the file's text; null stands for a missing file.</summary>
    public static GameSettings Parse(string? json)
    {
        if (json == null) throw Fault("the file is missing");
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw Fault($"not valid JSON: {e.Message}");
        }
        if (root.ValueKind != JsonValueKind.Object) throw Fault("must be a JSON object of names and values");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            values[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString()!,
                JsonValueKind.Number => p.Value.GetRawText(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => throw Fault($"\"{p.Name}\" must be a text, a number or true/false: the file is a flat list of values"),
            };
        }
        return new GameSettings(values);
    }

    private string Require(string key)
    {
        var v = Text(key);
        if (string.IsNullOrWhiteSpace(v)) throw Fault($"needs \"{key}\"");
        return v;
    }

    private string? LinkPrefix(string key)
    {
        var v = Text(key);
        if (v == null) return null;
        if (!Uri.TryCreate(v + "x", UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http" or "market"))
            throw Fault($"\"{key}\" must be the start of an http, https or market address, not {v}");
        return v;
    }

    private double Number(string key, double fallback, double min, double max)
    {
        var v = Text(key);
        if (v == null) return fallback;
        // NaN passes every comparison, hence the test for a finite number first.
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !double.IsFinite(n) || n < min || n > max)
            throw Fault($"\"{key}\" must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not {v}");
        return n;
    }

    private static LayoutException Fault(string problem) => new("content/" + FileName, null, problem);
}
