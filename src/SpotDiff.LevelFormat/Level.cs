namespace SpotDiff.LevelFormat;

/// <summary>Where a level's two pictures come from.</summary>
public abstract record LevelSource
{
    private LevelSource() { }

    /// <summary>Made by the game's own generator from a theme and a seed.</summary>
    public sealed record Generated(string Theme, long Seed) : LevelSource;

    /// <summary>Two picture files of the content folder (paths relative to it).</summary>
    public sealed record Files(string Original, string Edited) : LevelSource;

    /// <summary>Two pictures fetched from the web by the level screen.</summary>
    public sealed record Web(string Url1, string Url2) : LevelSource;
}

/// <summary>One level: its number, picture size, where its pictures come from and its five differences.</summary>
public sealed record Level(int Number, int Width, int Height, LevelSource Source, IReadOnlyList<DifferenceArea> Differences);
