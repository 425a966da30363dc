namespace SpotDiff.LevelFormat;

/// <summary>
/// Makes a level from the player's own pictures. Play knows only this; the host hands in the real
/// maker, so a run that makes no level never loads the image-processing library.
/// </summary>
public interface IOwnLevelMaker
{
    /// <summary>Null when the file can be one of a level's pictures (its header is read, no pixel); else why not.</summary>
    LevelRefused? Problem(string path);

    /// <summary>As <see cref="Problem(string)"/>, for a picture in memory named <paramref name="name"/> (one of a puzzle file's): the same header rules and caps.</summary>
    LevelRefused? Problem(byte[] picture, string name);

    /// <summary>
    /// Makes the level from one picture or a pair into <paramref name="folder"/>: the level file, both
    /// pictures and, when asked, the small preview. A picture that cannot make a fair level throws
    /// <see cref="LevelRefused"/> and leaves nothing behind. Runs on any thread; progress goes from 0 to 1.
    /// </summary>
    Level Make(IReadOnlyList<string> pictures, string folder, int number, bool preview, IProgress<float>? progress, CancellationToken cancel);
}

/// <summary>
/// Why the pictures make no level: one sentence for the player, kept as the Spanish text the
/// translation table knows (with its {0} places and their values) and in English for the log and
/// the command line.
/// </summary>
public class LevelRefused : Exception
{
    public LevelRefused(string english, string spanish, params object[] args) : base(english)
    {
        Spanish = spanish;
        Args = args;
    }

    /// <summary>The text's id in the translation table.</summary>
    public string Spanish { get; }

    public IReadOnlyList<object> Args { get; }
}

/// <summary>The level maker itself could not do its work: it would not start, it stopped, or it did not answer.</summary>
public sealed class MakerFailedException(string message) : IOException(message);
