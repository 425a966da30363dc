namespace SpotDiff.LevelFormat;

/// <summary>
/// What a folder of one of the player's own levels holds: the level file, whose pictures are the two
/// files beside it, and the small preview the level list shows.
/// </summary>
public static class OwnLevelFiles
{
    public const string LevelFileName = "level.json";
    public const string OriginalFile = "original.png";
    public const string EditedFile = "edited.png";
    public const string PreviewFile = "preview.png";

    /// <summary>A level made from a pair keeps its second picture aligned on the first, and every difference found, for the area editor.</summary>
    public const string AlignedFile = "aligned.png", FoundFile = "found.json";

    /// <summary>In place of the level file while a pair the finder gave fewer than five differences waits in the area editor: the level as found.</summary>
    public const string DraftFile = "draft.json";

    /// <summary>The found differences as <see cref="FoundFile"/> holds them: a list of areas as a level file writes them.</summary>
    public static byte[] FormatFound(IReadOnlyList<DifferenceArea> found) =>
        System.Text.Encoding.UTF8.GetBytes("{ \"found\": [\n" + string.Join(",\n", found.Select(a => "    " + LevelFile.FormatArea(a))) + "\n  ] }\n");

    /// <summary>The preview's size: the level's shape, small enough for a page of them.</summary>
    public const int PreviewWidth = 320, PreviewHeight = 240;

    /// <summary>What the command line prints of a made level: where it is, then its five areas.</summary>
    public static IEnumerable<string> Report(Level level, string folder)
    {
        yield return $"level written to {Path.GetFullPath(folder)}";
        for (int i = 0; i < level.Differences.Count; i++) yield return $"  {i + 1}: {level.Differences[i]}";
    }
}
