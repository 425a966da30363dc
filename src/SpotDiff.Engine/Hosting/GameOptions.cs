using System.Globalization;

namespace SpotDiff.Engine.Hosting;

/// <summary>
/// The command line:
/// [--headless] [--script FILE] [--data-dir DIR] [--log FILE|-] [--screen NAME] [--frame-time SECONDS]
/// [--clock ISO-8601-TIME] [--content DIR] [--cache-dir DIR] [--check-content] [--lang CODE] | --help | --version
/// </summary>
public sealed class GameOptions
{
    public bool Headless { get; set; }
    public string? Script { get; set; }
    public string? DataDir { get; set; }
    public string? LogTarget { get; set; }
    /// <summary>--screen: the screen to start on; null for the game's own first screen.</summary>
    public string? FirstScreen { get; set; }
    public float? FrameTime { get; set; }
    public DateTimeOffset? ClockStart { get; set; }
    public string? ContentDir { get; set; }

    /// <summary>Where made pictures are kept between runs: --cache-dir, else the system's cache folder.</summary>
    public string? CacheDir { get; set; }
    public bool CheckContent { get; set; }

    /// <summary>--help: print the usage and stop.</summary>
    public bool Help { get; set; }

    /// <summary>--version: print the version and stop.</summary>
    public bool Version { get; set; }

    /// <summary>The system's locale for messages, as the program found it; null in tests.</summary>
    public string? SystemLocale { get; set; }

    /// <summary>The operating system's answers (folders, language, links); null in tests and tools, which name their folders.</summary>
    public IHostSystem? System { get; set; }

    /// <summary>Extra settings a later part of the game reads (for example "--ads load=2,fill=1").</summary>
    public Dictionary<string, string> Extra { get; } = new(StringComparer.Ordinal);

    public const string Usage =
        "usage: SpotDiff [--headless] [--script FILE] [--data-dir DIR] [--log FILE|-] [--screen NAME] " +
        "[--frame-time SECONDS] [--clock ISO-8601-TIME] [--content DIR] [--cache-dir DIR] [--check-content] " +
        "[--ads load=SECONDS,fill=SHARE,video=SECONDS] [--lang CODE] [--pictures-dir DIR] | --make-level PHOTO [SECOND] [--data-dir DIR] | --export-level N [N…] FILE [--data-dir DIR] | --import-level FILE [--data-dir DIR] | --help | --version";

    private static readonly HashSet<string> ExtraOptions = new(StringComparer.Ordinal) { "--ads", "--lang", Sharing.SharedFolder.Option };

    /// <summary>The years --clock may start in.</summary>
    public const int MinClockYear = 1900, MaxClockYear = 9000;

    /// <summary>The shortest frame a run may ask for: a thousand frames a second.</summary>
    public const float MinFrameTime = 0.001f;

    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            string NextPath() => CheckedPath(a, Next());
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--headless": o.Headless = true; break;
                case "--check-content": o.CheckContent = true; break;
                case "--script": o.Script = NextPath(); break;
                case "--data-dir": o.DataDir = NextPath(); break;
                case "--log": o.LogTarget = NextPath(); break;
                case "--screen": o.FirstScreen = Next(); break;
                case "--content": o.ContentDir = NextPath(); break;
                case "--cache-dir": o.CacheDir = NextPath(); break;
                case "--frame-time":
                    var ft = Next();
                    // NaN passes every comparison, hence the test for a finite number first.
                    if (!float.TryParse(ft, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f) || f < MinFrameTime || f > 1)
                        throw new FormatException($"--frame-time takes seconds from {MinFrameTime.ToString(CultureInfo.InvariantCulture)} to 1, not '{ft}'");
                    o.FrameTime = f;
                    break;
                case "--clock":
                    var c = Next();
                    if (!DateTimeOffset.TryParse(c, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var t))
                        throw new FormatException($"--clock takes an ISO-8601 time such as 2026-12-23T10:00:00+01:00, not '{c}'");
                    // The game adds days and weeks to the clock's time: the ends of the calendar are out of reach.
                    if (t.Year < MinClockYear || t.Year > MaxClockYear)
                        throw new FormatException($"--clock takes a time from the year {MinClockYear} to {MaxClockYear}, not '{c}'");
                    o.ClockStart = t;
                    break;
                default:
                    if (ExtraOptions.Contains(a)) { o.Extra[a] = Next(); break; }
                    throw new UsageException($"unknown option '{a}'");
            }
        }
        return o;
    }

    /// <summary>
    /// A file or folder given to <paramref name="option"/>: <see cref="FormatException"/> naming the option when
    /// it is empty or holds a character no file name can (a NUL).
    /// </summary>
    public static string CheckedPath(string option, string value)
    {
        if (value.Length == 0) throw new FormatException($"{option} takes a file or folder name, not an empty value");
        if (value.Contains('\0')) throw new FormatException($"{option} takes a file or folder name, not one with a NUL character");
        return value;
    }

    /// <summary>The save folder: --data-dir, else the system's.</summary>
    public string ResolveData() =>
        DataDir ?? System?.DataFolder ?? throw new OptionFault("no folder for the saved game is known here; pass --data-dir DIR");

    /// <summary>
    /// The picture cache folder (see <see cref="CacheDir"/>); a run that knows no system (a test, a tool)
    /// keeps its pictures in the temporary folder.
    /// </summary>
    public string ResolveCache() =>
        CacheDir != null ? Path.GetFullPath(CacheDir)
        : System?.CacheFolder ?? Path.Combine(Path.GetTempPath(), "spotdiff-cache");

    /// <summary>The content folder: --content, else the nearest "content" folder above the program or the working folder.</summary>
    public string ResolveContent()
    {
        if (ContentDir != null) return Path.GetFullPath(ContentDir);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (Directory.Exists(Path.Combine(c, "screens"))) return c;
            }
        }
        throw new DirectoryNotFoundException("the game's content folder was not found; pass --content DIR");
    }
}

/// <summary>A command line the program cannot read at all (an unknown option, a missing value): the usage follows the message.</summary>
public sealed class UsageException(string message) : FormatException(message);

/// <summary>An option whose value the program cannot use (a log file it cannot write, say): one line, status 2.</summary>
public sealed class OptionFault(string message) : Exception(message);
