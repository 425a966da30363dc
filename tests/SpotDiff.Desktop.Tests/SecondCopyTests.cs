/*
 * Plays one save folder through four runs: the first writes a value, the next keeps running and
 * holds the lock, another is refused, and the last starts after the holder is killed. Play runs a
 * script to its end, LockIsHeld tells when the holder is ready, and Folder takes the bytes to
 * compare before and after the refusal.
 */
using System.Diagnostics;

namespace SpotDiff.Desktop.Tests;

/// <summary>Two real copies of the game on one save folder: the second is refused and changes nothing.</summary>
public sealed class SecondCopyTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "spotdiff-copies-" + Guid.NewGuid().ToString("N"));
    private string Data => Path.Combine(_dir, "data");

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Scripts lie beside the data folder, not in it, so they do not show up in Folder's
    /// comparison.
    /// </summary>
    private GameProcess.Result Play(string script)
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".script");
        File.WriteAllText(file, script);
        return GameProcess.Run(null, TimeSpan.FromSeconds(60), "--headless", "--screen", "Test", "--data-dir", Data, "--script", file);
    }

    // The lock file itself cannot be read while it is held; it is empty anyway.
    private Dictionary<string, byte[]> Folder() =>
        Directory.GetFiles(Data).ToDictionary(f => Path.GetFileName(f), f => f.EndsWith("prefs.lock", StringComparison.Ordinal) ? [] : File.ReadAllBytes(f));

    /// <summary>
    /// Tries to open the lock file for itself alone, which fails with an IOException while the
    /// other copy holds it. A successful probe is closed again on return, so it does not keep the
    /// lock.
    /// </summary>
    private bool LockIsHeld()
    {
        try
        {
            using var probe = new FileStream(Path.Combine(Data, "prefs.lock"), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    [Fact]
    public void TheSecondCopyIsRefusedInOneLineAndTheLockGoesWithTheFirstCopysDeath()
    {
        var first = Play("pref Monedas 7\nframes 2\n");
        Assert.True(first.Exit == 0, first.Errors);

        // A copy playing on, headless, until it is killed.
        using var running = GameProcess.Start(null, "--headless", "--screen", "Test", "--data-dir", Data);
        try
        {
            var waited = Stopwatch.StartNew();
            // The second copy may start only once the lock is held; otherwise it could take the
            // folder first and the test would depend on timing.
            while (!LockIsHeld())
            {
                // A copy that died early is reported with its own error text instead of waiting
                // out the 30 seconds.
                if (running.HasExited) Assert.Fail("the running copy stopped: " + running.StandardError.ReadToEnd());
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "the running copy never locked the folder");
                Thread.Sleep(20);
            }
            var before = Folder();

            var second = Play("pref Monedas 99\nframes 2\n");
            Assert.Equal(3, second.Exit);
            var line = Assert.Single(second.ErrorLines);
            Assert.Equal($"SpotDiff: another copy of SpotDiff is already running on the saved game in {Data}; this copy changed nothing and stops", line);
            var after = Folder();
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            foreach (var (name, bytes) in before) Assert.Equal(bytes, after[name]);
        }
        finally
        {
            // Killed, not closed: the kernel must free the folder by itself.
            running.Kill(entireProcessTree: true);
            running.WaitForExit();
        }

        // Expecting 7 shows that the refused copy's 99 was not saved; writing 8 shows that the
        // folder can be used again.
        var next = Play("expect pref Monedas 7\npref Monedas 8\nframes 2\n");
        Assert.True(next.Exit == 0, next.Errors);
        Assert.Contains("\"Monedas\": 8", File.ReadAllText(Path.Combine(Data, "prefs.json")));
    }
}
