using System.Diagnostics;
using System.Runtime.InteropServices;
using SpotDiff.LevelFormat;

namespace SpotDiff.Desktop.Makers;

/// <summary>
/// The level makers, run in a process of their own: the generator's pictures (SVG art, several threads)
/// and the player's own levels (OpenCV) are most of the code and briefly need a lot of memory, and the
/// window's process holds neither: they are the program <c>spotdiff-maker</c> beside the game's, which
/// this game does not even reference. Each making is one run of it, spoken to as <see cref="MakerWire"/> says.
/// </summary>
internal sealed class MakerProcess : ILevelPictureMaker, IOwnLevelMaker
{
    public const string ApartName = MakerWire.ProgramName;

    private readonly string _content;
    private readonly (string File, string[] Before)? _command;

    public MakerProcess(string contentRoot) => _content = Path.GetFullPath(contentRoot);

    /// <summary>Makers started by <paramref name="file"/> with <paramref name="before"/> ahead of each command's arguments.</summary>
    internal MakerProcess(string contentRoot, string file, params string[] before) : this(contentRoot) => _command = (file, before);

    // A constant: the cache's file names are known without starting anything.
    public string Version => GeneratorVersion.Value;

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
            Run(MakerWire.PicturesCommand(_content, file, work.FullName), null, CancellationToken.None);
            return (File.ReadAllBytes(Path.Combine(work.FullName, MakerWire.OriginalPixels)), File.ReadAllBytes(Path.Combine(work.FullName, MakerWire.EditedPixels)));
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
            foreach (var answer in Run(MakerWire.ContentFaultsCommand(_content), null, CancellationToken.None))
                if (answer is MakerWire.Answer.Fault f) faults.Add((f.Levels, f.Line));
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
        var answers = Run(MakerWire.OwnLevelCommand(_content, folder, number, preview, pictures), progress, cancel);
        return answers.LastOrDefault() switch
        {
            MakerWire.Answer.Cancelled => throw new OperationCanceledException(cancel),
            MakerWire.Answer.Refused r => throw r.Why,
            _ => LevelFile.Read(Path.Combine(folder, OwnLevelFiles.LevelFileName)),
        };
    }

    /// <summary>
    /// The command that starts the makers: the program beside this one; a game run through the dotnet
    /// host (a development build) runs the maker's assembly beside it through the same host.
    /// </summary>
    private static (string File, string[] Before) Command()
    {
        var apart = Path.Combine(AppContext.BaseDirectory, ApartName);
        if (Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" && File.Exists(apart + ".dll"))
            return (self, [apart + ".dll"]);
        var program = OperatingSystem.IsWindows() ? apart + ".exe" : apart;
        if (File.Exists(program)) return (program, []);
        throw new MakerFailedException($"the level maker {program} is missing");
    }

    /// <summary>
    /// Runs one making to its end and gives its lines; progress lines go to <paramref name="progress"/> as
    /// they come. A cancellation is passed on as a line and waited for, so the maker leaves nothing half
    /// made. What the maker could not do comes back as the exception of its kind, with its message.
    /// </summary>
    private List<MakerWire.Answer> Run(string[] args, IProgress<float>? progress, CancellationToken cancel)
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

    private static List<MakerWire.Answer> Answers(Process process, string file, IProgress<float>? progress, CancellationToken cancel)
    {
        var errors = process.StandardError.ReadToEndAsync(CancellationToken.None);
        using var asked = cancel.Register(() =>
        {
            try
            {
                process.StandardInput.WriteLine(MakerWire.CancelLine);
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
        var answers = new List<MakerWire.Answer>();
        MakerWire.Answer? last = null;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            var answer = MakerWire.Read(line);
            if (answer is MakerWire.Answer.Progress p)
            {
                progress?.Report(p.Share);
                continue;
            }
            // A line that is no answer (another library's print) ends nothing.
            if (answer != null) answers.Add(answer);
            last = answer;
        }
        process.WaitForExit();
        if (last is MakerWire.Answer.Failed failed) throw MakerWire.ToException(failed.Kind, failed.Message);
        if (process.ExitCode != 0 || last is not (MakerWire.Answer.Done or MakerWire.Answer.Refused or MakerWire.Answer.Cancelled))
        {
            // Killed after a cancel that it did not answer: cancelled all the same.
            if (cancel.IsCancellationRequested) throw new OperationCanceledException(cancel);
            var why = errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            throw new MakerFailedException(process.ExitCode > 128
                ? $"the level maker {Path.GetFileName(file)} stopped (signal {process.ExitCode - 128})"
                : $"the level maker {Path.GetFileName(file)} stopped (status {process.ExitCode}){(why != null ? ": " + why : "")}");
        }
        return answers;
    }
}
