using SpotDiff.Game.Pictures;

namespace SpotDiff.Game.OwnLevels;

/// <summary>
/// One level being made on a thread of its own, so that the window stays responsive: the page reads
/// <see cref="Progress"/> and <see cref="Outcome"/> each frame and may <see cref="Cancel"/>. A cancelled
/// or refused level leaves no folder behind.
/// </summary>
public sealed class OwnLevelMaking
{
    public const string SaveFailedText = "No se pudo guardar el nivel.";
    public const string MakeFailedText = "No se pudo hacer el nivel.";

    private readonly CancellationTokenSource _cancel = new();
    private float _progress;
    private volatile Result? _outcome;
    private Thread? _thread;

    /// <summary>How it ended: the level, or the refusal, or neither when cancelled.</summary>
    public sealed record Result(Level? Level, LevelRefused? Refused, bool Cancelled)
    {
        /// <summary>Refused, but what the maker found was kept as a draft for the area editor (a pair with too few differences).</summary>
        public bool DraftKept { get; init; }
    }

    private OwnLevelMaking() { }

    /// <summary>Starts making the own level whose number and folder <paramref name="reservation"/> holds; the making disposes of it.</summary>
    public static OwnLevelMaking Start(IOwnLevelMaker maker, IReadOnlyList<string> pictures, OwnLevelFolder.Reservation reservation)
    {
        var making = new OwnLevelMaking();
        var thread = new Thread(() => making.Run(maker, pictures, reservation))
        {
            IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "own level",
        };
        making._thread = thread;
        thread.Start();
        return making;
    }

    /// <summary>From 0 to 1.</summary>
    public float Progress => Volatile.Read(ref _progress);

    /// <summary>Null while the level is being made.</summary>
    public Result? Outcome => _outcome;

    public void Cancel() => _cancel.Cancel();

    /// <summary>Waits for the end (tests and the command line).</summary>
    public Result Wait(TimeSpan limit)
    {
        _thread?.Join(limit);
        return _outcome ?? throw new TimeoutException("the level was not made in time");
    }

    private void Run(IOwnLevelMaker maker, IReadOnlyList<string> pictures, OwnLevelFolder.Reservation reservation)
    {
        using var held = reservation;
        var folder = reservation.Folder;
        Result result;
        try
        {
            var level = maker.Make(pictures, folder, reservation.Number, preview: true, new Reporter(this), _cancel.Token);
            reservation.Done();
            result = new Result(level, null, false);
        }
        catch (OperationCanceledException)
        {
            result = new Result(null, null, true);
        }
        catch (LevelRefused e)
        {
            result = new Result(null, e, false);
        }
        catch (MakerFailedException e)
        {
            result = new Result(null, new LevelRefused($"The level could not be made: {e.Message}", MakeFailedText), false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result = new Result(null, new LevelRefused($"The level could not be saved: {e.Message}", SaveFailedText), false);
        }
        catch (Exception e)
        {
            // A fault of the picture library (a missing native part, a picture it chokes on) must not
            // take the game down with it: the player is told, the log has the reason.
            result = new Result(null, new LevelRefused($"The level could not be made: {e.GetType().Name}: {e.Message}", MakeFailedText), false);
        }
        // A draft stays for the area editor, which opens on it at once; otherwise nothing half made is left, and the number is free again.
        if (result.Refused != null && File.Exists(Path.Combine(folder, OwnLevelFolder.DraftFile)) && !File.Exists(Path.Combine(folder, OwnLevelFolder.LevelFileName)))
            result = result with { DraftKept = true };
        else if (result.Level == null && Directory.Exists(folder))
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        _outcome = result;
    }

    private sealed class Reporter(OwnLevelMaking owner) : IProgress<float>
    {
        public void Report(float value) => Volatile.Write(ref owner._progress, Math.Clamp(value, 0, 1));
    }
}
