namespace SpotDiff.Engine.Downloads;

/// <summary>The limits one picture download keeps to. The defaults suit the game; tests tighten them.</summary>
public sealed record DownloadOptions
{
    public static readonly DownloadOptions Default = new();

    /// <summary>The whole download, from the first byte sent to the last byte read; a server that drips stays within it.</summary>
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>The largest body taken, checked against Content-Length and again while reading.</summary>
    public long MaxBytes { get; init; } = 20L * 1024 * 1024;

    /// <summary>The widest and tallest picture taken.</summary>
    public int MaxSide { get; init; } = 8192;

    /// <summary>The most pixels a picture may have, from its header, before any is decoded.</summary>
    public long MaxPixels { get; init; } = 8192L * 8192;

    /// <summary>
    /// The largest size the game shows a downloaded picture at: the level's picture holder at full zoom
    /// (3000×2250 canvas pixels). A larger picture is shrunk to fit while it is decoded.
    /// </summary>
    public (int Width, int Height) LargestShown { get; init; } = (3000, 2250);
}
