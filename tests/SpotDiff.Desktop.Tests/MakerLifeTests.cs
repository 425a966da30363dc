using System.Diagnostics;
using System.Text.Json;
using SpotDiff.Desktop.Makers;

namespace SpotDiff.Desktop.Tests;

/// <summary>
/// Own levels made by real processes at once, and a maker whose game goes away: each level keeps its own
/// number and its own pictures, and no maker outlives the game.
/// </summary>
public sealed class MakerLifeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("spotdiff-life-").FullName;
    private string Data => Path.Combine(_dir, "data");
    private static readonly string Photo = OwnPhoto.Path;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Makers_started_at_once_each_take_a_number_of_their_own_and_write_a_whole_level()
    {
        const int makers = 4;
        var started = Enumerable.Range(0, makers).Select(_ => GameProcess.Start(null, "--make-level", Photo, "--data-dir", Data)).ToList();
        var said = new List<string>();
        foreach (var p in started)
        {
            using (p)
            {
                var output = p.StandardOutput.ReadToEnd();
                var errors = p.StandardError.ReadToEnd();
                Assert.True(p.WaitForExit(120_000), "a maker did not finish");
                Assert.True(p.ExitCode == 0, errors);
                said.Add(output.Split('\n')[0]);
            }
        }
        var expected = Enumerable.Range(1, makers).Select(n => $"level written to {Path.Combine(Data, "mine", n.ToString("D3"))}").ToList();
        Assert.Equal(expected, said.Order(StringComparer.Ordinal));
        foreach (int n in Enumerable.Range(1, makers))
        {
            var folder = Path.Combine(Data, "mine", n.ToString("D3"));
            using var level = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "level.json")));
            Assert.Equal(n, level.RootElement.GetProperty("number").GetInt32());
            Assert.Equal(["edited.png", "level.json", "original.png", "preview.png"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
    }

    /// <summary>A photo dropped in the game and a --make-level at the same moment: two levels, each whole, the game's among them.</summary>
    [Fact]
    public async Task A_drop_in_the_game_and_a_make_level_at_once_keep_both_levels()
    {
        var script = Path.Combine(_dir, "drop.script");
        File.WriteAllText(script, DropScript);
        using var game = GameProcess.Start(null, "--headless", "--clock", "2026-12-23T10:00:00+01:00", "--ads", "fill=0", "--data-dir", Data, "--cache-dir", Path.Combine(_dir, "cache"), "--script", script, "--log", "-");
        var gameOutput = game.StandardOutput.ReadToEndAsync();
        var made = GameProcess.Run(null, TimeSpan.FromMinutes(2), "--make-level", Photo, "--data-dir", Data);
        Assert.True(made.Exit == 0, made.Errors);
        Assert.True(game.WaitForExit(120_000), "the game did not finish");
        Assert.True(game.ExitCode == 0, game.StandardError.ReadToEnd());
        var log = await gameOutput;
        var gameLevel = System.Text.RegularExpressions.Regex.Match(log, @"own level (\d+) made").Groups[1].Value;
        var commandLevel = System.Text.RegularExpressions.Regex.Match(made.Output, @"mine/(\d+)").Groups[1].Value;
        Assert.Equal(["1", "2"], new[] { gameLevel, commandLevel.TrimStart('0') }.Order(StringComparer.Ordinal));
        foreach (var n in new[] { "001", "002" })
            Assert.Equal(["edited.png", "level.json", "original.png", "preview.png"], Directory.GetFiles(Path.Combine(Data, "mine", n)).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    private static string DropScript => $"""
        pref LastRewardTime "2026-12-23T09:00:00.0000000+01:00"
        pref LastReward 1
        press Menu.Jugar
        press OwnLevelsPage.Open
        drop {Photo}
        wait-shown Foto1 120
        """;

    [Theory]
    [InlineData("--data-dir", "", "SpotDiff: --data-dir takes a file or folder name, not an empty value")]
    [InlineData("--content", "", "SpotDiff: --content takes a file or folder name, not an empty value")]
    public void An_empty_option_value_of_make_level_is_one_line_and_status_2(string option, string value, string said)
    {
        var run = GameProcess.Run(null, TimeSpan.FromMinutes(1), "--make-level", Photo, option, value);
        Assert.Equal(2, run.Exit);
        Assert.Equal(said, Assert.Single(run.ErrorLines));
    }

    /// <summary>
    /// A maker stopped dead (SIGSTOP: it answers nothing) while the game waits for it: when the game ends,
    /// killed or told to stop, the maker goes with it.
    /// </summary>
    [Theory]
    [InlineData("KILL")]
    [InlineData("TERM")]
    public void A_stuck_maker_does_not_outlive_the_game(string signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        var script = Path.Combine(_dir, "drop.script");
        File.WriteAllText(script, DropScript);
        using var game = GameProcess.Start(null, "--headless", "--clock", "2026-12-23T10:00:00+01:00", "--ads", "fill=0", "--data-dir", Data, "--cache-dir", Path.Combine(_dir, "cache"), "--script", script);
        try
        {
            int maker = 0;
            var waited = Stopwatch.StartNew();
            while (maker == 0)
            {
                if (game.HasExited) Assert.Fail($"the game ended (status {game.ExitCode}) before its maker started: {game.StandardError.ReadToEnd()}{game.StandardOutput.ReadToEnd()}");
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "no maker was started");
                maker = Children(game.Id).FirstOrDefault();
                if (maker == 0) Thread.Sleep(2);
            }
            // Stopped once it is at work on the picture (its image library loaded), not while it starts up.
            while (!Working(maker))
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the maker never set to work");
                Thread.Sleep(1);
            }
            Signal("STOP", maker);
            // a stop takes effect when the signal is delivered
            for (int i = 0; i < 100 && State(maker) is 'R' or 'S' or 'D'; i++) Thread.Sleep(10);
            Assert.True(State(maker) == 'T', $"the maker was not stopped mid-making (state {State(maker)})");
            Signal(signal, game.Id);
            Assert.True(game.WaitForExit(20_000), "the game did not end");
            waited.Restart();
            while (IsAlive(maker))
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), $"the maker {maker} outlived the game");
                Thread.Sleep(20);
            }
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    /// <summary>The processes <paramref name="parent"/> started, as the kernel lists them for each of its threads.</summary>
    internal static IEnumerable<int> Children(int parent)
    {
        var found = new List<int>();
        try
        {
            foreach (var task in Directory.EnumerateDirectories($"/proc/{parent}/task"))
            {
                try
                {
                    found.AddRange(File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse));
                }
                catch (IOException)
                {
                    // a thread that ended meanwhile
                }
            }
        }
        catch (IOException)
        {
        }
        return found;
    }

    /// <summary>Whether the process runs as a maker (its command line runs the maker's program).</summary>
    internal static bool IsMaker(int pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/cmdline").Split('\0').Any(a => Path.GetFileNameWithoutExtension(a) == MakerWire.ProgramName);
        }
        catch (IOException)
        {
            return false;
        }
    }

    internal static bool Working(int pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/maps").Contains("OpenCvSharpExtern", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    internal static bool IsAlive(int pid) => State(pid) is not ('Z' or '-');

    /// <summary>The process's state letter (R, S, T for stopped, Z for dead and not yet reaped); '-' when it is gone.</summary>
    private static char State(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[stat.LastIndexOf(')') + 2];
        }
        catch (IOException)
        {
            return '-';
        }
    }

    internal static void Signal(string signal, int pid)
    {
        using var kill = Process.Start("kill", [$"-{signal}", pid.ToString()])!;
        kill.WaitForExit();
    }
}
