using System.Diagnostics;

namespace SpotDiff.Desktop.Tests;

/// <summary>The built program, started as a process of its own with the environment a test gives it.</summary>
public static class GameProcess
{
    /// <summary>src/SpotDiff.Desktop's build output of the same configuration as these tests.</summary>
    public static string Program { get; } = FindProgram();

    /// <summary>The level maker the build put beside <see cref="Program"/>.</summary>
    public static string Maker { get; } = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Program)!, "spotdiff-maker.dll");

    public static string RepositoryRoot { get; } = FindRoot();

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "SpotDiff.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    private static string FindProgram()
    {
        // .../tests/SpotDiff.Desktop.Tests/bin/<Configuration>/<framework>/
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = framework.Parent!.Name;
        return Path.Combine(FindRoot(), "src", "SpotDiff.Desktop", "bin", configuration, framework.Name, "SpotDiff.dll");
    }

    public sealed record Result(int Exit, string Output, string Errors)
    {
        /// <summary>What it wrote to standard error, without the sound library's own noise.</summary>
        public string[] ErrorLines => Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Starts the program; the environment's entries are set, or removed where the value is null.</summary>
    public static Process Start(IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        StartAny("dotnet", args.Prepend(Program), environment);

    /// <summary>Starts any program the same way, from the repository root.</summary>
    public static Process StartAny(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = RepositoryRoot,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            if (v == null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }
        return Process.Start(info)!;
    }

    /// <summary>Runs the program to its end (killed after the time given) and collects what it printed.</summary>
    public static Result Run(IReadOnlyDictionary<string, string?>? environment, TimeSpan limit, params string[] args) =>
        Finish(Start(environment, args), limit, "SpotDiff " + string.Join(' ', args));

    /// <summary>Runs any program to its end (killed after the time given) and collects what it printed.</summary>
    public static Result RunAny(string program, IReadOnlyDictionary<string, string?>? environment, TimeSpan limit, params string[] args) =>
        Finish(StartAny(program, args, environment), limit, program);

    private static Result Finish(Process started, TimeSpan limit, string what)
    {
        using var p = started;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"{what} still ran after {limit.TotalSeconds:0} s");
        }
        return new Result(p.ExitCode, output.Result, errors.Result);
    }
}
