using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Store;

namespace SpotDiff.Engine.Tests.Store;

/// <summary>
/// Kills a process in the middle of saving, many times, and checks that what is left on disk always
/// loads as one whole save.
/// </summary>
public sealed class StoreKillTests : IDisposable
{
    private const int Rounds = 20;

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task A_save_killed_at_any_instant_leaves_a_whole_file()
    {
        string program = KillTestProgram();
        var random = new Random(20240229);
        int lastCounter = 0;

        for (int round = 0; round < Rounds; round++)
        {
            using (var child = StartSaving(program))
            {
                // Wait for the first save so each kill lands among saves, not in the runtime's start-up.
                string? first = await child.StandardOutput.ReadLineAsync()
                    .WaitAsync(TimeSpan.FromSeconds(30));
                if (first != "saving")
                {
                    child.Kill(entireProcessTree: true);
                    Assert.Fail($"round {round}: the program did not start saving: {first} {await child.StandardError.ReadToEndAsync()}");
                }
                await Task.Delay(random.Next(50, 401));
                child.Kill(entireProcessTree: true);
                await child.WaitForExitAsync();
            }

            var log = new MemoryLog();
            using var store = PreferenceStore.Open(_temp.Saves, log);
            Assert.Empty(Directory.GetFiles(_temp.Saves, "*.corrupt*"));
            Assert.DoesNotContain(log.Lines, line => line.StartsWith("warning", StringComparison.Ordinal));

            int counter = store.GetInt("Counter", 0);
            Assert.True(counter > lastCounter, $"round {round}: Counter went from {lastCounter} to {counter}");
            // Every key of one save carries the same number: a file mixing two saves would not.
            for (int i = 0; i < 40; i++)
                Assert.Equal(counter, store.GetInt("Int:" + i.ToString("D2", CultureInfo.InvariantCulture), -1));
            for (int i = 0; i < 10; i++)
                Assert.Equal("save " + counter.ToString(CultureInfo.InvariantCulture), store.GetString("Text:" + i.ToString("D2", CultureInfo.InvariantCulture)));
            lastCounter = counter;
        }
    }

    private Process StartSaving(string program)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        start.ArgumentList.Add(_temp.Saves);
        return Process.Start(start) ?? throw new InvalidOperationException("could not start " + program);
    }

    private static string KillTestProgram()
    {
        string? path = typeof(StoreKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .SingleOrDefault(a => a.Key == "StoreKillTestDll")?.Value;
        Assert.True(path is not null && File.Exists(path), $"StoreKillTest.dll not found at '{path}'; build the test project, which builds it");
        return path;
    }

    // The SDK tells child processes which dotnet runs them; outside it, the one on the PATH.
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
