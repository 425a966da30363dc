using System.Globalization;
using SpotDiff.Engine.Layout;

namespace SpotDiff.Engine.Ads;

/// <summary>
/// How the house network behaves: how long a load takes, the share of loads that bring an
/// advertisement, how long a video runs and when an interstitial may be closed. All times are seconds
/// of the game's frames.
/// </summary>
public sealed record AdSettings
{
    /// <summary>The command-line option that overrides the load time, the fill rate and the video length.</summary>
    public const string Option = "--ads";

    public const float MaxSeconds = 600;

    public float LoadSeconds { get; init; } = 2;

    /// <summary>0 to 1; 0 means nothing ever loads, 1 that every load succeeds.</summary>
    public double FillRate { get; init; } = 1;

    public float VideoSeconds { get; init; } = 6;
    public float InterstitialCloseSeconds { get; init; } = 3;

    /// <summary>What the network reports a watched video earned; the game pays its own amount whatever this says.</summary>
    public string RewardType { get; init; } = "reward";
    public double RewardAmount { get; init; } = 1;

    /// <summary>Seeds the fill decisions, so a run with a fill rate between 0 and 1 plays the same every time.</summary>
    public int Seed { get; init; } = 2026;

    /// <summary>
    /// These settings with "load=SECONDS,fill=SHARE,video=SECONDS" applied (any of the three, in any
    /// order); null or empty leaves them as they are. A malformed value is a command-line fault.
    /// </summary>
    public AdSettings WithCommandLine(string? option)
    {
        if (string.IsNullOrWhiteSpace(option)) return this;
        var result = this;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var part in option.Split(','))
        {
            int eq = part.IndexOf('=');
            var key = (eq < 0 ? part : part[..eq]).Trim();
            var text = eq < 0 ? "" : part[(eq + 1)..].Trim();
            if (key is not ("load" or "fill" or "video"))
                throw Fault(option, $"'{part.Trim()}' is none of load, fill and video");
            if (!seen.Add(key)) throw Fault(option, $"{key} is given twice");
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
                throw Fault(option, $"{key} needs a number, not '{text}'");
            result = key switch
            {
                "load" when v is >= 0 and <= MaxSeconds => result with { LoadSeconds = (float)v },
                "fill" when v is >= 0 and <= 1 => result with { FillRate = v },
                "video" when v is > 0 and <= MaxSeconds => result with { VideoSeconds = (float)v },
                "load" => throw Fault(option, $"load is seconds from 0 to {MaxSeconds:0}, not {text}"),
                "fill" => throw Fault(option, $"fill is the share of loads that succeed, from 0 to 1, not {text}"),
                _ => throw Fault(option, $"video is seconds above 0 and up to {MaxSeconds:0}, not {text}"),
            };
        }
        return result;
    }

    private static LayoutException Fault(string option, string problem) =>
        new(Option, null, $"'{option}': {problem} (write it as load=SECONDS,fill=SHARE,video=SECONDS, any of the three)");
}
