namespace SpotDiff.Engine.Downloads;

/// <summary>The limits one picture download keeps to. The defaults suit the game; tests tighten them.</summary>
public sealed record DownloadOptions
{
    public static readonly DownloadOptions Default = new();

    /// <summary>The whole download, from the first byte sent to the last byte read; a server that drips stays within it.</summary>
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>The largest body taken, checked against Content-Length and again while reading.</summary>
    public long MaxBytes { get; init; } = 20L * 1024 * 1024;

    /// <summary>The widest and tallest picture decoded; 8192 already makes a 256 MB buffer.</summary>
    public int MaxSide { get; init; } = 8192;
}
