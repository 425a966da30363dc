using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using SpotDiff.Game.OwnLevels;
using SpotDiff.Game.Pictures;
using SpotDiff.Levels.Generator;
using SpotDiff.Levels.Photos;

namespace SpotDiff.Desktop.Makers;

/// <summary>
/// The level makers, run in a process of their own: the generator's pictures (SVG art, several threads)
/// and the player's own levels (OpenCV) are most of the program's code and briefly need a lot of memory,
/// and the window's process holds neither. The release's game binary does not even contain them: they
/// are <c>spotdiff-maker</c> beside it; a development build runs itself with <c>--maker</c>.
/// Each making is one run (<see cref="MakerService"/>), answering in lines of tab-separated fields:
/// "progress F", "fault LEVELS LINE", "refused JSON", "failed KIND MESSAGE", "cancelled" and "done".
/// </summary>
internal sealed class MakerProcess : ILevelPictureMaker, IOwnLevelMaker
{
    public const string ApartName = "spotdiff-maker";

    /// <summary>The option a program that holds the makers itself is started with to make one thing.</summary>
    public const string Option = "--maker";

    private readonly string _content;
    private readonly (string File, string[] Before)? _command;

    public MakerProcess(string contentRoot) => _content = Path.GetFullPath(contentRoot);

    /// <summary>Makers started by <paramref name="file"/> with <paramref name="before"/> ahead of each command's arguments.</summary>
    internal MakerProcess(string contentRoot, string file, params string[] before) : this(contentRoot) => _command = (file, before);

    // A constant: the cache's file names are known without starting anything.
    public string Version => LevelGenerator.Version;

    /// <summary>How long a cancelled maker is given to stop by itself before it is killed.</summary>
    public static readonly TimeSpan CancelGrace = TimeSpan.FromSeconds(2);

    /// <summary>The makers running now; each is killed when this program exits, so none outlives the game.</summary>
    private static readonly HashSet<Process> Running = new();
    private static bool _exitHooked;
    private static readonly List<PosixSignalRegistration> Signals = new();

    // The pictures' work folders are named after the process that made them: a folder of a process that
    // is gone (killed while its pictures were being made) is removed by the next one.
    private const string WorkPrefix = "spotdiff-make-";
    private static int _swept;

    public (byte[] Original, byte[] Edited) Make(Level level, LevelSource.Generated source)
    {
        if (Interlocked.Exchange(ref _swept, 1) == 0) SweepWorkFolders();
        var work = Directory.CreateTempSubdirectory($"{WorkPrefix}{Environment.ProcessId}-");
        try
        {
            var file = Path.Combine(work.FullName, LevelFile.FileName(level.Number));
            File.WriteAllText(file, LevelFile.Format(level));
            Run(["pictures", _content, file, work.FullName], null, CancellationToken.None);
            return (File.ReadAllBytes(Path.Combine(work.FullName, "original.rgba")), File.ReadAllBytes(Path.Combine(work.FullName, "edited.rgba")));
        }
        finally
        {
            try
            {
                work.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Removes the work folders of processes that are no longer running.</summary>
    internal static void SweepWorkFolders()
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(Path.GetTempPath(), WorkPrefix + "*"))
            {
                var name = Path.GetFileName(dir)[WorkPrefix.Length..];
                int dash = name.IndexOf('-');
                if (dash <= 0 || !int.TryParse(name.AsSpan(0, dash), out int pid) || pid == Environment.ProcessId || IsRunning(pid)) continue;
                try { Directory.Delete(dir, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The maker reads the content's own level files itself: they are the levels the content check asks about.</summary>
    public IEnumerable<(int[] Levels, string Line)> ContentFaults(IReadOnlyList<Level> levels)
    {
        var faults = new List<(int[], string)>();
        try
        {
            foreach (var f in Run(["content-faults", _content], null, CancellationToken.None))
                if (f.Length == 3 && f[0] == "fault")
                    faults.Add((f[1].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray(), f[2]));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or KeyNotFoundException or ArgumentException or UnauthorizedAccessException or OperationCanceledException)
        {
            // Without its maker no generated level can be drawn: that is a fault of the installation, named once.
            var generated = levels.Where(l => l.Source is LevelSource.Generated).Select(l => l.Number).ToArray();
            faults.Add((generated, $"the generated levels' art was not checked: {e.Message}"));
        }
        return faults;
    }

    // Reading a file's header needs only the picture codec, which the game has anyway.
    public LevelRefused? Problem(string path) => PhotoHeader.Problem(path);

    public LevelRefused? Problem(byte[] picture, string name) => PhotoHeader.Problem(picture, name);

    public Level Make(IReadOnlyList<string> pictures, string folder, int number, bool preview, IProgress<float>? progress, CancellationToken cancel)
    {
        var lines = Run(["own-level", _content, folder, number.ToString(System.Globalization.CultureInfo.InvariantCulture), preview ? "1" : "0", .. pictures], progress, cancel);
        var last = lines.LastOrDefault() ?? [];
        if (last.Length > 0 && last[0] == "cancelled") throw new OperationCanceledException(cancel);
        if (last.Length == 2 && last[0] == "refused") throw Refused(last[1]);
        return LevelFile.Read(Path.Combine(folder, PhotoLevelMaker.LevelFileName));
    }

    private static LevelRefused Refused(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var args = root.GetProperty("args").EnumerateArray()
            .Select(a => a.ValueKind == JsonValueKind.Number ? (object)a.GetInt64() : a.GetString() ?? "").ToArray();
        return new LevelRefused(root.GetProperty("english").GetString() ?? "", root.GetProperty("spanish").GetString() ?? "", args);
    }

    /// <summary>Runs the maker binary with these arguments on this program's terminal; its exit status.</summary>
    public static int Forward(string[] args)
    {
        var apart = Path.Combine(AppContext.BaseDirectory, ApartName);
        if (!File.Exists(apart))
        {
            Console.Error.WriteLine($"SpotDiff: the level maker {apart} is missing");
            return 2;
        }
        var start = new ProcessStartInfo(apart) { UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine($"SpotDiff: the level maker {apart} cannot be started: {e.Message}");
            return 2;
        }
        if (process == null)
        {
            Console.Error.WriteLine($"SpotDiff: the level maker {apart} did not start");
            return 2;
        }
        using (process)
        {
            process.WaitForExit();
            if (process.ExitCode > 128 && process.ExitCode - 128 is var signal and > 0 and < 65)
            {
                Console.Error.WriteLine($"SpotDiff: the level maker stopped (signal {signal}); no level was made");
                return 2;
            }
            return process.ExitCode;
        }
    }

    /// <summary>The command that starts the makers: the binary beside this one, else this program itself.</summary>
    private static (string File, string[] Before) Command()
    {
        var apart = Path.Combine(AppContext.BaseDirectory, ApartName);
        if (File.Exists(apart)) return (apart, [Option]);
#if SPOTDIFF_GAME_ONLY
        throw new IOException($"the level maker {apart} is missing");
#else
        var self = Environment.ProcessPath ?? throw new IOException("the level maker cannot be found");
        // Run through the dotnet host, the host runs the game's assembly.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            return (self, [Path.Combine(AppContext.BaseDirectory, "SpotDiff.dll"), Option]);
        return (self, [Option]);
#endif
    }

    /// <summary>
    /// Runs one making to its end and gives its lines; progress lines go to <paramref name="progress"/> as
    /// they come. A cancellation is passed on as a line and waited for, so the maker leaves nothing half
    /// made. What the maker could not do comes back as the exception it met, with its message.
    /// </summary>
    private List<string[]> Run(string[] args, IProgress<float>? progress, CancellationToken cancel)
    {
        var (file, before) = _command ?? Command();
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in before.Concat(args)) start.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new MakerFailedException($"the level maker {file} did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Not executable, not a program at all: told as the maker's fault, never the game's crash.
            throw new MakerFailedException($"the level maker {file} cannot be started: {e.Message}");
        }
        using var running = process;
        lock (Running)
        {
            Running.Add(process);
            if (!_exitHooked)
            {
                AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
                // A signal that ends the program does not raise ProcessExit: the makers go first.
                if (!OperatingSystem.IsWindows())
                    foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
                        Signals.Add(PosixSignalRegistration.Create(signal, _ => KillAll()));
            }
            _exitHooked = true;
        }
        try
        {
            return Answers(process, file, progress, cancel);
        }
        finally
        {
            lock (Running) Running.Remove(process);
        }
    }

    /// <summary>Kills every maker still running (the game is exiting).</summary>
    internal static void KillAll()
    {
        lock (Running)
        {
            foreach (var p in Running) Kill(p);
            Running.Clear();
        }
    }

    private static void Kill(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // Already gone.
        }
    }

    private static List<string[]> Answers(Process process, string file, IProgress<float>? progress, CancellationToken cancel)
    {
        var errors = process.StandardError.ReadToEndAsync(CancellationToken.None);
        using var asked = cancel.Register(() =>
        {
            try
            {
                process.StandardInput.WriteLine("cancel");
                process.StandardInput.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
            }
            // A maker that does not stop by itself (stuck, or stopped by a signal) is killed.
            Task.Delay(CancelGrace).ContinueWith(_ =>
            {
                try
                {
                    if (!process.HasExited) Kill(process);
                }
                catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
                {
                }
            }, TaskScheduler.Default);
        });
        var lines = new List<string[]>();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            var fields = line.Split('\t');
            if (fields[0] == "progress" && fields.Length == 2 && float.TryParse(fields[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f))
                progress?.Report(f);
            else lines.Add(fields);
        }
        process.WaitForExit();
        var last = lines.LastOrDefault() ?? [];
        if (last.Length == 3 && last[0] == "failed") throw Fault(last[1], last[2]);
        if (process.ExitCode != 0 || last.Length == 0 || last[0] is not ("done" or "refused" or "cancelled"))
        {
            // Killed after a cancel that it did not answer: cancelled all the same.
            if (cancel.IsCancellationRequested) throw new OperationCanceledException(cancel);
            var why = errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            throw new MakerFailedException(process.ExitCode > 128
                ? $"the level maker {Path.GetFileName(file)} stopped (signal {process.ExitCode - 128})"
                : $"the level maker {Path.GetFileName(file)} stopped (status {process.ExitCode}){(why != null ? ": " + why : "")}");
        }
        return lines;
    }

    private static Exception Fault(string kind, string message) => kind switch
    {
        nameof(InvalidDataException) => new InvalidDataException(message),
        nameof(KeyNotFoundException) => new KeyNotFoundException(message),
        nameof(ArgumentException) => new ArgumentException(message),
        nameof(UnauthorizedAccessException) => new UnauthorizedAccessException(message),
        nameof(FormatException) => new InvalidDataException(message),
        _ => new IOException(message),
    };
}
