/*
 * Checks the two unhappy endings of making a player's own level in the background: cancelled and
 * refused. OwnLevelMaking.Start runs a maker, and Wait returns an outcome that tells which ending
 * it was. In both cases the level's folder must be gone afterwards.
 */
using SpotDiff.Game.OwnLevels;

namespace SpotDiff.Levels.Tests.Photos;

public sealed class OwnLevelMakingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("spotdiff-making-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A maker that starts writing, then works until it is cancelled.</summary>
    private sealed class Endless : IOwnLevelMaker
    {
        public readonly ManualResetEventSlim Writing = new();

        public LevelRefused? Problem(string path) => null;

        public Level Make(IReadOnlyList<string> pictures, string folder, int number, bool preview, IProgress<float>? progress, CancellationToken cancel)
        {
            Directory.CreateDirectory(folder);
            // Leaves a part-written file behind, so that cancelling has a folder with content to
            // remove.
            File.WriteAllText(Path.Combine(folder, "original.png"), "half");
            progress?.Report(0.4f);
            // Signalled last, so a test that has waited for it knows that the file exists and the
            // progress has been reported.
            Writing.Set();
            while (true)
            {
                // The only way out of the loop, so the test hangs on to its time limit if the
                // token is not passed on.
                cancel.ThrowIfCancellationRequested();
                Thread.Sleep(5);
            }
        }
    }

    [Fact]
    public void A_cancelled_level_ends_as_cancelled_and_leaves_no_folder()
    {
        var maker = new Endless();
        var folder = Path.Combine(_folder, "001");
        var making = OwnLevelMaking.Start(maker, new[] { "photo.jpg" }, folder, 1);
        // Cancelling earlier could stop the work before the folder exists, and the last check
        // would then prove nothing.
        Assert.True(maker.Writing.Wait(TimeSpan.FromSeconds(10)));
        Assert.Null(making.Outcome);
        Assert.Equal(0.4f, making.Progress);
        making.Cancel();
        var outcome = making.Wait(TimeSpan.FromSeconds(10));
        Assert.True(outcome.Cancelled);
        Assert.Null(outcome.Level);
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void A_refused_photo_ends_with_its_sentence_and_leaves_no_folder()
    {
        using var wall = TestPictures.Wall();
        var photo = TestPictures.Save(wall, _folder, "wall.png");
        var folder = Path.Combine(_folder, "001");
        var making = OwnLevelMaking.Start(new SpotDiff.Levels.Photos.PhotoLevelMaker(new SpotDiff.Engine.Hosting.GameOptions().ResolveContent()), new[] { photo }, folder, 1);
        var outcome = making.Wait(TimeSpan.FromMinutes(1));
        Assert.Equal(SpotDiff.Levels.Photos.PhotoRefused.Texts.TooPlain, outcome.Refused?.Spanish);
        Assert.False(Directory.Exists(folder));
    }
}
