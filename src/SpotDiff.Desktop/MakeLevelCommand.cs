using SpotDiff.Desktop.Makers;
using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Store;
using SpotDiff.Game.OwnLevels;
using SpotDiff.LevelFormat;

namespace SpotDiff.Desktop;

/// <summary>
/// <c>SpotDiff --make-level A [B] [--data-dir DIR] [--content DIR]</c>: makes one of the player's own
/// levels without a window, with the level maker the game uses, prints where it was written and its five
/// areas; status 2 with one line when the pictures cannot make a fair level.
/// </summary>
internal static class MakeLevelCommand
{
    public const string Option = "--make-level";

    public static bool Asked(string[] args) => args.Contains(Option);

    public static int Run(string[] args)
    {
        if (!Platform.Platforms.ThisSystem().MakesOwnLevels)
        {
            Console.Error.WriteLine("SpotDiff: this version of the game does not make levels from your pictures (the image library they need is not in it)");
            return 2;
        }
        var rest = args.ToList();
        string? dataDir, contentDir;
        try
        {
            dataDir = Take(rest, "--data-dir");
            contentDir = Take(rest, "--content");
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"SpotDiff: {e.Message}");
            return 2;
        }
        int at = rest.IndexOf(Option);
        var pictures = rest.Skip(at + 1).ToList();
        if (at != 0 || pictures.Count is < 1 or > 2 || pictures.Any(p => p.StartsWith("--", StringComparison.Ordinal)))
        {
            Console.Error.WriteLine("SpotDiff: --make-level takes one picture or two: SpotDiff --make-level A [B] [--data-dir DIR] [--content DIR]");
            return 2;
        }
        try
        {
            var options = new GameOptions { DataDir = dataDir, ContentDir = contentDir, System = Platform.Platforms.ThisSystem() };
            var maker = new MakerProcess(options.ResolveContent());
            // A picture that cannot be used is told before a number is taken.
            foreach (var picture in pictures)
            {
                if (maker.Problem(picture) is { } problem)
                {
                    Console.Error.WriteLine($"SpotDiff: {problem.Message}");
                    return 2;
                }
            }
            // The save folder is private to the user from its first file, as the game makes it.
            PrivateFiles.CreateFolder(options.ResolveData());
            var folder = new OwnLevelFolder(options.ResolveData());
            using var reservation = folder.Reserve();
            if (reservation == null)
            {
                Console.Error.WriteLine($"SpotDiff: there are already {OwnLevelFolder.MaxLevels} own levels; delete some first");
                return 2;
            }
            var outcome = OwnLevelMaking.Start(maker, pictures, reservation).Wait(Timeout.InfiniteTimeSpan);
            if (outcome.Level == null)
            {
                Console.Error.WriteLine($"SpotDiff: {outcome.Refused?.Message ?? "no level was made"}");
                return 2;
            }
            foreach (var line in OwnLevelFiles.Report(outcome.Level, reservation.Folder)) Console.WriteLine(line);
            return 0;
        }
        catch (Exception e) when (e is DirectoryNotFoundException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"SpotDiff: no level was made: {e.Message}");
            return 2;
        }
    }

    private static string? Take(List<string> args, string name)
    {
        int i = args.IndexOf(name);
        if (i < 0 || i + 1 >= args.Count) return null;
        var v = GameOptions.CheckedPath(name, args[i + 1]);
        args.RemoveRange(i, 2);
        return v;
    }
}
