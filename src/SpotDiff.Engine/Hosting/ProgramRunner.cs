using System.Reflection;
using SpotDiff.Engine.Audio;
using SpotDiff.Engine.Layout;
using SpotDiff.Engine.Scripting;
using SpotDiff.Engine.Store;
using SpotDiff.Engine.Time;

namespace SpotDiff.Engine.Hosting;

/// <summary>
/// The program's outer frame, shared by the desktop and headless runs: reads the command line, sets up
/// the session, runs the script or the interactive loop, and turns faults into exit codes
/// (0 success, 1 an expectation not met, 2 an unreadable script, content or command line, 3 another copy
/// of the game already running on the same save folder).
/// </summary>
public static class ProgramRunner
{
    /// <summary>The game's version, as the build stamps it (Directory.Build.props).</summary>
    public static string Version { get; } =
        typeof(ProgramRunner).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>What the window host does; null for a headless run.</summary>
    public interface IWindowHost : IScriptHost, IDisposable
    {
        /// <summary>Runs until the window is closed.</summary>
        void RunInteractive();
    }

    /// <summary>A failure that ends a run: which exceptions it is, the line it prints, whether the usage follows, and the exit status.</summary>
    private sealed record Failure(Type Kind, Func<Exception, string> Line, Func<Exception, int> Status, Func<Exception, bool>? Usage = null);

    private static bool FromCommandLine(Exception e) => e is LayoutException l && l.File.StartsWith("--", StringComparison.Ordinal);

    /// <summary>Every way a run ends early, the first that fits taken; anything else is a fault of the program itself.</summary>
    private static readonly Failure[] Failures =
    [
        // An unreadable command line is one line and the usage; a wrong value is one line naming the option.
        new(typeof(UsageException), e => e.Message, _ => 2, _ => true),
        new(typeof(OptionFault), e => e.Message, _ => 2),
        // A setting given on the command line is reported as such, a content file as a layout error.
        new(typeof(LayoutException), e => FromCommandLine(e) ? $"command-line error: {e.Message}" : $"layout error: {e.Message}", _ => 2, FromCommandLine),
        new(typeof(SaveFolderInUseException), e => e.Message, _ => 3),
        new(typeof(ScriptFailure), e => e.Message, e => ((ScriptFailure)e).ExitCode),
        new(typeof(DirectoryNotFoundException), e => e.Message, _ => 2),
    ];

    public static int Run(string[] args, IGameModule game, IDeviceClock systemClock, IHostSystem system,
        Func<GameOptions, IAudioDevice> audioFor, Func<GameOptions, Task<GameSession>, IWindowHost> windowFor, Func<GameOptions, string?> cannotOpenWindow,
        Func<string, IEnumerable<string>>? hostContentFaults = null)
    {
        try
        {
            return Play(args, game, systemClock, system, audioFor, windowFor, cannotOpenWindow, hostContentFaults);
        }
        catch (Exception e) when (Failures.FirstOrDefault(f => f.Kind.IsInstanceOfType(e)) is { } failure)
        {
            Console.Error.WriteLine($"SpotDiff: {failure.Line(e)}");
            if (failure.Usage?.Invoke(e) == true) Console.Error.WriteLine(GameOptions.Usage);
            return failure.Status(e);
        }
    }

    private static int Play(string[] args, IGameModule game, IDeviceClock systemClock, IHostSystem system,
        Func<GameOptions, IAudioDevice> audioFor, Func<GameOptions, Task<GameSession>, IWindowHost> windowFor, Func<GameOptions, string?> cannotOpenWindow,
        Func<string, IEnumerable<string>>? hostContentFaults)
    {
        GameOptions options;
        try
        {
            options = GameOptions.Parse(args);
            options.System = system;
            options.SystemLocale = system.MessageLocale;
        }
        catch (FormatException e) when (e is not UsageException)
        {
            throw new OptionFault(e.Message);
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"SpotDiff {Version}");
            return 0;
        }

        IReadOnlyList<ScriptCommand>? script = null;
        if (options.Script != null)
        {
            try
            {
                script = Script.Parse(File.ReadAllText(options.Script), options.Script);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                throw new OptionFault($"cannot run script: {e.Message}");
            }
        }

        if (!options.Headless && !options.CheckContent && cannotOpenWindow(options) is { } why)
            throw new OptionFault(why);

        GameSession? session = null;
        IWindowHost? window = null;
        try
        {
            if (options.Headless || options.CheckContent)
            {
                session = GameSession.Create(options, game, new RecordingAudio(), systemClock);
                if (options.CheckContent) return CheckContent(session, game, hostContentFaults);
                session.Start();
            }
            else
            {
                // The window takes a few hundred milliseconds to open; the content is read and the first
                // screen built meanwhile. The window host waits for it before the first frame, so the
                // game's own code never runs on two threads at once.
                var building = Task.Run(() =>
                {
                    var s = GameSession.Create(options, game, audioFor(options), systemClock);
                    try
                    {
                        s.Start();
                    }
                    catch
                    {
                        s.Dispose();
                        throw;
                    }
                    return s;
                });
                try
                {
                    window = windowFor(options, building);
                    session = building.GetAwaiter().GetResult();
                }
                catch
                {
                    if (building.IsCompletedSuccessfully) building.Result.Dispose();
                    throw;
                }
            }
            IScriptHost host = window ?? (IScriptHost)new HeadlessHost(session);
            if (script != null)
            {
                float frame = options.FrameTime ?? 1f / 60f;
                new ScriptRunner(session, host, frame, options.Script!).Run(script);
                return 0;
            }
            if (window != null) window.RunInteractive();
            else RunHeadlessForever(session, options.FrameTime ?? 1f / 60f);
            return 0;
        }
        finally
        {
            window?.Dispose();
            session?.Dispose();
        }
    }

    /// <summary>Every fault of the content, one line each, and status 2; or "content ok" and 0.</summary>
    private static int CheckContent(GameSession session, IGameModule game, Func<string, IEnumerable<string>>? hostContentFaults)
    {
        // The game's level files and art first: a level they already fault is not checked again as a screen.
        var (gameFaults, covered) = game is IContentCheck check ? check.CheckContent(session) : (Array.Empty<string>(), _ => false);
        var layoutFaults = new List<LayoutException>();
        int screens = session.Layouts.CheckAll(layoutFaults, covered);
        // A fault of a template shared by many screens (the 200 levels) is said once, with how many screens it stops.
        var faults = layoutFaults.GroupBy(e => e.Message, StringComparer.Ordinal)
            .Select(g => g.Count() == 1 ? g.Key : $"{g.Key} (the same in {g.Count()} screens)")
            .Concat(gameFaults).ToList();
        faults.AddRange(ContentCheck.Faults(session));
        if (hostContentFaults != null) faults.AddRange(hostContentFaults(session.Assets.ContentRoot));
        foreach (var fault in faults) Console.Error.WriteLine($"SpotDiff: content error: {fault}");
        if (faults.Count > 0) return 2;
        Console.WriteLine($"content ok: {screens} screens");
        return 0;
    }

    private static void RunHeadlessForever(GameSession session, float frame)
    {
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        while (!stop.IsSet)
        {
            session.Loop.Step(frame);
            stop.Wait(TimeSpan.FromSeconds(frame));
        }
    }
}
