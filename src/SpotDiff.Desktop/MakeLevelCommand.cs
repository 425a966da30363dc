/*
 * Turns a command line into one own level and an exit status. Run strips the folder options,
 * checks the remaining pictures, takes the next number from the own-level folder, then starts the
 * making and blocks until it ends. The report goes to standard output with status 0; refusals go
 * to standard error with status 2.
 */
using SpotDiff.Engine.Hosting;
using SpotDiff.Game.OwnLevels;
using SpotDiff.Levels.Photos;

namespace SpotDiff.Desktop;

/// <summary>
/// <c>SpotDiff --make-level A [B] [--data-dir DIR] [--content DIR]</c>: makes one of the player's own
/// levels without a window, prints where it was written and its five areas; status 2 with one line
/// when the pictures cannot make a fair level.
/// </summary>
internal static class MakeLevelCommand
{
    public const string Option = "--make-level";

    public static bool Asked(string[] args) => args.Contains(Option);

    public static int Run(string[] args)
    {
        var rest = args.ToList();
        string? dataDir = Take(rest, "--data-dir");
        string? contentDir = Take(rest, "--content");
        // Both folder options are already gone, so "--data-dir D --make-level a.jpg" still puts
        // the option at index 0.
        int at = rest.IndexOf(Option);
        var pictures = rest.Skip(at + 1).ToList();
        if (at != 0 || pictures.Count is < 1 or > 2 || pictures.Any(p => p.StartsWith("--", StringComparison.Ordinal)))
        {
            Console.Error.WriteLine("SpotDiff: --make-level takes one picture or two: SpotDiff --make-level A [B] [--data-dir DIR] [--content DIR]");
            return 2;
        }
        try
        {
            var options = new GameOptions { DataDir = dataDir, ContentDir = contentDir };
            var folder = new OwnLevelFolder(options.ResolveData());
            // Null means no number is left, so nothing is started.
            if (folder.NextNumber() is not { } n)
            {
                Console.Error.WriteLine($"SpotDiff: there are already {OwnLevelFolder.MaxLevels} own levels; delete some first");
                return 2;
            }
            var making = OwnLevelMaking.Start(new PhotoLevelMaker(options.ResolveContent()), pictures, folder.FolderOf(n), n);
            var outcome = making.Wait(Timeout.InfiniteTimeSpan);
            if (outcome.Level == null)
            {
                Console.Error.WriteLine($"SpotDiff: {outcome.Refused?.Message ?? "no level was made"}");
                return 2;
            }
            foreach (var line in PhotoLevelMaker.Report(outcome.Level, folder.FolderOf(n))) Console.WriteLine(line);
            return 0;
        }
        catch (DirectoryNotFoundException e)
        {
            Console.Error.WriteLine($"SpotDiff: {e.Message}");
            return 2;
        }
    }

    /// <summary>
    /// Removes the name and its value from the list and returns the value. A name in last place has
    /// no value: it stays in the list, and Run then rejects it as a picture starting with "--".
    /// </summary>
    private static string? Take(List<string> args, string name)
    {
        int i = args.IndexOf(name);
        if (i < 0 || i + 1 >= args.Count) return null;
        var v = args[i + 1];
        args.RemoveRange(i, 2);
        return v;
    }
}
