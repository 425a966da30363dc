/*
 * Runs the two command-line jobs that move own levels to and from puzzle files, without opening a
 * window. Program asks Asked first and, if it says yes, ends with the status Run returns. Run
 * takes the data folder option out of the arguments, then reads what is left by position: the
 * command, its operands, the file. Refusals and file errors end in Fail, which gives one line on
 * the error stream and status 2.
 */
using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Store;
using SpotDiff.Game.OwnLevels;
using SpotDiff.LevelFormat;

namespace SpotDiff.Desktop;

/// <summary>
/// <c>SpotDiff --export-level N [N…] FILE [--data-dir DIR]</c> writes own levels into one puzzle file (a pack
/// when there are several, played in the order given); <c>SpotDiff --import-level FILE [--data-dir DIR]</c>
/// adds a puzzle file's levels to the player's own. Each prints what it did; a level or a file that cannot
/// be used is one line and status 2, and nothing is written.
/// </summary>
internal static class PuzzleCommand
{
    public const string Export = "--export-level", Import = "--import-level";

    /// <summary>
    /// Finds the option at any position, while Run wants it first once --data-dir is taken out;
    /// otherwise the usage line is printed.
    /// </summary>
    public static bool Asked(string[] args) => args.Contains(Export) || args.Contains(Import);

    public static int Run(string[] args)
    {
        var rest = args.ToList();
        string? dataDir;
        try
        {
            // Has to come before the counts and positions below are checked: "--data-dir D
            // --import-level F" becomes "--import-level F", two entries.
            dataDir = TakeOption(rest, "--data-dir");
        }
        catch (FormatException e)
        {
            return Fail(e.Message);
        }
        var folder = new OwnLevelFolder(new GameOptions { DataDir = dataDir }.ResolveData());
        try
        {
            if (rest.Count >= 1 && rest[0] == Import)
            {
                if (rest.Count != 2) return Fail($"{Import} takes one puzzle file: SpotDiff {Import} FILE [--data-dir DIR]");
                // The file is read before any folder is created, so one that is refused here
                // leaves the disk as it was.
                var entries = PuzzleFile.Read(rest[1], PhotoHeader.Problem);
                PrivateFiles.CreateFolder(Path.GetDirectoryName(folder.Root)!);
                var numbers = PuzzleFile.Import(folder, entries);
                for (int i = 0; i < numbers.Count; i++)
                {
                    // Numbers and entries are paired by index: the first number returned belongs
                    // to the first entry read.
                    var about = entries[i].About;
                    Console.WriteLine($"own level {numbers[i]} added: {about.Title ?? "(no title)"}{(about.Author is { } a ? $" by {a}" : "")}");
                }
                return 0;
            }
            // Three at least: the command, one number and the file.
            if (rest.Count >= 3 && rest[0] == Export)
            {
                var file = rest[^1];
                var numbers = new List<int>();
                // From "--export-level 3 7 out" this walks 3 and 7, in the order given, which is
                // the order of the pack.
                foreach (var n in rest.Skip(1).SkipLast(1))
                {
                    // NumberStyles.None takes digits alone, so "+3", "-1" and " 3" are refused, as
                    // is a number too large for an int.
                    if (!int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int k) || k is < 1 or > OwnLevelFolder.MaxLevels)
                        return Fail($"{Export}: '{n}' is not an own level's number (1 to {OwnLevelFolder.MaxLevels})");
                    numbers.Add(k);
                }
                if (numbers.Count > PuzzleFile.MaxLevels) return Fail($"{Export}: a puzzle holds at most {PuzzleFile.MaxLevels} levels");
                // Checked before the levels are gathered; a folder of that name is refused as well
                // as a file.
                if (File.Exists(file) || Directory.Exists(file)) return Fail($"{Export}: {file} is there already; name a new file");
                PuzzleFile.Write(file, PuzzleFile.Gather(folder, numbers), ProgramRunner.Version);
                Console.WriteLine($"puzzle written to {Path.GetFullPath(file)} ({numbers.Count} level{(numbers.Count == 1 ? "" : "s")})");
                return 0;
            }
            return Fail($"usage: SpotDiff {Export} N [N…] FILE [--data-dir DIR] | SpotDiff {Import} FILE [--data-dir DIR]");
        }
        catch (LevelRefused e)
        {
            return Fail(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"nothing was written: {e.Message}");
        }
    }

    private static int Fail(string line)
    {
        Console.Error.WriteLine($"SpotDiff: {line}");
        return 2;
    }

    /// <summary>
    /// Removes the option and its value from the list and returns the value; null, with the list
    /// untouched, when the option is absent. Only the first occurrence is taken, so a repeated one
    /// stays among the positional arguments.
    /// </summary>
    private static string? TakeOption(List<string> args, string name)
    {
        int i = args.IndexOf(name);
        if (i < 0) return null;
        if (i + 1 >= args.Count) throw new FormatException($"{name} needs a value");
        var v = GameOptions.CheckedPath(name, args[i + 1]);
        args.RemoveRange(i, 2);
        return v;
    }
}
