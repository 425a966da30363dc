using System.Diagnostics;
using System.Globalization;
using SpotDiff.Soak;

// Plays the real game headless with a fixed-seed stream of random taps, drags, keys and dropped files over every screen,
// then checks what must always hold. Usage: Soak [--seed N] [--inputs N] [--cache-dir DIR] [--content DIR]; exit status 0
// when every check held, 1 on the first that did not, 2 for a bad command line.
int seed = 1, inputs = 20_000;
string? cache = null, content = null;
for (int i = 0; i < args.Length; i++)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--seed" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed):
        case "--inputs" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out inputs) && inputs > 0:
        case "--cache-dir" when (cache = value) != null:
        case "--content" when (content = value) != null:
            i++;
            break;
        default:
            Console.Error.WriteLine($"Soak: unknown or bad option '{args[i]}'; usage: Soak [--seed N] [--inputs N] [--cache-dir DIR] [--content DIR]");
            return 2;
    }
}

var clock = Stopwatch.StartNew();
SoakRun.Result result;
try
{
    result = new SoakRun(seed, inputs, cache, content).Run();
}
catch (DirectoryNotFoundException e)
{
    Console.Error.WriteLine($"Soak: {e.Message}");
    return 2;
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"soak: seed {seed}, {result.Inputs} inputs in {clock.Elapsed.TotalSeconds:F1} s over the screens {string.Join(", ", result.Screens.Order(StringComparer.Ordinal))} ({result.Levels} levels), {result.Buttons} kinds of button tapped; {(result.Faults.Count == 0 ? "every check held" : result.Faults.Count + " faults")}"));
foreach (var fault in result.Faults) Console.Error.WriteLine($"soak: {fault}");
return result.Faults.Count == 0 ? 0 : 1;
