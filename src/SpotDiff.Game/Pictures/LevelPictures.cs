using System.Collections.Concurrent;
using System.Globalization;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Hosting;
using SpotDiff.Game.Pictures.Art;
using SpotDiff.Game.Pictures.Generator;

namespace SpotDiff.Game.Pictures;

/// <summary>
/// A level's two pictures for the level screen, as "picture:level:37/original" and
/// "picture:level:37/edited". A generated level comes from the disk cache when its files are there and
/// whole, else it is made on the spot and handed over at once, and its PNG files are written in the
/// background. Only the current level's pictures are held.
/// </summary>
public sealed class LevelPictures
{
    public const string Prefix = "level";
    public const string Original = "original";
    public const string Edited = "edited";

    private readonly Lazy<LevelSet> _levels;
    private readonly LevelGenerator _generator;
    private readonly ILog _log;
    private readonly ConcurrentQueue<string> _writeFaults = new();
    private readonly List<Task> _writes = new();
    private (int Level, Picture Original, Picture Edited)? _current;

    public LevelPictures(LevelSet levels, string cacheFolder, ILog? log = null)
        : this(new Lazy<LevelSet>(levels), levels.ContentRoot, cacheFolder, log)
    {
    }

    private LevelPictures(Lazy<LevelSet> levels, string contentRoot, string cacheFolder, ILog? log)
    {
        _levels = levels;
        Cache = new PictureCache(cacheFolder);
        _generator = new LevelGenerator(contentRoot);
        _log = log ?? NullLog.Instance;
    }

    public LevelSet Levels => _levels.Value;
    public PictureCache Cache { get; }

    /// <summary>
    /// Adds the "level" picture source to the session, with the session's cache folder, and returns it.
    /// The level files are read and the art parsed on a thread of their own, off the start-up path; a
    /// level asked for before that is done waits for it.
    /// </summary>
    public static LevelPictures Register(GameSession session)
    {
        var root = session.Assets.ContentRoot;
        var levels = new Lazy<LevelSet>(() => LoadOrNone(root, session), LazyThreadSafetyMode.ExecutionAndPublication);
        var pictures = new LevelPictures(levels, root, session.Options.ResolveCache(), session.Log);
        session.Assets.AddPictureSource(Prefix, pictures.Resolve);
        // A player who quits right after a new level opened would otherwise leave its files half written.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => pictures.WaitForWrites(TimeSpan.FromSeconds(5));
        var generator = pictures._generator;
        // The warm-up waits until the window is up and the first screen drawn: start-up has the machine first.
        var thread = new Thread(() =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(2));
            WarmUp(levels, generator, session);
        }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "picture warm-up" };
        thread.Start();
        return pictures;
    }

    private static LevelSet LoadOrNone(string root, GameSession session)
    {
        try
        {
            return LevelSet.Load(root);
        }
        catch (FormatException e)
        {
            // A broken level file must not stop the game; its levels simply show no pictures. The log
            // belongs to the main loop, whichever thread reads the files.
            session.Loop.Post(() => session.Log.Write($"levels: {e.Message}"));
            return new LevelSet(root, Array.Empty<Level>());
        }
    }

    private static void WarmUp(Lazy<LevelSet> levels, LevelGenerator generator, GameSession session)
    {
        try
        {
            _ = levels.Value;
            generator.WarmUp();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or KeyNotFoundException)
        {
            session.Loop.Post(() => session.Log.Write($"level pictures: the art could not be read ({e.Message})"));
        }
    }

    /// <summary>The picture source: "37/original" or "37/edited"; null for anything else.</summary>
    public Picture? Resolve(string name)
    {
        int slash = name.IndexOf('/');
        if (slash <= 0 || !int.TryParse(name.AsSpan(0, slash), NumberStyles.None, CultureInfo.InvariantCulture, out int level)) return null;
        var side = name[(slash + 1)..];
        if (side != Original && side != Edited) return null;
        var pair = Get(level);
        if (pair == null) return null;
        return side == Original ? pair.Value.Original : pair.Value.Edited;
    }

    /// <summary>
    /// The level's untouched and edited pictures; null for a level the set lacks, one whose pictures
    /// come from the web (the level screen downloads those) or one whose pictures cannot be had (the
    /// reason goes to the log). Called on the main loop.
    /// </summary>
    public (Picture Original, Picture Edited)? Get(int level)
    {
        while (_writeFaults.TryDequeue(out var fault)) _log.Write(fault);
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
        if (pair is { } p) _current = (level, p.Original, p.Edited);
        else if (info.Source is LevelSource.Web) _log.Write($"level {level}'s pictures come from the web");
        return pair;
    }

    /// <summary>Makes the level's files in the cache now, unless they are there; true when they were made.</summary>
    public bool EnsureCached(int level)
    {
        var info = Levels.Get(level) ?? throw new ArgumentException($"no level {level}");
        if (info.Source is not LevelSource.Generated g) return false;
        if (Cache.Find(info, Original) != null && Cache.Find(info, Edited) != null) return false;
        var render = Render(info, g);
        Cache.Write(info, Original, render.Original);
        Cache.Write(info, Edited, render.Edited);
        return true;
    }

    /// <summary>Waits for the PNG files being written in the background (at most <paramref name="limit"/> when given).</summary>
    public void WaitForWrites(TimeSpan? limit = null)
    {
        Task[] pending;
        lock (_writes) pending = _writes.ToArray();
        if (limit is { } l) Task.WaitAll(pending, l);
        else Task.WaitAll(pending);
    }

    private (Picture Original, Picture Edited)? Generated(Level info, LevelSource.Generated g)
    {
        var o = Cache.Find(info, Original);
        var e = Cache.Find(info, Edited);
        if (o != null && e != null)
            return (Picture.FromFile(NameOf(info, Original), o, info.Width, info.Height), Picture.FromFile(NameOf(info, Edited), e, info.Width, info.Height));
        LevelRender render;
        try
        {
            render = Render(info, g);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or KeyNotFoundException or ArgumentException)
        {
            _log.Write($"level {info.Number}: no pictures ({ex.Message})");
            return null;
        }
        var (original, edited) = (render.Original, render.Edited);
        var pair = (Picture.FromPixels(NameOf(info, Original), info.Width, info.Height, original),
            Picture.FromPixels(NameOf(info, Edited), info.Width, info.Height, edited));
        // The player does not wait for the PNG encoding: the pixels are handed over and the files follow.
        var write = Task.Run(() =>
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
        });
        lock (_writes)
        {
            _writes.RemoveAll(t => t.IsCompleted);
            _writes.Add(write);
        }
        return pair;
    }

    private LevelRender Render(Level info, LevelSource.Generated g)
    {
        var plan = _generator.Plan(info.Number, g.Theme, g.Seed)
            ?? throw new InvalidDataException($"level {info.Number}: seed {g.Seed} plans no level; the level files need planning again");
        // The file's areas are the masks: they are what taps are checked against.
        return _generator.Render(plan, info.Differences);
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
        return (Picture.FromFile(NameOf(info, Original), o, ow, oh), Picture.FromFile(NameOf(info, Edited), e, ew, eh));
    }

    private static bool PngInfoOf(string path, out int w, out int h)
    {
        w = h = 0;
        return File.Exists(path) && PngInfo.TryReadSize(path, out w, out h);
    }

    private static string NameOf(Level level, string side) => $"{Prefix}:{level.Number}/{side}";
}
