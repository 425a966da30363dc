/*
 * Starts level makers on a temporary folder and checks how an attempt that yields no level is
 * reported and what it leaves on disk. Each test reserves a numbered level folder, passes it with
 * a maker to OwnLevelMaking.Start, then blocks in Wait for the outcome. Endless is the maker for
 * the cancelling test, because it stays busy until told to stop; the refusal and the failed save
 * go through PhotoLevelMaker. The reserved folder must be gone at the end of every test.
 */
using SpotDiff.Game.OwnLevels;

namespace SpotDiff.Levels.Tests.Photos;

public sealed class OwnLevelMakingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each has a folder of its own and
    /// Dispose removes it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("spotdiff-making-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A maker that starts writing, then works until it is cancelled.</summary>
    private sealed class Endless : IOwnLevelMaker
    {
        /// <summary>
        /// Set once the half-written file is on disk and the progress is reported, so the test
        /// cannot cancel before there is something to clean up.
        /// </summary>
        public readonly ManualResetEventSlim Writing = new();

        public LevelRefused? Problem(string path) => null;

        public LevelRefused? Problem(byte[] picture, string name) => null;

        public Level Make(IReadOnlyList<string> pictures, string folder, int number, bool preview, IProgress<float>? progress, CancellationToken cancel)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "original.png"), "half");
            progress?.Report(0.4f);
            Writing.Set();
            while (true)
            {
                // The only way out of the loop is the exception thrown here, so Make never returns
                // a level.
                cancel.ThrowIfCancellationRequested();
                Thread.Sleep(5);
            }
        }
    }

    private OwnLevelFolder.Reservation Reserve() => new OwnLevelFolder(_folder).Reserve()!;

    [Fact]
    public void A_cancelled_level_ends_as_cancelled_and_leaves_no_folder()
    {
        var maker = new Endless();
        var reservation = Reserve();
        var folder = reservation.Folder;
        var making = OwnLevelMaking.Start(maker, new[] { "photo.jpg" }, reservation);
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
        var reservation = Reserve();
        var making = OwnLevelMaking.Start(new SpotDiff.Levels.Photos.PhotoLevelMaker(), new[] { photo }, reservation);
        var outcome = making.Wait(TimeSpan.FromMinutes(1));
        Assert.Equal(SpotDiff.LevelFormat.PhotoRefused.Texts.TooPlain, outcome.Refused?.Spanish);
        Assert.False(Directory.Exists(reservation.Folder));
    }

    /// <summary>
    /// A picture that cannot be written (its file on a full device) is a level that could not be saved:
    /// told as such, nothing of it left, no level file, and its number free for the next.
    /// </summary>
    [Fact]
    public void A_level_whose_pictures_cannot_be_written_is_told_as_not_saved_and_gives_its_number_back()
    {
        // The device exists on Linux and answers every write with "no space left"; on a system
        // without it the test ends here and counts as passed.
        if (!File.Exists("/dev/full")) return;
        using var scene = TestPictures.Scene(4);
        var photo = TestPictures.Save(scene, _folder, "scene.png");
        var own = new OwnLevelFolder(_folder);
        var reservation = own.Reserve()!;
        // The link takes the edited picture's place before the making starts, so writing that
        // picture goes to the full device.
        File.CreateSymbolicLink(Path.Combine(reservation.Folder, OwnLevelFolder.EditedFile), "/dev/full");
        var making = OwnLevelMaking.Start(new SpotDiff.Levels.Photos.PhotoLevelMaker(), new[] { photo }, reservation);
        var outcome = making.Wait(TimeSpan.FromMinutes(2));
        Assert.Null(outcome.Level);
        Assert.Equal(OwnLevelMaking.SaveFailedText, outcome.Refused?.Spanish);
        Assert.Contains("No space left on device", outcome.Refused?.Message);
        Assert.False(Directory.Exists(reservation.Folder));
        // Cleaning up has to delete the link itself and leave the device it points to.
        Assert.True(File.Exists("/dev/full"));
        using var next = own.Reserve()!;
        Assert.Equal(reservation.Number, next.Number);
    }
}
