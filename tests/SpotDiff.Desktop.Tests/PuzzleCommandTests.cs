/*
 * Starts the game with its export and import options and judges it by exit status, printed lines
 * and the saves on disk. OwnLevel writes a finished level straight into a save folder, so no maker
 * is involved, and Run passes the command line to the game. One test carries three levels from one
 * save to another, and the other checks that bad requests change nothing.
 */
using SkiaSharp;
using SpotDiff.Game.OwnLevels;
using SpotDiff.Game.Pictures;

namespace SpotDiff.Desktop.Tests;

/// <summary>SpotDiff --export-level and --import-level: the player's own levels into a puzzle file and back, without a window.</summary>
public sealed class PuzzleCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("spotdiff-puzzle-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static GameProcess.Result Run(params string[] args) => GameProcess.Run(null, TimeSpan.FromMinutes(1), args);

    /// <summary>Own level <paramref name="n"/> of the save <paramref name="save"/>: two 400×300 pictures, five areas.</summary>
    private static Level OwnLevel(string save, int n, string title)
    {
        var folder = new OwnLevelFolder(save).FolderOf(n);
        Directory.CreateDirectory(folder);
        // Plain greys of different brightness, 200 and 60, make two distinct pictures at little
        // cost.
        foreach (var (file, shade) in new[] { (OwnLevelFolder.OriginalFile, (byte)200), (OwnLevelFolder.EditedFile, (byte)60) })
        {
            using var bitmap = new SKBitmap(400, 300);
            bitmap.Erase(new SKColor(shade, shade, shade));
            using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(folder, file), png.ToArray());
        }
        // The centres are 40, 120, 200, 280 and 360 across, halfway down. With radius 30 the
        // circles span 10 to 390, inside the 400 pixel width, with 20 pixels between neighbours.
        var areas = Enumerable.Range(0, 5).Select(i => DifferenceArea.Circle("recoloured", 40 + 80 * i, 150, 30)).ToList();
        var level = new Level(n, 400, 300, new LevelSource.Files(OwnLevelFolder.OriginalFile, OwnLevelFolder.EditedFile), areas);
        File.WriteAllText(Path.Combine(folder, OwnLevelFolder.LevelFileName), LevelFile.Format(level));
        new OwnLevelAbout(title, null).Write(folder);
        return level;
    }

    [Fact]
    public void A_pack_exported_from_one_save_is_imported_into_another_in_its_order()
    {
        string from = Path.Combine(_dir, "from"), to = Path.Combine(_dir, "to"), file = Path.Combine(_dir, "three.spotdiff");
        var levels = new[] { OwnLevel(from, 2, "Dos"), OwnLevel(from, 5, "Cinco"), OwnLevel(from, 3, "Tres") };
        // The order 5, 2, 3 is neither sorted nor the order of creation, so only the command line
        // can explain the order seen after import.
        var export = Run("--export-level", "5", "2", "3", file, "--data-dir", from);
        Assert.True(export.Exit == 0, export.Errors);
        Assert.Equal($"puzzle written to {file} (3 levels)", export.Output.Trim());

        var import = Run("--import-level", file, "--data-dir", to);
        Assert.True(import.Exit == 0, import.Errors);
        // The level named first gets the highest number: 5, 2, 3 become 3, 2, 1. Levels() lists
        // the highest first, so the new save shows the pack in its exported order.
        Assert.Equal(["own level 3 added: Cinco", "own level 2 added: Dos", "own level 1 added: Tres"], import.Output.Trim().Split('\n'));
        var got = new OwnLevelFolder(to);
        Assert.Equal([3, 2, 1], got.Levels());
        // levels[1] is the old level 5, which is now number 3.
        Assert.Equal(levels[1].Differences, got.Read(3)!.Differences);
    }

    [Theory]
    [InlineData("--export-level 4 OUT", "there is no own level 4")]
    [InlineData("--export-level 2 EXISTING", "is there already")]
    [InlineData("--export-level x OUT", "'x' is not an own level's number")]
    [InlineData("--import-level README.md", "README.md is not a puzzle this game opens: it is not a zip")]
    [InlineData("--import-level NOWHERE", "cannot be read: there is no such file")]
    [InlineData("--import-level", "--import-level takes one puzzle file")]
    public void A_bad_request_is_one_line_with_status_2_and_writes_nothing(string args, string said)
    {
        string save = Path.Combine(_dir, "save"), existing = Path.Combine(_dir, "existing.spotdiff");
        OwnLevel(save, 2, "Dos");
        File.WriteAllText(existing, "mine");
        // Words are replaced after the split, so a path that contains a space stays one argument.
        var line = args.Split(' ').Select(a => a switch
        {
            "OUT" => Path.Combine(_dir, "out.spotdiff"),
            "EXISTING" => existing,
            "README.md" => Path.Combine(GameProcess.RepositoryRoot, a),
            "NOWHERE" => Path.Combine(_dir, "nowhere.spotdiff"),
            _ => a,
        }).Concat(["--data-dir", save]).ToArray();
        var run = Run(line);
        Assert.Equal(2, run.Exit);
        Assert.Contains(said, Assert.Single(run.ErrorLines));
        Assert.False(File.Exists(Path.Combine(_dir, "out.spotdiff")));
        // The export must leave the existing file's text alone, and the save must still hold level
        // 2 and nothing more.
        Assert.Equal("mine", File.ReadAllText(existing));
        Assert.Equal([2], new OwnLevelFolder(save).Levels());
    }
}
