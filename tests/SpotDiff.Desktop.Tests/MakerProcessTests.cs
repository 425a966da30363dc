/*
 * Checks that a level made in a child process equals one made in this process, and that refusals,
 * cancelling, faults and a dying child reach the caller as exceptions. The usual client is _maker;
 * the failure test builds others with an empty content folder or a shell command, and the last
 * test starts the maker directly so that it can play a game that goes away. Files are written
 * under _folder, which is new for each test because xUnit creates one instance per test, and
 * Dispose deletes it.
 */
using SkiaSharp;
using SpotDiff.Desktop.Makers;
using SpotDiff.Game.OwnLevels;
using SpotDiff.Game.Pictures;
using SpotDiff.Levels;
using SpotDiff.Levels.Photos;

namespace SpotDiff.Desktop.Tests;

/// <summary>The level makers run in a process of their own: the game's client against the real maker (the built program with --maker).</summary>
public sealed class MakerProcessTests : IDisposable
{
    private static readonly string Content = Path.Combine(GameProcess.RepositoryRoot, "content");
    private readonly string _folder = Directory.CreateTempSubdirectory("spotdiff-maker-").FullName;
    /// <summary>
    /// After the content folder come the command and its leading arguments, here dotnet, the built
    /// program and the maker option.
    /// </summary>
    private readonly MakerProcess _maker = new(Content, "dotnet", GameProcess.Program, MakerProcess.Option);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_generated_level_s_pictures_come_back_exactly_as_the_maker_draws_them_here()
    {
        var level = LevelSet.Load(Content).Levels.First(l => l.Number == 5);
        var source = (LevelSource.Generated)level.Source;
        var (original, edited) = _maker.Make(level, source);
        var here = new GeneratedPictures(Content).Make(level, source);
        // Pictures come back as raw pixels of four bytes each, with no header or row padding.
        Assert.Equal(level.Width * level.Height * 4, original.Length);
        Assert.True(here.Original.AsSpan().SequenceEqual(original));
        Assert.True(here.Edited.AsSpan().SequenceEqual(edited));
    }

    [Fact]
    public void An_own_level_is_made_into_its_folder_with_its_progress_on_the_way()
    {
        var seen = new List<float>();
        var folder = Path.Combine(_folder, "level");
        var level = _maker.Make([Path.Combine(GameProcess.RepositoryRoot, "docs", "level.jpg")], folder, 3, preview: true, new Recorder(seen), CancellationToken.None);
        Assert.Equal(3, level.Number);
        // Both levels are compared as formatted text, which shows that the level returned is the
        // one written to the folder.
        Assert.Equal(LevelFile.Format(LevelFile.Read(Path.Combine(folder, PhotoLevelMaker.LevelFileName))), LevelFile.Format(level));
        Assert.True(File.Exists(Path.Combine(folder, PhotoLevelMaker.EditedFile)));
        Assert.NotEmpty(seen);
        // Progress may repeat a value but may not go back: the list must equal its own sorted
        // copy.
        Assert.Equal(seen.Order(), seen);
    }

    [Fact]
    public void A_refusal_keeps_its_sentence_and_its_numbers_and_leaves_nothing()
    {
        var tiny = Path.Combine(_folder, "tiny.png");
        // 300×200 is under the least size, 320×240, in both directions.
        using (var bitmap = new SKBitmap(300, 200))
        using (var file = File.Create(tiny))
        {
            bitmap.Erase(SKColors.Teal);
            bitmap.Encode(file, SKEncodedImageFormat.Png, 100);
        }
        var folder = Path.Combine(_folder, "level");
        var refused = Assert.Throws<LevelRefused>(() => _maker.Make([tiny], folder, 1, preview: false, null, CancellationToken.None));
        Assert.Equal(PhotoRefused.Texts.TooSmall, refused.Spanish);
        Assert.Equal(new object[] { "tiny.png", 320L, 240L }, refused.Args);
        Assert.Contains("too small (300×200)", refused.Message);
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void Cancelling_stops_the_maker_and_leaves_no_half_made_level()
    {
        using var cancel = new CancellationTokenSource();
        var folder = Path.Combine(_folder, "level");
        // Cancelling from the first progress report makes sure the maker is already at work when
        // it is stopped.
        var progress = new Recorder([], () => cancel.Cancel());
        Assert.ThrowsAny<OperationCanceledException>(() =>
            _maker.Make([Path.Combine(GameProcess.RepositoryRoot, "docs", "level.jpg")], folder, 1, preview: true, progress, cancel.Token));
        // A missing folder and an empty one both pass; a single file left in it fails.
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any());
    }

    [Fact]
    public void A_maker_that_cannot_make_the_level_says_why_and_one_that_dies_is_an_error_too_not_a_crash()
    {
        var level = LevelSet.Load(Content).Levels.First(l => l.Number == 5);
        // The empty temporary folder stands as the content, so the maker starts normally but finds
        // none of the level's art.
        var noArt = new MakerProcess(_folder, "dotnet", GameProcess.Program, MakerProcess.Option);
        var fault = Assert.ThrowsAny<Exception>(() => noArt.Make(level, (LevelSource.Generated)level.Source));
        Assert.True(fault is InvalidDataException or IOException or KeyNotFoundException, fault.GetType().Name);
        Assert.NotEmpty(fault.Message);

        // With sh -c, the word after the script becomes $0 and whatever the client adds becomes
        // further parameters, which the script ignores. It writes one error line and ends with
        // status 3.
        var dies = new MakerProcess(Content, "/bin/sh", "-c", "echo 'out of memory' >&2; exit 3", "maker");
        var died = Assert.Throws<IOException>(() => dies.Make(level, (LevelSource.Generated)level.Source));
        Assert.Contains("status 3", died.Message);
        Assert.Contains("out of memory", died.Message);
        // The content check names it once, for every generated level, instead of failing.
        var levels = LevelSet.Load(Content).Levels;
        var (costs, line) = Assert.Single(dies.ContentFaults(levels));
        Assert.Contains("art was not checked", line);
        Assert.Equal(levels.Count(l => l.Source is LevelSource.Generated), costs.Length);
    }

    [Fact]
    public void A_maker_whose_game_went_away_stops_and_takes_its_half_made_pictures_with_it()
    {
        var level = LevelSet.Load(Content).Levels.First(l => l.Number == 5);
        var file = Path.Combine(_folder, LevelFile.FileName(5));
        File.WriteAllText(file, LevelFile.Format(level));
        var outDir = Directory.CreateDirectory(Path.Combine(_folder, "out")).FullName;
        using var maker = GameProcess.StartAny("dotnet", [GameProcess.Program, MakerProcess.Option, "pictures", Content, file, outDir], null);
        // The maker's standard input is its link to the game: once it closes, the maker stops with
        // status 3 and removes the output folder, even though the test created it.
        maker.StandardInput.Close();
        Assert.True(maker.WaitForExit(30_000));
        Assert.Equal(3, maker.ExitCode);
        Assert.False(Directory.Exists(outDir));
    }

    private sealed class Recorder(List<float> seen, Action? first = null) : IProgress<float>
    {
        public void Report(float value)
        {
            // The callback runs under the lock and after the value is added, so the count is 1 for
            // the first report alone and the callback runs once.
            lock (seen)
            {
                seen.Add(value);
                if (seen.Count == 1) first?.Invoke();
            }
        }
    }
}
