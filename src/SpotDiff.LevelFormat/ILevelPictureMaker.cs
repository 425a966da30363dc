namespace SpotDiff.LevelFormat;

/// <summary>
/// Makes the two pictures of a generated level when the cache lacks them. Play knows only this; the
/// host hands in the real maker, so a run whose levels are all cached never loads the drawing code.
/// </summary>
public interface ILevelPictureMaker
{
    /// <summary>Changes whenever the same level would give other pixels; it is part of the cache's file names.</summary>
    string Version { get; }

    /// <summary>
    /// The untouched and the edited picture as RGBA pixels of the level's size. A level that cannot be made
    /// throws <see cref="InvalidDataException"/>, <see cref="IOException"/>, <see cref="KeyNotFoundException"/>
    /// or <see cref="ArgumentException"/> with a message that says why.
    /// </summary>
    (byte[] Original, byte[] Edited) Make(Level level, LevelSource.Generated source);

    /// <summary>
    /// The content the levels need that this maker lacks or cannot read, one line each (a theme it does
    /// not know, an art file missing or damaged, a size it does not draw), for --check-content. Each line
    /// names the levels it costs.
    /// </summary>
    IEnumerable<(int[] Levels, string Line)> ContentFaults(IReadOnlyList<Level> levels) => Array.Empty<(int[], string)>();
}
