using SpotDiff.Levels.Photos;

/// <summary>`make A [B] OUT_DIR`: a level from one photo or from a pair, into a folder of its own.</summary>
internal static class MakeCommand
{
    public static int Run(string contentRoot, IReadOnlyList<string> args)
    {
        var pictures = args.Take(args.Count - 1).ToList();
        var outDir = args[^1];
        try
        {
            var level = new PhotoLevelMaker().Make(pictures, outDir, 1);
            foreach (var line in OwnLevelFiles.Report(level, outDir)) Console.WriteLine(line);
            return 0;
        }
        catch (PhotoRefused e)
        {
            Console.Error.WriteLine($"level tool: {e.Message}");
            return 2;
        }
    }
}
