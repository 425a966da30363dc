/*
 * Makes levels from generated photos saved in a temporary folder and checks what reaches the disk,
 * or how the photo is refused. In the success case the level file and both pictures are read back
 * and put through the layout and pixel rules, so the saved files are judged and not just the
 * returned level. The refusal cases expect a PhotoRefused whose message gives the reason. xUnit
 * builds a new instance for each test case, so each one works in its own folder, which Dispose
 * deletes.
 */
using OpenCvSharp;
using SpotDiff.Engine.Hosting;
using SpotDiff.Game.Pictures;
using SpotDiff.Levels.Generator;
using SpotDiff.Levels.Photos;

namespace SpotDiff.Levels.Tests.Photos;

public sealed class PhotoLevelMakerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("spotdiff-photos-").FullName;
    private readonly PhotoLevelMaker _maker = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The level keeps the photo's shape, as large as the built-in levels on its longer way.</summary>
    [Theory]
    [InlineData(11, 1200, 900, 1200, 900)]
    [InlineData(12, 1600, 1200, 1200, 900)]
    [InlineData(13, 900, 1200, 676, 900)]
    [InlineData(14, 1000, 1000, 900, 900)]
    [InlineData(15, 1920, 1080, 1200, 676)]
    public void A_busy_photo_gives_five_fair_differences_and_changes_nothing_else(int seed, int width, int height, int levelWidth, int levelHeight)
    {
        using var scene = TestPictures.Scene(seed, width, height);
        var photo = TestPictures.Save(TestPictures.Jpeg(scene, 90), _folder, "holiday.jpg");
        var outDir = Path.Combine(_folder, "level");
        var level = _maker.Make(new[] { photo }, outDir, 1);

        var written = LevelFile.Read(Path.Combine(outDir, PhotoLevelMaker.LevelFileName));
        // Record equality compares a list member by reference, and the list read from disk is a
        // new object. The level's own list is therefore swapped in here, and the differences are
        // compared item by item on the next line.
        Assert.Equal(level, written with { Differences = level.Differences } );
        Assert.Equal(level.Differences, written.Differences);
        // The exact fit is not always the size expected: 900×1200 brought to a height of 900 is
        // 675 wide, and the level has 676.
        Assert.Equal((levelWidth, levelHeight), (written.Width, written.Height));
        Assert.Empty(LevelRules.CheckLayout(written, LevelRules.LayoutRule.OwnPhoto));
        using var original = Cv2.ImRead(Path.Combine(outDir, PhotoLevelMaker.OriginalFile));
        using var edited = Cv2.ImRead(Path.Combine(outDir, PhotoLevelMaker.EditedFile));
        Assert.Equal((written.Width, written.Height), (original.Cols, original.Rows));
        Assert.Equal((written.Width, written.Height), (edited.Cols, edited.Rows));
        var e = PhotoLevelMaker.Rgba(edited);
        Assert.Empty(LevelRules.CheckPixels(written, new LevelRender(PhotoLevelMaker.Rgba(original), e, e)));
        Assert.True(written.Differences.Select(d => d.Kind).Distinct().Count() >= 3);
    }

    [Fact]
    public void A_flat_wall_is_refused_and_nothing_is_written()
    {
        using var wall = TestPictures.Wall();
        var photo = TestPictures.Save(TestPictures.Jpeg(wall, 85), _folder, "wall.jpg");
        var outDir = Path.Combine(_folder, "level");
        var refused = Assert.Throws<PhotoRefused>(() => _maker.Make(new[] { photo }, outDir, 1));
        Assert.Contains("too little to change", refused.Message);
        // The folder itself must be absent, so the refusal has to come before the output folder is
        // created.
        Assert.False(Directory.Exists(outDir));
    }

    [Theory]
    [InlineData("tiny.png", "too small (300×200)")]
    [InlineData("notes.png", "is not a picture")]
    [InlineData("missing.png", "no such file")]
    public void A_file_that_cannot_be_used_says_why_in_one_sentence(string name, string said)
    {
        // "missing.png" matches neither condition, so no file is there when the maker runs.
        if (name == "tiny.png") TestPictures.Save(TestPictures.Scene(3, 300, 200), _folder, name);
        if (name == "notes.png") File.WriteAllText(Path.Combine(_folder, name), "shopping list");
        var refused = Assert.Throws<PhotoRefused>(() => _maker.Make(new[] { Path.Combine(_folder, name) }, Path.Combine(_folder, "level"), 1));
        Assert.Contains(said, refused.Message);
        Assert.DoesNotContain('\n', refused.Message);
    }
}
