/*
 * Exercises the game's client for the level maker against the built maker program, and against
 * small shell scripts that die, hang or get killed in its place. Built-in level 5 is the subject
 * when a pair of pictures is asked for, and the picture at OwnPhoto.Path when an own level is
 * made, either straight through Make or, in MakeOwnLevel, through a reservation and OwnLevelMaking
 * as the game does it. The tests share no state but the static content path: xUnit builds a new
 * instance for each case, so each has its own temporary folder, removed by Dispose. What they
 * check is the outcome, the message and what is left on disk or still running.
 */
using SkiaSharp;
using SpotDiff.Desktop.Makers;
using SpotDiff.Game.OwnLevels;
using SpotDiff.Levels;
using SpotDiff.Levels.Photos;

namespace SpotDiff.Desktop.Tests;

/// <summary>The level makers run in a process of their own: the game's client against the real maker (the built spotdiff-maker).</summary>
public sealed class MakerProcessTests : IDisposable
{
    private static readonly string Content = Path.Combine(GameProcess.RepositoryRoot, "content");
    private readonly string _folder = Directory.CreateTempSubdirectory("spotdiff-maker-").FullName;
    /// <summary>
    /// The arguments are the content folder, the program to start, and what goes on its command
    /// line first. Here dotnet runs the built maker; other tests put /bin/sh or a broken file in
    /// the program's place.
    /// </summary>
    private readonly MakerProcess _maker = new(Content, "dotnet", GameProcess.Maker);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_generated_level_s_pictures_come_back_exactly_as_the_maker_draws_them_here()
    {
        var level = LevelSet.Load(Content).Levels.First(l => l.Number == 5);
        var source = (LevelSource.Generated)level.Source;
        var (original, edited) = _maker.Make(level, source);
        var here = new GeneratedPictures(Content).Make(level, source);
        // Four bytes for each pixel. The length is checked first because a short or padded buffer
        // is easier to read as a wrong number than as unequal spans.
        Assert.Equal(level.Width * level.Height * 4, original.Length);
        Assert.True(here.Original.AsSpan().SequenceEqual(original));
        Assert.True(here.Edited.AsSpan().SequenceEqual(edited));
    }

    [Fact]
    public void An_own_level_is_made_into_its_folder_with_its_progress_on_the_way()
    {
        var seen = new List<float>();
        var folder = Path.Combine(_folder, "level");
        var level = _maker.Make([OwnPhoto.Path], folder, 3, preview: true, new Recorder(seen), CancellationToken.None);
        Assert.Equal(3, level.Number);
        // Both sides are turned into level file text, so the comparison covers what the file holds
        // and doesn't depend on how Level defines equality.
        Assert.Equal(LevelFile.Format(LevelFile.Read(Path.Combine(folder, PhotoLevelMaker.LevelFileName))), LevelFile.Format(level));
        Assert.True(File.Exists(Path.Combine(folder, PhotoLevelMaker.EditedFile)));
        Assert.NotEmpty(seen);
        // Progress may repeat a value but must not go back: 0.2, 0.2, 0.5 passes and 0.5, 0.2
        // fails.
        Assert.Equal(seen.Order(), seen);
    }

    [Fact]
    public void A_refusal_keeps_its_sentence_and_its_numbers_and_leaves_nothing()
    {
        var tiny = Path.Combine(_folder, "tiny.png");
        // The block ends before the maker runs, so the file is flushed and closed by the time
        // another process opens it. At 300×200 the picture is under the 320×240 minimum both ways.
        using (var bitmap = new SKBitmap(300, 200))
        using (var file = File.Create(tiny))
        {
            bitmap.Erase(SKColors.Teal);
            bitmap.Encode(file, SKEncodedImageFormat.Png, 100);
        }
        var folder = Path.Combine(_folder, "level");
        var refused = Assert.Throws<LevelRefused>(() => _maker.Make([tiny], folder, 1, preview: false, null, CancellationToken.None));
        Assert.Equal(PhotoRefused.Texts.TooSmall, refused.Spanish);
        // The arguments are the bare file name and the smallest size allowed, as longs. The
        // picture's own size is looked for in Message instead.
        Assert.Equal(new object[] { "tiny.png", 320L, 240L }, refused.Args);
        Assert.Contains("too small (300×200)", refused.Message);
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void Cancelling_stops_the_maker_and_leaves_no_half_made_level()
    {
        using var cancel = new CancellationTokenSource();
        var folder = Path.Combine(_folder, "level");
        // The cancel is fired from inside the first progress report, so it arrives when the maker
        // is known to be at work and not before it has started.
        var progress = new Recorder([], () => cancel.Cancel());
        Assert.ThrowsAny<OperationCanceledException>(() =>
            _maker.Make([OwnPhoto.Path], folder, 1, preview: true, progress, cancel.Token));
        // An empty folder is accepted here; what must not remain is anything inside it.
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any());
    }

    [Fact]
    public void A_maker_that_cannot_make_the_level_says_why_and_one_that_dies_is_an_error_too_not_a_crash()
    {
        var level = LevelSet.Load(Content).Levels.First(l => l.Number == 5);
        // The test's own empty folder is passed as the content folder, so the level itself is
        // valid and only its art is missing. Which of the three exception types comes back depends
        // on what the maker misses first.
        var noArt = new MakerProcess(_folder, "dotnet", GameProcess.Maker);
        var fault = Assert.ThrowsAny<Exception>(() => noArt.Make(level, (LevelSource.Generated)level.Source));
        Assert.True(fault is InvalidDataException or IOException or KeyNotFoundException, fault.GetType().Name);
        Assert.NotEmpty(fault.Message);

        // With sh -c, the word after the script becomes $0, so "maker" takes that place and the
        // arguments the client adds become $1 onward, which the script ignores. The exit status
        // and the text on standard error must both reach the exception's message.
        var dies = new MakerProcess(Content, "/bin/sh", "-c", "echo 'out of memory' >&2; exit 3", "maker");
        var died = Assert.Throws<MakerFailedException>(() => dies.Make(level, (LevelSource.Generated)level.Source));
        Assert.Contains("status 3", died.Message);
        Assert.Contains("out of memory", died.Message);
        // The content check names it once, for every generated level, instead of failing.
        var levels = LevelSet.Load(Content).Levels;
        // Single proves that the dead maker is reported once and not once per level; the fault's
        // level array is as long as the number of generated levels, so none is left out.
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
        using var maker = GameProcess.StartAny("dotnet", [GameProcess.Maker, "pictures", Content, file, outDir], null);
        // The end of standard input is how the maker learns that its game is gone. Nothing kills
        // it here: it has to leave by itself within 30 seconds, with status 3, and remove the
        // output folder that the test created for it.
        maker.StandardInput.Close();
        Assert.True(maker.WaitForExit(30_000));
        Assert.Equal(3, maker.ExitCode);
        Assert.False(Directory.Exists(outDir));
    }

    /// <summary>A maker file that is not a program the system can run: told in one sentence, never the game's crash, and no work folder left.</summary>
    [Theory]
    [InlineData("without its run bit")]
    [InlineData("random bytes")]
    public void A_maker_that_cannot_start_is_one_sentence_everywhere_and_leaves_no_work_folder(string what)
    {
        // Off Linux the test returns at once and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var file = Path.Combine(_folder, MakerProcess.ApartName);
        if (what == "random bytes")
        {
            // The formula gives the same bytes on each run, beginning 0, 138, 25, so the file has
            // neither an ELF header nor a "#!" line. The run bit is then set, which leaves the
            // content as the only reason it can't start. The other case is the reverse: a valid
            // script that lacks the run bit.
            File.WriteAllBytes(file, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray());
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        else File.WriteAllText(file, "#!/bin/sh\nexit 0\n");
        var maker = new MakerProcess(Content, file);
        var level = LevelSet.Load(Content).Levels.First(l => l.Number == 5);

        var failed = Assert.Throws<MakerFailedException>(() => maker.Make(level, (LevelSource.Generated)level.Source));
        Assert.StartsWith($"the level maker {file} cannot be started: ", failed.Message);
        // The client runs inside the test process, so its work folders carry this process id. The
        // failed start must have removed the one made for the call.
        Assert.Empty(Directory.GetDirectories(Path.GetTempPath(), $"spotdiff-make-{Environment.ProcessId}-*"));
        var (_, line) = Assert.Single(maker.ContentFaults(LevelSet.Load(Content).Levels));
        Assert.Contains("cannot be started", line);

        var (outcome, folder, _) = MakeOwnLevel(maker);
        Assert.Equal(OwnLevelMaking.MakeFailedText, outcome.Refused?.Spanish);
        Assert.Contains("cannot be started", outcome.Refused?.Message);
        Assert.False(Directory.Exists(folder));
    }

    /// <summary>An own level made by <paramref name="maker"/> through its reservation, as the game makes one: how it ended, its folder, its number.</summary>
    private (OwnLevelMaking.Result Outcome, string Folder, int Number) MakeOwnLevel(MakerProcess maker)
    {
        // Reserve can return null, which would fail the test here. The wait is capped at 30
        // seconds so that a making that never ends is not waited for without limit.
        var reservation = new OwnLevelFolder(Path.Combine(_folder, "save")).Reserve()!;
        var outcome = OwnLevelMaking.Start(maker, [OwnPhoto.Path], reservation).Wait(TimeSpan.FromSeconds(30));
        return (outcome, reservation.Folder, reservation.Number);
    }

    /// <summary>A maker killed while it makes an own level: the level could not be made (not "saved"), and its number is free again.</summary>
    [Fact]
    public void A_maker_killed_mid_level_is_a_level_that_could_not_be_made()
    {
        if (!OperatingSystem.IsLinux()) return;
        // $$ is the shell's own process id, so the shell kills itself with SIGKILL and gets no
        // chance to answer or clean up. The message must name the signal, 9, and not an exit
        // status.
        var killed = new MakerProcess(Content, "/bin/sh", "-c", "kill -9 $$", "maker");
        var (outcome, folder, number) = MakeOwnLevel(killed);
        Assert.Equal(OwnLevelMaking.MakeFailedText, outcome.Refused?.Spanish);
        Assert.Equal("The level could not be made: the level maker sh stopped (signal 9)", outcome.Refused?.Message);
        Assert.False(Directory.Exists(folder));
        // The test never disposes the first reservation, so getting the same number again shows
        // that the failed making gave it up.
        using var next = new OwnLevelFolder(Path.Combine(_folder, "save")).Reserve()!;
        Assert.Equal(number, next.Number);
    }

    /// <summary>A maker that does not answer (stuck in a picture, or stopped): Cancel kills it after a short grace, and the level ends cancelled.</summary>
    [Fact]
    public void A_stuck_maker_is_killed_on_cancel_and_the_making_ends_cancelled()
    {
        if (!OperatingSystem.IsLinux()) return;
        var pidFile = Path.Combine(_folder, "maker.pid");
        // exec replaces the shell with sleep under the same process id, so the id in the file is
        // that of the process that hangs. Without it, killing the shell could leave sleep running
        // as a child. sleep doesn't read its input, so it can't notice a request to stop.
        var stuck = new MakerProcess(Content, "/bin/sh", "-c", $"echo $$ > '{pidFile}'; exec sleep 600", "maker");
        var own = new OwnLevelFolder(Path.Combine(_folder, "save"));
        var reservation = own.Reserve()!;
        var making = OwnLevelMaking.Start(stuck, [OwnPhoto.Path], reservation);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The redirection creates the file before echo writes to it, so an existing file can still
        // be empty; waiting for text keeps int.Parse from failing.
        while (!File.Exists(pidFile) || File.ReadAllText(pidFile).Trim().Length == 0)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(20), "the maker never started");
            Thread.Sleep(20);
        }
        int pid = int.Parse(File.ReadAllText(pidFile).Trim());
        making.Cancel();
        var outcome = making.Wait(MakerProcess.CancelGrace + TimeSpan.FromSeconds(10));
        Assert.True(outcome.Cancelled);
        Assert.False(Directory.Exists(reservation.Folder));
        // A killed process stays in /proc as a zombie until its parent collects it, with a stat
        // line such as "1234 (sleep) Z 1". That counts as dead, so only an entry in another state
        // fails the test.
        Assert.False(Directory.Exists($"/proc/{pid}") && !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z "), "the stuck maker is still alive");
    }

    /// <summary>The real maker stopped dead mid-picture (SIGSTOP): Cancel still ends the making, the maker killed.</summary>
    [Fact]
    public async Task A_real_maker_stopped_mid_picture_is_killed_on_cancel()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Taken before the making starts, so that children already running are not mistaken for
        // the maker.
        var before = MakerLifeTests.Children(Environment.ProcessId).ToHashSet();
        using var cancel = new CancellationTokenSource();
        var folder = Path.Combine(_folder, "level");
        // Make blocks until the maker ends, so it runs on another thread while this one looks for
        // the process and stops it.
        var making = Task.Run(() => _maker.Make([OwnPhoto.Path], folder, 1, preview: true, null, cancel.Token));
        int maker = 0;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // tests in other classes start processes of their own meanwhile: the maker is the new child that runs as one
        while (maker == 0 || !MakerLifeTests.Working(maker))
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the maker never set to work");
            // If the making ends early, the loop would otherwise run to its time limit and hide
            // the real cause, which this message carries.
            Assert.False(making.IsCompleted, $"the making ended before its maker was seen at work: {making.Exception?.InnerException?.Message ?? making.Status.ToString()}");
            maker = MakerLifeTests.Children(Environment.ProcessId).FirstOrDefault(p => !before.Contains(p) && MakerLifeTests.IsMaker(p));
            await Task.Delay(1);
        }
        // SIGSTOP can't be caught or ignored, so the maker can't react to the cancel. SIGKILL
        // still ends a stopped process, which is what the client must fall back on.
        MakerLifeTests.Signal("STOP", maker);
        cancel.Cancel();
        // WhenAny returns whichever task ends first without rethrowing its exception, so the delay
        // acts as a time limit and the failure can be examined below.
        var ended = await Task.WhenAny(making, Task.Delay(MakerProcess.CancelGrace + TimeSpan.FromSeconds(10)));
        Assert.True(ended == making, "the making did not end after the cancel");
        // Task.Run was not given the token, so an OperationCanceledException from Make can leave
        // the task faulted instead of cancelled. Both forms are accepted.
        Assert.True(making.IsCanceled || making.Exception?.InnerException is OperationCanceledException, making.Exception?.ToString());
        Assert.False(MakerLifeTests.IsAlive(maker));
    }

    [Fact]
    public void The_work_folders_of_a_game_that_is_gone_are_removed_and_a_running_one_s_are_kept()
    {
        // A process that has already ended supplies an id that belonged to a real program and is
        // no longer running.
        using var gone = System.Diagnostics.Process.Start("/bin/true")!;
        gone.WaitForExit();
        var left = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"spotdiff-make-{gone.Id}-left")).FullName;
        File.WriteAllBytes(Path.Combine(left, "original.rgba"), new byte[1024]);
        var mine = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"spotdiff-make-{Environment.ProcessId}-mine")).FullName;
        try
        {
            // The two folders differ in the process id in their names: the ended process's must
            // go, the test process's own must stay.
            MakerProcess.SweepWorkFolders();
            Assert.False(Directory.Exists(left));
            Assert.True(Directory.Exists(mine));
        }
        finally
        {
            Directory.Delete(mine, recursive: true);
            if (Directory.Exists(left)) Directory.Delete(left, recursive: true);
        }
    }

    /// <summary>
    /// Records each value during the Report call itself. Progress&lt;T&gt; would post the reports
    /// elsewhere, where they could arrive late or out of order and spoil the order check.
    /// </summary>
    private sealed class Recorder(List<float> seen, Action? first = null) : IProgress<float>
    {
        public void Report(float value)
        {
            lock (seen)
            {
                seen.Add(value);
                // Runs once, on the first report, and while the lock is held.
                if (seen.Count == 1) first?.Invoke();
            }
        }
    }
}
