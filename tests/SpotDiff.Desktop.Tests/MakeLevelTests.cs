/*
 * Runs the game's level-making command as a process against an empty data folder, then checks its
 * printed lines, its exit status and the files under the folder mine. Every run in a test shares
 * that data folder, which is what lets the numbering be tested.
 */
namespace SpotDiff.Desktop.Tests;

/// <summary>SpotDiff --make-level: the player's own level made without a window.</summary>
public sealed class MakeLevelTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("spotdiff-make-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private GameProcess.Result Make(params string[] args) =>
        GameProcess.Run(null, TimeSpan.FromMinutes(2), args.Concat(new[] { "--data-dir", _data }).ToArray());

    [Fact]
    public void A_photo_becomes_the_next_own_level_and_its_five_areas_are_printed()
    {
        var photo = OwnPhoto.Path;
        var first = Make("--make-level", photo);
        Assert.True(first.Exit == 0, first.Errors);
        var lines = first.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal($"level written to {Path.Combine(_data, "mine", "001")}", lines[0]);
        // After the first line, each line that starts with a digit once trimmed counts as one
        // area.
        Assert.Equal(5, lines.Skip(1).Count(l => l.TrimStart().Length > 0 && char.IsDigit(l.TrimStart()[0])));
        foreach (var file in new[] { "level.json", "original.png", "edited.png", "preview.png" })
            Assert.True(File.Exists(Path.Combine(_data, "mine", "001", file)), file);

        // The same photo again must take number 002 and not reuse or replace 001.
        var second = Make("--make-level", photo);
        Assert.Equal(0, second.Exit);
        Assert.StartsWith($"level written to {Path.Combine(_data, "mine", "002")}", second.Output);
    }

    [Theory]
    [InlineData("README.md", "README.md is not a picture")]
    [InlineData("no-such-photo.jpg", "no-such-photo.jpg cannot be read")]
    public void A_file_that_is_no_usable_picture_is_one_line_and_status_2(string file, string said)
    {
        var run = Make("--make-level", Path.Combine(GameProcess.RepositoryRoot, file));
        Assert.Equal(2, run.Exit);
        Assert.Contains(said, Assert.Single(run.ErrorLines));
        // A refused picture must not leave a numbered folder behind.
        Assert.False(Directory.Exists(Path.Combine(_data, "mine", "001")));
    }

    [Fact]
    public void Three_pictures_are_a_command_line_error()
    {
        // None of these names is a full path to a real photo, yet the only line allowed is about
        // their count, so the count must be refused before any picture is read.
        var run = Make("--make-level", "a.jpg", "b.jpg", "c.jpg");
        Assert.Equal(2, run.Exit);
        Assert.Contains("one picture or two", Assert.Single(run.ErrorLines));
    }
}
