using SpotDiff.Engine.Audio;
using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Time;
using SpotDiff.Levels;

namespace SpotDiff.Game.Tests.Scripted;

/// <summary>Runs the real program headless on the shipped content with a script, as a reviewer would.</summary>
public static class ScriptedPlay
{
    private static readonly object Gate = new();

    public static (int Exit, string Errors, string DataDir) Run(string script, params string[] extraArgs) =>
        RunOn(null, null, script, extraArgs);

    /// <summary>A run on a system that names the given locale for messages instead of none.</summary>
    public static (int Exit, string Errors, string DataDir) RunWith(string locale, string script, params string[] extraArgs) =>
        RunOn(null, locale, script, extraArgs);

    /// <summary>A run that starts from the given saved-game file (prefs.json's text).</summary>
    public static (int Exit, string Errors, string DataDir) RunFromSave(string prefs, string script, params string[] extraArgs) =>
        RunOn(data => File.WriteAllText(Path.Combine(data, "prefs.json"), prefs), null, script, extraArgs);

    /// <summary>A run on a save folder that <paramref name="prepare"/> has filled (it is given the folder, made empty).</summary>
    public static (int Exit, string Errors, string DataDir) RunOnFolder(Action<string> prepare, string script, params string[] extraArgs) =>
        RunOn(prepare, null, script, extraArgs);

    // The runs' folders stay while the tests read them, and go when the test process ends.
    private static readonly System.Collections.Concurrent.ConcurrentQueue<string> Made = MadeFolders();

    private static System.Collections.Concurrent.ConcurrentQueue<string> MadeFolders()
    {
        var made = new System.Collections.Concurrent.ConcurrentQueue<string>();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (var dir in made)
            {
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        };
        return made;
    }

    private static (int Exit, string Errors, string DataDir) RunOn(Action<string>? prepare, string? locale, string script, string[] extraArgs)
    {
        var dir = Path.Combine(Path.GetTempPath(), "spotdiff-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Made.Enqueue(dir);
        if (prepare != null)
        {
            Directory.CreateDirectory(Path.Combine(dir, "data"));
            prepare(Path.Combine(dir, "data"));
        }
        var file = Path.Combine(dir, "play.script");
        File.WriteAllText(file, script);
        var args = new List<string> { "--headless", "--script", file, "--data-dir", Path.Combine(dir, "data") };
        args.AddRange(extraArgs);
        // Console.Error is process-wide; keep runs that capture it apart.
        lock (Gate)
        {
            var errors = new StringWriter();
            var old = Console.Error;
            Console.SetError(errors);
            try
            {
                int exit = ProgramRunner.Run(args.ToArray(), new SpotDiffGame(root => new GeneratedPictures(root)),
                    new ManualDeviceClock(new DateTimeOffset(2026, 12, 23, 9, 0, 0, TimeSpan.FromHours(1))), new TestSystem(locale),
                    _ => new RecordingAudio(), (_, _) => throw new InvalidOperationException("headless runs open no window"), _ => null);
                return (exit, errors.ToString(), Path.Combine(dir, "data"));
            }
            finally
            {
                Console.SetError(old);
            }
        }
    }
}
