using System.Collections.Concurrent;
using System.Globalization;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Hosting;

namespace SpotDiff.Game.Pictures;

/// <summary>
/// A level's two pictures for the level screen, as "picture:level:37/original" and
/// "picture:level:37/edited". A generated level comes from the disk cache when its files are there and
/// whole, else the host's picture maker makes it on the spot and it is handed over at once, and its PNG
/// files are written in the background. While a level is played, the next one is made ahead in the
/// background when the cache lacks it. Only the current level's pictures are held.
/// </summary>
public sealed class LevelPictures
{
    public const string Prefix = "level";
    public const string Original = "original";
    public const string Edited = "edited";

    private readonly Lazy<LevelSet> _levels;
    private readonly ILevelPictureMaker? _maker;
    private readonly ILog _log;
    private readonly ConcurrentQueue<string> _writeFaults = new();
    private readonly List<Task> _writes = new();
    private (int Level, Picture Original, Picture Edited)? _current;
    private (int Level, Task<(byte[] Original, byte[] Edited)?> Made)? _ahead;

    /// <summary>The pictures of <paramref name="levels"/>; without a maker, generated levels come only from the cache.</summary>
    public LevelPictures(LevelSet levels, string cacheFolder, ILevelPictureMaker? maker, ILog? log = null)
        : this(new Lazy<LevelSet>(levels), cacheFolder, maker, log)
    {
    }

    private LevelPictures(Lazy<LevelSet> levels, string cacheFolder, ILevelPictureMaker? maker, ILog? log)
    {
        _levels = levels;
        _maker = maker;
        // The log belongs to the main loop; a damaged file may be found on a background thread.
        Cache = new PictureCache(cacheFolder, maker?.Version ?? "none") { Damaged = _writeFaults.Enqueue };
        _log = log ?? NullLog.Instance;
    }

    public LevelSet Levels => _levels.Value;
    public PictureCache Cache { get; }

    /// <summary>Whether the next level is made ahead in the background when the cache lacks it (the game does; tools and tests need not).</summary>
    public bool MakesAhead { get; init; }

    /// <summary>
    /// Adds the "level" picture source to the session, with the session's cache folder and the host's
    /// maker, and returns it. The level files are read on a thread of their own, off the start-up path; a
    /// level asked for before that is done waits for it. Nothing of the maker is loaded until a level's
    /// pictures are missing from the cache.
    /// </summary>
    public static LevelPictures Register(GameSession session, ILevelPictureMaker? maker)
    {
        var root = session.Assets.ContentRoot;
        var levels = new Lazy<LevelSet>(() => LoadOrNone(root, session), LazyThreadSafetyMode.ExecutionAndPublication);
        // A headless run has no player waiting for the next level.
        var pictures = new LevelPictures(levels, session.Options.ResolveCache(), maker, session.Log) { MakesAhead = !session.Options.Headless };
        session.Assets.AddPictureSource(Prefix, pictures.Resolve);
        session.World.AddService(pictures);
        // A player who quits right after a new level opened would otherwise leave its files half written.
        // A level being made ahead is not waited for: its files are put in place whole or not at all.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => pictures.WaitForWrites(TimeSpan.FromSeconds(5), ahead: false);
        // The level files are read once the window is up and the first screen drawn: start-up has the machine first.
        var thread = new Thread(() =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(2));
            _ = levels.Value;
        }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "level files" };
        thread.Start();
        return pictures;
    }

    private static LevelSet LoadOrNone(string root, GameSession session)
    {
        var set = LevelSet.Load(root);
        // A broken level file costs only its own level: said once, and the level opens on the card that
        // says it could not be loaded. The log belongs to the main loop, whichever thread reads the files.
        foreach (var fault in set.Faults)
            session.Loop.Post(() => session.Log.Write($"levels: {fault.Line}"));
        return set;
    }

    /// <summary>
    /// What the levels need that the picture maker lacks (art, themes, sizes), one line each. Only the
    /// content check asks: play finds such a fault when the level is opened, so a run whose pictures
    /// are all cached never loads the drawing code.
    /// </summary>
    public IEnumerable<(int[] Levels, string Line)> ContentFaults() =>
        _maker?.ContentFaults(Levels.Levels) ?? Array.Empty<(int[], string)>();

    /// <summary>Why level <paramref name="level"/>'s file could not be read, or null. Called on the main loop.</summary>
    public string? FaultOf(int level) => Levels.FaultOf(level);

    /// <summary>The picture source: "37/original" or "37/edited"; null for anything else.</summary>
    public Picture? Resolve(string name)
    {
        if (!Names(name, out int level, out var side)) return null;
        var pair = Get(level);
        if (pair == null) return null;
        return side == Original ? pair.Value.Original : pair.Value.Edited;
    }

    /// <summary>
    /// As <see cref="Resolve"/> for a level the set has, a small plain stand-in, nothing drawn
    /// or cached: the content check reads all 200 level screens, and on a new picture version would
    /// otherwise draw every level first.
    /// </summary>
    public Picture? StandIn(string name)
    {
        if (!Names(name, out int level, out _) || Levels.Get(level) == null) return null;
        return Picture.FromPixels($"{Prefix}:{name}", 4, 3, new byte[4 * 3 * 4]);
    }

    private static bool Names(string name, out int level, out string side)
    {
        side = "";
        level = 0;
        int slash = name.IndexOf('/');
        if (slash <= 0 || !int.TryParse(name.AsSpan(0, slash), NumberStyles.None, CultureInfo.InvariantCulture, out level)) return false;
        side = name[(slash + 1)..];
        return side == Original || side == Edited;
    }

    /// <summary>
    /// The level's untouched and edited pictures; null for a level the set lacks, one whose pictures
    /// come from the web (the level screen downloads those) or one whose pictures cannot be had (the
    /// reason goes to the log). Called on the main loop.
    /// </summary>
    public (Picture Original, Picture Edited)? Get(int level)
    {
        FlushFaults();
        if (_current is { } c && c.Level == level) return (c.Original, c.Edited);
        _current = null;
        var info = Levels.Get(level);
        if (info == null) return null;
        var pair = info.Source switch
        {
            LevelSource.Generated g => Generated(info, g),
            LevelSource.Files f => FromFiles(info, f),
            _ => null,
        };
        if (pair is { } p)
        {
            _current = (level, p.Original, p.Edited);
            if (MakesAhead) MakeAhead(level + 1);
        }
        else if (info.Source is LevelSource.Web) _log.Write($"level {level}'s pictures come from the web");
        FlushFaults();
        return pair;
    }

    private void FlushFaults()
    {
        while (_writeFaults.TryDequeue(out var fault)) _log.Write(fault);
    }

    /// <summary>Makes the level's files in the cache now, unless they are there; true when they were made.</summary>
    public bool EnsureCached(int level)
    {
        var info = Levels.Get(level) ?? throw new ArgumentException($"no level {level}");
        if (info.Source is not LevelSource.Generated g) return false;
        if (Cached(info)) return false;
        var (original, edited) = Maker.Make(info, g);
        Cache.Write(info, Original, original);
        Cache.Write(info, Edited, edited);
        return true;
    }

    /// <summary>
    /// Waits for the PNG files being written in the background (at most <paramref name="limit"/> when given),
    /// and for the level being made ahead unless <paramref name="ahead"/> is false.
    /// </summary>
    public void WaitForWrites(TimeSpan? limit = null, bool ahead = true)
    {
        Task[] pending;
        lock (_writes) pending = _writes.ToArray();
        if (ahead && _ahead is { } a) pending = pending.Append(a.Made).ToArray();
        try
        {
            if (limit is { } l) Task.WaitAll(pending, l);
            else Task.WaitAll(pending);
        }
        catch (AggregateException)
        {
            // A write or a making ahead that failed has said so in the log already.
        }
    }

    private ILevelPictureMaker Maker => _maker ?? throw new InvalidDataException("this build has no picture maker and the cache lacks the pictures");

    private bool Cached(Level info) => Cache.Find(info, Original) != null && Cache.Find(info, Edited) != null;

    private (Picture Original, Picture Edited)? Generated(Level info, LevelSource.Generated g)
    {
        var o = Cache.Find(info, Original);
        var e = Cache.Find(info, Edited);
        if (o != null && e != null)
            return (Picture.FromFile(NameOf(info, Original), o, info.Width, info.Height), Picture.FromFile(NameOf(info, Edited), e, info.Width, info.Height));
        (byte[] Original, byte[] Edited)? made;
        if (_ahead is { } a && a.Level == info.Number)
        {
            // Made ahead and still being written, or about to be: the pixels are at hand.
            made = a.Made.Result;
            if (made == null) return null;
        }
        else
        {
            try
            {
                made = Maker.Make(info, g);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or KeyNotFoundException or ArgumentException)
            {
                _log.Write($"level {info.Number}: no pictures ({ex.Message})");
                return null;
            }
            var pixels = made.Value;
            // The player does not wait for the PNG encoding: the pixels are handed over and the files follow.
            Track(Task.Run(() => WriteOrNote(info, pixels.Original, pixels.Edited)));
        }
        var (original, edited) = made.Value;
        return (Picture.FromPixels(NameOf(info, Original), info.Width, info.Height, original),
            Picture.FromPixels(NameOf(info, Edited), info.Width, info.Height, edited));
    }

    /// <summary>Makes and caches the level's pictures on a background thread, when it is generated and not cached.</summary>
    private void MakeAhead(int number)
    {
        if (_maker == null || _ahead is { } a && a.Level == number) return;
        var info = Levels.Get(number);
        if (info?.Source is not LevelSource.Generated g || Cached(info)) return;
        var made = Task.Factory.StartNew<(byte[] Original, byte[] Edited)?>(() =>
        {
            try
            {
                var (original, edited) = _maker.Make(info, g);
                WriteOrNote(info, original, edited);
                return (original, edited);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or KeyNotFoundException or ArgumentException)
            {
                _writeFaults.Enqueue($"level {info.Number}: no pictures ({ex.Message})");
                return null;
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        _ahead = (number, made);
    }

    private void WriteOrNote(Level info, byte[] original, byte[] edited)
    {
        try
        {
            Cache.Write(info, Original, original);
            Cache.Write(info, Edited, edited);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _writeFaults.Enqueue($"level {info.Number}'s pictures were not cached: {ex.Message}");
        }
    }

    private void Track(Task task)
    {
        lock (_writes)
        {
            _writes.RemoveAll(t => t.IsCompleted);
            _writes.Add(task);
        }
    }

    private (Picture Original, Picture Edited)? FromFiles(Level info, LevelSource.Files f)
    {
        var root = Levels.ContentRoot;
        var o = Path.GetFullPath(Path.Combine(root, f.Original));
        var e = Path.GetFullPath(Path.Combine(root, f.Edited));
        if (!PngInfoOf(o, out int ow, out int oh) || !PngInfoOf(e, out int ew, out int eh))
        {
            _log.Write($"level {info.Number}: picture files {f.Original} and {f.Edited} are not both there");
            return null;
        }
        return (FileOrCard(info, Original, f.Original, o, ow, oh), FileOrCard(info, Edited, f.Edited, e, ew, eh));
    }

    // A level's own picture file that is damaged inside would be drawn blank: it shows the card that
    // says the picture is unavailable instead, and the log says which file.
    private Picture FileOrCard(Level info, string side, string name, string path, int width, int height)
    {
        if (PictureCache.WholePngProblem(path, width, height) is not { } problem)
            return Picture.FromFile(NameOf(info, side), path, width, height);
        _log.Write($"level {info.Number}: the picture file {name} {problem}");
        return SpotDiff.Engine.Downloads.UnavailablePicture.Instance;
    }

    private static bool PngInfoOf(string path, out int w, out int h)
    {
        w = h = 0;
        return File.Exists(path) && PngInfo.TryReadSize(path, out w, out h);
    }

    private static string NameOf(Level level, string side) => $"{Prefix}:{level.Number}/{side}";
}
